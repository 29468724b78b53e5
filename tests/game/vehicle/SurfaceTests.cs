/*
 * Checks what the tag of the ground does to a truck: tyre grip, on-screen hints, mud and dust on
 * the body, wheel sprays, and also chains and wheels lost in hard landings. Course builds an
 * engine with one flat floor, the systems that react to it and a truck; the test classes set the
 * floor's tag, work the pedal and let simulated seconds pass before they assert. Retagging the
 * floor stands for driving onto another patch, so the truck need not reach one. The tag "ice" is
 * the one that means mud here. A Course owns its engine and must be disposed; tests that need two
 * run them one after the other.
 */
using System.Numerics;
using Platform;
using TruckGame;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.Vehicle;
using static TestKit.PhysicsKit;

namespace GameTests.Vehicle;

/// <summary>
/// A flat course with the level's surface system, winch system, mud store and HUD controls, and the training
/// jeep standing on it. The ground is one collider whose tag names its surface.
/// </summary>
sealed class Course : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the engine is up by the time the
    /// constructor asks for Engine.Current.
    /// </summary>
    public readonly TestEngine T = new();
    public readonly GroundChange Ground;
    public readonly winchSystem Winch;
    public readonly mudtextureScript Mud;
    public readonly InputManager_ Hud;
    public readonly GameObject Truck;
    public readonly ChainedTyreGameplay Tyres;
    public readonly CarController Controller;
    public readonly MeshCollider Floor;

    public Course(string surface = "", bool hints = false, string truck = TruckCatalog.TrainingTruck)
    {
        using (Engine.Current.DeferCreation())
        {
            Floor = MeshGround(size: 600f, cells: 6);
            // An empty name leaves the floor's tag as it was created, which the tests read back as
            // GameObject.Untagged.
            if (surface.Length > 0) Floor.GameObject.Tag = surface;
            Ground = new GameObject("GroundChange", null, Tags.GroundChange).AddComponent<GroundChange>();
            Winch = new GameObject("WinchSystem", null, Tags.WinchSystem).AddComponent<winchSystem>();
            Mud = new GameObject(ObjectNames.MudTextures).AddComponent<mudtextureScript>();
            Hud = new GameObject("Level HUD", null, Tags.Input).AddComponent<InputManager_>();
            Hud.Tuning = true;   // no level objects to show
            Hud.youlostawheel = new GameObject("Lost Wheel");
            if (hints) SurfaceHud.Build(new GameObject("HUD").Transform);
            Truck = TruckTemplates.Build(TruckCatalog.Find(truck)!);
            // The truck starts above the floor and has to drop onto its wheels, so tests let some
            // time pass before they measure a start position or look at the surface.
            Truck.Transform.Position = new Vector3(0f, 1.2f, -250f);
        }
        // These references stay with the first truck. A test that swaps in another must hand it to
        // both Ground and Winch itself, and read its wheels from its own CarController, because
        // Wheels, Position and Tyres here do not follow.
        Tyres = Truck.GetComponent<ChainedTyreGameplay>()!;
        Controller = Truck.GetComponent<CarController>()!;
        Ground.currentVehicle = Truck;
        Winch.currentCar = Truck;
    }

    public RaycastWheel[] Wheels => Controller.wheels.Select(w => w.wc).ToArray();
    public Vector3 Position => Truck.Transform.Position;

    /// <summary>
    /// Runs whole frames at 60 to the second, rounded to the nearest: 0.25 s is 15 frames and 1.1 s
    /// is 66.
    /// </summary>
    public void Seconds(float s) => T.Frames((int)MathF.Round(s * 60f));

    /// <summary>
    /// Goes through the HUD's pedal handlers, so the throttle ramps up over time instead of jumping
    /// to full. A test that needs an exact value switches the HUD off and sets Acceleration
    /// directly.
    /// </summary>
    public void Throttle(bool on)
    {
        if (on) Hud.accel_down(); else Hud.Brake_Accel_Release();
    }

    public void Dispose() => T.Dispose();
}

public class SurfaceGripTests
{
    const float DriveSeconds = 6f;

