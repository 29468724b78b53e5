using System.Diagnostics;
using Platform.Prefs;

/// <summary>Costs of the preference store on the paths the game hits every frame.</summary>
public static class PrefsBench
{
    const int Writes = 20_000_000;
    const int Frames = 2_000;
    const int KeysPerFrame = 10;

    public static void Run(Action<string, double, string> report)
    {
        report("prefs_write_ns", UnchangedWriteNs(), "ns per unchanged int write");
        report("prefs_write_changed_ns", ChangedWriteNs(), "ns per changed int write of an existing key");
        report("prefs_flush_us", FlushUs(), $"us per flush of {KeysPerFrame} changed keys to a file");
    }

    static double UnchangedWriteNs()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("progress.level", 3);
        store.Flush();
        for (int i = 0; i < Writes / 10; i++)
            store.SetInt("progress.level", 3);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Writes; i++)
            store.SetInt("progress.level", 3);
        return clock.Elapsed.TotalNanoseconds / Writes;
    }

    static double ChangedWriteNs()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("progress.distance", -1);
        for (int i = 0; i < Writes / 10; i++)
            store.SetInt("progress.distance", i);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Writes; i++)
            store.SetInt("progress.distance", i);
        return clock.Elapsed.TotalNanoseconds / Writes;
    }

    static double FlushUs()
    {
        string folder = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        try
        {
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
            var keys = new string[KeysPerFrame];
            for (int k = 0; k < keys.Length; k++)
                keys[k] = "bench.key" + k;
            for (int frame = 0; frame < Frames / 10; frame++)
                ChangeAndFlush(store, keys, frame);
            var clock = new Stopwatch();
            for (int frame = 0; frame < Frames; frame++)
            {
                for (int k = 0; k < keys.Length; k++)
                    store.SetInt(keys[k], frame * 31 + k);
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

    static void ChangeAndFlush(PreferenceStore store, string[] keys, int frame)
    {
        for (int k = 0; k < keys.Length; k++)
            store.SetInt(keys[k], -frame - k);
        store.Flush();
    }
}
