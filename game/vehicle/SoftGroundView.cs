using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.World;

namespace TruckGame.Vehicle;

/// <summary>
/// Draws the ruts of the soft ground as they form. Where a tyre has pressed, the tiles round it are drawn from
/// the soil field in chunks of <see cref="SoftGroundMesh"/>, and the terrain's two finest meshes under them are
/// let down out of sight; only the vertices of the cells that changed are written again. A chunk shows while the
/// terrain patch under it is drawn at one of those two details (the low quality level draws the near ground at
/// the second); farther off the terrain's coarser meshes cover it (a rut is not seen from there). Chunk meshes come from a pool made with the level: when it runs short the chunk
/// farthest from the eye gives its mesh up, and takes one again when the eye comes back (the field keeps the
/// ruts all the while).
/// </summary>
public sealed class SoftGroundView
{
    /// <summary>How far the terrain's own mesh is let down under a drawn tile, m: deeper than any rut.</summary>
    public const float HideDepth = 1.2f;
    /// <summary>A chain's cross link is drawn this much deeper than the tread round it, m.</summary>
    public const float LinkDepth = 0.025f;
    /// <summary>Most chunk meshes a level keeps.</summary>
    public const int MaxChunks = 40;
    /// <summary>Most changed tiles written in one frame; the rest wait for the next.</summary>
    const int TilesPerFrame = 24;
    /// <summary>Frames between looks for kept ruts near the eye that have no mesh.</summary>
    const int RevisitInterval = 30;
    /// <summary>Ruts this near the eye (m) are given a chunk mesh again.</summary>
    const float RevisitRadius = 45f;

    readonly SoilField field;
    readonly Terrain terrain;
    readonly TerrainLod lod;
    readonly Func<float, float, Soil?> soilAt;
    readonly Transform parent;
    readonly int chunksX, chunksZ;
    readonly bool[] tileShown;
    readonly int[] chunkSlot;
    readonly bool[] sunk, sunkCoarse;
    readonly Slot[] slots;
    int slotsUsed, revisit;
    readonly int[] dirty = new int[TilesPerFrame];
    readonly float[] sinkScratch = new float[(SoilField.TileCells + 3) * (SoilField.TileCells + 3)];
    readonly Action onRefreshed;

    sealed class Slot
    {
        public required SoftGroundMesh Mesh;
        public required MeshRenderer Renderer;
        public int Chunk = -1, Patch = -1;
        public bool Changed;
        public Mesh? Terrain;
        public int FirstX, FirstZ, CellsX, CellsZ;
    }

    public SoftGroundView(SoilField field, Terrain terrain, TerrainLod lod, Func<float, float, Soil?> soilAt, Transform parent)
    {
        this.field = field;
        this.terrain = terrain;
        this.lod = lod;
        this.soilAt = soilAt;
        this.parent = parent;
        chunksX = (field.TilesX + SoftGroundMesh.ChunkTiles - 1) / SoftGroundMesh.ChunkTiles;
        chunksZ = (field.TilesZ + SoftGroundMesh.ChunkTiles - 1) / SoftGroundMesh.ChunkTiles;
        tileShown = new bool[field.TilesX * field.TilesZ];
        chunkSlot = new int[chunksX * chunksZ];
        Array.Fill(chunkSlot, -1);
        sunk = new bool[terrain.VertsX * terrain.VertsZ];
        sunkCoarse = new bool[terrain.VertsX * terrain.VertsZ];
        slots = new Slot[Math.Min(MaxChunks, SoftChunks())];
        var material = lod.GroundMaterial ?? new Material(Color.White);
        for (int i = 0; i < slots.Length; i++)
        {
            var go = new GameObject("Soft Ground " + i, parent);
            var mesh = new SoftGroundMesh("Soft Ground " + i);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Mesh;
            r.Material = material;
            r.Enabled = false;
            slots[i] = new Slot { Mesh = mesh, Renderer = r };
        }
        onRefreshed = ShowByDetail;
        lod.Refreshed += onRefreshed;
    }

    public int ChunkCount => slotsUsed;
    public int PoolSize => slots.Length;

    /// <summary>Bytes the view keeps: its chunk meshes and its flags.</summary>
    public long Bytes => slots.Length * (long)(SoftGroundMesh.Tiles * SoftGroundMesh.TileVerts * 36 + SoftGroundMesh.Tiles * SoftGroundMesh.TileIndices * 2)
        + tileShown.Length + chunkSlot.Length * 4L + sunk.Length * 2L;

    public void Detach() => lod.Refreshed -= onRefreshed;

