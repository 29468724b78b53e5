namespace TruckGame.Vehicle;

/// <summary>
/// Tyres in sand: a soft hiss of grains (high noise, grainy in loudness) with a duller rush beneath,
/// rising with the speed of the tyres.
/// </summary>
public sealed class SandSound : EffectSound
{
    /// <summary>Tyre speed (m/s) at which the hiss is fullest.</summary>
    public const float FullSpeed = 9f;

    /// <summary>Speed of the tyres through the sand, m/s.</summary>
    public float Speed;

    NoiseSource noise = new(0x5A4Du);
    OnePole high, grain;
    Resonator rush;
    float highA, grainA, rushTune;

    /// <summary>Level for tyres moving through sand at a speed (m/s).</summary>
    public static float LevelFor(float speed) => Synth.SmoothStep(Synth.Safe(MathF.Abs(speed), 0f, 100f) / FullSpeed);

    protected override void Prepare(int rate)
    {
        float speed = Synth.Safe(MathF.Abs(Speed), 0f, 40f);
        highA = OnePole.Coefficient(2600f + 120f * speed, rate);
        grainA = OnePole.Coefficient(35f, rate);
        rushTune = Resonator.Tune(1300f, rate);
    }

    protected override float Sample(int rate, float level)
    {
        float n = noise.Next();
        float grains = 0.6f + 2.2f * MathF.Abs(grain.Low(noise.Next(), grainA));
        return high.High(n, highA) * 0.32f * grains + rush.Band(n, rushTune, 1.4f) * 0.18f;
    }

    protected override void Rest() => rush.Clear();
}
