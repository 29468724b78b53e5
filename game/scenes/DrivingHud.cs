using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Meshes;
using TruckGame.Settings;
using TruckGame.Vehicle;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The on-screen driving controls shared by the level and training HUDs: pedals on the right, steering
/// arrows on the left, each bound to keys and the gamepad so every input presses the same handlers.
/// </summary>
public static class DrivingHud
{
    public sealed record Controls(Button Accel, Button Brake, Button Left, Button Right, GameObject Panel, direksiyon_v1 Wheel);

    /// <summary>
    /// The controls; <paramref name="gearColumn"/> is how far from the right edge the column of the gear, LOW and
    /// LOCK buttons stands (over the brake unless a HUD has something else at the right edge).
    /// </summary>
    public static Controls Build(Transform parent, Action accelDown, Action brakeDown, Action pedalRelease,
        Action leftDown, Action rightDown, Action steerRelease, float gearColumn = GearColumn)
    {
        // The pedals' panel fades while keys drive; the gear buttons and the kept gear letter sit beside it, inside
        // a holder the pause and the result panels hide with the rest of the controls.
        var holder = Ui.Screen("Driving Controls", parent);
        var panel = Ui.Screen("Controls", holder.Transform);
        var arrows = new GameObject("Left Right Buttons", panel.Transform);
        var left = Arrow(arrows.Transform, "Left", "<", new Vector2(110, -110), direksiyon_v1.LeftTag).Group(HudGroup.BottomLeft, HudRoom.WhenShown);
        RoundKeyTag(left, KeyName(DriveAction.Left));
        left.BindKey(KeyBindings.Get(DriveAction.Left)).BindKey(Key.Left).BindPad(PadButton.DpadLeft).BindAxis(PadAxis.LeftX, -0.35f);
        var right = Arrow(arrows.Transform, "Right", ">", new Vector2(290, -110), direksiyon_v1.RightTag).Group(HudGroup.BottomLeft, HudRoom.WhenShown);
        RoundKeyTag(right, KeyName(DriveAction.Right));
        right.BindKey(KeyBindings.Get(DriveAction.Right)).BindKey(Key.Right).BindPad(PadButton.DpadRight).BindAxis(PadAxis.LeftX, 0.35f);
        left.Press += leftDown; left.Release += steerRelease;
        right.Press += rightDown; right.Release += steerRelease;
        // The release clears both ways: letting go of one arrow while the other is still held steers that way,
        // or a driver who rolls from one key to the other is left with no steering.
        left.Release += () => { if (right.IsPressed) rightDown(); };
        right.Release += () => { if (left.IsPressed) leftDown(); };

        var brake = Pedal(panel.Transform, "Brake", "BRAKE", Ui.BottomRight, new Vector2(-300, -100), new Vector2(130, 150), BrakeColour).Group(HudGroup.BottomRight);
        BrakeKeys(brake);
        var accel = Pedal(panel.Transform, "Accelerator", "GAS", Ui.BottomRight, new Vector2(-120, -115), new Vector2(140, 190), new Color(40, 130, 60, 230)).Group(HudGroup.BottomRight);
        accel.GameObject.Tag = direksiyon_v1.GasTag;
        accel.KeyTag(KeyName(DriveAction.Gas));
        accel.BindKey(KeyBindings.Get(DriveAction.Gas)).BindKey(Key.Up).BindPad(PadButton.RightTrigger).BindPad(PadButton.FaceDown).BindAxis(PadAxis.RightTrigger, 0.3f);
        accel.Press += accelDown; accel.Release += pedalRelease;
        brake.Press += brakeDown; brake.Release += pedalRelease;
        // The tilt style leaves the left hand free, so its brake sits there.
        var tiltBrake = Pedal(panel.Transform, "Brake Tilt", "BRAKE", Ui.BottomLeft, new Vector2(120, -100), new Vector2(130, 150), BrakeColour).Group(HudGroup.BottomLeft, HudRoom.WhenShown);
        BrakeKeys(tiltBrake);
        tiltBrake.Press += brakeDown; tiltBrake.Release += pedalRelease;
        tiltBrake.GameObject.SetActive(false);

        var wheel = Wheel(panel.Transform, arrows, left, right, brake, tiltBrake, accel, gearColumn);
        Fade(holder.Transform, panel, wheel, gearColumn);
        Gearbox(holder.Transform, gearColumn);
        return new Controls(accel, brake, left, right, holder.GameObject, wheel);
    }

