/*
 * Follows a tuning value along its whole path: from a slider on the `GUITuning` screen, through
 * the truck's `MechanicTuning`, to the radius, spring and offset of each `RaycastWheel`, and into
 * the preference store and back. Sliders hold fractions, which are mapped onto the wheels when a
 * frame runs, so the tests step one frame between moving a slider and reading a wheel. A truck's
 * tuning assigns itself to the screen when it starts; until then the screen must stay inert. Saved
 * values are keyed by the truck's prefix, the current car index and the field name. The last test
 * covers `radiusChanger`, a separate mapping with rules of its own.
 */
using Platform;
using Platform.Prefs;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Trucks;

namespace GameTests.Garage;

public class TuningScreenTests
{
    static List<RaycastWheel> Wheels(MechanicTuning m) => m.Wc;

    /// <summary>
    /// `which` picks the slider in the order radius, spring length, spring strength, offset. Zero
    /// is tried for the first three to show that the minimum is still added there.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    [InlineData(1, 0.9f)]
    [InlineData(2, 0f)]
    [InlineData(2, 0.75f)]
    [InlineData(3, 0f)]
    [InlineData(3, 1f)]
    public void A_slider_reaches_every_wheel_within_one_frame(int which, float value)
    {
        using var t = TuningKit.Open(tuning: 1, freeRoam: 0);
        var m = TuningKit.Truck;
        // Taken before the slider moves, so the other three properties can be checked as unchanged
        // on each wheel.
        var before = Wheels(m).Select(w => (w.Radius, w.SpringLength, w.SpringMaxForce, w.RimOffset)).ToArray();
        TuningKit.Sliders(TuningKit.Screen)[which].Value = value;
        t.Frames(1);

        Assert.Equal(value, TuningKit.Fractions(m)[which]);
        for (int i = 0; i < m.Wc.Count; i++)
        {
            var w = m.Wc[i];
            // Wheels left of the centre need a negative offset to move outward, so one slider
            // value widens both sides alike.
            float outward = w.Transform.LocalPosition.X < 0f ? -1f : 1f;
            // The `max` fields are spans added to the minimum, not upper limits: a fraction of 1
            // gives `maxRadius + minRadius`. The offset has no minimum, so a fraction of 0 leaves
            // the rim where it was.
            var expected = which switch
            {
                0 => (value * m.maxRadius + m.minRadius, before[i].SpringLength, before[i].SpringMaxForce, before[i].RimOffset),
                1 => (before[i].Radius, value * m.maxSpringLength + m.minSpringLength, before[i].SpringMaxForce, before[i].RimOffset),
                2 => (before[i].Radius, before[i].SpringLength, value * m.maxSpringStrength + m.minSpringStrength, before[i].RimOffset),
                _ => (before[i].Radius, before[i].SpringLength, before[i].SpringMaxForce, outward * value * m.maxOffset),
            };
            Assert.Equal(expected.Item1, w.Radius, 4);
            Assert.Equal(expected.Item2, w.SpringLength, 4);
            Assert.Equal(expected.Item3, w.SpringMaxForce, 1);
            Assert.Equal(expected.Item4, w.RimOffset, 4);
            // The drawn wheel is scaled by its radius over `visualRadius`, which keeps it the same
            // size as the simulated one.
            Assert.Equal(w.Radius / m.visualRadius, w.Visual!.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void An_untuned_truck_shows_its_factory_values_and_drives_on_them()
    {
        using var t = TuningKit.Open(tuning: 1, freeRoam: 0, carName: "Jeep_New", carId: 0);
        var m = TuningKit.Truck;
        // Two sources have to agree: the sliders are compared with the truck's `MDefault`
        // fractions, the wheels with the catalogue's design values.
        var design = TruckCatalog.Find("Jeep_New")!;
        Assert.Equal(new[] { m.MDefault.wheelRadius, m.MDefault.springLength, m.MDefault.springStrength, m.MDefault.wheelOfset },
            TuningKit.Sliders(TuningKit.Screen).Select(s => s.Value));
        // The factory fractions sit in the middle of each span: the truck as it was designed.
        Assert.All(m.Wc, w => Assert.Equal(design.WheelRadius, w.Radius, 4));
        Assert.All(m.Wc, w => Assert.Equal(design.SpringLength, w.SpringLength, 4));
        Assert.All(m.Wc, w => Assert.Equal(design.SpringStrength, w.SpringMaxForce, 1));
        Assert.All(m.Wc, w => Assert.Equal(0f, w.RimOffset));
    }

    [Fact]
    public void Saved_tuning_comes_back_after_a_restart_on_the_tuning_screen_and_in_a_level()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        // Four different values, so two fields swapped on saving or loading would show up.
        var saved = new[] { 0.9f, 0.2f, 0.7f, 0.6f };
        float radius;
        // The engine is declared last and so disposed first; the store then closes, and the next
        // block reads the saved values from disk rather than from memory.
        using (var store = PreferenceStore.Open(path))
        using (var t = TuningKit.Open(tuning: 1, freeRoam: 0, store: store))
        {
            var sliders = TuningKit.Sliders(TuningKit.Screen);
            for (int i = 0; i < 4; i++) sliders[i].Value = saved[i];
            t.Frames(1);
            TuningKit.Screen.Save();
            Assert.True(TuningKit.Screen.savedtext!.ActiveSelf);
            // 70 frames are a little over a second at 60 frames a second.
            t.Frames(70);
            Assert.False(TuningKit.Screen.savedtext!.ActiveSelf);   // the notice goes after a second
            radius = TuningKit.Truck.CurrentRadius;
        }

        using (var store = PreferenceStore.Open(path))
        using (var t = TuningKit.Open(tuning: 1, freeRoam: 0, store: store))
        {
            // Read before any further frame is stepped: the sliders show the saved fractions as
            // soon as the screen is open. The wheels are checked one frame later.
            Assert.Equal(saved, TuningKit.Sliders(TuningKit.Screen).Select(s => s.Value));
            t.Frames(1);
            Assert.All(TuningKit.Truck.Wc, w => Assert.Equal(radius, w.Radius, 4));
        }

        using (var store = PreferenceStore.Open(path))
        using (var t = new TestEngine(store))
        {
            TruckGame.App.GameApp.RegisterContent();
            // The level is entered with `Tuning` at 0 and no slider is touched, so the radius on
            // its wheels can only come from the stored tuning.
            Keys.Tuning.Set(0);
            Keys.CurLev.Set(0);
            t.Engine.Swap(SceneNames.Game);
            t.Frames(3);
            var wheels = LevelCarLoader.Instance!.ActiveCar!.GetComponentsInChildren<RaycastWheel>();
            Assert.NotEmpty(wheels);
            Assert.All(wheels, w => Assert.Equal(radius, w.Radius, 4));
        }
    }

    [Fact]
    public void Defaults_are_stored_at_once_and_move_the_sliders_and_wheels_back()
    {
        using var t = TuningKit.Open(tuning: 1, freeRoam: 0);
        var gui = TuningKit.Screen;
        var m = TuningKit.Truck;
        var sliders = TuningKit.Sliders(gui);
        // All sliders are moved and saved first, so `SetDefaults` has to replace values that are
        // already stored, not just fill in missing ones.
        foreach (var s in sliders) s.Value = 0.95f;
        t.Frames(1);
        gui.Save();
        gui.SetDefaults();

        var d = m.MDefault;
        var defaults = new[] { d.wheelRadius, d.springLength, d.springStrength, d.wheelOfset };
        string[] fields = { Keys.WheelRadiusField, Keys.SpringLengthField, Keys.SpringStrengthField, Keys.WheelOffsetField };
        for (int i = 0; i < 4; i++)
        {
            // The "1" is the car index between prefix and field. A missing key would read -1,
            // which no default equals. No frame has run since `SetDefaults`, so the store and the
            // sliders must change inside the call; the wheels follow in the next frame.
            Assert.Equal(defaults[i], t.Store.GetFloat(d.KEY + "1" + fields[i], -1f));
            Assert.Equal(defaults[i], sliders[i].Value);
        }
        t.Frames(1);
        float designRadius = TruckCatalog.Find("Pickup_Ranch")!.WheelRadius;
        Assert.All(m.Wc, w => Assert.Equal(designRadius, w.Radius, 4));
    }

    [Fact]
    public void Before_a_truck_has_assigned_itself_the_screen_does_nothing()
    {
        // Capturing begins before the engine exists, so the check for "failed" covers every frame
        // of the test.
        using var log = new LogCapture();
        using var t = new TestEngine();
        var sliders = new GameObject[4];
        for (int i = 0; i < 4; i++) (sliders[i] = new GameObject("slider " + i)).AddComponent<Slider>();
        var saved = new GameObject("saved");
        saved.SetActive(false);
        var gui = new GameObject("CamKit").AddComponent<GUITuning>();
        (gui.Wheel_Slider, gui.Length_Slider, gui.Strength_Slider, gui.Offset_Slider, gui.savedtext) = (sliders[0], sliders[1], sliders[2], sliders[3], saved);
        t.Frames(3);   // no tuning at all

        // The loader points the screen at a truck whose tuning has not started yet (the field only).
        var truck = new GameObject("truck");
        // While its object is inactive the component does not start, so it never assigns itself.
        // Setting the `mTuning` field alone must not count as an assignment.
        truck.SetActive(false);
        var pending = new GameObject("Wheels", truck.Transform).AddComponent<MechanicTuning>();
        pending.MDefault.KEY = "Pending_";
        gui.mTuning = pending;
        // Moved on purpose while the truck is pending: neither the frames nor `Save` and
        // `SetDefaults` may carry 0.8 to the truck or write a key for it.
        sliders[0].GetComponent<Slider>()!.Value = 0.8f;
        t.Frames(2);
        gui.Save();
        gui.SetDefaults();
        t.Frames(1);

        Assert.False(gui.TuningEnabled);
        Assert.Equal(0f, pending.wheelRadius);
        Assert.False(saved.ActiveSelf);
        Assert.False(t.Store.HasKey("Pending_0" + Keys.WheelRadiusField));
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed"));

        truck.SetActive(true);   // its tuning starts and assigns itself
        t.Frames(1);
        Assert.Same(pending, gui.MTuning);
        Assert.True(gui.TuningEnabled);
        // The direction turns round at assignment: the truck's 0 replaces the leftover 0.8 on the
        // slider. From then on the slider drives the truck, as the next step shows.
        Assert.Equal(0f, sliders[0].GetComponent<Slider>()!.Value);   // the sliders now show the truck
        sliders[0].GetComponent<Slider>()!.Value = 0.8f;
        t.Frames(1);
        Assert.Equal(0.8f, pending.wheelRadius);
    }

    [Fact]
    public void A_screen_switched_off_and_on_is_found_again_by_the_next_truck()
    {
        using var t = new TestEngine();
        var gui = new GameObject("CamKit").AddComponent<GUITuning>();
        t.Frames(1);
        Assert.Same(gui, GUITuning.instance);
        // Disabling clears the static `instance` and enabling sets it again, both at once and
        // without a frame. The truck created below reaches the screen after that round trip.
        gui.Enabled = false;
        Assert.Null(GUITuning.instance);
        gui.Enabled = true;
        Assert.Same(gui, GUITuning.instance);
        var truck = new GameObject("Wheels").AddComponent<MechanicTuning>();
        t.Frames(1);
        Assert.Same(truck, gui.MTuning);
        Assert.True(gui.TuningEnabled);
    }

    /// <summary>
    /// The key is prefix + car index + field, such as "Jeep_2wheelRadius". Each row changes just
    /// one of the first two parts, so both must be in the key for the values to stay apart.
    /// </summary>
    [Theory]
    [InlineData("Jeep_", 2, "Jeep_", 3)]     // one prefix, two car indices
    [InlineData("Jeep_", 2, "Buggy_", 2)]    // two prefixes, one car index
    public void Tuning_is_kept_per_prefix_and_car_index(string keyA, int carA, string keyB, int carB)
    {
        using var t = new TestEngine();
        MechanicTuning Make(string key)
        {
            var m = new GameObject("Wheels").AddComponent<MechanicTuning>();
            m.MDefault = new MechanicDefault { KEY = key, wheelRadius = 0.5f, springLength = 0.5f, springStrength = 0.5f };
            return m;
        }
        var a = Make(keyA);
        var b = Make(keyB);
        // Saving and loading use whichever car index is current at the time of the call, so it has
        // to be set before each of them, not just when the component is made.
        Keys.CurrentCarId.Set(carA);
        a.wheelRadius = 0.1f;
        a.SaveSetting();
        Keys.CurrentCarId.Set(carB);
        b.wheelRadius = 0.9f;
        b.SaveSetting();

        Keys.CurrentCarId.Set(carA);
        a.checkwheeltuning();
        Assert.Equal(0.1f, a.wheelRadius);
        Keys.CurrentCarId.Set(carB);
        b.checkwheeltuning();
        Assert.Equal(0.9f, b.wheelRadius);
        Assert.Equal(0.1f, t.Store.GetFloat(keyA + carA + "wheelRadius"));
    }

    [Fact]
    public void The_older_mapping_sets_the_spring_force_from_its_minimum_only_once_the_strength_moves()
    {
        using var t = new TestEngine();
        RaycastWheel wheel;
        radiusChanger changer;
        // Filled in before it is created, as a truck model is.
        using (t.Engine.DeferCreation())
        {
            var body = new GameObject("truck");
            body.AddComponent<Rigidbody>();
            wheel = new GameObject("wheel", body.Transform).AddComponent<RaycastWheel>();
            wheel.SpringMaxForce = 12345f;
            changer = body.AddComponent<radiusChanger>();
            changer.Wc.Add(wheel);
            (changer.wheelRadius, changer.minRadius, changer.maxRadius) = (0.5f, 0.3f, 0.4f);
            (changer.springLength, changer.minSpringLength) = (0.1f, 0.25f);
            (changer.springStrength, changer.minSpringStrength) = (0.5f, 8000f);
        }
        t.Frames(1);
        Assert.Equal(0.5f, wheel.Radius, 4);
        // The length is a plain sum here, 0.1 + 0.25 = 0.35, not a fraction of a span as in
        // `MechanicTuning`.
        Assert.Equal(0.35f, wheel.SpringLength, 4);
        // The strength has not moved since the start, so the wheel keeps the force it was built
        // with.
        Assert.Equal(12345f, wheel.SpringMaxForce);
        changer.springStrength = 0.75f;
        t.Frames(1);
        // Moving the strength from 0.5 to 0.75 gives 16,000, twice the minimum; the earlier 12,345
        // plays no part in the result.
        Assert.Equal(8000f * 2f, wheel.SpringMaxForce, 1);
    }
}
