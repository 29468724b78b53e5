using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// Collects triangles of many small shapes into as few meshes as fit 16-bit indices. Shapes are placed with a
/// world (or level) matrix, coloured per vertex, and textured by a planar projection so one detail texture
/// serves them all.
/// </summary>
public sealed class MeshKit
{
    const int Limit = Mesh.MaxVertices - 64;

    readonly string name;
    readonly List<Mesh> done = new();
    // Plain growing arrays: shared list code would still run unoptimised while a level opens.
    Vector3[] pos = new Vector3[1024];
    Vector3[] nrm = new Vector3[1024];
    Color[] col = new Color[1024];
    Vector2[] uv = new Vector2[1024];
    ushort[] idx = new ushort[2048];
    int count, indexCount;

    public MeshKit(string name) { this.name = name; }

    public int VertexCount => count;

    /// <summary>Makes sure the next shape of <paramref name="vertices"/> vertices fits in the current mesh.</summary>
    void Reserve(int vertices)
    {
        if (count + vertices > Limit) Flush();
        if (count + vertices > pos.Length)
        {
            int size = Math.Max(pos.Length * 2, count + vertices);
            Array.Resize(ref pos, size); Array.Resize(ref nrm, size); Array.Resize(ref col, size); Array.Resize(ref uv, size);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int AddVertex(Vector3 p, Vector3 n, Color c) => AddVertex(p, n, c, new Vector2(p.X + p.Z * 0.7f, p.Y + p.Z * 0.7f) * 0.5f);

    int AddVertex(Vector3 p, Vector3 n, Color c, Vector2 texture)
    {
        pos[count] = p; nrm[count] = n; col[count] = c; uv[count] = texture;
        return count++;
    }

    void Tri(int a, int b, int c)
    {
        if (indexCount + 3 > idx.Length) Array.Resize(ref idx, idx.Length * 2);
        idx[indexCount++] = (ushort)a; idx[indexCount++] = (ushort)b; idx[indexCount++] = (ushort)c;
    }

    /// <summary>A flat-shaded triangle (a, b, c) facing where (b − a) × (c − a) points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Facet(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        Reserve(3);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, colour);
        AddVertex(b, n, colour); AddVertex(c, n, colour);
        Tri(i, i + 1, i + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        Facet(a, b, c, colour);
        Facet(a, c, d, colour);
    }

    /// <summary>A flat quad with its own texture coordinates: <paramref name="uv0"/> at a, <paramref name="uv2"/> at c.</summary>
    public void TexturedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour, Vector2 uv0, Vector2 uv2)
    {
        Reserve(4);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, colour, uv0);
        AddVertex(b, n, colour, new Vector2(uv0.X, uv2.Y));
        AddVertex(c, n, colour, uv2);
        AddVertex(d, n, colour, new Vector2(uv2.X, uv0.Y));
        Tri(i, i + 1, i + 2);
        Tri(i, i + 2, i + 3);
    }

