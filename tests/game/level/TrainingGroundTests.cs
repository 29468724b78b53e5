/*
 * Tests the training scene, which two stored flags open as the tuning screen, the training ground
 * or free roam with its truck list. The scene tests open it through TuningKit.Open, whose
 * beforeOpen step stores ownership and video counts before the scene reads them. They then call
 * HUD and card methods directly or inject keys and clicks, run frames, and check panels, stored
 * keys and the advert counter. Hud and Car read shared statics at each use, so Car gives the new
 * truck once a swap has happened.
 */
using System.Numerics;
using Platform;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.World;

namespace GameTests.Level;

public class TrainingGroundTests
{
    static InputManagerTraining Hud => InputManagerTraining.imt ?? throw new Xunit.Sdk.XunitException("no training HUD");
    /// <summary>
    /// Looked up afresh at each use, so a test that compares trucks across a swap has to keep the
    /// old one in a local first.
    /// </summary>
    static GameObject Car => LevelCarLoader.Instance?.ActiveCar ?? throw new Xunit.Sdk.XunitException("no truck");

    /// <summary>
    /// The tuning flag wins: with 1 and 1 the tuning screen still opens. Only when it is 0 does the
    /// free roam flag choose between the two grounds.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "tuning", "Pickup_Ranch")]
    [InlineData(1, 1, "tuning", "Pickup_Ranch")]
    [InlineData(0, 0, "training", "Jeep_New")]
    [InlineData(0, 1, "free roam", "Pickup_Ranch")]
    public void The_stored_flags_choose_the_screen_the_ground_and_the_truck(int tuning, int freeRoam, string screen, string truck)
    {
        using var t = TuningKit.Open(tuning, freeRoam);
        var hud = Hud;
        Assert.Equal(screen == "tuning", hud.TuningUI!.ActiveSelf);
        Assert.Equal(screen != "tuning", hud.DrivingUI!.ActiveSelf);
        // On the tuning screen this line and the next both expect false, so neither ground may be
        // active there.
        Assert.Equal(screen == "training", hud.ground1!.ActiveSelf);
        Assert.Equal(screen == "free roam", hud.ground2!.ActiveSelf);
        Assert.False(hud.TrainingCompleteUI!.ActiveSelf);
        Assert.Equal(truck, Car.Name);
        Assert.Equal(screen == "free roam", CarSelectionScript.css != null);
        if (screen != "tuning")
        {
            var slot = (screen == "training" ? hud.ground1 : hud.ground2).GetComponent<GroundSlot>()!;
            Assert.Null(slot.Error);
            // The truck stands on its ground, at the ground's spawn point.
            var cp = slot.Built!.Spawn.Position;
            // Only X and Z are compared, so the truck's height over the spawn point does not
            // count.
            Assert.InRange(Vector2.Distance(new(cp.X, cp.Z), new(Car.Transform.Position.X, Car.Transform.Position.Z)), 0f, 1f);
        }
    }

    [Theory]
    [InlineData(TuningScene.TrainingFile)]
    [InlineData(TuningScene.FreeRoamFile)]
    public void Both_grounds_read_and_hold_every_kind_of_surface(string file)
    {
        using var log = new LogCapture();
        // The file is read without opening a scene, so a failure points at the level file itself
        // and carries the loader's error text.
        var result = LevelFile.Load(Path.Combine(LevelFile.Folder, file));
        Assert.True(result.Ok, result.Error);
        var tags = result.Data!.Surfaces.Select(s => s.Tag).ToHashSet();
        Assert.Superset(tags, new HashSet<string>(LevelNames.SurfaceTags));
    }

    [Fact]
    public void The_finish_shows_the_complete_panel_each_time_and_the_advert_only_the_first()
    {
        using var t = TuningKit.Open(tuning: 0, freeRoam: 0);
        var ads = TuningKit.AddAdverts();
        var hud = Hud;
        var finish = GameObject.Find(LevelBuilder.FinishName)!.Transform.Position;
        var start = Car.Transform.Position;
        var body = Car.GetComponent<Rigidbody>()!;

        // The body is put 1.2 m above the finish so that it drops onto it instead of starting
        // inside the ground.
        body.Position = finish + Vector3.UnitY * 1.2f;
        t.FramesUntil(() => hud.TrainingCompleteUI!.ActiveSelf, limit: 120);
        Assert.False(hud.DrivingUI!.ActiveSelf);
        Assert.False(hud.TuningUI!.ActiveSelf);
        Assert.Equal(1, ads.Interstitials);
        Assert.False(ads.videoenable);
        Assert.Equal(0, Keys.TotalCoinsGame.Get());   // no coins for training

        // The panel is hidden by hand so that its second showing can be seen. The truck also has
        // to leave the finish for some frames, so that coming back is a new arrival.
        hud.TrainingCompleteUI!.SetActive(false);
        body.Position = start + Vector3.UnitY * 1.2f;
        t.Frames(10);
        body.Position = finish + Vector3.UnitY * 1.2f;
        t.FramesUntil(() => hud.TrainingCompleteUI!.ActiveSelf, limit: 120);
        Assert.Equal(1, ads.Interstitials);
    }

