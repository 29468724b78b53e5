using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>
/// Screenshots of levels 1, 50 and 97 on both quality levels with the truck at rest at the start, every frame
/// 1/60 s: the same pictures from run to run, for comparing a renderer change pixel for pixel. Runs by name only;
/// BENCH_SHOT_DIR picks the folder (default shots/).
/// </summary>
public static class ShotBench
{
    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("screenshots")) return;
        string dir = Environment.GetEnvironmentVariable("BENCH_SHOT_DIR") is { Length: > 0 } d ? d : "shots";
        TruckGame.Settings.GameQuality.Register();
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        try
        {
            foreach (var (quality, name) in new[] { (TruckGame.Settings.GameQuality.High, "high"), (TruckGame.Settings.GameQuality.Low, "low") })
            {
                QualitySettings.SetQualityLevel(quality);
                foreach (int level in new[] { 1, 50, 97 })
                {
                    using var engine = new Engine(backend, PreferenceStore.InMemory());
                    BenchScene.OpenLevel(engine, level, quality);
                    for (int i = 0; i < 90; i++) engine.Frame(1f / 60f);
                    backend.SaveScreenshot(Path.Combine(dir, $"{name}_{level}.png"));
                    report($"draw_calls_{name}_{level}", backend.DrawnMeshes, "meshes");
                    report($"triangles_{name}_{level}", backend.DrawnTriangles, "triangles");
                }
            }
        }
        finally
        {
            QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.High);
            backend.Dispose();
        }
    }
}