    /// <summary>Chunks with any soft ground in them: no more chunk meshes than that are ever needed.</summary>
    int SoftChunks()
    {
        int count = 0;
        float size = field.TileSize * SoftGroundMesh.ChunkTiles;
        for (int cz = 0; cz < chunksZ; cz++)
            for (int cx = 0; cx < chunksX; cx++)
            {
                bool soft = false;
                for (float z = cz * size + terrain.Cell * 0.5f; z < (cz + 1) * size && !soft; z += terrain.Cell)
                    for (float x = cx * size + terrain.Cell * 0.5f; x < (cx + 1) * size && !soft; x += terrain.Cell)
                        soft = soilAt(x, z) != null;
                if (soft) count++;
            }
        return Math.Max(1, count);
    }

    /// <summary>Once a frame: the tiles that changed are written again, and ruts near the eye get a mesh.</summary>
    public void Update()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Refresh();
        LastUpdateMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Wall time of the last <see cref="Update"/>, ms.</summary>
    public double LastUpdateMilliseconds { get; private set; }

    void Refresh()
    {
        if (slots.Length == 0) return;
        // A burst bigger than a frame's share waits for the next frame.
        int n = field.TakeDirty(dirty);
        for (int k = 0; k < n; k++) Changed(dirty[k]);
        if (--revisit <= 0)
        {
            revisit = RevisitInterval;
            Revisit();
        }
        for (int i = 0; i < slotsUsed; i++)
        {
            var slot = slots[i];
            if (!slot.Changed) continue;
            slot.Changed = false;
            slot.Mesh.Changed();
        }
    }

