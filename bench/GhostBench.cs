/*
 * Measures what racecourse ghosts cost in file size, allocation, recording time, checking time and
 * drawing time, and how closely a replay repeats its run. Run drives the first map headless and
 * passes the recorded run on, first to a replay of the same map and last to GhostDraw, which needs
 * a window. The checking time comes instead from a path-following run that TenMinuteRun builds
 * without an engine. Runs are handed to a scene through static fields, RaceReplay.Requested and
 * RaceGhost.Picked, which are set before that scene is opened.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.State;
using TruckGame.World;

namespace Bench;

/// <summary>Recording, replaying, drawing and checking racecourse runs.</summary>
public static class GhostBench
{
    public static void Run(Report report)
    {
        // A run of the first map, gas held to the finish, and its replay.
        GhostRun recorded;
        long recordAlloc;
        int recordFrames;
        using (var engine = Open(RacecourseMaps.All[0].Scene))
        {
            Input.InjectKey(Key.W, true);
            var recorder = Recorder();
            // Warm-up: the start line's one-off work (a log line, the worker timer) is not a frame's cost.
            for (int i = 0; i < 180; i++) engine.Frame(1f / 60f);
            // Frames of driving only: the finish keeps the run (encodes and writes it), a one-off.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The counter is declared outside the block because the per-frame figure is worked out
            // after the engine is gone; it ends at 300.
            for (recordFrames = 0; recordFrames < 300; recordFrames++) engine.Frame(1f / 60f);
            recordAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
            // The cap of 3000 frames, 50 seconds of game time, keeps a truck that never reaches
            // the finish from hanging the bench.
            for (int i = 0; i < 3000 && !recorder.Run.Finished; i++) engine.Frame(1f / 60f);
            Input.InjectKey(Key.W, false);
            // Going through Encode and Decode gives a run read back from the file format, the form
            // a stored ghost has, instead of the recorder's own object.
            recorded = GhostRun.Decode(recorder.Run.Encode(), out _)!;
            recorded.Map = RacecourseMaps.All[0].Board;
        }
        // Minutes are counted from the recorded inputs, one per step, so neither wall time nor
        // frame rate affects the figure.
        report("ghost_bytes_per_min", recorded.Encode().Length / (recorded.InputCount * GhostRun.StepSeconds / 60.0), "bytes");
        report("alloc_bytes_per_frame_recording", recordAlloc / (double)Math.Max(1, recordFrames), "bytes");
        report("recording_us_per_step", StepCost(), "us");

        // No key is pressed in the block below: the driving has to come from this request, made
        // before the scene opens.
        RaceReplay.Requested = recorded;
        // Started ahead of Open, so the figure covers building the engine and loading the scene as
        // well as the wait for the first running step.
        var sw = Stopwatch.StartNew();
        using (var engine = Open(RacecourseMaps.All[0].Scene))
        {
            var recorder = Recorder();
            while (recorder.RunningSteps == 0 && sw.Elapsed.TotalSeconds < 30) engine.Frame(1f / 60f);
            report("replay_start_ms", sw.Elapsed.TotalMilliseconds, "ms");
            for (int i = 0; i < 4000 && !recorder.Run.Finished; i++) engine.Frame(1f / 60f);
            // An unfinished replay has no time to compare, so it reports NaN and not a number that
            // could pass for a small error.
            double error = recorder.Run.Finished ? Math.Abs(recorder.Run.TimeMs - recorded.TimeMs) : double.NaN;
            report("replay_time_error_ms", error, "ms");
        }

        // Two minutes on the longest map, weaving: what a minute of driving costs on disk.
        using (var engine = Open(RacecourseMaps.All[3].Scene))
        {
            var recorder = Recorder();
            Input.InjectKey(Key.W, true);
            for (int i = 0; i < 7200; i++)
            {
                // Each key changes every 180 frames, Right 90 frames after Left. Left is down for
                // frames 0 to 179 and Right for 90 to 269, so they overlap from 90 to 179 and both
                // are up from 270 to 359; then the six-second pattern repeats.
                if (i % 180 == 0) Input.InjectKey(Key.Left, (i / 180) % 2 == 0);
                if (i % 180 == 90) Input.InjectKey(Key.Right, (i / 180) % 2 == 0);
                engine.Frame(1f / 60f);
            }
            Input.InjectKey(Key.W, false);
            Input.InjectKey(Key.Left, false);
            Input.InjectKey(Key.Right, false);
            double minutes = recorder.Run.InputCount * GhostRun.StepSeconds / 60.0;
            int bytes = recorder.Run.Encode().Length;
            report("ghost_bytes_per_min_weaving", bytes / minutes, "bytes");
            // Scaled up from the two minutes driven, not measured over ten.
            report("ghost_bytes_10min_weaving", bytes / minutes * 10, "bytes");
        }

        var (tenMinutes, course) = TenMinuteRun();
        var file = tenMinutes.Encode();
        report("ghost_bytes_10min_synthetic", file.Length, "bytes");
        // Three untimed checks come first so that one-off start costs stay out of the timed ones;
        // the best of ten is then kept.
        for (int i = 0; i < 3; i++) Check(file, course, tenMinutes.TimeMs);
        var best = double.MaxValue;
        for (int i = 0; i < 10; i++)
        {
            var w = Stopwatch.StartNew();
            Check(file, course, tenMinutes.TimeMs);
            best = Math.Min(best, w.Elapsed.TotalMilliseconds);
        }
        report("ghost_check_ms_10min", best, "ms");

        GhostDraw(report, recorded);
    }

    /// <summary>What the server does with a posted ghost: read it back and check it against the map.</summary>
    static void Check(byte[] file, GhostCourse course, long claimed)
    {
        // A file that can't be read or a refused run throws, since timing a check that stopped
        // early would give a falsely low figure.
        var run = GhostRun.Decode(file, out string? error) ?? throw new InvalidOperationException(error);
        string? refusal = GhostCheck.Refusal(run, course, claimed);
        if (refusal != null) throw new InvalidOperationException("the ten-minute run was refused: " + refusal);
    }

    /// <summary>
    /// Returns with the scene swapped in but no frame run, so callers step it themselves, and they
    /// own the engine and must dispose it. The truck is chosen before the swap, and preferences
    /// live in memory only.
    /// </summary>
    static Engine Open(string scene)
    {
        var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_03");
        engine.Swap(scene);
        return engine;
    }

    static RunRecorder Recorder() => GameObject.Find("Racecourse HUD")!.GetComponent<RunRecorder>()!;

    /// <summary>The recorder's own step, on a truck standing in a world of its own.</summary>
    static double StepCost()
    {
        using var engine = Open(RacecourseMaps.All[0].Scene);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        var recorder = Recorder();
        var car = LandSpace_Car();
        var sw = Stopwatch.StartNew();
        const int n = 20000;
        // Step is called directly with no engine frame between calls, so physics and the rest of
        // the scene stay out of the time.
        for (int i = 0; i < n; i++) recorder.Step(car);
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }

    static TruckGame.Vehicle.CarController LandSpace_Car() =>
        TruckGame.Level.LandSpace_CarLoader.ACTIVE_CAR!.GetComponent<TruckGame.Vehicle.CarController>()!;

    /// <summary>The hardest map's path driven slowly enough to take ten minutes, its events where it meets each volume.</summary>
    static (GhostRun Run, GhostCourse Course) TenMinuteRun()
    {
        string json = File.ReadAllText(Path.Combine(LevelFile.DefaultFolder, RacecourseMaps.CourseFolder, RacecourseMaps.All[3].File));
        var course = GhostCourse.FromLevelJson(json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // Each path point is a pair of ground coordinates; the second is kept in Y here and passed
        // as the third coordinate in AddSample.
        var path = doc.RootElement.GetProperty("path").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Vector2.Distance(path[i - 1], path[i]);
        const int steps = 10 * 60 * 50;
        var run = new GhostRun { Map = RacecourseMaps.All[3].Board, Truck = "Jeep_03" };
        var volumes = new[] { course.Start }.Concat(course.Gates).Append(course.Finish).ToArray();
        int next = 0, seg = 0;
        // Speed is set so the whole path takes the wanted number of steps. With a 0.02 s step,
        // 30000 steps last 600 s, so a 1500 m path would be driven at 2.5 m/s, or 0.05 m a step.
        float along = 0f, speed = length / (steps * GhostRun.StepSeconds);
        // The fixed seed gives the same throttle values each time, which keeps the file size
        // comparable between benches.
        var rng = new Random(7);
        // The 200 spare steps leave room for rounding in the summed distance; normally the loop
        // ends when the last segment is used up.
        for (int step = 0; step <= steps + 200 && seg < path.Length - 1; step++)
        {
            var a = path[seg];
            var b = path[seg + 1];
            var p = Vector2.Lerp(a, b, Math.Clamp(along / Vector2.Distance(a, b), 0f, 1f));
            if (step % GhostRun.SampleSteps == 0)
            {
                var dir = Vector2.Normalize(b - a);
                // Yaw is measured from the second axis: direction (0, 1) gives 0 and (1, 0) gives
                // a quarter turn.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
                run.AddSample(p.X, 1f + 0.05f * MathF.Sin(step * 0.01f), p.Y, q.X, q.Y, q.Z, q.W, step * 4f, 10f * MathF.Sin(step * 0.003f));
            }
            run.AddInput(GhostRun.QuantInput(MathF.Sin(step * 0.003f)), GhostRun.QuantInput(0.6f + 0.4f * (float)rng.NextDouble()), 0);
            // Volumes are met strictly in order, start, gates, finish, and at most one per step; a
            // later one is not looked at until the one before it has been entered.
            if (next < volumes.Length && volumes[next].Outside(p.X, p.Y, 0f, 0f) == 0f)
            {
                if (next == 0) run.StartStep = step;
                else if (next == volumes.Length - 1) run.FinishStep = step;
                else run.GateSteps[run.GateCount++] = step;
                next++;
            }
            along += speed * GhostRun.StepSeconds;
            // The overshoot carries into the next segment: 5.3 m along a 5 m segment becomes 0.3 m
            // along the next. A loop is needed because one step may pass several short segments.
            while (seg < path.Length - 1 && along > Vector2.Distance(path[seg], path[seg + 1]))
            {
                along -= Vector2.Distance(path[seg], path[seg + 1]);
                seg++;
            }
        }
        return (run, course);
    }

    /// <summary>The ghost's share of a drawn racecourse frame: the same frame drawn with and without it, in turns.</summary>
    static void GhostDraw(Report report, GhostRun ghost)
    {
        // Without a display the method leaves before reporting any figure.
        if (BenchScene.NoDisplay("ghost_draw_ms")) return;
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_03");
        RaceGhost.Picked = ghost;
        engine.Swap(RacecourseMaps.All[0].Scene);
        Input.InjectKey(Key.W, true);
        // The player a little behind its ghost, both in the picture.
        for (int i = 0; i < 20; i++) engine.Frame(1f / 60f);
        Input.InjectKey(Key.W, false);
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
        Input.InjectKey(Key.W, true);
        for (int i = 0; i < 200; i++) engine.Frame(1f / 60f);
        Input.InjectKey(Key.W, false);
        var car = GameObject.Find("Racecourse HUD")!.GetComponent<RaceGhost>()!.Car!.GameObject;
        if (Environment.GetEnvironmentVariable("BENCH_SHOT_GHOST") is { Length: > 0 } shot)
        {
            engine.Frame(1f / 60f);
            backend.SaveScreenshot(shot);
        }
        // Short turns, each pair's difference kept: the median of them stands up to a shared machine's noise.
        double on = 0, off = 0;
        int meshesOn = 0, meshesOff = 0;
        const int blocks = 60, draws = 8;
        var differences = new List<double>();
        for (int k = 0; k < blocks; k++)
        {
            double pair = 0;
            // The order swaps on every block, so a steady drift in the machine's speed favours
            // neither side.
            foreach (bool shown in k % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                car.SetActive(shown);
                var sw = Stopwatch.StartNew();
                // Only drawing is repeated, with no engine.Frame, so the simulation does not move
                // on between the two turns being compared.
                for (int i = 0; i < draws; i++) { backend.NextFrameDelta(); backend.Draw(engine); }
                double ms = sw.Elapsed.TotalMilliseconds / draws;
                // The pair ends as shown minus hidden: 4.2 ms with the ghost and 4.0 ms without
                // leaves 0.2 ms.
                if (shown) { on += ms; pair += ms; meshesOn = backend.DrawnMeshes; }
                else { off += ms; pair -= ms; meshesOff = backend.DrawnMeshes; }
            }
            differences.Add(pair);
        }
        differences.Sort();
        car.SetActive(true);
        report("frame_ms_racecourse_draw_ghost", on / blocks, "ms");
        report("frame_ms_racecourse_draw_no_ghost", off / blocks, "ms");
        // With 60 sorted differences this takes index 30, the upper of the two middle values. It
        // need not equal the gap between the two averages above.
        report("ghost_draw_ms", differences[differences.Count / 2], "ms");
        // Proof that the ghost was in the picture while it was timed.
        report("ghost_draw_meshes", meshesOn - meshesOff, "meshes");
        backend.Dispose();
    }
}
