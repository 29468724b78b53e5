using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

/// <summary>The triangles a ground collider is made of: the drawn ones, or a coarser grid far from the track.</summary>
public readonly record struct TerrainCollision(Vector3[] Vertices, ushort[] Indices);

/// <summary>The meshes of a level's ground, made once when the level opens.</summary>
public sealed class TerrainMeshes
{
    /// <summary>One mesh per tile and surface, so each can carry a collider whose tag names the surface.</summary>
    public readonly List<(Mesh Mesh, SurfaceKind Surface, TerrainCollision Collision)> Ground = new();
    public readonly List<Mesh> Water = new();
    /// <summary>What is drawn of the ground, in patches whose detail <see cref="TerrainLod"/> picks.</summary>
    public readonly List<TerrainPatch> Patches = new();
    /// <summary>Groups of patches, drawn as one mesh where all their patches are far enough to share a detail.</summary>
    public readonly List<TerrainPatch> Groups = new();
    /// <summary>Land beyond the playable edge, out to the horizon, a near and a far piece per side; drawn, never driven on.</summary>
    public readonly List<Mesh> Skirt = new();

    public int CollisionTriangleCount => Ground.Sum(g => g.Collision.Indices.Length / 3);

    /// <summary>Triangles with all the ground drawn in full.</summary>
    public int TriangleCount => Ground.Sum(g => g.Mesh.TriangleCount) + Water.Sum(w => w.TriangleCount) + Skirt.Sum(m => m.TriangleCount);
}

/// <summary>
/// Cuts a heightfield into tiles of <see cref="TileCells"/>² cells (well under 65,535 vertices each) with smooth
/// normals and vertex colours by height, slope and surface, the track drawn as dirt.
/// </summary>
/// <summary>
/// A patch of ground drawn at several levels of detail, all surfaces in one mesh since the colours carry them:
/// <see cref="Meshes"/>[k] runs through every 2^k-th point. The surface meshes with the colliders are not drawn.
/// </summary>
public sealed class TerrainPatch
{
    /// <summary>By detail level; a group has none for the levels finer than it is drawn at.</summary>
    public Mesh?[] Meshes = null!;
    /// <summary>0 for a patch; d for a group of 2^d x 2^d patches, which draws them as one where they agree.</summary>
    public int Depth;
    /// <summary>Place in the grid of pieces this size, from the terrain's corner.</summary>
    public int X, Z;
    /// <summary>Metres between the points of the full mesh.</summary>
    public float Cell;
    public Vector3 BoundsMin, BoundsMax;
}

public static class TerrainMesher
{
    public const int TileCells = 64;
    /// <summary>Side of a drawn patch in cells: smaller than a tile, so only the ground near the eye is drawn in full.</summary>
    public const int PatchCells = 32;
    /// <summary>Drawings of each patch: through every point, every 2nd, 4th, 8th and 16th.</summary>
    public const int DetailLevels = 5;
    /// <summary>Metres one repeat of the detail texture covers.</summary>
    public const float DetailMetres = 4f;
    const int KindCount = 5;

    public static TerrainMeshes Build(Terrain t, LevelTheme theme)
    {
        var result = new TerrainMeshes();
        int tilesX = (t.CellsX + TileCells - 1) / TileCells, tilesZ = (t.CellsZ + TileCells - 1) / TileCells;
        var tiles = new TileMeshes[tilesX * tilesZ];
        var shade = new Shade(t, theme);
        // Colour and normal of every point, worked out once: the tiles, patches and groups all read them.
        var normals = new Vector3[t.VertsX * (t.CellsZ + 1)];
        var colours = new Color[normals.Length];
        Bands.Run(t.CellsZ + 1, (from, to) =>
        {
            for (int j = from; j < to; j++)
                for (int i = 0; i <= t.CellsX; i++)
                {
                    int v = t.VertexIndex(i, j);
                    normals[v] = shade.Normal(i, j);
                    colours[v] = shade.Colour(i, j, normals[v]);
                }
        });
        var points = new Points(normals, colours);
        Bands.Run(tiles.Length, (from, to) => { for (int k = from; k < to; k++) tiles[k] = BuildTile(t, points, k % tilesX, k / tilesX); });
        // Water is drawn in pieces of 2x2 tiles, each one draw, hidden in the fog on its own.
        var water = new Dictionary<(int, int), List<Mesh>>();
        for (int k = 0; k < tiles.Length; k++)
        {
            var tile = tiles[k];
            foreach (var g in tile.Ground) result.Ground.Add(g);
            if (tile.Water != null)
            {
                var key = (k % tilesX / 2, k / tilesX / 2);
                if (!water.TryGetValue(key, out var list)) water[key] = list = new List<Mesh>();
                list.Add(tile.Water);
            }
            result.Patches.AddRange(tile.Patches);
        }
        foreach (var ((x, z), pieces) in water) result.Water.AddRange(Joined(pieces, $"Water {x},{z}"));
        BuildGroups(t, points, result.Groups);
        BuildSkirt(t, theme, shade, result.Skirt);
        return result;
    }

