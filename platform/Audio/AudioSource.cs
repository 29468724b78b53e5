using System.Numerics;

namespace Platform;

/// <summary>
/// Plays a clip or a generator. The main thread only states what it wants (play from the start, stop, volume,
/// pitch, place); the audio thread reads that, owns the playback position and fades every start and stop over a
/// few milliseconds, so no sound begins or ends in one sample.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Fade at a start unless a source asks for another (long enough to kill a click, short enough to keep an attack).</summary>
    public const float DefaultFadeIn = 0.003f;
    /// <summary>Fade at a stop, a scene change or a restart.</summary>
    public const float DefaultFadeOut = 0.008f;

    // Written by the main thread. The clip, generator and fade of a play are set before the generation is
    // raised (a volatile write), so the audio thread that sees the new generation sees them too.
    internal volatile int playGeneration;
    internal volatile bool wantPlaying;
    internal AudioClip? playClip;
    internal ISampleGenerator? playGenerator;
    internal float playFadeIn;
    internal int slot = -1;
    internal volatile bool released;

    // Written by the audio thread.
    internal volatile int endedGeneration = -1;
    internal volatile bool audible;
    internal double publishedSeconds;

    float px, py, pz;

    public AudioClip? Clip { get; set; }
    public ISampleGenerator? Generator { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    public bool PlayOnEnable { get; set; }
    /// <summary>Seconds the next <see cref="Play"/> takes to come up to full volume.</summary>
    public float FadeInSeconds { get; set; } = DefaultFadeIn;
    /// <summary>Seconds a stop takes to reach silence.</summary>
    public float FadeOutSeconds { get; set; } = DefaultFadeOut;

    /// <summary>Heard from <see cref="Position"/>: quieter with distance from the listener, and to the side it is on.</summary>
    public bool Spatial { get; set; }
    /// <summary>Full volume up to this distance (m); beyond it the level falls as one over the distance.</summary>
    public float MinDistance { get; set; } = 6f;
    /// <summary>Silent from this distance (m) on.</summary>
    public float MaxDistance { get; set; } = 80f;

    /// <summary>Where a spatial source is; set by its owner each frame (the audio thread never reads transforms).</summary>
    public Vector3 Position
    {
        get => new(px, py, pz);
        set { px = value.X; py = value.Y; pz = value.Z; }
    }

    public bool IsPlaying => wantPlaying && endedGeneration != playGeneration;

    /// <summary>Seconds into the clip, as far as the audio thread has played it.</summary>
    public float PlaybackTime => (float)Volatile.Read(ref publishedSeconds);

    public void Play()
    {
        if (slot < 0 && !AudioMixer.Claim(this)) return;
        playClip = Clip;
        playGenerator = Generator;
        playFadeIn = float.IsFinite(FadeInSeconds) ? Math.Max(0f, FadeInSeconds) : DefaultFadeIn;
        Volatile.Write(ref publishedSeconds, 0.0);
        wantPlaying = true;
        playGeneration++;
    }

    public void Stop() => wantPlaying = false;

    /// <summary>Plays a clip once on this source's channel, at this source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) =>
        AudioMixer.PlayOneShot(clip, volume * Volume, Channel, 1f, Spatial ? Position : null);

    protected internal override void OnEnable() { if (PlayOnEnable) Play(); }
    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() { wantPlaying = false; released = true; }

    internal void ReadPosition(out float x, out float y, out float z) { x = px; y = py; z = pz; }

    internal static void ResetAll() => AudioMixer.ReleaseAll();
}
