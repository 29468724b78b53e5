namespace TruckGame.Vehicle;

/// <summary>
/// Tyres rolling over gravel: a crunch of many small stones, each a click through a bright and a dull
/// resonance with its own loudness, coming thicker as the truck goes faster, over a low rumble.
/// </summary>
public sealed class GravelSound : EffectSound
{
    /// <summary>Speed (m/s) at which the crunch is fullest.</summary>
    public const float FullSpeed = 8f;

    /// <summary>Speed of the tyres over the stones, m/s.</summary>
    public float Speed;

    NoiseSource noise = new(0x6A5E1u);
    Resonator bright, dull;
    OnePole rumble, soften;
    float chance, brightTune, dullTune, rumbleA, softenA;

    /// <summary>Level for rolling over gravel at a speed (m/s).</summary>
    public static float LevelFor(float speed) => Synth.SmoothStep(Synth.Safe(MathF.Abs(speed), 0f, 100f) / FullSpeed);

    protected override void Prepare(int rate)
    {
        float speed = Synth.Safe(MathF.Abs(Speed), 0f, 40f);
        chance = (40f + 70f * MathF.Min(speed, 12f)) / rate;
        brightTune = Resonator.Tune(3100f, rate);
        dullTune = Resonator.Tune(850f, rate);
        rumbleA = OnePole.Coefficient(160f, rate);
        softenA = OnePole.Coefficient(5000f, rate);
    }

    protected override float Sample(int rate, float level)
    {
        float kick = 0f;
        if (noise.Unit() < chance)
        {
            float size = noise.Unit();
            kick = (noise.Next() > 0f ? 1f : -1f) * (0.3f + 0.7f * size * size) * 2.2f;
        }
        float stones = soften.Low(bright.Band(kick, brightTune, 0.45f) * 0.9f + dull.Band(kick, dullTune, 0.6f) * 0.9f, softenA);
        return stones + rumble.Low(noise.Next(), rumbleA) * 0.9f;
    }

    protected override void Rest() { bright.Clear(); dull.Clear(); }
}