    /// <summary>Normals and colours of the terrain's points, by <see cref="Terrain.VertexIndex"/>.</summary>
    readonly record struct Points(Vector3[] Normals, Color[] Colours);

    /// <summary>Groups of 2x2 patches, then of 2x2 of those, and so on: <see cref="GroupDepths"/> sizes above a patch.</summary>
    public const int GroupDepths = 3;

    /// <summary>
    /// Far ground is drawn in groups of patches, one mesh each, where all of a group's patches would be drawn at
    /// the same detail: dozens of small draws become a few. A group of depth d is drawn only at detail d + 1 or
    /// coarser, so none has more than a patch's 16x16 quads at its second detail, and each group still falls
    /// to the renderer's culling in pieces small enough to matter.
    /// </summary>
    static void BuildGroups(Terrain t, Points points, List<TerrainPatch> into)
    {
        var wanted = new List<(int Depth, int X, int Z)>();
        for (int depth = 1; depth <= GroupDepths && depth + 1 < DetailLevels; depth++)
        {
            int size = PatchCells << depth;
            for (int z = 0; z * size < t.CellsZ; z++)
                for (int x = 0; x * size < t.CellsX; x++) wanted.Add((depth, x, z));
        }
        var groups = new TerrainPatch[wanted.Count];
        Bands.Run(groups.Length, (from, to) =>
        {
            for (int k = from; k < to; k++)
            {
                var (depth, x, z) = wanted[k];
                int size = PatchCells << depth, x0 = x * size, z0 = z * size;
                int nx = Math.Min(size, t.CellsX - x0), nz = Math.Min(size, t.CellsZ - z0);
                var g = new TerrainPatch { Meshes = new Mesh[DetailLevels], Cell = t.Cell, Depth = depth, X = x, Z = z };
                for (int level = depth + 1; level < DetailLevels; level++)
                    g.Meshes[level] = BuildLod(t, points, x0, z0, nx, nz, 1 << level, $"Terrain group {depth}:{x},{z} step {1 << level}");
                g.BoundsMin = g.Meshes[DetailLevels - 1].BoundsMin;
                g.BoundsMax = g.Meshes[DetailLevels - 1].BoundsMax;
                groups[k] = g;
            }
        });
        into.AddRange(groups);
    }

    sealed class TileMeshes
    {
        public readonly List<(Mesh, SurfaceKind, TerrainCollision)> Ground = new();
        public Mesh? Water;
        public readonly List<TerrainPatch> Patches = new();
    /// <summary>Groups of patches, drawn as one mesh where all their patches are far enough to share a detail.</summary>
    public readonly List<TerrainPatch> Groups = new();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static TileMeshes BuildTile(Terrain t, Points points, int tx, int tz)
    {
        var tile = new TileMeshes();
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int nx = Math.Min(TileCells, t.CellsX - x0), nz = Math.Min(TileCells, t.CellsZ - z0);
        int vx = nx + 1;
        Span<int> counts = stackalloc int[KindCount];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) counts[(int)t.Surfaces[(z0 + j) * t.CellsX + x0 + i]]++;