    [Fact]
    public void A_lost_wheel_in_free_roam_brings_the_panel_a_second_later_and_a_new_truck_drives_on()
    {
        // Truck 0 has to be owned, or choosing its card further down would ask for a video instead
        // of swapping the truck.
        using var t = TuningKit.Open(tuning: 0, freeRoam: 1, beforeOpen: () => { Keys.Car.SetInt(0, 1); Keys.Car.SetInt(1, 1); });
        var ads = TuningKit.AddAdverts();
        var hud = Hud;
        // Set to something other than 1 first, so that the full slider checked below can only come
        // from the two calls that follow.
        hud.slider!.Value = 0.3f;
        hud.youlost_txtenable();
        hud.youlostwheel();
        Assert.True(hud.youlostawheel!.ActiveSelf);
        Assert.Equal(1f, hud.slider.Value);
        // 50 frames are about 0.83 s, still short of the second; 15 more make about 1.08 s, just
        // past it.
        t.Frames(50);
        Assert.False(hud.wheellostUI!.ActiveSelf);
        t.Frames(15);
        Assert.True(hud.wheellostUI!.ActiveSelf);
        Assert.False(hud.DrivingUI!.ActiveSelf);
        Assert.Equal(1, ads.Interstitials);

        var old = Car;
        var at = old.Transform.Position;
        Card(0).CarSelected();
        t.Frames(1);
        Assert.False(hud.wheellostUI.ActiveSelf);
        Assert.True(hud.DrivingUI.ActiveSelf);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Jeep_New", Car.Name);
        Assert.Equal("Jeep_New", Keys.CarName.Get());
        Assert.Equal(0, Keys.CurrentCarId.Get());
        // The new truck appears where the old one stood, raised by the spawn height. The 0.6 m
        // leaves room for its fall during the frame already run.
        Assert.InRange(Vector3.Distance(at + Vector3.UnitY * LevelCarLoader.SpawnHeight, Car.Transform.Position), 0f, 0.6f);
        // These 300 frames are five seconds by themselves, and 66 have already run since the
        // message came up, so its time is surely over.
        t.Frames(300);
        Assert.False(hud.youlostawheel.ActiveSelf);   // the message goes after five seconds
    }

    /// <summary>
    /// The card's index is also the truck's number in the stored keys. The list exists only in free
    /// roam, so this fails on the other screens.
    /// </summary>
    static mycarscript Card(int carno) =>
        CarSelectionScript.css!.mycars[carno]!.GetComponent<mycarscript>()!;

    [Fact]
    public void A_locked_truck_asks_for_a_video_and_unlocks_on_its_last_one()
    {
        using var t = TuningKit.Open(tuning: 0, freeRoam: 1, beforeOpen: () =>
        {
            Keys.Car.SetInt(1, 1);
            // The stored number counts the videos still to watch: 2 left of 5 makes the card read
            // 3/5.
            Keys.Watchavideo.SetInt(3, 2);
        });
        var ads = TuningKit.AddAdverts();
        var card = Card(3);
        t.Frames(1);
        Assert.True(card.watchavideo!.ActiveSelf);
        Assert.Equal("3/5", card.watchedvideos!.Text);
        Assert.True(Card(1).Selected!.ActiveSelf);
        Assert.False(Card(0).Selected!.ActiveSelf);

        var truck = Car;
        card.CarSelected();
        // The choice is stored although the truck is locked. The watchedvideo calls below take no
        // truck number, yet credit this same truck.
        Assert.Equal(3, Keys.SelectCarNo.Get());
        Assert.Equal(1, ads.Interstitials);
        Assert.True(ads.VideoEnableAtLastShow);
        Assert.Same(truck, Car);            // no swap to a truck not owned

        // Takes the count from 2 to 1, which is not enough to own the truck; the second call uses
        // up the last video and unlocks it.
        CarSelectionScript.css!.watchedvideo();
        Assert.Equal(1, Keys.Watchavideo.GetInt(3));
        Assert.False(Keys.Car.IsOne(3));
        CarSelectionScript.css!.watchedvideo();
        Assert.True(Keys.Car.IsOne(3));
        t.Frames(1);
        Assert.False(card.watchavideo.ActiveSelf);
        // 4/5 is the text for one video left; the video that unlocks the truck does not move the
        // label on to 5/5.
        Assert.Equal("4/5", card.watchedvideos.Text);
    }

