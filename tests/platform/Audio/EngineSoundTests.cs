/*
 * Checks the engine note by measuring the samples it generates, then by playing it through an
 * AudioSource and the mixer. Generate continues from where the previous call ended, so the order
 * of calls matters: Steady discards a first stretch, and the ramp test fills one array piece by
 * piece. PeakIn measures pitch and MaxJump measures clicks, both on plain sample arrays.
 */
using Platform;

namespace PlatformTests.Audio;

public class EngineSoundTests
{
    const int Rate = 44100;

    /// <summary>Runs the note at a steady rpm long enough to settle, then returns the next half second.</summary>
    static float[] Steady(EngineSound engine, float rpm)
    {
        engine.EngineRpm = rpm;
        // This half second is thrown away, since it may still hold the ramp from the previous rpm.
        var settle = new float[Rate / 2];
        engine.Generate(settle, Rate, 1f);
        var take = new float[Rate / 2];
        engine.Generate(take, Rate, 1f);
        return take;
    }

    /// <summary>Frequency of the largest DFT magnitude between <paramref name="lo"/> and <paramref name="hi"/> Hz.</summary>
    static float PeakIn(float[] x, float lo, float hi, float step = 0.5f)
    {
        // Starting below zero power lets the first frequency win even on silence, so silent input
        // returns lo. On a tie the lower frequency stays.
        float best = lo, bestPower = -1f;
        for (float f = lo; f <= hi; f += step)
        {
            // Correlates the samples with a cosine and a sine at f; the sum of squares is the
            // power there whatever the phase. The work grows with samples times frequencies tried,
            // so keep ranges narrow or steps coarse.
            double w = 2 * Math.PI * f / Rate, re = 0, im = 0;
            for (int i = 0; i < x.Length; i++) { re += x[i] * Math.Cos(w * i); im += x[i] * Math.Sin(w * i); }
            double p = re * re + im * im;
            if (p > bestPower) { bestPower = (float)p; best = f; }
        }
        return best;
    }

    [Fact]
    public void The_note_sits_on_the_firing_frequency_and_rises_with_the_rpm()
    {
        var engine = new EngineSound();
        float lastDominant = 0f;
        foreach (var rpm in new[] { 900f, 3000f, 6000f })
        {
            var x = Steady(engine, rpm);
            // Three firings per turn: 900 rpm gives 45 Hz, 3000 gives 150 Hz and 6000 gives 300
            // Hz.
            float firing = rpm / 60f * 6f / 2f;
            Assert.Equal(firing, engine.CurrentFrequency, 0.01f * firing);
            // The fundamental is where it should be, not just a harmonic that happens to move.
            Assert.Equal(firing, PeakIn(x, firing * 0.8f, firing * 1.2f), 2f);
            // The strongest tone in the wide range may be a harmonic, so it is only required to
            // rise with the rpm.
            float dominant = PeakIn(x, 20f, 2500f, 1f);
            Assert.True(dominant > lastDominant, $"{rpm} rpm: dominant {dominant} Hz, below {lastDominant} Hz");
            lastDominant = dominant;
            Assert.InRange(engine.Loudness, 0.03f, 0.6f);
        }
    }

    [Fact]
    public void Heavier_character_lowers_the_note()
    {
        var light = new EngineSound();
        var heavy = new EngineSound { Character = 1f };
        Steady(light, 2000f);
        Steady(heavy, 2000f);
        // Full character lowers the pitch to 70 percent: 100 Hz at 2000 rpm becomes 70 Hz.
        Assert.Equal(light.CurrentFrequency * 0.7f, heavy.CurrentFrequency, 0.5f);
    }

    [Fact]
    public void Steps_in_rpm_ramp_without_clicks_and_zero_rpm_fades_to_exact_silence()
    {
        var engine = new EngineSound();
        var steady = Steady(engine, 6000f);
        float steadyJump = MaxJump(steady);

        // A full step each way and a cut to zero: the ramp must never jump harder than the note itself does.
        var x = new float[Rate];
        // Each change is written into the same array, so MaxJump also compares the samples on
        // either side of each join.
        engine.EngineRpm = 900f;
        engine.Generate(x.AsSpan(0, Rate / 4), Rate, 1f);
        engine.EngineRpm = 6000f;
        engine.Generate(x.AsSpan(Rate / 4, Rate / 4), Rate, 1f);
        engine.EngineRpm = 0f;
        engine.Generate(x.AsSpan(Rate / 2), Rate, 1f);
        Assert.True(MaxJump(x) <= steadyJump * 1.2f, $"jump {MaxJump(x)} against {steadyJump} in a steady note");

        // The half second at zero rpm above covers the fade; from here each sample must be exactly
        // 0, not just quiet.
        var after = new float[4096];
        engine.Generate(after, Rate, 1f);
        Assert.All(after, s => Assert.Equal(0f, s));
        Assert.Equal(0f, engine.Loudness);
        Assert.Equal(0f, engine.CurrentFrequency);
    }

    /// <summary>
    /// A click is a sudden step between neighbouring samples, so the largest difference is the
    /// measure. Arrays with fewer than two samples give 0.
    /// </summary>
    static float MaxJump(float[] x)
    {
        float m = 0f;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    [Fact]
    public void Playing_follows_the_object_and_reuses_its_source()
    {
        using var t = new TestEngine();
        var obj = new GameObject("Engine Sound");
        var engine = obj.AddComponent<EngineSound>();
        // Adding the engine sound alone brings a source that is already playing; the test never
        // adds one or calls Play.
        var source = obj.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.Same(engine, source!.Generator);
        Assert.True(source.IsPlaying);

        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        var sources = new List<AudioSource>();
        obj.GetComponents(sources);
        // Switching the object off and on must restart the same source, not add another beside it.
        Assert.Single(sources);
    }

    [Fact]
    public void Through_the_mixer_two_engines_stay_finite_within_one_and_allocate_nothing()
    {
        using var t = new TestEngine();
        var a = new GameObject("a").AddComponent<EngineSound>();
        var b = new GameObject("b").AddComponent<EngineSound>();
        b.Character = 1f;
        var buffer = new float[2048];
        float[] rpms = { 0f, 900f, 7000f, EngineSound.MaxEngineRpm, 1e9f, float.NaN, -3000f, float.PositiveInfinity, 4000f };

        void Run()
        {
            foreach (var rpm in rpms)
            {
                a.EngineRpm = rpm;
                // The second engine moves against the first, 900 against 6100, and a non-finite
                // value leaves it at 7000.
                b.EngineRpm = 7000f - (float.IsFinite(rpm) ? rpm : 0f);
                // Eight buffers are 16384 samples, about 0.37 s, so both the change and what
                // follows it are checked.
                for (int i = 0; i < 8; i++)
                {
                    AudioMixer.Mix(buffer, Rate);
                    foreach (var s in buffer)
                        if (!float.IsFinite(s) || MathF.Abs(s) >= 1f) Assert.Fail($"sample {s} at {rpm} rpm");
                }
            }
        }

        // The first pass also gets one-time allocations, such as those of first calls, out of the
        // way before counting.
        Run();
        // The counter covers this thread only, which is enough because Mix and Generate are called
        // on it directly.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            a.EngineRpm = 900f + 500f * i;
            AudioMixer.Mix(buffer, Rate);
            a.Generate(buffer, Rate, 1f);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Repeats the extreme values to show that the state left by the measured calls still gives
        // bounded sound.
        Run();
    }
}
