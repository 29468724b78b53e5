using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.World;

namespace Bench;

/// <summary>Level 0 in a 1280×720 window: the game's frame, and the same meshes drawn with no game or physics work.</summary>
public static class WindowBench
{
    public static void LevelFrame(Report report)
    {
        if (BenchScene.NoDisplay("frame_ms_level")) return;
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, 0);
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < 240; i++) engine.Frame(1f / 60f);
        const int n = 300;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
        double game = sw.Elapsed.TotalMilliseconds / n;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        // The same scene, drawn only: what the window library costs on its own for these meshes.
        sw.Restart();
        for (int i = 0; i < n; i++) { backend.NextFrameDelta(); backend.Draw(engine); }
        double raw = sw.Elapsed.TotalMilliseconds / n;
        double RawMs(bool scene, bool widgets)
        {
            backend.DrawsScene = scene; backend.DrawsWidgets = widgets;
            var w = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++) { backend.NextFrameDelta(); backend.Draw(engine); }
            backend.DrawsScene = backend.DrawsWidgets = true;
            return w.Elapsed.TotalMilliseconds / 100;
        }
        report("frame_ms_raw_scene_only", RawMs(true, false), "ms");
        report("frame_ms_raw_widgets_only", RawMs(false, true), "ms");
        report("frame_ms_raw_empty", RawMs(false, false), "ms");
        report("frame_ms_level", game, "ms");
        report("frame_ms_raw_draw", raw, "ms");
        report("frame_ratio_vs_raw", game / raw, "x");
        report("alloc_bytes_per_frame_window", alloc / (double)n, "bytes");
        report("draw_calls_level", backend.DrawnMeshes, "meshes");
        report("triangles_level", backend.DrawnTriangles, "triangles");
        Input.InjectKey(Key.W, false);
        backend.Dispose();
    }

    /// <summary>
    /// Levels 1 and 97 (the swamp, truck circling in its mud) on the low quality level: the frame the low level is
    /// built to hold under 16.7 ms at 1280×720 on a software renderer.
    /// </summary>
    public static void LowFrame(Report report)
    {
        if (BenchScene.NoDisplay("frame_ms_level_low")) return;
        TruckGame.Settings.GameQuality.Register();
        QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.Low);
        var backend = new Platform.Backends.RaylibBackend();
        // BENCH_WINDOW=3840x2160 times the same frames in a larger window (the virtual screen must hold it).
        var (bw, bh) = (1280, 720);
        if (Environment.GetEnvironmentVariable("BENCH_WINDOW") is { } size && size.Split('x') is [var ws, var hs]
            && int.TryParse(ws, out int pw) && int.TryParse(hs, out int ph))
            (bw, bh) = (pw, ph);
        backend.Open(new WindowOptions(bw, bh, "bench", TargetFps: 0));
        try
        {
            foreach (var (level, name, mud) in new[] { (0, "frame_ms_level_low", false), (97, "frame_ms_level_mud_low", true) })
            {
                using var engine = new Engine(backend, PreferenceStore.InMemory());
                BenchScene.OpenLevel(engine, level, 1);
                engine.Frame(1f / 60f);
                // A way to weigh the drawing size alone: BENCH_LOW_SCALE=1 draws the low level at full size.
                if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_LOW_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out var scale))
                    QualitySettings.SetRenderScale(TruckGame.Settings.GameQuality.Low, scale);
                if (mud && !PlaceOnMud(level)) { Console.WriteLine($"{name}: skipped (level {level} has no mud patch)"); continue; }
                Input.InjectKey(Key.W, true);
                if (mud) Input.InjectKey(Key.D, true);
                for (int i = 0; i < 240; i++) engine.Frame(1f / 60f);
                const int n = 300;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
                double ms = sw.Elapsed.TotalMilliseconds / n;
                Input.InjectKey(Key.W, false);
                Input.InjectKey(Key.D, false);
                report(name, ms, "ms");
                report(name.Replace("frame_ms", "triangles"), backend.DrawnTriangles, "triangles");
                if (Environment.GetEnvironmentVariable("BENCH_SHOT_LOW") is { Length: > 0 } shot)
                    backend.SaveScreenshot(shot.Replace(".png", "-" + level + ".png"));
            }
        }
        finally
        {
            QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.High);
            backend.Dispose();
        }
    }

    /// <summary>
    /// The low and the high quality level on the same level in one run, in turn every few frames, so the load
    /// of a shared machine falls on both alike: level 0 driving ahead, and level 97 circling in its mud. The
    /// low level is also drawn through its 0.8 scene target, which a software renderer otherwise leaves out.
    /// </summary>
    public static void LowVsHigh(Report report)
    {
        if (BenchScene.NoDisplay("frame_ratio_low_vs_high")) return;
        TruckGame.Settings.GameQuality.Register();
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        try
        {
            foreach (var (level, suffix, mud) in new[] { (0, "", false), (97, "_mud", true) })
            {
                using var engine = new Engine(backend, PreferenceStore.InMemory());
                BenchScene.OpenLevel(engine, level);
                engine.Frame(1f / 60f);
                if (mud && !PlaceOnMud(level)) continue;
                Input.InjectKey(Key.W, true);
                if (mud) Input.InjectKey(Key.D, true);
                for (int i = 0; i < 240; i++) engine.Frame(1f / 60f);
                var data = LevelFile.Load(level).Data!;
                var ways = new (string Name, int Quality, bool Target)[] { ("high", TruckGame.Settings.GameQuality.High, false), ("low", TruckGame.Settings.GameQuality.Low, false), ("low08", TruckGame.Settings.GameQuality.Low, true) };
                var times = ways.Select(_ => new List<double>(40 * 16)).ToArray();
                var raster = new double[ways.Length];
                var allocated = new long[ways.Length];
                var draws = new int[ways.Length];
                var triangles = new int[ways.Length];
                for (int round = 0; round < 40; round++)
                    for (int w = 0; w < ways.Length; w++)
                    {
                        QualitySettings.SetQualityLevel(ways[w].Quality);
                        backend.FullSizeOnSoftware = !ways[w].Target;
                        LevelBuilder.ApplyAtmosphere(data);
                        // The ground picks its detail every few frames: those go by before the clock runs.
                        double raster0 = RasterCpuMs();
                        for (int i = 0; i < 16; i++)
                        {
                            long t0 = Stopwatch.GetTimestamp();
                            long a0 = GC.GetAllocatedBytesForCurrentThread();
                            engine.Frame(1f / 60f);
                            if (i >= 6 && round > 0) allocated[w] += GC.GetAllocatedBytesForCurrentThread() - a0;
                            if (i >= 6) times[w].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        }
                        raster[w] += RasterCpuMs() - raster0;
                        draws[w] = backend.DrawnMeshes;
                        if (round == 0 && w < 2 && Environment.GetEnvironmentVariable("BENCH_DRAWS") is { Length: > 0 })
                        {
                            var recorded = new List<(Platform.Mesh Mesh, Platform.Material Material, System.Numerics.Matrix4x4 World, int Count)>();
                            backend.SceneForBench!.Recorded = recorded;
                            engine.Frame(1f / 60f);
                            backend.SceneForBench!.Recorded = null;
                            foreach (var grp in recorded.GroupBy(x => x.Mesh.Name).OrderByDescending(g => g.Sum(x => x.Count)))
                                Console.WriteLine($"  {ways[w].Name}{suffix} {grp.Key}: {grp.Count()} draws, {grp.Sum(x => x.Count / 3)} tris");
                        }
                        triangles[w] = backend.DrawnTriangles;
                    }
                double Median(int w) { times[w].Sort(); return times[w][times[w].Count / 2]; }
                for (int w = 0; w < ways.Length; w++) report($"frame_ms_interleaved_{ways[w].Name}{suffix}", Median(w), "ms");
                if (raster[0] > 0)
                    for (int w = 0; w < ways.Length; w++) report($"raster_cpu_ms_interleaved_{ways[w].Name}{suffix}", raster[w] / (40 * 16), "ms");
                for (int w = 0; w < 2; w++)
                {
                    // From the second round on: a level's first frames may fill caches once.
                    report($"alloc_bytes_per_frame_interleaved_{ways[w].Name}{suffix}", allocated[w] / (39.0 * 10), "bytes");
                    report($"draw_calls_interleaved_{ways[w].Name}{suffix}", draws[w], "meshes");
                    report($"triangles_interleaved_{ways[w].Name}{suffix}", triangles[w], "triangles");
                }
                report($"frame_ratio_low_vs_high{suffix}", Median(1) / Median(0), "x");
                Input.InjectKey(Key.W, false);
                Input.InjectKey(Key.D, false);
            }
        }
        finally
        {
            backend.FullSizeOnSoftware = true;
            QualitySettings.SetQualityLevel(TruckGame.Settings.GameQuality.High);
            backend.Dispose();
        }
    }

    /// <summary>
    /// Processor time the software renderer's own threads have spent so far, in ms (0 elsewhere): what shading the
    /// pixels costs, which on a busy machine shows less noise than the frame's wall time.
    /// </summary>
    static double RasterCpuMs()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return 0;
        double ns = 0;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(dir, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                // The first figure is the time run on a processor, in ns.
                var run = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0];
                ns += double.Parse(run, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read: its time no longer counts for anyone.
            }
        }
        return ns / 1e6;
    }

    /// <summary>
    /// Reloads the car at the centre of the level's largest circular mud zone. False means the
    /// level has no such zone, or no data, and nothing was moved.
    /// </summary>
    static bool PlaceOnMud(int level)
    {
        var data = LevelFile.Load(level).Data;
        SurfaceZone? mud = null;
        // Missing data counts as no zones. The strict comparison keeps the earlier of two patches
        // with equal radius.
        foreach (var z in data?.Surfaces ?? Array.Empty<SurfaceZone>())
            if (z.Tag == LevelNames.Mud && z.IsCircle && (mud == null || z.Radius > mud.Radius)) mud = z;
        if (mud == null) return false;
        var spot = new Vector3(mud.Center.X, 0f, mud.Center.Y);
        // The zone's centre is a flat map point whose Y is world Z, so the height comes from a ray
        // cast down from 200 to -200. With no ground hit, the height is 0.
        float ground = Physics.Raycast(spot + Vector3.UnitY * 200f, -Vector3.UnitY, out var hit, 400f, TruckGame.Layers.GroundMask) ? hit.Point.Y : 0f;
        LevelCarLoader.Instance?.LoadMyCarfrompos(Keys.CarName.Get(), spot.X, ground, spot.Z);
        return true;
    }

    /// <summary>The swamp level with the truck circling on its largest mud patch: sprays, mud and skid marks on screen.</summary>
    public static void MudFrame(Report report)
    {
        if (BenchScene.NoDisplay("frame_ms_level_mud")) return;
        const int level = 97;
        var data = LevelFile.Load(level).Data;
        SurfaceZone? mud = null;
        foreach (var z in data?.Surfaces ?? Array.Empty<SurfaceZone>())
            if (z.Tag == LevelNames.Mud && z.IsCircle && (mud == null || z.Radius > mud.Radius)) mud = z;
        if (mud == null) { Console.WriteLine($"frame_ms_level_mud: skipped (level {level} has no mud patch)"); return; }

        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, level);
        engine.Frame(1f / 60f);
        var spot = new Vector3(mud.Center.X, 0f, mud.Center.Y);
        float ground = Physics.Raycast(spot + Vector3.UnitY * 200f, -Vector3.UnitY, out var hit, 400f, TruckGame.Layers.GroundMask) ? hit.Point.Y : 0f;
        LevelCarLoader.Instance?.LoadMyCarfrompos(Keys.CarName.Get(), spot.X, ground, spot.Z);
        Input.InjectKey(Key.W, true);
        Input.InjectKey(Key.D, true);
        for (int i = 0; i < 300; i++) engine.Frame(1f / 60f);
        const int n = 300;
        // The clock first: its object is not the frames' allocation.
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds / n;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Input.InjectKey(Key.W, false);
        Input.InjectKey(Key.D, false);
        report("frame_ms_level_mud", ms, "ms");
        report("alloc_bytes_per_frame_mud", alloc / (double)n, "bytes");
        report("draw_calls_mud", backend.DrawnMeshes, "meshes");
        report("triangles_mud", backend.DrawnTriangles, "triangles");
        if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } shot) backend.SaveScreenshot(shot);
        backend.Dispose();
    }
}
