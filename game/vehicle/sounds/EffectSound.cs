using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// A looping effect (a skid, mud, the winch) made sample by sample on the audio thread. The main thread sets
/// <see cref="Level"/> and the voice's own parameters as plain fields; the voice reads them once a block and
/// eases its loudness towards the level, so a parameter that jumps never clicks. At level 0 it costs nothing.
/// </summary>
public abstract class EffectSound : ISampleGenerator
{
    /// <summary>Time constant of the loudness easing: quick enough to follow a wheel, slow enough not to click.</summary>
    public const float LevelEaseSeconds = 0.035f;

    float level;

    /// <summary>Loudness asked for, 0..1.</summary>
    public float Level;

    /// <summary>RMS of what the last block added (for tests and the benchmark).</summary>
    public float Loudness { get; private set; }

    public void Generate(Span<float> mix, int sampleRate, float gain)
    {
        if (sampleRate <= 0 || mix.Length == 0) return;
        float target = Synth.Safe(Level, 0f, 1f) * Synth.Safe(gain, 0f, 4f);
        if (target == 0f && level < 1e-4f)
        {
            level = 0f;
            Loudness = 0f;
            Rest();
            return;
        }
        float ease = Synth.Ease(LevelEaseSeconds, sampleRate);
        Prepare(sampleRate);
        double sum = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            level += (target - level) * ease;
            float s = Sample(sampleRate, level) * level;
            mix[i] += s;
            sum += s * s;
        }
        Loudness = (float)Math.Sqrt(sum / mix.Length);
    }

    /// <summary>Reads the parameters for the coming block (once, so a change mid-block cannot tear).</summary>
    protected abstract void Prepare(int sampleRate);

    /// <summary>The next sample at full level; <paramref name="level"/> is the eased loudness, for voices whose colour follows it.</summary>
    protected abstract float Sample(int sampleRate, float level);

    /// <summary>Called instead of a block while silent: let ringing state go.</summary>
    protected virtual void Rest() { }
}
