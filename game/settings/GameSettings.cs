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

    /// <summary>Window or full screen, as stored; the game starts windowed, so a stored full screen is one toggle.</summary>
    public static void ApplyStoredScreen(IBackend backend)
    {
        if (Keys.FullScreen.IsOne) backend.ToggleFullscreen();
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
        obj.AddComponent<ResulationSetting>();
        obj.AddComponent<UIChecker>();
        obj.AddComponent<LowQualityHint>();
        return music;
    }
}
