namespace Platform;

/// <summary>Writes a streamed clip's samples from <c>position</c> on (always inside the clip) into <c>into</c>.</summary>
public delegate void ClipRenderer(long position, Span<float> into);

/// <summary>
/// Mono samples made by code (beeps, thumps, music loops): held in memory, or streamed, made a buffer at a time
/// as they play, so a long loop costs neither memory nor start-up time.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate; SampleCount = samples.Length;
    }

    /// <summary>A streamed clip of <paramref name="sampleCount"/> samples; <paramref name="render"/> is called while mixing.</summary>
    public AudioClip(string name, long sampleCount, int sampleRate, ClipRenderer render)
    {
        Name = name; Samples = Array.Empty<float>(); SampleRate = sampleRate; SampleCount = Math.Max(0, sampleCount); Render = render;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public long SampleCount { get; }
    public ClipRenderer? Render { get; }
    public bool IsStreamed => Render != null;
    public float Length => SampleCount / (float)SampleRate;
}

/// <summary>What a sound is, so a setting can mute or lower a whole kind at once.</summary>
public enum AudioChannel { Effects = 0, Music = 1 }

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
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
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

    public void PlayOneShot(AudioClip clip, float volume = 1f) => AudioMixer.PlayOneShot(clip, volume * Volume * AudioMixer.ChannelVolume(Channel));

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
    static readonly float[] channels = { 1f, 1f };
    static float[] streamScratch = new float[4096];

    /// <summary>Listener volume 0..1.</summary>
    public static float ListenerVolume { get; set; } = 1f;
    /// <summary>Mute everything (the window lost focus, the game is paused by the settings).</summary>
    public static bool Paused { get; set; }

    /// <summary>Volume 0..1 of a channel; 0 mutes it.</summary>
    public static float ChannelVolume(AudioChannel channel) => channels[(int)channel];

    public static void SetChannelVolume(AudioChannel channel, float volume) =>
        channels[(int)channel] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>Plays a clip once on the effects channel (its volume is taken now).</summary>
    public static void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.IsStreamed) return;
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
            float gain = src.Volume * channels[(int)src.Channel];
            if (gain <= 0f) { AdvanceSilently(src, output.Length, sampleRate); continue; }
            if (src.Generator != null) { src.Generator.Generate(output, sampleRate, gain); continue; }
            if (src.Clip == null) continue;
            bool more = src.Clip.IsStreamed
                ? MixStream(output, src.Clip, ref src.cursor, gain, src.Loop)
                : MixClip(output, src.Clip, ref src.cursor, gain, src.Pitch * src.Clip.SampleRate / sampleRate, src.Loop);
            if (!more) src.Stop();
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

    /// <summary>A muted source keeps its place, so music turned back up goes on where it would have been.</summary>
    static void AdvanceSilently(AudioSource src, int samples, int sampleRate)
    {
        var clip = src.Clip;
        if (src.Generator != null || clip == null || clip.SampleCount == 0) return;
        double step = clip.IsStreamed ? 1.0 : src.Pitch * clip.SampleRate / sampleRate;
        src.cursor += samples * step;
        if (src.cursor < clip.SampleCount) return;
        if (src.Loop) src.cursor %= clip.SampleCount; else src.Stop();
    }

    /// <summary>
    /// A streamed clip is made a piece at a time into scratch and added in; it plays at its own rate (its
    /// maker writes at the output's rate). A loop is made in two pieces across the end, so no sample repeats.
    /// </summary>
    static bool MixStream(Span<float> output, AudioClip clip, ref double cursor, float gain, bool loop)
    {
        long length = clip.SampleCount;
        if (length == 0) return false;
        if (streamScratch.Length < output.Length) streamScratch = new float[output.Length];
        int done = 0;
        while (done < output.Length)
        {
            long at = (long)cursor;
            if (at >= length)
            {
                if (!loop) return false;
                cursor = at = at % length;
            }
            int n = (int)Math.Min(output.Length - done, length - at);
            var piece = streamScratch.AsSpan(0, n);
            piece.Clear();
            clip.Render!(at, piece);
            for (int i = 0; i < n; i++) output[done + i] += piece[i] * gain;
            done += n;
            cursor = at + n;
        }
        return true;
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

    internal static void Reset() { shotCount = 0; ListenerVolume = 1f; Paused = false; channels[0] = channels[1] = 1f; }
}