        // Plain ground no truck comes near collides on a coarser grid: the physics places far fewer triangles.
        bool far = counts[(int)SurfaceKind.Ground] == nx * nz && AllFar(t, x0, z0, nx, nz);
        int tileVerts = vx * (nz + 1);
        var remap = new int[tileVerts];
        var verts = new Vector3[tileVerts];
        var nrm = new Vector3[tileVerts];
        var col = new Color[tileVerts];
        var uvs = new Vector2[tileVerts];
        for (int kind = 0; kind < KindCount; kind++)
        {
            if (counts[kind] == 0) continue;
            Array.Fill(remap, -1);
            int used = 0;
            var idx = new ushort[counts[kind] * 6];
            int n = 0;
            for (int j = 0; j < nz; j++)
                for (int i = 0; i < nx; i++)
                {
                    if ((int)t.Surfaces[(z0 + j) * t.CellsX + x0 + i] != kind) continue;
                    int a = Vertex(j * vx + i), b = Vertex(j * vx + i + 1), c = Vertex((j + 1) * vx + i + 1), d = Vertex((j + 1) * vx + i);
                    // Split along a–c, as Terrain.HeightAt does; both halves face up.
                    idx[n++] = (ushort)a; idx[n++] = (ushort)c; idx[n++] = (ushort)b;
                    idx[n++] = (ushort)a; idx[n++] = (ushort)d; idx[n++] = (ushort)c;
                }
            var mesh = new Mesh($"Terrain {tx},{tz} {(SurfaceKind)kind}")
            {
                Vertices = verts[..used], Normals = nrm[..used], Colors = col[..used], UVs = uvs[..used], Indices = idx,
            };
            mesh.RecalculateBounds();
            tile.Ground.Add((mesh, (SurfaceKind)kind, far ? Coarse(t, x0, z0, nx, nz) : new TerrainCollision(mesh.Vertices, mesh.Indices)));

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            int Vertex(int local)
            {
                if (remap[local] >= 0) return remap[local];
                int li = local % vx, lj = local / vx;
                int gi = x0 + li, gj = z0 + lj;
                float x = gi * t.Cell, z = gj * t.Cell;
                int at = t.VertexIndex(gi, gj);
                verts[used] = new Vector3(x, t.Heights[at], z);
                nrm[used] = points.Normals[at];
                col[used] = points.Colours[at];
                uvs[used] = new Vector2(x, z) * (1f / DetailMetres);
                return remap[local] = used++;
            }
        }
        tile.Water = BuildWater(t, x0, z0, nx, nz, $"Water {tx},{tz}");
        for (int pz = 0; pz < nz; pz += PatchCells)
            for (int px = 0; px < nx; px += PatchCells)
                tile.Patches.Add(BuildPatch(t, points, x0 + px, z0 + pz, Math.Min(PatchCells, nx - px), Math.Min(PatchCells, nz - pz), $"Terrain {tx},{tz} patch {px / PatchCells},{pz / PatchCells}"));
        return tile;
    }

    static TerrainPatch BuildPatch(Terrain t, Points points, int x0, int z0, int nx, int nz, string name)
    {
        var patch = new TerrainPatch { Meshes = new Mesh[DetailLevels], Cell = t.Cell, X = x0 / PatchCells, Z = z0 / PatchCells };
        for (int k = 0; k < DetailLevels; k++)
            patch.Meshes[k] = BuildLod(t, points, x0, z0, nx, nz, 1 << k, $"{name} step {1 << k}");
        patch.BoundsMin = patch.Meshes[0].BoundsMin;
        patch.BoundsMax = patch.Meshes[0].BoundsMax;
        return patch;
    }

