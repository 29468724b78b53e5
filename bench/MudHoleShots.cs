using System.Numerics;
using GameTests.Kit;
using Platform;
using Platform.Prefs;
using TruckGame.Level;
using Way = GameTests.Kit.MudHoleRun.Way;

namespace Bench;

/// <summary>
/// Pictures of a mud hole in a window, by name only (under xvfb-run): road tyres at full throttle bogged down in
/// it, and low range on its way through and climbing out of it, from the chase camera, each drive from the
/// benchmark's standing start. FINISH_LEVELS picks the level (by its shown number, default 28); BENCH_SHOT_DIR the
/// folder (default shots/).
/// </summary>
public static class MudHoleShots
{
    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("mudhole_shots")) return;
        string dir = Environment.GetEnvironmentVariable("BENCH_SHOT_DIR") is { Length: > 0 } d ? d : "shots";
        Directory.CreateDirectory(dir);
        int shown = int.TryParse(Environment.GetEnvironmentVariable("FINISH_LEVELS")?.Split(',')[0], out int n) ? n : 28;
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        try
        {
            foreach (var (way, name) in new[] { (Way.Road, "road"), (Way.LowRange, "low_range") })
            {
                using var engine = new Engine(backend, PreferenceStore.InMemory());
                MudHoleRun.Open(engine, shown - 1, way);
                var built = MudHoleRun.Shown();
                var (along, radius, _) = MudHoleRun.Hole(built);
                // Low range is pictured halfway through and again as its front wheels climb out.
                var marks = new Queue<(float At, string Shot)>(way == Way.LowRange
                    ? new[] { (along, $"mudhole_{shown}_{name}_halfway"), (along + radius - 2.5f, $"mudhole_{shown}_{name}_climbing_out") }
                    : Array.Empty<(float, string)>());
                void Watch()
                {
                    var car = LevelCarLoader.Instance?.ActiveCar;
                    if (car == null || marks.Count == 0) return;
                    var p = car.Transform.Position - built.Root.Position;
                    if (built.Terrain.Path.Nearest(new Vector2(p.X, p.Z)).Along < marks.Peek().At) return;
                    backend.SaveScreenshot(Path.Combine(dir, marks.Dequeue().Shot + ".png"));
                }
                engine.AfterDraw += Watch;
                var outcome = MudHoleRun.Drive(engine, way, MudHoleRun.StandingStart);
                engine.AfterDraw -= Watch;
                Console.Error.WriteLine($"LEVEL {shown} {way}: {outcome}");
                if (way == Way.Road) backend.SaveScreenshot(Path.Combine(dir, $"mudhole_{shown}_{name}_bogged.png"));
                report($"mudhole_shot_{name}_through", outcome.Through ? 1 : 0, "");
            }
        }
        finally { backend.Dispose(); }
    }
}
