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
/// the first over the second, frame_ms_saved_batched_N the median of the pairs' differences (a turn each way);
/// frame_cpu_ms_… the same for the main thread's processor time; draw_calls_batched_N and …_unbatched_N the draws
/// of a frame.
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
        // Short turns, each pair's difference kept: the median of them stands up to a shared machine's noise.
        // The main thread's own processor time beside the wall time: on a software renderer the draw calls are
        // its work, and a busy machine stretches the wall time far more than it.
        var wall = new[] { new List<double>(), new List<double>() };
        var cpu = new[] { new List<double>(), new List<double>() };
        var wallPairs = new List<double>();
        var cpuPairs = new List<double>();
        var draws = new int[2];
        const int pairs = 40, frames = 10, settle = 3;
        for (int k = 0; k < pairs; k++)
        {
            double wallPair = 0, cpuPair = 0;
            foreach (int way in k % 2 == 0 ? new[] { 0, 1 } : new[] { 1, 0 })
            {
                batches.Enabled = way == 0;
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
                    wallSum += ms;
                    cpuSum += c;
                }
                double sign = way == 0 ? 1 : -1;
                wallPair += sign * wallSum / (frames - settle);
                cpuPair += sign * cpuSum / (frames - settle);
                draws[way] = backend.DrawnMeshes;
            }
            wallPairs.Add(wallPair);
            cpuPairs.Add(cpuPair);
        }
        batches.Enabled = true;
        Input.InjectKey(Key.W, false);
        report($"frame_ms_interleaved_batched_{level}", Median(wall[0]), "ms");
        report($"frame_ms_interleaved_unbatched_{level}", Median(wall[1]), "ms");
        report($"frame_ratio_batched_{level}", Median(wall[0]) / Median(wall[1]), "x");
        report($"frame_ms_saved_batched_{level}", -Median(wallPairs), "ms");
        report($"frame_cpu_ms_batched_{level}", Median(cpu[0]), "ms");
        report($"frame_cpu_ms_unbatched_{level}", Median(cpu[1]), "ms");
        report($"frame_cpu_ms_saved_batched_{level}", -Median(cpuPairs), "ms");
        report($"draw_calls_batched_{level}", draws[0], "meshes");
        report($"draw_calls_unbatched_{level}", draws[1], "meshes");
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
