using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;
using Phys = Platform.Physics;

namespace PlatformTests.Physics;

/// <summary>Static meshes held in the world's grid: what rays see, and what bodies stand on.</summary>
public class GroundGridTests
{
    static float Bumps(float x, float z) => 0.6f * MathF.Sin(x * 0.7f) + 0.4f * MathF.Cos(z * 0.9f + x * 0.2f);

    /// <summary>
    /// Every mesh collider's triangles tested one by one: how many the ray crosses from the front, and the nearest.
    /// </summary>
    static int BruteForce(IEnumerable<MeshCollider> meshes, Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal, out MeshCollider? owner)
    {
        distance = max;
        normal = default;
        owner = null;
        dir = Vector3.Normalize(dir);
        int hits = 0;
        foreach (var mesh in meshes)
        {
            var at = mesh.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var idx = mesh.Indices ?? mesh.Indices16!.Select(i => (int)i).ToArray();
            for (int t = 0; t < idx.Length; t += 3)
            {
                var a = Vector3.Transform(v[idx[t]], at);
                var b = Vector3.Transform(v[idx[t + 1]], at);
                var c = Vector3.Transform(v[idx[t + 2]], at);
                if (!StaticMeshIndex.RayTriangle(origin, dir, a, b, c, out float d, out var n) || d >= max) continue;
                hits++;
                if (d >= distance) continue;
                distance = d;
                normal = n;
                owner = mesh;
            }
        }
        return hits;
    }

    /// <summary>
    /// Two bumpy tiles side by side (x &lt; 0 and x &gt; 0), 1 m triangles, on layers 0 and 4; the left one
    /// with 16-bit indices.
    /// </summary>
    static MeshCollider[] Tiles()
    {
        var left = MeshGround(size: 20f, cells: 20, height: Bumps, name: "left");
        left.SetMesh(left.Vertices, left.Indices!.Select(i => (ushort)i).ToArray());
        left.Transform.Position = new Vector3(-10f, 0f, 0f);
        var right = MeshGround(size: 20f, cells: 20, height: (x, z) => Bumps(x + 20f, z), name: "right");
        right.Transform.Position = new Vector3(10f, 0f, 0f);
        right.GameObject.Layer = 4;
        left.GameObject.Tag = "Mud";
        right.GameObject.Tag = "Snow";
        return new[] { left, right };
    }

    [Theory]
    // origin, direction; rays along the grid's cell lines are made in the test from its own origin
    [InlineData(0.3f, 5f, 0.2f, 0f, -1f, 0f)]
    [InlineData(-3f, 5f, 2f, 0f, -1f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f)]
    [InlineData(4f, 5f, -3f, 0f, -1f, 0f)]
    [InlineData(-19.5f, 3f, -9.5f, 1f, -0.15f, 0.7f)]
    [InlineData(-25f, 2f, 0.5f, 1f, -0.05f, 0f)]
    [InlineData(25f, 1.2f, 9f, -1f, -0.02f, -0.3f)]
    [InlineData(0f, 20f, -15f, 0.1f, -1f, 1f)]
    [InlineData(3f, -4f, 3f, 0f, 1f, 0f)]
    [InlineData(5f, 3f, 5f, 1f, 0f, 0f)]
    public void Rays_through_the_grid_find_what_testing_every_triangle_finds(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        using var t = new TestEngine();
        var tiles = Tiles();
        var origins = new List<(Vector3, Vector3)> { (new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)) };
        // The same direction again, started on a cell line and on a cell corner of the grid itself.
        // Any query takes the new meshes into the grid.
        Phys.Raycast(Vector3.Zero, Vector3.UnitY, 0.1f);
        var grid = Phys.World.StaticMeshes;
        float line = grid.GridOrigin.X + grid.CellSize * MathF.Round((ox - grid.GridOrigin.X) / grid.CellSize);
        float row = grid.GridOrigin.Y + grid.CellSize * MathF.Round((oz - grid.GridOrigin.Y) / grid.CellSize);
        origins.Add((new Vector3(line, oy, oz), new Vector3(dx, dy, dz)));
        origins.Add((new Vector3(line, oy, row), new Vector3(dx, dy, dz)));
        // Along a cell line, and along a row of triangle edges.
        origins.Add((new Vector3(line, 3f, -12f), new Vector3(0f, -0.2f, 1f)));
        origins.Add((new Vector3(-22f, 3f, MathF.Round(oz)), new Vector3(1f, -0.12f, 0f)));

