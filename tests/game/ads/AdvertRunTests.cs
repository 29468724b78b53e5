/*
 * Plays the game from key scripts with shortened adverts and checks what the videos leave in the
 * preferences. QuickSettings writes an advert settings file and points an environment variable at
 * it, which the game reads. One test runs a script to its end through ScriptedRun; the other
 * starts the game as a separate process, kills it after a reward and reopens its preference file.
 */
using System.Diagnostics;
using GameTests.Kit;
using Platform.Prefs;
using TruckGame.Ads;

namespace GameTests.Ads;

/// <summary>Whole runs of the game that pay with videos: a truck bought by watching, and a reward that outlives a kill.</summary>
public class AdvertRunTests
{
    /// <summary>
    /// Loading, readiness, video and closing add up to 1.4 s, or 84 frames at 60 a second, which
    /// fits the 120 frames the script leaves between videos.
    /// </summary>
    const string QuickAdverts = """
        { "simulation": { "loadSeconds": 0.1, "readySeconds": 0.1, "videoSeconds": 1, "interstitialSeconds": 0.5, "closeAfterSeconds": 0.2 } }
        """;

    /// <summary>Points the game at a settings file of quick adverts for as long as it lives.</summary>
    sealed class QuickSettings : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this catches the value before
        /// it is overwritten. If there was none, it is null, and setting null in Dispose removes
        /// the variable.
        /// </summary>
        readonly string? old = Environment.GetEnvironmentVariable(AdConfig.PathVariable);

        public QuickSettings(string folder, string json = QuickAdverts)
        {
            // Written in full because the Path property hides the class of that name here.
            Path = System.IO.Path.Combine(folder, "adverts.json");
            File.WriteAllText(Path, json);
            Environment.SetEnvironmentVariable(AdConfig.PathVariable, Path);
        }

        public string Path { get; }

        public void Dispose()
        {
            Environment.SetEnvironmentVariable(AdConfig.PathVariable, old);
            // These settings are static and would outlast the test. Current is replaced first
            // because the simulation settings are then taken from it.
            AdConfig.Current = new AdConfig();
            Platform.Ads.AdSimulation.Settings = AdConfig.Current.Simulation;
        }
    }

    [Fact]
    public void Five_videos_from_a_fresh_store_buy_the_third_truck()
    {
        using var run = new ScriptedRun();
        // Declared after the run because it needs its folder, and therefore disposed before it.
        using var ads = new QuickSettings(run.Folder);
        var script = new List<string>
        {
            "# The garage opens on the free truck; two to the right is one that takes five videos.",
            "20 key RIGHT down", "21 key RIGHT up",
            "90 key RIGHT down", "91 key RIGHT up",
        };
        for (int v = 0; v < 5; v++)
        {
            // V goes down at frames 160, 280, 400, 520 and 640, so the last video has 180 frames
            // before the quit at 820.
            int at = 160 + v * 120;
            script.Add($"{at} key V down");
            script.Add($"{at + 1} key V up");
        }
        script.Add("820 quit");
        var output = run.Run(script);
        Assert.Equal(0, output.Code);
        Assert.Equal(2, output.Int("currentcarid"));
        Assert.Equal(1, output.Int("Car2"));
        Assert.Equal(1, output.Int("Watchavideo2"));   // the unlocking video leaves the counter at 1
        // A key that was never written counts as zero: the videos must pay for the truck without
        // adding coins.
        Assert.Equal(0, output.Prefs.ContainsKey("TotalCoinsGame") ? output.Int("TotalCoinsGame") : 0);
        Assert.Equal(5, output.Text.Split('\n').Count(l => l.Contains("HandleRewardBasedVideoRewarded event received")));
    }

    [Fact]
    public void A_kill_the_frame_after_a_reward_keeps_the_reward()
    {
        using var dir = new TempFolder();
        using var ads = new QuickSettings(dir.Root, """{ "simulation": { "loadSeconds": 0.1, "videoSeconds": 1, "closeAfterSeconds": 0 } }""");
        var prefs = dir.File("progress.db");
        var script = dir.File("script.txt");
        File.WriteAllLines(script, new[] { "30 key K down", "31 key K up" });

        // A process of its own can be killed outright, with no chance to save on the way out.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TruckGame.dll"), "--headless", "--scene", "Main",
                     "--prefs", prefs, "--input", script, "--frames", "20000" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = dir.Root;
        psi.Environment[AdConfig.PathVariable] = ads.Path;
        using (var game = Process.Start(psi)!)
        {
            bool rewarded = false, closed = false;
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < deadline)
            {
                var line = game.StandardOutput.ReadLine();
                // Null means the game closed its output; "closed" then stays false and the
                // assertion below fails.
                if (line == null) break;
                rewarded |= line.Contains("HandleRewardBasedVideoRewarded event received");
                // The advert closes in the frame after its reward: the reward's frame has been written by now.
                if (rewarded && line.Contains("HandleRewardBasedVideoClosed event received")) { closed = true; break; }
            }
            game.Kill(entireProcessTree: true);
            // Waiting for the exit makes sure the game no longer holds the preference file when it
            // is opened below.
            game.WaitForExit();
            Assert.True(closed, "the video was not watched to its end before the deadline");
        }
        using var store = PreferenceStore.Open(prefs);
        // The file began empty, so the 500 coins can only come from this run.
        Assert.Equal(500, store.GetInt("TotalCoinsGame", 0));
    }
}
