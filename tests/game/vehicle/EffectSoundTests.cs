/*
 * Generates sound into arrays and judges the samples by loudness, peak and largest step, so
 * nothing has to be listened to. Continuous voices go through Run, which feeds them block by
 * block; one-shot clips are either mixed by ShotPeak or read directly from their samples. A voice
 * carries its state from one Run to the next, so tests of switching reuse one instance while tests
 * of loudness make a new one per level.
 */
using Platform;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class EffectSoundTests
{
    const int Rate = 44100;

    static float[] Run(EffectSound voice, float seconds = 0.5f)
    {
        var x = new float[(int)(seconds * Rate)];
        // Blocks of 512 samples, the last one shorter: 0.5 s is 22050 samples, or 43 full blocks
        // and one of 34.
        for (int at = 0; at < x.Length; at += 512) voice.Generate(x.AsSpan(at, Math.Min(512, x.Length - at)), Rate, 1f);
        return x;
    }

    /// <summary>
    /// Root mean square from the given index on. The sum is a double to keep precision over many
    /// small squares, and the divisor of at least 1 gives 0 instead of a division by zero when
    /// nothing is left to measure.
    /// </summary>
    static float Rms(float[] x, int from = 0)
    {
        double sum = 0;
        for (int i = from; i < x.Length; i++) sum += x[i] * x[i];
        return (float)Math.Sqrt(sum / Math.Max(1, x.Length - from));
    }

    static float Peak(float[] x) => x.Max(MathF.Abs);

    /// <summary>
    /// Largest jump between neighbouring samples, which is what a click looks like. MathF.Max
    /// passes NaN on, so a NaN sample makes the comparisons on the result fail.
    /// </summary>
    static float BiggestStep(float[] x)
    {
        float m = 0f;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    /// <summary>The loudness a voice settles at for a level (the first tenth of a second is its ease-in).</summary>
    static float Settled(EffectSound voice, float level)
    {
        voice.Level = level;
        return Rms(Run(voice), Rate / 10);
    }

    [Fact]
    public void The_skid_is_silent_until_the_tyre_slides_and_grows_with_the_slip_to_a_cap()
    {
        // m/s of rubber sliding over the ground
        float[] skids = { float.NaN, 0f, 0.5f, 1f, 2f, 4f, 6f, 9f, 40f };
        float[] levels = skids.Select(SkidSound.LevelFor).ToArray();
        // The first four inputs, NaN and 0 to 1 m/s, must all be silent; the cap is reached by 9
        // m/s.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, levels[..4]);
        Assert.Equal(1f, levels[^2]);
        Assert.Equal(1f, levels[^1]);
        float last = -1f;
        // Covers 1 to 9 m/s. The 40 m/s entry is left out because it has the same level as 9 and
        // could not be strictly louder.
        foreach (var level in levels[3..^1])
        {
            // A new voice for each level, so the easing starts from the same state each time.
            float loud = Settled(new SkidSound { Speed = 5f }, level);
            Assert.True(loud > last, $"level {level}: rms {loud} not above {last}");
            last = loud;
        }
        Assert.InRange(last, 0.03f, 0.3f);
    }

    [Fact]
    public void A_thump_is_as_loud_as_the_impulse_says_heard_from_a_knock_up_to_a_cap()
    {
        float[] impulses = { float.NaN, 0f, 1000f, SoundClips.QuietImpulse, 3000f, 10000f, 40000f, SoundClips.FullImpulse, 1e7f };
        var peaks = impulses.Select(i => ShotPeak(SoundClips.Thump, SoundClips.ImpactVolume(i))).ToArray();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, peaks[..4]);
        // Equal neighbours are allowed here because the curve may flatten towards the cap; the
        // clear growth is checked on its own below, between 3000 and 10000.
        for (int i = 4; i < peaks.Length; i++) Assert.True(peaks[i] >= peaks[i - 1] && peaks[i] > 0f, $"impulse {impulses[i]}: {peaks[i]}");
        Assert.True(peaks[5] > 1.5f * peaks[4], "a crash is clearly louder than a knock");
        Assert.Equal(peaks[^2], peaks[^1], 4);
        Assert.InRange(peaks[^1], 0.4f, 1f);
    }

    [Fact]
    public void The_splash_grows_with_the_depth_driven_into_and_a_dry_or_still_entry_is_silent()
    {
        float[] depths = { 0f, 0.05f, 0.15f, 0.3f, 0.5f, 1.2f };
        var peaks = depths.Select(d => ShotPeak(SoundClips.Splash, SoundClips.SplashVolume(d, 5f))).ToArray();
        Assert.Equal(0f, peaks[0]);
        // Compares 0.15 with 0.05, 0.3 with 0.15 and 0.5 with 0.3. The last pair is left to the
        // next line, since 0.5 and 1.2 must both be at the cap.
        for (int i = 1; i < peaks.Length - 2; i++) Assert.True(peaks[i + 1] > peaks[i], $"depth {depths[i + 1]}: {peaks[i + 1]} not above {peaks[i]}");
        Assert.Equal(peaks[^2], peaks[^1], 4);
        Assert.Equal(0f, SoundClips.SplashVolume(0.5f, 0f));
        // The wash while wading follows the depth the same way.
        Assert.Equal(0f, WadingSound.LevelFor(0f, 4f));
        Assert.True(WadingSound.LevelFor(0.2f, 4f) < WadingSound.LevelFor(0.5f, 4f));
    }

    /// <summary>Peak of a one-shot played through the mixer at a volume.</summary>
    static float ShotPeak(AudioClip clip, float volume)
    {
        using var t = new TestEngine();
        AudioMixer.PlayOneShot(clip, volume);
        // Long enough for the clip's sample count with 512 samples to spare, so the loudest point
        // is not cut off.
        var mix = new float[clip.SampleCount + 512];
        AudioMixer.Mix(mix, Rate);
        return Peak(mix);
    }

    /// <summary>
    /// The arguments are sinkage, then wheel speed. A still wheel is silent even when sunk, while a
    /// turning wheel on the surface is still heard, at less than half the level it has at 0.15
    /// sinkage. By 0.15 and 5 the level is already at its cap.
    /// </summary>
    [Fact]
    public void The_mud_needs_both_sinkage_and_a_turning_wheel()
    {
        Assert.Equal(0f, MudSound.LevelFor(0.15f, 0f));
        Assert.True(MudSound.LevelFor(0f, 5f) > 0f);
        Assert.True(MudSound.LevelFor(0.15f, 5f) > 2f * MudSound.LevelFor(0f, 5f));
        Assert.True(MudSound.LevelFor(0.1f, 5f) > MudSound.LevelFor(0.1f, 1f));
        Assert.Equal(MudSound.LevelFor(0.15f, 5f), MudSound.LevelFor(1f, 50f));
    }

    public static TheoryData<string> Voices => new() { "skid", "mud", "wading", "gravel", "sand", "winch", "creak", "rattle" };

    /// <summary>
    /// Sets the speeds and strains above zero so that a voice has something to sound for. An
    /// unknown name falls through to the rattle, so a voice added to the name list needs its own
    /// arm here.
    /// </summary>
    static EffectSound Make(string name) => name switch
    {
        "skid" => new SkidSound { Speed = 6f },
        "mud" => new MudSound { WheelSpeed = 4f },
        "wading" => new WadingSound { Speed = 4f },
        "gravel" => new GravelSound { Speed = 6f },
        "sand" => new SandSound { Speed = 6f },
        "winch" => new WinchSound { Strain = 0.5f },
        "creak" => new CreakSound { Strain = 1f },
        _ => new RattleSound(),
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void A_voice_turned_on_and_off_stays_within_its_own_steps_and_off_is_exact_silence(string name)
    {
        var steady = Make(name);
        steady.Level = 1f;
        // Runs past the ease-in first, so the two seconds measured next hold only the steps of the
        // sound itself.
        Run(steady, 0.3f);
        float own = BiggestStep(Run(steady, 2f));
        Assert.True(own > 0f && own < 1f, $"{name}: own step {own}");

        var voice = Make(name);
        var all = new List<float>();
        foreach (var level in new[] { 0f, 1f, 0f, 1f, 0.2f, 1f, 0f })
        {
            voice.Level = level;
            // The pieces are joined before measuring, so a jump exactly where the level changes is
            // seen as well.
            all.AddRange(Run(voice, 0.25f));
        }
        var x = all.ToArray();
        Assert.True(BiggestStep(x) <= own * 1.5f + 1e-4f, $"{name}: {BiggestStep(x)} against its own {own}");
        Assert.All(x, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) < 1f));
        voice.Level = 0f;
        // One second to fade out, after which the samples must be exactly zero and not just very
        // small.
        Run(voice, 1f);
        Assert.All(Run(voice, 0.1f), s => Assert.Equal(0f, s));
    }

    /// <summary>A voice that is a steady 0.5: whatever steps is the level's easing, not the sound.</summary>
    sealed class Steady : EffectSound
    {
        protected override void Prepare(int sampleRate) { }
        protected override float Sample(int sampleRate, float level) => 0.5f;
    }

    [Fact]
    public void The_level_eases_so_a_switch_on_or_off_takes_milliseconds_not_a_sample()
    {
        var voice = new Steady();
        var all = new List<float>();
        foreach (var level in new[] { 0f, 1f, 0f, 1f, 0.3f })
        {
            voice.Level = level;
            all.AddRange(Run(voice, 0.2f));
        }
        var x = all.ToArray();
        // A hard switch would step by 0.5; easing over 35 ms keeps each step near 0.5 / 1500.
        Assert.True(BiggestStep(x) < 0.002f, $"step {BiggestStep(x)}");
        // The constant 0.5 at the final level of 0.3 settles at 0.15.
        Assert.Equal(0.15f, x[^1], 2);
    }

    [Fact]
    public void Every_one_shot_starts_and_ends_at_silence()
    {
        var clips = new[]
        {
            SoundClips.Thump, SoundClips.Knock, SoundClips.Bump, SoundClips.ClunkDrive, SoundClips.ClunkReverse, SoundClips.LowRange,
            SoundClips.DiffLock, SoundClips.Snatch, SoundClips.Splash, SoundClips.Click, SoundClips.Tick, SoundClips.LastTick,
        };
        foreach (var clip in clips)
        {
            var x = clip.Samples;
            Assert.True(MathF.Abs(x[0]) < 0.05f, $"{clip.Name} starts at {x[0]}");
            // The end is held far tighter than the start, which may already be at up to 0.05.
            Assert.True(MathF.Abs(x[^1]) < 1e-3f, $"{clip.Name} ends at {x[^1]}");
            Assert.InRange(Peak(x), 0.3f, 0.81f);
        }
    }

    [Fact]
    public void Voices_allocate_nothing_and_stay_finite_on_hostile_parameters()
    {
        var voices = new[] { "skid", "mud", "wading", "gravel", "sand", "winch", "creak", "rattle" }.Select(Make).ToArray();
        var buffer = new float[512];
        // One block each before counting, so whatever a voice sets up on first use is not charged
        // to the measured part.
        foreach (var v in voices) { v.Level = 1f; v.Generate(buffer, Rate, 1f); }
        // The ordinary 0.5 comes last: a voice that kept a NaN or infinity in its state would
        // still be caught there.
        float[] bads = { float.NaN, float.PositiveInfinity, -1e9f, 1e9f, 0.5f };
        float worst = 0f;
        // Counts this thread's allocations up to the assert below, so nothing in these loops may
        // allocate, the test's own code included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var bad in bads)
            foreach (var v in voices)
            {
                v.Level = bad;
                if (v is SkidSound s) s.Speed = bad;
                if (v is MudSound m) m.WheelSpeed = bad;
                if (v is WinchSound w) w.Strain = bad;
                for (int i = 0; i < 20; i++)
                {
                    Array.Clear(buffer);
                    v.Generate(buffer, Rate, 1f);
                    // A sample that is not finite turns worst into infinity, and MathF.Max keeps
                    // it there, so later good samples cannot hide it.
                    foreach (var x in buffer) worst = float.IsFinite(x) ? MathF.Max(worst, MathF.Abs(x)) : float.PositiveInfinity;
                }
            }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(worst, 0f, 1f);
    }
}
