/*
 * Kills a separate writer process in mid-run and checks what the store still holds afterwards.
 * Each round starts the writer on the same database path, reads its standard output until enough
 * frames are reported as flushed, kills it, then opens the store here and compares its keys with
 * the last reported frame.
 */
using System.Diagnostics;
using Platform.Prefs;

namespace PlatformTests.Prefs;

public class StoreKillTests
{
    [Fact]
    public void A_store_killed_in_the_middle_of_writes_opens_with_every_flushed_frame_kept()
    {
        var dir = Directory.CreateTempSubdirectory("truck-kill-");
        try
        {
            // The fixed seed repeats the same kill points in each test run, between 20 and 219
            // frames.
            var rng = new Random(7);
            for (int round = 0; round < 4; round++)
            {
                var path = Path.Combine(dir.FullName, "p.db");
                int lastFlushed = RunAndKill(path, killAfterFrames: 20 + rng.Next(200));
                using var store = PreferenceStore.Open(path);
                Assert.Null(store.Notice);   // never moved aside as broken
                int kept = store.GetInt("k7", -1);
                // More than the reported frame is fine: the writer may commit further frames
                // before the kill lands.
                Assert.True(kept >= lastFlushed, $"round {round}: frame {lastFlushed} was flushed but the store holds {kept}");
                // One frame's keys go in one transaction: they agree with each other.
                Assert.Equal(kept, store.GetInt("k0", -1));
                Assert.Equal("frame " + kept, store.GetString("frame"));
                Assert.Equal(kept * 0.5f, store.GetFloat("f"));
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    static int RunAndKill(string path, int killAfterFrames)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        int last = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // Null means the writer closed its output, so it ended early.
            var line = p.StandardOutput.ReadLine();
            if (line == null) break;
            if (line.StartsWith("flushed ")) last = int.Parse(line[8..]);
            if (last >= killAfterFrames) break;
        }
        p.Kill(entireProcessTree: true);
        // The writer must be gone before the caller opens its database.
        p.WaitForExit();
        Assert.True(last >= killAfterFrames, "the writer did not get going");
        return last;
    }
}
