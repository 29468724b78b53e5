using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>Where a query over static mesh triangles sends what it finds.</summary>
internal interface ITriangleSink
{
    bool Accepts(Collider c);

    /// <summary>Takes a hit; returns the distance beyond which nothing more is wanted.</summary>
    float Hit(Collider c, Vector3 point, Vector3 normal, float distance);
}

/// <summary>
/// Every static mesh collider's triangles, in world space, listed in a uniform x/z grid: each cell holds the
/// triangles whose bounds touch it. Rays walk the grid cell by cell; contacts take the triangles near each
/// moving body from it (see <see cref="GroundProxies"/>). Rebuilt in full, lazily, whenever a mesh is added,
/// changed, moved or removed: half a million triangles bucket in a few tens of milliseconds.
/// </summary>
internal sealed class StaticMeshIndex
{
    /// <summary>One mesh collider's triangles: three world-space corners each, degenerate ones left out.</summary>
    sealed class Part
    {
        public required MeshCollider Collider;
        public Matrix4x4 ToWorld;
        /// <summary>Placed since its corners were last worked out.</summary>
        public bool Stale = true;
        public Vector3[]? Corners;
        public int Count, Base;
        public string? Problem;
        public Vector3 Lo, Hi;
        public double ExtentSum;
    }

    /// <summary>A triangle's cells and height range, worked out once for both bucketing passes.</summary>
    struct Span
    {
        public int X0, X1, Z0, Z1;
        public float Y0, Y1;
    }

    readonly List<Part> parts = new();
    bool dirty;

    // Grid: cells of `cell` metres from (originX, originZ); cell i lists cellTris[cellStart[i] .. cellStart[i + 1]).
    float originX, originZ, cell = 1f, invCell = 1f, minY, maxY;
    int nx, nz, total;
    int[] cellStart = { 0 };
    int[] cellTris = Array.Empty<int>();
    float[] cellMinY = Array.Empty<float>(), cellMaxY = Array.Empty<float>();
    int[] triPart = Array.Empty<int>();
    Part[] partOf = Array.Empty<Part>();
    // A triangle listed in several cells is looked at once per query.
    int[] seen = Array.Empty<int>();
    int stamp;

    /// <summary>Changes on every rebuild: triangle numbers from an older version mean nothing.</summary>
    public int Version { get; private set; }
    public int TriangleCount { get { EnsureBuilt(); return total; } }
    public float CellSize => cell;
    /// <summary>The x/z corner where cell (0, 0) starts.</summary>
    public Vector2 GridOrigin => new(originX, originZ);

    // ---- meshes ----

    /// <summary>Takes (or retakes) a mesh collider's triangles at its object's pose, at the next build.</summary>
    public void Place(MeshCollider c, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var toWorld = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        int at = c.IndexSlot;
        Part part;
        if (at >= 0 && at < parts.Count && parts[at].Collider == c) part = parts[at];
        else
        {
            c.IndexSlot = parts.Count;
            part = new Part { Collider = c };
            parts.Add(part);
        }
        part.ToWorld = toWorld;
        part.Stale = true;
        dirty = true;
    }

    public void Remove(MeshCollider c)
    {
        int at = c.IndexSlot;
        c.IndexSlot = -1;
        if (at < 0 || at >= parts.Count || parts[at].Collider != c) return;
        int last = parts.Count - 1;
        if (at != last)
        {
            parts[at] = parts[last];
            parts[at].Collider.IndexSlot = at;
        }
        parts.RemoveAt(last);
        dirty = true;
    }

    public Collider OwnerOf(int tri) => partOf[triPart[tri]].Collider;

    public void Corners(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var p = partOf[triPart[tri]];
        int k = (tri - p.Base) * 3;
        var v = p.Corners!;
        a = v[k];
        b = v[k + 1];
        c = v[k + 2];
    }

    // ---- building ----

    public void EnsureBuilt()
    {
        if (!dirty) return;
        dirty = false;
        Version++;
        TurnStaleParts();
        Build();
    }

