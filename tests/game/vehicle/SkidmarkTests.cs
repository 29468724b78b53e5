/*
 * Tests how skid marks are laid, through two entrances: AddSkidMark called straight on the store,
 * and WheelSkid.Skid fed with invented contacts or run by a simulated truck. A call that lays a
 * section returns its slot, which goes into the next call to continue the streak; -1 opens a new
 * streak as an argument and means no mark as a result. Sections and vertices change during the
 * call, but the mesh upload waits for a frame, so tests step the engine before they read Version
 * or DrawIndexCount. Fixture owns the engine, the store and four wheels, and must be disposed to
 * end the engine.
 */
using System.Numerics;
using Platform;
using TruckGame.Vehicle;
using static TestKit.PhysicsKit;

namespace GameTests.Vehicle;

public class SkidmarkTests
{
    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>A started store and four wheels with no wheel component, driven with made-up contacts.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly Skidmarks Store;
        public readonly WheelSkid[] Wheels = new WheelSkid[4];

        /// <summary>
        /// The store is created before the wheels, and one frame runs so that they have started
        /// before a test calls Skid by hand.
        /// </summary>
        public Fixture()
        {
            Store = Skidmarks.Create();
            for (int i = 0; i < Wheels.Length; i++) Wheels[i] = new GameObject("wheel " + i).AddComponent<WheelSkid>();
            T.Frames(1);
        }

        /// <summary>
        /// Rises by one with each upload of the mesh, so the difference between two readings counts
        /// uploads.
        /// </summary>
        public int Version => Store.MarksMesh.Version;

        /// <summary>Wheel i sliding sideways at <paramref name="side"/> m/s with its contact at <paramref name="point"/>.</summary>
        public void Slide(int i, Vector3 point, float side = 20f, bool grounded = true) =>
            Wheels[i].Skid(grounded, new WheelHit { Point = point, Normal = Up }, new Vector3(side, 0f, 0f), Quaternion.Identity, 0f, 0f);

