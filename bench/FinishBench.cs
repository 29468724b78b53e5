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
    /// run is written to the error stream.
    /// </summary>
    public static void AllLevels(Report report)
    {
        int finished = 0, recovered = 0, skipped = 0;
        double seconds = 0;
        var sw = Stopwatch.StartNew();
        var only = Environment.GetEnvironmentVariable("FINISH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        for (int level = 0; level < 100; level++)
        {
            if (only != null && !only.Contains(level + 1)) continue;
            var r = Drive(level);
            if (r.Finished) finished++;
            else report($"level_unfinished_{level + 1}", r.Along, "m");
            if (r.Recoveries > 0) recovered++;
            if (r.Skips > 0) skipped++;
            seconds += r.Seconds;
            Console.Error.WriteLine($"LEVEL {level + 1}: {r.Why} after {r.Seconds:0} s, {r.Recoveries} recoveries ({r.Skips} past the spot), {r.Restarts} restarts, low range {(r.UsedLowRange ? "used" : "not used")}, {r.Along:0} m along");
        }
        report("levels_finished_starter", finished, "levels");
        report("levels_needing_recovery_starter", recovered, "levels");
        // Levels where recovering to the last good point was not enough: the truck was put down past what held it.
        report("levels_needing_skip_starter", skipped, "levels");
        report("levels_drive_minutes_starter", seconds / 60, "min");
        report("levels_drive_wall_s", sw.Elapsed.TotalSeconds, "s");
    }

    static TrailDriver.Result Drive(int level)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        TrailDriver.Prepare();
        engine.Swap(SceneNames.Game);
        engine.Frame(1f / 60f);
        return new TrailDriver(engine).Run();
    }
}
