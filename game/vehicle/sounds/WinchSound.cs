namespace TruckGame.Vehicle;

/// <summary>
/// The winch's electric motor: a buzzing note with its harmonics and a gear whine above it; under strain the
/// motor slows and its note drops and roughens.
/// </summary>
public sealed class WinchSound : EffectSound
{
    /// <summary>How hard the cable pulls, 0 (spooling freely) to 1 (the truck will not come).</summary>
    public float Strain;

    NoiseSource noise = new(0x3C1u);
    OnePole brush;
    double phase;
    float freq = 110f, targetFreq = 110f, freqEase, brushA, roughness;

    protected override void Prepare(int rate)
    {
        float strain = Synth.Safe(Strain, 0f, 1f);
        targetFreq = 118f - 42f * strain;
        freqEase = Synth.Ease(0.25f, rate);
        brushA = OnePole.Coefficient(3500f, rate);
        roughness = 0.04f + 0.12f * strain;
    }

    protected override float Sample(int rate, float level)
    {
        freq += (targetFreq - freq) * freqEase;
        phase += freq / rate;
        if (phase >= 1.0) phase -= 1.0;
        float p = (float)(phase * Synth.Tau);
        // Harmonics falling as 1/k: a soft sawtooth, the motor's buzz.
        float buzz = MathF.Sin(p) + MathF.Sin(2f * p) * 0.5f + MathF.Sin(3f * p) * 0.33f + MathF.Sin(4f * p) * 0.25f + MathF.Sin(5f * p) * 0.2f;
        float whine = MathF.Sin(7.3f * p) * 0.22f;
        float n = noise.Next();
        return (buzz * 0.11f + whine * 0.12f) * (1f + roughness * n) + brush.High(n, brushA) * 0.012f;
    }
}