        public void Dispose() => T.Dispose();
    }

    /// <summary>The four corner vertices of slot i's quad.</summary>
    static Vector3[] Quad(Skidmarks store, int slot) => store.MarksMesh.Vertices.AsSpan(slot * 4, 4).ToArray();

    [Fact]
    public void A_streak_draws_from_its_third_section_and_a_creeping_wheel_adds_one_only_every_quarter_unit()
    {
        using var f = new Fixture();
        var s = f.Store;
        int first = s.AddSkidMark(new Vector3(0, 0, 0), Up, 1f, -1);
        Assert.Equal(0, first);
        // 0.24 is under the 0.25 spacing, so the call hands back the slot it was given and uses
        // none; MarkIndex, the next slot to write, stays at 1.
        Assert.Equal(0, s.AddSkidMark(new Vector3(0, 0, 0.24f), Up, 1f, first));
        Assert.Equal(1, s.MarkIndex);
        // Far enough, because the distance is measured from the last section laid at 0 and not
        // from the point turned down at 0.24.
        int second = s.AddSkidMark(new Vector3(0, 0, 0.25f), Up, 1f, first);
        Assert.Equal(1, second);
        int third = s.AddSkidMark(new Vector3(0, 0, 1.25f), Up, 1f, second);
        Assert.Equal(2, third);

        Assert.Equal(-1, s.Section(first).LastIndex);
        Assert.All(Quad(s, first), v => Assert.Equal(Vector3.Zero, v));
        // The second quad runs from the first section's edges, which were given the second's: no length.
        var q2 = Quad(s, second);
        Assert.Equal(q2[0], q2[2]);
        Assert.Equal(q2[1], q2[3]);
        Assert.Equal(Skidmarks.MARK_WIDTH, Vector3.Distance(q2[2], q2[3]), 4);
        // The third quad is the first with length: its vertices 0 and 1 lie on section two's edges
        // at z 0.25, and 2 and 3 on the new edges at z 1.25.
        var q3 = Quad(s, third);
        Assert.Equal(1f, q3[2].Z - q3[0].Z, 4);
        Assert.Equal(Skidmarks.MARK_WIDTH, Vector3.Distance(q3[2], q3[3]), 4);
        Assert.All(q3, v => Assert.Equal(Skidmarks.GROUND_OFFSET, v.Y, 5));
        f.T.Frames(1);
        // Six indices for each of the three slots used; the two quads that show nothing are still
        // counted.
        Assert.Equal(3 * 6, s.MarksMesh.DrawIndexCount);
        // Slot 2 owns indices 12 to 17 and vertices 8 to 11, as two triangles sharing the edge
        // between 9 and 10.
        Assert.Equal(new ushort[] { 8, 10, 9, 10, 11, 9 }, s.MarksMesh.Indices.AsSpan(12, 6).ToArray());
    }

    [Fact]
    public void The_ring_wraps_at_2048_and_the_next_mark_replaces_the_oldest_quad()
    {
        using var f = new Fixture();
        var s = f.Store;
        int last = -1;
        for (int i = 0; i < Skidmarks.MAX_MARKS; i++)
        {
            // Lays rows of 40 marks one unit apart, with 2 units between rows because i / 40 is a
            // whole-number division. Each row opens with -1, so no quad joins two rows.
            last = s.AddSkidMark(new Vector3(i % 40, 0, i / 40 * 2f), Up, 1f, i % 40 == 0 ? -1 : last);
            Assert.Equal(i, last);
        }
        Assert.Equal(0, s.MarkIndex);
        var far = new Vector3(500f, 3f, 500f);
        // Here last is 2047, the eighth mark of its row (2047 % 40 is 7), so the mark in slot 0
        // continues a streak from the far end of the ring.
        int wrapped = s.AddSkidMark(far, Up, 0.5f, last);
        Assert.Equal(0, wrapped);
        Assert.Equal(1, s.MarkIndex);
        Assert.Equal(far + Up * Skidmarks.GROUND_OFFSET, s.Section(0).Pos);
        var q = Quad(s, 0);
        Assert.Equal(s.Section(last).Posl, q[0]);
        Assert.Equal(s.Section(0).Posl, q[2]);
        Assert.Equal(s.Section(0).Posr, q[3]);
        // Half opacity is 127.5 of 255 and is cut down, not rounded up. Vertex 2 belongs to the
        // new section's edge.
        Assert.Equal(127, s.MarksMesh.Colors[2].A);
        f.T.Frames(1);
        s.MarksMesh.Validate();
    }

    [Fact]
    public void A_frame_uploads_the_mesh_once_however_many_wheels_add_and_not_at_all_when_nothing_changed()
    {
        using var f = new Fixture();
        int v0 = f.Version;
        for (int step = 0; step < 3; step++)
        {
            // The wheels are 3 units apart and move 1 unit a step, beyond the minimum spacing, so
            // each call lays a section.
            for (int w = 0; w < 4; w++) f.Slide(w, new Vector3(w * 3f, 0, step));
            // Three marks' worth of work before the frame still means one upload.
            f.T.Frames(1);
        }
        // Each wheel's first section draws nothing, so the first frame had no quad to send.
        Assert.Equal(v0 + 2, f.Version);
        f.T.Frames(3);
        Assert.Equal(v0 + 2, f.Version);
        // A wheel still within the minimum spacing changes nothing.
        for (int w = 0; w < 4; w++) f.Slide(w, new Vector3(w * 3f, 0, 2.1f));
        f.T.Frames(1);
        Assert.Equal(v0 + 2, f.Version);
    }

    [Theory]
    [InlineData("grip")]
    [InlineData("air")]
    public void A_wheel_that_stops_sliding_ends_its_streak_and_no_quad_bridges_the_gap(string how)
    {
        using var f = new Fixture();
        var wheel = f.Wheels[0];
        for (int i = 0; i < 5; i++) f.Slide(0, new Vector3(0, 0, i));
        Assert.NotEqual(-1, wheel.LastSkid);
        // 0.4 m/s is below the 0.5 at which a mark begins; the other case keeps sliding at 20 m/s
        // and only loses the ground.
        if (how == "grip") f.Slide(0, new Vector3(0, 0, 5), side: 0.4f);
        else f.Slide(0, new Vector3(0, 0, 5), grounded: false);
        Assert.Equal(-1, wheel.LastSkid);
        for (int i = 10; i < 15; i++) f.Slide(0, new Vector3(0, 0, i));

        // Five sections lie on either side of the gap, and the call at z 5 used no slot.
        Assert.Equal(10, f.Store.MarkIndex);
        Assert.Equal(-1, f.Store.Section(5).LastIndex);
        // Slots 0 and 5 hold opening sections with all vertices at zero, which pass through the
        // lower bound.
        for (int slot = 0; slot < 10; slot++)
            Assert.All(Quad(f.Store, slot), v => Assert.True(v.Z <= 4.01f || v.Z >= 9.99f, $"slot {slot} reaches {v}"));
        // Slot 5 reopens the streak at z 10 and slot 6 has a quad without length at z 11, so slot
        // 7 is the first visible one after the gap.
        var restart = Quad(f.Store, 7);
        Assert.Equal((11f, 12f), (restart[0].Z, restart[2].Z));
    }

    /// <summary>
    /// The rows fit an alpha of skid / 20, capped at 1, times 255 and cut to a whole number: 0.5
    /// gives 6.375, so 6. Below 0.5 nothing is laid, which the first row writes as -1.
    /// </summary>
    [Theory]
    [InlineData(0.49f, -1)]
    [InlineData(0.5f, 6)]
    [InlineData(10f, 127)]
    [InlineData(20f, 255)]
    [InlineData(45f, 255)]
    public void The_skid_amount_sets_the_mark_alpha(float side, int alpha)
    {
        using var f = new Fixture();
        f.Slide(0, Vector3.Zero, side);
        int slot = f.Wheels[0].LastSkid;
        if (alpha < 0) { Assert.Equal(-1, slot); return; }
        Assert.Equal(alpha, f.Store.Section(slot).Colour.A);
        Assert.Equal((0, 0, 0), (f.Store.Section(slot).Colour.R, f.Store.Section(slot).Colour.G, f.Store.Section(slot).Colour.B));
    }

    /// <summary>
    /// The rows fit |side| plus the slip |surface - forward| times 10 * (10 - |forward|), a weight
    /// that stops at 0. With side -1, forward 5 and surface 6 that is 1 + 1 * 50 = 51; at a
    /// standstill a slip of 0.05 weighs 100 and gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]      // spinning still at 10 m/s counts for nothing
    [InlineData(0f, -12f, 30f, 0f)]
    [InlineData(0.3f, 15f, 0f, 0.3f)]  // only the sliding is left
    [InlineData(0f, 0f, 0.05f, 5f)]    // a slow wheel spin counts heavily
    [InlineData(-1f, 5f, 6f, 51f)]
    [InlineData(0f, -4f, -4f, 0f)]     // rolling backwards without slip
    public void Wheel_spin_weighs_less_as_speed_rises_and_sliding_always_counts(float side, float forward, float surface, float skid) =>
        Assert.Equal(skid, WheelSkid.SkidAmount(side, forward, surface), 3);

    [Fact]
    public void The_body_velocity_is_read_in_the_wheel_axes_and_carries_the_contact_to_the_frame()
    {
        using var f = new Fixture();
        var wheel = f.Wheels[0];
        // A quarter turn about Y takes the wheel's forward axis from +Z to world +X.
        var turned = Quaternion.CreateFromAxisAngle(Up, MathF.PI / 2f);
        var along = new Vector3(15f, 0f, 0f);
        // Rolling along its own forward (world +X once turned) at the tyre's speed is no skid.
        wheel.Skid(true, new WheelHit { Point = Vector3.Zero, Normal = Up }, along, turned, 15f, 0.01f);
        Assert.Equal(-1, wheel.LastSkid);
        // Unturned, the same 15 m/s is all sideways: 15 / 20 of 255 is 191.25, hence the alpha of
        // 191.
        wheel.Skid(true, new WheelHit { Point = Vector3.Zero, Normal = Up }, along, Quaternion.Identity, 0f, 0.01f);
        int slot = wheel.LastSkid;
        Assert.Equal(0, slot);
        Assert.Equal(191, f.Store.Section(slot).Colour.A);
        // The contact is carried on by velocity times the last argument, 15 * 0.01 = 0.15 along X,
        // and lifted along the normal.
        var expected = new Vector3(0.15f, Skidmarks.GROUND_OFFSET, 0f);
        Assert.True(Vector3.Distance(expected, f.Store.Section(slot).Pos) < 1e-5f, $"mark at {f.Store.Section(slot).Pos}");
    }

    [Fact]
    public void Marks_are_refused_for_clear_colours_negative_opacity_and_broken_contacts()
    {
        using var f = new Fixture();
        var s = f.Store;
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Up, -0.1f, -1));
        // 0.001 of 255 is cut to an alpha of 0, so this opacity is refused like the clear colour
        // below.
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Up, 0.001f, -1));
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Up, new Color(0, 0, 0, 0), -1));
        Assert.Equal(-1, s.AddSkidMark(new Vector3(float.NaN, 0, 0), Up, 1f, -1));
        // A refusal must not use up a slot, or the ring would hold sections that were never
        // written.
        Assert.Equal(0, s.MarkIndex);
        int a = s.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        // Straight up the normal there is no sideways direction: the section collapses instead of going NaN.
        int b = s.AddSkidMark(Up, Up, 1f, a);
        // One sum covers all three parts, since a NaN or infinity in any of them keeps it from
        // being finite.
        Assert.All(Quad(s, b), v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void A_store_placed_off_the_origin_moves_there_with_a_warning()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        Skidmarks store;
        using (Engine.Current.DeferCreation())
        {
            var go = new GameObject(Skidmarks.ObjectName);
            // The object is placed before the component is added, so the store meets a wrong
            // transform when it starts; the 40 degree turn shows that rotation is cleared too.
            go.Transform.SetPositionAndRotation(new Vector3(3, 1, 2), MathUtil.FromEuler(0, 40, 0));
            store = go.AddComponent<Skidmarks>();
        }
        t.Frames(1);
        Assert.True(log.Contains("Skidmarks transform must be at 0,0,0. Setting it to zero now."));
        Assert.Equal(Vector3.Zero, store.Transform.Position);
        Assert.Equal(Quaternion.Identity, store.Transform.Rotation);
        // No material was set: the default one is used and said so.
        Assert.True(store.GetComponent<MeshRenderer>()!.Material!.Transparent);
        Assert.True(log.Contains("no mark material"));
    }

    [Fact]
    public void Nothing_is_allocated_per_frame_with_four_wheels_sliding_on_a_full_ring()
    {
        using var f = new Fixture();
        float z = 0f;
        long AllocatedOver(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // 0.4 is more than the minimum spacing, so each wheel lays a section in each
                // frame.
                z += 0.4f;
                for (int w = 0; w < 4; w++) f.Slide(w, new Vector3(w * 3f + MathF.Sin(z * 0.1f), 0, z));
                f.T.Frames(1);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The warm-up goes through the same measuring code, so only the frames themselves are counted after it.
        AllocatedOver(Skidmarks.MAX_MARKS / 4 + 200);
        // The warm-up's 712 frames of four marks make 2848, more than the 2048 slots, so these 500
        // frames only overwrite used ones.
        Assert.Equal(0, AllocatedOver(500));
    }

    [Fact]
    public void A_truck_sliding_sideways_on_real_wheels_leaves_marks_under_them_and_a_parked_one_none()
    {
        using var t = new TestEngine();
        // Keeps the resting truck simulated, so the parked check runs on wheels that are awake.
        Platform.Physics.World.AllowSleep = false;
        MeshGround(size: 80f, cells: 8);
        var store = Skidmarks.Create();
        var root = new GameObject("truck");
        root.Transform.Position = new Vector3(0, 1.2f, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        var wheels = new List<RaycastWheel>();
        foreach (var z in new[] { 1.4f, -1.4f })
            foreach (var x in new[] { -0.9f, 0.9f })
            {
                var mount = new GameObject("wheel", root.Transform);
                mount.Transform.LocalPosition = new Vector3(x, -0.3f, z);
                wheels.Add(mount.AddComponent<RaycastWheel>());
                mount.AddComponent<WheelSkid>().rb = body;
            }
        t.Frames(150);
        // Settling on its springs may leave a faint first section under a wheel, but never a streak: a streak's
        // first section draws nothing.
        int parked = store.MarkIndex;
        for (int i = 0; i < parked; i++) Assert.Equal(-1, store.Section(i).LastIndex);
        t.Frames(60);
        // Sixty more frames at rest must add nothing to what settling left.
        Assert.Equal(parked, store.MarkIndex);

        // The push runs along X, across wheels that face Z, so it is sideways sliding and leaves
        // each wheel's Z nearly unchanged, which the Z check below relies on.
        body.Velocity = new Vector3(5f, 0f, 0f);
        t.Frames(20);
        // The lower bound of 8 is two sections a wheel on average.
        Assert.InRange(store.MarkIndex - parked, 8, 200);
        for (int i = parked; i < store.MarkIndex; i++)
        {
            var p = store.Section(i).Pos;
            Assert.Equal(Skidmarks.GROUND_OFFSET, p.Y, 2);
            Assert.Contains(wheels, w => MathF.Abs(w.WorldPosition.Z - p.Z) < 0.3f);
        }
    }
}
