/*
 * Builds the settings screen, with its main content and two sub-panels for driving keys and sound
 * switches. Build places the rows, and small helpers make their sliders, toggles, choices and
 * steppers, putting the marks and labels into the components that keep them up to date. Content
 * and sub-panels are siblings under one screen: opening a sub-panel switches the content off, and
 * its DONE button reverses that, so their shared keys don't act together. Keyboard and pad moves
 * go through SettingsFocus rows, which call the same buttons, sliders and setting methods as the
 * mouse.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Settings;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The menu's settings screen: volume, music and effects, the steering style, the graphics quality, the window's
/// size and the interface scale. Every
/// control answers the mouse, a key of its own, and the arrows or the pad through the row frame.
/// </summary>
public static class SettingsPage
{
    /// <summary>
    /// Handles to the main controls for the caller. The steppers, the minimap and ghost switches
    /// and the sounds panel are not among them.
    /// </summary>
    public sealed record Parts(GUISetting Settings, soundSettingsScript Volume, Slider Slider, SettingsFocus Focus,
        Button Music, Button Effects, Button[] Styles, Button High, Button Low, Button FullScreen,
        Slider MusicVolume, Slider EffectsVolume, Slider ChaseDistance, Slider ChaseFov, GameObject KeysPanel, KeyCapture Capture);

    static readonly Color Card = new(16, 18, 24, 215);
    static readonly Color On = new(70, 170, 90, 255);
    /// <summary>
    /// Measured from the screen's middle. The row frame of 940 leaves 20 free on each side of the
    /// 980 wide card, and captions 240 wide centred on -330 start at -450, just inside the frame.
    /// </summary>
    const float LabelX = -330f, RowWidth = 940f, MinimapX = 380f;

    public static (GameObject screen, Parts parts) Build(Transform parent, manager_Ui ui)
    {
        var screen = Ui.Screen("Settings Screen", parent, new Color(10, 12, 18, 230));
        // Everything but the key bindings panel: hidden while that is open, so its keys stay quiet.
        var content = Ui.Screen("Settings Content", screen.Transform);
        var t = content.Transform;
        Ui.Text(t, "Settings Title", "SETTINGS", Ui.Top, new Vector2(0, 58), new Vector2(700, 64), 50f, Ui.Accent);
        Ui.Box(t, "Settings Card", Ui.Top, new Vector2(0, 388), new Vector2(980, 572), Card, 18f);
        Ui.Button(t, "Settings Back", "BACK", Ui.TopLeft, new Vector2(96, 44), new Vector2(160, 56), ui.enableSS, 24f)
            .KeyTag("ESC").BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight);

        // On the screen rather than the content, so it stays active while a sub-panel has the
        // content hidden. It comes before the rows because they use its methods and fill its
        // border fields.
        var settings = screen.GameObject.AddComponent<GUISetting>();
        settings.SettingWindow = screen.GameObject;

        Caption(t, "VOLUME", RowVolume);
        var (volume, slider) = VolumeRow(t, RowVolume);
        Caption(t, "MUSIC", RowMusic);
        // The toggle's green mark goes straight into the settings component through the out
        // argument, so that component can show or hide it.
        var music = Toggle(t, "Music", new Vector2(-90, RowMusic), settings.ClickMusic, "M", Key.M, out settings.music_border);
        var musicLevel = LevelSlider(t, "Music Volume", RowMusic, State.Keys.MusicVolume, 0f, 1f, null, GameSettings.ApplyMusicVolume);
        Caption(t, "EFFECTS", RowEffects);
        // The slider's lambda below reads settings.Sfx each time it runs, so a volume change goes
        // out with the switch's current state and not the one at build time.
        var effects = Toggle(t, "Effects", new Vector2(-90, RowEffects), settings.ClickSFX, "X", Key.X, out settings.sfx_border);
        var effectsLevel = LevelSlider(t, "Effects Volume", RowEffects, State.Keys.SfxVolume, 0f, 1f, null,
            () => GameSettings.ApplyEffects(settings.Sfx));

        Caption(t, "STEERING", RowSteering);
        var buttons = Choice(t, "Style Buttons", "BUTTONS", new Vector2(-90, RowSteering), settings.ClickStyle_01, "1", Key.One, out settings.border_style01);
        var wheel = Choice(t, "Style Wheel", "WHEEL", new Vector2(115, RowSteering), settings.ClickStyle_02, "2", Key.Two, out settings.border_style02);
        var tilt = Choice(t, "Style Tilt", "TILT", new Vector2(320, RowSteering), settings.ClickStyle_03, "3", Key.Three, out settings.border_style03);
        var styleNote = Note(t, "", RowSteering + 44);
        // Gets the StyleNote function instead of a finished string, so the text can be made again
        // after a driving key is rebound.
        var noteText = styleNote.GameObject.AddComponent<BindingText>();
        noteText.label = styleNote;
        noteText.text = StyleNote;

        Caption(t, "GRAPHICS", RowGraphics);
        var high = Choice(t, "Quality High", "HIGH", new Vector2(-90, RowGraphics), settings.ClickHigh, "H", Key.H, out settings.highBorder);
        var low = Choice(t, "Quality Low", "LOW", new Vector2(115, RowGraphics), settings.ClickLow, "L", Key.L, out settings.lowBorder);
        // No key is passed, so F11 is just the tag drawn on the button and isn't bound here.
        var full = Toggle(t, "Full Screen", new Vector2(345, RowGraphics), settings.ClickFullScreen, "F11", null, out settings.fullScreenMark, "WINDOW", "FULL SCREEN", 170);
        Note(t, "LOW DRAWS A SMALLER 3D PICTURE AND SEES LESS FAR: FOR SLOW MACHINES", RowGraphics + 44);

        Caption(t, "WINDOW", RowWindow);
        var readout = t.GameObject.AddComponent<DisplayReadout>();
        readout.windowSize = Stepper(t, "Window Size", RowWindow, () => GameSettings.StepWindowSize(-1), () => GameSettings.StepWindowSize(1),
            (Key.LeftBracket, "["), (Key.RightBracket, "]"));
        // The corner map while driving: beside the window's rows, where the card has room.
        var minimap = t.GameObject.AddComponent<MinimapSetting>();
        Toggle(t, "Minimap", new Vector2(MinimapX, RowWindow), minimap.Toggle, "N", Key.N, out minimap.onMark, "NO MINIMAP", "MINIMAP", 170);
        // The racecourse ghost, under the minimap switch.
        var ghost = t.GameObject.AddComponent<GhostSwitch>();
        Toggle(t, "Ghost", new Vector2(MinimapX, RowScale), ghost.Click, "G", Key.G, out ghost.onMark, "NO GHOST", "RACE GHOST", 170);
        Caption(t, "UI SCALE", RowScale);
        readout.uiScale = Stepper(t, "Ui Scale", RowScale, () => GameSettings.StepUiScale(-1), () => GameSettings.StepUiScale(1),
            (Key.Comma, ","), (Key.Period, "."));

        Caption(t, "CHASE VIEW", RowDistance);
        // The invariant culture keeps the decimal point whatever the system's language: 1.5 reads
        // "1.5×", not "1,5×".
        var distance = LevelSlider(t, "Chase Distance", RowDistance, State.Keys.CamDistance, ChaseView.MinDistance, ChaseView.MaxDistance,
            v => v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "×", null);
        Ui.Text(t, "Chase Distance Caption", "DISTANCE", Ui.Top, new Vector2(-90, RowDistance), new Vector2(190, 30), 20f, Ui.Muted);
        Ui.Text(t, "Chase Fov Caption", "FIELD OF VIEW", Ui.Top, new Vector2(-90, RowFov), new Vector2(190, 30), 20f, Ui.Muted);
        // MathF.Round takes exact halves to the even number, so 62.5 reads 62° and 63.5 reads 64°.
        // Just the readout is rounded, not the stored value.
        var fov = LevelSlider(t, "Chase Fov", RowFov, State.Keys.CamFov, ChaseView.MinFov, ChaseView.MaxFov,
            v => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "°", null);

        Ui.Text(t, "Settings Keys", "↑ ↓  CHOOSE     ← →  CHANGE     ENTER  TOGGLE     ESC  BACK", Ui.Bottom, new Vector2(0, -18), new Vector2(1000, 24), 16f, Ui.Muted);

        var styles = new[] { buttons, wheel, tilt };
        // Comes after the rows because it needs their finished controls.
        var focus = Focus(t, settings, slider, musicLevel, effectsLevel, styles, high, low, distance, fov, minimap, ghost);
        var (keysPanel, capture) = KeysPanel(screen.Transform, content.GameObject);
        // Content and panel both bind Escape, one to leave the settings and one to close the
        // panel. The content therefore goes off before the panel comes on.
        Ui.Button(t, "Settings Keys Button", "KEYS", Ui.TopRight, new Vector2(-110, 44), new Vector2(170, 56), () =>
        {
            content.GameObject.SetActive(false);
            keysPanel.SetActive(true);
        }, 24f).BindKey(Key.K).BindPad(PadButton.FaceUp).KeyTag("K");
        var soundsPanel = SoundsPanel(screen.Transform, content.GameObject);
        Ui.Button(t, "Settings Sounds Button", "SOUNDS", Ui.TopRight, new Vector2(-300, 44), new Vector2(190, 56), () =>
        {
            content.GameObject.SetActive(false);
            soundsPanel.SetActive(true);
        }, 24f).BindKey(Key.O).KeyTag("O");
        return (screen.GameObject, new Parts(settings, volume, slider, focus, music, effects, styles, high, low, full, musicLevel, effectsLevel,
            distance, fov, keysPanel, capture));
    }

    /// <summary>
    /// Row centres, counted down from the screen's top; the card covers 102 to 674. Steering and
    /// graphics are followed by wider gaps, 88 and 84, to hold the note that sits 44 below each of
    /// them.
    /// </summary>
    const float RowVolume = 140, RowMusic = 192, RowEffects = 244, RowSteering = 306, RowGraphics = 394, RowWindow = 478, RowScale = 528,
        RowDistance = 580, RowFov = 630;

    /// <summary>A slider on the right of a row, kept in a stored float.</summary>
    static Slider LevelSlider(Transform t, string name, float y, State.FloatKey key, float min, float max, Func<float, string>? format, Action? apply)
    {
        var obj = new GameObject(name, t);
        var slider = obj.AddComponent<Slider>();
        slider.Min = min; slider.Max = max;
        slider.Place(Ui.Top, new Vector2(160, y), new Vector2(260, 20));
        slider.Track = new Color(255, 255, 255, 40);
        slider.FillColor = Ui.Accent;
        var readout = Ui.Text(t, name + " Value", "", Ui.Top, new Vector2(360, y), new Vector2(100, 36), 22f, Ui.Accent, TextAlign.Right);
        // Ties the slider to its stored value, shows it in the readout and carries the optional
        // apply action. It sits on the slider's own object.
        var s = obj.AddComponent<SettingSlider>();
        s.slider = slider;
        s.key = key;
        s.readout = readout;
        // With no format given, the component keeps the one it already has, where assigning null
        // would wipe it out.
        if (format != null) s.format = format;
        s.apply = apply;
        return slider;
    }

    static void Caption(Transform t, string text, float y) =>
        Ui.Text(t, text + " Caption", text, Ui.Top, new Vector2(LabelX, y), new Vector2(240, 40), 26f, Ui.Ink, TextAlign.Left);

    /// <summary>
    /// The height goes into the object's name to tell the notes apart: "Note 350" under steering
    /// and "Note 438" under graphics.
    /// </summary>
    static Label Note(Transform t, string text, float y) =>
        Ui.Text(t, "Note " + y, text, Ui.Top, new Vector2(60, y), new Vector2(860, 24), 15f, Ui.Muted);

    /// <summary>
    /// Looks the binding up on each call, so a rebound key shows under its new name.
    /// </summary>
    static string Name(DriveAction a) => KeyBindings.Name(KeyBindings.Get(a));

    /// <summary>
    /// Left, right and gear come from the current bindings, but the tilt keys Q and E are plain
    /// text and would have to be changed here by hand.
    /// </summary>
    static string StyleNote() =>
        $"BUTTONS: {Name(DriveAction.Left)} / {Name(DriveAction.Right)}     WHEEL: DRAG IT WITH THE MOUSE, OR {Name(DriveAction.Left)} / {Name(DriveAction.Right)}"
        + $"     TILT: Q / E OR THE RIGHT STICK     {Name(DriveAction.Gear)}: GEAR";

    /// <summary>Rows of the driving keys panel: all of them fit the card above its note.</summary>
    const float KeyRowTop = 126f, KeyRowStep = 36f;

    /// <summary>The driving keys: one row an action, the key on a button that waits for a new one when clicked.</summary>
    static (GameObject panel, KeyCapture capture) KeysPanel(Transform parent, GameObject content)
    {
        var panel = Ui.Screen("Key Bindings", parent);
        var t = panel.Transform;
        Ui.Text(t, "Keys Title", "DRIVING KEYS", Ui.Top, new Vector2(0, 58), new Vector2(700, 64), 46f, Ui.Accent);
        Ui.Box(t, "Keys Card", Ui.Top, new Vector2(0, 372), new Vector2(720, 530), Card, 18f);
        // Made before the rows because their lambdas call it. Its own fields are filled at the end
        // of this method, which is early enough since the lambdas run on a click.
        var capture = panel.GameObject.AddComponent<KeyCapture>();
        var labels = new Label?[KeyBindings.All.Length];
        var rows = new SettingsFocus.Row[KeyBindings.All.Length];
        for (int i = 0; i < KeyBindings.All.Length; i++)
        {
            // Declared inside the loop so each lambda keeps its own action. Reading All[i] in the
            // lambda instead would use the final i, one past the end of the array.
            var action = KeyBindings.All[i];
            // Row 0 is at 126, row 1 at 162 and so on. Row 12 at 558 still clears the note at 600,
            // but a row 13 at 594 would run into it.
            float y = KeyRowTop + i * KeyRowStep;
            Ui.Text(t, "Keys Action " + i, KeyBindings.Label(action), Ui.Top, new Vector2(-150, y), new Vector2(300, 34), 22f, Ui.Ink, TextAlign.Left);
            var b = Ui.Button(t, "Keys Key " + i, "", Ui.Top, new Vector2(170, y), new Vector2(240, 34), () => capture.Capture(action), 20f);
            labels[i] = b.GameObject.GetComponentInChildren<Label>();
            // Uses the label the button already has, if any, and otherwise adds one, so there is a
            // label to write the key's name on for each action.
            labels[i] ??= Ui.Text(b.Transform, "Keys Key Caption " + i, "", Ui.Center, Vector2.Zero, new Vector2(240, 34), 20f);
            // Left and Right stay unset: a key row can only be confirmed, which starts the same
            // capture as a click.
            rows[i] = new SettingsFocus.Row { Confirm = () => capture.Capture(action), FramePosition = new Vector2(0, y), FrameSize = new Vector2(660, 36) };
        }
        Ui.Text(t, "Keys Note", "CLICK A KEY, THEN PRESS THE NEW ONE (ESC TAKES IT BACK). THE ARROW KEYS AND THE PAD ALWAYS WORK TOO.",
            Ui.Top, new Vector2(0, 600), new Vector2(700, 22), 14f, Ui.Muted);
        Ui.Button(t, "Keys Reset", "RESET TO DEFAULTS", Ui.Bottom, new Vector2(-150, -44), new Vector2(260, 56), KeyBindings.ResetAll, 20f);
        var done = Ui.Button(t, "Keys Done", "DONE", Ui.Bottom, new Vector2(150, -44), new Vector2(200, 56), () =>
        {
            panel.GameObject.SetActive(false);
            content.SetActive(true);
        }, 24f).BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight).KeyTag("ESC");
        var frame = Ui.Picture(t, "Keys Focus", Ui.Top, new Vector2(0, KeyRowTop), new Vector2(660, 36), new Color(255, 255, 255, 70));
        frame.CornerRadius = 10f;
        frame.Outline = 2f;
        var focus = panel.GameObject.AddComponent<SettingsFocus>();
        focus.frame = frame;
        focus.rows = rows;
        // The labels must keep the order of KeyBindings.All. Escape both presses DONE and takes a
        // capture back, so capture is handed the button and the focus along with the labels.
        capture.keyLabels = labels;
        capture.done = done;
        capture.focus = focus;
        panel.GameObject.SetActive(false);
        return (panel.GameObject, capture);
    }

    /// <summary>The effect sounds' own switches, two columns of them; each is heard only while the effects are on too.</summary>
    static GameObject SoundsPanel(Transform parent, GameObject content)
    {
        // Laid out like the keys panel, but the rows are switches in two columns. They have no
        // keys of their own and are reached by mouse or through the focus rows.
        var panel = Ui.Screen("Sound Switches", parent);
        var t = panel.Transform;
        Ui.Text(t, "Sounds Title", "SOUNDS", Ui.Top, new Vector2(0, 58), new Vector2(700, 64), 46f, Ui.Accent);
        Ui.Box(t, "Sounds Card", Ui.Top, new Vector2(0, 372), new Vector2(980, 530), Card, 18f);
        // Rounds up, so an odd count puts the extra switch on the left: 7 switches give 4 and 3.
        int count = SoundSwitches.Count, perColumn = (count + 1) / 2;
        var marks = new GameObject?[count];
        var rows = new SettingsFocus.Row[count];
        for (int i = 0; i < count; i++)
        {
            // Relies on the SoundKind values running from 0 without gaps, in the same order as
            // SoundSwitches.Labels. Otherwise a row would switch a different sound from the one it
            // names.
            var kind = (SoundKind)i;
            // With 4 to a column, switch 5 lands in the right one at x 240, second from the top at
            // 150 + 1 × 58 = 208.
            float x = i < perColumn ? -240 : 240, y = 150 + (i % perColumn) * 58;
            Ui.Text(t, "Sounds Label " + i, SoundSwitches.Labels[i].ToUpperInvariant(), Ui.Top, new Vector2(x - 90, y), new Vector2(260, 40), 22f, Ui.Ink, TextAlign.Left);
            Toggle(t, "Sound " + SoundSwitches.Labels[i], new Vector2(x + 140, y), () => SoundSwitches.Toggle(kind), "", null, out marks[i], width: 150);
            rows[i] = new SettingsFocus.Row { Confirm = () => SoundSwitches.Toggle(kind), FramePosition = new Vector2(x, y), FrameSize = new Vector2(460, 50) };
        }
        Ui.Text(t, "Sounds Note", "EACH SOUND PLAYS WHILE THE EFFECTS ARE ON AND ITS OWN SWITCH IS ON; THE EFFECTS VOLUME SETS THEM ALL.",
            Ui.Top, new Vector2(0, 600), new Vector2(900, 22), 14f, Ui.Muted);
        Ui.Button(t, "Sounds Done", "DONE", Ui.Bottom, new Vector2(0, -44), new Vector2(200, 56), () =>
        {
            panel.GameObject.SetActive(false);
            content.SetActive(true);
        }, 24f).BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight).KeyTag("ESC");
        var frame = Ui.Picture(t, "Sounds Focus", Ui.Top, new Vector2(-240, 150), new Vector2(460, 50), new Color(255, 255, 255, 70));
        frame.CornerRadius = 10f;
        frame.Outline = 2f;
        var focus = panel.GameObject.AddComponent<SettingsFocus>();
        focus.frame = frame;
        focus.rows = rows;
        // Takes the marks once the loop has filled them, in SoundKind order, so mark i belongs to
        // switch i.
        panel.GameObject.AddComponent<SoundSwitchPanel>().marks = marks;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Master volume has its own script instead of LevelSlider's SettingSlider. The - and + buttons
    /// change the slider's value by 0.1, so stepping and dragging work on the same number.
    /// </summary>
    static (soundSettingsScript, Slider) VolumeRow(Transform t, float y)
    {
        var obj = new GameObject("Volume Slider", t);
        var slider = obj.AddComponent<Slider>();
        slider.Place(Ui.Top, new Vector2(60, y), new Vector2(300, 20));
        slider.Track = new Color(255, 255, 255, 40);
        slider.FillColor = Ui.Accent;
        var less = Ui.Button(t, "Volume Down", "-", Ui.Top, new Vector2(-130, y), new Vector2(56, 48), () => slider.Value -= 0.1f, 30f)
            .BindKey(Key.Minus).BindKey(Key.KpSubtract);
        less.KeyTag("-");
        Ui.Button(t, "Volume Up", "+", Ui.Top, new Vector2(250, y), new Vector2(56, 48), () => slider.Value += 0.1f, 30f)
            .BindKey(Key.Equal).BindKey(Key.KpAdd).KeyTag("+");
        var readout = Ui.Text(t, "Volume Value", "", Ui.Top, new Vector2(360, y), new Vector2(100, 40), 24f, Ui.Accent, TextAlign.Right);
        var script = obj.AddComponent<soundSettingsScript>();
        script.volumeslider = slider;
        script.readout = readout;
        return (script, slider);
    }

    /// <summary>A value between a step-down and a step-up button, each with a key of its own; returns the value's label.</summary>
    static Label Stepper(Transform t, string name, float y, Action down, Action up, (Key Key, string Name) less, (Key Key, string Name) more)
    {
        Ui.Button(t, name + " Down", "<", Ui.Top, new Vector2(-130, y), new Vector2(56, 44), down, 26f).BindKey(less.Key).KeyTag(less.Name);
        // Starts empty. The caller puts the returned label into DisplayReadout, which has the text
        // to show.
        var value = Ui.Text(t, name + " Value", "", Ui.Top, new Vector2(60, y), new Vector2(300, 40), 24f, Ui.Accent);
        Ui.Button(t, name + " Up", ">", Ui.Top, new Vector2(250, y), new Vector2(56, 44), up, 26f).BindKey(more.Key).KeyTag(more.Name);
        return value;
    }

    /// <summary>An on/off switch: the off caption on the button, covered by a green mark with the on caption while on.</summary>
    static Button Toggle(Transform t, string name, Vector2 at, Action click, string keyName, Key? key, out GameObject? onMark,
        string off = "OFF", string on = "ON", float width = 190)
    {
        // Smaller letters for a long caption or a narrow button: "NO GHOST" has 8 characters and
        // gets 20, as does "OFF" on a 150 wide switch, while "OFF" at the full 190 gets 26.
        float size = off.Length > 6 || width < 190 ? 20f : 26f;
        var b = Ui.Button(t, name + " Toggle", off, Ui.Top, at, new Vector2(width, 52), click, size);
        // The key is optional, while the tag further down is set either way.
        if (key is Key k) b.BindKey(k);
        // A child of the button with the same size and centre, so it hides the off caption
        // completely when shown. Whoever receives onMark decides when that is.
        var mark = Ui.Box(b.Transform, name + " On", Ui.Center, Vector2.Zero, new Vector2(width, 52), On, 10f);
        Ui.Text(mark.Transform, name + " On Caption", on, Ui.Center, Vector2.Zero, new Vector2(width, 52), on.Length > 6 ? 20f : 26f);
        b.KeyTag(keyName);
        onMark = mark.GameObject;
        return b;
    }

    /// <summary>One of a set of choices, with the frame that marks it chosen.</summary>
    static Button Choice(Transform t, string name, string caption, Vector2 at, Action click, string keyName, Key key, out GameObject? frame)
    {
        var b = Ui.Button(t, name, caption, Ui.Top, at, new Vector2(190, 56), click, 24f).BindKey(key).KeyTag(keyName);
        // 12 larger than the button in both directions, so the outline stands 6 clear of it on
        // each side. It starts hidden, until the owner of the out field marks the choice.
        var f = Ui.Picture(t, name + " Frame", Ui.Top, at, new Vector2(202, 68), Ui.Accent);
        f.CornerRadius = 14f;
        f.Outline = 4f;
        f.GameObject.SetActive(false);
        frame = f.GameObject;
        return b;
    }

    /// <summary>
    /// Describes the main rows to SettingsFocus, which gets for each a left, right and confirm
    /// action and the place and size of its frame. An action left null means the row has nothing to
    /// do for that input.
    /// </summary>
    static SettingsFocus Focus(Transform t, GUISetting s, Slider volume, Slider music, Slider effects, Button[] styles,
        Button high, Button low, Slider distance, Slider fov, MinimapSetting minimap, GhostSwitch ghost)
    {
        var frame = Ui.Picture(t, "Settings Focus", Ui.Top, new Vector2(0, RowVolume), new Vector2(RowWidth, 56), new Color(255, 255, 255, 70));
        frame.CornerRadius = 12f;
        frame.Outline = 2f;
        var focus = t.GameObject.AddComponent<SettingsFocus>();
        focus.frame = frame;
        SettingsFocus.Row Row(float y, float h, Action? left, Action? right, Action? confirm) =>
            new() { Left = left, Right = right, Confirm = confirm, FramePosition = new Vector2(0, y), FrameSize = new Vector2(RowWidth, h) };
        // The step is a share of the slider's range, so one press feels alike on each: 0.1 moves a
        // slider from 0 to 1 by 0.1, and one from 40 to 90 by 5.
        static Action Step(Slider sl, float by) => () => sl.Value += by * (sl.Max - sl.Min);
        // The style row steps through the three in their on-screen order: buttons, wheel, tilt.
        int Style() => State.Keys.Control.Get() switch
        {
            GUISetting.StyleButtons => 0, GUISetting.StyleWheel => 1, _ => 2,
        };
        // Stops at the ends: left on buttons gives -1, clamped to 0, and clicks buttons again.
        // Confirm on that row wraps instead, so from tilt (2 + 1) % 3 = 0 leads back to buttons.
        // Both click the real button, which keeps keyboard and mouse on one path.
        void StepStyle(int by) => styles[Math.Clamp(Style() + by, 0, 2)].Click();
        // In the order they are stepped through, top to bottom, with the minimap and ghost
        // switches right after the row they share. Steering and graphics frames are 90 high and
        // moved down 14 to take in the note: steering's covers 275 to 365. The window and scale
        // frames are 750 wide, centred on (380 - 100 - 470) / 2 = -95, so they run from -470 to
        // 280 and end just before the switch's frame at 285. A row added or moved above must be
        // matched here.
        focus.rows = new[]
        {
            Row(RowVolume, 56, Step(volume, -0.1f), Step(volume, 0.1f), null),
            Row(RowMusic, 56, Step(music, -0.1f), Step(music, 0.1f), s.ClickMusic),
            Row(RowEffects, 56, Step(effects, -0.1f), Step(effects, 0.1f), s.ClickSFX),
            Row(RowSteering + 14, 90, () => StepStyle(-1), () => StepStyle(1), () => styles[(Style() + 1) % 3].Click()),
            Row(RowGraphics + 14, 90, high.Click, low.Click, () => (s.IsLow ? high : low).Click()),
            // The window row's frame stops short of the minimap switch beside it, which is a row of its own.
            new() { Left = () => GameSettings.StepWindowSize(-1), Right = () => GameSettings.StepWindowSize(1), Confirm = GameSettings.ToggleFullScreen,
                FramePosition = new Vector2((MinimapX - 100f - RowWidth / 2f) / 2f, RowWindow), FrameSize = new Vector2(MinimapX - 100f + RowWidth / 2f, 48) },
            new() { Left = minimap.Toggle, Right = minimap.Toggle, Confirm = minimap.Toggle,
                FramePosition = new Vector2(MinimapX, RowWindow), FrameSize = new Vector2(190, 60) },
            // Likewise the scale row and the ghost switch beside it.
            new() { Left = () => GameSettings.StepUiScale(-1), Right = () => GameSettings.StepUiScale(1),
                FramePosition = new Vector2((MinimapX - 100f - RowWidth / 2f) / 2f, RowScale), FrameSize = new Vector2(MinimapX - 100f + RowWidth / 2f, 48) },
            new() { Left = ghost.Click, Right = ghost.Click, Confirm = ghost.Click,
                FramePosition = new Vector2(MinimapX, RowScale), FrameSize = new Vector2(190, 60) },
            Row(RowDistance, 56, Step(distance, -0.1f), Step(distance, 0.1f), null),
            Row(RowFov, 56, Step(fov, -0.1f), Step(fov, 0.1f), null),
        };
        return focus;
    }
}
