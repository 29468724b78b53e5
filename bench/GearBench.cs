using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;

namespace Bench;

/// <summary>The gearbox's figures, headless on the flat meadow of level 0.</summary>
public static class GearBench
{
    /// <summary>Top speed of the starter truck reversing at full throttle for ten seconds.</summary>
    public static void ReverseTop(Report report)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, 0);
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        var car = LevelCarLoader.Instance!.ActiveCar!;
        var rb = car.GetComponent<Rigidbody>()!;
        float top = 0f;
        Input.InjectKey(Key.S, true);
        for (int i = 0; i < 600; i++)
        {
            engine.Frame(1f / 60f);
            top = MathF.Max(top, -Vector3.Dot(rb.Velocity, car.Transform.Forward) * 3.6f);
        }
        Input.InjectKey(Key.S, false);
        report("reverse_kmh_top", top, "km/h");
    }
}
