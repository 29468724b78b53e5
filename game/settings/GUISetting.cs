using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>
/// The settings window: steering style, graphics quality and the music and effects switches. Both switches
/// are kept in the store and act at once: music through the music manager's channel 1, effects by muting
/// the effects channel (engine, skids, knocks).
/// </summary>
public sealed class GUISetting : Component
{
    public const int StyleButtons = 2, StyleWheel = 0, StyleTilt = 1;

    public GameObject? SettingWindow;
    public GameObject? border_style01, border_style02, border_style03;
    public GameObject? sfx_border, music_border;
    public GameObject? highBorder, lowBorder;
    bool music, sfx;

    public bool Music => music;
    public bool Sfx => sfx;
    public bool IsLow => Keys.Quality.Get() != 0;
    /// <summary>The on-mark of the full-screen switch.</summary>
    public GameObject? fullScreenMark;

    protected override void OnStart()
    {
        music = Keys.Music.IsOne;
        sfx = Keys.Sfx.IsOne;
        LoadSoundData();
        ShowStyle(Keys.Control.Get());
        RefreshQuality();
        fullScreenMark?.SetActive(Keys.FullScreen.IsOne);
    }

    // F11 switches the screen from anywhere; the mark follows it.
    protected override void OnUpdate() => fullScreenMark?.SetActive(Keys.FullScreen.IsOne);

    public void ClickFullScreen()
    {
        GameSettings.ToggleFullScreen();
        fullScreenMark?.SetActive(Keys.FullScreen.IsOne);
    }

    public void ClickStyle_01() => PickStyle(StyleButtons, "Control Buttons");
    public void ClickStyle_02() => PickStyle(StyleWheel, "Control Direksiyon");
    public void ClickStyle_03() => PickStyle(StyleTilt, "Control Gyro");

    void PickStyle(int style, string line)
    {
        ShowStyle(style);
        Keys.Control.Set(style);
        Log.Info(line);
    }

    void ShowStyle(int style)
    {
        border_style01?.SetActive(style == StyleButtons);
        border_style02?.SetActive(style == StyleWheel);
        border_style03?.SetActive(style == StyleTilt);
    }

    public void ClickSFX()
    {
        sfx = !sfx;
        Keys.Sfx.Set(sfx ? 1 : 0);
        GameSettings.ApplyEffects(sfx);
        sfx_border?.SetActive(sfx);
    }

    public void ClickMusic()
    {
        music = !music;
        Keys.Music.Set(music ? 1 : 0);
        MusicManager.Find()?.GameDB__OnChangeSoundSetting(MusicManager.MusicChannel, music);
        music_border?.SetActive(music);
    }

    public void ClickHigh()
    {
        Keys.Quality.Set(0);
        RefreshQuality();
    }

    public void ClickLow()
    {
        Keys.Quality.Set(1);
        RefreshQuality();
    }

    public void OpenSetting() => SettingWindow?.SetActive(true);
    public void CloseSetting() => SettingWindow?.SetActive(false);

    void LoadSoundData()
    {
        sfx_border?.SetActive(sfx);
        music_border?.SetActive(music);
    }

    public void RefreshQuality()
    {
        bool low = Keys.Quality.Get() != 0;
        highBorder?.SetActive(!low);
        lowBorder?.SetActive(low);
        QualitySettings.SetQualityLevel(low ? GameQuality.Low : GameQuality.High, applyExpensiveChanges: true);
    }
}

/// <summary>The volume slider: its value is the stored master volume every frame, and the listener follows.</summary>
public sealed class soundSettingsScript : Component
{
    public Slider? volumeslider;
    /// <summary>Shows the volume in percent.</summary>
    public Label? readout;
    int shownPercent = -1;

    protected override void OnStart()
    {
        volumeslider?.SetWithoutNotify(Keys.Soundvolume.Get());
    }

    protected override void OnUpdate()
    {
        if (volumeslider == null) return;
        Keys.Soundvolume.Set(volumeslider.Value);
        AudioMixer.ListenerVolume = Keys.Soundvolume.Get();
        int percent = (int)MathF.Round(volumeslider.Value * 100f);
        if (readout == null || percent == shownPercent) return;
        shownPercent = percent;
        readout.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>Keeps the listener at the stored master volume in scenes without a slider.</summary>
public sealed class Audioenable : Component
{
    protected override void OnUpdate() => AudioMixer.ListenerVolume = Keys.Soundvolume.Get();
}

/// <summary>
/// Sets the low quality level's 3D drawing size to 0.8 of the window. The figure is set, never multiplied, so
/// any number of starts leave it at 0.8, and the display's own mode is never touched.
/// </summary>
public sealed class ResulationSetting : Component
{
    public const float Factor = 0.8f;

    protected override void OnStart() => QualitySettings.SetRenderScale(GameQuality.Low, Factor);
}

/// <summary>The desktop systems an object can be limited to.</summary>
public enum RuntimePlatform { Windows, Linux, MacOS }

/// <summary>Shows its objects only on the systems their entries name.</summary>
public sealed class PlatformTogle : Component
{
    public sealed class PlatformOnOff
    {
        public RuntimePlatform platform;
        public GameObject? targetObj;
    }

    public List<PlatformOnOff> onOffList = new();
    /// <summary>The system to match; the one the game runs on unless a test says otherwise.</summary>
    public RuntimePlatform? runningOn;

    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;

    protected override void OnCreate()
    {
        var here = runningOn ?? Current;
        foreach (var e in onOffList) e.targetObj?.SetActive(false);
        foreach (var e in onOffList)
            if (e.platform == here) e.targetObj?.SetActive(true);
    }
}

/// <summary>A marker that survives scene changes; the level HUD sets <see cref="once"/> when a level starts.</summary>
public sealed class UIChecker : Component
{
    public static bool once;

    protected override void OnStart()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        once = false;
    }
}

/// <summary>The chase view as the player set it, within sensible bounds whatever the store holds.</summary>
public static class ChaseView
{
    public const float MinDistance = 0.7f, MaxDistance = 1.6f, MinFov = 50f, MaxFov = 80f;

    public static float Distance => Clamp(Keys.CamDistance.Get(), MinDistance, MaxDistance, Keys.CamDistance.Default);
    public static float FieldOfView => Clamp(Keys.CamFov.Get(), MinFov, MaxFov, Keys.CamFov.Default);

    static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

/// <summary>A slider kept in a stored float: read when it starts, written (and applied) when it moves.</summary>
public sealed class SettingSlider : Component
{
    public Slider? slider;
    public FloatKey key;
    public Label? readout;
    public Func<float, string> format = v => ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    public Action? apply;
    string shown = "";

    protected override void OnStart()
    {
        if (slider == null) return;
        slider.SetWithoutNotify(key.Get());
        Show();
    }

    protected override void OnUpdate()
    {
        if (slider == null || slider.Value == key.Get()) return;
        key.Set(slider.Value);
        apply?.Invoke();
        Show();
    }

    void Show()
    {
        if (readout == null || slider == null) return;
        var text = format(slider.Value);
        if (text != shown) readout.Text = shown = text;
    }
}
