using System.Numerics;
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

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        if (a == null || b == null) return true;
        if (!world.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        var ba = ((RigidBodyShape)proxyA).RigidBody;
        var bb = ((RigidBodyShape)proxyB).RigidBody;
        return ba == null || bb == null || !world.BodiesIgnored(ba, bb);
    }
}

/// <summary>
/// Ray and sphere casts through the engine's tree, with layer, trigger and own-body filtering. Triangles are
/// tested here rather than by the engine, whose test lets a ray slip through the shared edge of two triangles;
/// ours counts a hit on an edge. Reused for every query, so a cast allocates nothing.
/// </summary>
internal sealed class RayQuery
{
    readonly PhysicsWorld world;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    int mask;
    bool hitTriggers, testTriangles;
    Rigidbody? ignore;
    Vector3 origin, dir;
    float max;

    Collider? triHit;
    float triDistance;
    Vector3 triNormal;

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

    bool Accepts(Collider c) =>
        ((mask >> (c.GameObject.Layer & 31)) & 1) != 0
        && (hitTriggers || !c.IsTrigger)
        && (ignore == null || c.AttachedRigidbody != ignore);

    bool PreFilter(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c == null || !Accepts(c)) return false;
        if (proxy is ColliderTriangle t && testTriangles)
        {
            TestTriangle(t, c);
            return false;
        }
        return true;
    }

    void TestTriangle(ColliderTriangle t, Collider c)
    {
        t.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, e1 = (Vector3)jb - a, e2 = (Vector3)jc - a;
        var n = Vector3.Cross(e1, e2);
        // One-sided: a ray from behind passes, as the engine's own test has it.
        if (Vector3.Dot(dir, n) >= 0f) return;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Edge = 1e-5f;
        if (u < -Edge || u > 1f + Edge) return;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -Edge || u + v > 1f + Edge) return;
        float dist = Vector3.Dot(e2, q) * inv;
        if (dist < 0f || dist >= max) return;
        var normal = Vector3.Normalize(n);
        if (all != null) { Add(new RaycastHit(c, origin + dir * dist, normal, dist)); return; }
        if (dist >= triDistance) return;
        triHit = c;
        triDistance = dist;
        triNormal = normal;
    }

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

    public bool Raycast(Vector3 from, Vector3 direction, float maxDistance, int layerMask, bool triggers, Rigidbody? ignoreBody, out RaycastHit hit)
    {
        hit = default;
        if (!Setup(from, direction, maxDistance, layerMask, triggers, ignoreBody)) return false;
        testTriangles = true;
        bool found = world.J.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        Collider? c = found ? ShapeOwner.Of(proxy) : null;
        if (triHit != null && (c == null || triDistance <= lambda))
        {
            hit = new RaycastHit(triHit, origin + dir * triDistance, triNormal, triDistance);
            return true;
        }
        if (c == null) return false;
        hit = new RaycastHit(c, origin + dir * lambda, Vector3.Normalize(normal), lambda);
        return true;
    }

    public int RaycastAll(Vector3 from, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, bool triggers)
    {
        if (results.Length == 0 || !Setup(from, direction, maxDistance, layerMask, triggers, null)) return 0;
        all = results;
        testTriangles = true;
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
        testTriangles = false;
        JVector o = origin, d = dir;
        if (!world.J.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var c = ShapeOwner.Of(proxy);
        if (c == null) return false;
        // The engine's normal points from the sphere into the surface; ours faces the cast.
        var n = -(Vector3)normal;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit = new RaycastHit(c, pointB, n, lambda);
        return true;
    }
}
