using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace Bench;

/// <summary>
/// The starter truck on the proving ground's lanes, headless: top speeds in deep mud (road tyres and chains)
/// and deep water, the rut one pass leaves, and what the soft ground costs the physics step and the frame.
/// </summary>
public static class GroundBench
{
    /// <summary>Lanes of the proving ground (x of their middle); each runs from z 24 to 124, firm ground before it.</summary>
    public const float MudLane = 40f, WaterLane = 80f, SandLane = 120f, GravelLane = 160f, ShallowWaterLane = 200f;
    const float LaneStart = 24f, LaneEnd = 124f;

    public static Engine Open(bool chains, out GameObject truck, string name = "Jeep_New")
    {
        var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        SceneLoader.active_car = name;
        Keys.CurrentCarId.Set(0);
        Keys.CarChainedTyre.SetInt(0, chains ? 1 : 0);
        Keys.ChainedCarSelected.Set(chains ? 1 : 0);
        engine.Swap(SceneNames.ProvingGround);
        for (int i = 0; i < 5; i++) engine.Frame(1f / 60f);
        truck = LandSpace_CarLoader.ACTIVE_CAR ?? throw new InvalidOperationException("no truck on the proving ground");
        return engine;
    }

    /// <summary>Where a standing start on a lane is made: on the soft ground, clear of its edge.</summary>
    public const float Inside = LaneStart + 6f, RunUp = LaneStart - 6f;

    /// <summary>Puts the truck at rest on a lane, facing down it, let down gently enough not to dig in.</summary>
    public static void PlaceAt(Engine engine, GameObject truck, float laneX, float z = Inside)
    {
        var rb = truck.GetComponent<Rigidbody>()!;
        var ground = GameObject.FindObjectOfType<SoftGround>()?.Terrain;
        rb.Position = new Vector3(laneX, (ground?.HeightAt(laneX, z) ?? 0f) + 0.5f, z);
        rb.Rotation = Quaternion.Identity;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
    }

    public readonly record struct Figures(float TopKmh, float EndZ, float MaxSinkage, double StepUs, double WorstStepUs, double AllocPerFrame,
        double GroundUpdateMs, double GroundUpdateP99Ms);

