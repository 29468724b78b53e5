using System.Diagnostics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace Bench;

/// <summary>
/// The truck's parts drawn through their shared meshes against each part drawn on its own, on levels 1, 50 and 97
/// at the high quality level, driving forward: the two take turns every 12 frames in one run, so a busy machine
/// weighs on both alike. frame_ms_interleaved_batched_N and …_unbatched_N are the medians, frame_ratio_batched_N
/// the first over the second, draw_calls_batched_N and …_unbatched_N the draws of a frame.
/// </summary>
public static class BatchBench
{
    static readonly int[] Levels = { 1, 50, 97 };

    public static void Run(Report report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("frame_ratio_batched: skipped (no display; run under xvfb-run)");
            return;
        }
        TruckGame.Settings.GameQuality.Register();
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        try
        {
            QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.High, applyExpensiveChanges: true);
            foreach (int level in Levels) Measure(backend, report, level);
        }
        finally
        {
            backend.Dispose();
        }
    }

    static void Measure(Platform.Backends.RaylibBackend backend, Report report, int level)
    {
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        engine.Swap(SceneNames.Game);
        for (int i = 0; i < 240; i++)
        {
            if (i == 5) Input.InjectKey(Key.W, true);
            engine.Frame(1f / 60f);
        }
        var batches = LevelCarLoader.Instance?.ActiveCar?.GetComponent<PartBatches>();
        if (batches == null) return;
        var times = new[] { new List<double>(), new List<double>() };
        var draws = new int[2];
        for (int round = 0; round < 24; round++)
            for (int way = 0; way < 2; way++)
            {
                batches.Enabled = way == 0;
                for (int i = 0; i < 12; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Frame(1f / 60f);
                    if (i >= 4) times[way].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                draws[way] = backend.DrawnMeshes;
            }
        batches.Enabled = true;
        Input.InjectKey(Key.W, false);
        double Median(int w) { times[w].Sort(); return times[w][times[w].Count / 2]; }
        report($"frame_ms_interleaved_batched_{level}", Median(0), "ms");
        report($"frame_ms_interleaved_unbatched_{level}", Median(1), "ms");
        report($"frame_ratio_batched_{level}", Median(0) / Median(1), "x");
        report($"draw_calls_batched_{level}", draws[0], "meshes");
        report($"draw_calls_unbatched_{level}", draws[1], "meshes");
    }
}
