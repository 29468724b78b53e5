using System.Diagnostics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Modes;
using TruckGame.SceneBuilders;
using TruckGame.State;

namespace Bench;

/// <summary>The showroom's opening and a racecourse run, headless.</summary>
public static class ShowroomBench
{
    /// <summary>
    /// From the swap to the first truck on the turntable, leaving out the showroom's own fake-loading wait: the
    /// wait is frames of game time that cost nothing here, so the wall time is the work of opening.
    /// </summary>
    public static void SceneLoad(Report report)
    {
        report("scene_load_ms_showroom_cold", OpenShowroom(), "ms");
        report("scene_load_ms_showroom", OpenShowroom(), "ms");
    }

    static double OpenShowroom()
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        var sw = Stopwatch.StartNew();
        engine.Swap(SceneNames.Showroom);
        var parts = (ShowroomScene.Parts)Scenes.Active!.Built!;
        for (int i = 0; i < 200 && !parts.Garage.Ready; i++) engine.Frame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds;
    }

    public static void Racecourse(Report report)
    {
        using (var warm = Open()) Drive(warm, 900);
        Thread.Sleep(300);
        using var engine = Open();
        // Past the start line first: the start of the timing (a log line, the worker's timer) is a one-off, not a frame's cost.
        Drive(engine, 240);
        const int frames = 600;
        double worst = 0;
        // Clocks first: their objects are not the frames' allocation.
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < frames; i++)
        {
            frame.Restart();
            engine.Frame(1f / 60f);
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
        }
        double wall = total.Elapsed.TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Input.InjectKey(Key.W, false);
        var mode = GameObject.Find("Racecourse HUD")?.GetComponent<RacecourseMode>();
        report("frame_us_racecourse_headless", wall * 1e6 / frames, "us");
        report("frame_ms_racecourse_worst", worst, "ms");
        report("alloc_bytes_per_frame_racecourse", alloc / (double)frames, "bytes");
        report("racecourse_seconds_ticked", mode?.BonusCount ?? -1, "s");
    }

    static Engine Open()
    {
        var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_New");
        engine.Swap(RacecourseMaps.All[1].Scene);
        return engine;
    }

    static void Drive(Engine engine, int frames)
    {
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
        Input.InjectKey(Key.W, false);
    }
}