    /// <summary>
    /// LOW and LOCK stacked above the gear button. They sit outside the pedals' panel, so they stay readable
    /// while keys drive and the pedals fade. Where the window is short for the column, the three make a row
    /// above the pedals instead.
    /// </summary>
    public static GearboxIndicators Gearbox(Transform parent, float column = GearColumn)
    {
        var screen = Ui.Screen("Gearbox", parent);
        var lights = screen.GameObject.AddComponent<GearboxIndicators>();
        var low = Ui.Button(screen.Transform, "Low Range", "LOW", Ui.BottomRight, new Vector2(column, -298), new Vector2(96, 64), lights.ClickLowRange, 26f).Group(HudGroup.BottomRight).Compact(new Vector2(-190, -250))
            .BindKey(KeyBindings.Get(DriveAction.LowRange)).BindPad(PadButton.RightBumper).KeyTag(KeyName(DriveAction.LowRange));
        var lockButton = Ui.Button(screen.Transform, "Diff Lock", "LOCK", Ui.BottomRight, new Vector2(column, -374), new Vector2(96, 64), lights.ClickDiffLock, 26f).Group(HudGroup.BottomRight).Compact(new Vector2(-80, -250))
            .BindKey(KeyBindings.Get(DriveAction.DiffLock)).BindPad(PadButton.DpadUp).KeyTag(KeyName(DriveAction.DiffLock));
        lights.lowButton = low;
        lights.lockButton = lockButton;
        // A HUD may be built switched off and turned on whole: its captions are found all the same.
        lights.lowLabel = low.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        lights.lockLabel = lockButton.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        return lights;
    }

    static readonly Color BrakeColour = new(150, 40, 40, 230);
    /// <summary>The gear column's middle from the right edge: over the brake pedal.</summary>
    public const float GearColumn = -300f;

    /// <summary>
    /// The pedals fade while keys or a pad drive, in every driving mode; the gear letter stays, drawn outside the
    /// fading panel where its button was, so reverse is never a secret.
    /// </summary>
    static void Fade(Transform parent, Panel panel, direksiyon_v1 wheel, float column)
    {
        var fade = panel.GameObject.AddComponent<TouchControlsFade>();
        fade.panel = panel;
        fade.gearSource = wheel.vitesLabel;
        var plate = Ui.Box(parent, "Gear Letter Kept", Ui.BottomRight, new Vector2(column, -222), new Vector2(64, 56), new Color(10, 12, 16, 150), 12f).Group(HudGroup.BottomRight).Compact(new Vector2(-300, -250));
        fade.gearKept = Ui.Text(plate.Transform, "Gear Letter", wheel.vites_d, Ui.Center, Vector2.Zero, new Vector2(60, 52), 34f, Ui.Accent);
        fade.gearPlate = plate.GameObject;
        plate.GameObject.SetActive(false);
    }

    /// <summary>The name of the key a driving action is bound to, for the buttons' key tags.</summary>
    public static string KeyName(DriveAction a) => KeyBindings.Name(KeyBindings.Get(a));

    /// <summary>The HUD's pause button, top left: the chosen pause key, Escape and the pad's Start.</summary>
    public static Button PauseButton(Transform parent, Action pause) =>
        Ui.Button(parent, "Pause", "II", Ui.TopLeft, new Vector2(60, 50), new Vector2(80, 64), pause, 30f).Group(HudGroup.TopLeft)
            .BindKey(KeyBindings.Get(DriveAction.Pause)).BindKey(Key.Escape).BindPad(PadButton.Start).KeyTag(KeyName(DriveAction.Pause));

    /// <summary>The HUD's camera button, top right, stepping through the views: the chosen camera key and the pad's Y.</summary>
    public static Button CameraButton(Transform parent)
    {
        var cam = new GameObject("Cam Button Logic", parent).AddComponent<CamSelectButton>();
        return Ui.Button(parent, "Camera", "CAM", Ui.TopRight, new Vector2(-70, 50), new Vector2(110, 64), cam.OnClick, 26f).Group(HudGroup.TopRight)
            .BindKey(KeyBindings.Get(DriveAction.Camera)).BindPad(PadButton.FaceUp).KeyTag(KeyName(DriveAction.Camera));
    }

    static void BrakeKeys(Button brake)
    {
        brake.GameObject.Tag = direksiyon_v1.BrakeTag;
        brake.KeyTag(KeyName(DriveAction.Brake));
        brake.BindKey(KeyBindings.Get(DriveAction.Brake)).BindKey(Key.Down);
        // Space brakes too, unless a player gave it to an action of its own.
        if (!KeyBindings.IsBound(Key.Space)) brake.BindKey(Key.Space);
        brake.BindPad(PadButton.LeftTrigger).BindPad(PadButton.FaceLeft).BindAxis(PadAxis.LeftTrigger, 0.3f);
    }

