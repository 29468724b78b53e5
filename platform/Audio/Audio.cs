namespace Platform;

/// <summary>Mono samples made by code (beeps, thumps, music loops) at the output's sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Something that makes sound sample by sample (the engine note): called on the main thread while mixing.</summary>
public interface ISampleGenerator
{
    /// <summary>Adds this source's samples to <paramref name="mix"/> (mono, at <paramref name="sampleRate"/>), scaled by <paramref name="gain"/>.</summary>
    void Generate(Span<float> mix, int sampleRate, float gain);
}

/// <summary>Plays a clip or a generator. Positions are ignored: the game's sounds are close to the player.</summary>
public sealed class AudioSource : Component
{
    static readonly List<AudioSource> playing = new();
    internal double cursor;

    public AudioClip? Clip { get; set; }
    public ISampleGenerator? Generator { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => Clip == null ? 0f : (float)(cursor / Clip.SampleRate);

    internal static List<AudioSource> Playing => playing;

    public void Play()
    {
        cursor = 0;
        if (!IsPlaying) { IsPlaying = true; playing.Add(this); }
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        playing.Remove(this);
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f) => AudioMixer.PlayOneShot(clip, volume * Volume);

    protected internal override void OnEnable() { if (PlayOnEnable) Play(); }
    protected internal override void OnDisable() => Stop();

    internal static void ResetAll() => playing.Clear();
}

/// <summary>
/// Mixes every playing source into a mono buffer for the backend. The listener volume scales the whole mix;
/// the result is soft-clipped so a loud moment distorts gently instead of wrapping.
/// </summary>
public static class AudioMixer
{
    struct Shot { public AudioClip Clip; public double Cursor; public float Volume; }
    static readonly Shot[] shots = new Shot[32];
    static int shotCount;

    /// <summary>Listener volume 0..1.</summary>
    public static float ListenerVolume { get; set; } = 1f;
    /// <summary>Mute everything (the window lost focus, the game is paused by the settings).</summary>
    public static bool Paused { get; set; }

    public static void PlayOneShot(AudioClip clip, float volume)
    {
        if (shotCount == shots.Length) return;
        shots[shotCount++] = new Shot { Clip = clip, Cursor = 0, Volume = volume };
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of every playing source.</summary>
    public static void Mix(Span<float> output, int sampleRate)
    {
        output.Clear();
        if (Paused) return;
        var list = AudioSource.Playing;
        for (int s = list.Count - 1; s >= 0; s--)
        {
            var src = list[s];
            if (src.IsDestroyed) { list.RemoveAt(s); continue; }
            float gain = src.Volume;
            if (src.Generator != null) { src.Generator.Generate(output, sampleRate, gain); continue; }
            if (src.Clip == null) continue;
            if (!MixClip(output, src.Clip, ref src.cursor, gain, src.Pitch * src.Clip.SampleRate / sampleRate, src.Loop))
                src.Stop();
        }
        for (int i = 0; i < shotCount; i++)
        {
            ref var shot = ref shots[i];
            if (!MixClip(output, shot.Clip, ref shot.Cursor, shot.Volume, shot.Clip.SampleRate / (double)sampleRate, false))
            {
                shots[i] = shots[--shotCount];
                i--;
            }
        }
        float master = Math.Clamp(ListenerVolume, 0f, 1f);
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i] * master;
            output[i] = x / (1f + MathF.Abs(x) * 0.35f);
        }
    }

    static bool MixClip(Span<float> output, AudioClip clip, ref double cursor, float gain, double step, bool loop)
    {
        var data = clip.Samples;
        if (data.Length == 0) return false;
        for (int i = 0; i < output.Length; i++)
        {
            if (cursor >= data.Length)
            {
                if (!loop) return false;
                cursor -= data.Length;
            }
            output[i] += data[(int)cursor] * gain;
            cursor += step;
        }
        return true;
    }

    internal static void Reset() { shotCount = 0; ListenerVolume = 1f; Paused = false; }
}
