using System.Diagnostics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>
/// The audio thread under a scripted run with a device that drains it in real time: the menu, a level load,
/// driving, restarts, a level of the second path, a forced 200 ms stall, back to the menu. Reports the device's
/// underruns (must be 0), the mixing cost of a block, and what the two threads allocate.
/// </summary>
public static class AudioBench
{
    public static void Run(Report report)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_New");
        Keys.CurLev.Set(3);
        using var audio = new AudioThread(44100);
        audio.Start();
        long mainFrames = 0, mainBytes = 0;
        using (new PacedDrain(audio))
        {
            void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(1f / 60f); }
            void Drive(int n)
            {
                Input.InjectKey(Key.W, true);
                Frames(120);  // warm-up: the first frames of a scene make its sounds and caches
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frames(n);
                mainBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                mainFrames += n;
                Input.InjectKey(Key.W, false);
            }

            engine.Swap(SceneNames.Main);
            Frames(120);
            engine.Swap(SceneNames.Game);
            Drive(240);
            for (int restart = 0; restart < 3; restart++)
            {
                engine.Swap(SceneNames.Game);
                Drive(120);
            }
            Thread.Sleep(200);            // a forced stall of the main loop
            Frames(1);
            engine.Swap(SceneLoader.LevelSceneName(7));
            Drive(180);
            engine.Swap(SceneNames.Main);
            Frames(120);
            Thread.Sleep(100);            // let the device drain what the last frames queued
        }
        report("audio_underruns", audio.Underruns, "count");
        report("audio_mix_us_per_block", audio.MixMicrosPerBlock, "us");
        report("audio_block_frames", AudioThread.BlockFrames, "frames");
        report("audio_lead_ms", audio.LeadSeconds * 1000.0, "ms");
        report("audio_min_lead_ms", audio.MinFillFrames * 1000.0 / audio.SampleRate, "ms");
        report("audio_alloc_bytes_per_block", audio.AllocatedAfterWarmUp / (double)Math.Max(1, audio.BlocksMixed), "bytes");
        report("alloc_bytes_per_frame_audio_run", mainFrames == 0 ? 0 : mainBytes / (double)mainFrames, "bytes");
    }
}
