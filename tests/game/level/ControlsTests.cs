/*
 * Checks the driving controls and the HUD around them by running the real components in a small
 * engine. Tests that need frames create their own TestEngine, add the component under test to a
 * new GameObject, call the handler a button would call, step whole frames and read the public
 * state. Ramp does this for values that change frame by frame. The steering key and pause tests
 * instead open complete scenes and inject keys, so the path from key to HUD is covered too. Stored
 * choices go through Keys, which must be set before the scene or component that reads them starts.
 */
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Level;

public class ControlsTests
{
    /// <summary>
    /// Records a HUD value after each of a number of frames. The optional before step sets the
    /// starting value, then hold presses or releases a button once, and only then do frames run. So
    /// seen[0] is the value after one frame and seen[i] the value after i + 1 frames, never the
    /// starting value itself.
    /// </summary>
    static float[] Ramp(Func<InputManager_, float> value, Action<InputManager_> hold, int frames, Action<InputManager_>? before = null)
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        hud.Tuning = true;
        before?.Invoke(hud);
        hold(hud);
        var seen = new float[frames];
        for (int i = 0; i < frames; i++) { t.Frames(1); seen[i] = value(hud); }
        return seen;
    }

    [Fact]
    public void Holding_the_accelerator_ramps_by_a_tenth_a_frame_and_stops_at_one()
    {
        // Index 4 is five frames of 0.1, so 0.5, and index 9 is ten frames, so 1. The two frames
        // beyond that are there to show the cap.
        var seen = Ramp(h => h.Acceleration, h => h.accel_down(), 12);
        Assert.Equal(0.1f, seen[0], 5);
        Assert.Equal(0.5f, seen[4], 5);
        Assert.Equal(1f, seen[9], 4);
        Assert.Equal(seen[9], seen[11]);          // no longer grows after ten frames
        Assert.True(seen[9] >= 1f - 1e-4f);
    }

    [Fact]
    public void Releasing_returns_to_zero_by_a_fifth_a_frame_clamped()
    {
        // From 1, steps of 0.2 reach zero on the fifth frame; the sixth shows that the release
        // does not run on into braking. The values are rounded because repeated float steps of 0.2
        // are not exact.
        var seen = Ramp(h => h.Acceleration, h => h.Brake_Accel_Release(), 6, h => h.Acceleration = 1f);
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Braking_from_full_throttle_falls_to_minus_one()
    {
        // Full throttle to full brake is a distance of 2, at 0.1 a frame 20 frames, which is index
        // 19. Two more frames show that it stays there.
        var seen = Ramp(h => h.Acceleration, h => h.brake_down(), 22, h => h.Acceleration = 1f);
        Assert.Equal(0.9f, seen[0], 4);
        Assert.Equal(-1f, seen[19], 3);
        Assert.Equal(seen[19], seen[21]);
    }

    [Fact]
    public void Pedal_animations_spring_back_accelerator_in_two_frames_brake_in_four()
    {
        // Steps of 0.5 and 0.25 are exact in binary, so these two series are compared without
        // rounding. The last frame of each shows that the animation rests at zero.
        var accel = Ramp(h => h.animaccelval, h => h.Brake_Accel_Release(), 3, h => h.animaccelval = 1f);
        Assert.Equal(new[] { 0.5f, 0f, 0f }, accel);
        var brake = Ramp(h => h.animBrakeval, h => h.Brake_Accel_Release(), 5, h => h.animBrakeval = 1f);
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 0f }, brake);
    }

    [Fact]
    public void Steering_release_from_full_left_ends_at_exactly_zero_and_driver_pose_goes_past_one()
    {
        var turns = Ramp(h => h.Turns, h => h.Left_Right_Release(), 6, h => h.Turns = -1f);
        Assert.Equal(new[] { -0.8f, -0.6f, -0.4f, -0.2f, 0f, 0f }, turns.Select(v => MathF.Round(v, 4)));
        // Index 13 is the pose after 14 frames. It has passed one by then, yet two frames later it
        // is unchanged, so the pose has a limit of its own, apart from that of the steering value.
        var pose = Ramp(h => h.driveranim, h => h.Right_down(), 16);
        Assert.Equal(1.05f, pose[13], 3);
        Assert.Equal(pose[13], pose[15]);
    }

    [Fact]
    public void Opposite_buttons_clear_each_other()
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        // No frame runs between the presses and the checks, so the button handlers themselves must
        // clear the opposite flag; leaving that to the next update would fail here.
        hud.accel_down(); hud.brake_down();
        Assert.True(hud._Brake && !hud._Acceleration);
        hud.Left_down(); hud.Right_down();
        Assert.True(hud._Right && !hud._Left);
    }

    /// <summary>A key pressed while the other is still held steers once that one comes up, whichever way round.</summary>
    [Theory]
    [InlineData(Key.D, Key.A, -1f)]
    [InlineData(Key.A, Key.D, 1f)]
    public void Rolling_from_one_steering_key_to_the_other_steers_the_new_way(Key first, Key then, float way)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_New");
        Keys.CurLev.Set(0);
        Keys.Control.Set(TruckGame.Settings.GUISetting.StyleButtons);
        t.Engine.Swap(SceneNames.Game);
        t.Frames(5);
        // With D first and A second, both are down for one frame, then D comes up while A stays
        // held. The 15 frames that follow must bring the steering all the way to -1, with no new
        // press of A to trigger it.
        Input.InjectKey(first, true);
        t.Frames(5);
        Input.InjectKey(then, true);
        t.Frames(1);
        Input.InjectKey(first, false);
        t.Frames(15);
        Assert.Equal(way, InputManager_.im!.Turns, 3);
        Input.InjectKey(then, false);
    }

    [Fact]
    public void Task_messages_are_exclusive_and_set_the_tow_button()
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        GameObject Make(string n) => new GameObject(n);
        hud.towtxt = Make("tow"); hud.toofartxt = Make("far"); hud.tooclosetxt = Make("close");
        hud.Towfinishtxt = Make("done"); hud.TakeReversetxt = Make("reverse"); hud.reachtimetxt = Make("time");
        hud.TowButton = Make("button");
        // The tow message comes first so that the next call has something to undo: it must hide
        // that message and switch the tow button off again.
        hud.towtxtdisplay();
        Assert.True(hud.TowButton.ActiveSelf);
        hud.toofartxtdisplay();
        var shown = new[] { hud.towtxt, hud.toofartxt, hud.tooclosetxt, hud.Towfinishtxt, hud.TakeReversetxt, hud.reachtimetxt }
            .Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(new[] { "far" }, shown);
        Assert.False(hud.TowButton.ActiveSelf);
    }

    /// <summary>
    /// Distances are shown in tenths, rounded up, so 12.34 reads 12.4. As floats, 0.8 and 0.3 lie a
    /// hair above their decimal values, and the rounding must still give 0.8 and 0.3, not 0.9 and
    /// 0.4.
    /// </summary>
    [Theory]
    // metres outside the hitch window, too close?, the text under the message ("" hidden)
    [InlineData(0.8f, false, "BACK UP 0.8 M")]
    [InlineData(0.01f, false, "BACK UP 0.1 M")]     // rounded up: it never says 0.0 while still outside
    [InlineData(12.34f, false, "BACK UP 12.4 M")]
    [InlineData(0.3f, true, "TOO CLOSE 0.3 M")]
    [InlineData(float.NaN, false, "")]
    public void The_tow_distance_says_how_far_the_tow_point_is_from_the_hitch_window(float metres, bool tooClose, string text)
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        hud.towDistance = new GameObject("distance").AddComponent<Platform.UI.Label>();
        hud.ShowTowDistance(2f, !tooClose);   // something else shown first: the text must follow the change
        hud.ShowTowDistance(metres, tooClose);
        // A hidden label counts as empty text, so the NaN row asks for no visible message while
        // the other rows need the label to be active.
        Assert.Equal(text, hud.towDistance.GameObject.ActiveSelf ? hud.towDistance.Text : "");
    }

    [Fact]
    public void The_lost_wheel_message_hides_five_seconds_after_each_call()
    {
        // Each call keeps its own five seconds. The first check comes 120 + 182 = 302 frames after
        // the first call but only 182 after the second, so a second call that restarted the wait
        // would leave the message up. It is then shown by hand to give the second wait something
        // to hide, 182 + 120 = 302 frames after its call.
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        hud.youlostawheel = new GameObject("lost");
        hud.youlost_txtenable();
        t.Frames(120);
        hud.youlost_txtenable();
        t.Frames(182);   // 5.03 s after the first call
        Assert.False(hud.youlostawheel.ActiveSelf);
        hud.youlostawheel.SetActive(true);
        t.Frames(120);   // 5.03 s after the second call
        Assert.False(hud.youlostawheel.ActiveSelf);
    }

    [Fact]
    public void The_hud_shows_only_the_stored_level_or_the_nearest_that_exists()
    {
        using var t = new TestEngine();
        Keys.CurLev.Set(3);
        var levels = Enumerable.Range(0, 5).Select(i => new GameObject("Level " + i)).ToArray();
        var hudObj = new GameObject("hud");
        // The object is inactive while the component is added and its level list filled in, so
        // that activating it finds the list ready. The check follows at once, without a frame.
        hudObj.SetActive(false);
        var hud = hudObj.AddComponent<InputManager_>();
        hud.All_Levels = levels;
        hudObj.SetActive(true);
        Assert.Equal(new[] { false, false, false, true, false }, levels.Select(l => l.ActiveSelf));
        Assert.Equal(0, Keys.FromGame.Get());

        // An index past either end gives the end level. Where the wanted entry is null and both
        // neighbours are equally near, as 1 and 3 are to 2, the lower one wins; with no level at
        // all the answer is -1.
        Assert.Equal(4, InputManager_.NearestLevel(levels, 40));
        Assert.Equal(0, InputManager_.NearestLevel(levels, -2));
        Assert.Equal(1, InputManager_.NearestLevel(new GameObject?[] { null, levels[1], null, levels[3] }, 2));
        Assert.Equal(-1, InputManager_.NearestLevel(new GameObject?[] { null, null }, 0));
    }

    /// <summary>
    /// The next view is the stored one plus one, going back to 0 after the last: with three views 2
    /// leads to 0, and a single view leads to itself.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(2, 7, 1)]   // a stored view this level lacks falls back to view 0 first
    public void The_camera_button_steps_through_the_views_and_stores_the_choice(int views, int stored, int expected)
    {
        using var t = new TestEngine();
        Keys.Cam.Set(stored);
        var cams = Enumerable.Range(0, views).Select(i => new GameObject("view " + i)).ToList();
        var sel = new GameObject("sel").AddComponent<CamSelecter>();
        sel.camList = cams;
        t.Frames(1);
        new GameObject("button").AddComponent<CamSelectButton>().OnClick();
        Assert.Equal(expected, Keys.Cam.Get());
        // Exactly one view may be active, and it must be the one just stored.
        Assert.Equal(new[] { expected }, cams.Select((c, i) => (c, i)).Where(p => p.c.ActiveSelf).Select(p => p.i));
    }

    [Fact]
    public void A_second_damage_report_replaces_the_shake_time_left()
    {
        // The second report comes while the first shake is still running. Its shake must last
        // beyond 59 frames and be over by 63, so the new time neither adds to the old nor gives
        // way to it. Once it ends, the camera must be back at its original position exactly.
        using var t = new TestEngine();
        var shake = new GameObject("cam").AddComponent<CameraShake>();
        CarDamage.RaiseDamage(3f);
        t.Frames(60);
        CarDamage.RaiseDamage(1f);
        t.Frames(59);
        Assert.True(shake.shakeDuration > 0f);
        t.Frames(4);
        Assert.Equal(0f, shake.shakeDuration);
        Assert.Equal(shake.originalPos, shake.Transform.LocalPosition);
    }

    /// <summary>
    /// A plain average of 350 and 10 would be 180. The short way gives a multiple of 360, and the
    /// wrap with the remainder turns either form, 0 or 360, into 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]     // across 0/360 the short way
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    public void Tilt_easing_takes_the_short_way_round(float from, float to, float t, float expected) =>
        Assert.Equal(expected, MathUtil.Wrap360(gyroCamera.LerpAngle(from, to, t)) % 360f, 3);

    [Fact]
    public void The_strip_scroller_moves_per_frame_so_twice_the_frame_rate_scrolls_twice_as_far()
    {
        // Runs one second of game time at either rate, as fps frames of 1 / fps each. A scroll
        // scaled by frame time would cover the same distance in both runs and fail the comparison.
        // The offset goes negative, hence the sign change.
        float Scrolled(int fps)
        {
            using var t = new TestEngine();
            var obj = new GameObject("strip");
            var r = obj.AddComponent<MeshRenderer>();
            r.Material = new Material(Color.White);
            obj.AddComponent<Offset_>();
            t.Frames(fps, 1f / fps);
            return -r.Material.TextureOffset.X;
        }
        Assert.Equal(2f * Scrolled(30), Scrolled(60), 3);
    }

    /// <summary>
    /// Every driving mode shows LOW for a truck that has a low range, and pausing hides every driving control, the
    /// gear buttons beside the fading pedals included.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Game)]
    [InlineData("Mission_01")]
    [InlineData("Bonus_01")]
    [InlineData("FreeDrive_1")]
    [InlineData("Forest_Map_01")]
    public void Pause_hides_the_low_range_and_diff_lock_buttons_with_the_pedals(string scene)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_New");
        Keys.CurLev.Set(0);
        t.Engine.Swap(scene);
        t.Frames(20);
        Assert.True(GameObject.Find("Low Range")?.ActiveInHierarchy, $"no LOW button while driving {scene}");
        // Its caption greys while the range is off, as the lit button's goes white.
        var lights = GameObject.FindObjectOfType<GearboxIndicators>()!;
        Assert.Equal("LOW", lights.lowLabel?.Text);
        Assert.Equal("LOCK", lights.lockLabel?.Text);
        Input.InjectKey(Key.P, true);
        t.Frames(2);
        Input.InjectKey(Key.P, false);
        t.Frames(2);
        // A control counts as hidden when it is inactive, when a parent is inactive, or when no
        // object of that name is found.
        foreach (var name in new[] { "Accelerator", "Low Range", "Diff Lock" })
            Assert.False(GameObject.Find(name)?.ActiveInHierarchy ?? false, $"{name} shows over the pause panel of {scene}");
    }
}