    /// <summary>
    /// Straight-line distance covered in six seconds at full throttle, after 1.5 s to settle on the
    /// wheels. The course is handed back still running so that the caller can inspect its wheels;
    /// the caller has to dispose it.
    /// </summary>
    static float DistanceDriven(string surface, out Course course)
    {
        course = new Course(surface);
        course.Seconds(1.5f);
        var start = course.Position;
        course.Throttle(true);
        course.Seconds(DriveSeconds);
        return Vector3.Distance(start, course.Position);
    }

    /// <summary>
    /// The last two numbers bound the distance as a share of the plain-ground run. If plain ground
    /// gives 50 m, sand passes between 15 m and 46 m, while gravel and rock must come within 2 % of
    /// 50 m either way.
    /// </summary>
    [Theory]
    [InlineData("sand", FrictionPreset.Snow, 0.3f, 0.92f)]
    [InlineData("ice", FrictionPreset.Ice, 0.05f, 0.3f)]
    [InlineData("water", FrictionPreset.Ice, 0.05f, 0.3f)]
    [InlineData("gravel", FrictionPreset.Generic, 0.98f, 1.02f)]
    [InlineData("rock", FrictionPreset.Generic, 0.98f, 1.02f)]
    public void Full_throttle_from_rest_covers_a_share_of_what_it_does_on_plain_ground(string surface, FrictionPreset preset, float least, float most)
    {
        float plain = DistanceDriven("", out var reference);
        // The reference engine has to be gone before the next Course is built, since both are
        // reached through the one static Engine.Current.
        reference.Dispose();
        float here = DistanceDriven(surface, out var c);
        using (c)
        {
            Assert.All(c.Wheels, w => Assert.Equal(preset, w.ActivePreset));
            Assert.InRange(here / plain, least, most);
        }
    }

    [Fact]
    public void On_mud_the_truck_gains_no_more_speed_than_a_tenth_of_gravity_allows()
    {
        float d = DistanceDriven("ice", out var c);
        // With a peak grip of 0.1 this is 0.5 · 0.1 · 9.81 · 6² ≈ 17.7 m, so the run must end
        // between about 8.8 m and 18.0 m. The lower limit catches a truck that barely moves, which
        // the upper one alone would let through.
        c.Dispose();
        // Peak grip 0.1 bounds the push of all the tyres together: s <= ½·μ·g·t².
        float bound = 0.5f * RaycastWheel.PeakGrip(FrictionPreset.Ice) * 9.81f * DriveSeconds * DriveSeconds;
        Assert.InRange(d, bound * 0.5f, bound * 1.02f);
    }

    [Fact]
    public void The_first_ground_hit_applies_a_row_so_an_untagged_start_gets_the_generic_grip()
    {
        using var c = new Course("");
        // Puts a wrong preset on the wheels before any frame has run. Generic can then only come
        // from the first ground hit; if an untagged floor were taken as "no change", the wheels
        // would stay on Ice.
        foreach (var w in c.Wheels) w.ActivePreset = FrictionPreset.Ice;
        c.Seconds(1f);
        Assert.Equal(GameObject.Untagged, c.Ground.groundname);
        Assert.All(c.Wheels, w => Assert.Equal(FrictionPreset.Generic, w.ActivePreset));
    }

    [Fact]
    public void Another_vehicle_on_another_patch_does_not_change_the_players_surface()
    {
        using var c = new Course("");
        GameObject other;
        using (Engine.Current.DeferCreation())
        {
            // The box is 1 m high and centred at −0.5, so its top lies at height 0. It reaches
            // from x = 35 to 45, clear of the player's truck at x = 0.
            StaticBox(new Vector3(40f, -0.5f, -250f), new Vector3(10f, 1f, 10f), "sand patch").GameObject.Tag = "sand";
            other = TruckTemplates.Build(TruckCatalog.Find(TruckCatalog.TrainingTruck)!);
            other.Transform.Position = new Vector3(40f, 1.5f, -250f);
        }
        c.Seconds(2f);
        // Without this the test would also pass if the other truck had never touched its patch and
        // so had nothing to report.
        Assert.True(other.GetComponent<CarController>()!.wheels[0].wc.IsGrounded);
        Assert.Equal(GameObject.Untagged, c.Ground.groundname);
        Assert.All(c.Wheels, w => Assert.Equal(FrictionPreset.Generic, w.ActivePreset));
    }

