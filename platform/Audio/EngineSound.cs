namespace Platform;

/// <summary>
/// A synthesised engine note driven by <see cref="EngineRpm"/>. The note is built on the firing frequency
/// (rpm / 60 × cylinders / 2): eight phase-locked partials at multiples of half that frequency, pulsed by a
/// combustion envelope once per firing, with a little filtered clatter noise. Four layers (idle, low, mid,
/// high) each weigh the partials, the pulse and the noise differently and are cross-faded by rpm.
/// While enabled it plays through an <see cref="AudioSource"/> on its own object.
/// </summary>
public sealed class EngineSound : Component, ISampleGenerator
{
    /// <summary>Rpm above this is treated as this (a runaway value must not alias or scream).</summary>
    public const float MaxEngineRpm = 12000f;

    const int Partials = 8;
    const int BlockSize = 32;
    const int SineSize = 4096;
    const int PulseSize = 1024;
    const float OutputScale = 0.7f;
    const float RpmSmoothingSeconds = 0.05f;
    const float GainSmoothingSeconds = 0.02f;
    /// <summary>Below this rpm the note fades towards silence (the engine stalling or winding down).</summary>
    const float FadeRpm = 600f;
    /// <summary>Well under the lowest partial at idle (about 20 Hz), so only the offset goes.</summary>
    const float DcCutHz = 5f;

    static readonly float[] Sine = BuildSine();
    static readonly float[] Pulse = BuildPulse();

    // Layer centres in rpm and, per layer, the weights of partials 1..8 (multiples of half the firing frequency).
    static readonly float[] LayerRpm = { 900f, 2200f, 3800f, 5800f };
    static readonly float[][] LayerWeights =
    {
        new[] { 0.40f, 1.00f, 0.22f, 0.45f, 0.08f, 0.18f, 0.04f, 0.06f }, // idle: lumpy, dark
        new[] { 0.28f, 1.00f, 0.30f, 0.60f, 0.14f, 0.30f, 0.07f, 0.12f }, // low: the pulling note
        new[] { 0.16f, 0.80f, 0.30f, 0.80f, 0.24f, 0.50f, 0.14f, 0.24f }, // mid
        new[] { 0.10f, 0.60f, 0.26f, 0.80f, 0.30f, 0.70f, 0.24f, 0.44f }, // high: bright, strained
    };
    static readonly float[] LayerRumble = { 0.65f, 0.55f, 0.40f, 0.30f };
    static readonly float[] LayerNoise = { 0.10f, 0.12f, 0.16f, 0.22f };
    static readonly float[] LayerLevel = { 0.55f, 0.70f, 0.85f, 1.00f };

    AudioSource? source;
    int cylinders = 6;
    float character;
    float[] cylinderGain = BuildCylinderGains(6);
    float[] firingGains = BuildCylinderGains(6);   // the audio thread's copy of the reference, taken once a call

    // Synthesis state, advanced only by Generate.
    double phase;             // cycle at half the firing frequency, wrapped to [0, 1)
    double increment;         // phase step per sample
    int firingHalf, cylinder;
    float firingJitter = 1f;
    float smoothRpm, smoothGain;
    float rumble, noise, level;
    readonly float[] weights = new float[Partials];
    readonly float[] targetWeights = new float[Partials];
    float noiseState;
    float dcIn, dcOut;        // DC blocker: pulsing phase-locked partials leaves an offset
    uint random = 0x9E3779B9u;

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The engine speed the note follows; the note eases towards it, so steps do not click.</summary>
    public float EngineRpm { get; set; }

    /// <summary>Cylinders of a four-stroke engine (1..16): more cylinders fire more often per turn.</summary>
    public int Cylinders
    {
        get => cylinders;
        set
        {
            int c = Math.Clamp(value, 1, 16);
            if (c == cylinders) return;
            // The gains go first: the audio thread takes the array as it finds it, never a count without its gains.
            cylinderGain = BuildCylinderGains(c);
            cylinders = c;
        }
    }