    /// <summary>The steering wheel group, the gear button and the tilt hint, with the control that picks among the styles.</summary>
    static direksiyon_v1 Wheel(Transform panel, GameObject arrows, Button left, Button right, Button brake, Button tiltBrake, Button accel, float gearColumn)
    {
        var group = new GameObject("Steering Wheel", panel);
        var picture = Ui.Picture(group.Transform, "Wheel Picture", Ui.BottomLeft, new Vector2(200, -170), new Vector2(250, 250), new Color(46, 50, 58, 235), GaugePictures.SteeringWheel).Group(HudGroup.BottomLeft, HudRoom.WhenShown);
        picture.RaycastTarget = true;
        picture.GameObject.Tag = direksiyon_v1.WheelTag;
        var pointer = new GameObject("Wheel Pointer", group.Transform);
        var hint = Ui.Text(panel, "Tilt Hint", "Q / E  TILT TO STEER", Ui.BottomLeft, new Vector2(330, -60), new Vector2(220, 26), 18f, Ui.Muted).Group(HudGroup.BottomLeft, HudRoom.WhenShown);

        var c = new GameObject("Wheel Control", panel).AddComponent<direksiyon_v1>();
        var gear = Ui.Button(panel, "Gear", "", Ui.BottomRight, new Vector2(gearColumn, -222), new Vector2(96, 64), c.OnClickVites, 34f).Group(HudGroup.BottomRight).Compact(new Vector2(-300, -250))
            .BindKey(KeyBindings.Get(DriveAction.Gear)).BindPad(PadButton.LeftBumper).KeyTag(KeyName(DriveAction.Gear));
        c.vitesLabel = Ui.Text(gear.Transform, "Gear Letter", c.vites_d, Ui.Center, Vector2.Zero, new Vector2(90, 60), 34f, Ui.Accent);
        c.direksiyonTexture = picture;
        c.direksiyon = pointer;
        c.direksiyonButton = group;
        c.LeftRightButtons = arrows;
        c.leftButton = left;
        c.rightButton = right;
        c.frenSprite = brake.GameObject;
        c.frenGyro = tiltBrake.GameObject;
        c.gazSprite = accel.GameObject;
        c.vitesSprite = gear.GameObject;
        c.tiltHint = hint.GameObject;
        return c;
    }

    /// <summary>A round button's key sits under its glyph, inside the circle.</summary>
    static void RoundKeyTag(Button b, string key) =>
        Ui.Text(b.Transform, b.Name + " Key", key, Ui.Bottom, new Vector2(0, -22), new Vector2(40, 20), 16f, Ui.Muted).Shadow = false;

    static Button Arrow(Transform parent, string name, string glyph, Vector2 pos, string tag)
    {
        var b = Ui.Button(parent, name, glyph, Ui.BottomLeft, pos, new Vector2(150, 150), null, 64f);
        b.GameObject.Tag = tag;
        b.CornerRadius = 75f;
        b.Normal = new Color(30, 34, 42, 190);
        return b;
    }

    /// <summary>A pedal whose picture sinks as it is held: its animator's "Anim" state follows the press.</summary>
    static Button Pedal(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var b = Ui.Button(parent, name, caption, anchor, pos, size, null, 28f);
        b.Normal = color;
        b.Pressed = color.Scale(1.8f);
        b.CornerRadius = 18f;
        var anim = b.GameObject.AddComponent<Animator>();
        var baseMin = b.OffsetMin;
        var baseMax = b.OffsetMax;
        anim.AddState(InputManager_.AnimState, t =>
        {
            // Pressed fully the pedal sits 14 units lower and a little narrower, as a foot would push it.
            float sink = 14f * MathUtil.Clamp01(t);
            b.OffsetMin = baseMin + new Vector2(6f * t, sink);
            b.OffsetMax = baseMax + new Vector2(-6f * t, sink);
        });
        return b;
    }

    public sealed record TaskMessages(GameObject Tow, GameObject TooFar, GameObject TooClose, GameObject TowFinished,
        GameObject TakeReverse, GameObject ReachTime, GameObject LostWheel, GameObject TowButton, Label TowDistance)
    {
        /// <summary>Hands the messages to a driving HUD.</summary>
        public void AssignTo(DrivingInput hud)
        {
            hud.towtxt = Tow; hud.toofartxt = TooFar; hud.tooclosetxt = TooClose; hud.Towfinishtxt = TowFinished;
            hud.TakeReversetxt = TakeReverse; hud.reachtimetxt = ReachTime; hud.youlostawheel = LostWheel;
            hud.TowButton = TowButton; hud.towDistance = TowDistance;
        }
    }