    void Changed(int tile)
    {
        int tx = tile % field.TilesX, tz = tile / field.TilesX;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++) Show(tx + dx, tz + dz);
        if (!tileShown[tile]) return;
        // The tile itself, and the edge its neighbours share with it (a corner's height is the mean of the cells round it).
        Write(tx, tz, 0, SoilField.TileCells, 0, SoilField.TileCells);
        const int last = SoilField.TileCells;
        Write(tx - 1, tz, last, last, 0, last);
        Write(tx + 1, tz, 0, 0, 0, last);
        Write(tx, tz - 1, 0, last, last, last);
        Write(tx, tz + 1, 0, last, 0, 0);
        Write(tx - 1, tz - 1, last, last, last, last);
        Write(tx + 1, tz - 1, 0, 0, last, last);
        Write(tx - 1, tz + 1, last, last, 0, 0);
        Write(tx + 1, tz + 1, 0, 0, 0, 0);
    }

    /// <summary>Starts drawing a tile: its chunk takes a mesh if it has none, and the terrain under it goes down.</summary>
    void Show(int tx, int tz)
    {
        if ((uint)tx >= (uint)field.TilesX || (uint)tz >= (uint)field.TilesZ) return;
        int tile = tz * field.TilesX + tx;
        if (tileShown[tile]) return;
        int chunk = (tz / SoftGroundMesh.ChunkTiles) * chunksX + tx / SoftGroundMesh.ChunkTiles;
        int s = chunkSlot[chunk];
        if (s < 0) s = TakeSlot(chunk);
        if (s < 0) return;
        var slot = slots[s];
        tileShown[tile] = true;
        slot.Mesh.Add(Local(tx, tz));
        Write(tx, tz, 0, SoilField.TileCells, 0, SoilField.TileCells);
        SinkTerrainUnder(tx, tz);
    }

    static int Local(int tx, int tz) => (tz % SoftGroundMesh.ChunkTiles) * SoftGroundMesh.ChunkTiles + tx % SoftGroundMesh.ChunkTiles;

    /// <summary>A mesh for a chunk: a free one, or the one farthest from the eye, given up.</summary>
    int TakeSlot(int chunk)
    {
        int s;
        if (slotsUsed < slots.Length) s = slotsUsed++;
        else
        {
            var eye = Camera.Main?.Transform.Position ?? ChunkCentre(chunk);
            s = -1;
            float far = -1f;
            for (int i = 0; i < slots.Length; i++)
            {
                float d = Vector3.DistanceSquared(eye, ChunkCentre(slots[i].Chunk));
                if (d > far) { far = d; s = i; }
            }
            if (s < 0) return -1;
            Release(slots[s]);
        }
        var slot = slots[s];
        slot.Chunk = chunk;
        chunkSlot[chunk] = s;
        var corner = ChunkCorner(chunk);
        slot.Mesh.Reset(new Vector3(corner.X, terrain.HeightAt(corner.X, corner.Y), corner.Y));
        var centre = ChunkCentre(chunk);
        slot.Patch = lod.PatchAt(centre.X, centre.Z);
        slot.Terrain = slot.Patch >= 0 ? lod.FullDetail(slot.Patch, out slot.FirstX, out slot.FirstZ, out slot.CellsX, out slot.CellsZ) : null;
        slot.Renderer.Enabled = slot.Patch >= 0 && DrawnUnder(slot.Patch);
        return s;
    }

    /// <summary>A chunk stops being drawn: its tiles are off and the terrain under them comes back up.</summary>
    void Release(Slot slot)
    {
        int chunk = slot.Chunk;
        if (chunk < 0) return;
        chunkSlot[chunk] = -1;
        int cx = chunk % chunksX, cz = chunk / chunksX;
        for (int lz = 0; lz < SoftGroundMesh.ChunkTiles; lz++)
            for (int lx = 0; lx < SoftGroundMesh.ChunkTiles; lx++)
            {
                int tx = cx * SoftGroundMesh.ChunkTiles + lx, tz = cz * SoftGroundMesh.ChunkTiles + lz;
                if (tx >= field.TilesX || tz >= field.TilesZ) continue;
                int tile = tz * field.TilesX + tx;
                if (!tileShown[tile]) continue;
                tileShown[tile] = false;
                RaiseTerrainUnder(tx, tz);
            }
        slot.Mesh.Clear();
        slot.Renderer.Enabled = false;
        slot.Chunk = -1;
        slot.Changed = true;
    }

    Vector2 ChunkCorner(int chunk)
    {
        float size = field.TileSize * SoftGroundMesh.ChunkTiles;
        return new Vector2(chunk % chunksX * size, chunk / chunksX * size);
    }

    Vector3 ChunkCentre(int chunk)
    {
        float half = field.TileSize * SoftGroundMesh.ChunkTiles * 0.5f;
        var c = ChunkCorner(chunk) + new Vector2(half);
        return new Vector3(c.X, terrain.HeightAt(c.X, c.Y), c.Y);
    }

    /// <summary>The terrain patch is drawn at a detail whose mesh is let down under drawn tiles.</summary>
    bool DrawnUnder(int patch)
    {
        int level = lod.ShownLevel(patch);
        return level == 0 || level == 1;
    }

    /// <summary>Chunks are drawn while the terrain patch under them is drawn at one of its two finest details.</summary>
    void ShowByDetail()
    {
        for (int i = 0; i < slotsUsed; i++)
        {
            var slot = slots[i];
            bool show = slot.Chunk >= 0 && slot.Patch >= 0 && DrawnUnder(slot.Patch);
            if (slot.Renderer.Enabled != show) slot.Renderer.Enabled = show;
        }
    }

    /// <summary>Kept ruts near the eye whose chunk gave its mesh up are drawn again.</summary>
    void Revisit()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        int reach = (int)MathF.Ceiling(RevisitRadius / field.TileSize);
        int ex = (int)(eye.X / field.TileSize), ez = (int)(eye.Z / field.TileSize);
        for (int tz = Math.Max(0, ez - reach); tz <= Math.Min(field.TilesZ - 1, ez + reach); tz++)
            for (int tx = Math.Max(0, ex - reach); tx <= Math.Min(field.TilesX - 1, ex + reach); tx++)
            {
                int tile = tz * field.TilesX + tx;
                if (field.HasTile(tx, tz) && !tileShown[tile]) Changed(tile);
            }
    }

    // ---- the tiles' vertices ----

    /// <summary>Writes vertices (i0..i1, j0..j1) of a tile from the field, if the tile is drawn.</summary>
    void Write(int tx, int tz, int i0, int i1, int j0, int j1)
    {
        if ((uint)tx >= (uint)field.TilesX || (uint)tz >= (uint)field.TilesZ) return;
        int tile = tz * field.TilesX + tx;
        if (!tileShown[tile]) return;
        var slot = slots[chunkSlot[(tz / SoftGroundMesh.ChunkTiles) * chunksX + tx / SoftGroundMesh.ChunkTiles]];
        int local = Local(tx, tz);
        int gi0 = tx * SoilField.TileCells, gj0 = tz * SoilField.TileCells;
        // Corner sinkages over the range and one corner round it, for the normals.
        int w = i1 - i0 + 3;
        for (int j = j0 - 1; j <= j1 + 1; j++)
            for (int i = i0 - 1; i <= i1 + 1; i++)
                sinkScratch[(j - j0 + 1) * w + (i - i0 + 1)] = CornerSink(gi0 + i, gj0 + j);
        float cell = field.Cell;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int gi = gi0 + i, gj = gj0 + j;
                float x = gi * cell, z = gj * cell;
                float s = sinkScratch[(j - j0 + 1) * w + (i - i0 + 1)];
                byte print = CornerPrint(gi, gj);
                float link = (print & SoilField.PrintLink) != 0 && s > 0.02f ? LinkDepth : 0f;
                float y = terrain.HeightAt(x, z) + SoftGroundMesh.Lift - s - link;
                var tn = terrain.NormalAt(x, z);
                float sx = (sinkScratch[(j - j0 + 1) * w + (i - i0 + 2)] - sinkScratch[(j - j0 + 1) * w + (i - i0)]) / (2f * cell);
                float sz = (sinkScratch[(j - j0 + 2) * w + (i - i0 + 1)] - sinkScratch[(j - j0) * w + (i - i0 + 1)]) / (2f * cell);
                // The terrain's slope plus the rut's: h = ground − sinkage.
                var normal = Vector3.Normalize(new Vector3(tn.X / tn.Y + sx, 1f, tn.Z / tn.Y + sz));
                slot.Mesh.Set(local, i, j, new Vector3(x, y, z), normal, Shade(slot, x, z, s, print), TerrainMesher.DetailMetres);
            }
        slot.Changed = true;
    }

    /// <summary>Sinkage at a cell corner: the mean of the cells round it.</summary>
    float CornerSink(int gi, int gj) =>
        0.25f * (field.SinkAt(gi - 1, gj - 1) + field.SinkAt(gi, gj - 1) + field.SinkAt(gi - 1, gj) + field.SinkAt(gi, gj));

    byte CornerPrint(int gi, int gj) =>
        (byte)(field.PrintAt(gi - 1, gj - 1) | field.PrintAt(gi, gj - 1) | field.PrintAt(gi - 1, gj) | field.PrintAt(gi, gj));

    /// <summary>
    /// The terrain's own colour there, darker and wetter the deeper the rut, with a chain's links darker still;
    /// a berm of loosened soil is a shade lighter.
    /// </summary>
    Color Shade(Slot slot, float x, float z, float sink, byte print)
    {
        var ground = TerrainColour(slot, x, z);
        if (print == 0 && sink >= -0.005f) return ground;
        if (sink < 0f) return Color.Lerp(ground, new Color(255, 250, 240), MathF.Min(0.15f, -sink * 2f));
        var soil = soilAt(x, z);
        float dark = (soil?.RutDarkening ?? 0.2f) * (0.4f + 0.6f * MathF.Min(1f, sink / 0.25f));
        if ((print & SoilField.PrintLink) != 0) dark = MathF.Min(0.9f, dark + 0.25f);
        // Wet soil goes darker and a touch cooler.
        var wet = new Color((byte)(ground.R * 0.32f), (byte)(ground.G * 0.3f), (byte)(ground.B * 0.34f + 8f), ground.A);
        return Color.Lerp(ground, wet, dark);
    }

    /// <summary>The full-detail terrain's vertex colour at (x, z), between its four corners.</summary>
    Color TerrainColour(Slot slot, float x, float z)
    {
        var mesh = slot.Terrain;
        if (mesh == null || mesh.Colors.Length == 0) return new Color(128, 112, 90);
        float fx = x / terrain.Cell, fz = z / terrain.Cell;
        int ti = Math.Clamp((int)fx, slot.FirstX, slot.FirstX + slot.CellsX - 1), tj = Math.Clamp((int)fz, slot.FirstZ, slot.FirstZ + slot.CellsZ - 1);
        float u = Math.Clamp(fx - ti, 0f, 1f), v = Math.Clamp(fz - tj, 0f, 1f);
        int row = slot.CellsX + 1;
        int a = (tj - slot.FirstZ) * row + ti - slot.FirstX;
        if (a < 0 || a + row + 1 >= mesh.Colors.Length) return new Color(128, 112, 90);
        var bottom = Color.Lerp(mesh.Colors[a], mesh.Colors[a + 1], u);
        var top = Color.Lerp(mesh.Colors[a + row], mesh.Colors[a + row + 1], u);
        return Color.Lerp(bottom, top, v);
    }

    // ---- the terrain's mesh under drawn tiles ----

    /// <summary>
    /// Lets down each terrain vertex of a tile whose four cells round it are all drawn, in the full-detail mesh;
    /// and each tile corner whose four tiles round it are drawn, in the mesh through every second point (its
    /// cells are the tiles).
    /// </summary>
    void SinkTerrainUnder(int tx, int tz)
    {
        int per = SoftGround.TileTerrainCells;
        // Only the tile's own vertices can have become surrounded by drawn ground.
        for (int vj = tz * per; vj <= (tz + 1) * per; vj++)
            for (int vi = tx * per; vi <= (tx + 1) * per; vi++)
            {
                if (vi >= terrain.VertsX || vj >= terrain.VertsZ) continue;
                int at = vj * terrain.VertsX + vi;
                if (!sunk[at] && AllDrawn(vi, vj))
                {
                    sunk[at] = true;
                    MoveTerrainVertex(vi, vj, -HideDepth, 0);
                }
                if (!sunkCoarse[at] && vi % per == 0 && vj % per == 0 && CornerDrawn(vi / per, vj / per))
                {
                    sunkCoarse[at] = true;
                    MoveTerrainVertex(vi, vj, -HideDepth, 1);
                }
            }
    }

    void RaiseTerrainUnder(int tx, int tz)
    {
        int per = SoftGround.TileTerrainCells;
        for (int vj = tz * per; vj <= (tz + 1) * per; vj++)
            for (int vi = tx * per; vi <= (tx + 1) * per; vi++)
            {
                if (vi >= terrain.VertsX || vj >= terrain.VertsZ) continue;
                int at = vj * terrain.VertsX + vi;
                if (sunk[at])
                {
                    sunk[at] = false;
                    MoveTerrainVertex(vi, vj, HideDepth, 0);
                }
                if (sunkCoarse[at])
                {
                    sunkCoarse[at] = false;
                    MoveTerrainVertex(vi, vj, HideDepth, 1);
                }
            }
    }

    /// <summary>The four tiles round tile corner (cx, cz) are all drawn.</summary>
    bool CornerDrawn(int cx, int cz)
    {
        for (int dz = -1; dz <= 0; dz++)
            for (int dx = -1; dx <= 0; dx++)
            {
                int tx = cx + dx, tz = cz + dz;
                if ((uint)tx >= (uint)field.TilesX || (uint)tz >= (uint)field.TilesZ || !tileShown[tz * field.TilesX + tx]) return false;
            }
        return true;
    }

    /// <summary>The terrain cells round vertex (vi, vj) all lie in drawn tiles.</summary>
    bool AllDrawn(int vi, int vj)
    {
        int per = SoftGround.TileTerrainCells;
        for (int dj = -1; dj <= 0; dj++)
            for (int di = -1; di <= 0; di++)
            {
                int ci = vi + di, cj = vj + dj;
                if (ci < 0 || cj < 0 || ci >= terrain.CellsX || cj >= terrain.CellsZ) return false;
                int tx = ci / per, tz = cj / per;
                if (tx >= field.TilesX || tz >= field.TilesZ || !tileShown[tz * field.TilesX + tx]) return false;
            }
        return true;
    }

    /// <summary>
    /// Moves a terrain vertex up or down in the mesh of the given detail (0 full, 1 every second point) of every
    /// patch it belongs to, its skirts' copies too.
    /// </summary>
    void MoveTerrainVertex(int vi, int vj, float by, int level)
    {
        float x = vi * terrain.Cell, z = vj * terrain.Cell, e = terrain.Cell * 0.25f;
        Span<int> done = stackalloc int[4];
        int doneCount = 0;
        int step = 1 << level;
        for (int k = 0; k < 4; k++)
        {
            int patch = lod.PatchAt(x + ((k & 1) == 0 ? -e : e), z + ((k & 2) == 0 ? -e : e));
            if (patch < 0 || done[..doneCount].Contains(patch)) continue;
            done[doneCount++] = patch;
            lod.FullDetail(patch, out int fx, out int fz, out int cx, out int cz);
            var mesh = lod.DetailMesh(patch, level);
            if (mesh == null) continue;
            int li = vi - fx, lj = vj - fz;
            if (li < 0 || lj < 0 || li > cx || lj > cz) continue;
            // The mesh runs through every step-th point of the patch, and always through its last row and column.
            int row = (cx + step - 1) / step + 1, rows = (cz + step - 1) / step + 1;
            int a = li % step == 0 ? li / step : li == cx ? row - 1 : -1;
            int b = lj % step == 0 ? lj / step : lj == cz ? rows - 1 : -1;
            if (a < 0 || b < 0) continue;
            var verts = mesh.Vertices;
            int grid = row * rows;
            int at = b * row + a;
            if (at < verts.Length) verts[at].Y += by;
            // A vertex on the patch's edge has copies in the skirt hanging from that edge.
            if (li == 0 || lj == 0 || li == cx || lj == cz)
                for (int v = grid; v < verts.Length; v++)
                    if (MathF.Abs(verts[v].X - x) < 1e-3f && MathF.Abs(verts[v].Z - z) < 1e-3f) verts[v].Y += by;
            mesh.MarkChanged();
        }
    }
}