        foreach (var (o, d) in origins)
        {
            int crossings = BruteForce(tiles, o, d, 100f, out float dist, out var normal, out var owner);
            bool found = Phys.Raycast(o, d, out var hit, 100f);
            Assert.True(found == crossings > 0, $"ray {o} {d}: grid {found}, every triangle {crossings} hits");
            var all = new RaycastHit[64];
            Assert.Equal(crossings, Phys.RaycastAll(o, d, all, 100f));
            if (!found) continue;
            Assert.Same(owner, hit.Collider);
            Assert.Equal(dist, hit.Distance, 4);
            Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-4f, $"normal {hit.Normal} against {normal}");
            Assert.Equal(dist, all[0].Distance, 4);
        }
    }

    [Fact]
    public void A_hit_on_a_tile_reports_its_collider_tag_and_layer_and_masks_pass_through_it()
    {
        using var t = new TestEngine();
        var tiles = Tiles();
        Assert.True(Phys.Raycast(new Vector3(-5f, 5f, 1f), -Vector3.UnitY, out var left, 20f));
        Assert.Same(tiles[0], left.Collider);
        Assert.Equal("Mud", left.Tag);
        Assert.True(Phys.Raycast(new Vector3(5f, 5f, 1f), -Vector3.UnitY, out var right, 20f));
        Assert.Equal("Snow", right.Tag);
        Assert.Equal(4, right.Collider.Layer);
        Assert.Null(right.Rigidbody);
        Assert.False(Phys.Raycast(new Vector3(5f, 5f, 1f), -Vector3.UnitY, 20f, ~(1 << 4)));

        // A box dropped on the right tile touches that collider, and a box on layer 4's ignored layer falls through.
        var box = Box(new Vector3(5.2f, 3f, 1.1f), name: "box");
        var sinker = Box(new Vector3(7.2f, 3f, 1.1f), name: "sinker");
        sinker.GameObject.Layer = 6;
        Phys.IgnoreLayerCollision(4, 6);
        Seconds(2f);
        Assert.True(Phys.Raycast(box.Transform.Position + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var under, 3f, 1 << 4));
        Assert.InRange(box.Transform.Position.Y - under.Point.Y, 0.3f, 0.75f);
        Assert.True(sinker.Transform.Position.Y < -2f, $"sinker at {sinker.Transform.Position}");
    }

    [Theory]
    // drop height above the ground, downward speed (m/s)
    [InlineData(3f, 0f)]
    [InlineData(3f, 60f)]
    [InlineData(6f, 150f)]
    public void A_box_lands_and_rests_at_its_height_on_a_ground_of_200k_triangles(float above, float speed)
    {
        using var t = new TestEngine();
        // 317 × 317 cells of two triangles: 200 978 triangles over 300 m.
        MeshGround(size: 300f, cells: 317, height: (x, z) => 0.02f * x + Bumps(x, z) * 0.2f);
        var at = new Vector3(37.3f, 0f, -81.6f);
        Assert.True(Phys.Raycast(at + Vector3.UnitY * 20f, -Vector3.UnitY, out var ground, 40f));
        Assert.InRange(Phys.World.StaticMeshes.TriangleCount, 200_000, 202_000);
        var box = Box(ground.Point + Vector3.UnitY * above, new Vector3(1f, 0.5f, 1f), mass: 20f);
        box.GameObject.Layer = 2;
        box.Velocity = new Vector3(0f, -speed, 0f);
        Seconds(4f);
        var p = box.Transform.Position;
        Assert.True(Phys.Raycast(new Vector3(p.X, p.Y + 5f, p.Z), -Vector3.UnitY, out var under, 10f, 1 << 0));
        Assert.Same(ground.Collider, under.Collider);
        // Resting on a gentle slope: its centre a quarter metre above the surface, give or take the tilt.
        Assert.InRange(p.Y - under.Point.Y, 0.2f, 0.32f);
        Assert.True(box.Velocity.Length() < 0.1f, $"still moving at {box.Velocity}");
    }

    [Fact]
    public void Ground_proxies_follow_a_long_slide_from_a_pool_that_stops_growing()
    {
        using var t = new TestEngine();
        var ground = MeshGround(size: 400f, cells: 400, height: (x, z) => Bumps(x, z) * 0.05f);
        ground.Friction = 0f;
        var box = Box(new Vector3(-180f, 0.6f, 3.3f), mass: 30f);
        box.GetComponent<BoxCollider>()!.Friction = 0f;
        box.Velocity = new Vector3(15f, 0f, 2f);
        var pool = Phys.World.Ground;
        Seconds(2f);
        int capacity = pool.Capacity;
        int peak = pool.InUse;
        for (int i = 0; i < 20; i++)
        {
            Seconds(1f);
            peak = Math.Max(peak, pool.InUse);
            // Still on the ground, never through it.
            Assert.InRange(box.Transform.Position.Y, 0.3f, 0.8f);
        }
        Assert.True(box.Transform.Position.X > 100f, $"the box only reached {box.Transform.Position}");
        Assert.Equal(capacity, pool.Capacity);
        Assert.InRange(peak, 1, 200);
    }

    [Fact]
    public void A_mesh_that_moves_or_goes_away_is_followed_by_rays_and_contacts()
    {
        using var t = new TestEngine();
        var ground = MeshGround(size: 40f, cells: 16);
        var box = Box(new Vector3(0.3f, 2f, 0.2f));
        Seconds(1.5f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // A static collider follows its object at the next step.
        ground.Transform.Position = new Vector3(0f, -3f, 0f);
        Steps(1);
        Assert.True(Phys.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, out var moved, 20f));
        Assert.Equal(8f, moved.Distance, 3);
        Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, -2.55f, -2.45f);

        GameObject.Destroy(ground.GameObject);
        t.Frames(1);
        Assert.False(Phys.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, 20f));
        Seconds(1f);
        Assert.True(box.Transform.Position.Y < -5f, $"the box should fall once the ground is gone, is at {box.Transform.Position}");
    }

    [Theory]
    // a sphere of 0.5 m cast from (x, y, z) along (dx, dy, dz): onto the flat top, into the step's edge, past it
    [InlineData(-3f, 5f, -3f, 0f, -1f, 0f, 4.5f, 0f)]
    [InlineData(3f, 5f, -3f, 0f, -1f, 0f, 4.5f, 0f)]
    [InlineData(-5f, 0.6f, 2f, 1f, 0f, 0f, 4.5f, 0.6f)]
    [InlineData(-5f, 2f, 2f, 1f, 0f, 0f, -1f, 0f)]
    public void A_sphere_cast_meets_a_mesh_where_the_sphere_first_touches(float x, float y, float z, float dx, float dy, float dz, float distance, float hitY)
    {
        using var t = new TestEngine();
        // A 1 m step: flat ground at y 0, and a raised block from x 0 on whose side faces -x.
        MeshGround(size: 40f, cells: 8);
        var verts = new[] { new Vector3(0, 0, -10), new Vector3(0, 1, -10), new Vector3(0, 0, 10), new Vector3(0, 1, 10) };
        // (b - a) × (c - a) toward -x.
        new GameObject("step").AddComponent<MeshCollider>().SetMesh(verts, new[] { 0, 1, 2, 2, 1, 3 });
        bool found = Phys.SphereCast(new Vector3(x, y, z), 0.5f, new Vector3(dx, dy, dz), out var hit, 20f);
        Assert.Equal(distance >= 0f, found);
        if (!found) return;
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(hitY, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(dx, dy, dz))) < -0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_loaded_scene_has_its_colliders_placed_and_the_ground_pool_made_before_the_first_step()
    {
        using var t = new TestEngine();
        Scenes.Register("Yard", _ =>
        {
            MeshGround(size: 20f, cells: 10, height: Bumps);
            Box(new Vector3(0f, 3f, 0f));
        });
        t.Engine.Swap("Yard");
        var world = Phys.World;
        Assert.False(world.HasPending);
        Assert.True(world.Ground.Capacity > 0);
        int capacity = world.Ground.Capacity;
        // The box lands and rests on ground gathered from the pool made at load.
        Seconds(2f);
        Assert.Equal(capacity, world.Ground.Capacity);
        Assert.True(world.Ground.InUse > 0);
    }

    [Fact]
    public void A_new_world_keeps_nothing_of_its_warm_up_crash_and_its_bodies_get_room_in_the_engine()
    {
        using var t = new TestEngine();
        var world = Phys.World;
        // Nothing the warm-up step made is left: only the engine's own fixed body and the ground pool's holder.
        Assert.Equal(2, world.EngineBodyCount);
        Box(new Vector3(0f, 3f, 0f));
        Steps(1);
        Assert.Equal(3, world.EngineBodyCount);
        Assert.True(PhysicsWarmUp.BodyRoomWorks, "the engine's body sets could not be sized on this engine version");
    }
}
