using System.Diagnostics;

namespace Platform;

/// <summary>
/// Stands in for a sound device where there is none (measurements, tests): asks the mix for 10 ms every 10 ms of
/// wall time on a thread of its own, catching up after a late wake-up as a device drains its own buffer.
/// </summary>
public sealed class PacedDrain : IDisposable
{
    readonly AudioThread audio;
    readonly Thread thread;
    volatile bool stop;

    public PacedDrain(AudioThread audio)
    {
        this.audio = audio;
        thread = new Thread(Run) { IsBackground = true, Name = "Paced drain" };
        thread.Start();
    }

    void Run()
    {
        var buffer = new float[441 * AudioThread.Channels];
        var clock = Stopwatch.StartNew();
        long served = 0;
        while (!stop)
        {
            while (served * 10 < clock.ElapsedMilliseconds) { audio.Read(buffer); served++; }
            Thread.Sleep(2);
        }
    }

    public void Dispose() { stop = true; thread.Join(); }
}
