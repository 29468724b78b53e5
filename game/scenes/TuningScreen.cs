/*
 * Assembles the wheel tuning screen in code: Build makes one root holding the bay, its camera and
 * the panel, and returns it switched off for the caller to show. Bay hands back the look point,
 * which TuningCamera gives to the orbit script. The GUITuning component goes on the camera rig
 * passed in, outside that root, so switching the screen off leaves it in place. ApplyLight stands
 * apart: it writes global render settings, and Build does not call it, so the scene has to.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Meshes;
using TruckGame.Vehicle;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The wheel tuning screen: a display bay with its own orbiting camera, and a panel of four sliders with the
/// save, defaults, back and exit buttons. <see cref="GUITuning"/> sits on the camera rig and is pointed at the sliders.
/// </summary>
public static class TuningScreen
{
    /// <summary>
    /// The order is a contract: the index of a caption is also the index of its slider, stepper and
    /// readout value, and Build hands sliders 0 to 3 to GUITuning by number. Reordering the
    /// captions alone would put the wrong label on a slider.
    /// </summary>
    static readonly string[] Captions = { "WHEEL SIZE", "SPRING LENGTH", "SPRING STRENGTH", "WHEEL OFFSET" };

    public static GameObject Build(GameObject camKit)
    {
        var root = new GameObject(TuningScene.TuningScreenName);
        var look = Bay(root.Transform);
        TuningCamera(root.Transform, look);

        // No background is passed, so Ui.Screen leaves the panel on the interface scale instead of
        // pinning its layout.
        var screen = Ui.Screen("Tuning Panel", root.Transform);
        // The position is the centre of the card: 215 with a width of 400 covers 15 to 415 from
        // the left edge.
        var card = Ui.Box(screen.Transform, "Tuning Card", Ui.Left, new Vector2(215, 0), new Vector2(400, 660), Ui.Dim, 18f);
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Title", "WHEEL TUNING", Ui.Top, new Vector2(0, 34), new Vector2(380, 48), 38f, Ui.Accent);
        var truckName = Ui.Text(card.Transform, "Truck Name", "", Ui.Top, new Vector2(0, 74), new Vector2(380, 30), 22f);

        // Created before the buttons, because their click handlers below are methods of this
        // instance.
        var gui = camKit.AddComponent<GUITuning>();
        var readout = card.GameObject.AddComponent<TuningReadout>();
        readout.truckName = truckName;
        var focus = card.GameObject.AddComponent<TuningFocus>();
        var steppers = new SliderStepper[Captions.Length];
        var sliders = new GameObject[Captions.Length];
        for (int i = 0; i < Captions.Length; i++)
        {
            // Rows are 92 apart, giving captions at 128, 220, 312 and 404, with each slider 40
            // below its caption, so the last slider sits at 444.
            float y = 128f + i * 92f;
            Ui.Text(card.Transform, Captions[i] + " Caption", Captions[i], Ui.Top, new Vector2(-80, y), new Vector2(210, 30), 22f, Ui.Ink, TextAlign.Left);
            readout.values[i] = Ui.Text(card.Transform, Captions[i] + " Value", "", Ui.Top, new Vector2(110, y), new Vector2(140, 30), 22f, Ui.Accent, TextAlign.Right);
            var minus = Ui.Button(card.Transform, Captions[i] + " Less", "-", Ui.Top, new Vector2(-160, y + 40), new Vector2(44, 44), null, 30f);
            var slider = new GameObject(Captions[i] + " Slider", card.Transform).AddComponent<Slider>();
            slider.Place(Ui.Top, new Vector2(0, y + 40), new Vector2(250, 22));
            var plus = Ui.Button(card.Transform, Captions[i] + " More", "+", Ui.Top, new Vector2(160, y + 40), new Vector2(44, 44), null, 30f);
            // All the steppers share the card's object, one component per row, so they can only be
            // told apart through the array, not by a component lookup.
            var stepper = card.GameObject.AddComponent<SliderStepper>();
            stepper.slider = slider;
            stepper.less = minus;
            stepper.more = plus;
            steppers[i] = stepper;
            sliders[i] = slider.GameObject;
        }
        gui.Wheel_Slider = sliders[0];
        gui.Length_Slider = sliders[1];
        gui.Strength_Slider = sliders[2];
        gui.Offset_Slider = sliders[3];

        // Placed around row 0: the centre 148 lies midway between caption 128 and slider 168. At
        // 88 high it stays inside the 92 row pitch, so moved down by whole rows it never touches a
        // neighbouring row.
        var frame = Ui.Picture(card.Transform, "Focus", Ui.Top, new Vector2(0, 148), new Vector2(388, 88), Ui.Accent);
        frame.Outline = 2f;
        frame.CornerRadius = 10f;
        focus.rows = steppers;
        focus.frame = frame;
        KeyOnly(card.Transform, "Row Up", focus.Up).BindKey(Key.Up).BindKey(Key.W).BindPad(PadButton.DpadUp);
        KeyOnly(card.Transform, "Row Down", focus.Down).BindKey(Key.Down).BindKey(Key.S).BindPad(PadButton.DpadDown);
        // These two get no press handler; the buttons themselves are handed to TuningFocus.
        // Opposite signs give each one its own half of the same stick axis.
        var less = KeyOnly(card.Transform, "Adjust Less", null).BindKey(Key.Left).BindKey(Key.A).BindPad(PadButton.DpadLeft).BindAxis(PadAxis.LeftX, -0.5f);
        var more = KeyOnly(card.Transform, "Adjust More", null).BindKey(Key.Right).BindKey(Key.D).BindPad(PadButton.DpadRight).BindAxis(PadAxis.LeftX, 0.5f);
        focus.less = less;
        focus.more = more;
        Ui.Text(card.Transform, "Hint", "UP/DOWN CHOOSE   LEFT/RIGHT ADJUST", Ui.Top, new Vector2(0, 500), new Vector2(380, 26), 17f, new Color(190, 190, 186));

        // Two columns 176 wide at -95 and 95 leave a gap of 14, and the lower row ends at 638,
        // inside the card's 660.
        Ui.Button(card.Transform, "Save", "SAVE", Ui.Top, new Vector2(-95, 550), new Vector2(176, 52), gui.Save, 26f)
            .BindKey(Key.Enter).BindPad(PadButton.FaceDown).KeyTag("ENTER");
        Ui.Button(card.Transform, "Defaults", "DEFAULTS", Ui.Top, new Vector2(95, 550), new Vector2(176, 52), gui.SetDefaults, 24f)
            .BindKey(Key.R).BindPad(PadButton.FaceLeft).KeyTag("R");
        Ui.Button(card.Transform, "Back", "BACK", Ui.Top, new Vector2(-95, 612), new Vector2(176, 52), gui.Back_, 26f)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight).KeyTag("ESC");
        Ui.Button(card.Transform, "Exit", "EXIT", Ui.Top, new Vector2(95, 612), new Vector2(176, 52), gui.Exit, 26f)
            .BindKey(Key.M).BindPad(PadButton.Start).KeyTag("M");

        // A child of the screen rather than the card, with its own switch: showing the root does
        // not reveal it, only turning on this object does.
        var saved = Ui.Text(screen.Transform, "Saved", "SAVED", Ui.Top, new Vector2(130, 60), new Vector2(400, 60), 48f, new Color(130, 230, 130));
        saved.GameObject.SetActive(false);
        gui.savedtext = saved.GameObject;
        // Switched off last, once everything is wired together.
        root.SetActive(false);
        return root;
    }

    /// <summary>A button with no face: the keys and pad buttons bound to it act on the focused slider.</summary>
    static Button KeyOnly(Transform parent, string name, Action? press)
    {
        // The empty caption makes Ui.Button skip the label, and the zero size with clear colours
        // leaves nothing to see. The button must still exist as an active object to carry its
        // bindings.
        var b = Ui.Button(parent, name, "", Ui.TopLeft, Vector2.Zero, Vector2.Zero);
        b.RaycastTarget = false;
        b.Normal = b.Pressed = Color.Clear;
        // Hooked to Press, unlike the visible buttons, whose handlers go into OnClick.
        if (press != null) b.Press += press;
        return b;
    }

    /// <summary>A lit floor with a turntable and the spawn point "CP" in its middle; returns the point the camera circles.</summary>
    static Transform Bay(Transform parent)
    {
        var bay = new GameObject("Tuning Bay", parent);
        var floor = new GameObject("Floor", bay.Transform);
        // Half the collider's 0.5 thickness, so the floor's top surface lies exactly at height 0.
        // The drawn box below repeats the same numbers; change both together.
        floor.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 0.5f, 80f);
        var b = new MeshBuilder("tuning_bay");
        // The colour applies to the shapes added after it, so each one is set just before its
        // shape.
        b.Color = new Color(58, 62, 70);
        b.Box(new Vector3(0f, -0.25f, 0f), new Vector3(80f, 0.5f, 80f));
        b.Color = new Color(92, 98, 108);
        b.Cylinder(new Vector3(0f, 0.01f, 0f), 5f, 0.04f, 48);
        b.Color = new Color(250, 178, 40);
        // Wider than the grey disc but topping out slightly lower, so only a rim 0.25 wide shows
        // around it. Neither disc has a collider: wheels rest on the floor at height 0.
        b.Cylinder(new Vector3(0f, 0.005f, 0f), 5.25f, 0.03f, 48);
        var mesh = b.Build();
        var r = new GameObject("Bay Mesh", bay.Transform).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White);

        var cp = new GameObject(ObjectNames.SpawnPoint, bay.Transform);
        // Half a unit above the floor, so a truck placed here does not start with its origin at
        // floor level.
        cp.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        cp.Transform.LocalRotation = MathUtil.FromEuler(0f, -30f, 0f);
        var look = new GameObject("Look Point", bay.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        return look.Transform;
    }

    static void TuningCamera(Transform parent, Transform look)
    {
        var obj = new GameObject("Tuning Camera", parent);
        // About 8.7 from the look point (6 and 6 across, 1.9 up), which is within the orbit's 4.5
        // to 16.
        obj.Transform.Position = new Vector3(-6f, 3f, -6f);
        obj.Transform.Rotation = MathUtil.FromEuler(18f, 45f, 0f);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Near = 0.1f;
        cam.Far = 300f;
        // Above the rig's views, which stay on beneath it, so leaving the screen needs no camera switching.
        cam.Depth = 10f;
        var orbit = obj.AddComponent<CameraRotate>();
        orbit.targetObject = look;
        orbit.averageDistance = 10.5f;
        orbit.minDistance = 4.5f;
        orbit.maxDistance = 16f;
        // The lower limit stays above zero so the orbit keeps higher than the look point, and
        // therefore above the floor.
        orbit.yMinLimit = 4f;
        orbit.yMaxLimit = 45f;
        orbit.XMinLimit = -360f;
        orbit.XMaxLimit = 360f;
    }

    /// <summary>The studio light of the bay; a ground, when one is shown, sets its own.</summary>
    public static void ApplyLight()
    {
        RenderSettings.SkyTop = new Color(34, 40, 52);
        RenderSettings.SkyHorizon = new Color(70, 78, 92);
        RenderSettings.SkyGround = new Color(30, 32, 36);
        RenderSettings.SunColor = new Color(255, 246, 232);
        // Points from the sun towards the ground, hence the negative Y. Normalizing divides by
        // about 1.15, so Y becomes roughly -0.87.
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        RenderSettings.Ambient = new Color(110, 116, 130);
        RenderSettings.Fog = false;
        RenderSettings.Background = new Color(30, 34, 40);
    }
}
