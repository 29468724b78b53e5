using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray origin along the (unit) direction.</summary>
    public float Distance { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public string Tag => Collider?.Tag ?? GameObject.Untagged;
}

/// <summary>Triggers never push; they record overlaps. Other contacts go on to the engine's own filter.</summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    readonly PhysicsWorld world;
    readonly INarrowPhaseFilter? inner;

    public ContactFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        this.world = world;
        this.inner = inner;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ShapeOwner.Of(shapeA);
        var b = ShapeOwner.Of(shapeB);
        if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
        {
            if (penetration >= 0f) world.Events.RecordTrigger(a, b);
            return false;
        }
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}

/// <summary>Layer pairs set to ignore each other, and bodies joined without collision, are never tested.</summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    readonly PhysicsWorld world;
    public PairFilter(PhysicsWorld world) { this.world = world; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        // A ground slot without a triangle stands for nothing.
        if (a == null || b == null) return proxyA is not GroundTriangle && proxyB is not GroundTriangle;
        if (!world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (a.Holder is { Parked: true } || b.Holder is { Parked: true }) return false;
        var ba = ((RigidBodyShape)proxyA).RigidBody;
        var bb = ((RigidBodyShape)proxyB).RigidBody;
        if (ba != null && bb != null && world.BodiesIgnored(ba, bb)) return false;
        if (proxyB is GroundTriangle tb) return !ClearOf(tb, (RigidBodyShape)proxyA);
        if (proxyA is GroundTriangle ta) return !ClearOf(ta, (RigidBodyShape)proxyB);
        return true;
    }

    /// <summary>
    /// Whether the shape stays clear of the triangle through the coming step, with room to spare: then the
    /// engine need not work out (or sweep) their contact. Two separating axes are tried, the triangle's normal
    /// (one support point) and the body's own up axis (the shape's bottom, known in advance), against the
    /// engine's full test, for the many triangles that a body's loose bounds overlap while it is well clear of
    /// them: on bumpy ground the planes of the triangles beneath a truck cut through it, its floor does not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool ClearOf(GroundTriangle tri, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body == null) return false;
        tri.GetWorldVertices(out var a, out var b, out var c);
        JQuaternion q = body.Orientation;
        var box = shape.WorldBoundingBox;
        float reach = ((Vector3)box.Max - (Vector3)box.Min).Length() * 0.5f;
        float spin = ((Vector3)body.AngularVelocity).Length() * reach;
        float h = world.EngineStep;
        var v = (Vector3)body.Velocity;
        var pos = (Vector3)body.Position;
        if (shape is ColliderShape cs)
        {
            var up = (Vector3)JVector.Transform(JVector.UnitY, q);
            float bottom = Vector3.Dot(pos, up) + cs.Bottom;
            float top = MathF.Max(Vector3.Dot(a, up), MathF.Max(Vector3.Dot(b, up), Vector3.Dot(c, up)));
            if (bottom - top > 2f * (MathF.Max(0f, -Vector3.Dot(v, up)) + spin) * h + 0.05f) return true;
        }
        var n = (Vector3)tri.Mesh.Indices[tri.Index].Normal;
        var down = JVector.ConjugatedTransform(-(JVector)n, q);
        shape.SupportMap(down, out var local);
        var lowest = pos + (Vector3)JVector.Transform(local, q);
        float gap = Vector3.Dot(lowest - (Vector3)a, n);
        // Twice the travel toward the plane (and what a spin may add), plus a few centimetres.
        float closing = MathF.Max(0f, -Vector3.Dot(v, n)) + spin;
        return gap > 2f * closing * h + 0.05f;
    }
}

/// <summary>
/// Ray and sphere casts with layer, trigger and own-body filtering: static mesh triangles through the world's
/// mesh grid (with a test that counts a hit on an edge, where the engine's lets a ray slip through the shared
/// edge of two triangles), every other collider through the engine's tree. Reused for every query, so a cast
/// allocates nothing.
/// </summary>
internal sealed class RayQuery : ITriangleSink
{
    readonly PhysicsWorld world;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    int mask;
    bool hitTriggers;
    Rigidbody? ignore;
    Vector3 origin, dir;
    float max;

    Collider? triHit;
    float triDistance;
    Vector3 triNormal, triPoint;

    RaycastHit[]? all;
    int allCount;