    /// <summary>The task messages (towing, time, a lost wheel), all hidden, and the tow button (T).</summary>
    public static TaskMessages Messages(Transform parent, Action towClick)
    {
        var box = Ui.Screen("Messages", parent);
        GameObject Msg(string name, string text, Color color)
        {
            var l = Ui.Text(box.Transform, name, text, Ui.Center, new Vector2(0, -170), new Vector2(900, 50), 34f, color).Banner();
            l.GameObject.SetActive(false);
            return l.GameObject;
        }
        WinchMarks(box.Transform);
        // Its rect ends where the message's above it begins; the text sits where it always has.
        var distance = Ui.Text(box.Transform, "Tow Distance", "", Ui.Center, new Vector2(0, -128), new Vector2(600, 34), 28f, Ui.Ink).Banner();
        distance.GameObject.SetActive(false);
        var tow = Ui.Button(box.Transform, "Tow Button", "TOW", Ui.Right, new Vector2(-90, -60), new Vector2(140, 80), towClick).Group(HudGroup.Right);
        tow.BindKey(KeyBindings.Get(DriveAction.Tow)).KeyTag(KeyName(DriveAction.Tow));
        return new TaskMessages(
            Msg("Tow Text", "PRESS TOW TO HITCH THE CAR", Ui.Ink),
            Msg("Too Far", "TOO FAR: BACK UP TO THE CAR", Ui.Accent),
            Msg("Too Close", "TOO CLOSE: PULL FORWARD A LITTLE", Ui.Accent),
            Msg("Tow Finished", "CAR DELIVERED", new Color(120, 230, 120)),
            Msg("Take Reverse", "TOWING: DRIVE CAREFULLY", Ui.Ink),
            Msg("Reach Time", "REACH THE FINISH IN TIME", Ui.Ink),
            Msg("Lost Wheel", "YOU LOST A WHEEL!", new Color(255, 90, 70)),
            tow.GameObject,
            distance);
    }

    /// <summary>A few rings that float over the winch anchors a click can reach.</summary>
    static void WinchMarks(Transform parent)
    {
        var holder = new GameObject("Winch Marks", parent);
        var marks = holder.AddComponent<WinchAnchorMarks>();
        var ringColour = new Color(255, 200, 40, 235);
        for (int i = 0; i < 6; i++)
        {
            var ring = Ui.Box(holder.Transform, "Winch Mark " + i, Vector2.Zero, Vector2.Zero, new Vector2(96, 64), Color.Clear, 0f);
            Ui.Box(ring.Transform, "Ring", Ui.Top, new Vector2(0, 18), new Vector2(34, 34), ringColour, 17f);
            Ui.Box(ring.Transform, "Hole", Ui.Top, new Vector2(0, 18), new Vector2(20, 20), new Color(20, 24, 30, 200), 10f);
            Ui.Text(ring.Transform, "Caption", "WINCH", Ui.Top, new Vector2(0, 48), new Vector2(96, 20), 15f, ringColour);
            ring.GameObject.SetActive(false);
            marks.rings.Add(ring);
        }
    }

    /// <summary>The roll and pitch gauge: two small pictures of a truck, from behind and from the side.</summary>
    public static InclinometerScript Inclinometer(Transform parent)
    {
        var box = Ui.Box(parent, "Inclinometer", Ui.TopLeft, new Vector2(140, 170), new Vector2(240, 120), new Color(10, 12, 16, 150), 12f).Group(HudGroup.TopLeft);
        // The roll picture shows the truck from behind and the pitch picture from the side, each turning as the truck does.
        var side = Ui.Picture(box.Transform, "Roll", Ui.Center, new Vector2(-55, -6), new Vector2(72, 48), new Color(230, 200, 90), GaugePictures.Rear);
        var front = Ui.Picture(box.Transform, "Pitch", Ui.Center, new Vector2(55, -6), new Vector2(96, 48), new Color(150, 210, 240), GaugePictures.Side);
        Ui.Text(box.Transform, "Roll Caption", "ROLL", Ui.Bottom, new Vector2(-55, -12), new Vector2(100, 20), 16f);
        Ui.Text(box.Transform, "Pitch Caption", "PITCH", Ui.Bottom, new Vector2(55, -12), new Vector2(100, 20), 16f);
        var gauge = box.GameObject.AddComponent<InclinometerScript>();
        gauge.siderectTransform = side;
        gauge.frontrecttransform = front;
        return gauge;
    }
}
