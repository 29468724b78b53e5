/*
 * Times three paths of PreferenceStore: writing a value it already holds, writing a new value, and
 * flushing a frame's changes to disk. The two write figures use an in-memory store and take the
 * best of several rounds through BestOf. FlushUs uses a real database file in a temporary folder
 * and reports a mean.
 */
using System.Diagnostics;
using Platform.Prefs;

/// <summary>Costs of the preference store on the paths the game hits every frame.</summary>
public static class PrefsBench
{
    const int Writes = 10_000_000;
    const int Rounds = 3;
    const int Frames = 2_000;
    const int KeysPerFrame = 10;

    public static void Run(Action<string, double, string> report)
    {
        report("prefs_write_ns", BestOf(UnchangedWriteNs), "ns");
        report("prefs_write_changed_ns", BestOf(ChangedWriteNs), "ns");
        report("prefs_flush_us", FlushUs(), "us");
    }

    // The first round also runs while the store's methods are still being recompiled by the tiered JIT.
    static double BestOf(Func<double> measure)
    {
        // Starts at the largest value, so the first round replaces it.
        double best = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
            best = Math.Min(best, measure());
        return best;
    }

    static double UnchangedWriteNs()
    {
        using var store = PreferenceStore.InMemory();
        // The value is stored and flushed first, so the timed loop writes what is already there
        // and leaves nothing new to save.
        store.SetInt("progress.level", 3);
        store.Flush();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Writes; i++)
            store.SetInt("progress.level", 3);
        return clock.Elapsed.TotalNanoseconds / Writes;
    }

    static double ChangedWriteNs()
    {
        using var store = PreferenceStore.InMemory();
        // Starts at -1 so that even the first timed write, of 0, is a change. No flush falls
        // inside the timing.
        store.SetInt("progress.distance", -1);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Writes; i++)
            store.SetInt("progress.distance", i);
        return clock.Elapsed.TotalNanoseconds / Writes;
    }

    /// <summary>Mean over many frames, so the WAL checkpoint SQLite runs every thousand or so commits is included.</summary>
    static double FlushUs()
    {
        string folder = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        try
        {
            var keys = new string[KeysPerFrame];
            for (int k = 0; k < keys.Length; k++)
                keys[k] = "bench.key" + k;
            // Declared inside the try, so the store is closed before the finally block deletes its
            // folder.
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
            // 200 untimed frames warm up the flush path. Their numbers run from 0 down to -199, so
            // the first timed frame changes the keys again.
            for (int frame = 0; frame < Frames / 10; frame++)
            {
                ChangeAll(store, keys, -frame);
                store.Flush();
            }

            var clock = new Stopwatch();
            for (int frame = 0; frame < Frames; frame++)
            {
                ChangeAll(store, keys, frame);
                // The stopwatch adds up across frames and runs during Flush alone, which keeps the
                // cost of setting the keys out of the figure.
                clock.Start();
                store.Flush();
                clock.Stop();
            }
            return clock.Elapsed.TotalMicroseconds / Frames;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Gives each key a new value per frame number: frame 2, key 3 gets 65, and the next frame 96.
    /// A key left unchanged could make the flush cheaper.
    /// </summary>
    static void ChangeAll(PreferenceStore store, string[] keys, int frame)
    {
        for (int k = 0; k < keys.Length; k++)
            store.SetInt(keys[k], frame * 31 + k);
    }
}