    public RayQuery(PhysicsWorld world)
    {
        this.world = world;
        rayPre = PreFilter;
        rayPost = RayPostFilter;
        sweepPre = PreFilter;
        sweepPost = SweepPostFilter;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Setup(Vector3 from, Vector3 direction, float maxDistance, int layerMask, bool triggers, Rigidbody? ignoreBody)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !MathUtil.IsFinite(from) || !(maxDistance > 0f)) return false;
        origin = from;
        dir = direction / len;
        max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        mask = layerMask;
        hitTriggers = triggers;
        ignore = ignoreBody;
        triHit = null;
        triDistance = max;
        all = null;
        allCount = 0;
        world.Sync();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Accepts(Collider c) =>
        ((mask >> (c.GameObject.Layer & 31)) & 1) != 0
        && (hitTriggers || !c.IsTrigger)
        && (ignore == null || c.AttachedRigidbody != ignore)
        && c.Holder is not { Parked: true };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Hit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        if (all != null)
        {
            Add(new RaycastHit(c, point, normal, distance));
            return max;
        }
        if (distance >= triDistance) return triDistance;
        triHit = c;
        triDistance = distance;
        triNormal = normal;
        triPoint = point;
        return distance;
    }

    /// <summary>Mesh triangles in the tree are contact proxies only; the grid answers for them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is GroundTriangle) return false;
        var c = ShapeOwner.Of(proxy);
        return c != null && Accepts(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool RayPostFilter(DynamicTree.RayCastResult r)
    {
        // An origin inside a shape is no hit, as a ray starting in a body sees out of it.
        if (r.Lambda <= 0f && r.Normal == JVector.Zero) return false;
        if (all == null) return true;
        var c = ShapeOwner.Of(r.Entity);
        if (c != null) Add(new RaycastHit(c, origin + dir * r.Lambda, Vector3.Normalize(r.Normal), r.Lambda));
        return false;
    }

    bool SweepPostFilter(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 from, Vector3 direction, float maxDistance, int layerMask, bool triggers, Rigidbody? ignoreBody, out RaycastHit hit)
    {
        hit = default;
        if (!Setup(from, direction, maxDistance, layerMask, triggers, ignoreBody)) return false;
        world.StaticMeshes.Raycast(origin, dir, max, this);
        // The tree looks only nearer than the mesh hit; at the same distance the mesh wins.
        float reach = triHit != null ? triDistance : max;
        if (reach > 0f && world.J.DynamicTree.RayCast(origin, dir, reach, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            && ShapeOwner.Of(proxy) is { } c)
        {
            hit = new RaycastHit(c, origin + dir * lambda, Vector3.Normalize(normal), lambda);
            return true;
        }
        if (triHit == null) return false;
        hit = new RaycastHit(triHit, triPoint, triNormal, triDistance);
        return true;
    }

    public int RaycastAll(Vector3 from, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, bool triggers)
    {
        if (results.Length == 0 || !Setup(from, direction, maxDistance, layerMask, triggers, null)) return 0;
        all = results;
        world.StaticMeshes.Raycast(origin, dir, max, this);
        world.J.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out _, out _, out _);
        int n = allCount;
        all = null;
        return n;
    }

    /// <summary>Keeps the nearest hits, sorted by distance, in the caller's array.</summary>
    void Add(in RaycastHit h)
    {
        var buf = all!;
        if (allCount == buf.Length)
        {
            if (h.Distance >= buf[allCount - 1].Distance) return;
            allCount--;
        }
        int i = allCount++;
        while (i > 0 && buf[i - 1].Distance > h.Distance) { buf[i] = buf[i - 1]; i--; }
        buf[i] = h;
    }

    public bool SphereCast(Vector3 from, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!(radius > 0f) || !Setup(from, direction, maxDistance, layerMask, triggers, null)) return false;
        world.StaticMeshes.SphereCast(origin, radius, dir, max, this);
        float reach = triHit != null ? triDistance : max;
        JVector o = origin, d = dir;
        if (reach > 0f && world.J.DynamicTree.SweepCastSphere(radius, o, d, reach, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            && ShapeOwner.Of(proxy) is { } c)
        {
            // The engine's normal points from the sphere into the surface; ours faces the cast.
            var n = -(Vector3)normal;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
            hit = new RaycastHit(c, pointB, n, lambda);
            return true;
        }
        if (triHit == null) return false;
        hit = new RaycastHit(triHit, triPoint, triNormal, triDistance);
        return true;
    }
}