    /// <summary>Works out the corners of every part placed since the last build, in parallel: each reads only its own mesh.</summary>
    void TurnStaleParts()
    {
        int stale = 0;
        for (int i = 0; i < parts.Count; i++) if (parts[i].Stale) stale++;
        if (stale == 0) return;
        var todo = new Part[stale];
        for (int i = 0, k = 0; i < parts.Count; i++) if (parts[i].Stale) todo[k++] = parts[i];
        if (stale == 1) Turn(todo[0]);
        else Parallel.For(0, stale, i => Turn(todo[i]));
        for (int i = 0; i < todo.Length; i++)
        {
            var part = todo[i];
            if (part.Problem != null) Log.Warn($"physics: mesh collider on {part.Collider.Name} {part.Problem}; it is left out");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Turn(Part part)
    {
        part.Stale = false;
        part.Corners = part.Collider.WorldTriangles(part.ToWorld, out part.Count, out part.Problem);
        if (part.Corners == null) part.Count = 0;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        double extent = 0;
        var v = part.Corners;
        for (int k = 0, n = part.Count * 3; k < n; k += 3)
        {
            Vector3 a = v![k], b = v[k + 1], c = v[k + 2];
            var tlo = Vector3.Min(a, Vector3.Min(b, c));
            var thi = Vector3.Max(a, Vector3.Max(b, c));
            lo = Vector3.Min(lo, tlo);
            hi = Vector3.Max(hi, thi);
            extent += MathF.Max(thi.X - tlo.X, thi.Z - tlo.Z);
        }
        part.Lo = lo;
        part.Hi = hi;
        part.ExtentSum = extent;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Build()
    {
        total = 0;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        double extent = 0;
        int live = 0;
        for (int i = 0; i < parts.Count; i++) if (parts[i].Count > 0) live++;
        partOf = new Part[live];
        for (int i = 0, k = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Count == 0) continue;
            part.Base = total;
            total += part.Count;
            partOf[k++] = part;
            lo = Vector3.Min(lo, part.Lo);
            hi = Vector3.Max(hi, part.Hi);
            extent += part.ExtentSum;
        }
        if (triPart.Length < total || triPart.Length > 2 * total + 1024) triPart = new int[total];
        if (seen.Length < total || seen.Length > 2 * total + 1024) { seen = new int[total]; stamp = 0; }
        for (int p = 0; p < partOf.Length; p++) Array.Fill(triPart, p, partOf[p].Base, partOf[p].Count);
        if (total == 0)
        {
            nx = nz = 0;
            cellStart = new[] { 0 };
            return;
        }
        minY = lo.Y;
        maxY = hi.Y;
        float width = MathF.Max(hi.X - lo.X, 1e-3f), depth = MathF.Max(hi.Z - lo.Z, 1e-3f);
        // Cells twice the typical triangle: a vertical ray meets a handful of triangles, a triangle few cells.
        cell = Math.Clamp((float)(extent / total) * 2f, 0.5f, 64f);
        long maxCells = Math.Max(4096L, 2L * total);
        while ((long)(width / cell + 1) * (long)(depth / cell + 1) > maxCells) cell *= 1.5f;
        // Triangles reach a little into the cells they border, so a ray along a cell line sees both sides.
        float pad = 1e-3f * MathF.Max(1f, MathF.Max(width, depth) / 1000f);
        var spans = System.Buffers.ArrayPool<Span>.Shared.Rent(total);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                invCell = 1f / cell;
                originX = lo.X - pad;
                originZ = lo.Z - pad;
                nx = Math.Max(1, (int)MathF.Floor((hi.X + pad - originX) * invCell) + 1);
                nz = Math.Max(1, (int)MathF.Floor((hi.Z + pad - originZ) * invCell) + 1);
                long entries = MeasureSpans(spans, pad);
                // Huge triangles over small cells would list far too many entries: coarser cells then.
                if (entries <= Math.Max(1L << 20, 8L * total) || attempt >= 8) break;
                cell *= 2f;
            }
            Bucket(spans);
        }
        finally { System.Buffers.ArrayPool<Span>.Shared.Return(spans); }
    }

    /// <summary>Every triangle's cell range, part by part in parallel; returns how many entries they make.</summary>
    long MeasureSpans(Span[] spans, float pad)
    {
        var counts = new long[partOf.Length];
        if (partOf.Length == 1) counts[0] = MeasurePart(partOf[0], spans, pad);
        else Parallel.For(0, partOf.Length, p => counts[p] = MeasurePart(partOf[p], spans, pad));
        long entries = 0;
        for (int p = 0; p < counts.Length; p++) entries += counts[p];
        return entries;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    long MeasurePart(Part part, Span[] spans, float pad)
    {
        var v = part.Corners!;
        long entries = 0;
        for (int t = 0, k = 0; t < part.Count; t++, k += 3)
        {
            Vector3 a = v[k], b = v[k + 1], c = v[k + 2];
            ref var s = ref spans[part.Base + t];
            CellRange(MathF.Min(a.X, MathF.Min(b.X, c.X)) - pad, MathF.Max(a.X, MathF.Max(b.X, c.X)) + pad, nx, originX, out s.X0, out s.X1);
            CellRange(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - pad, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) + pad, nz, originZ, out s.Z0, out s.Z1);
            s.Y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            s.Y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            entries += (long)(s.X1 - s.X0 + 1) * (s.Z1 - s.Z0 + 1);
        }
        return entries;
    }

