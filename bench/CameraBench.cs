using Platform;
using Platform.Prefs;
using TruckGame.App;

namespace Bench;

/// <summary>The chase camera's scenarios: the share of the truck in view in each, and the lowest of them.</summary>
public static class CameraBench
{
    public static void Run(Report report)
    {
        float lowest = 1f;
        foreach (var name in CameraScenarios.Names)
        {
            using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
            GameApp.RegisterContent();
            float seen = CameraScenarios.Run(engine, name);
            report("camera_visible_" + name, seen, "share");
            lowest = MathF.Min(lowest, seen);
        }
        report("camera_visible_min", lowest, "share");
    }
}
