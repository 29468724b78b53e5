using System.Diagnostics;

namespace Platform;

/// <summary>
/// The audio thread: mixes ahead into a ring of stereo frames, which the device drains from its own callback
/// (<see cref="Read"/>). The main loop plays no part, so a long frame, a scene load or a restart never makes the
/// device run dry; the lead in the ring only has to cover this thread's own hiccups (a garbage collection, the
/// machine being busy). The lead is also the delay before a new sound is heard, so it is kept to a tenth of a second.
/// When the ring does run dry the output falls away over a millisecond instead of stepping, and the count rises.
/// </summary>
public sealed class AudioThread : IDisposable
{
    public const int Channels = 2;
    /// <summary>Frames the thread keeps mixed ahead of the device.</summary>
    public const int DefaultLeadFrames = 4096;
    /// <summary>Frames mixed at a time.</summary>
    public const int BlockFrames = 256;
    /// <summary>Blocks after which the thread's allocations are counted (the first ones warm up the sounds).</summary>
    const int WarmUpBlocks = 64;

    readonly float[] ring;
    readonly int mask;
    readonly int leadFrames;
    readonly float[] block = new float[BlockFrames * Channels];
    long written, read;           // in samples; written by the mixer, read by the device
    volatile bool stopping;
    Thread? thread;
    float lastLeft, lastRight;    // the device's last samples, for the fall-away on an underrun
    float recover = 1f;           // gain coming back after an underrun

    long underruns, blocks, mixTicks, minFill = long.MaxValue;
    long allocatedAtWarmUp = -1, allocatedSinceWarmUp;

    public AudioThread(int sampleRate, int leadFrames = DefaultLeadFrames)
    {
        SampleRate = sampleRate;
        this.leadFrames = Math.Max(BlockFrames * 2, leadFrames);
        int size = 1;
        while (size < (this.leadFrames + BlockFrames) * Channels * 2) size <<= 1;
        ring = new float[size];
        mask = size - 1;
    }

    public int SampleRate { get; }
    public bool IsRunning => thread != null;
    /// <summary>Times the device asked for more than was ready.</summary>
    public long Underruns => Interlocked.Read(ref underruns);
    public long BlocksMixed => Interlocked.Read(ref blocks);
    /// <summary>Mean mixing time of one block of <see cref="BlockFrames"/> frames, in microseconds.</summary>
    public double MixMicrosPerBlock
    {
        get
        {
            long b = BlocksMixed;
            return b == 0 ? 0 : Interlocked.Read(ref mixTicks) * 1e6 / Stopwatch.Frequency / b;
        }
    }
    /// <summary>Fewest frames that were ready when the device asked (how close it came to running dry).</summary>
    public long MinFillFrames => Interlocked.Read(ref minFill) == long.MaxValue ? 0 : Interlocked.Read(ref minFill) / Channels;
    /// <summary>Bytes the thread allocated after its warm-up blocks.</summary>
    public long AllocatedAfterWarmUp => Interlocked.Read(ref allocatedSinceWarmUp);
    /// <summary>Seconds of sound mixed ahead of the device.</summary>
    public float LeadSeconds => leadFrames / (float)SampleRate;

    /// <summary>Mixes the lead on the caller's thread (nothing else mixes yet), then hands over to the thread.</summary>
    public void Start()
    {
        if (thread != null) return;
        while (Volatile.Read(ref written) - Volatile.Read(ref read) + block.Length <= leadFrames * Channels) MixOne();
        AudioMixer.ThreadAttached = true;
        stopping = false;
        thread = new Thread(Run) { Name = "Audio", IsBackground = true, Priority = ThreadPriority.Highest };
        thread.Start();
    }

    void Run()
    {
        while (!stopping)
        {
            long fill = Volatile.Read(ref written) - Volatile.Read(ref read);
            if (fill + block.Length <= leadFrames * Channels) MixOne();
            else Thread.Sleep(1);
        }
    }

    void MixOne()
    {
        long t0 = Stopwatch.GetTimestamp();
        AudioMixer.MixStereo(block, SampleRate);
        long at = written;
        for (int i = 0; i < block.Length; i++) ring[(at + i) & mask] = block[i];
        Volatile.Write(ref written, at + block.Length);
        Interlocked.Add(ref mixTicks, Stopwatch.GetTimestamp() - t0);
        long b = Interlocked.Increment(ref blocks);
        if (thread == null || Thread.CurrentThread != thread) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (allocatedAtWarmUp < 0) { if (b >= WarmUpBlocks) allocatedAtWarmUp = allocated; }
        else Interlocked.Exchange(ref allocatedSinceWarmUp, allocated - allocatedAtWarmUp);
    }

    /// <summary>
    /// The device's side: fills <paramref name="interleaved"/> (left, right, ...) from the ring. Called from the
    /// device's thread; allocates nothing and never waits.
    /// </summary>
    public void Read(Span<float> interleaved)
    {
        long r = read;
        long have = Volatile.Read(ref written) - r;
        if (have < Interlocked.Read(ref minFill)) Interlocked.Exchange(ref minFill, have);
        int n = (int)Math.Min(have, interleaved.Length) & ~1;
        for (int i = 0; i < n; i += 2)
        {
            if (recover < 1f) recover = MathF.Min(1f, recover + 1f / 64f);
            interleaved[i] = ring[(r + i) & mask] * recover;
            interleaved[i + 1] = ring[(r + i + 1) & mask] * recover;
        }
        if (n >= 2) { lastLeft = interleaved[n - 2]; lastRight = interleaved[n - 1]; }
        Volatile.Write(ref read, r + n);
        if (n == interleaved.Length) return;
        // Ran dry: fall away from the last sample (about a millisecond), then silence; come back in gently.
        Interlocked.Increment(ref underruns);
        for (int i = n; i + 1 < interleaved.Length; i += 2)
        {
            lastLeft *= 0.97f;
            lastRight *= 0.97f;
            interleaved[i] = lastLeft;
            interleaved[i + 1] = lastRight;
        }
        if ((interleaved.Length & 1) == 1) interleaved[^1] = 0f;
        recover = 0f;
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join(1000);
        thread = null;
        AudioMixer.ThreadAttached = false;
    }
}