    /// <summary>Counts each cell's triangles, turns the counts into starts, then lists the triangles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bucket(Span[] spans)
    {
        int cells = nx * nz;
        if (cellStart.Length != cells + 1) cellStart = new int[cells + 1];
        else Array.Clear(cellStart);
        if (cellMinY.Length != cells) { cellMinY = new float[cells]; cellMaxY = new float[cells]; }
        Array.Fill(cellMinY, float.MaxValue);
        Array.Fill(cellMaxY, float.MinValue);
        var start = cellStart;
        for (int t = 0; t < total; t++)
        {
            ref var s = ref spans[t];
            for (int z = s.Z0; z <= s.Z1; z++)
            {
                int row = z * nx + 1;
                for (int x = s.X0; x <= s.X1; x++) start[row + x]++;
            }
        }
        int sum = 0;
        for (int i = 1; i <= cells; i++) { sum += start[i]; start[i] = sum; }
        if (cellTris.Length < sum || cellTris.Length > 2 * sum + 4096) cellTris = new int[sum];
        // Each cell's write position runs from its start; afterwards it has reached the next cell's start.
        var cursor = System.Buffers.ArrayPool<int>.Shared.Rent(cells);
        try
        {
            Array.Copy(start, cursor, cells);
            for (int t = 0; t < total; t++)
            {
                ref var s = ref spans[t];
                for (int z = s.Z0; z <= s.Z1; z++)
                    for (int x = s.X0; x <= s.X1; x++)
                    {
                        int i = z * nx + x;
                        cellTris[cursor[i]++] = t;
                        if (s.Y0 < cellMinY[i]) cellMinY[i] = s.Y0;
                        if (s.Y1 > cellMaxY[i]) cellMaxY[i] = s.Y1;
                    }
            }
        }
        finally { System.Buffers.ArrayPool<int>.Shared.Return(cursor); }
    }

    void CellRange(float lo, float hi, int count, float origin, out int first, out int last)
    {
        first = Math.Clamp((int)MathF.Floor((lo - origin) * invCell), 0, count - 1);
        last = Math.Clamp((int)MathF.Floor((hi - origin) * invCell), 0, count - 1);
    }

