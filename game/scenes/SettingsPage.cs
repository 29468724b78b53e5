using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Settings;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The menu's settings screen: volume, music and effects, the steering style and the graphics quality. Every
/// control answers the mouse, a key of its own, and the arrows or the pad through the row frame.
/// </summary>
public static class SettingsPage
{
    public sealed record Parts(GUISetting Settings, soundSettingsScript Volume, Slider Slider, SettingsFocus Focus,
        Button Music, Button Effects, Button[] Styles, Button High, Button Low);

    static readonly Color Card = new(16, 18, 24, 215);
    static readonly Color On = new(70, 170, 90, 255);
    const float LabelX = -330f, RowWidth = 940f;

    public static (GameObject screen, Parts parts) Build(Transform parent, manager_Ui ui)
    {
        var screen = Ui.Screen("Settings Screen", parent, new Color(10, 12, 18, 230));
        var t = screen.Transform;
        Ui.Text(t, "Settings Title", "SETTINGS", Ui.Top, new Vector2(0, 70), new Vector2(700, 70), 54f, Ui.Accent);
        Ui.Box(t, "Settings Card", Ui.Top, new Vector2(0, 390), new Vector2(980, 520), Card, 18f);
        Ui.Button(t, "Settings Back", "← BACK", Ui.TopLeft, new Vector2(96, 44), new Vector2(160, 56), ui.enableSS, 24f)
            .KeyTag("ESC").BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight);

        var settings = screen.GameObject.AddComponent<GUISetting>();
        settings.SettingWindow = screen.GameObject;

        Caption(t, "VOLUME", 185);
        var (volume, slider) = VolumeRow(t, 185);
        Caption(t, "MUSIC", 255);
        var music = Toggle(t, "Music", 255, settings.ClickMusic, "M", Key.M, out settings.music_border);
        Caption(t, "EFFECTS", 325);
        var effects = Toggle(t, "Effects", 325, settings.ClickSFX, "X", Key.X, out settings.sfx_border);

        Caption(t, "STEERING", 415);
        var buttons = Choice(t, "Style Buttons", "BUTTONS", new Vector2(-90, 415), settings.ClickStyle_01, "1", Key.One, out settings.border_style01);
        var wheel = Choice(t, "Style Wheel", "WHEEL", new Vector2(115, 415), settings.ClickStyle_02, "2", Key.Two, out settings.border_style02);
        var tilt = Choice(t, "Style Tilt", "TILT", new Vector2(320, 415), settings.ClickStyle_03, "3", Key.Three, out settings.border_style03);
        Note(t, "BUTTONS: A / D     WHEEL: DRAG IT WITH THE MOUSE, OR A / D     TILT: Q / E OR THE RIGHT STICK", 462);

        Caption(t, "GRAPHICS", 535);
        var high = Choice(t, "Quality High", "HIGH", new Vector2(-90, 535), settings.ClickHigh, "H", Key.H, out settings.highBorder);
        var low = Choice(t, "Quality Low", "LOW", new Vector2(115, 535), settings.ClickLow, "L", Key.L, out settings.lowBorder);
        Note(t, "LOW DRAWS A SMALLER 3D PICTURE AND SEES LESS FAR: FOR SLOW MACHINES", 582);

        Ui.Text(t, "Settings Keys", "↑ ↓  CHOOSE     ← →  CHANGE     ENTER  TOGGLE     ESC  BACK", Ui.Bottom, new Vector2(0, -32), new Vector2(1000, 26), 16f, Ui.Muted);

        var styles = new[] { buttons, wheel, tilt };
        var focus = Focus(t, settings, slider, styles, high, low);
        return (screen.GameObject, new Parts(settings, volume, slider, focus, music, effects, styles, high, low));
    }

    static void Caption(Transform t, string text, float y) =>
        Ui.Text(t, text + " Caption", text, Ui.Top, new Vector2(LabelX, y), new Vector2(240, 40), 26f, Ui.Ink, TextAlign.Left);

    static void Note(Transform t, string text, float y) =>
        Ui.Text(t, "Note " + y, text, Ui.Top, new Vector2(60, y), new Vector2(860, 24), 15f, Ui.Muted);

    static (soundSettingsScript, Slider) VolumeRow(Transform t, float y)
    {
        var obj = new GameObject("Volume Slider", t);
        var slider = obj.AddComponent<Slider>();
        slider.Place(Ui.Top, new Vector2(60, y), new Vector2(300, 22));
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

    /// <summary>An on/off switch: "OFF" on the button, covered by a green "ON" mark while on.</summary>
    static Button Toggle(Transform t, string name, float y, Action click, string keyName, Key key, out GameObject? onMark)
    {
        var b = Ui.Button(t, name + " Toggle", "OFF", Ui.Top, new Vector2(-90, y), new Vector2(190, 52), click, 26f).BindKey(key);
        var mark = Ui.Box(b.Transform, name + " On", Ui.Center, Vector2.Zero, new Vector2(190, 52), On, 10f);
        Ui.Text(mark.Transform, name + " On Caption", "ON", Ui.Center, Vector2.Zero, new Vector2(190, 52), 26f);
        b.KeyTag(keyName);
        onMark = mark.GameObject;
        return b;
    }

    /// <summary>One of a set of choices, with the frame that marks it chosen.</summary>
    static Button Choice(Transform t, string name, string caption, Vector2 at, Action click, string keyName, Key key, out GameObject? frame)
    {
        var b = Ui.Button(t, name, caption, Ui.Top, at, new Vector2(190, 56), click, 24f).BindKey(key).KeyTag(keyName);
        var f = Ui.Picture(t, name + " Frame", Ui.Top, at, new Vector2(202, 68), Ui.Accent);
        f.CornerRadius = 14f;
        f.Outline = 4f;
        f.GameObject.SetActive(false);
        frame = f.GameObject;
        return b;
    }

    static SettingsFocus Focus(Transform t, GUISetting s, Slider slider, Button[] styles, Button high, Button low)
    {
        var frame = Ui.Picture(t, "Settings Focus", Ui.Top, new Vector2(0, 185), new Vector2(RowWidth, 62), new Color(255, 255, 255, 70));
        frame.CornerRadius = 12f;
        frame.Outline = 2f;
        var focus = t.GameObject.AddComponent<SettingsFocus>();
        focus.frame = frame;
        SettingsFocus.Row Row(float y, float h, Action? left, Action? right, Action? confirm) =>
            new() { Left = left, Right = right, Confirm = confirm, FramePosition = new Vector2(0, y), FrameSize = new Vector2(RowWidth, h) };
        // The style row steps through the three in their on-screen order: buttons, wheel, tilt.
        int Style() => Platform.Preferences.GetInt(State.Keys.Control.Name, State.Keys.Control.Default) switch
        {
            GUISetting.StyleButtons => 0, GUISetting.StyleWheel => 1, _ => 2,
        };
        void StepStyle(int by) => styles[Math.Clamp(Style() + by, 0, 2)].Click();
        focus.rows = new[]
        {
            Row(185, 62, () => slider.Value -= 0.1f, () => slider.Value += 0.1f, null),
            Row(255, 62, s.ClickMusic, s.ClickMusic, s.ClickMusic),
            Row(325, 62, s.ClickSFX, s.ClickSFX, s.ClickSFX),
            Row(428, 92, () => StepStyle(-1), () => StepStyle(1), () => styles[(Style() + 1) % 3].Click()),
            Row(548, 92, high.Click, low.Click, () => (s.IsLow ? high : low).Click()),
        };
        return focus;
    }
}
