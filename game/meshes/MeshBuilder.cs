using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>How a revolved surface is lit: faceted everywhere, round only around its axis, or round everywhere.</summary>
public enum Shading { Flat, SmoothAround, Smooth }

/// <summary>
/// Collects vertices (position, normal, uv, colour) and triangles, then makes one <see cref="Mesh"/>.
/// Every primitive takes a <see cref="Pose"/> inside the current frame (<see cref="Push"/> nests frames), so the
/// parts of a truck compose into a single mesh. Triangles are wound from their normals, which keeps mirrored
/// and rotated parts facing outwards without the callers thinking about winding. Flat faces get their own
/// vertices so low-poly shapes read as facets.
/// </summary>
public sealed partial class MeshBuilder
{
    readonly List<Vector3> positions;
    readonly List<Vector3> normals;
    readonly List<Vector2> uvs;
    readonly List<Color> colors;
    readonly List<int> indices;
    readonly Stack<Matrix4x4> frames = new();
    Matrix4x4 frame = Matrix4x4.Identity;
    Matrix4x4 part = Matrix4x4.Identity, partNormal = Matrix4x4.Identity;

    public MeshBuilder(string name = "mesh", int capacity = 1024)
    {
        Name = name;
        positions = new(capacity);
        normals = new(capacity);
        uvs = new(capacity);
        colors = new(capacity);
        indices = new(capacity * 2);
    }

    public string Name { get; }
    /// <summary>Colour given to the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Texture repeats per metre of the planar mapping used when no other UV is asked for.</summary>
    public float UvScale { get; set; } = 0.5f;
    /// <summary>When set, new vertices all get this UV: a plain spot of an atlas.</summary>
    public Vector2? FixedUv { get; set; }
    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;
    public bool IsEmpty => indices.Count == 0;