    int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        return stamp;
    }

    // ---- boxes ----

    /// <summary>Adds every triangle whose bounds overlap the box to <paramref name="into"/>, each once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Gather(Vector3 lo, Vector3 hi, List<int> into)
    {
        EnsureBuilt();
        if (total == 0 || hi.Y < minY || lo.Y > maxY) return;
        CellRange(lo.X, hi.X, nx, originX, out int x0, out int x1);
        CellRange(lo.Z, hi.Z, nz, originZ, out int z0, out int z1);
        if (hi.X < originX || hi.Z < originZ || lo.X > originX + nx * cell || lo.Z > originZ + nz * cell) return;
        int mark = NextStamp();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * nx + x;
                if (cellMaxY[i] < lo.Y || cellMinY[i] > hi.Y) continue;
                for (int e = cellStart[i], end = cellStart[i + 1]; e < end; e++)
                {
                    int t = cellTris[e];
                    if (seen[t] == mark) continue;
                    seen[t] = mark;
                    Corners(t, out var a, out var b, out var c);
                    var tlo = Vector3.Min(a, Vector3.Min(b, c));
                    var thi = Vector3.Max(a, Vector3.Max(b, c));
                    if (tlo.X > hi.X || tlo.Y > hi.Y || tlo.Z > hi.Z || thi.X < lo.X || thi.Y < lo.Y || thi.Z < lo.Z) continue;
                    into.Add(t);
                }
            }
    }

    // ---- rays ----

    /// <summary>
    /// Walks the cells under the ray, nearest first, testing their triangles, until the sink wants nothing
    /// beyond a cell's far side. <paramref name="dir"/> is a unit vector.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Raycast(Vector3 origin, Vector3 dir, float max, ITriangleSink sink)
    {
        EnsureBuilt();
        if (total == 0) return;
        if (!ClipToGrid(origin, dir, max, 0f, out float t, out float tEnd)) return;
        int mark = NextStamp();
        var p = origin + dir * t;
        int ix = Math.Clamp((int)MathF.Floor((p.X - originX) * invCell), 0, nx - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Z - originZ) * invCell), 0, nz - 1);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        float cutoff = max;
        while (true)
        {
            float exitX = stepX == 0 ? float.PositiveInfinity : (originX + (ix + (stepX > 0 ? 1 : 0)) * cell - origin.X) / dir.X;
            float exitZ = stepZ == 0 ? float.PositiveInfinity : (originZ + (iz + (stepZ > 0 ? 1 : 0)) * cell - origin.Z) / dir.Z;
            float exit = MathF.Min(MathF.Min(exitX, exitZ), tEnd);
            int i = iz * nx + ix;
            float y0 = origin.Y + dir.Y * t, y1 = origin.Y + dir.Y * exit;
            if (MathF.Max(y0, y1) >= cellMinY[i] - 1e-3f && MathF.Min(y0, y1) <= cellMaxY[i] + 1e-3f)
                cutoff = RayCell(i, origin, dir, cutoff, mark, sink);
            if (cutoff <= exit || exit >= tEnd) return;
            if (exitX <= exitZ) { ix += stepX; if (ix < 0 || ix >= nx) return; }
            else { iz += stepZ; if (iz < 0 || iz >= nz) return; }
            t = exit;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float RayCell(int i, Vector3 origin, Vector3 dir, float cutoff, int mark, ITriangleSink sink)
    {
        for (int e = cellStart[i], end = cellStart[i + 1]; e < end; e++)
        {
            int t = cellTris[e];
            if (seen[t] == mark) continue;
            seen[t] = mark;
            Corners(t, out var a, out var b, out var c);
            if (!RayTriangle(origin, dir, a, b, c, out float dist, out var normal) || dist >= cutoff) continue;
            var owner = OwnerOf(t);
            if (!sink.Accepts(owner)) continue;
            cutoff = MathF.Min(cutoff, sink.Hit(owner, origin + dir * dist, normal, dist));
        }
        return cutoff;
    }

    /// <summary>
    /// The ray against one triangle, from its front only: counts a hit on an edge, so a ray down the shared
    /// edge of two triangles cannot slip between them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float dist, out Vector3 normal)
    {
        dist = 0f;
        normal = default;
        Vector3 e1 = b - a, e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(dir, n) >= 0f) return false;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Edge = 1e-5f;
        if (u < -Edge || u > 1f + Edge) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -Edge || u + v > 1f + Edge) return false;
        dist = Vector3.Dot(e2, q) * inv;
        if (dist < 0f) return false;
        normal = Vector3.Normalize(n);
        return true;
    }

    /// <summary>The part of the ray, within [0, max], inside the grid's box grown by <paramref name="grow"/>.</summary>
    bool ClipToGrid(Vector3 origin, Vector3 dir, float max, float grow, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = max;
        var lo = new Vector3(originX - grow, minY - 1e-3f - grow, originZ - grow);
        var hi = new Vector3(originX + nx * cell + grow, maxY + 1e-3f + grow, originZ + nz * cell + grow);
        return Slab(origin.X, dir.X, lo.X, hi.X, ref t0, ref t1)
            && Slab(origin.Y, dir.Y, lo.Y, hi.Y, ref t0, ref t1)
            && Slab(origin.Z, dir.Z, lo.Z, hi.Z, ref t0, ref t1);
    }

    static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float inv = 1f / d;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    // ---- spheres ----

    /// <summary>
    /// Sweeps a sphere along the (unit) direction, in stretches of one cell; each stretch tests the triangles
    /// of the cells its swept box covers. A triangle the sphere already touches at the start is passed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SphereCast(Vector3 origin, float radius, Vector3 dir, float max, ITriangleSink sink)
    {
        EnsureBuilt();
        if (total == 0) return;
        if (!ClipToGrid(origin, dir, max, radius, out float t, out float tEnd)) return;
        int mark = NextStamp();
        float cutoff = max;
        float stretch = cell;
        while (t <= tEnd)
        {
            float next = MathF.Min(t + stretch, tEnd);
            Vector3 a = origin + dir * t, b = origin + dir * next;
            var lo = Vector3.Min(a, b) - new Vector3(radius);
            var hi = Vector3.Max(a, b) + new Vector3(radius);
            CellRange(lo.X, hi.X, nx, originX, out int x0, out int x1);
            CellRange(lo.Z, hi.Z, nz, originZ, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * nx + x;
                    if (cellMaxY[i] < lo.Y || cellMinY[i] > hi.Y) continue;
                    cutoff = SphereCell(i, origin, radius, dir, cutoff, mark, sink);
                }
            if (cutoff <= next || next >= tEnd) return;
            t = next;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float SphereCell(int i, Vector3 origin, float radius, Vector3 dir, float cutoff, int mark, ITriangleSink sink)
    {
        for (int e = cellStart[i], end = cellStart[i + 1]; e < end; e++)
        {
            int t = cellTris[e];
            if (seen[t] == mark) continue;
            seen[t] = mark;
            Corners(t, out var a, out var b, out var c);
            if (!SphereTriangle(origin, radius, dir, a, b, c, out float dist, out var point, out var normal) || dist >= cutoff) continue;
            var owner = OwnerOf(t);
            if (!sink.Accepts(owner)) continue;
            cutoff = MathF.Min(cutoff, sink.Hit(owner, point, normal, dist));
        }
        return cutoff;
    }

    /// <summary>
    /// First touch of a moving sphere with a triangle (either side): its face, then its edges and corners.
    /// The normal faces the sphere; the point is on the triangle.
    /// </summary>
    public static bool SphereTriangle(Vector3 o, float r, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float dist, out Vector3 point, out Vector3 normal)
    {
        dist = float.PositiveInfinity;
        point = normal = default;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return false;
        n /= len;
        var face = n;
        float side = Vector3.Dot(o - a, n);
        if (side < 0f) { n = -n; side = -side; }
        // Already touching at the start: no hit, as a cast from inside a shape sees out of it.
        if (DistanceSquared(o, a, b, c) < r * r) return false;
        float approach = -Vector3.Dot(dir, n);
        if (approach > 1e-9f && side >= r)
        {
            float t = (side - r) / approach;
            var onPlane = o + dir * t - n * r;
            if (Inside(onPlane, a, b, c, face))
            {
                dist = t;
                point = onPlane;
                normal = n;
                return true;
            }
        }
        bool found = false;
        found |= SphereEdge(o, r, dir, a, b, ref dist, ref point);
        found |= SphereEdge(o, r, dir, b, c, ref dist, ref point);
        found |= SphereEdge(o, r, dir, c, a, ref dist, ref point);
        found |= SpherePoint(o, r, dir, a, ref dist, ref point);
        found |= SpherePoint(o, r, dir, b, ref dist, ref point);
        found |= SpherePoint(o, r, dir, c, ref dist, ref point);
        if (!found) return false;
        var centre = o + dir * dist;
        var away = centre - point;
        normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : n;
        return true;
    }

    static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f
        && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
        && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;

    /// <summary>The ray from o against the cylinder of radius r about segment pq.</summary>
    static bool SphereEdge(Vector3 o, float r, Vector3 dir, Vector3 p, Vector3 q, ref float best, ref Vector3 point)
    {
        var axis = q - p;
        float axisLen2 = axis.LengthSquared();
        if (!(axisLen2 > 1e-12f)) return false;
        var m = o - p;
        float md = Vector3.Dot(m, axis), dd = Vector3.Dot(dir, axis);
        // The parts of m and dir across the axis.
        var mPerp = m - axis * (md / axisLen2);
        var dPerp = dir - axis * (dd / axisLen2);
        float qa = dPerp.LengthSquared(), qb = Vector3.Dot(mPerp, dPerp), qc = mPerp.LengthSquared() - r * r;
        if (!(qa > 1e-12f) || qc < 0f) return false;
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return false;
        float t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0f || t >= best) return false;
        float s = (md + t * dd) / axisLen2;
        if (s < 0f || s > 1f) return false;
        best = t;
        point = p + axis * s;
        return true;
    }

    static bool SpherePoint(Vector3 o, float r, Vector3 dir, Vector3 p, ref float best, ref Vector3 point)
    {
        var m = o - p;
        float b = Vector3.Dot(m, dir), c = m.LengthSquared() - r * r;
        if (c < 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t >= best) return false;
        best = t;
        point = p;
        return true;
    }

    /// <summary>Squared distance from a point to a triangle.</summary>
    static float DistanceSquared(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Closest point by Voronoi regions of the triangle.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return ap.LengthSquared();
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return bp.LengthSquared();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return (p - (a + ab * (d1 / (d1 - d3)))).LengthSquared();
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return cp.LengthSquared();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return (p - (a + ac * (d2 / (d2 - d6)))).LengthSquared();
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return (p - (b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))))).LengthSquared();
        float denom = 1f / (va + vb + vc);
        return (p - (a + ab * (vb * denom) + ac * (vc * denom))).LengthSquared();
    }
}
