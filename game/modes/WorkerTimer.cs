namespace TruckGame.Modes;

/// <summary>
/// A repeating timer whose ticks run on a thread-pool thread, never on the game's main thread. Each
/// <see cref="Start"/> begins a fresh interval; a tick left over from before a <see cref="Stop"/> is dropped.
/// Start, Stop and Dispose are called from the main thread.
/// </summary>
public sealed class WorkerTimer : IDisposable
{
    readonly int intervalMs;
    readonly Action tick;
    System.Threading.Timer? timer;
    int generation;

    /// <param name="tick">Runs on a worker thread: it may touch only values made safe for that.</param>
    public WorkerTimer(int intervalMs, Action tick)
    {
        this.intervalMs = Math.Max(1, intervalMs);
        this.tick = tick;
    }

    public bool Running => timer != null;

    public void Start()
    {
        Stop();
        int mine = Interlocked.Increment(ref generation);
        timer = new System.Threading.Timer(Fire, mine, intervalMs, intervalMs);
    }

    public void Stop()
    {
        if (timer == null) return;
        Interlocked.Increment(ref generation);
        timer.Dispose();
        timer = null;
    }

    public void Dispose() => Stop();

    void Fire(object? state)
    {
        // Disposing a timer does not recall a tick already queued; the generation tells a stale one apart.
        if (state is int mine && mine == Volatile.Read(ref generation)) tick();
    }
}