    /// <summary>
    /// Full throttle for some seconds; the top speed is the best one-second average on the lane from
    /// <paramref name="from"/> on (a truck run up from the firm ground carries speed in for a while).
    /// </summary>
    public static Figures Drive(Engine engine, GameObject truck, float seconds, float from = LaneStart)
    {
        var rb = truck.GetComponent<Rigidbody>()!;
        var wheels = truck.GetComponentsInChildren<RaycastWheel>();
        var world = Physics.World;
        int frames = (int)(seconds * 60f);
        var speeds = new float[60];
        float top = 0f, sink = 0f;
        double stepUs = 0, worst = 0, groundMs = 0;
        var groundFrames = new double[frames];
        var view = GameObject.FindObjectOfType<SoftGround>()?.View;
        Input.InjectKey(Key.W, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            stepUs += world.LastStepMicroseconds;
            worst = Math.Max(worst, world.LastStepMicroseconds);
            double g = view?.LastUpdateMilliseconds ?? 0;
            groundMs += g;
            groundFrames[i] = g;
            var v = rb.Velocity;
            speeds[i % 60] = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            float z = rb.Position.Z;
            if (i >= 60 && z > from && z < LaneEnd) top = MathF.Max(top, Mean(speeds));
            foreach (var w in wheels) sink = MathF.Max(sink, w.Sinkage);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Input.InjectKey(Key.W, false);
        Array.Sort(groundFrames);
        return new Figures(top * 3.6f, rb.Position.Z, sink, stepUs / frames, worst, alloc / (double)frames, groundMs / frames, groundFrames[(int)(frames * 0.99)]);
    }

    static float Mean(float[] values)
    {
        float sum = 0f;
        foreach (float v in values) sum += v;
        return sum / values.Length;
    }

    /// <summary>Deepest rut the field holds along a lane's middle strip (the wheel tracks), m.</summary>
    public static float RutDepth(float laneX)
    {
        var ground = GameObject.FindObjectOfType<SoftGround>();
        var field = ground?.Field;
        if (field == null) return 0f;
        float deepest = 0f;
        for (float z = LaneStart; z < LaneEnd; z += field.Cell)
            for (float x = laneX - 1.5f; x <= laneX + 1.5f; x += field.Cell)
                deepest = MathF.Max(deepest, field.SinkUnder(x, z));
        return deepest;
    }

    public static void Run(Report report)
    {
        using (var warm = Open(false, out var t)) { PlaceAt(warm, t, SandLane); Drive(warm, t, 6f); }
        Thread.Sleep(300);
        using (var engine = Open(false, out var truck))
        {
            PlaceAt(engine, truck, MudLane);
            var mud = Drive(engine, truck, 12f);
            report("mud_kmh_road", mud.TopKmh, "km/h");
            report("rut_depth_m", RutDepth(MudLane), "m");
            report("mud_sinkage_m_road", mud.MaxSinkage, "m");
            report("physics_step_us_mud_deform", mud.StepUs, "us");
            report("physics_step_us_mud_deform_worst", mud.WorstStepUs, "us");
            report("alloc_bytes_per_frame_mud_deform", mud.AllocPerFrame, "bytes");
            report("ground_update_ms", mud.GroundUpdateMs, "ms");
            report("ground_update_ms_p99", mud.GroundUpdateP99Ms, "ms");
            PlaceAt(engine, truck, MudLane + 4f, RunUp);
            report("mud_kmh_road_run_up", Drive(engine, truck, 12f, LaneStart + 20f).TopKmh, "km/h");
            // Low range with the diffs locked, from a standing start in a fresh lane: what torque at a slow wheel buys.
            var box = truck.GetComponent<Gearbox>()!;
            box.ToggleLowRange();
            box.ToggleDiffLock();
            PlaceAt(engine, truck, MudLane - 4f);
            report("mud_kmh_low_range", Drive(engine, truck, 12f).TopKmh, "km/h");
            box.ToggleLowRange();
            box.ToggleDiffLock();
            PlaceAt(engine, truck, 100f);
            report("alloc_bytes_per_frame_firm", Drive(engine, truck, 6f).AllocPerFrame, "bytes");
            PlaceAt(engine, truck, WaterLane);
            var water = Drive(engine, truck, 12f);
            report("water_kmh", water.TopKmh, "km/h");
            PlaceAt(engine, truck, ShallowWaterLane);
            report("water_kmh_shallow", Drive(engine, truck, 12f).TopKmh, "km/h");
            PlaceAt(engine, truck, SandLane);
            var sand = Drive(engine, truck, 12f);
            report("sand_kmh", sand.TopKmh, "km/h");
            report("rut_depth_m_sand", RutDepth(SandLane), "m");
            PlaceAt(engine, truck, GravelLane);
            report("gravel_kmh", Drive(engine, truck, 12f).TopKmh, "km/h");
            var field = GameObject.FindObjectOfType<SoftGround>()?.Field;
            if (field != null)
            {
                report("soft_ground_bytes_per_m2", field.BytesPerSquareMetre, "bytes");
                report("soft_ground_bytes", field.Bytes, "bytes");
                var view = GameObject.FindObjectOfType<SoftGround>()!.View;
                if (view != null) report("soft_ground_view_bytes", view.Bytes, "bytes");
            }
        }
        using (var engine = Open(true, out var truck))
        {
            PlaceAt(engine, truck, MudLane);
            var mud = Drive(engine, truck, 12f);
            report("mud_kmh_chains", mud.TopKmh, "km/h");
            report("mud_sinkage_m_chains", mud.MaxSinkage, "m");
        }
        // Heavier trucks on road tyres, for the balance of the levels: a rear-driven box truck and the 6×6.
        foreach (var (name, figure) in new[] { ("BoxTruck_City", "mud_kmh_road_box_truck"), ("Hauler_6x6", "mud_kmh_road_hauler") })
        {
            using var engine = Open(false, out var truck, name);
            PlaceAt(engine, truck, MudLane);
            report(figure, Drive(engine, truck, 12f).TopKmh, "km/h");
        }
    }

    /// <summary>
    /// Pictures of the soft ground in a window, by name only: ruts behind the truck in mud and in sand, the
    /// truck bogged down to its axles, chains driven through the same hole, and a deep-water crossing; and the
    /// frame time with the ruts drawn. BENCH_SHOT_DIR picks the folder (default shots/).
    /// </summary>
    public static void Shots(Report report)
    {
        if (BenchScene.NoDisplay("soft_ground_shots")) return;
        string dir = Environment.GetEnvironmentVariable("BENCH_SHOT_DIR") is { Length: > 0 } d ? d : "shots";
        Directory.CreateDirectory(dir);
        // BENCH_QUALITY=low takes the pictures on the low quality level.
        bool low = Environment.GetEnvironmentVariable("BENCH_QUALITY") == "low";
        string suffix = low ? "_low" : "";
        TruckGame.Settings.GameQuality.Register();
        int quality = low ? TruckGame.Settings.GameQuality.Low : TruckGame.Settings.GameQuality.High;
        QualitySettings.SetQualityLevel(quality);
        var backend = new Platform.Backends.RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        try
        {
            using var engine = new Engine(backend, PreferenceStore.InMemory());
            GameApp.RegisterContent();
            Keys.Quality.Set(quality);
            SceneLoader.active_car = "Jeep_New";
            engine.Swap(SceneNames.ProvingGround);
            for (int i = 0; i < 5; i++) engine.Frame(1f / 60f);
            var truck = LandSpace_CarLoader.ACTIVE_CAR!;
            void Shot(string name) => backend.SaveScreenshot(Path.Combine(dir, name + suffix + ".png"));
            void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(1f / 60f); }

            PlaceAt(engine, truck, MudLane, LaneStart + 2f);
            Input.InjectKey(Key.W, true);
            Frames(240);
            Shot("ground_mud_ruts_road");
            Frames(240);
            Input.InjectKey(Key.W, false);
            Frames(60);
            Shot("ground_mud_bogged");
            var sw = Stopwatch.StartNew();
            Frames(120);
            report("frame_ms_proving_ground_ruts", sw.Elapsed.TotalMilliseconds / 120, "ms");
            report("triangles_proving_ground_ruts", backend.DrawnTriangles, "triangles");
            // From the side, low, with the chase rig held still: how deep the wheels stand.
            var rig = GameObject.Find(TruckGame.ObjectNames.CamKit)!.GetComponent<FollowRig>()!;
            rig.Enabled = false;
            var at = truck.Transform.Position;
            rig.Transform.Position = at + new Vector3(-5.5f, 0.6f, 0.8f);
            rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
            var cams = rig.GameObject.GetComponentsInChildren<Camera>();
            var poses = cams.Select(c => (c.Transform.LocalPosition, c.Transform.LocalRotation)).ToArray();
            foreach (var cam in cams) { cam.Transform.LocalPosition = Vector3.Zero; cam.Transform.LocalRotation = Quaternion.Identity; }
            Frames(2);
            Shot("ground_mud_bogged_side");
            for (int i = 0; i < cams.Count; i++) { cams[i].Transform.LocalPosition = poses[i].LocalPosition; cams[i].Transform.LocalRotation = poses[i].LocalRotation; }
            rig.Enabled = true;
            Frames(30);

            // Chains on, back to the start of the same ruts.
            truck.GetComponent<ChainedTyreGameplay>()!.chaintyresenable();
            PlaceAt(engine, truck, MudLane, LaneStart + 2f);
            Input.InjectKey(Key.W, true);
            Frames(300);
            Shot("ground_mud_chains_same_hole");
            Frames(180);
            Input.InjectKey(Key.W, false);
            Frames(30);
            Shot("ground_mud_chains_through");
            truck.GetComponent<ChainedTyreGameplay>()!.chaintyresdisable();

            PlaceAt(engine, truck, SandLane, LaneStart + 2f);
            Input.InjectKey(Key.W, true);
            Frames(150);
            Input.InjectKey(Key.W, false);
            Frames(40);
            Shot("ground_sand_ruts");

            PlaceAt(engine, truck, WaterLane, LaneStart + 2f);
            Input.InjectKey(Key.W, true);
            Frames(200);
            Shot("ground_water_deep");
            // A run at the shallow lane from the firm ground: the bow wave and the spray at speed.
            PlaceAt(engine, truck, ShallowWaterLane, LaneStart - 18f);
            Frames(200);
            Shot("ground_water_run_in");
            Input.InjectKey(Key.W, false);
        }
        finally
        {
            backend.Dispose();
        }
    }
}
