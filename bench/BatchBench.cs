using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace Bench;

/// <summary>
/// The truck's parts drawn through their shared meshes against each part drawn on its own, on levels 1, 50 and 97
/// at the high quality level, driving forward: the two take turns every 10 frames in one run, so a busy machine
/// weighs on both alike. frame_ms_interleaved_batched_N and …_unbatched_N are the medians, frame_ratio_batched_N
/// the first over the second, frame_ms_saved_batched_N the median of the rounds' differences (a turn each way);
/// frame_cpu_ms_… the same for the main thread's processor time; frame_cpu_ms_truck_draws_N what the batched
/// truck's draws still cost that thread (against a turn with the truck not drawn); draw_calls_… the median draws of a
/// frame each way.
/// </summary>
public static class BatchBench
{
    static readonly int[] Levels = { 1, 50, 97 };

    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("frame_ratio_batched")) return;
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
        BenchScene.OpenLevel(engine, level);
        for (int i = 0; i < 240; i++)
        {
            if (i == 5) Input.InjectKey(Key.W, true);
            engine.Frame(1f / 60f);
        }
        var batches = LevelCarLoader.Instance?.ActiveCar?.GetComponent<PartBatches>();
        if (batches == null) return;
        // Short turns, each round's differences kept: their median stands up to a shared machine's noise. The
        // main thread's own processor time beside the wall time: on a software renderer the draw calls are its
        // work, and a busy machine stretches the wall time far more than it. The third way draws no truck at all
        // (every material of it see-through at alpha 0, which is not drawn) while it drives on as before: what
        // is left of the truck's cost once its draws are as few as they go.
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        var unseen = new Platform.Material(Platform.Color.Clear) { Transparent = true };
        var looks = new List<(MeshRenderer Renderer, Platform.Material Material)>();
        var wall = new[] { new List<double>(), new List<double>(), new List<double>() };
        var cpu = new[] { new List<double>(), new List<double>(), new List<double>() };
        var wallSaved = new List<double>();
        var cpuSaved = new List<double>();
        var cpuTruck = new List<double>();
        var draws = new[] { new List<double>(), new List<double>(), new List<double>() };
        const int rounds = 40, frames = 10, settle = 3;
        var turn = new double[2, 3];
        for (int k = 0; k < rounds; k++)
        {
            foreach (int way in k % 2 == 0 ? new[] { 0, 1, 2 } : new[] { 2, 1, 0 })
            {
                batches.Enabled = way != 1;
                if (way == 2)
                    foreach (var r in truck.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                        // Only what draws: the parts a batch took over keep theirs, or it would let them go.
                        if (r.IsActiveAndEnabled && r.Material != null) { looks.Add((r, r.Material)); r.Material = unseen; }
                double wallSum = 0, cpuSum = 0;
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    double c0 = ThreadCpuMs();
                    engine.Frame(1f / 60f);
                    double c = ThreadCpuMs() - c0;
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // The first frames of a turn take the parts over again or give them back.
                    if (i < settle) continue;
                    wall[way].Add(ms);
                    cpu[way].Add(c);
                    draws[way].Add(backend.DrawnMeshes);
                    wallSum += ms;
                    cpuSum += c;
                }
                turn[0, way] = wallSum / (frames - settle);
                turn[1, way] = cpuSum / (frames - settle);
                foreach (var (r, m) in looks) r.Material = m;
                looks.Clear();
            }
            wallSaved.Add(turn[0, 1] - turn[0, 0]);
            cpuSaved.Add(turn[1, 1] - turn[1, 0]);
            cpuTruck.Add(turn[1, 0] - turn[1, 2]);
        }
        batches.Enabled = true;
        Input.InjectKey(Key.W, false);
        report($"frame_ms_interleaved_batched_{level}", Median(wall[0]), "ms");
        report($"frame_ms_interleaved_unbatched_{level}", Median(wall[1]), "ms");
        report($"frame_ratio_batched_{level}", Median(wall[0]) / Median(wall[1]), "x");
        report($"frame_ms_saved_batched_{level}", Median(wallSaved), "ms");
        report($"frame_cpu_ms_batched_{level}", Median(cpu[0]), "ms");
        report($"frame_cpu_ms_unbatched_{level}", Median(cpu[1]), "ms");
        report($"frame_cpu_ms_saved_batched_{level}", Median(cpuSaved), "ms");
        report($"frame_cpu_ms_truck_draws_{level}", Median(cpuTruck), "ms");
        report($"draw_calls_batched_{level}", Median(draws[0]), "meshes");
        report($"draw_calls_unbatched_{level}", Median(draws[1]), "meshes");
        report($"draw_calls_no_truck_{level}", Median(draws[2]), "meshes");
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread (Linux); 0 where the call is missing.</summary>
    static double ThreadCpuMs()
    {
        const int threadCpuTime = 3;
        try
        {
            return ClockGetTime(threadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }
}
