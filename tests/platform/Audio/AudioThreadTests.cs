/*
 * Drives the real audio thread, and the mixer directly, to check that sound neither drops out nor
 * clicks. The thread tests read what an AudioThread has mixed, through a PacedDrain or one
 * oversized Read, and then look at its counters. The click test calls AudioMixer.Mix itself, so it
 * controls which sample each cut falls on. TestEngine comes first in each test, because the
 * sources are components on its game objects.
 */
using System.Diagnostics;
using Platform;

namespace PlatformTests.Audio;

public class AudioThreadTests
{
    /// <summary>
    /// Also the sample count of a hum: 44100 samples at 50 Hz hold exactly 50 cycles, so looping
    /// adds no step at the seam.
    /// </summary>
    const int Rate = 44100;

    /// <summary>A tone low enough that its own sample-to-sample step is tiny, so any click stands out.</summary>
    static AudioClip Hum(float amplitude = 0.5f) =>
        new("hum", Enumerable.Range(0, Rate).Select(i => amplitude * MathF.Sin(2f * MathF.PI * 50f * i / Rate)).ToArray());

    static AudioSource Playing(AudioClip clip, string name = "hum")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Play();
        return s;
    }

    /// <summary>
    /// Carries the last sample in and out through the ref, so a jump between two blocks counts like
    /// one inside a block. It compares neighbouring values, which suits Mix's output but not the
    /// interleaved channels that Read fills.
    /// </summary>
    static float BiggestStep(float[] x, ref float last)
    {
        float m = 0f;
        foreach (var v in x) { m = MathF.Max(m, MathF.Abs(v - last)); last = v; }
        return m;
    }

    [Fact]
    public void The_device_never_runs_dry_while_the_main_loop_stalls_loads_and_restarts()
    {
        using var t = new TestEngine();
        var engine = new GameObject("engine").AddComponent<EngineSound>();
        engine.EngineRpm = 2500f;
        Playing(Hum(0.2f));
        using var audio = new AudioThread(Rate);
        audio.Start();
        // The inner scope stops the draining before the counters are read and before the thread is
        // disposed.
        using (new PacedDrain(audio))
        {
            var garbage = new List<byte[]>();
            for (int round = 0; round < 3; round++)
            {
                t.Frames(10);
                Thread.Sleep(250);                       // a stalled frame
                // About 4 MB a round, dropped and then collected, so a garbage collection falls
                // inside the time the device is being fed.
                for (int i = 0; i < 2000; i++) garbage.Add(new byte[2048]);   // a load's allocations
                garbage.Clear();
                GC.Collect();
                var restarted = Playing(Hum(0.1f), "restart");  // a restart makes its sounds anew
                engine.EngineRpm = 900f + 2000f * round;
                t.Frames(5);
                GameObject.Destroy(restarted.GameObject);
                t.Frames(1);
            }
        }
        // Guards the two zeros below, which would also hold if hardly anything had been mixed.
        Assert.True(audio.BlocksMixed > 100);
        Assert.Equal(0, audio.Underruns);
        Assert.Equal(0, audio.AllocatedAfterWarmUp);
    }

    [Fact]
    public void Running_dry_is_counted_and_falls_away_instead_of_stepping()
    {
        using var t = new TestEngine();
        Playing(new AudioClip("dc", Enumerable.Repeat(0.5f, Rate).ToArray()));
        var audio = new AudioThread(Rate);
        audio.Start();
        audio.Dispose();                                  // nothing mixes any more: the ring holds the lead only
        // Asks for 2000 frames more than the lead, so this one Read must run past what the ring
        // holds; it counts as one underrun however many frames are missing.
        var buffer = new float[(AudioThread.DefaultLeadFrames + 2000) * AudioThread.Channels];
        audio.Read(buffer);
        Assert.Equal(1, audio.Underruns);
        float last = buffer[0], step = 0f;
        // Goes by twos to compare one channel with itself. The source is constant, so a large step
        // can only come from the way the sound ends.
        for (int i = 2; i < buffer.Length; i += 2) { step = MathF.Max(step, MathF.Abs(buffer[i] - last)); last = buffer[i]; }
        Assert.True(step < 0.02f, $"step {step}");
        Assert.Equal(0f, buffer[^2], 4);
    }

    public static TheoryData<string> Cuts => new() { "stop", "restart", "pause", "resume", "destroy", "switch clip", "unmute", "volume jump" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_start_and_stop_fades_without_a_click(string cut)
    {
        using var t = new TestEngine();
        var hum = Hum();
        var source = Playing(hum);
        // Resume and unmute need silence to start from, so it is set before the lead-in blocks.
        if (cut == "resume") AudioMixer.Paused = true;
        if (cut == "unmute") AudioMixer.SetChannelVolume(AudioChannel.Effects, 0f);
        var block = new float[512];
        float last = 0f;
        // 8 × 512 = 4096 samples, about 93 ms, so the source is well under way before the cut.
        for (int i = 0; i < 8; i++) AudioMixer.Mix(block, Rate);
        last = block[^1];
        switch (cut)
        {
            case "stop": source.Stop(); break;
            case "restart": source.Play(); break;
            case "pause": AudioMixer.Paused = true; break;
            case "resume": AudioMixer.Paused = false; break;
            // Destruction waits for the end of a frame, so one has to run before the next Mix.
            case "destroy": GameObject.Destroy(source.GameObject); t.Frames(1); break;
            // The new clip is the same hum upside down, so an unfaded switch could jump by up to
            // twice the amplitude.
            case "switch clip": source.Stop(); source.Clip = Hum(-0.5f); source.Play(); break;
            case "unmute": AudioMixer.SetChannelVolume(AudioChannel.Effects, 1f); break;
            case "volume jump": source.Volume = 0.1f; break;
        }
        float worst = 0f;
        for (int i = 0; i < 8; i++)
        {
            AudioMixer.Mix(block, Rate);
            worst = MathF.Max(worst, BiggestStep(block, ref last));
        }
        // The hum itself moves at most 0.5 × 2π × 50 / 44100 ≈ 0.0036 a sample.
        Assert.True(worst < 0.012f, $"{cut}: step {worst:0.0000}");
    }
}
