using System.Numerics;

namespace Platform;

/// <summary>
/// Mixes every playing source into a stereo buffer for the device. <see cref="Mix"/> and <see cref="MixStereo"/>
/// run on one thread at a time, the audio thread in the game (a test may call them itself); everything else
/// is the main thread's. The two meet without locks: sources sit in a fixed table of slots that the main
/// thread fills and the mixer reads, each source's wishes are single words the mixer reads once a block, and
/// one-shots go through a small ring. Nothing here allocates once the first block has been mixed.
/// The listener volume scales the whole mix, which is soft-clipped so a loud moment distorts gently.
/// </summary>
public static class AudioMixer
{
    /// <summary>Sources that can be playing or fading at once.</summary>
    public const int MaxSources = 256;
    /// <summary>Longest piece mixed in one go; longer requests are mixed in pieces.</summary>
    public const int MaxBlock = 2048;
    /// <summary>Fade of the whole mix when the game is paused or goes on (an advert, the window lost focus).</summary>
    public const float PauseFadeSeconds = 0.012f;

    struct Voice
    {
        public AudioSource? Source;
        public int Generation;
        public AudioClip? Clip;
        public ISampleGenerator? Generator;
        public double Cursor;
        public float Fade, FadeStep;
        public float Gain, Left, Right;
        public bool Active;
    }

    struct Shot
    {
        public AudioClip Clip;
        public float Volume, Pitch;
        public AudioChannel Channel;
        public bool Spatial;
        public float X, Y, Z;
        public double Cursor;
    }

    // Main thread: the table of sources.
    static readonly AudioSource?[] slots = new AudioSource?[MaxSources];
    static bool warnedFull;

    // Mixer thread.
    static readonly Voice[] voices = new Voice[MaxSources];
    static readonly Voice[] tails = new Voice[32];
    static readonly Shot[] active = new Shot[48];
    static int activeCount;
    static readonly float[] voiceBuffer = new float[MaxBlock];
    static readonly float[] left = new float[MaxBlock], right = new float[MaxBlock];
    static readonly float[] stereoScratch = new float[MaxBlock * 2];
    static float pauseFade = 1f, masterGain = -1f;

    // The one-shot ring: the main thread writes an entry, then raises the count; the mixer reads up to it.
    static readonly Shot[] ring = new Shot[64];
    static long ringWritten, ringRead;

    static readonly float[] channels = { 1f, 1f };
    static float lx, ly, lz, rx = 1f, ry, rz;

    /// <summary>Listener volume 0..1.</summary>
    public static float ListenerVolume { get; set; } = 1f;
    /// <summary>Fades everything out (an advert is showing, the game is paused by the settings) and back in.</summary>
    public static bool Paused { get; set; }

    /// <summary>Volume 0..1 of a channel; 0 mutes it.</summary>
    public static float ChannelVolume(AudioChannel channel) => channels[(int)channel];

    public static void SetChannelVolume(AudioChannel channel, float volume) =>
        channels[(int)channel] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>Where the ears are and which way is their right; spatial sources are heard from here.</summary>
    public static void SetListener(Vector3 position, Vector3 rightward)
    {
        lx = position.X; ly = position.Y; lz = position.Z;
        if (rightward.LengthSquared() > 1e-6f) rightward = Vector3.Normalize(rightward);
        else rightward = Vector3.UnitX;
        rx = rightward.X; ry = rightward.Y; rz = rightward.Z;
    }

    /// <summary>The ears follow a transform (the main camera each frame); without one they stay where they were.</summary>
    public static void ListenFrom(Transform? ears)
    {
        if (ears != null) SetListener(ears.Position, ears.Right);
    }

    /// <summary>Blocks mixed since start-up (any thread that mixed).</summary>
    public static long BlocksMixed { get; private set; }

