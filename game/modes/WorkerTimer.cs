namespace TruckGame.Modes;

/// <summary>
/// A repeating timer whose ticks run on a thread-pool thread, never on the game's main thread. It follows a clock
/// its owner publishes (the game's clock, so a run is timed in game seconds: the same as wall seconds in a window,
/// and right in a headless run, which plays faster than the wall clock). The worker looks at the clock every
/// <c>pollMs</c> and ticks once for each whole interval passed. Each <see cref="Start"/> begins a fresh interval;
/// a poll left over from before a <see cref="Stop"/> works on its own run and ticks nothing.
/// Start, Stop and Dispose are called from the main thread.
/// </summary>
public sealed class WorkerTimer : IDisposable
{
    readonly double interval;
    readonly Action tick;
    readonly Func<double> clock;
    readonly int pollMs;
    System.Threading.Timer? poller;
    Run? current;

    sealed class Run
    {
        public double next;
        public volatile bool live = true;
        public int polling;
    }

    /// <param name="tick">Runs on a worker thread: it may touch only values made safe for that.</param>
    /// <param name="clock">Seconds; read on the worker thread, so it must be safe to read from there.</param>
    public WorkerTimer(double intervalSeconds, Action tick, Func<double> clock, int pollMs = 10)
    {
        interval = Math.Max(0.001, intervalSeconds);
        this.tick = tick;
        this.clock = clock;
        this.pollMs = Math.Max(1, pollMs);
    }

    public bool Running => poller != null;

    public void Start()
    {
        Stop();
        var run = new Run { next = clock() + interval };
        current = run;
        poller = new System.Threading.Timer(Poll, run, pollMs, pollMs);
    }

    public void Stop()
    {
        if (current != null) current.live = false;
        current = null;
        poller?.Dispose();
        poller = null;
    }

    public void Dispose() => Stop();

    void Poll(object? state)
    {
        if (state is Run run) Walk(run);
    }

    void Walk(Run run)
    {
        // Polls may overlap when a worker is slow to be scheduled; one at a time walks the run.
        if (Interlocked.Exchange(ref run.polling, 1) == 1) return;
        try
        {
            double now = clock();
            while (run.live && now >= run.next)
            {
                run.next += interval;
                tick();
            }
        }
        finally { Volatile.Write(ref run.polling, 0); }
    }
}
