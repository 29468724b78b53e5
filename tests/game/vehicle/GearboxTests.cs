using System.Numerics;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class GearboxTests
{
    static TestEngine OpenMeadow(string truck)
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(0);
        Keys.CarName.Set(truck);
        t.Engine.Swap(SceneNames.Game);
        t.Frames(60);
        return t;
    }

    /// <summary>Top speed, km/h, signed along the truck, over <paramref name="seconds"/> of a key held on the flat meadow.</summary>
    static float TopSpeed(TestEngine t, Key key, float seconds)
    {
        var car = LevelCarLoader.Instance!.ActiveCar!;
        var rb = car.GetComponent<Rigidbody>()!;
        float top = 0f;
        Input.InjectKey(key, true);
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            t.Frames(1);
            float v = Vector3.Dot(rb.Velocity, car.Transform.Forward) * 3.6f;
            if (MathF.Abs(v) > MathF.Abs(top)) top = v;
        }
        Input.InjectKey(key, false);
        return top;
    }

    [Theory]
    // Reverse stops at the gear's limit for a light jeep and a heavy six-wheeler, in either range.
    [InlineData("Jeep_New", false, 'S', -19.5f, -14f)]
    [InlineData("Jeep_New", true, 'S', -19.5f, -12f)]
    [InlineData("Military_Cargo", false, 'S', -19.5f, -12f)]
    // Forward, low range tops out near the drive range's top speed over the ratio (95 / 2.5 = 38 km/h) ...
    [InlineData("Jeep_New", true, 'W', 30f, 39.5f)]
    // ... and the drive range still runs well past anything reverse reaches.
    [InlineData("Jeep_New", false, 'W', 60f, 96f)]
    public void Reverse_is_capped_and_low_range_is_slower(string truck, bool low, char key, float min, float max)
    {
        using var t = OpenMeadow(truck);
        var box = LevelCarLoader.Instance!.ActiveCar!.GetComponent<Gearbox>()!;
        if (low) box.ToggleLowRange();
        Assert.Equal(low, box.lowRange);
        float top = TopSpeed(t, key == 'S' ? Key.S : Key.W, key == 'S' ? 10f : 14f);
        Assert.InRange(top, min, max);
    }

    [Fact]
    public void Each_truck_has_what_its_catalogue_entry_says_and_a_shift_is_counted_once()
    {
        using var t = OpenMeadow("Pickup_Ranch");
        var box = LevelCarLoader.Instance!.ActiveCar!.GetComponent<Gearbox>()!;
        var design = TruckCatalog.Find("Pickup_Ranch")!;
        Assert.Equal(design.Has(DriveAids.LowRange), box.hasLowRange);
        Assert.False(box.hasLowRange);
        int before = Gearbox.ShiftCount;
        // A truck without a low range ignores the key, and says nothing.
        Input.InjectKey(Key.L, true); t.Frames(2); Input.InjectKey(Key.L, false); t.Frames(2);
        Assert.False(box.lowRange);
        Assert.Equal(before, Gearbox.ShiftCount);
        // The gear toggle is heard too.
        Input.InjectKey(Key.G, true); t.Frames(2); Input.InjectKey(Key.G, false); t.Frames(2);
        Assert.Equal(before + 1, Gearbox.ShiftCount);
        Assert.Equal(GearShift.Reverse, Gearbox.LastShift);
    }
}
