using System.Diagnostics;
using Platform;
using Platform.Backends;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>
/// Levels 1, 50 and 97 at 1280×720, driven forward, with the renderer's merged meshes on and off in turn every
/// 12 frames in one process, so a shared machine's load falls on both alike: frame_ms_merged_level_N and
/// frame_ms_unmerged_level_N (medians), their ratio, the draws and triangles of each, and how often and how
/// long the merged meshes were built again. Runs by name only; BENCH_LOW=1 takes the low quality level.
/// </summary>
public static class MergeBench
{
    static readonly int[] Levels = { 1, 50, 97 };

    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("merged_meshes")) return;
        TruckGame.Settings.GameQuality.Register();
        int quality = Environment.GetEnvironmentVariable("BENCH_LOW") is { Length: > 0 } ? TruckGame.Settings.GameQuality.Low : TruckGame.Settings.GameQuality.High;
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        bool merging = MeshBatches.On;
        try
        {
            QualitySettings.SetQualityLevel(quality, applyExpensiveChanges: true);
            foreach (int level in Levels) Measure(backend, report, level, quality);
        }
        finally
        {
            MeshBatches.On = merging;
            QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.High);
            backend.Dispose();
        }
    }

    static void Measure(RaylibBackend backend, Report report, int level, int quality)
    {
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, level, quality);
        for (int i = 0; i < 240; i++)
        {
            if (i == 5) Input.InjectKey(Key.W, true);
            engine.Frame(1f / 60f);
        }
        var batches = backend.SceneForBench!.Batches;
        var times = new[] { new List<double>(), new List<double>() };
        var draws = new long[2];
        var triangles = new long[2];
        int rebuilds = 0, frames = 0;
        long rebuildTicks = 0;
        for (int round = 0; round < 40; round++)
            for (int way = 0; way < 2; way++)
            {
                MeshBatches.On = way == 1;
                for (int i = 0; i < 12; i++)
                {
                    int r0 = batches.Rebuilds;
                    long ticks = batches.RebuildTicks;
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Frame(1f / 60f);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // The first frames after a switch build or upload what the other way left; they are not timed.
                    if (i < 4) continue;
                    times[way].Add(ms);
                    draws[way] += backend.DrawnMeshes;
                    triangles[way] += backend.DrawnTriangles;
                    if (way == 1) { rebuilds += batches.Rebuilds - r0; rebuildTicks += batches.RebuildTicks - ticks; frames++; }
                }
            }
        MeshBatches.On = true;
        Input.InjectKey(Key.W, false);
        double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double on = Median(times[1]), off = Median(times[0]);
        report($"frame_ms_merged_level_{level}", on, "ms");
        report($"frame_ms_unmerged_level_{level}", off, "ms");
        report($"frame_ratio_merged_level_{level}", on / off, "x");
        report($"draw_calls_merged_level_{level}", draws[1] / (double)times[1].Count, "meshes");
        report($"draw_calls_unmerged_level_{level}", draws[0] / (double)times[0].Count, "meshes");
        report($"triangles_merged_level_{level}", triangles[1] / (double)times[1].Count, "triangles");
        report($"triangles_unmerged_level_{level}", triangles[0] / (double)times[0].Count, "triangles");
        report($"merged_rebuilds_per_frame_level_{level}", rebuilds / (double)Math.Max(1, frames), "");
        report($"merged_rebuild_ms_level_{level}", rebuildTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, rebuilds), "ms");
    }
}
