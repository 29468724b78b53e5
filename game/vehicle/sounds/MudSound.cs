namespace TruckGame.Vehicle;

/// <summary>
/// Tyres working in mud: wet squelches (short bursts through a resonance that falls, as a pocket of mud closes)
/// that come faster as the wheels turn faster, over a low suction that pulses with the tread.
/// </summary>
public sealed class MudSound : EffectSound
{
    /// <summary>Sinkage (m) at which mud sounds its fullest.</summary>
    public const float FullSinkage = 0.15f;
    /// <summary>Tyre surface speed (m/s) at which mud sounds its fullest.</summary>
    public const float FullWheelSpeed = 5f;

    /// <summary>Speed of the tyre's surface, m/s: how fast the tread churns.</summary>
    public float WheelSpeed;

    NoiseSource noise = new(0xA11CE5u);
    Resonator pocket;
    OnePole suctionLow, suctionLow2, suctionBody, bodyLow2;
    float blobEnv, blobPeak, blobDecay, blobTune, blobFall, blobChance, blobRise;
    double treadPhase, treadStep;
    float suctionA, bodyA;

    /// <summary>
    /// Level for a wheel's sinkage (m) and tyre speed (m/s): both must be there; a tyre standing deep in mud is
    /// nearly silent, one spinning on the surface squelches a little.
    /// </summary>
    public static float LevelFor(float sinkage, float wheelSpeed)
    {
        float depth = 0.25f + 0.75f * Synth.Safe(sinkage / FullSinkage, 0f, 1f);
        float churn = Synth.SmoothStep(Synth.Safe(MathF.Abs(wheelSpeed), 0f, 100f) / FullWheelSpeed);
        return depth * churn;
    }

    protected override void Prepare(int rate)
    {
        float speed = Synth.Safe(MathF.Abs(WheelSpeed), 0f, 40f);
        blobChance = (3f + 5f * speed) / rate;
        blobFall = Synth.Decay(0.09f, rate);
        suctionA = OnePole.Coefficient(140f, rate);
        bodyA = OnePole.Coefficient(700f, rate);
        blobRise = 1f / (0.004f * rate);
        // Two lugs of tread a turn of a 0.45 m wheel.
        treadStep = speed / (Synth.Tau * 0.45) * 2.0 / rate;
    }

    protected override float Sample(int rate, float level)
    {
        float n = noise.Next();
        if (blobEnv < 0.02f && noise.Unit() < blobChance)
        {
            blobPeak = 0.5f + 0.5f * noise.Unit();
            blobEnv = 0.021f;
            blobDecay = Synth.Decay(0.012f + 0.03f * noise.Unit(), rate);
            blobTune = Resonator.Tune(280f + 420f * noise.Unit(), rate);
        }
        float squelch = pocket.Band(bodyLow2.Low(suctionBody.Low(n, bodyA), bodyA), blobTune, 0.22f) * blobEnv * 2.4f;
        // A few milliseconds up to the peak, so a squelch starts wet, not with a tick.
        if (blobPeak > 0f) { blobEnv += blobRise; if (blobEnv >= blobPeak) { blobEnv = blobPeak; blobPeak = 0f; } }
        else blobEnv *= blobDecay;
        blobTune *= 1f - (1f - blobFall) * 0.08f;

        treadPhase += treadStep;
        if (treadPhase >= 1.0) treadPhase -= 1.0;
        float pulse = 0.5f + 0.5f * MathF.Sin((float)(treadPhase * Synth.Tau));
        float suction = suctionLow2.Low(suctionLow.Low(n, suctionA), suctionA) * (0.35f + 0.65f * pulse * pulse) * 3.2f;
        return squelch + suction;
    }

    protected override void Rest() { pocket.Clear(); blobEnv = 0f; }
}