    [Fact]
    public void A_truck_swapped_in_on_the_same_patch_gets_the_patchs_grip()
    {
        using var c = new Course("sand");
        c.Seconds(1f);
        GameObject fresh;
        using (Engine.Current.DeferCreation())
        {
            fresh = TruckTemplates.Build(TruckCatalog.Find(TruckCatalog.TrainingTruck)!);
            fresh.Transform.Position = new Vector3(10f, 1.2f, -250f);
        }
        GameObject.Destroy(c.Truck);
        // The floor's tag stays "sand" throughout, so the new truck must get its grip because the
        // vehicle changed, not because the surface did.
        c.Ground.currentVehicle = fresh;
        c.Winch.currentCar = fresh;
        c.Seconds(1f);
        Assert.All(fresh.GetComponent<CarController>()!.wheels, w => Assert.Equal(FrictionPreset.Snow, w.wc.ActivePreset));
    }
}

public class SurfaceHintTests
{
    /// <summary>
    /// The second value lists the names of the hint objects expected to be on, separated by commas;
    /// an empty one means none. The "Sand" row pins down that tags are matched by case.
    /// </summary>
    [Theory]
    [InlineData("sand", "Sand Hint")]
    [InlineData("ice", "Mud Hint")]
    [InlineData("water", "Water Hint")]
    [InlineData("winchenable", "Winch Hint,Winch Side Hint,Winch Arrow")]
    [InlineData("towcar", "Tow Hint")]
    [InlineData("gravel", "")]
    [InlineData("Sand", "")]
    public void Each_surface_shows_only_its_own_hints(string tag, string shown)
    {
        using var c = new Course("", hints: true);
        c.Seconds(0.5f);
        var g = c.Ground;
        var all = new[] { g.sandtext, g.mudtext, g.watertext, g.winchtext, g.winchsidetext, g.Arrow, g.Towtext };
        // Sand goes first so that a hint is already showing. The second call must then take it
        // away as well as show its own, which a fresh HUD would not reveal.
        g.checknow("sand");
        g.checknow(tag);
        var expected = shown.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var hint in all)
            Assert.True(hint!.ActiveSelf == expected.Contains(hint.Name), $"{hint.Name} on {tag}");
    }

    [Fact]
    public void Driving_onto_a_patch_shows_its_hint_from_the_wheels_own_ground_query()
    {
        // Nothing calls checknow here: the hint has to come from the wheels finding the tagged
        // floor while frames run.
        using var c = new Course("water", hints: true);
        c.Seconds(1f);
        Assert.True(c.Ground.watertext!.ActiveSelf);
        Assert.False(c.Ground.sandtext!.ActiveSelf);
    }
}

public class MudTests
{
    /// <summary>
    /// The particle system sits on the first child of each water holder, not on the holder itself.
    /// An entry is null if that child has none, and the assertions on it then fail.
    /// </summary>
    static ParticleSystem?[] WaterEmitters(ChainedTyreGameplay t) =>
        t.waterparticles.Select(h => h.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>()).ToArray();

