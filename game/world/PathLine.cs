using System.Numerics;
using System.Runtime.CompilerServices;

namespace TruckGame.World;

/// <summary>
/// The smooth centre line of the track: a centripetal Catmull-Rom curve through the level's path points,
/// sampled about every metre with the distance along it.
/// </summary>
public sealed class PathLine
{
    public const float Step = 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PathLine(IReadOnlyList<Vector2> control)
    {
        var pts = new List<Vector2>(control.Count * 16);
        pts.Add(control[0]);
        for (int i = 0; i + 1 < control.Count; i++)
        {
            Vector2 p1 = control[i], p2 = control[i + 1];
            if (Vector2.DistanceSquared(p1, p2) < 1e-6f) continue;
            // Mirrored end points keep the curve's ends straight.
            Vector2 p0 = i > 0 ? control[i - 1] : 2 * p1 - p2;
            Vector2 p3 = i + 2 < control.Count ? control[i + 2] : 2 * p2 - p1;
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / Step));
            for (int k = 1; k <= n; k++) pts.Add(CatmullRom(p0, p1, p2, p3, k / (float)n));
        }
        if (pts.Count < 2) pts.Add(control[0] + new Vector2(0, 1));
        Points = pts.ToArray();
        Distance = new float[Points.Length];
        for (int i = 1; i < Points.Length; i++) Distance[i] = Distance[i - 1] + Vector2.Distance(Points[i - 1], Points[i]);
    }

    public Vector2[] Points { get; }
    /// <summary>Distance along the line at each point.</summary>
    public float[] Distance { get; }
    public float Length => Distance[^1];

    public Vector2 PointAt(float s)
    {
        int i = SegmentAt(s);
        float len = Distance[i + 1] - Distance[i];
        float t = len > 1e-6f ? (s - Distance[i]) / len : 0f;
        return Vector2.Lerp(Points[i], Points[i + 1], Math.Clamp(t, 0f, 1f));
    }

    public Vector2 DirectionAt(float s)
    {
        int i = SegmentAt(s);
        var d = Points[i + 1] - Points[i];
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : new Vector2(0, 1);
    }

    /// <summary>Yaw in degrees of the travel direction at distance s (0 = +Z, 90 = +X).</summary>
    public float YawAt(float s)
    {
        var d = DirectionAt(s);
        return MathF.Atan2(d.X, d.Y) * Platform.MathUtil.Rad2Deg;
    }

    /// <summary>Distance from p to the line and the distance along it of the nearest point (a full search).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (float Distance, float Along) Nearest(Vector2 p)
    {
        float best = float.MaxValue, along = 0f;
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var (d, t) = SegmentDistance(p, Points[i], Points[i + 1]);
            if (d < best) { best = d; along = Distance[i] + t * (Distance[i + 1] - Distance[i]); }
        }
        return (best, along);
    }

    /// <summary>Distance from p to segment ab and where along it (0..1) the nearest point lies.</summary>
    public static (float Distance, float T) SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (Vector2.Distance(p, a + ab * t), t);
    }

    int SegmentAt(float s)
    {
        if (s <= 0f) return 0;
        if (s >= Length) return Points.Length - 2;
        int i = Array.BinarySearch(Distance, s);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, Points.Length - 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, t0, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    static float Knot(Vector2 a, Vector2 b) => MathF.Max(1e-3f, MathF.Sqrt(Vector2.Distance(a, b)));

    static Vector2 Mix(Vector2 a, Vector2 b, float ta, float tb, float u) =>
        (tb - u) / (tb - ta) * a + (u - ta) / (tb - ta) * b;
}
