namespace TruckGame.Vehicle;

/// <summary>
/// The wash of water around a truck wading: a band of rushing water that swells and falls with the bow wave,
/// brighter with speed, and bubbles (short rising chirps) popping at the surface.
/// </summary>
public sealed class WadingSound : EffectSound
{
    /// <summary>Depth (m) of water at which the wash is fullest.</summary>
    public const float FullDepth = 0.6f;
    /// <summary>Speed (m/s) at which the wash is fullest.</summary>
    public const float FullSpeed = 6f;

    /// <summary>Speed through the water, m/s.</summary>
    public float Speed;

    NoiseSource noise = new(0x0C3A4u);
    Resonator wash, rush, spray;
    OnePole swellNoise;
    double swellPhase, swellStep;
    double bubblePhase;
    float bubbleFreq, bubbleRise, bubbleEnv, bubbleDecay, bubbleChance;
    float washTune, rushTune, sprayTune, swellA, sprayLevel;

    /// <summary>Level for wading at a depth (m) and speed (m/s): standing water laps quietly, a fast deep crossing roars.</summary>
    public static float LevelFor(float depth, float speed)
    {
        float d = Synth.Safe(depth / FullDepth, 0f, 1f);
        if (d == 0f) return 0f;
        float s = Synth.Safe(MathF.Abs(speed) / FullSpeed, 0f, 1f);
        return d * (0.15f + 0.85f * s);
    }

    protected override void Prepare(int rate)
    {
        float speed = Synth.Safe(MathF.Abs(Speed), 0f, 30f);
        washTune = Resonator.Tune(420f + 60f * speed, rate);
        rushTune = Resonator.Tune(190f, rate);
        sprayTune = Resonator.Tune(3200f, rate);
        sprayLevel = 0.02f + 0.02f * MathF.Min(speed, 6f);
        swellA = OnePole.Coefficient(2f, rate);
        swellStep = (0.45 + 0.12 * speed) / rate;
        bubbleChance = (4f + 3f * speed) / rate;
    }

    protected override float Sample(int rate, float level)
    {
        float n = noise.Next();
        swellPhase += swellStep;
        if (swellPhase >= 1.0) swellPhase -= 1.0;
        float swell = 0.65f + 0.25f * MathF.Sin((float)(swellPhase * Synth.Tau)) + 0.6f * swellNoise.Low(noise.Next(), swellA);
        float body = (wash.Band(n, washTune, 0.8f) * 0.5f + rush.Band(n, rushTune, 0.9f) * 0.6f) * swell;
        float hiss = spray.Band(n, sprayTune, 1.2f) * sprayLevel * swell;

        if (bubbleEnv < 0.01f && noise.Unit() < bubbleChance)
        {
            bubbleEnv = 0.4f + 0.6f * noise.Unit();
            bubbleFreq = 500f + 900f * noise.Unit();
            bubbleRise = 1f + 3f / rate * 20f;
            bubbleDecay = Synth.Decay(0.008f + 0.012f * noise.Unit(), rate);
        }
        float bubble = 0f;
        if (bubbleEnv >= 0.01f)
        {
            bubblePhase += bubbleFreq / rate;
            if (bubblePhase >= 1.0) bubblePhase -= 1.0;
            bubble = MathF.Sin((float)(bubblePhase * Synth.Tau)) * bubbleEnv * 0.12f;
            bubbleFreq *= bubbleRise;
            bubbleEnv *= bubbleDecay;
        }
        return body + hiss + bubble;
    }

    protected override void Rest() { wash.Clear(); bubbleEnv = 0f; }
}
