using System.Numerics;
using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>
/// Puts the stored settings in force: the sound channels, the screen, and the object named "DATABASE", made
/// with the first scene and kept across loads, which carries the music, the master volume and the low level's
/// drawing size. Each scene load tells the music which clip the scene wants.
/// </summary>
public static class GameSettings
{
    /// <summary>Music sits under the engine: its share of the mix.</summary>
    public const float MusicVolume = 0.55f;

    public static void ApplyEffects(bool on) => AudioMixer.SetChannelVolume(AudioChannel.Effects, on ? Keys.SfxVolume.Get() : 0f);
    public static void ApplyMusicVolume() => AudioMixer.SetChannelVolume(AudioChannel.Music, Keys.MusicVolume.Get());

    /// <summary>The sizes the settings offer for the window, smallest first (those the monitor holds).</summary>
    public static readonly (int W, int H)[] WindowSizes =
    {
        (1024, 600), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1920, 1080), (1920, 1200), (2560, 1440), (3840, 2160),
    };
    public const int UiScaleStep = 25;
    const int SmallestWindow = 640;

    /// <summary>
    /// Window size, interface scale and full screen, as stored; the game starts windowed, so a stored full
    /// screen is one toggle. A size given on the command line wins over the stored one.
    /// </summary>
    public static void ApplyStoredScreen(IBackend backend, (int W, int H)? commandLineSize = null)
    {
        UiScale.User = Math.Clamp(Keys.UiScale.Get(), 75, 200) / 100f;
        // The window opened at this size; this keeps it within the monitor it landed on.
        var (w, h) = OpeningSize(commandLineSize, Keys.WindowWidth.Get(), Keys.WindowHeight.Get());
        backend.SetWindowSize(w, h);
        if (Keys.FullScreen.IsOne) backend.ToggleFullscreen();
    }

    /// <summary>The size the window opens at: the command line's, else the one kept, else 1280×720.</summary>
    public static (int W, int H) OpeningSize((int W, int H)? commandLineSize, int w, int h)
    {
        if (commandLineSize is { } given) return given;
        return w >= SmallestWindow / 2 && h >= SmallestWindow / 2 && w <= 16384 && h <= 16384 ? (w, h) : (1280, 720);
    }

    /// <summary>Keeps the window's size once the player has changed it (a drag, maximising, the settings row).</summary>
    public static void RememberWindow(IBackend backend)
    {
        if (backend.IsFullscreen) return;
        var size = backend.WindowSize;
        int w = (int)size.X, h = (int)size.Y;
        if (w < 64 || h < 64) return;
        // The store writes nothing for a value it already holds, so this costs nothing while the size stays.
        if (Keys.WindowWidth.Get() == 0 && w == 1280 && h == 720) return;
        Keys.WindowWidth.Set(w);
        Keys.WindowHeight.Set(h);
    }

    /// <summary>The next offered window size up (+1) or down (-1) from the window's own, within the monitor.</summary>
    public static (int W, int H) NextWindowSize(Vector2 window, Vector2 monitor, int by)
    {
        long area = (long)window.X * (long)window.Y;
        var fitting = Array.FindAll(WindowSizes, s => s.W <= monitor.X && s.H <= monitor.Y);
        if (fitting.Length == 0) return ((int)window.X, (int)window.Y);
        if (by > 0)
        {
            foreach (var s in fitting) if ((long)s.W * s.H > area) return s;
            return fitting[^1];
        }
        for (int i = fitting.Length - 1; i >= 0; i--) if ((long)fitting[i].W * fitting[i].H < area) return fitting[i];
        return fitting[0];
    }

    /// <summary>The settings row: one offered size up or down; leaves full screen first.</summary>
    public static void StepWindowSize(int by)
    {
        var backend = Engine.Current.Backend;
        if (backend.IsFullscreen) ToggleFullScreen();
        var (w, h) = NextWindowSize(backend.WindowSize, backend.MonitorSize, by);
        backend.SetWindowSize(w, h);
    }

    /// <summary>The settings row: the interface scale a step up or down, kept.</summary>
    public static void StepUiScale(int by)
    {
        int percent = Math.Clamp(Keys.UiScale.Get() + by * UiScaleStep, 75, 200);
        Keys.UiScale.Set(percent);
        UiScale.User = percent / 100f;
    }

    /// <summary>Switches between window and full screen (the settings switch and F11) and keeps the choice.</summary>
    public static void ToggleFullScreen()
    {
        Keys.FullScreen.Set(Keys.FullScreen.IsOne ? 0 : 1);
        Engine.Current.Backend.ToggleFullscreen();
    }

    /// <summary>Called after every scene load: makes the object on the first, then switches the clip.</summary>
    public static void OnSceneLoaded(string scene)
    {
        var music = MusicManager.Find() ?? CreateDatabase();
        if (IsMenu(scene)) music.OpenMainMenu(); else music.OpenGamePlay();
    }

    /// <summary>The menu clip plays in the splash and the menu; everything else is play.</summary>
    public static bool IsMenu(string scene) => scene == SceneNames.Main || scene == SceneNames.Splash;

    public static MusicManager CreateDatabase()
    {
        MusicManager music;
        // Created once the fields are set, so the manager's creation sees its clips.
        using (Engine.Current.DeferCreation()) music = BuildDatabase();
        GameQuality.ApplyStored();
        Vehicle.SoundClips.Prepare();
        ApplyEffects(Keys.Sfx.IsOne);
        ApplyMusicVolume();
        AudioMixer.ListenerVolume = Keys.Soundvolume.Get();
        music.GameDB__OnChangeSoundSetting(MusicManager.MusicChannel, Keys.Music.IsOne);
        return music;
    }

    static MusicManager BuildDatabase()
    {
        var obj = new GameObject(MusicManager.ObjectName);
        GameObject.DontDestroyOnLoad(obj);
        var source = obj.AddComponent<AudioSource>();
        source.Channel = AudioChannel.Music;
        source.Loop = true;
        source.Volume = MusicVolume;
        source.FadeInSeconds = MusicManager.FirstFadeIn;
        source.FadeOutSeconds = MusicManager.SwitchFade;
        var music = obj.AddComponent<MusicManager>();
        music.audioSource = source;
        music.mainClip = MusicTracks.Menu();
        music.gamePlayClip = MusicTracks.Gameplay();
        obj.AddComponent<Audioenable>();
        obj.AddComponent<ButtonClicks>();
        obj.AddComponent<ResulationSetting>();
        obj.AddComponent<UIChecker>();
        obj.AddComponent<LowQualityHint>();
        return music;
    }
}
