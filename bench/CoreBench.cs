using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform;
using Platform.Prefs;
using TruckGame.App;

namespace Bench;

public static class CoreBench
{
    /// <summary>An empty scene's frame, headless: the loop's own cost.</summary>
    public static void FrameOverhead(Report report)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        // The builder adds nothing, so a frame of this scene costs what the engine's own loop
        // costs.
        Scenes.Register("Empty", _ => { });
        engine.Swap("Empty");
        // Warm-up outside the clock, so that first-call compilation is not averaged in.
        for (int i = 0; i < 2000; i++) engine.Frame(1f / 60f);
        const int n = 200_000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
        report("frame_overhead_us", sw.Elapsed.TotalMicroseconds / n, "us");
    }

    /// <summary>Bytes allocated per frame in the menu scene after warm-up, headless.</summary>
    public static void AllocPerFrame(Report report)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        engine.Swap("Main");
        // Past the display truck's first lap (about 12 s): the first put-back makes its few objects once.
        for (int i = 0; i < 1000; i++) engine.Frame(1f / 60f);
        const int n = 3000;
        // The counter covers allocations of this thread alone and does not fall when a collection
        // runs, so the difference is what the frames allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        report("alloc_bytes_per_frame", (after - before) / (double)n, "bytes");
    }

    /// <summary>Process start to the first drawn frame of the splash, the menu and a level, with a window (needs a display).</summary>
    public static void Startup(Report report)
    {
        if (BenchScene.NoDisplay("startup_ms")) return;
        // The game as a player starts it: its own build, whose libraries are compiled ahead; the copy beside
        // this program has the libraries as they come.
        var built = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../game/bin/Release/net10.0/TruckGame.dll"));
        var game = File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "TruckGame.dll");
        var tmp = Directory.CreateTempSubdirectory("truck-bench-");
        try
        {
            foreach (var (name, scene) in new[] { ("startup_ms", (string?)null), ("startup_ms_main", "Main"), ("startup_ms_game", "Game") })
            {
                var best = double.MaxValue;
                var hitch = double.MaxValue;
                for (int run = 0; run < 3; run++)
                {
                    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    // Past the first two seconds of play for a level and the menu: what start-up left for later shows there.
                    var frames = scene == null ? "3" : "125";
                    var args = new List<string> { game, "--frames", frames, "--prefs", Path.Combine(tmp.FullName, "p.db") };
                    if (scene != null) { args.Add("--scene"); args.Add(scene); }
                    foreach (var a in args) psi.ArgumentList.Add(a);
                    psi.Environment["XDG_STATE_HOME"] = tmp.FullName;
                    using var p = Process.Start(psi)!;
                    p.StandardError.ReadToEndAsync();
                    var output = p.StandardOutput.ReadToEnd();
                    p.WaitForExit();
                    var m = Regex.Match(output, @"First frame drawn (\d+) ms after process start");
                    if (m.Success) best = Math.Min(best, double.Parse(m.Groups[1].Value));
                    var h = Regex.Match(output, @"Slowest of the \d+ frames after the first: ([\d.]+) ms");
                    if (h.Success) hitch = Math.Min(hitch, double.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture));
                }
                if (best < double.MaxValue) report(name, best, "ms");
                else Console.WriteLine($"{name}: failed (the game printed no first-frame line)");
                if (hitch < double.MaxValue) report(name.Replace("startup_ms", "early_frame_ms_slowest"), hitch, "ms");
            }
        }
        finally { tmp.Delete(recursive: true); }
    }
}