    [Fact]
    public void Mud_builds_up_under_throttle_in_mud_and_washes_off_in_water()
    {
        using var c = new Course("ice");
        var t = c.Tyres;
        c.Seconds(1.5f);
        // Mud lumps come a second after the surface change, throttle or not.
        Assert.All(t.mudmeshtyres, m => Assert.True(m.ActiveSelf));
        // Standing in mud for 1.5 s adds none to the body; that takes throttle, unlike the lumps
        // on the tyres.
        Assert.Equal(0f, c.Mud.mudvalue);

        c.Throttle(true);
        c.Seconds(10f);
        Assert.InRange(c.Mud.mudvalue, 50f, 70f);   // 1 − e^−1 of the way, less the ramp-up of the pedal
        // The index is computed rather than written down because the allowed range of 50 to 70
        // straddles the step from decal 2 to decal 3, just above 62.5.
        Assert.Same(c.Mud.mudtextures[mudtextureScript.TextureIndex(c.Mud.mudvalue)], ChainedTyreGameplay.DecalTexture(t.decalmaterial));
        Assert.Same(t.MudtyreTexture, t.tyrematerial!.Texture);
        Assert.All(t.dirtparticles, p => Assert.True(p.Playing));
        float muddy = c.Mud.mudvalue;

        // The throttle stays down, which washing the body needs. At the rate mud built up, five
        // seconds leave e^−0.5 ≈ 0.61 of it, so 60 would fall to about 36, inside the allowed 30
        // to 42.
        c.Floor.GameObject.Tag = "water";
        c.Seconds(5f);
        Assert.InRange(c.Mud.mudvalue, muddy * 0.5f, muddy * 0.7f);
        Assert.Same(t.Originaltyretexture, t.tyrematerial.Texture);
        Assert.All(t.mudmeshtyres, m => Assert.False(m.ActiveSelf));
        Assert.All(t.dirtparticles, p => Assert.False(p.Playing));
        Assert.All(WaterEmitters(t), p => Assert.True(p!.Playing && p.Count > 0));
    }

