/*
 * Each setting lives in the store, and this window mirrors it by lighting marks. On start the
 * stored values are read and the marks set; after that each click handler writes its key, puts the
 * choice in force where that is needed and moves the mark. Music and effects work from copies held
 * in fields, while quality and full screen are read back from the store.
 */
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
    /// <summary>
    /// These numbers are what the store keeps and don't follow the button order: the first button
    /// stores 2, the second 0, the third 1.
    /// </summary>
    public const int StyleButtons = 2, StyleWheel = 0, StyleTilt = 1;

    public GameObject? SettingWindow;
    public GameObject? border_style01, border_style02, border_style03;
    public GameObject? sfx_border, music_border;
    public GameObject? highBorder, lowBorder;
    /// <summary>
    /// Read from the store once in OnStart; a click flips these copies and then writes them out.
    /// </summary>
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

    /// <summary>
    /// Exactly one border lights for 0, 1 or 2; another stored value lights none.
    /// </summary>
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
        // Switching on brings back the stored effects volume, since switching off only sets the
        // channel to 0.
        GameSettings.ApplyEffects(sfx);
        sfx_border?.SetActive(sfx);
    }

    public void ClickMusic()
    {
        music = !music;
        Keys.Music.Set(music ? 1 : 0);
        // Without a music manager only the key and mark change; CreateDatabase reads the key when
        // it makes one.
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

    /// <summary>
    /// Stored 0 means high and anything else low, so a stored 2 lights lowBorder. OnStart calls
    /// this too, which sets the level again.
    /// </summary>
    public void RefreshQuality()
    {
        bool low = Keys.Quality.Get() != 0;
        highBorder?.SetActive(!low);
        lowBorder?.SetActive(low);
        QualitySettings.SetQualityLevel(low ? GameQuality.Low : GameQuality.High, applyExpensiveChanges: true);
    }
}