    /// <summary>
    /// A patch of ground through every <paramref name="step"/>th point (its last row and column always), with a
    /// skirt hanging from its four edges: where a neighbour is drawn finer or coarser, the skirt fills the sliver
    /// between the two edges. (<paramref name="x0"/>, <paramref name="z0"/>) is the patch's first point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh BuildLod(Terrain t, Points points, int x0, int z0, int nx, int nz, int step, string name)
    {
        var xs = Samples(nx, step);
        var zs = Samples(nz, step);
        int gridVerts = xs.Length * zs.Length;
        int edgeSegments = 2 * (xs.Length - 1) + 2 * (zs.Length - 1);
        var verts = new Vector3[gridVerts + edgeSegments * 4];
        var nrm = new Vector3[verts.Length];
        var col = new Color[verts.Length];
        var uvs = new Vector2[verts.Length];
        var idx = new ushort[(xs.Length - 1) * (zs.Length - 1) * 6 + edgeSegments * 6];
        int v = 0, n = 0;
        float drop = 1f + step * t.Cell * 0.4f;

        void Put(int li, int lj, float lower)
        {
            int gi = x0 + li, gj = z0 + lj;
            float x = gi * t.Cell, z = gj * t.Cell;
            int at = t.VertexIndex(gi, gj);
            verts[v] = new Vector3(x, t.Heights[at] - lower, z);
            nrm[v] = points.Normals[at];
            col[v] = points.Colours[at];
            uvs[v] = new Vector2(x, z) * (1f / DetailMetres);
            v++;
        }

        foreach (int lj in zs)
            foreach (int li in xs) Put(li, lj, 0f);
        for (int b = 0; b + 1 < zs.Length; b++)
            for (int a = 0; a + 1 < xs.Length; a++)
            {
                int p = b * xs.Length + a, q = p + 1, r = p + xs.Length + 1, u = p + xs.Length;
                idx[n++] = (ushort)p; idx[n++] = (ushort)r; idx[n++] = (ushort)q;
                idx[n++] = (ushort)p; idx[n++] = (ushort)u; idx[n++] = (ushort)r;
            }

        void Edge(int[] along, bool alongX, int fixedAt, Vector3 outward)
        {
            for (int k = 0; k + 1 < along.Length; k++)
            {
                int first = v;
                int i0 = alongX ? along[k] : fixedAt, j0 = alongX ? fixedAt : along[k];
                int i1 = alongX ? along[k + 1] : fixedAt, j1 = alongX ? fixedAt : along[k + 1];
                Put(i0, j0, 0f); Put(i1, j1, 0f); Put(i0, j0, drop); Put(i1, j1, drop);
                // Faces the neighbour, whichever way the edge runs.
                var face = Vector3.Cross(verts[first + 1] - verts[first], verts[first + 2] - verts[first]);
                bool keep = Vector3.Dot(face, outward) > 0f;
                ushort a = (ushort)first, b = (ushort)(first + (keep ? 1 : 2)), c = (ushort)(first + (keep ? 2 : 1)), d = (ushort)(first + 3);
                idx[n++] = a; idx[n++] = b; idx[n++] = c;
                // (b, d, c) for the second half keeps the same winding as (a, b, c).
                idx[n++] = b; idx[n++] = d; idx[n++] = c;
            }
        }
        Edge(xs, true, 0, -Vector3.UnitZ);
        Edge(xs, true, nz, Vector3.UnitZ);
        Edge(zs, false, 0, -Vector3.UnitX);
        Edge(zs, false, nx, Vector3.UnitX);

        var mesh = new Mesh(name) { Vertices = verts, Normals = nrm, Colors = col, UVs = uvs, Indices = idx };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The meshes as few as will do: one while their vertices fit 16-bit indices, more where they do not. Each
    /// attribute is kept only when every mesh has it.
    /// </summary>
    internal static List<Mesh> Joined(List<Mesh> pieces, string name)
    {
        var result = new List<Mesh>();
        int from = 0;
        while (from < pieces.Count)
        {
            int to = from, vertices = 0;
            while (to < pieces.Count && (to == from || vertices + pieces[to].VertexCount <= Mesh.MaxVertices)) vertices += pieces[to++].VertexCount;
            result.Add(to - from == 1 ? pieces[from] : Join(pieces.GetRange(from, to - from), result.Count == 0 && to == pieces.Count ? name : $"{name} {result.Count}"));
            from = to;
        }
        return result;
    }

    static Mesh Join(List<Mesh> pieces, string name)
    {
        int n = pieces.Sum(m => m.VertexCount), ic = pieces.Sum(m => m.Indices.Length);
        bool normals = pieces.All(m => m.Normals.Length == m.VertexCount), uvs = pieces.All(m => m.UVs.Length == m.VertexCount);
        bool colours = pieces.All(m => m.Colors.Length == m.VertexCount);
        var verts = new Vector3[n];
        var nrm = normals ? new Vector3[n] : Array.Empty<Vector3>();
        var uv = uvs ? new Vector2[n] : Array.Empty<Vector2>();
        var col = colours ? new Color[n] : Array.Empty<Color>();
        var idx = new ushort[ic];
        int v = 0, k = 0;
        foreach (var m in pieces)
        {
            m.Vertices.CopyTo(verts, v);
            if (normals) m.Normals.CopyTo(nrm, v);
            if (uvs) m.UVs.CopyTo(uv, v);
            if (colours) m.Colors.CopyTo(col, v);
            foreach (var i in m.Indices) idx[k++] = (ushort)(i + v);
            v += m.VertexCount;
        }
        var mesh = new Mesh(name) { Vertices = verts, Normals = nrm, UVs = uv, Colors = col, Indices = idx };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Metres between the points of a coarse collider.</summary>
    public const float CoarseMetres = 3f;

    static bool AllFar(Terrain t, int x0, int z0, int nx, int nz)
    {
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                if (t.TrackDistance[t.VertexIndex(x0 + i, z0 + j)] < Terrain.FarFromTrack - 0.01f) return false;
        return true;
    }

    /// <summary>The tile's ground sampled every few cells (its last row and column always), split like the fine grid.</summary>
    static TerrainCollision Coarse(Terrain t, int x0, int z0, int nx, int nz)
    {
        int step = Math.Max(1, (int)MathF.Round(CoarseMetres / t.Cell));
        var xs = Samples(nx, step);
        var zs = Samples(nz, step);
        var verts = new Vector3[xs.Length * zs.Length];
        for (int b = 0; b < zs.Length; b++)
            for (int a = 0; a < xs.Length; a++)
            {
                int gi = x0 + xs[a], gj = z0 + zs[b];
                verts[b * xs.Length + a] = new Vector3(gi * t.Cell, t.Heights[t.VertexIndex(gi, gj)], gj * t.Cell);
            }
        var idx = new ushort[(xs.Length - 1) * (zs.Length - 1) * 6];
        int n = 0;
        for (int b = 0; b + 1 < zs.Length; b++)
            for (int a = 0; a + 1 < xs.Length; a++)
            {
                int p = b * xs.Length + a, q = p + 1, r = p + xs.Length + 1, u = p + xs.Length;
                idx[n++] = (ushort)p; idx[n++] = (ushort)r; idx[n++] = (ushort)q;
                idx[n++] = (ushort)p; idx[n++] = (ushort)u; idx[n++] = (ushort)r;
            }
        return new TerrainCollision(verts, idx);
    }

    static int[] Samples(int cells, int step)
    {
        int count = (cells + step - 1) / step + 1;
        var s = new int[count];
        for (int k = 0; k < count; k++) s[k] = Math.Min(k * step, cells);
        return s;
    }

    /// <summary>
    /// Flat quads over the tile's water cells and one cell around them, so the edge tucks under the bank. Cells of
    /// one level side by side make one quad: the same surface in a tenth of the triangles, which a software
    /// renderer sets up one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh? BuildWater(Terrain t, int x0, int z0, int nx, int nz, string name)
    {
        var levels = t.WaterLevel;
        if (levels == null) return null;
        var cellLevel = new float[nx * nz];
        int cells = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int gi = x0 + i, gj = z0 + j;
                float level = float.NaN;
                for (int dj = -1; dj <= 1 && float.IsNaN(level); dj++)
                    for (int di = -1; di <= 1; di++)
                    {
                        int ci = gi + di, cj = gj + dj;
                        if (ci < 0 || cj < 0 || ci >= t.CellsX || cj >= t.CellsZ) continue;
                        float l = levels[cj * t.CellsX + ci];
                        if (!float.IsNaN(l)) { level = l; break; }
                    }
                cellLevel[j * nx + i] = level;
                if (!float.IsNaN(level)) cells++;
            }
        if (cells == 0) return null;
        var rects = WaterRects(cellLevel, nx, nz);
        var verts = new Vector3[rects.Count * 4];
        var normals = new Vector3[rects.Count * 4];
        var uvs = new Vector2[rects.Count * 4];
        var idx = new ushort[rects.Count * 6];
        int v = 0, n = 0;
        float e = t.Cell;
        foreach (var (i, j, w, h) in rects)
        {
            float level = cellLevel[j * nx + i];
            float x = (x0 + i) * e, z = (z0 + j) * e, x1 = (x0 + i + w) * e, z1 = (z0 + j + h) * e;
            verts[v] = new Vector3(x, level, z); verts[v + 1] = new Vector3(x1, level, z);
            verts[v + 2] = new Vector3(x1, level, z1); verts[v + 3] = new Vector3(x, level, z1);
            for (int k = 0; k < 4; k++)
            {
                normals[v + k] = Vector3.UnitY;
                uvs[v + k] = new Vector2(verts[v + k].X, verts[v + k].Z) * (1f / 6f);
            }
            idx[n++] = (ushort)v; idx[n++] = (ushort)(v + 2); idx[n++] = (ushort)(v + 1);
            idx[n++] = (ushort)v; idx[n++] = (ushort)(v + 3); idx[n++] = (ushort)(v + 2);
            v += 4;
        }
        var mesh = new Mesh(name) { Vertices = verts, Normals = normals, UVs = uvs, Indices = idx };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Covers the cells that hold a level (not NaN) with rectangles of one level each, none overlapping: a run
    /// along x from each cell not yet covered, grown along z while the whole run below has its level.
    /// </summary>
    internal static List<(int X, int Z, int Width, int Depth)> WaterRects(float[] cellLevel, int nx, int nz)
    {
        var rects = new List<(int, int, int, int)>();
        var covered = new bool[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float level = cellLevel[j * nx + i];
                if (covered[j * nx + i] || float.IsNaN(level)) continue;
                int w = 1;
                while (i + w < nx && !covered[j * nx + i + w] && cellLevel[j * nx + i + w] == level) w++;
                int h = 1;
                while (j + h < nz && RowHolds(cellLevel, covered, nx, i, j + h, w, level)) h++;
                for (int dj = 0; dj < h; dj++)
                    for (int di = 0; di < w; di++) covered[(j + dj) * nx + i + di] = true;
                rects.Add((i, j, w, h));
            }
        return rects;
    }

    static bool RowHolds(float[] cellLevel, bool[] covered, int nx, int i, int j, int w, float level)
    {
        for (int di = 0; di < w; di++)
            if (covered[j * nx + i + di] || cellLevel[j * nx + i + di] != level) return false;
        return true;
    }

    /// <summary>
    /// Rings of land from the terrain's edge out to the horizon, rising into distant hills, so the world does not
    /// stop at a cliff. Rays from the terrain's middle through its edge keep the rings from crossing. Each side
    /// is a piece of its own, so the renderer leaves out the sides behind the camera, and the far rings, which
    /// the fog mostly hides, take a point every fourth step.
    /// </summary>
    static void BuildSkirt(Terrain t, LevelTheme theme, Shade shade, List<Mesh> into)
    {
        float sx = t.SizeX, sz = t.SizeZ;
        var corners = new[] { new Vector2(0, 0), new Vector2(sx, 0), new Vector2(sx, sz), new Vector2(0, sz) };
        float farHills = MathF.Max(25f, t.Level.Terrain.Hills * 3f) * (theme.Name is "alpine" or "canyon" ? 2.2f : theme.Name is "desert" or "swamp" ? 0.6f : 1f);
        for (int side = 0; side < 4; side++)
        {
            var from = corners[side];
            var to = corners[(side + 1) % 4];
            int coarse = Segments(from, to, SkirtStep * 4f);
            // A side's near and far rings are one draw: the far ones reach the horizon, so whenever the near
            // rings are in view the far ones are too.
            var near = SkirtPiece(t, shade, farHills, from, to, NearRings, Segments(from, to, SkirtStep), coarse, $"Terrain skirt {side} near");
            var far = SkirtPiece(t, shade, farHills, from, to, FarRings, coarse, 0, $"Terrain skirt {side} far");
            into.AddRange(Joined(new List<Mesh> { near, far }, $"Terrain skirt {side}"));
        }
    }

    const float SkirtStep = 8f;
    static readonly float[] NearRings = { 0f, 12f, 40f, 100f };
    static readonly float[] FarRings = { 100f, 220f, 450f, 900f, 1800f };

    static int Segments(Vector2 from, Vector2 to, float step) => Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / step - 1e-3f));

