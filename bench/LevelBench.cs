using System.Diagnostics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>A truck driving a level, headless: physics cost, simulation speed, allocation, scene load.</summary>
public static class LevelBench
{
    static Engine Open(int level, out double loadMs)
    {
        var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        var sw = Stopwatch.StartNew();
        engine.Swap(SceneNames.Game);
        engine.Frame(1f / 60f);
        loadMs = sw.Elapsed.TotalMilliseconds;
        return engine;
    }

    /// <summary>Levels a player drives, beside the straight meadow of level 0.</summary>
    static readonly int[] Spread = { 1, 25, 50, 75, 99 };

    public static void Driving(Report report)
    {
        // The runtime compiles hot code again with full optimisation only after it has run a while, on a
        // background thread; a first drive and a pause let that finish before anything is measured.
        using (var warm = Open(1, out _))
        {
            Input.InjectKey(Key.W, true);
            for (int i = 0; i < 1500; i++) warm.Frame(1f / 60f);
            Input.InjectKey(Key.W, false);
        }
        Thread.Sleep(500);
        var zero = Best(0);
        report("physics_step_us", zero.StepUs, "us");
        report("sim_speed_x", zero.SimSpeed, "x");
        report("frame_us_level_headless", zero.FrameUs, "us");
        report("alloc_bytes_per_frame_level", zero.AllocPerFrame, "bytes");
        double worstStep = 0, worstSpeed = double.MaxValue, worstAlloc = 0;
        foreach (int level in Spread)
        {
            var d = Best(level);
            report($"physics_step_us_level_{level}", d.StepUs, "us");
            report($"sim_speed_x_level_{level}", d.SimSpeed, "x");
            // Every fifth level is timed: its countdown changes the HUD every physics step.
            report($"alloc_bytes_per_frame_level_{level}", d.AllocPerFrame, "bytes");
            worstStep = Math.Max(worstStep, d.StepUs);
            worstSpeed = Math.Min(worstSpeed, d.SimSpeed);
            worstAlloc = Math.Max(worstAlloc, d.AllocPerFrame);
        }
        report("physics_step_us_worst", worstStep, "us");
        report("sim_speed_x_worst", worstSpeed, "x");
        report("alloc_bytes_per_frame_level_worst", worstAlloc, "bytes");
    }

    /// <summary>The best of three drives: other work on the machine only ever slows a run down.</summary>
    static DriveFigures Best(int level)
    {
        var best = Drive(level);
        for (int i = 0; i < 2; i++)
        {
            var d = Drive(level);
            best = new DriveFigures(Math.Min(best.StepUs, d.StepUs), Math.Max(best.SimSpeed, d.SimSpeed),
                Math.Min(best.FrameUs, d.FrameUs), Math.Max(best.AllocPerFrame, d.AllocPerFrame));
        }
        return best;
    }

    readonly record struct DriveFigures(double StepUs, double SimSpeed, double FrameUs, double AllocPerFrame);

    /// <summary>Ten seconds of the truck driving full ahead from the level's start, after two seconds of settling in.</summary>
    static DriveFigures Drive(int level)
    {
        using var engine = Open(level, out _);
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f);
        var world = Physics.World;
        const int frames = 600;
        double stepUs = 0;
        int steps = 0;
        // The clock is taken before the allocation count starts: a stopwatch object would count as the drive's.
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            stepUs += world.LastStepMicroseconds; steps++;
        }
        double wall = sw.Elapsed.TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Input.InjectKey(Key.W, false);
        return new DriveFigures(stepUs / steps, frames / 60.0 / wall, wall * 1e6 / frames, alloc / (double)frames);
    }

    /// <summary>
    /// A truck pulling a trailer loaded with six crates on a mission map: the physics step and the allocation
    /// per frame while they drive.
    /// </summary>
    public static void Mission(Report report)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_New");
        engine.Swap(TruckGame.SceneBuilders.MissionScene.MissionSceneName(1));
        engine.Frame(1f / 60f);
        // Back onto the trailer's hitch, then pull away and warm up.
        Input.InjectKey(Key.S, true);
        for (int i = 0; i < 70; i++) engine.Frame(1f / 60f);
        Input.InjectKey(Key.S, false);
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f);
        var world = Physics.World;
        const int frames = 300;
        double stepUs = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            stepUs += world.LastStepMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Input.InjectKey(Key.W, false);
        report("physics_step_us_mission", stepUs / frames, "us");
        report("alloc_bytes_per_frame_mission", alloc / (double)frames, "bytes");
    }

    public static void SceneLoad(Report report)
    {
        using (Open(80, out _)) { }
        using var engine = Open(80, out double ms);
        report("scene_load_ms_game", ms, "ms");
    }
}