    /// <summary>
    /// 0 a light, free-revving engine; 1 a big, heavy one: the pitch drops by up to 30 %, and the
    /// sub-harmonic and the firing rumble grow while the top partials soften.
    /// </summary>
    public float Character
    {
        get => character;
        set => character = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Frequency scale that <see cref="Character"/> gives.</summary>
    public float Pitch => 1f - 0.3f * character;

    /// <summary>The firing frequency (Hz) the note is at now, after easing.</summary>
    public float CurrentFrequency { get; private set; }

    /// <summary>RMS of the samples this note added in the last block it generated.</summary>
    public float Loudness { get; private set; }

    /// <summary>The source that plays this note while enabled.</summary>
    public AudioSource? Source => source;

    protected internal override void OnEnable()
    {
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Generator = this;
        source.Loop = true;
        source.Play();
    }

    protected internal override void OnDisable() => source?.Stop();

    /// <summary>Firing frequency in Hz for an engine speed, with this engine's cylinders and pitch.</summary>
    public float FiringFrequency(float rpm) => rpm / 60f * cylinders * 0.5f * Pitch;

    public void Generate(Span<float> mix, int sampleRate, float gain)
    {
        if (sampleRate <= 0 || mix.Length == 0) return;
        firingGains = Volatile.Read(ref cylinderGain);
        if (cylinder >= firingGains.Length) cylinder = 0;
        float targetRpm = SafeRpm(EngineRpm);
        float targetGain = Math.Clamp(float.IsFinite(MasterVolume) ? MasterVolume : 0f, 0f, 1f) * Math.Max(0f, gain);

        if (targetRpm == 0f && smoothRpm == 0f && level == 0f && dcOut == 0f)
        {
            Loudness = 0f;
            CurrentFrequency = 0f;
            return;
        }

        float rpmStep = 1f - MathF.Exp(-BlockSize / (RpmSmoothingSeconds * sampleRate));
        float gainStep = 1f - MathF.Exp(-BlockSize / (GainSmoothingSeconds * sampleRate));
        float noiseCoefficient = 1f - MathF.Exp(-2f * MathF.PI * 1800f / sampleRate);
        float dcKeep = 1f - 2f * MathF.PI * DcCutHz / sampleRate;
        double sumSquares = 0;

        for (int start = 0; start < mix.Length; start += BlockSize)
        {
            int n = Math.Min(BlockSize, mix.Length - start);
            EaseTowards(targetRpm, targetGain, rpmStep, gainStep);
            sumSquares += RenderBlock(mix.Slice(start, n), sampleRate, noiseCoefficient, dcKeep);
        }

        Loudness = (float)Math.Sqrt(sumSquares / mix.Length);
        CurrentFrequency = FiringFrequency(smoothRpm);
    }

    static float SafeRpm(float rpm) => float.IsFinite(rpm) ? Math.Clamp(rpm, 0f, MaxEngineRpm) : 0f;

    void EaseTowards(float targetRpm, float targetGain, float rpmStep, float gainStep)
    {
        smoothRpm += (targetRpm - smoothRpm) * rpmStep;
        // Exponential easing never lands; snap once the remainder is inaudible so silence is exact.
        if (targetRpm == 0f && smoothRpm < 1f) smoothRpm = 0f;
        smoothGain += (targetGain - smoothGain) * gainStep;
        if (targetGain == 0f && smoothGain < 1e-4f) smoothGain = 0f;
    }

    /// <summary>Renders one small block, ramping every parameter from its last value so nothing steps.</summary>
    double RenderBlock(Span<float> block, int sampleRate, float noiseCoefficient, float dcKeep)
    {
        int n = block.Length;
        float inv = 1f / n;

        double newIncrement = FiringFrequency(smoothRpm) * 0.5 / sampleRate;
        double incrementStep = (newIncrement - increment) / n;

        float newRumble, newNoise, newLevel;
        BlendLayers(smoothRpm, sampleRate, out newRumble, out newNoise, out newLevel);
        float fade = SmoothStep(smoothRpm / FadeRpm);
        newLevel *= fade * smoothGain * OutputScale;

        float rumbleStep = (newRumble - rumble) * inv;
        float noiseStep = (newNoise - noise) * inv;
        float levelStep = (newLevel - level) * inv;
        Span<float> weightStep = stackalloc float[Partials];
        for (int k = 0; k < Partials; k++) weightStep[k] = (targetWeights[k] - weights[k]) * inv;

        double sumSquares = 0;
        for (int i = 0; i < n; i++)
        {
            increment += incrementStep;
            rumble += rumbleStep;
            noise += noiseStep;
            level += levelStep;

            phase += increment;
            if (phase >= 1.0) phase -= 1.0;
            int half = phase >= 0.5 ? 1 : 0;
            if (half != firingHalf) NextFiring(half);

            float firing = Lookup(Pulse, phase * 2.0 - half) * firingGains[cylinder] * firingJitter;

            float tone = 0f;
            for (int k = 0; k < Partials; k++)
            {
                weights[k] += weightStep[k];
                tone += weights[k] * Lookup(Sine, phase * (k + 1));
            }

            noiseState += (NextNoise() - noiseState) * noiseCoefficient;
            float amp = 1f - rumble + rumble * firing;
            float raw = level * (tone * amp + noise * noiseState * firing);
            float s = raw - dcIn + dcKeep * dcOut;
            dcIn = raw;
            dcOut = s;
            block[i] += s;
            sumSquares += s * s;
        }
        // Land exactly on the block's targets so rounding never accumulates (and silence is exactly zero).
        increment = newIncrement;
        rumble = newRumble;
        noise = newNoise;
        level = newLevel;
        targetWeights.AsSpan().CopyTo(weights);
        // The blocker's tail would take seconds to reach zero; at -80 dB it can stop.
        if (level == 0f && MathF.Abs(dcOut) < 1e-4f) dcIn = dcOut = 0f;
        return sumSquares;
    }

    void NextFiring(int half)
    {
        firingHalf = half;
        cylinder = (cylinder + 1) % firingGains.Length;
        // Each combustion is a little different: the roughness that makes a diesel sound alive.
        firingJitter = 1f + (NextNoise() * 0.08f);
    }

    /// <summary>Sets the layer mix for an rpm: partial weights (normalised to a peak of 1), pulse depth, noise, level.</summary>
    void BlendLayers(float rpm, int sampleRate, out float outRumble, out float outNoise, out float outLevel)
    {
        int low = 0;
        float t = 0f;
        if (rpm >= LayerRpm[^1]) { low = LayerRpm.Length - 2; t = 1f; }
        else if (rpm > LayerRpm[0])
        {
            while (rpm > LayerRpm[low + 1]) low++;
            t = SmoothStep((rpm - LayerRpm[low]) / (LayerRpm[low + 1] - LayerRpm[low]));
        }
        var a = LayerWeights[low];
        var b = LayerWeights[low + 1];
        float nyquistGuard = 0.45f * sampleRate;
        float halfFrequency = FiringFrequency(rpm) * 0.5f;
        float sum = 0f;
        for (int k = 0; k < Partials; k++)
        {
            float w = a[k] + (b[k] - a[k]) * t;
            if (k == 0) w *= 1f + 1.2f * character;
            else if (k == 1) w *= 1f + 0.3f * character;
            else if (k >= 4) w *= 1f - 0.5f * character;
            if (halfFrequency * (k + 1) > nyquistGuard) w = 0f;
            targetWeights[k] = w;
            sum += w;
        }
        float norm = sum > 0f ? 1f / sum : 0f;
        for (int k = 0; k < Partials; k++) targetWeights[k] *= norm;

        outRumble = Math.Min(0.9f, Lerp(LayerRumble, low, t) + 0.2f * character);
        outNoise = Lerp(LayerNoise, low, t);
        outLevel = Lerp(LayerLevel, low, t);
    }

    static float Lerp(float[] table, int low, float t) => table[low] + (table[low + 1] - table[low]) * t;

    static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Reads a one-cycle table at a phase in cycles (any value; the whole part is dropped).</summary>
    static float Lookup(float[] table, double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        int size = table.Length - 1;
        double x = f * size;
        int i = (int)x;
        if (i >= size) i = size - 1;
        float frac = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    /// <summary>White noise in -1..1 (xorshift: cheap and allocation-free).</summary>
    float NextNoise()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (2f / 16777216f) - 1f;
    }

    static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>One combustion: a fast rise, then an exponential decay until the next firing.</summary>
    static float[] BuildPulse()
    {
        var t = new float[PulseSize + 1];
        const float rise = 0.08f;
        for (int i = 0; i <= PulseSize; i++)
        {
            float x = i / (float)PulseSize;
            t[i] = x < rise ? x / rise : MathF.Exp(-(x - rise) * 4f);
        }
        // Close the loop so the last firing's tail meets the next rise without a jump.
        t[PulseSize] = t[0];
        return t;
    }

    /// <summary>Slightly unequal cylinders, fixed per engine, give the note its cam-rate lope.</summary>
    static float[] BuildCylinderGains(int count)
    {
        var g = new float[count];
        uint r = 0x2545F491u;
        for (int i = 0; i < count; i++)
        {
            r = r * 1664525u + 1013904223u;
            g[i] = 0.88f + 0.24f * (r >> 8) / 16777216f;
        }
        return g;
    }
}
