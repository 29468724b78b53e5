using System.Diagnostics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>
/// The whole frame of levels 1, 50 and 97 (as the other level figures count them) in a 1280×720 window, driven
/// forward, at the high and at the low quality level: frame_ms_level_N_high and …_low, with what a frame
/// allocates. BENCH_SHOT_LEVELS=/path/prefix.png saves each one's last frame beside it.
/// </summary>
public static class LevelsBench
{
    static readonly int[] Levels = { 1, 50, 97 };

    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("frame_ms_levels")) return;
        TruckGame.Settings.GameQuality.Register();
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        try
        {
            foreach (var (quality, name) in new[] { (TruckGame.Settings.GameQuality.High, "high"), (TruckGame.Settings.GameQuality.Low, "low") })
            {
                QualitySettings.SetQualityLevel(quality, applyExpensiveChanges: true);
                foreach (int level in Levels) Measure(backend, report, level, quality, name);
            }
        }
        finally
        {
            QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.High);
            backend.Dispose();
        }
    }

    static void Measure(Platform.Backends.RaylibBackend backend, Report report, int level, int quality, string name)
    {
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, level, quality);
        for (int i = 0; i < 240; i++)
        {
            if (i == 5) Input.InjectKey(Key.W, true);
            engine.Frame(1f / 60f);
        }
        const int n = 300;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds / n;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Input.InjectKey(Key.W, false);
        report($"frame_ms_level_{level}_{name}", ms, "ms");
        report($"alloc_bytes_per_frame_level_{level}_{name}", bytes / (double)n, "bytes");
        if (Environment.GetEnvironmentVariable("BENCH_SHOT_LEVELS") is { Length: > 0 } shot)
            backend.SaveScreenshot(shot.Replace(".png", $"-{level}-{name}.png"));
    }
}
