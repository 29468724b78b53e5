/*
 * Checks what rays, sphere casts and layer rules report about the physics world: which collider is
 * found, at what distance, with which normal and rigidbody. Most tests place colliders at known
 * heights and compare the hit with distances worked out by hand. The queries run directly after
 * the scene is built, with no step between, while the layer test lets boxes fall to see whether
 * contacts happen.
 */
using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;
using Phys = Platform.Physics;

namespace PlatformTests.Physics;

public class QueryTests
{
    /// <summary>A mesh ground on layer 0 at y 0, a box on layer 8 standing 2 m above it, a trigger on layer 9 above that.</summary>
    static void Scene()
    {
        MeshGround(name: "ground");
        // Centred at 2.5 with a height of 1, the crate spans 2 to 3; the zone below spans 4 to 6.
        // A ray from 10 m thus meets the zone after 4 m, the crate after 7 m and the ground after
        // 10 m.
        StaticBox(new Vector3(0, 2.5f, 0), new Vector3(1, 1, 1), "crate").GameObject.Layer = 8;
        var zone = StaticBox(new Vector3(0, 5f, 0), new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        zone.GameObject.Layer = 9;
    }

    /// <summary>
    /// A bit set in the mask lets that layer be hit. ~(1 &lt;&lt; 8) clears the crate's bit alone,
    /// so the ray goes through it to the ground, and 0 matches nothing even with triggers on.
    /// </summary>
    [Theory]
    // mask, hit triggers, what the downward ray from 10 m should hit first (null: nothing), at what distance
    [InlineData(-1, false, "crate", 7f)]
    [InlineData(-1, true, "zone", 4f)]
    [InlineData(~(1 << 8), false, "ground", 10f)]
    [InlineData(1 << 9, false, null, 0f)]
    [InlineData(1 << 9, true, "zone", 4f)]
    [InlineData(0, true, null, 0f)]
    public void A_ray_finds_the_nearest_collider_its_mask_and_trigger_choice_allow(int mask, bool triggers, string? expected, float distance)
    {
        using var t = new TestEngine();
        Scene();
        bool found = Phys.Raycast(new Vector3(0.1f, 10f, 0.2f), -Vector3.UnitY, out var hit, 100f, mask, triggers);
        Assert.Equal(expected != null, found);
        // On a miss the test ends here, so the distance in those rows is not read.
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0.1f, 10f - distance, 0.2f), hit.Point);
        Assert.True(hit.Normal.Y > 0.99f);
        // The scene's colliders are static and belong to no rigidbody.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_passes_a_mesh_from_behind()
    {
        using var t = new TestEngine();
        MeshGround();
        // 4.9 and 5.1 bracket the 5 m down to the ground.
        Assert.False(Phys.Raycast(new Vector3(0.3f, 5f, 0.3f), -Vector3.UnitY, 4.9f));
        Assert.True(Phys.Raycast(new Vector3(0.3f, 5f, 0.3f), -Vector3.UnitY, 5.1f));
        // From below, the ray meets the back of the triangles, which does not count as a hit.
        Assert.False(Phys.Raycast(new Vector3(0.3f, -5f, 0.3f), Vector3.UnitY, 20f));
        // A direction of zero length gives a plain miss, not an exception or a NaN distance.
        Assert.False(Phys.Raycast(new Vector3(0.3f, 5f, 0.3f), Vector3.Zero, 20f));
    }

    [Theory]
    // points exactly on grid lines, edges shared by two triangles, and on a vertex
    [InlineData(0f, 0f)]
    [InlineData(5f, 5f)]
    [InlineData(5f, 2.5f)]
    [InlineData(-10f, 0f)]
    public void A_ray_down_a_shared_triangle_edge_still_hits_the_mesh(float x, float z)
    {
        using var t = new TestEngine();
        MeshGround(cells: 8);
        // If both neighbouring triangles excluded their common edge, the ray would slip through
        // the seam.
        Assert.True(Phys.Raycast(new Vector3(x, 3f, z), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_from_inside_a_body_sees_out_of_it_and_reports_the_rigidbody_it_hits()
    {
        using var t = new TestEngine();
        MeshGround();
        var box = Box(new Vector3(0, 3f, 0), name: "box");
        // The ray starts at the box's centre, and the collider it starts in is passed over, so the
        // ground is the first hit.
        Assert.True(Phys.Raycast(new Vector3(0.1f, 3f, 0.1f), -Vector3.UnitY, out var fromInside, 10f));
        Assert.Equal("ground", fromInside.Collider.Name);
        Assert.True(Phys.Raycast(new Vector3(0.1f, 6f, 0.1f), -Vector3.UnitY, out var fromAbove, 10f));
        Assert.Same(box, fromAbove.Rigidbody);
        // The top of the box is at 3 + 0.5, which leaves 6 - 3.5 = 2.5 m.
        Assert.Equal(2.5f, fromAbove.Distance, 2);
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_and_keeps_the_nearest_when_the_array_is_short()
    {
        using var t = new TestEngine();
        Scene();
        var hits = new RaycastHit[8];
        int n = Phys.RaycastAll(new Vector3(0.1f, 10f, 0.2f), -Vector3.UnitY, hits, 100f, -1, true);
        Assert.Equal(new[] { "zone", "crate", "ground" }, hits.Take(n).Select(h => h.Collider.Name));
        var two = new RaycastHit[2];
        // Three colliders lie on the ray, but the result counts the entries written, so it is 2
        // and never exceeds the array's length.
        Assert.Equal(2, Phys.RaycastAll(new Vector3(0.1f, 10f, 0.2f), -Vector3.UnitY, two, 100f, -1, true));
        Assert.Equal(new[] { "zone", "crate" }, two.Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var t = new TestEngine();
        MeshGround();
        StaticBox(new Vector3(0, 1f, 3f), new Vector3(1, 2, 1), "post");
        Assert.True(Phys.SphereCast(new Vector3(0.2f, 1f, 0f), 0.5f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("post", hit.Collider.Name);
        // The distance is the travel of the sphere's centre: the post's near face is at 3 - 0.5 =
        // 2.5, less the radius of 0.5 gives 2.
        Assert.Equal(2f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var t = new TestEngine();
        MeshGround().GameObject.Layer = 3;
        var box = Box(new Vector3(0, 2, 0));
        box.GameObject.Layer = 5;
        Phys.IgnoreLayerCollision(3, 5);
        // Set as (3, 5) and read as (5, 3): the order of the pair does not matter.
        Assert.True(Phys.GetIgnoreLayerCollision(5, 3));
        Seconds(1.5f);
        // Free fall for 1.5 s covers about 11 m, so without contact the box is far below -1.
        Assert.True(box.Transform.Position.Y < -1f, "the box should have fallen through");
        Phys.IgnoreLayerCollision(3, 5, false);
        // The first box is already under the ground, so a new one has to show that contacts are
        // back. It rests with its centre half a metre up.
        var second = Box(new Vector3(3, 2, 0));
        second.GameObject.Layer = 5;
        Seconds(1.5f);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
    }
}