    /// <summary>
    /// The rings of one side of the skirt, from corner <paramref name="from"/> to corner <paramref name="to"/>. When
    /// <paramref name="outerSegments"/> is set, the outermost ring lies on the edges of a ring of that many
    /// segments, so the coarser piece beyond meets it without cracks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh SkirtPiece(Terrain t, Shade shade, float farHills, Vector2 from, Vector2 to, float[] rings, int segments, int outerSegments, string name)
    {
        var center = new Vector2(t.SizeX, t.SizeZ) * 0.5f;
        int n = segments + 1;
        var verts = new Vector3[n * rings.Length];
        var cols = new Color[verts.Length];
        var uvs = new Vector2[verts.Length];
        var noise = t.Noise;
        for (int r = 0; r < rings.Length; r++)
            for (int k = 0; k < n; k++)
            {
                float u = k / (float)segments;
                var p = Vector2.Lerp(from, to, u);
                float far = Terrain.SmoothStep(0f, 500f, rings[r]);
                int v = r * n + k;
                if (outerSegments > 0 && r == rings.Length - 1)
                {
                    float f = u * outerSegments;
                    int j = Math.Min((int)f, outerSegments - 1);
                    var a = SkirtPoint(Vector2.Lerp(from, to, j / (float)outerSegments), rings[r]);
                    var b = SkirtPoint(Vector2.Lerp(from, to, (j + 1) / (float)outerSegments), rings[r]);
                    verts[v] = Vector3.Lerp(a, b, f - j);
                }
                else verts[v] = SkirtPoint(p, rings[r]);
                float h = verts[v].Y;
                var q = new Vector2(verts[v].X, verts[v].Z);
                // The edge ring takes the colour of the terrain's edge; the far land has its own, smooth one.
                var near = shade.Colour(Math.Clamp((int)MathF.Round(p.X / t.Cell), 0, t.CellsX), Math.Clamp((int)MathF.Round(p.Y / t.Cell), 0, t.CellsZ), Vector3.UnitY);
                cols[v] = rings[r] == 0f ? near : rings[r] <= 12f ? Colours.Mix(near, shade.Distant(h, far), 0.5f) : shade.Distant(h, far);
                uvs[v] = q * (1f / DetailMetres);
            }
        var idx = new ushort[segments * (rings.Length - 1) * 6];
        int m = 0;
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * n + k, b = r * n + k + 1, c = (r + 1) * n + k + 1, d = (r + 1) * n + k;
                // With the rings running outwards, (a, b, c) and (a, c, d) face up.
                idx[m++] = (ushort)a; idx[m++] = (ushort)b; idx[m++] = (ushort)c;
                idx[m++] = (ushort)a; idx[m++] = (ushort)c; idx[m++] = (ushort)d;
            }
        var mesh = new Mesh(name) { Vertices = verts, Colors = cols, UVs = uvs, Indices = idx };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;

