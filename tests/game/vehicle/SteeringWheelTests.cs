/*
 * Tests the on-screen steering wheel, direksiyon_v1, alone and linked to the level HUD that turns
 * its angle into steering. Tests of the wheel alone call TurnBy, SpringBack or StepLeftRight by
 * hand, one call for a frame's worth of movement. The linked ones inject keys or the mouse, or set
 * difAngle, then run frames and read Turns and Acceleration from the HUD. The steering style is a
 * stored setting, so it is set before the wheel is made.
 */
using Platform;
using TruckGame.Level;
using TruckGame.Settings;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class SteeringWheelTests
{
    /// <summary>
    /// Needs a live engine. The style is stored first, and one frame runs so that the wheel has
    /// started before a test touches it.
    /// </summary>
    static direksiyon_v1 Wheel(TestEngine t, int style = GUISetting.StyleWheel)
    {
        Keys.Control.Set(style);
        var w = new GameObject("wheel").AddComponent<direksiyon_v1>();
        t.Frames(1);
        return w;
    }

    [Theory]
    // Let go at 90: the fifth step would pass 0, so it lands on 0 with the wheel reset straight and free at once.
    [InlineData(90f, new[] { 70f, 50f, 30f, 10f, 0f }, false)]
    // Let go at 100: the fifth step ends on 0 exactly; the wheel is still springing back until the sixth frame.
    [InlineData(100f, new[] { 80f, 60f, 40f, 20f, 0f }, true)]
    public void A_wheel_let_go_springs_back_twenty_degrees_a_frame(float from, float[] expected, bool stillOutAfterFive)
    {
        using var t = new TestEngine();
        var w = Wheel(t);
        // Turns in steps of at most 25 because TurnBy ignores a large jump: 90 is reached as 25,
        // 25, 25 and 15.
        for (float turned = 0f; turned < from; turned += 25f) w.TurnBy(MathF.Min(25f, from - turned));
        Assert.Equal(from, w.tAngle);
        w.touchOut = true;
        var seen = new float[5];
        for (int i = 0; i < 5; i++) { w.SpringBack(); seen[i] = w.tAngle; }
        Assert.Equal(expected, seen);
        Assert.Equal(0f, w.PictureAngle);
        Assert.Equal(stillOutAfterFive, w.touchOut);
        // For the wheel let go at 100 this step finds it at 0 and frees it; for the one from 90 it
        // must change nothing.
        w.SpringBack();
        Assert.False(w.touchOut);
        Assert.Equal(0f, w.tAngle);
    }

    [Fact]
    public void Turning_past_350_pins_the_wheel_at_360_until_it_turns_back_and_wrap_jumps_are_ignored()
    {
        using var t = new TestEngine();
        var w = Wheel(t);
        for (int i = 0; i < 8; i++) w.TurnBy(40f);
        Assert.Equal(320f, w.tAngle);
        // 320 + 40 passes 350, so the wheel goes to the stop at 360, and the next turn cannot take
        // it further.
        w.TurnBy(40f);
        Assert.Equal(360f, w.tAngle);
        w.TurnBy(40f);
        Assert.Equal(360f, w.tAngle);
        w.TurnBy(-10f);
        Assert.Equal(350f, w.tAngle);
        w.TurnBy(60f);                       // the angle wrapping round 0/360: not a turn
        w.TurnBy(0.005f);                    // too small to count
        Assert.Equal(350f, w.tAngle);
        // From 350, fifteen turns reach -325; the sixteenth would give -370, so it pins at -360
        // and the last four leave it there.
        for (int i = 0; i < 20; i++) w.TurnBy(-45f);
        Assert.Equal(-360f, w.tAngle);
    }

    [Fact]
    public void The_button_style_reaches_about_281_after_a_second_and_loses_a_third_a_frame_once_let_go()
    {
        using var t = new TestEngine();
        var w = Wheel(t, GUISetting.StyleButtons);
        for (int i = 0; i < 60; i++) w.StepLeftRight(false, true, 1f / 60f);
        // Each frame closes 2.5 percent of the gap to 360, so 0.975^60, about 0.219, of it is left
        // after 60 frames.
        Assert.Equal(360f * (1f - MathF.Pow(0.975f, 60)), w.LEFTRIGHT, 2);
        Assert.InRange(w.LEFTRIGHT, 280f, 282f);
        float held = w.LEFTRIGHT;
        w.StepLeftRight(false, false, 1f / 60f);
        // 20.5 a second over a sixtieth takes off about 0.342 of the angle, from 281 to 185.
        Assert.Equal(held * (1f - 20.5f / 60f), w.LEFTRIGHT, 2);
        for (int i = 0; i < 60; i++) w.StepLeftRight(true, false, 1f / 60f);
        // Closing only 2.5 percent a frame from 185 would end near -241, so this range demands a
        // quicker return across the middle when the direction is reversed.
        Assert.InRange(w.LEFTRIGHT, -360f, -270f);
    }

    [Fact]
    public void The_wheel_size_follows_WSIZE_and_other_values_keep_the_picture()
    {
        Assert.Equal(new float?[] { 200f, 250f, 300f, null, null }, new[] { 1, 2, 3, 0, 7 }.Select(direksiyon_v1.WheelSize));
    }

    /// <summary>A level HUD's ramps beside a wheel control, as the HUD builder wires them.</summary>
    static (InputManager_ hud, direksiyon_v1 wheel) Controls(TestEngine t, int style)
    {
        var w = Wheel(t, style);
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        hud.Tuning = true;
        // The HUD works through this link: it reads the wheel's angle in the wheel and tilt
        // styles, and its gearStatus for the direction of the gas pedal.
        hud.wheel = w;
        return (hud, w);
    }

    [Fact]
    public void With_the_wheel_style_the_level_steering_follows_the_wheel_through_the_button_ramps()
    {
        using var t = new TestEngine();
        var (hud, w) = Controls(t, GUISetting.StyleWheel);
        w.difAngle = 180f;                   // held half a turn round: half lock
        var seen = new List<float>();
        // 180 of 360 makes a target of 0.5, and Turns climbs 0.1 a frame, so five frames reach it
        // and two more show that it holds.
        for (int i = 0; i < 7; i++) { t.Frames(1); seen.Add(MathF.Round(hud.Turns, 4)); }
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.5f, 0.5f }, seen);
        // The buttons' flags do nothing in this style.
        hud.Left_down();
        t.Frames(3);
        Assert.Equal(0.5f, hud.Turns, 4);
    }

    [Fact]
    public void With_the_wheel_style_D_turns_the_wheel_to_full_lock_and_letting_go_springs_it_back()
    {
        using var t = new TestEngine();
        var (hud, w) = Controls(t, GUISetting.StyleWheel);
        Input.InjectKey(Key.D, true);
        t.Frames(60);
        Assert.Equal(360f, w.tAngle);
        Assert.Equal(1f, hud.Turns, 4);
        Input.InjectKey(Key.D, false);
        // At 20 degrees a frame, 360 takes 18 frames to unwind; 30 leave time for Turns to settle
        // at 0 as well.
        t.Frames(30);
        Assert.Equal(0f, w.tAngle);
        Assert.False(w.touchOut);
        Assert.Equal(0f, hud.Turns, 4);
    }

    [Fact]
    public void With_the_tilt_style_E_steers_right_and_the_buttons_style_ignores_the_angle()
    {
        using (var t = new TestEngine())
        {
            var (hud, w) = Controls(t, GUISetting.StyleTilt);
            Input.InjectKey(Key.E, true);
            t.Frames(60);
            // Released without another frame, so the values below are still those of the held key.
            Input.InjectKey(Key.E, false);
            Assert.Equal(0.7f * 400f, w.difAngle, 1);
            // 280 of the 360 degrees of full lock is about 0.778.
            Assert.Equal(280f / 360f, hud.Turns, 3);
        }
        using (var t = new TestEngine())
        {
            var (hud, w) = Controls(t, GUISetting.StyleButtons);
            // Would be 0.83 of full lock if this style read the angle; only the button moves
            // Turns, by 0.1 a frame.
            w.difAngle = 300f;
            t.Frames(5);
            Assert.Equal(0f, hud.Turns);
            hud.Right_down();
            t.Frames(3);
            Assert.Equal(0.3f, hud.Turns, 4);
        }
    }

    [Fact]
    public void The_gear_button_shows_R_and_makes_the_gas_pedal_drive_backwards()
    {
        using var t = new TestEngine();
        var (hud, w) = Controls(t, GUISetting.StyleButtons);
        w.OnClickVites();
        Assert.True(w.gearStatus);
        hud.accel_down();
        t.Frames(5);
        // Acceleration also ramps 0.1 a frame, and the gear flips its sign.
        Assert.Equal(-0.5f, hud.Acceleration, 4);
        w.OnClickVites();
        Assert.False(w.gearStatus);
    }

    [Fact]
    public void Dragging_the_wheel_clockwise_with_the_mouse_turns_it_right_and_letting_go_springs_it_back()
    {
        using var t = new TestEngine();
        Keys.Control.Set(GUISetting.StyleWheel);
        // Builds the whole HUD because the drag needs the wheel picture's place on screen; the six
        // callbacks are empty as no button is pressed.
        var hud = TruckGame.SceneBuilders.DrivingHud.Build(new GameObject("hud").Transform, () => { }, () => { }, () => { }, () => { }, () => { }, () => { });
        t.Frames(2);
        var w = hud.Wheel;
        var r = w.direksiyonTexture!.Rect;
        // Rect holds the corner in X and Y, the width in Z and the height in W.
        var centre = new System.Numerics.Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
        System.Numerics.Vector2 At(float degreesClockwiseFromTop)
        {
            float a = degreesClockwiseFromTop * MathF.PI / 180f;
            // Screen Y grows downwards, so the top is minus the cosine. 0.44 of the width keeps
            // the pointer inside the edge, which is at 0.5.
            return centre + new System.Numerics.Vector2(MathF.Sin(a), -MathF.Cos(a)) * r.Z * 0.44f;
        }
        Input.InjectMouse(At(0), true);
        t.Frames(1);
        // Small moves keep each turn, 6 degrees here, far below the jumps that TurnBy ignores.
        for (int deg = 5; deg <= 60; deg += 5) { Input.InjectMouse(At(deg)); t.Frames(1); }
        // The pointer's angle is twice the finger's, and the wheel turns 0.6 of it: 1.2 degrees a degree.
        Assert.Equal(72f, w.tAngle, 1);
        Assert.Equal(72f, w.PictureAngle, 1);
        Assert.False(w.touchOut);
        Input.InjectMouse(At(60), false);
        t.Frames(1);
        Assert.True(w.touchOut);
        Assert.Equal(52f, w.difAngle, 1);    // springing back, the steering only ever eases off
        // 52 goes to 32, 12 and 0 in three frames, so five are enough.
        t.Frames(5);
        Assert.Equal(0f, w.tAngle);
        Assert.False(w.touchOut);

        // A single finger sliding off the wheel lets it go, though the button is still held.
        Input.InjectMouse(At(0), true);
        t.Frames(1);
        for (int deg = 5; deg <= 30; deg += 5) { Input.InjectMouse(At(deg)); t.Frames(1); }
        Assert.Equal(36f, w.tAngle, 1);
        // Two picture heights above the centre is well off the wheel.
        Input.InjectMouse(centre + new System.Numerics.Vector2(0, -r.W * 2f));
        t.Frames(1);
        Assert.True(w.touchOut);
        Assert.Equal(-1, w.TouchID);
        Input.InjectMouse(centre, false);
    }
}
