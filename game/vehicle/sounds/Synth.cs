namespace TruckGame.Vehicle;

/// <summary>
/// The small parts the effect sounds are made of: noise, filters, and easing of a parameter across a block.
/// All are structs held inside their voice, advanced on the audio thread only, and allocate nothing.
/// </summary>
internal static class Synth
{
    public const float Tau = 2f * MathF.PI;

    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A finite value clamped into [lo, hi]; anything else is <paramref name="lo"/>.</summary>
    public static float Safe(float x, float lo, float hi) => float.IsFinite(x) ? Math.Clamp(x, lo, hi) : lo;

    /// <summary>Per-sample factor of an exponential ease with the given time constant.</summary>
    public static float Ease(float seconds, int rate) => 1f - MathF.Exp(-1f / (MathF.Max(seconds, 1e-4f) * rate));

    /// <summary>Per-sample decay that falls to 1/e in <paramref name="seconds"/>.</summary>
    public static float Decay(float seconds, int rate) => MathF.Exp(-1f / (MathF.Max(seconds, 1e-4f) * rate));
}

/// <summary>White noise in -1..1 (xorshift): cheap, allocation-free, and the same every run for a seed.</summary>
internal struct NoiseSource
{
    uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        if (state == 0) state = 0x9E3779B9u;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Unit() => Next() * 0.5f + 0.5f;
}

/// <summary>One-pole low-pass (and its high-pass complement).</summary>
internal struct OnePole
{
    float y;

    public static float Coefficient(float hz, int rate) => 1f - MathF.Exp(-Synth.Tau * hz / rate);

    public float Low(float x, float a) => y += (x - y) * a;
    public float High(float x, float a) => x - Low(x, a);
    public void Clear() => y = 0f;
}

/// <summary>
/// A state-variable filter (two integrators): band-pass with a settable centre and sharpness, stable well above
/// the frequencies used here. A high Q with a little noise in it rings as a tone (a squeal, a creak).
/// </summary>
internal struct Resonator
{
    float low, band;

    public static float Tune(float hz, int rate) => 2f * MathF.Sin(MathF.PI * MathF.Min(hz, rate * 0.16f) / rate);

    /// <summary>Band-pass output; <paramref name="tune"/> from <see cref="Tune"/>, <paramref name="damping"/> = 1/Q.</summary>
    public float Band(float x, float tune, float damping)
    {
        low += tune * band;
        float high = x - low - damping * band;
        band += tune * high;
        // A runaway (a bad parameter) must not turn into a stuck loud tone.
        if (!float.IsFinite(band) || MathF.Abs(band) > 1e4f) { low = band = 0f; }
        return band;
    }

    public float Low => low;
    public void Clear() => low = band = 0f;
}