    [Fact]
    public void In_water_without_throttle_the_lumps_come_off_but_the_body_stays_muddy()
    {
        using var c = new Course("ice");
        c.Throttle(true);
        c.Seconds(6f);
        c.Throttle(false);
        // Gives the pedal time to come back up before the value is read. Mud still being added
        // after that would break the exact comparison below.
        c.Seconds(1f);
        float muddy = c.Mud.mudvalue;
        var decal = ChainedTyreGameplay.DecalTexture(c.Tyres.decalmaterial);
        // Two missing decals would count as the same, so there must be one before the wash.
        Assert.NotNull(decal);
        c.Floor.GameObject.Tag = "water";
        c.Seconds(3f);
        Assert.Equal(muddy, c.Mud.mudvalue);
        Assert.Same(decal, ChainedTyreGameplay.DecalTexture(c.Tyres.decalmaterial));
        Assert.All(c.Tyres.mudmeshtyres, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void Lumps_follow_the_last_surface_change_a_second_later_even_with_the_wheels_astride_two_patches()
    {
        using var c = new Course("");
        var lumps = c.Tyres.mudmeshtyres;
        // Eighty frames outlast the one-second delay by a third of a second. A timer restarted by
        // each flip would never run out here, and the last flip (i = 79) leaves the floor plain,
        // yet the lumps must be on.
        c.Seconds(1f);
        // Astride mud and plain ground the surface flips every frame; the lumps still come on.
        for (int i = 0; i < 80; i++) { c.Floor.GameObject.Tag = (i & 1) == 0 ? "ice" : "Untagged"; c.T.Frames(1); }
        Assert.All(lumps, m => Assert.True(m.ActiveSelf));

        // Through mud into water within a quarter second: off a second later, with no flash of lumps between.
        c.Floor.GameObject.Tag = "water";
        c.Seconds(1.1f);
        Assert.All(lumps, m => Assert.False(m.ActiveSelf));
        c.Floor.GameObject.Tag = "ice";
        c.Seconds(0.25f);
        c.Floor.GameObject.Tag = "water";
        // Two seconds checked frame by frame. The delay from the mud change would end 45 frames in
        // and that from the water change 60 frames in, so a stale mud timer would show up as a
        // flash between them.
        for (int i = 0; i < 120; i++)
        {
            c.T.Frames(1);
            Assert.All(lumps, m => Assert.False(m.ActiveSelf));
        }
    }

    /// <summary>
    /// The limit is strict: 0.5 gives no spray and 0.51 does. Reverse counts by its size, so −0.8
    /// sprays as well.
    /// </summary>
    [Theory]
    [InlineData("sand", 0.5f, false, false, false)]
    [InlineData("sand", -0.5f, false, false, false)]
    [InlineData("sand", 0.51f, true, false, false)]
    [InlineData("sand", -0.8f, true, false, false)]
    [InlineData("ice", -0.8f, false, true, false)]
    [InlineData("water", 1f, false, false, true)]
    [InlineData("gravel", 1f, false, false, false)]
    public void Sprays_follow_the_surface_while_the_throttle_is_past_half_either_way(string surface, float throttle, bool sand, bool dirt, bool water)
    {
        using var c = new Course(surface);
        c.Hud.Enabled = false;   // hold the throttle where the test puts it
        c.Hud.Acceleration = throttle;
        c.Seconds(1f);
        var t = c.Tyres;
        Assert.All(t.sandparticles, p => Assert.Equal(sand, p.Playing));
        Assert.All(t.dirtparticles, p => Assert.Equal(dirt, p.Playing));
        Assert.All(WaterEmitters(t), p => Assert.Equal(water, p!.Playing));
        // Body mud is held to the same condition as the dirt spray: of these rows only "ice",
        // driven in reverse, may raise it.
        Assert.Equal(dirt, c.Mud.mudvalue > 0f);
    }

    /// <summary>
    /// The index is mud / 25 rounded to the nearest whole number, halves to even: 12.5 gives 0.5
    /// and so 0, 37.5 gives 1.5 and so 2, 62.5 gives 2.5 and so 2. Rounding halves upwards would
    /// make the first 1 and the last 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(12.5f, 0)]
    [InlineData(12.6f, 1)]
    [InlineData(37.5f, 2)]
    [InlineData(62.5f, 2)]
    [InlineData(62.6f, 3)]
    [InlineData(87.5f, 4)]
    [InlineData(99.9f, 4)]
    public void The_decal_steps_by_quarters_with_halves_to_even(float mud, int index)
    {
        Assert.Equal(index, mudtextureScript.TextureIndex(mud));
        using var c = new Course();
        c.Mud.mudvalue = mud;
        c.Mud.assignTexture();
        Assert.Same(c.Mud.mudtextures[index], c.Tyres.MudbodyTexture);
    }

    [Fact]
    public void The_five_decals_run_from_clear_to_mud_that_climbs_from_the_sills()
    {
        var decals = MudTextures.Body;
        Assert.Equal(5, decals.Length);
        // Counts the pixels in rows fromRow up to but not including toRow whose alpha is above 40
        // of 255, so a faint haze does not count as mud.
        static int Covered(Texture2D t, int fromRow, int toRow)
        {
            int n = 0;
            for (int y = fromRow; y < toRow; y++)
                for (int x = 0; x < t.Width; x++)
                    if (t.GetPixel(x, y).A > 40) n++;
            return n;
        }
        int size = MudTextures.DecalSize;
        Assert.Equal(0, Covered(decals[0], 0, size));
        for (int i = 1; i < decals.Length; i++)
            Assert.True(Covered(decals[i], 0, size) > Covered(decals[i - 1], 0, size), $"decal {i} is no muddier than {i - 1}");
        // Rows run downwards on the body, so the last quarter is the sills. The half-muddy decal
        // must have more than three times as many covered pixels there as in its top quarter.
        Assert.True(Covered(decals[2], size * 3 / 4, size) > 3 * Covered(decals[2], 0, size / 4));
        Assert.True(Covered(decals[4], 0, size) > size * size / 2);
    }

    [Fact]
    public void Dust_settles_on_sand_stays_under_mud_leaves_the_mud_value_alone_and_washes_off_in_water()
    {
        using var c = new Course("sand");
        var t = c.Tyres;
        c.Throttle(true);
        c.Seconds(12f);
        Assert.InRange(c.Mud.dustvalue, 0.45f, 0.75f);
        Assert.Equal(0f, c.Mud.mudvalue);
        var dusty = ChainedTyreGameplay.DecalTexture(t.decalmaterial);
        Assert.NotNull(dusty);
        // Compares references, so Dusted has to hand out the same texture again for the same base
        // and step; building a new one at each call would fail here.
        Assert.Same(MudTextures.Dusted(null, c.Mud.DustStep), dusty);

        c.Floor.GameObject.Tag = "ice";
        c.Seconds(6f);
        float dust = c.Mud.dustvalue;
        Assert.True(c.Mud.mudvalue > 20f);
        Assert.InRange(dust, 0.45f, 0.75f);             // mud neither adds dust nor takes it
        Assert.Same(MudTextures.Dusted(c.Mud.mudtextures[mudtextureScript.TextureIndex(c.Mud.mudvalue)], c.Mud.DustStep),
            ChainedTyreGameplay.DecalTexture(t.decalmaterial));

        c.Floor.GameObject.Tag = "water";
        c.Seconds(15f);
        Assert.True(c.Mud.dustvalue < dust * 0.3f);
        // Dust that has faded to step 0 is no longer drawn at all: the body gets the plain mud
        // decal itself back, not a dusted copy of it.
        Assert.Equal(0, c.Mud.DustStep);
        Assert.Same(c.Mud.mudtextures[mudtextureScript.TextureIndex(c.Mud.mudvalue)], ChainedTyreGameplay.DecalTexture(t.decalmaterial));

        c.Floor.GameObject.Tag = "sand";
        c.Seconds(12f);
        // The truck has been dusted again on sand, so this shows that the reset clears dust and
        // not just mud.
        c.Mud.ResetMudvalue();
        c.Seconds(0.1f);
        Assert.Equal(0f, c.Mud.dustvalue);
    }

    [Fact]
    public void The_dusty_decals_lay_more_dust_low_down_and_keep_full_mud_as_it_is()
    {
        var mud = MudTextures.Body;
        const int n = MudTextures.DecalSize;
        // Mean alpha of one pixel row. The checks take row 4 near the top and row n − 4 near the
        // bottom, and each dust step must be denser at the bottom than the one before.
        static float RowAlpha(Texture2D tex, int y) { float a = 0; for (int x = 0; x < n; x++) a += tex.GetPixel(x, y).A; return a / n; }
        for (int step = 1; step <= MudTextures.DustSteps; step++)
        {
            var clean = MudTextures.Dusted(null, step)!;
            Assert.True(RowAlpha(clean, n - 4) > RowAlpha(clean, 4) * 1.5f);
            Assert.True(RowAlpha(clean, 4) > 0f);
            Assert.True(step == 1 || RowAlpha(clean, n - 4) > RowAlpha(MudTextures.Dusted(null, step - 1)!, n - 4));
        }
        // Where the heaviest mud is fully opaque, dust may not alter the pixel, colour included.
        var full = MudTextures.Dusted(mud[4], MudTextures.DustSteps)!;
        for (int i = 0; i < full.Pixels.Length; i++)
            if (mud[4].Pixels[i].A == 255) Assert.Equal(mud[4].Pixels[i], full.Pixels[i]);
        // Dusted can be given its own output: it finds the mud decal underneath again, and step 0
        // returns that very texture. Dust therefore never piles up on a decal that is already
        // dusted.
        Assert.Same(mud[2], MudTextures.Dusted(MudTextures.Dusted(mud[2], 2), 0));
    }

    [Fact]
    public void A_new_truck_and_a_reset_start_clean()
    {
        using var c = new Course("ice");
        c.Throttle(true);
        c.Seconds(4f);
        Assert.True(c.Mud.mudvalue > 20f);
        // The pedal comes up first because the floor is still mud, and driving on would soil the
        // body again after the reset.
        c.Throttle(false);
        c.Seconds(0.5f);
        c.Mud.ResetMudvalue();
        c.Seconds(1.1f);
        Assert.Equal(0f, c.Mud.mudvalue);
        Assert.Same(c.Mud.mudtextures[0], c.Tyres.MudbodyTexture);

        GameObject fresh;
        using (Engine.Current.DeferCreation()) fresh = TruckTemplates.Build(TruckCatalog.Find(TruckCatalog.TrainingTruck)!);
        // No frame runs after the build, so these checks cover the state a truck is created in: no
        // decal at all, rather than the clear first one.
        var t = fresh.GetComponent<ChainedTyreGameplay>()!;
        Assert.Null(ChainedTyreGameplay.DecalTexture(t.decalmaterial));
        Assert.Same(t.Originaltyretexture, t.tyrematerial!.Texture);
        Assert.All(t.mudmeshtyres, m => Assert.False(m.ActiveSelf));
    }
}

public class ChainAndWheelTests
{
    /// <summary>
    /// Ownership is stored for each truck, the on/off switch once for all of them. A truck takes
    /// these keys into account as it is created, so call this before NewTruck.
    /// </summary>
    static void Own(int car, int owned, int selected)
    {
        Keys.CurrentCarId.Set(car);
        Keys.CarChainedTyre.SetInt(car, owned);
        Keys.ChainedCarSelected.Set(selected);
    }

    static GameObject NewTruck()
    {
        GameObject truck;
        using (Engine.Current.DeferCreation())
        {
            truck = TruckTemplates.Build(TruckCatalog.Find(TruckCatalog.TrainingTruck)!);
            truck.Transform.Position = new Vector3(0f, 1.2f, -230f);
        }
        return truck;
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void Chains_show_only_when_owned_for_the_current_truck_and_switched_on(int owned, int selected, bool shown)
    {
        using var c = new Course();
        Own(3, owned, selected);
        var t = NewTruck().GetComponent<ChainedTyreGameplay>()!;
        Assert.Equal(4, t.chaintyres.Length);
        Assert.All(t.chaintyres, chain => Assert.Equal(shown, chain.ActiveSelf));
        // Another truck's tyres are not this one's.
        Keys.CurrentCarId.Set(4);
        // Only the current truck's id has changed. In the first row the switch is still on, so the
        // chains stay hidden for want of ownership.
        Assert.All(NewTruck().GetComponent<ChainedTyreGameplay>()!.chaintyres, chain => Assert.False(chain.ActiveSelf));
    }

    /// <summary>Turns the truck over and drops it from <paramref name="height"/> so its body lands on its roof.</summary>
    static void DropOnRoof(Course c, float height)
    {
        // Speeds are zeroed so that the height alone sets the impact: about 14 m/s from 10 m and 9
        // m/s from 4 m, slightly less in fact because the roof lands before the truck's origin
        // does. Three seconds cover the 1.4 s fall from 10 m and the settling.
        var rb = c.Truck.GetComponent<Rigidbody>()!;
        rb.Position = new Vector3(c.Position.X, height, c.Position.Z);
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        c.Seconds(3f);
    }

    /// <summary>
    /// Found by name, which a wheel carries only once it is lost. A spare still waiting goes by
    /// SpareName and is not counted.
    /// </summary>
    static GameObject[] LooseWheels() => GameObject.FindAllWithTag(GameObject.Untagged).Where(o => o.Name == "Loose Wheel").ToArray();

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    public void A_hard_landing_loses_one_of_the_first_three_wheels_once(int owned, int selected, bool chained)
    {
        using var log = new LogCapture();
        using var c = new Course();
        Own(0, owned, selected);
        // The course's truck was built before the keys were set, so its chains are brought in line
        // by hand.
        c.Tyres.chaintyresdisable();
        if (ChainedTyreGameplay.ShowsChains()) c.Tyres.chaintyresenable();
        c.Seconds(1f);
        DropOnRoof(c, 10f);

        var lost = c.Tyres.Tyres.Select((w, i) => (w, i)).Where(p => !p.w.ActiveSelf).Select(p => p.i).ToArray();
        var a = Assert.Single(lost);
        Assert.InRange(a, 0, 2);
        Assert.True(c.Tyres.tyrebreak);
        Assert.Contains(log.Lines, l => l == "tyreno break" + a);
        Assert.True(c.Hud.youlostawheel!.ActiveSelf);
        var loose = Assert.Single(LooseWheels());
        // The wheel on the ground shows chains only if the truck was wearing them when it lost it.
        Assert.Equal(chained, loose.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(c.Tyres.chaintyres[a].ActiveInHierarchy);
        // The truck stands on the wheels it has left: the lost corner no longer holds it up.
        Assert.Equal(3, c.Wheels.Count(w => w.IsActiveAndEnabled));

        // The same drop again costs nothing while tyrebreak is set. Only after tyrebreakreactive
        // clears the way does a third drop shed a second wheel.
        DropOnRoof(c, 10f);
        Assert.Single(LooseWheels());
        Assert.Single(c.Tyres.Tyres, w => !w.ActiveSelf);

        c.Tyres.tyrebreakreactive();
        DropOnRoof(c, 10f);
        Assert.Equal(2, LooseWheels().Length);
    }

    [Fact]
    public void The_first_lost_wheel_is_the_spare_parked_with_the_truck_and_comes_in_where_the_wheel_was_at_its_speed()
    {
        using var c = new Course();
        c.Seconds(0.5f);
        var spare = GameObject.Find(ChainedTyreGameplay.SpareName)!;
        var spareBody = spare.GetComponent<Rigidbody>()!;
        var parkedAt = spare.Transform.Position;
        // Out of sight and out of play while the truck drives past.
        c.Throttle(true);
        c.Seconds(2f);
        Assert.True(spareBody.Parked);
        Assert.False(spare.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(parkedAt, spare.Transform.Position);
        Assert.Empty(LooseWheels());

        var truck = c.Truck.GetComponent<Rigidbody>()!;
        var speed = truck.Velocity;
        // With a truck near rest, a wheel simply dropped without speed would pass the comparison
        // further down.
        Assert.True(speed.Length() > 3f, $"the truck only reached {speed}");
        // Called directly instead of through a crash, so no frame passes before the checks and the
        // wheel's position can be compared exactly.
        c.Tyres.Tyre_breaking();
        int a = Array.FindIndex(c.Tyres.Tyres, w => !w.ActiveSelf);
        var loose = Assert.Single(LooseWheels());
        Assert.Same(spare, loose);
        Assert.Null(GameObject.Find(ChainedTyreGameplay.SpareName));
        Assert.False(spareBody.Parked);
        Assert.True(loose.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(c.Tyres.chaintyres[a].Transform.Position, loose.Transform.Position);
        // It keeps the truck's speed, flung a little outward and up.
        Assert.True(Vector3.Distance(spareBody.Velocity, speed) < 3.5f, $"loose at {spareBody.Velocity}, truck at {speed}");
        // On the ground, rolling or lying, and in play: a ray from above meets it.
        c.Seconds(3f);
        Assert.True(Physics.Raycast(loose.Transform.Position + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit));
        Assert.Same(loose, hit.Collider.GameObject);
        Assert.InRange(loose.Transform.Position.Y, 0f, 1f);
    }

    [Fact]
    public void A_truck_that_goes_takes_its_unused_spare_and_leaves_a_lost_wheel_lying()
    {
        using (var c = new Course())
        {
            c.Seconds(0.5f);
            Assert.NotNull(GameObject.Find(ChainedTyreGameplay.SpareName));
            // The spare is an object of its own, so it must be removed along with the truck. A
            // wheel already lost, as in the second half, no longer belongs to the truck and has to
            // outlive it.
            GameObject.Destroy(c.Truck);
            c.Seconds(0.1f);
            Assert.Null(GameObject.Find(ChainedTyreGameplay.SpareName));
        }
        using (var c = new Course())
        {
            c.Seconds(0.5f);
            c.Tyres.Tyre_breaking();
            GameObject.Destroy(c.Truck);
            c.Seconds(0.5f);
            Assert.Single(LooseWheels());
        }
    }

    [Fact]
    public void A_landing_under_the_limit_keeps_every_wheel()
    {
        using var log = new LogCapture();
        using var c = new Course();
        c.Seconds(1f);
        DropOnRoof(c, 4f);
        // The logged line shows that the landing was weighed and found too light. Without it the
        // test would pass even if the impact had never been noticed.
        Assert.Contains(log.Lines, l => l.EndsWith("numcheck"));
        Assert.False(c.Tyres.tyrebreak);
        Assert.All(c.Tyres.Tyres, w => Assert.True(w.ActiveSelf));
        Assert.Empty(LooseWheels());
    }
}
