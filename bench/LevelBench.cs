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

    public static void Driving(Report report)
    {
        // The runtime compiles hot code again with full optimisation only after it has run a while, on a
        // background thread; a first drive and a pause let that finish before anything is measured.
        using (var warm = Open(0, out _))
        {
            Input.InjectKey(Key.W, true);
            for (int i = 0; i < 1500; i++) warm.Frame(1f / 60f);
            Input.InjectKey(Key.W, false);
        }
        Thread.Sleep(500);
        using var engine = Open(0, out _);
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f);
        var world = Physics.World;
        const int frames = 600;
        double stepUs = 0;
        int steps = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            stepUs += world.LastStepMicroseconds; steps++;
        }
        double wall = sw.Elapsed.TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Input.InjectKey(Key.W, false);
        report("physics_step_us", stepUs / steps, "us");
        report("sim_speed_x", frames / 60.0 / wall, "x");
        report("frame_us_level_headless", wall * 1e6 / frames, "us");
        report("alloc_bytes_per_frame_level", alloc / (double)frames, "bytes");
    }

    public static void SceneLoad(Report report)
    {
        using (Open(80, out _)) { }
        using var engine = Open(80, out double ms);
        report("scene_load_ms_game", ms, "ms");
    }
}