    /// <summary>Vertex positions so far, in mesh space (for bounds and collider points).</summary>
    public IReadOnlyList<Vector3> Positions => positions;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        frames.Clear();
        frame = Matrix4x4.Identity;
    }

    // ---- frames ----

    /// <summary>Nests a frame: primitives added until the scope ends are placed inside <paramref name="pose"/>.</summary>
    public FrameScope Push(in Pose pose)
    {
        frames.Push(frame);
        frame = pose.Matrix * frame;
        return new FrameScope(this);
    }

    public void Pop() => frame = frames.Count > 0 ? frames.Pop() : Matrix4x4.Identity;

    public readonly struct FrameScope : IDisposable
    {
        readonly MeshBuilder builder;
        internal FrameScope(MeshBuilder b) { builder = b; }
        public void Dispose() => builder.Pop();
    }

    /// <summary>Maps a point of the current frame into mesh space.</summary>
    public Vector3 ToMesh(Vector3 p) => Vector3.Transform(p, frame);

    void Begin(in Pose pose)
    {
        part = pose.Matrix * frame;
        if (!Matrix4x4.Invert(part, out var inv)) inv = Matrix4x4.Identity;
        partNormal = Matrix4x4.Transpose(inv);
    }

    Vector3 P(Vector3 local) => Vector3.Transform(local, part);

    Vector3 N(Vector3 local)
    {
        var n = Vector3.TransformNormal(local, partNormal);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    // ---- raw vertices and triangles (mesh space) ----

    int AddVertex(Vector3 p, Vector3 n, Vector2? uv = null)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv ?? FixedUv ?? PlanarUv(p, n));
        colors.Add(Color);
        return positions.Count - 1;
    }

    Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az) return new Vector2(p.Z, -p.Y) * UvScale;
        if (ay >= az) return new Vector2(p.X, p.Z) * UvScale;
        return new Vector2(p.X, -p.Y) * UvScale;
    }

    /// <summary>Adds a triangle wound so that it faces along <paramref name="facing"/>; slivers are dropped.</summary>
    void Triangle(int a, int b, int c, Vector3 facing)
    {
        var pa = positions[a];
        var cross = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, facing) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Triangle of vertices that carry their own normals; it faces the way they point.</summary>
    void SmoothTriangle(int a, int b, int c) => Triangle(a, b, c, normals[a] + normals[b] + normals[c]);

    /// <summary>A flat convex polygon in mesh space, lit by its own normal, facing the side of <paramref name="outward"/>.</summary>
    void FlatPolygon(ReadOnlySpan<Vector3> pts, Vector3 outward, ReadOnlySpan<Vector2> uvRect = default)
    {
        if (pts.Length < 3) return;
        var n = Vector3.Zero;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        float len = n.Length();
        if (len < 1e-10f) return;
        n /= len;
        // Newell's normal follows the winding; the caller's direction decides which side is out.
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        int first = positions.Count;
        for (int i = 0; i < pts.Length; i++)
            AddVertex(pts[i], n, uvRect.Length == pts.Length ? uvRect[i] : null);
        for (int i = 1; i + 1 < pts.Length; i++) Triangle(first, first + i, first + i + 1, n);
    }

    // ---- polygons ----

    /// <summary>A flat convex polygon in the current frame, facing the side <paramref name="outward"/> points to.</summary>
    public void Polygon(ReadOnlySpan<Vector3> pts, Vector3 outward)
    {
        Begin(Pose.Identity);
        Span<Vector3> w = pts.Length <= 32 ? stackalloc Vector3[pts.Length] : new Vector3[pts.Length];
        for (int i = 0; i < pts.Length; i++) w[i] = P(pts[i]);
        FlatPolygon(w, Vector3.TransformNormal(outward, partNormal));
    }

    /// <summary>A flat quad (a, b, c, d around its edge) with the given UV at each corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        Begin(Pose.Identity);
        Span<Vector3> w = stackalloc Vector3[] { P(a), P(b), P(c), P(d) };
        Span<Vector2> uv = stackalloc Vector2[] { uvA, uvB, uvC, uvD };
        FlatPolygon(w, Vector3.TransformNormal(outward, partNormal), uv);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => Polygon(stackalloc Vector3[] { a, b, c, d }, outward);

    /// <summary>A rectangle of size (x, y) in the XY plane of <paramref name="pose"/>, facing its +Z, mapped to a UV rectangle (u0, v0, u1, v1).</summary>
    public void Panel(in Pose pose, Vector2 size, Vector4? uvRect = null)
    {
        Begin(pose);
        float hx = size.X / 2f, hy = size.Y / 2f;
        Span<Vector3> w = stackalloc Vector3[] { P(new(-hx, -hy, 0)), P(new(hx, -hy, 0)), P(new(hx, hy, 0)), P(new(-hx, hy, 0)) };
        var outward = Vector3.TransformNormal(Vector3.UnitZ, partNormal);
        if (uvRect is { } r)
        {
            Span<Vector2> uv = stackalloc Vector2[] { new(r.X, r.W), new(r.Z, r.W), new(r.Z, r.Y), new(r.X, r.Y) };
            FlatPolygon(w, outward, uv);
        }
        else FlatPolygon(w, outward);
    }

    // ---- convex solids ----

    static readonly int[][] HexFaces =
    {
        new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 }, new[] { 0, 1, 5, 4 },
        new[] { 1, 2, 6, 5 }, new[] { 2, 3, 7, 6 }, new[] { 3, 0, 4, 7 },
    };

    /// <summary>Faces a hexahedron can leave out (hidden against another part).</summary>
    [Flags]
    public enum Faces { None = 0, Bottom = 1, Top = 2, Back = 4, Right = 8, Front = 16, Left = 32 }

    /// <summary>
    /// A solid with eight corners: bottom ring (-x-z, +x-z, +x+z, -x+z) then the top ring in the same order.
    /// Corners may coincide (wedges); the shape should stay convex.
    /// </summary>
    public void Hexahedron(in Pose pose, ReadOnlySpan<Vector3> corners, Faces skip = Faces.None)
    {
        if (corners.Length != 8) throw new ArgumentException("A hexahedron has eight corners", nameof(corners));
        Begin(pose);
        Span<Vector3> w = stackalloc Vector3[8];
        var centre = Vector3.Zero;
        for (int i = 0; i < 8; i++) { w[i] = P(corners[i]); centre += w[i]; }
        centre /= 8f;
        Span<Vector3> face = stackalloc Vector3[4];
        for (int f = 0; f < 6; f++)
        {
            if (((int)skip & (1 << f)) != 0) continue;
            var ids = HexFaces[f];
            int count = 0;
            var faceCentre = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                var p = w[ids[k]];
                if (count > 0 && Vector3.DistanceSquared(p, face[count - 1]) < 1e-12f) continue;
                face[count++] = p;
                faceCentre += p;
            }
            if (count > 1 && Vector3.DistanceSquared(face[0], face[count - 1]) < 1e-12f) { count--; faceCentre -= face[count]; }
            if (count < 3) continue;
            faceCentre /= count;
            FlatPolygon(face[..count], faceCentre - centre);
        }
    }

    public void Hexahedron(ReadOnlySpan<Vector3> corners, Faces skip = Faces.None) => Hexahedron(Pose.Identity, corners, skip);

    public void Box(in Pose pose, Vector3 size, Faces skip = Faces.None)
    {
        var h = size / 2f;
        Hexahedron(pose, stackalloc Vector3[]
        {
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
            new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        }, skip);
    }

    /// <summary>An axis-aligned box of the current frame between two corners.</summary>
    public void BoxBetween(Vector3 min, Vector3 max, Faces skip = Faces.None) =>
        Box((min + max) / 2f, Vector3.Abs(max - min), skip);

    /// <summary>
    /// A prism whose bottom (size x, z) and top (size x, z, shifted by <paramref name="topShift"/>) are
    /// rectangles: cabs with raked screens, bonnets, wedges (a top depth of zero) and ramps.
    /// </summary>
    public void Taper(in Pose pose, Vector2 bottom, Vector2 top, float height, Vector2 topShift = default, Faces skip = Faces.None)
    {
        float bx = bottom.X / 2f, bz = bottom.Y / 2f, tx = top.X / 2f, tz = top.Y / 2f, h = height / 2f;
        float sx = topShift.X, sz = topShift.Y;
        Hexahedron(pose, stackalloc Vector3[]
        {
            new(-bx, -h, -bz), new(bx, -h, -bz), new(bx, -h, bz), new(-bx, -h, bz),
            new(sx - tx, h, sz - tz), new(sx + tx, h, sz - tz), new(sx + tx, h, sz + tz), new(sx - tx, h, sz + tz),
        }, skip);
    }

    /// <summary>A box with its twelve edges cut at 45 degrees by <paramref name="bevel"/>.</summary>
    public void ChamferBox(in Pose pose, Vector3 size, float bevel)
    {
        var h = size / 2f;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (bevel <= 1e-4f) { Box(pose, size); return; }
        Begin(pose);
        // Three points per corner, one on each face the corner touches.
        Span<Vector3> pts = stackalloc Vector3[24];
        for (int c = 0; c < 8; c++)
        {
            float sx = (c & 1) != 0 ? 1 : -1, sy = (c & 2) != 0 ? 1 : -1, sz = (c & 4) != 0 ? 1 : -1;
            pts[c * 3 + 0] = P(new(sx * h.X, sy * (h.Y - bevel), sz * (h.Z - bevel)));
            pts[c * 3 + 1] = P(new(sx * (h.X - bevel), sy * h.Y, sz * (h.Z - bevel)));
            pts[c * 3 + 2] = P(new(sx * (h.X - bevel), sy * (h.Y - bevel), sz * h.Z));
        }
        var centre = P(Vector3.Zero);
        Span<Vector3> face = stackalloc Vector3[4];
        // Main faces: for each axis and sign, the four corners on that side.
        for (int axis = 0; axis < 3; axis++)
            for (int s = 0; s < 2; s++)
            {
                int n = 0;
                foreach (int c in FaceCorners(axis, s)) face[n++] = pts[c * 3 + axis];
                FlatPolygon(face, Mid(face) - centre);
            }
        // Edge strips: along each axis, between the two faces of the other axes.
        for (int along = 0; along < 3; along++)
        {
            int a1 = (along + 1) % 3, a2 = (along + 2) % 3;
            for (int s1 = 0; s1 < 2; s1++)
                for (int s2 = 0; s2 < 2; s2++)
                {
                    int c0 = CornerIndex(along, 0, a1, s1, a2, s2), c1 = CornerIndex(along, 1, a1, s1, a2, s2);
                    face[0] = pts[c0 * 3 + a1]; face[1] = pts[c1 * 3 + a1]; face[2] = pts[c1 * 3 + a2]; face[3] = pts[c0 * 3 + a2];
                    FlatPolygon(face, Mid(face) - centre);
                }
        }
        for (int c = 0; c < 8; c++)
        {
            face[0] = pts[c * 3]; face[1] = pts[c * 3 + 1]; face[2] = pts[c * 3 + 2];
            FlatPolygon(face[..3], Mid(face[..3]) - centre);
        }
    }

    static IEnumerable<int> FaceCorners(int axis, int sign)
    {
        // Corners around the face in order, so the polygon does not cross itself.
        int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
        yield return CornerIndex(axis, sign, a1, 0, a2, 0);
        yield return CornerIndex(axis, sign, a1, 1, a2, 0);
        yield return CornerIndex(axis, sign, a1, 1, a2, 1);
        yield return CornerIndex(axis, sign, a1, 0, a2, 1);
    }

    static int CornerIndex(int axisA, int signA, int axisB, int signB, int axisC, int signC) =>
        (signA << axisA) | (signB << axisB) | (signC << axisC);

    static Vector3 Mid(ReadOnlySpan<Vector3> pts)
    {
        var m = Vector3.Zero;
        foreach (var p in pts) m += p;
        return m / pts.Length;
    }

    /// <summary>A square beam from <paramref name="a"/> to <paramref name="b"/> (frame space), <paramref name="width"/> thick, its faces turned towards <paramref name="up"/>.</summary>
    public void Beam(Vector3 a, Vector3 b, float width, float? height = null, Vector3? up = null)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var dir = d / len;
        var upHint = up ?? (MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var side = Vector3.Cross(upHint, dir);
        if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(Vector3.UnitX, dir);
        side = Vector3.Normalize(side);
        var realUp = Vector3.Cross(dir, side);
        float hw = width / 2f, hh = (height ?? width) / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        // Bottom ring at a, top ring at b: the hexahedron's "height" runs along the beam.
        c[0] = a - side * hw - realUp * hh; c[1] = a + side * hw - realUp * hh; c[2] = a + side * hw + realUp * hh; c[3] = a - side * hw + realUp * hh;
        c[4] = b - side * hw - realUp * hh; c[5] = b + side * hw - realUp * hh; c[6] = b + side * hw + realUp * hh; c[7] = b - side * hw + realUp * hh;
        Hexahedron(Pose.Identity, c);
    }

    // ---- extrusions ----

    /// <summary>
    /// A side silhouette (points in the Z-Y plane: x = z, y = y; any winding, may be concave such as a body with
    /// wheel arches) pushed out along X from <paramref name="x0"/> to <paramref name="x1"/>.
    /// </summary>
    public void ExtrudeProfile(ReadOnlySpan<Vector2> profile, float x0, float x1, bool caps = true) =>
        ExtrudeProfile(Pose.Identity, profile, x0, x1, caps);

    public void ExtrudeProfile(in Pose pose, ReadOnlySpan<Vector2> profile, float x0, float x1, bool caps = true)
    {
        int n = profile.Length;
        if (n < 3) return;
        Begin(pose);
        float area = SignedArea(profile);
        if (MathF.Abs(area) < 1e-8f) return;
        bool ccw = area > 0f;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            var a = profile[i]; var b = profile[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            // With the inside on the left of a counter-clockwise walk, (dy, -dx) points out.
            var out2 = ccw ? new Vector2(d.Y, -d.X) : new Vector2(-d.Y, d.X);
            quad[0] = P(new(x0, a.Y, a.X)); quad[1] = P(new(x1, a.Y, a.X));
            quad[2] = P(new(x1, b.Y, b.X)); quad[3] = P(new(x0, b.Y, b.X));
            FlatPolygon(quad, N(new Vector3(0, out2.Y, out2.X)));
        }
        if (!caps) return;
        var tris = new List<int>(n * 3);
        Triangulate(profile, tris);
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? x0 : x1;
            var normal = N(new Vector3((side == 0) == (x0 < x1) ? -1f : 1f, 0, 0));
            int first = positions.Count;
            for (int i = 0; i < n; i++) AddVertex(P(new(x, profile[i].Y, profile[i].X)), normal);
            for (int t = 0; t < tris.Count; t += 3) Triangle(first + tris[t], first + tris[t + 1], first + tris[t + 2], normal);
        }
    }

    /// <summary>A ring sector (fenders, mudguards, arch flares) in the Z-Y plane around <paramref name="centre"/>, angles in degrees from +Z towards +Y.</summary>
    public void ArcBand(Vector2 centre, float innerRadius, float outerRadius, float fromDeg, float toDeg, int segments, float x0, float x1)
    {
        segments = Math.Max(1, segments);
        Span<Vector2> profile = stackalloc Vector2[(segments + 1) * 2];
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathUtil.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = centre + dir * outerRadius;
            profile[(segments + 1) * 2 - 1 - i] = centre + dir * innerRadius;
        }
        ExtrudeProfile(profile, x0, x1);
    }

    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a / 2f;
    }

    /// <summary>Ear clipping of a simple polygon; indices into <paramref name="poly"/>.</summary>
    internal static void Triangulate(ReadOnlySpan<Vector2> poly, List<int> tris)
    {
        int n = poly.Length;
        var idx = new List<int>(n);
        bool ccw = SignedArea(poly) > 0f;
        for (int i = 0; i < n; i++) idx.Add(ccw ? i : n - 1 - i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ip = idx[(i + idx.Count - 1) % idx.Count], ic = idx[i], inx = idx[(i + 1) % idx.Count];
                var a = poly[ip]; var b = poly[ic]; var c = poly[inx];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(cross) < 1e-9f) { idx.RemoveAt(i); clipped = true; break; }
                if (cross < 0f) continue;
                bool empty = true;
                for (int k = 0; k < idx.Count && empty; k++)
                {
                    int j = idx[k];
                    if (j == ip || j == ic || j == inx) continue;
                    if (InTriangle(poly[j], a, b, c)) empty = false;
                }
                if (!empty) continue;
                tris.Add(ip); tris.Add(ic); tris.Add(inx);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        // What is left (a triangle, or a polygon the clipper could not cut cleanly) goes in as a fan.
        for (int i = 1; i + 1 < idx.Count; i++) { tris.Add(idx[0]); tris.Add(idx[i]); tris.Add(idx[i + 1]); }
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        return d1 >= -1e-9f && d2 >= -1e-9f && d3 >= -1e-9f;
    }

    // ---- surfaces of revolution (axis Y) ----

    /// <summary>
    /// Turns a profile of (radius, y) points about the local Y axis. Walk the profile with the outside on the
    /// right (counter-clockwise for a closed outline with radius to the right and y up); points at radius 0 close
    /// the ends. <paramref name="uvTiles"/> maps U around the axis and V along the profile instead of planar UVs.
    /// </summary>
    public void Revolve(in Pose pose, ReadOnlySpan<Vector2> profile, int segments, Shading shading = Shading.SmoothAround,
        float startDeg = 0f, float arcDeg = 360f, Vector2? uvTiles = null)
    {
        if (profile.Length < 2) return;
        segments = Math.Max(3, segments);
        Begin(pose);
        float start = startDeg * MathUtil.Deg2Rad, arc = arcDeg * MathUtil.Deg2Rad;
        float total = 0f;
        for (int i = 0; i + 1 < profile.Length; i++) total += Vector2.Distance(profile[i], profile[i + 1]);
        float along = 0f;
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector2> quadUv = stackalloc Vector2[4];
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i]; var b = profile[i + 1];
            var d = b - a;
            float segLen = d.Length();
            if (segLen < 1e-7f) continue;
            var bandNormal = new Vector2(d.Y, -d.X) / segLen;
            float va = total > 0 ? along / total : 0f, vb = total > 0 ? (along + segLen) / total : 1f;
            along += segLen;
            if (shading == Shading.Flat)
            {
                for (int s = 0; s < segments; s++)
                {
                    float t0 = start + arc * s / segments, t1 = start + arc * (s + 1) / segments;
                    quad[0] = P(Ring(a, t0)); quad[1] = P(Ring(a, t1)); quad[2] = P(Ring(b, t1)); quad[3] = P(Ring(b, t0));
                    float tm = (t0 + t1) / 2f;
                    var outward = N(Ring(bandNormal, tm));
                    if (uvTiles is { } tiles)
                    {
                        float u0 = s / (float)segments * tiles.X, u1 = (s + 1) / (float)segments * tiles.X;
                        quadUv[0] = new(u0, va * tiles.Y); quadUv[1] = new(u1, va * tiles.Y);
                        quadUv[2] = new(u1, vb * tiles.Y); quadUv[3] = new(u0, vb * tiles.Y);
                        FlatPolygon(quad, outward, quadUv);
                    }
                    else FlatPolygon(quad, outward);
                }
                continue;
            }
            int first = positions.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = start + arc * s / segments;
                Vector3 na, nb;
                if (shading == Shading.Smooth)
                {
                    na = N(Ring(VertexNormal(profile, i, bandNormal), t));
                    nb = N(Ring(VertexNormal(profile, i + 1, bandNormal), t));
                }
                else na = nb = N(Ring(bandNormal, t));
                Vector2? uva = null, uvb = null;
                if (uvTiles is { } tiles)
                {
                    uva = new Vector2(s / (float)segments * tiles.X, va * tiles.Y);
                    uvb = new Vector2(s / (float)segments * tiles.X, vb * tiles.Y);
                }
                AddVertex(P(Ring(a, t)), na, uva);
                AddVertex(P(Ring(b, t)), nb, uvb);
            }
            for (int s = 0; s < segments; s++)
            {
                int i0 = first + s * 2;
                SmoothTriangle(i0, i0 + 1, i0 + 3);
                SmoothTriangle(i0, i0 + 3, i0 + 2);
            }
        }
    }

    static Vector3 Ring(Vector2 radial, float angle) => new(radial.X * MathF.Cos(angle), radial.Y, radial.X * MathF.Sin(angle));

    static Vector2 VertexNormal(ReadOnlySpan<Vector2> profile, int i, Vector2 fallback)
    {
        var sum = Vector2.Zero;
        if (i > 0) sum += EdgeNormal(profile[i - 1], profile[i]);
        if (i + 1 < profile.Length) sum += EdgeNormal(profile[i], profile[i + 1]);
        return sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : fallback;
    }

    static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 1e-7f ? new Vector2(d.Y, -d.X) / len : Vector2.Zero;
    }

    /// <summary>A cylinder along local Y, centred on the pose.</summary>
    public void Cylinder(in Pose pose, float radius, float height, int segments, bool caps = true, Shading shading = Shading.SmoothAround)
    {
        float h = height / 2f;
        if (caps) Revolve(pose, stackalloc Vector2[] { new(0, -h), new(radius, -h), new(radius, h), new(0, h) }, segments, shading);
        else Revolve(pose, stackalloc Vector2[] { new(radius, -h), new(radius, h) }, segments, shading);
    }

    /// <summary>A cone or truncated cone along local Y: radius <paramref name="bottom"/> at -height/2, <paramref name="top"/> at +height/2.</summary>
    public void Frustum(in Pose pose, float bottom, float top, float height, int segments, bool caps = true, Shading shading = Shading.SmoothAround)
    {
        float h = height / 2f;
        if (caps) Revolve(pose, stackalloc Vector2[] { new(0, -h), new(bottom, -h), new(top, h), new(0, h) }, segments, shading);
        else Revolve(pose, stackalloc Vector2[] { new(bottom, -h), new(top, h) }, segments, shading);
    }

    /// <summary>A cone standing on its base (trees, marker posts).</summary>
    public void Cone(in Pose pose, float radius, float height, int segments) => Frustum(pose, radius, 0f, height, segments);

    /// <summary>A hollow cylinder along local Y.</summary>
    public void Tube(in Pose pose, float inner, float outer, float height, int segments, Shading shading = Shading.SmoothAround)
    {
        float h = height / 2f;
        Revolve(pose, stackalloc Vector2[] { new(inner, h), new(inner, -h), new(outer, -h), new(outer, h), new(inner, h) }, segments, shading);
    }

    /// <summary>A flat disc in the XZ plane of the pose, facing +Y.</summary>
    public void Disc(in Pose pose, float radius, int segments) =>
        Revolve(pose, stackalloc Vector2[] { new(radius, 0), new(0, 0) }, segments, Shading.SmoothAround);

    /// <summary>A low-poly sphere (or ellipsoid, through the pose scale).</summary>
    public void Sphere(in Pose pose, float radius, int rings, int segments, Shading shading = Shading.Smooth)
    {
        rings = Math.Max(2, rings);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            // From the bottom pole to the top one, so the outside is on the right.
            float a = -MathF.PI / 2f + MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        profile[0].X = 0f; profile[rings].X = 0f;
        Revolve(pose, profile, segments, shading);
    }

    /// <summary>A round bar between two points of the frame.</summary>
    public void Bar(Vector3 a, Vector3 b, float radius, int sides = 6, bool caps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        Cylinder(new Pose((a + b) / 2f, Axis.FromTo(Vector3.UnitY, d)), radius, len, sides, caps);
    }

    /// <summary>A coil along local Y from y = 0 to <paramref name="height"/>.</summary>
    public void Helix(in Pose pose, float coilRadius, float wireRadius, float height, float turns, int segmentsPerTurn, int sides)
    {
        Begin(pose);
        int steps = Math.Max(2, (int)MathF.Ceiling(turns * segmentsPerTurn));
        sides = Math.Max(3, sides);
        float rise = height / (turns * MathF.Tau);
        int first = positions.Count;
        for (int s = 0; s <= steps; s++)
        {
            float t = turns * MathF.Tau * s / steps;
            var radial = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            var centre = radial * coilRadius + new Vector3(0, rise * t, 0);
            var tangent = Vector3.Normalize(new Vector3(-MathF.Sin(t) * coilRadius, rise, MathF.Cos(t) * coilRadius));
            var binormal = Vector3.Cross(tangent, radial);
            for (int k = 0; k < sides; k++)
            {
                float phi = MathF.Tau * k / sides;
                var dir = radial * MathF.Cos(phi) + binormal * MathF.Sin(phi);
                AddVertex(P(centre + dir * wireRadius), N(dir));
            }
        }
        for (int s = 0; s < steps; s++)
            for (int k = 0; k < sides; k++)
            {
                int a = first + s * sides + k, b = first + s * sides + (k + 1) % sides;
                int c = a + sides, d = b + sides;
                SmoothTriangle(a, b, d);
                SmoothTriangle(a, d, c);
            }
    }

    // ---- output ----

    /// <summary>The collected geometry as a mesh; throws when it needs more vertices than 16-bit indices reach.</summary>
    public Mesh Build(string? name = null)
    {
        var mesh = new Mesh(name ?? Name);
        if (positions.Count > Mesh.MaxVertices)
            throw new InvalidOperationException(
                $"Mesh {mesh.Name} has {positions.Count} vertices; at most {Mesh.MaxVertices} fit 16-bit indices, so build it as several meshes");
        mesh.Vertices = positions.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.UVs = uvs.ToArray();
        mesh.Colors = colors.ToArray();
        var ind = new ushort[indices.Count];
        for (int i = 0; i < ind.Length; i++) ind[i] = (ushort)indices[i];
        mesh.Indices = ind;
        mesh.Validate();
        mesh.RecalculateBounds();
        return mesh;
    }
}
