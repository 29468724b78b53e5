/*
 * Moves four wheel contacts along a computed path and measures what laying and uploading their
 * skid marks costs. Run builds a scene holding only the mark store, fills the store, then times
 * SlidingTruck.Frame and UploadIfChanged called directly. After that it hands the same truck to a
 * Driver component, so whole engine frames move it while allocation is counted. The truck keeps
 * its time, heading and position throughout, so each phase carries on where the last one stopped.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.Vehicle;

namespace Bench;

/// <summary>Tyre marks: four wheels sliding every frame on a full ring, headless.</summary>
public static class SkidBench
{
    const float FrameSeconds = 1f / 60f;

    public static void Run(Report report)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        Scenes.Register("SkidBench", _ => Skidmarks.Create());
        engine.Swap("SkidBench");
        var store = GameObject.FindObjectOfType<Skidmarks>()!;
        var wheels = new WheelSkid[4];
        for (int i = 0; i < wheels.Length; i++) wheels[i] = new GameObject("wheel " + i).AddComponent<WheelSkid>();
        engine.Frame(FrameSeconds);

        var truck = new SlidingTruck(wheels);
        // Well past one lap of the ring, so every frame overwrites the oldest sections.
        for (int i = 0; i < Skidmarks.MAX_MARKS; i++) { truck.Frame(); store.UploadIfChanged(); }

        const int n = 200_000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) { truck.Frame(); store.UploadIfChanged(); }
        // Microseconds for one truck step: four Skid calls plus one upload check, not the cost of
        // a single wheel.
        report("skidmarks_frame_us", sw.Elapsed.TotalMicroseconds / n, "us");

        // The same work through whole engine frames, as the game does it.
        var driver = new GameObject("driver").AddComponent<Driver>();
        driver.Truck = truck;
        for (int i = 0; i < 600; i++) engine.Frame(FrameSeconds);
        const int frames = 5000;
        // Counts this thread's allocations only, and starts after 600 engine frames so that
        // first-use objects stay out of the average.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) engine.Frame(FrameSeconds);
        report("skidmarks_alloc_bytes_per_frame", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "bytes");
    }

    /// <summary>Four contacts of a truck drifting along swerving curves at 24 m/s, 12 m/s of it sideways.</summary>
    sealed class SlidingTruck(WheelSkid[] wheels)
    {
        /// <summary>
        /// Paired with the wheels by index, so a truck can have at most four.
        /// </summary>
        static readonly Vector3[] Corners = { new(-1f, 0, 1.8f), new(1f, 0, 1.8f), new(-1f, 0, -1.8f), new(1f, 0, -1.8f) };
        static readonly Vector3 LocalVelocity = new(12f, 0f, 21f);
        float t, heading;
        Vector3 centre;

        public void Frame()
        {
            t += FrameSeconds;
            // The turn rate swings between 0.1 and 0.9 rad/s and never changes sign; near t = 0 it
            // is 0.5, about 0.0083 rad a frame.
            heading += (0.5f + 0.4f * MathF.Sin(t * 0.2f)) * FrameSeconds;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            var velocity = Vector3.Transform(LocalVelocity, rot);
            // The speed is √(12² + 21²) ≈ 24.2 m/s, so each frame moves the contacts about 0.4 m.
            centre += velocity * FrameSeconds;
            for (int i = 0; i < wheels.Length; i++)
            {
                var hit = new WheelHit { Point = centre + Vector3.Transform(Corners[i], rot), Normal = Vector3.UnitY };
                wheels[i].Skid(true, hit, velocity, rot, LocalVelocity.Z, 0.008f);
            }
        }
    }

    sealed class Driver : Component
    {
        public SlidingTruck? Truck;
        protected internal override void OnUpdate() => Truck?.Frame();
    }
}