    /// <summary>Plays a clip once (in-memory clips only); the channel's volume is applied while it plays.</summary>
    public static void PlayOneShot(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Effects, float pitch = 1f, Vector3? at = null)
    {
        if (clip.IsStreamed || clip.Samples.Length == 0 || !(volume > 0f)) return;
        long n = ringWritten;
        ref var e = ref ring[n & (ring.Length - 1)];
        e.Clip = clip;
        e.Volume = MathF.Min(volume, 4f);
        e.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.1f, 4f) : 1f;
        e.Channel = channel;
        e.Spatial = at.HasValue;
        var p = at ?? default;
        e.X = p.X; e.Y = p.Y; e.Z = p.Z;
        e.Cursor = 0;
        Volatile.Write(ref ringWritten, n + 1);
    }

    /// <summary>Gives a source its slot; false (and one warning) when the table is full.</summary>
    internal static bool Claim(AudioSource source)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s != null && !((s.released || s.IsDestroyed) && !s.audible)) continue;
            if (s != null) s.slot = -1;
            source.slot = i;
            Volatile.Write(ref slots[i], source);
            return true;
        }
        if (!warnedFull) Log.Warn($"More than {MaxSources} sounds at once; the newest stays silent");
        warnedFull = true;
        return false;
    }

    /// <summary>Empties the table (a new engine); the mixer lets go of the old sources at its next block.</summary>
    internal static void ReleaseAll()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s == null) continue;
            s.slot = -1;
            s.wantPlaying = false;
            Volatile.Write(ref slots[i], null);
        }
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the next samples of every playing source.</summary>
    public static void Mix(Span<float> output, int sampleRate)
    {
        while (output.Length > 0)
        {
            int n = Math.Min(MaxBlock, output.Length);
            var stereo = stereoScratch.AsSpan(0, n * 2);
            MixStereo(stereo, sampleRate);
            for (int i = 0; i < n; i++) output[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
            output = output[n..];
        }
    }

    /// <summary>Fills <paramref name="interleaved"/> (left, right, left, ...) with the next samples.</summary>
    public static void MixStereo(Span<float> interleaved, int sampleRate)
    {
        while (interleaved.Length >= 2)
        {
            int n = Math.Min(MaxBlock, interleaved.Length / 2);
            MixBlock(interleaved[..(n * 2)], n, sampleRate);
            interleaved = interleaved[(n * 2)..];
        }
        if (interleaved.Length == 1) interleaved[0] = 0f;
    }

    static void MixBlock(Span<float> output, int n, int sampleRate)
    {
        BlocksMixed++;
        var l = left.AsSpan(0, n);
        var r = right.AsSpan(0, n);
        l.Clear();
        r.Clear();

        float pauseTarget = Paused ? 0f : 1f;
        float pauseStep = n / (PauseFadeSeconds * sampleRate);
        float pauseFrom = pauseFade;
        pauseFade = pauseTarget > pauseFade ? MathF.Min(pauseTarget, pauseFade + pauseStep) : MathF.Max(pauseTarget, pauseFade - pauseStep);
        bool silent = pauseFrom == 0f && pauseFade == 0f;

        TakeShots();
        for (int i = 0; i < slots.Length; i++) MixSlot(i, l, r, sampleRate, silent);
        for (int i = 0; i < tails.Length; i++)
            if (tails[i].Active) MixVoice(ref tails[i], tails[i].Source!, l, r, sampleRate, silent);
        if (!silent) MixShots(l, r, sampleRate);

        float masterTo = Math.Clamp(float.IsFinite(ListenerVolume) ? ListenerVolume : 1f, 0f, 1f);
        float masterFrom = masterGain < 0f ? masterTo : masterGain;
        masterGain = masterTo;
        float inv = 1f / n;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 1) * inv;
            float g = (masterFrom + (masterTo - masterFrom) * t) * (pauseFrom + (pauseFade - pauseFrom) * t);
            float a = l[i] * g, b = r[i] * g;
            output[2 * i] = a / (1f + MathF.Abs(a) * 0.35f);
            output[2 * i + 1] = b / (1f + MathF.Abs(b) * 0.35f);
        }
    }

    static void MixSlot(int i, Span<float> l, Span<float> r, int sampleRate, bool silent)
    {
        var src = Volatile.Read(ref slots[i]);
        ref var v = ref voices[i];
        if (!ReferenceEquals(src, v.Source))
        {
            if (v.Active) ToTail(ref v, sampleRate);
            v = default;
            v.Source = src;
        }
        if (src == null) return;

        int generation = src.playGeneration;
        if (generation != v.Generation)
        {
            if (v.Active) ToTail(ref v, sampleRate);
            v.Generation = generation;
            v.Active = false;
            if (src.wantPlaying) Start(ref v, src, sampleRate);
        }
        else if (v.Active && !src.wantPlaying && v.FadeStep >= 0f)
            v.FadeStep = -1f / (Math.Max(0.001f, src.FadeOutSeconds) * sampleRate);

        if (v.Active) MixVoice(ref v, src, l, r, sampleRate, silent);
        src.audible = v.Active;
    }

    static void Start(ref Voice v, AudioSource src, int sampleRate)
    {
        v.Clip = src.playClip;
        v.Generator = src.playGenerator;
        if (v.Clip == null && v.Generator == null) return;
        v.Cursor = 0;
        float fadeIn = src.playFadeIn;
        v.Fade = fadeIn > 0f ? 0f : 1f;
        v.FadeStep = fadeIn > 0f ? 1f / (fadeIn * sampleRate) : 0f;
        v.Gain = -1f;
        v.Active = true;
    }

    /// <summary>A sound cut short by a restart or a new occupant of its slot fades out on the side.</summary>
    static void ToTail(ref Voice v, int sampleRate)
    {
        if (v.Fade <= 0f || v.Source == null) { v.Active = false; return; }
        for (int k = 0; k < tails.Length; k++)
        {
            if (tails[k].Active) continue;
            tails[k] = v;
            tails[k].Generation = -1;
            tails[k].FadeStep = -1f / (Math.Max(0.001f, v.Source.FadeOutSeconds) * sampleRate);
            break;
        }
        v.Active = false;
    }

    static void MixVoice(ref Voice v, AudioSource src, Span<float> l, Span<float> r, int sampleRate, bool silent)
    {
        if (silent) return;
        int n = l.Length;
        float target = Math.Max(0f, float.IsFinite(src.Volume) ? src.Volume : 0f) * channels[(int)src.Channel];
        float panL = 1f, panR = 1f;
        if (src.Spatial) target *= Place(src, out panL, out panR);
        if (v.Gain < 0f) { v.Gain = target; v.Left = panL; v.Right = panR; }

        // Muted and settled: keep the place without making the sound.
        if (target == 0f && v.Gain == 0f)
        {
            if (!Advance(ref v, src, n, sampleRate)) End(ref v, src);
            else FadeOnly(ref v, n);
            return;
        }

        var buffer = voiceBuffer.AsSpan(0, n);
        buffer.Clear();
        bool more = Render(ref v, src, buffer, sampleRate);

        float inv = 1f / n;
        float g0 = v.Gain, gStep = (target - g0) * inv;
        float l0 = v.Left, lStep = (panL - l0) * inv, r0 = v.Right, rStep = (panR - r0) * inv;
        float fade = v.Fade, fadeStep = v.FadeStep;
        for (int k = 0; k < n; k++)
        {
            fade = Math.Clamp(fade + fadeStep, 0f, 1f);
            float s = buffer[k] * (g0 + gStep * (k + 1)) * fade;
            l[k] += s * (l0 + lStep * (k + 1));
            r[k] += s * (r0 + rStep * (k + 1));
        }
        v.Gain = target; v.Left = panL; v.Right = panR;
        v.Fade = fade;
        if (fadeStep > 0f && fade >= 1f) v.FadeStep = 0f;
        if (!more || (fadeStep < 0f && fade <= 0f)) End(ref v, src);
    }

    static void FadeOnly(ref Voice v, int n)
    {
        v.Fade = Math.Clamp(v.Fade + v.FadeStep * n, 0f, 1f);
        if (v.FadeStep < 0f && v.Fade <= 0f) v.Active = false;
    }

    static void End(ref Voice v, AudioSource src)
    {
        bool ranOut = v.FadeStep >= 0f && v.Generation >= 0;
        v.Active = false;
        if (ranOut && v.Generation == src.playGeneration) src.endedGeneration = v.Generation;
    }

    /// <summary>Level and left/right balance of a spatial source for the listener now.</summary>
    static float Place(AudioSource src, out float panL, out float panR)
    {
        src.ReadPosition(out float x, out float y, out float z);
        float dx = x - lx, dy = y - ly, dz = z - lz;
        float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        float near = Math.Max(0.1f, src.MinDistance), far = Math.Max(near + 0.1f, src.MaxDistance);
        float level = d <= near ? 1f : near / d;
        // The last fifth of the range tapers to silence, so a source never drops out audibly at the edge.
        float edge = Math.Clamp((far - d) / (0.2f * far), 0f, 1f);
        level *= edge;
        float pan = d > 0.01f ? Math.Clamp((dx * rx + dy * ry + dz * rz) / d, -1f, 1f) * 0.7f : 0f;
        // A balance law: a source straight ahead sounds as a plain mono one does.
        panL = MathF.Min(1f, 1f - pan);
        panR = MathF.Min(1f, 1f + pan);
        return float.IsFinite(level) ? level : 0f;
    }

    /// <summary>Renders the voice's next samples into <paramref name="into"/>; false once a clip that does not loop has ended.</summary>
    static bool Render(ref Voice v, AudioSource src, Span<float> into, int sampleRate)
    {
        if (v.Generator != null) { v.Generator.Generate(into, sampleRate, 1f); return true; }
        var clip = v.Clip;
        if (clip == null || clip.SampleCount == 0) return false;
        bool more = clip.IsStreamed
            ? RenderStream(into, clip, ref v.Cursor, src.Loop)
            : RenderClip(into, clip, ref v.Cursor, Step(src, clip, sampleRate), src.Loop);
        Volatile.Write(ref src.publishedSeconds, v.Cursor / clip.SampleRate);
        return more;
    }

    static double Step(AudioSource src, AudioClip clip, int sampleRate)
    {
        float pitch = float.IsFinite(src.Pitch) ? Math.Clamp(src.Pitch, 0.05f, 8f) : 1f;
        return pitch * clip.SampleRate / (double)sampleRate;
    }

    /// <summary>A muted source keeps its place, so music turned back up goes on where it would have been.</summary>
    static bool Advance(ref Voice v, AudioSource src, int samples, int sampleRate)
    {
        var clip = v.Clip;
        if (v.Generator != null) return true;
        if (clip == null || clip.SampleCount == 0) return false;
        double step = clip.IsStreamed ? 1.0 : Step(src, clip, sampleRate);
        v.Cursor += samples * step;
        bool more = true;
        if (v.Cursor >= clip.SampleCount)
        {
            if (src.Loop) v.Cursor %= clip.SampleCount; else more = false;
        }
        Volatile.Write(ref src.publishedSeconds, v.Cursor / clip.SampleRate);
        return more;
    }

    /// <summary>
    /// A streamed clip is made a piece at a time; it plays at its own rate (its maker writes at the output's rate).
    /// A loop is made in two pieces across the end, so no sample repeats.
    /// </summary>
    static bool RenderStream(Span<float> into, AudioClip clip, ref double cursor, bool loop)
    {
        long length = clip.SampleCount;
        int done = 0;
        while (done < into.Length)
        {
            long at = (long)cursor;
            if (at >= length)
            {
                if (!loop) return false;
                cursor = at = at % length;
            }
            int n = (int)Math.Min(into.Length - done, length - at);
            clip.Render!(at, into.Slice(done, n));
            done += n;
            cursor = at + n;
        }
        return true;
    }

    static bool RenderClip(Span<float> into, AudioClip clip, ref double cursor, double step, bool loop)
    {
        var data = clip.Samples;
        for (int i = 0; i < into.Length; i++)
        {
            if (cursor >= data.Length)
            {
                if (!loop) return false;
                cursor -= data.Length;
            }
            into[i] = Sample(data, cursor, loop);
            cursor += step;
        }
        return true;
    }

    /// <summary>A clip read between its samples (linearly), so a clip played at another pitch gains no images of itself.</summary>
    static float Sample(float[] data, double cursor, bool loop)
    {
        int i = (int)cursor;
        float frac = (float)(cursor - i);
        int next = i + 1;
        float b = next < data.Length ? data[next] : loop ? data[0] : 0f;
        return data[i] + (b - data[i]) * frac;
    }

    static void TakeShots()
    {
        long written = Volatile.Read(ref ringWritten);
        // Far behind (nobody mixed for a while): the oldest shots are stale, only the newest still mean something.
        if (written - ringRead > ring.Length) ringRead = written - ring.Length;
        for (; ringRead < written; ringRead++)
        {
            var shot = ring[ringRead & (ring.Length - 1)];
            if (Volatile.Read(ref ringWritten) - ringRead > ring.Length) continue;
            if (activeCount < active.Length) active[activeCount++] = shot;
        }
    }

    static void MixShots(Span<float> l, Span<float> r, int sampleRate)
    {
        for (int i = 0; i < activeCount; i++)
        {
            ref var shot = ref active[i];
            float gain = shot.Volume * channels[(int)shot.Channel];
            float panL = 1f, panR = 1f;
            if (shot.Spatial) gain *= PlaceShot(shot, out panL, out panR);
            var data = shot.Clip.Samples;
            double step = shot.Pitch * shot.Clip.SampleRate / (double)sampleRate;
            int k = 0;
            for (; k < l.Length && shot.Cursor < data.Length; k++)
            {
                float s = Sample(data, shot.Cursor, false) * gain;
                l[k] += s * panL;
                r[k] += s * panR;
                shot.Cursor += step;
            }
            if (shot.Cursor >= data.Length)
            {
                active[i] = active[--activeCount];
                active[activeCount].Clip = null!;
                i--;
            }
        }
    }

    static float PlaceShot(in Shot shot, out float panL, out float panR)
    {
        float dx = shot.X - lx, dy = shot.Y - ly, dz = shot.Z - lz;
        float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        float level = d <= 6f ? 1f : 6f / d;
        float pan = d > 0.01f ? Math.Clamp((dx * rx + dy * ry + dz * rz) / d, -1f, 1f) * 0.7f : 0f;
        panL = MathF.Min(1f, 1f - pan);
        panR = MathF.Min(1f, 1f + pan);
        return float.IsFinite(level) ? level : 0f;
    }

    static volatile bool threadAttached;

    /// <summary>An audio thread is mixing; until then the mixer's own state may be cleared from the main thread.</summary>
    internal static bool ThreadAttached { get => threadAttached; set => threadAttached = value; }

    /// <summary>The main thread's settings back to their start (a new engine), and the mixer's too while no thread mixes.</summary>
    internal static void Reset()
    {
        ListenerVolume = 1f;
        Paused = false;
        channels[0] = channels[1] = 1f;
        SetListener(Vector3.Zero, Vector3.UnitX);
        warnedFull = false;
        if (threadAttached) return;
        Array.Clear(voices);
        Array.Clear(tails);
        Array.Clear(active);
        activeCount = 0;
        ringRead = ringWritten;
        pauseFade = 1f;
        masterGain = -1f;
    }
}
