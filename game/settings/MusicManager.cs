using Platform;

namespace TruckGame.Settings;

/// <summary>Background music on the object named "DATABASE": a menu clip and a gameplay clip.</summary>
public sealed class MusicManager : Component
{
    public const string ObjectName = "DATABASE";
    /// <summary>The sound-setting channel that is music.</summary>
    public const int MusicChannel = 1;
    /// <summary>The first music of a run comes up slowly instead of jumping in at full level.</summary>
    public const float FirstFadeIn = 2f;
    /// <summary>A switch of clip fades the old out and the new in over this.</summary>
    public const float SwitchFade = 0.4f;

    public AudioSource? audioSource;
    public AudioClip? mainClip;
    public AudioClip? gamePlayClip;
    public bool musicStatus;
    public int stichSound;

    protected override void OnCreate()
    {
        if (audioSource != null) audioSource.Clip = mainClip;
    }

    /// <summary>The music manager of the running game, or null before the first scene.</summary>
    public static MusicManager? Find() => GameObject.Find(ObjectName)?.GetComponent<MusicManager>();

    public void OpenGamePlay() => Switch(to: 1, gamePlayClip);
    public void OpenMainMenu() => Switch(to: 0, mainClip);

    void Switch(int to, AudioClip? clip)
    {
        if (!musicStatus || audioSource == null) return;
        if (stichSound != to)
        {
            stichSound = to;
            audioSource.Stop();
            audioSource.Clip = clip;
            Play();
        }
        else if (!audioSource.IsPlaying) Play();
    }

    public void GameDB__OnChangeSoundSetting(int music_sound, bool val)
    {
        Log.Info("MUSIC " + (val ? "True" : "False"));
        if (music_sound != MusicChannel) return;
        musicStatus = val;
        if (audioSource == null) return;
        if (val) Play(); else audioSource.Stop();
    }

    void Play()
    {
        audioSource!.Play();
        audioSource.FadeInSeconds = SwitchFade;
    }
}