    /// <summary>A box of the given size centred on the origin of <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Box(Matrix4x4 at, Vector3 size, Color colour, Color? top = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), at);
        Vector3 p000 = P(-1, -1, -1), p100 = P(1, -1, -1), p110 = P(1, 1, -1), p010 = P(-1, 1, -1);
        Vector3 p001 = P(-1, -1, 1), p101 = P(1, -1, 1), p111 = P(1, 1, 1), p011 = P(-1, 1, 1);
        var shade = Colours.Times(colour, 0.86f);
        Quad(p010, p011, p111, p110, top ?? colour);       // +Y
        Quad(p000, p100, p101, p001, Colours.Times(shade, 0.8f));   // -Y
        Quad(p001, p101, p111, p011, colour);              // +Z
        Quad(p100, p000, p010, p110, shade);               // -Z
        Quad(p101, p100, p110, p111, shade);               // +X
        Quad(p000, p001, p011, p010, colour);              // -X
    }

    /// <summary>A smooth-sided cylinder from <paramref name="a"/> to <paramref name="b"/>, with flat caps when asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cylinder(Vector3 a, Vector3 b, float radiusA, float radiusB, int sides, Color colour, bool caps = false, Color? capColour = null)
    {
        Reserve(sides * 2 + 2 + (caps ? sides * 2 + 4 : 0));
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-5f) return;
        axis /= len;
        var (u, v) = Basis(axis);
        int first = count;
        float slope = (radiusA - radiusB) / len;
        for (int k = 0; k <= sides; k++)
        {
            float t = k * MathF.Tau / sides;
            var dir = u * MathF.Cos(t) + v * MathF.Sin(t);
            var n = Vector3.Normalize(dir + axis * slope);
            AddVertex(a + dir * radiusA, n, Colours.Times(colour, 0.88f));
            AddVertex(b + dir * radiusB, n, colour);
        }
        for (int k = 0; k < sides; k++)
        {
            int i = first + k * 2;
            Tri(i, i + 3, i + 1);
            Tri(i, i + 2, i + 3);
        }
        if (!caps) return;
        Cap(a, -axis, u, v, radiusA, sides, capColour ?? colour, flip: true);
        Cap(b, axis, u, v, radiusB, sides, capColour ?? colour, flip: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Cap(Vector3 center, Vector3 normal, Vector3 u, Vector3 v, float radius, int sides, Color colour, bool flip)
    {
        if (radius <= 1e-4f) return;
        int c = AddVertex(center, normal, colour);
        for (int k = 0; k <= sides; k++)
        {
            float t = k * MathF.Tau / sides;
            AddVertex(center + (u * MathF.Cos(t) + v * MathF.Sin(t)) * radius, normal, colour);
        }
        for (int k = 0; k < sides; k++)
        {
            if (flip) Tri(c, c + 2 + k, c + 1 + k);
            else Tri(c, c + 1 + k, c + 2 + k);
        }
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cone(Vector3 baseCenter, float height, float radius, int sides, Color colour, float twist = 0f)
    {
        Reserve(sides * 2 + 2);
        var tip = baseCenter + new Vector3(0, height, 0);
        int first = count;
        float slant = radius / height;
        for (int k = 0; k <= sides; k++)
        {
            float t = twist + k * MathF.Tau / sides;
            var dir = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            var n = Vector3.Normalize(dir + new Vector3(0, slant, 0));
            AddVertex(baseCenter + dir * radius, n, Colours.Times(colour, 0.8f));
            AddVertex(tip, n, colour);
        }
        for (int k = 0; k < sides; k++)
        {
            int i = first + k * 2;
            Tri(i, i + 2, i + 1);
        }
    }

    /// <summary>A lumpy ball (foliage, bushes): a squashed octahedron split once, jittered, smooth shaded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blob(Vector3 center, Vector3 radii, Color colour, Rng rng, float lumpiness = 0.18f)
    {
        Reserve(BlobVertices.Length);
        int first = count;
        for (int i = 0; i < BlobVertices.Length; i++)
        {
            var dir = BlobVertices[i];
            float k = 1f + rng.Range(-lumpiness, lumpiness);
            var p = center + dir * radii * k;
            var shade = Colours.Times(colour, 0.78f + 0.3f * (dir.Y * 0.5f + 0.5f));
            AddVertex(p, Vector3.Normalize(dir / radii), shade);
        }
        for (int t = 0; t < BlobTriangles.Length; t += 3)
            Tri(first + BlobTriangles[t], first + BlobTriangles[t + 1], first + BlobTriangles[t + 2]);
    }

    /// <summary>Faceted triangles of a convex point set: the same points make the rock and its hull collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hull(in Matrix4x4 at, Vector3[] points, int[] triangles, Color colour, Rng rng)
    {
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var a = Vector3.Transform(points[triangles[t]], at);
            var b = Vector3.Transform(points[triangles[t + 1]], at);
            var c = Vector3.Transform(points[triangles[t + 2]], at);
            Facet(a, b, c, Colours.Times(colour, rng.Range(0.85f, 1.08f)));
        }
    }

    /// <summary>The meshes so far (the last one closed off); the kit starts empty again.</summary>
    public List<Mesh> Finish()
    {
        Flush();
        var result = new List<Mesh>(done);
        done.Clear();
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Flush()
    {
        if (count == 0) return;
        var mesh = new Mesh($"{name} {done.Count}")
        {
            Vertices = pos[..count], Normals = nrm[..count], Colors = col[..count], UVs = uv[..count], Indices = idx[..indexCount],
        };
        mesh.RecalculateBounds();
        done.Add(mesh);
        count = 0;
        indexCount = 0;
    }

    public static (Vector3 U, Vector3 V) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }

    static readonly Vector3[] BlobVertices;
    static readonly int[] BlobTriangles;

    static MeshKit()
    {
        // Icosahedron: 12 vertices, 20 triangles, round enough once lumped and shaded.
        float g = (1f + MathF.Sqrt(5f)) * 0.5f;
        var raw = new Vector3[]
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        BlobVertices = raw.Select(Vector3.Normalize).ToArray();
        int[] tris =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // Fronts face out: with this engine's winding, (b - a) × (c - a) points along the front.
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = BlobVertices[tris[t]], b = BlobVertices[tris[t + 1]], c = BlobVertices[tris[t + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f) (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
        BlobTriangles = tris;
    }
}