    [Fact]
    public void Without_an_advert_manager_a_locked_truck_only_records_the_choice()
    {
        // Opened before the engine and so disposed after it, which lets the log cover the scene's
        // opening as well as the click.
        using var log = new LogCapture();
        using var t = TuningKit.Open(tuning: 0, freeRoam: 1);
        Card(5).CarSelected();
        t.Frames(1);
        Assert.Equal(5, Keys.SelectCarNo.Get());
        Assert.True(Card(5).watchavideo!.ActiveSelf);
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed"));
    }

    [Fact]
    public void Keys_move_the_list_cursor_scroll_it_and_pick_the_card()
    {
        // Truck 7 is owned so that picking its card really swaps the truck.
        using var t = TuningKit.Open(tuning: 0, freeRoam: 1, beforeOpen: () => Keys.Car.SetInt(7, 1));
        var list = GameObject.FindObjectOfType<TruckCardList>()!;
        Assert.Equal(0, list.First);
        // Each pass is a full press and release, so seven passes are seven steps, from card 0 to
        // card 7. The list has to scroll to First 2 to keep the cursor's card on show.
        for (int i = 0; i < 7; i++) { Input.InjectKey(Key.E, true); t.Frames(1); Input.InjectKey(Key.E, false); t.Frames(1); }
        Assert.Equal(7, list.cursor);
        Assert.Equal(2, list.First);
        Assert.True(list.cards[7].GameObject.ActiveSelf);
        Assert.False(list.cards[0].GameObject.ActiveSelf);
        Input.InjectKey(Key.F, true); t.Frames(1); Input.InjectKey(Key.F, false); t.Frames(2);
        Assert.Equal(TruckCatalog.All[7].Name, Car.Name);
    }
    /// <summary>
    /// A winch anchor seen through the LOCK button gets no ring there (a click on it is the button's, and pulls
    /// nothing); in open view it gets its ring, and a click on it starts the pull.
    /// </summary>
    [Fact]
    public void An_anchor_behind_a_hud_button_gets_no_ring_and_a_click_on_the_button_pulls_nothing()
    {
        using var t = TuningKit.Open(0, 0, "Jeep_New");
        t.Frames(60);
        var anchors = new List<GameObject>();
        GameObject.FindAllWithTag(TruckGame.Vehicle.winchSelect.AnchorTag, anchors);
        Assert.NotEmpty(anchors);
        // With one anchor left active, any ring that shows can only be that anchor's.
        foreach (var other in anchors.Skip(1)) other.SetActive(false);
        var anchor = anchors[0];
        var marks = GameObject.FindObjectOfType<TruckGame.Vehicle.WinchAnchorMarks>()!;
        var lockButton = GameObject.Find("Diff Lock")!.GetComponent<Platform.UI.Widget>()!;
        Assert.True(lockButton.GameObject.ActiveInHierarchy, "the training truck has no LOCK button");
        var window = Input.WindowSize;
        // Stands the anchor 20 m out along the line through a point of the window, its ring on that line.
        Vector2 Put(Vector2 reference)
        {
            // The camera ray and the injected mouse both work in window pixels, while widget
            // rectangles are in reference units, so the point is converted once and returned for
            // the click.
            var px = UiScale.ReferenceToWindow(reference, window);
            var (origin, dir) = Camera.Main!.ScreenPointToRay(px, window);
            anchor.Transform.Position = origin + dir * 20f - Vector3.UnitY * TruckGame.Vehicle.WinchAnchorMarks.RingHeight;
            t.Frames(2);
            return px;
        }
        // A Rect holds its position in X and Y and its size in Z and W, so half the size is added
        // to reach the centre.
        var r = lockButton.Rect;
        var onLock = Put(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f));
        Assert.DoesNotContain(marks.rings, ring => ring.GameObject.ActiveSelf);
        Input.InjectMouse(onLock, true);
        t.Frames(2);
        Input.InjectMouse(onLock, false);
        t.Frames(2);
        // The pattern is false both when the truck has no such component and when it has one that
        // is switched off; either means no pull.
        Assert.False(Car.GetComponent<TruckGame.Vehicle.MoveTowardsObject>() is { Enabled: true }, "a click on LOCK started a pull");

