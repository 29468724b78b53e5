namespace Platform;

/// <summary>Writes a streamed clip's samples from <c>position</c> on (always inside the clip) into <c>into</c>.</summary>
public delegate void ClipRenderer(long position, Span<float> into);

/// <summary>
/// Mono samples made by code (beeps, thumps, music loops): held in memory, or streamed, made a buffer at a time
/// as they play, so a long loop costs neither memory nor start-up time. A streamed clip's renderer runs on the
/// audio thread and must read nothing the main thread changes.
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
