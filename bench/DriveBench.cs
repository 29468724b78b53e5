using System.Diagnostics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>
/// A minute's drive on levels 1, 50 and 97 in a 1280×720 window, every frame 1/60 s of game time and drawn as
/// fast as the machine goes: the gas held, the wheel turned one way then the other every few seconds, so the
/// camera sweeps the level and the ground changes detail. The 99th percentile and the slowest frame after the
/// first second show hitches that an average hides.
/// </summary>
public static class DriveBench
{
    static readonly int[] Levels = { 1, 50, 97 };

    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("frame_ms_p99_level")) return;
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        double p99 = 0, max = 0;
        try
        {
            foreach (int level in Levels)
            {
                var times = Drive(backend, level);
                times.Sort();
                double p = times[(int)(times.Count * 0.99)], m = times[^1];
                report($"frame_ms_p99_level_{level}", p, "ms");
                report($"frame_ms_max_level_{level}", m, "ms");
                p99 = Math.Max(p99, p);
                max = Math.Max(max, m);
            }
        }
        finally { backend.Dispose(); }
        report("frame_ms_p99_level", p99, "ms");
        report("frame_ms_max_level", max, "ms");
    }

    static List<double> Drive(Platform.Backends.RaylibBackend backend, int level)
    {
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, level);
        const int seconds = 60, skip = 60;
        var times = new List<double>(seconds * 60);
        bool spikes = Environment.GetEnvironmentVariable("BENCH_SPIKES") is { Length: > 0 };
        var collected = new bool[seconds * 60];
        int gcs = GC.CollectionCount(0);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < seconds * 60; i++)
        {
            if (i == 5) Input.InjectKey(Key.W, true);
            // Four seconds straight, two seconds turning, to the left and the right in turn.
            int phase = i / 60 % 6;
            bool left = phase >= 4 && i / 360 % 2 == 0, right = phase >= 4 && i / 360 % 2 == 1;
            Input.InjectKey(Key.A, left);
            Input.InjectKey(Key.D, right);
            engine.Frame(1f / 60f);
            long now = Stopwatch.GetTimestamp();
            if (i >= skip) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            int g = GC.CollectionCount(0);
            collected[i] = g != gcs;
            gcs = g;
        }
        // BENCH_SPIKES=1 names the slowest frames, and whether a garbage collection ran in them.
        if (spikes)
            foreach (int k in Enumerable.Range(0, times.Count).OrderByDescending(k => times[k]).Take(5))
                Console.WriteLine($"  level {level} frame {k + skip}: {times[k]:F1} ms{(collected[k + skip] ? ", with a collection" : "")}");
        Input.InjectKey(Key.W, false);
        Input.InjectKey(Key.A, false);
        Input.InjectKey(Key.D, false);
        return times;
    }
}
