using System.Numerics;
using System.Runtime.CompilerServices;
using TruckGame.Meshes;

namespace TruckGame.World;

/// <summary>
/// A few low-poly rock shapes per level: a dozen points round a unit ball and their convex hull. The same
/// points, scaled, are both the rock that is drawn and the hull it collides with.
/// </summary>
public sealed class RockShapes
{
    public const int PointsPerRock = 12;

    readonly List<(Vector3[] Points, int[] Triangles)> shapes = new();

    public RockShapes(int seed, int count = 8)
    {
        var rng = new Rng(seed ^ 0x5eed);
        while (shapes.Count < count)
        {
            var pts = new Vector3[PointsPerRock];
            for (int i = 0; i < pts.Length; i++)
            {
                // Spread over the sphere (golden spiral), then jitter: a lump, not a ball.
                float y = 1f - 2f * (i + 0.5f) / pts.Length;
                float r = MathF.Sqrt(1f - y * y);
                float a = i * 2.39996f + rng.Range(-0.35f, 0.35f);
                var p = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * rng.Range(0.8f, 1.1f);
                pts[i] = p;
            }
            var tris = Hull(pts);
            if (tris.Length >= 12) shapes.Add((pts, tris));
        }
    }

    public int Count => shapes.Count;
    public (Vector3[] Points, int[] Triangles) this[int i] => shapes[i % shapes.Count];

    /// <summary>Outward faces of the convex hull of a few points (every triple whose plane has all points behind it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int[] Hull(Vector3[] p)
    {
        var tris = new List<int>();
        int n = p.Length;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                for (int k = j + 1; k < n; k++)
                {
                    var normal = Vector3.Cross(p[j] - p[i], p[k] - p[i]);
                    if (normal.LengthSquared() < 1e-10f) continue;
                    normal = Vector3.Normalize(normal);
                    int above = 0, below = 0;
                    for (int m = 0; m < n && (above == 0 || below == 0); m++)
                    {
                        if (m == i || m == j || m == k) continue;
                        float dist = Vector3.Dot(normal, p[m] - p[i]);
                        if (dist > 1e-5f) above++;
                        else if (dist < -1e-5f) below++;
                    }
                    if (above > 0 && below > 0) continue;
                    // All the others lie on one side; wind the face so its front looks away from them.
                    if (above == 0) tris.AddRange(new[] { i, j, k });
                    else tris.AddRange(new[] { i, k, j });
                }
        return tris.ToArray();
    }
}