        Vector3 SkirtPoint(Vector2 p, float ring)
        {
            var q = p + Vector2.Normalize(p - center) * ring;
            float edgeHeight = t.HeightAt(p.X, p.Y);
            float far = Terrain.SmoothStep(0f, 500f, ring);
            float hills = farHills * (0.55f + 0.45f * noise.Fbm(q.X / 420f + 30f, q.Y / 420f - 70f, 3)) * far;
            return new Vector3(q.X, ring == 0f ? edgeHeight - 0.05f : edgeHeight * (1f - far) + hills, q.Y);
        }
    }

    /// <summary>The colours of the ground: grass by height, stone on steep slopes, dirt on the track, the surfaces.</summary>
    sealed class Shade
    {
        readonly Terrain t;
        readonly LevelTheme theme;
        readonly float minH, maxH, half;
        readonly Noise noise;

        public Shade(Terrain t, LevelTheme theme)
        {
            this.t = t;
            this.theme = theme;
            noise = t.Noise;
            minH = t.MinHeight;
            maxH = t.MaxHeight;
            half = t.Level.Track.Width * 0.5f;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Vector3 Normal(int i, int j)
        {
            int x0 = Math.Max(0, i - 1), x1 = Math.Min(t.CellsX, i + 1);
            int z0 = Math.Max(0, j - 1), z1 = Math.Min(t.CellsZ, j + 1);
            float dx = (t.Heights[t.VertexIndex(x1, j)] - t.Heights[t.VertexIndex(x0, j)]) / ((x1 - x0) * t.Cell);
            float dz = (t.Heights[t.VertexIndex(i, z1)] - t.Heights[t.VertexIndex(i, z0)]) / ((z1 - z0) * t.Cell);
            return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Color Colour(int i, int j, Vector3 normal)
        {
            float x = i * t.Cell, z = j * t.Cell;
            float h = t.Heights[t.VertexIndex(i, j)];
            float patch = noise.At(x / 37f + 11f, z / 37f - 5f) * 0.5f + 0.5f;
            var c = Colours.Mix(theme.GrassLow, theme.GrassHigh, patch * 0.7f + HeightShare(h) * 0.5f);
            if (maxH - minH > 12f) c = Colours.Mix(c, theme.Peak, Terrain.SmoothStep(0.72f, 0.92f, HeightShare(h)));

            float d = t.TrackDistance[t.VertexIndex(i, j)];
            float edgeWobble = noise.At(x / 5f, z / 5f) * 0.9f;
            float dirt = 1f - Terrain.SmoothStep(half - 0.6f, half + 1.4f, d + edgeWobble);
            if (dirt > 0f)
            {
                var track = Colours.Mix(theme.Dirt, Colours.Times(theme.Dirt, 0.82f), noise.At(x / 2.2f, z / 2.2f) * 0.5f + 0.5f);
                // A strip of grass survives between the wheel tracks.
                float crown = (1f - Terrain.SmoothStep(0.25f, 0.75f, d)) * 0.35f;
                c = Colours.Mix(c, Colours.Mix(track, c, crown), dirt);
            }

            float steep = Terrain.SmoothStep(0.16f, 0.4f, 1f - normal.Y);
            if (steep > 0f) c = Colours.Mix(c, theme.Rock, steep);

            c = MixSurfaces(i, j, c, x, z);
            float grain = 0.93f + 0.14f * noise.At(x / 7f - 20f, z / 7f + 9f);
            return Colours.Times(c, grain);
        }

        float HeightShare(float h) => maxH - minH < 1e-3f ? 0f : (h - minH) / (maxH - minH);

        /// <summary>Blends the colours of the up to four cells around a vertex, so surface edges are soft.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        Color MixSurfaces(int i, int j, Color ground, float x, float z)
        {
            int r = 0, g = 0, b = 0, n = 0;
            bool special = false;
            for (int dj = -1; dj <= 0; dj++)
                for (int di = -1; di <= 0; di++)
                {
                    int ci = i + di, cj = j + dj;
                    if (ci < 0 || cj < 0 || ci >= t.CellsX || cj >= t.CellsZ) continue;
                    var kind = t.Surfaces[cj * t.CellsX + ci];
                    var c = kind switch
                    {
                        SurfaceKind.Sand => Colours.Mix(theme.Sand, Colours.Times(theme.Sand, 0.9f), noise.At(x / 3f, z / 3f) * 0.5f + 0.5f),
                        SurfaceKind.Mud => Colours.Mix(theme.Mud, Colours.Times(theme.Mud, 1.25f), noise.At(x / 1.7f, z / 1.7f) * 0.5f + 0.5f),
                        SurfaceKind.Water => Colours.Mix(theme.Bed, Colours.Times(theme.Bed, 0.7f), noise.At(x / 1.3f, z / 1.3f) * 0.5f + 0.5f),
                        SurfaceKind.Gravel => Colours.Mix(theme.Gravel, Colours.Times(theme.Gravel, 0.78f), noise.At(x / 0.9f, z / 0.9f) * 0.5f + 0.5f),
                        _ => ground,
                    };
                    if (kind != SurfaceKind.Ground) special = true;
                    r += c.R; g += c.G; b += c.B; n++;
                }
            if (!special || n == 0) return ground;
            return new Color((byte)(r / n), (byte)(g / n), (byte)(b / n));
        }

        /// <summary>Colour of the far land: the level's grass, paler up high where the theme has peaks.</summary>
        public Color Distant(float h, float far)
        {
            var c = Colours.Mix(theme.GrassLow, theme.GrassHigh, 0.5f);
            if (theme.Name is "alpine") c = Colours.Mix(c, theme.Peak, Terrain.SmoothStep(60f, 140f, h));
            else if (theme.Name is "canyon" or "desert") c = Colours.Mix(c, theme.Rock, far * 0.6f);
            return Colours.Times(c, 1f - 0.15f * far);
        }
    }

    /// <summary>A soft greyish noise that repeats without seams; the vertex colours carry the hue.</summary>
    public static Texture2D DetailTexture()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "ground detail") { Repeat = true, Smooth = true };
        var rng = new Rng(77);
        var coarse = new float[16 * 16];
        var mid = new float[32 * 32];
        for (int i = 0; i < coarse.Length; i++) coarse[i] = rng.Float();
        for (int i = 0; i < mid.Length; i++) mid[i] = rng.Float();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0.5f * Periodic(coarse, 16, x / 8f, y / 8f) + 0.3f * Periodic(mid, 32, x / 4f, y / 4f) + 0.2f * rng.Float();
                byte g = (byte)(196 + v * 59);
                tex.SetPixel(x, y, new Color(g, g, g));
            }
        return tex;
    }

    static float Periodic(float[] grid, int n, float x, float y)
    {
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float G(int i, int j) => grid[((j % n + n) % n) * n + ((i % n + n) % n)];
        float a = G(x0, y0) + (G(x0 + 1, y0) - G(x0, y0)) * fx;
        float b = G(x0, y0 + 1) + (G(x0 + 1, y0 + 1) - G(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
