using System.Diagnostics;
using GameTests.Kit;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>Every main level driven to its finish by the trail driver with the starter truck and nothing bought.</summary>
public static class FinishBench
{
    /// <summary>
    /// All hundred levels, or those listed (by their shown number, comma-separated) in FINISH_LEVELS. Each level's
    /// run is written to the error stream; FINISH_TRACE=1 adds where the truck is every two seconds and what the
    /// driver did, and FINISH_SHOTS=DIR (under xvfb-run) drives in a window and saves a picture at each of those
    /// events and one from the two seconds before it.
    /// </summary>
    public static void AllLevels(Report report)
    {
        int finished = 0, recovered = 0, skipped = 0;
        double seconds = 0;
        var sw = Stopwatch.StartNew();
        var only = Environment.GetEnvironmentVariable("FINISH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        string? shots = Environment.GetEnvironmentVariable("FINISH_SHOTS") is { Length: > 0 } dir ? dir : null;
        IBackend? window = null;
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            var raylib = new Platform.Backends.RaylibBackend();
            raylib.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
            window = raylib;
        }
        try
        {
            for (int level = 0; level < 100; level++)
            {
                if (only != null && !only.Contains(level + 1)) continue;
                var r = Drive(level, window, shots);
                if (r.Finished) finished++;
                else report($"level_unfinished_{level + 1}", r.Along, "m");
                if (r.Recoveries > 0) recovered++;
                if (r.Skips > 0) skipped++;
                seconds += r.Seconds;
                Console.Error.WriteLine($"LEVEL {level + 1}: {r.Why} after {r.Seconds:0} s, {r.Recoveries} recoveries ({r.Skips} past the spot), {r.Restarts} restarts, low range {(r.UsedLowRange ? "used" : "not used")}, {r.Along:0} m along");
            }
        }
        finally
        {
            window?.Dispose();
        }
        report("levels_finished_starter", finished, "levels");
        report("levels_needing_recovery_starter", recovered, "levels");
        // Levels where recovering to the last good point was not enough: the truck was put down past what held it.
        report("levels_needing_skip_starter", skipped, "levels");
        report("levels_drive_minutes_starter", seconds / 60, "min");
        report("levels_drive_wall_s", sw.Elapsed.TotalSeconds, "s");
    }

    static TrailDriver.Result Drive(int level, IBackend? window, string? shots)
    {
        using var engine = new Engine(window ?? new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        TrailDriver.Prepare();
        engine.Swap(SceneNames.Game);
        engine.Frame(1f / 60f);
        bool trace = Environment.GetEnvironmentVariable("FINISH_TRACE") == "1";
        Action<string>? told = trace ? line => Console.Error.WriteLine($"  [{level + 1}] {line}") : null;
        if (window != null && shots != null)
        {
            int n = 0;
            string before = Path.Combine(shots, $"level{level + 1}_last.png");
            told = line =>
            {
                if (trace) Console.Error.WriteLine($"  [{level + 1}] {line}");
                if (line.StartsWith(' ')) { window.SaveScreenshot(before); return; }
                n++;
                string name = new string(line.TakeWhile(char.IsLetter).ToArray()).ToLowerInvariant();
                if (File.Exists(before)) File.Copy(before, Path.Combine(shots, $"level{level + 1}_{n:00}_{name}_before.png"), true);
                window.SaveScreenshot(Path.Combine(shots, $"level{level + 1}_{n:00}_{name}.png"));
            };
        }
        // FINISH_MARKS=300,850 adds an event (and with FINISH_SHOTS a picture) where the truck first passes those metres.
        var marks = Environment.GetEnvironmentVariable("FINISH_MARKS")?.Split(',').Select(float.Parse).ToArray();
        if (marks != null) told ??= _ => { };
        return new TrailDriver(engine, new TrailDriver.Options(Trace: told, Marks: marks)).Run();
    }
}