        var root = Platform.UI.UiSystem.RootSize;
        var open = Put(new Vector2(root.X * 0.5f, root.Y * 0.3f));
        // The counter-check: at the same 20 m the ring does show, so its absence before came from
        // the button and not from the distance.
        Assert.Contains(marks.rings, ring => ring.GameObject.ActiveSelf);
        Input.InjectMouse(open, true);
        t.Frames(2);
        Input.InjectMouse(open, false);
        t.Frames(2);
        Assert.True(Car.GetComponent<TruckGame.Vehicle.MoveTowardsObject>() is { Enabled: true }, "a click on the anchor started no pull");
    }

    /// <summary>
    /// Free roam's truck list and its TRUCKS button lie clear of the HUD's buttons (the gear column, the pedals,
    /// MAP, the camera) at any interface scale: the list keeps a menu's size while the HUD grows, so the HUD gives way.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 150)]
    [InlineData(1280, 720, 200)]
    [InlineData(1024, 600, 150)]
    public void The_free_roam_truck_list_lies_clear_of_the_hud_buttons(int w, int h, int percent)
    {
        using var t = TuningKit.Open(0, 1);
        t.Backend.SetWindowSize(w, h);
        // The scale is static and would carry over into other tests, which is why it is put back
        // to 1 even when an assertion fails.
        UiScale.User = percent / 100f;
        try
        {
            t.Frames(30);
            // Runs the layout once more so that the rectangles read next match the new window and
            // scale.
            Platform.UI.UiSystem.Layout(t.Engine);
            AssertListClearOfButtons();
        }
        finally { UiScale.User = 1f; }
    }

    static void AssertListClearOfButtons()
    {
        Vector4 RectOf(string name) => GameObject.Find(name)?.GetComponent<Platform.UI.Widget>()?.Rect
            ?? throw new Xunit.Sdk.XunitException($"no {name}");
        // Rectangles that only touch count as apart: one from 0 to 100 and another starting at 100
        // do not overlap.
        static bool Apart(Vector4 a, Vector4 b) => a.X >= b.X + b.Z || b.X >= a.X + a.Z || a.Y >= b.Y + b.W || b.Y >= a.Y + a.W;
        foreach (var list in new[] { "Truck Cards", "Trucks Toggle" })
            foreach (var button in new[] { "Diff Lock", "Low Range", "Gear", "Gear Letter Kept", "Brake", "Accelerator", "Map Button", "Camera" })
            {
                // A button that is missing or hidden cannot be covered, so it is skipped. The two
                // list widgets get no such leave: RectOf throws if one is missing.
                if (GameObject.Find(button) is not { ActiveInHierarchy: true }) continue;
                Assert.True(Apart(RectOf(list), RectOf(button)), $"{button} {RectOf(button)} lies over {list} {RectOf(list)}");
            }
    }
}

/// <summary>
/// Checks the tow hint in the training scene by backing the truck onto the spot that triggers it,
/// then switching to the tuning screen.
/// </summary>
public class TrainingHintTests
{
    [Fact]
    public void Backing_onto_the_training_tow_spot_shows_its_hint_and_the_tuning_screen_hides_it()
    {
        using var t = GameTests.Kit.TuningKit.Open(0, 0);
        var ground = GameObject.FindWithTag(TruckGame.Tags.GroundChange)!.GetComponent<TruckGame.Vehicle.GroundChange>()!;
        Assert.NotNull(ground.mudtext);
        Assert.NotNull(ground.winchtext);
        var hint = ground.Towtext ?? throw new Xunit.Sdk.XunitException("the training HUD has no tow hint");
        Input.InjectKey(Key.S, true);
        bool seen = false;
        // Looks after each frame, for at most 40 (about two thirds of a second), and stops at the
        // first sight, so a hint shown only briefly still counts.
        for (int i = 0; i < 40 && !seen; i++) { t.Frames(1); seen = hint.ActiveInHierarchy; }
        Input.InjectKey(Key.S, false);
        Assert.True(seen);
        InputManagerTraining.imt!.Tuning();
        t.Frames(1);
        // ActiveInHierarchy is also false when a parent is switched off, so it does not matter
        // whether the hint or the panel around it was hidden.
        Assert.False(hint.ActiveInHierarchy);
    }

}
