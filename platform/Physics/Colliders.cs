using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>Where a collider's object sits in the frame of the body that carries its shapes.</summary>
internal readonly record struct ShapePlacement(Vector3 Translation, Quaternion Rotation, Vector3 Scale)
{
    public Vector3 Point(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);
}

public abstract partial class Collider
{
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? World;
    /// <summary>The body whose shapes include this collider's: a rigidbody's, or the collider's own static holder.</summary>
    internal PhysicsBody? Holder;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool Pending;

    float friction = 0.6f, bounciness;

    /// <summary>Coulomb friction of the surface; a contact uses the mean of both sides.</summary>
    public float Friction
    {
        get => friction;
        set { friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.6f; Holder?.MaterialChanged(); }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; a contact uses the mean of both sides.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Holder?.MaterialChanged(); }
    }

    /// <summary>The rigidbody that moves this collider, or null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => Holder?.Component;

    /// <summary>The collider's object layer, 0 to 31, read at query time.</summary>
    public int Layer => GameObject.Layer;

    protected internal override void OnEnable() => Physics.World.AddCollider(this);
    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Rebuilds the shapes after a change of size, centre or mesh.</summary>
    protected void ShapeChanged() => World?.ColliderChanged(this);

    /// <summary>Static-only colliders never join a rigidbody.</summary>
    internal virtual bool StaticOnly => false;

    internal abstract void CreateShapes(in ShapePlacement at, List<RigidBodyShape> into);

    internal static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;
    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One, center;

    /// <summary>Full extents in the object's local axes.</summary>
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal override void CreateShapes(in ShapePlacement at, List<RigidBodyShape> into)
    {
        var s = Abs(size * at.Scale);
        var box = new BoxShape(Positive(s.X, 1e-3f), Positive(s.Y, 1e-3f), Positive(s.Z, 1e-3f));
        into.Add(new ColliderShape(box, at.Point(center), at.Rotation, this));
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    Vector3 center;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal override void CreateShapes(in ShapePlacement at, List<RigidBodyShape> into)
    {
        var s = Abs(at.Scale);
        float r = Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f);
        into.Add(new ColliderShape(new SphereShape(r), at.Point(center), at.Rotation, this));
    }
}

/// <summary>A capsule along the object's local Y axis; Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    Vector3 center;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal override void CreateShapes(in ShapePlacement at, List<RigidBodyShape> into)
    {
        var s = Abs(at.Scale);
        float r = Positive(radius * MathF.Max(s.X, s.Z), 1e-3f);
        float length = MathF.Max(0f, height * s.Y - 2f * r);
        into.Add(new ColliderShape(new CapsuleShape(r, length), at.Point(center), at.Rotation, this));
    }
}

/// <summary>The convex hull of a few points in the object's local space (a rock, a cab).</summary>
public sealed class ConvexHullCollider : Collider
{
    Vector3[] points = Array.Empty<Vector3>();

    public Vector3[] Points { get => points; set { points = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }

    internal override void CreateShapes(in ShapePlacement at, List<RigidBodyShape> into)
    {
        if (points.Length < 4)
        {
            Log.Warn($"physics: convex hull on {Name} has {points.Length} points and no volume; it is left out");
            return;
        }
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * at.Scale;
        if (Holder is { IsStatic: true })
        {
            if (!StaticHullShape.HasVolume(scaled))
            {
                Log.Warn($"physics: convex hull on {Name} is flat and is left out");
                return;
            }
            into.Add(new ColliderShape(new StaticHullShape(scaled), at.Translation, at.Rotation, this));
            return;
        }
        try
        {
            var hull = new PointCloudShape(scaled);
            into.Add(new ColliderShape(hull, at.Translation, at.Rotation, this));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warn($"physics: convex hull on {Name} is flat or broken and is left out: {e.Message}");
        }
    }
}

/// <summary>
/// A static triangle mesh (terrain, big rocks), built once when its level loads. Triangles are one-sided:
/// the front is where the vertices (a, b, c) wind so that (b - a) × (c - a) points out. A mesh collider under
/// a rigidbody is left out with a warning. Its triangles live in the world's static mesh grid rather than as
/// shapes of the engine: rays test them there, and moving bodies get the ones near them as contact proxies.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[]? indices;
    ushort[]? indices16;
    /// <summary>Where the world's mesh index keeps this collider's triangles, or -1.</summary>
    internal int IndexSlot = -1;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }

    /// <summary>Three indices per triangle; setting these clears <see cref="Indices16"/>.</summary>
    public int[]? Indices { get => indices; set { indices = value; if (value != null) indices16 = null; ShapeChanged(); } }

    /// <summary>Three 16-bit indices per triangle; setting these clears <see cref="Indices"/>.</summary>
    public ushort[]? Indices16 { get => indices16; set { indices16 = value; if (value != null) indices = null; ShapeChanged(); } }

    /// <summary>Sets vertices and indices with one rebuild.</summary>
    public void SetMesh(Vector3[] verts, int[] tris)
    {
        vertices = verts ?? Array.Empty<Vector3>();
        indices = tris;
        indices16 = null;
        ShapeChanged();
    }

    public void SetMesh(Vector3[] verts, ushort[] tris)
    {
        vertices = verts ?? Array.Empty<Vector3>();
        indices16 = tris;
        indices = null;
        ShapeChanged();
    }

    public int TriangleCount => (indices?.Length ?? indices16?.Length ?? 0) / 3;

    internal override bool StaticOnly => true;

    internal override void CreateShapes(in ShapePlacement at, List<RigidBodyShape> into) { }

    /// <summary>
    /// Three world-space corners per triangle, degenerate triangles left out; null, with the reason, when the
    /// indices are broken. Reads only this collider, so meshes can be turned in parallel.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal Vector3[]? WorldTriangles(in Matrix4x4 toWorld, out int count, out string? problem)
    {
        count = 0;
        problem = null;
        var verts = vertices;
        int[]? wide = indices;
        ushort[]? narrow = indices16;
        int n = wide?.Length ?? narrow?.Length ?? 0;
        if (verts.Length < 3 || n < 3) return null;
        if (n % 3 != 0)
        {
            problem = $"has {n} indices, not a multiple of three";
            return null;
        }
        var placed = System.Buffers.ArrayPool<Vector3>.Shared.Rent(verts.Length);
        try
        {
            for (int i = 0; i < verts.Length; i++) placed[i] = Vector3.Transform(verts[i], toWorld);
            var corners = new Vector3[n];
            int nv = verts.Length, k = 0;
            for (int t = 0; t < n; t += 3)
            {
                int ia = wide != null ? wide[t] : narrow![t];
                int ib = wide != null ? wide[t + 1] : narrow![t + 1];
                int ic = wide != null ? wide[t + 2] : narrow![t + 2];
                if ((uint)ia >= (uint)nv || (uint)ib >= (uint)nv || (uint)ic >= (uint)nv)
                {
                    problem = $"indexes vertex {Math.Max(ia, Math.Max(ib, ic))} of {nv}";
                    return null;
                }
                Vector3 a = placed[ia], b = placed[ib], c = placed[ic];
                // Slivers give no contact normal; the engine drops them as well.
                if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-13f) continue;
                corners[k++] = a;
                corners[k++] = b;
                corners[k++] = c;
            }
            count = k / 3;
            return corners;
        }
        finally { System.Buffers.ArrayPool<Vector3>.Shared.Return(placed); }
    }
}
