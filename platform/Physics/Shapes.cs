using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>A convex shape of one collider, placed in the frame of the body that carries it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    /// <summary>The shape's lowest point along the body's own up axis (body frame); the shape never changes.</summary>
    public readonly float Bottom;

    public ColliderShape(RigidBodyShape inner, Vector3 translation, Quaternion rotation, Collider collider)
        : base(inner, (JVector)translation, JMatrix.CreateFromQuaternion((JQuaternion)rotation))
    {
        Collider = collider;
        SupportMap(-JVector.UnitY, out var low);
        Bottom = low.Y;
    }
}

/// <summary>
/// A reusable slot of the ground proxy pool: it stands for one static mesh triangle near a moving body, and
/// for another once no body needs that one.
/// </summary>
internal sealed class GroundTriangle : TriangleShape
{
    /// <summary>The mesh collider whose triangle the slot holds, or null while unused.</summary>
    public Collider? Collider;

    public GroundTriangle(TriangleMesh mesh, int index) : base(mesh, index) { }
}

/// <summary>
/// The convex hull of a static collider's points. Contacts see the same hull as the engine's point cloud;
/// what it leaves out are the mass properties, which a static body never uses and which cost the engine's
/// shape half a millisecond per rock when a level loads.
/// </summary>
internal sealed class StaticHullShape : RigidBodyShape
{
    readonly JVector[] points;
    readonly JVector center;

    public StaticHullShape(JVector[] points)
    {
        this.points = points;
        var sum = JVector.Zero;
        for (int i = 0; i < points.Length; i++) sum += points[i];
        center = sum * (1f / points.Length);
    }

    /// <summary>Whether the points enclose a volume, not just a plane, line or point.</summary>
    public static bool HasVolume(ReadOnlySpan<JVector> points)
    {
        if (points.Length < 4) return false;
        Vector3 a = points[0], b = a;
        float far = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            float d = ((Vector3)points[i] - a).LengthSquared();
            if (d > far) { far = d; b = points[i]; }
        }
        if (far < 1e-8f) return false;
        var axis = b - a;
        Vector3 c = a;
        float across = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.Cross(axis, (Vector3)points[i] - a).LengthSquared();
            if (d > across) { across = d; c = points[i]; }
        }
        if (across < 1e-8f * far) return false;
        var normal = Vector3.Normalize(Vector3.Cross(axis, c - a));
        float height = 0f;
        for (int i = 0; i < points.Length; i++) height = MathF.Max(height, MathF.Abs(Vector3.Dot(normal, (Vector3)points[i] - a)));
        return height > 1e-4f * MathF.Sqrt(far);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        int best = 0;
        float most = JVector.Dot(points[0], direction);
        for (int i = 1; i < points.Length; i++)
        {
            float d = JVector.Dot(points[i], direction);
            if (d > most) { most = d; best = i; }
        }
        result = points[best];
    }

    public override void GetCenter(out JVector point) => point = center;
}

internal static class ShapeOwner
{
    public static Collider? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Collider,
        GroundTriangle t => t.Collider,
        _ => null,
    };
}
