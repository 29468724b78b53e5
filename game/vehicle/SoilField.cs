using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// The deformation of a level's soft ground: a height field of cells <see cref="Cell"/> metres across, kept in
/// tiles of <see cref="TileCells"/>² cells that exist only where a tyre has pressed. Each cell holds how far its
/// surface stands below the undisturbed ground (its plastic sinkage; negative on a berm) and what print the tyre
/// left. Pure data and arithmetic: the soft-ground component feeds it wheels and draws what changed.
/// </summary>
public sealed class SoilField
{
    public const int TileCells = 12;
    const int TileArea = TileCells * TileCells;
    /// <summary>Most cells a footprint and its berms can cover.</summary>
    const int MaxFootprint = 512;
    /// <summary>Pitch of a chain's cross links along the rim, m.</summary>
    public const float LinkPitch = 0.44f;
    /// <summary>Below this ground speed (m/s) compaction work is spread as over a crawl.</summary>
    const float CrawlSpeed = 0.5f;
    /// <summary>
    /// Slip (m/s) a tyre gets away with before it digs: a wheel turning a little faster than it travels works
    /// the soil, one spinning flat out throws it out. So a crawl in a low range digs far less than full throttle.
    /// </summary>
    public const float DigFreeSlip = 3f;
    /// <summary>
    /// Slip (m/s) at which a plain tyre's bite is gone: from <see cref="DigFreeSlip"/> on, the tread fills and
    /// shears a film of slurry instead of the soil beneath. A low range's spinning wheel keeps part of it; full
    /// throttle in the drive range keeps none.
    /// </summary>
    public const float RoadBiteGoneSlip = 18f;
    /// <summary>Least change of a cell that counts, m.</summary>
    const float SettleDepth = 2e-4f;
    /// <summary>Share of this step's compaction resistance in the figure a wheel feels.</summary>
    const float ResistanceSmoothing = 0.25f;

    /// <summary>Print bits of a cell.</summary>
    public const byte PrintTyre = 1, PrintLink = 2;

    public readonly float Cell, TileSize;
    public readonly int TilesX, TilesZ;
    readonly Func<float, float, Soil?> soilAt;
    readonly Func<float, float, float>? depthShare;
    readonly int[] tileSlot;
    readonly int[] slotTile;
    readonly float[] sink;
    readonly byte[] print;
    readonly bool[] slotDirty;
    readonly int[] dirty;
    int dirtyCount, used;

    // One footprint at a time: the cells under the tyre and the ones beside it.
    readonly int[] fpCell = new int[MaxFootprint];
    readonly float[] fpArea = new float[MaxFootprint], fpDrop = new float[MaxFootprint * Samples], fpLowest = new float[MaxFootprint];
    readonly float[] fpAlong = new float[MaxFootprint], fpShare = new float[MaxFootprint], fpSink = new float[MaxFootprint];
    readonly bool[] fpSoft = new bool[MaxFootprint];
    /// <summary>How deep each footprint cell can be pressed before the firm ground under it holds, m.</summary>
    readonly float[] fpFloor = new float[MaxFootprint];
    readonly int[] bermCell = new int[MaxFootprint];
    int fpCount, bermCount;

    /// <param name="sizeX">Extent of the field from the origin along x, m (and <paramref name="sizeZ"/> along z).</param>
    /// <param name="soilAt">The soil at a point, null where the ground is firm.</param>
    /// <param name="maxTiles">Most tiles kept; a tyre pressing beyond them leaves no lasting print.</param>
    /// <param name="depthShare">
    /// Share (0 to 1) of the soil's depth at a point: the soft layer thins out towards the firm ground round it,
    /// so a rut runs out of a patch up a slope, not into a wall. Null: the full depth everywhere soft.
    /// </param>
    public SoilField(float sizeX, float sizeZ, float tileSize, Func<float, float, Soil?> soilAt, int maxTiles,
        Func<float, float, float>? depthShare = null)
    {
        this.depthShare = depthShare;
        TileSize = tileSize;
        Cell = tileSize / TileCells;
        TilesX = Math.Max(1, (int)MathF.Ceiling(sizeX / tileSize));
        TilesZ = Math.Max(1, (int)MathF.Ceiling(sizeZ / tileSize));
        this.soilAt = soilAt;
        tileSlot = new int[TilesX * TilesZ];
        Array.Fill(tileSlot, -1);
        int slots = Math.Max(1, maxTiles);
        slotTile = new int[slots];
        sink = new float[slots * TileArea];
        print = new byte[slots * TileArea];
        slotDirty = new bool[slots];
        dirty = new int[slots];
    }

    public int TileCount => used;
    public int TileCapacity => slotTile.Length;
    public int CellsX => TilesX * TileCells;
    public int CellsZ => TilesZ * TileCells;

    /// <summary>Bytes the field holds: the tile index and every kept tile.</summary>
    public long Bytes => tileSlot.Length * 4L + slotTile.Length * (4L + 1 + 4 + TileArea * 5L);

    /// <summary>Bytes per square metre of ground a tyre has pressed (one tile's data over its area).</summary>
    public float BytesPerSquareMetre => (TileArea * 5f + 9f) / (TileSize * TileSize);

    // ---- cells ----

    /// <summary>Sinkage of the cell at (i, j), m; 0 where nothing has pressed.</summary>
    public float SinkAt(int i, int j)
    {
        if ((uint)i >= (uint)CellsX || (uint)j >= (uint)CellsZ) return 0f;
        int slot = tileSlot[(j / TileCells) * TilesX + i / TileCells];
        return slot < 0 ? 0f : sink[slot * TileArea + (j % TileCells) * TileCells + i % TileCells];
    }

    public byte PrintAt(int i, int j)
    {
        if ((uint)i >= (uint)CellsX || (uint)j >= (uint)CellsZ) return 0;
        int slot = tileSlot[(j / TileCells) * TilesX + i / TileCells];
        return slot < 0 ? (byte)0 : print[slot * TileArea + (j % TileCells) * TileCells + i % TileCells];
    }

    /// <summary>Sinkage under a point, m, from the cell it falls in.</summary>
    public float SinkUnder(float x, float z) => SinkAt((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

    public bool HasTile(int tx, int tz) => (uint)tx < (uint)TilesX && (uint)tz < (uint)TilesZ && tileSlot[tz * TilesX + tx] >= 0;

    /// <summary>Tiles changed since the last call, as indices tz · TilesX + tx; the list is cleared.</summary>
    public int TakeDirty(Span<int> into)
    {
        int n = Math.Min(into.Length, dirtyCount);
        for (int k = 0; k < n; k++)
        {
            int slot = dirty[k];
            slotDirty[slot] = false;
            into[k] = slotTile[slot];
        }
        // What did not fit stays for the next call.
        for (int k = n; k < dirtyCount; k++) dirty[k - n] = dirty[k];
        dirtyCount -= n;
        return n;
    }

    /// <summary>A hash of every kept cell, for checking that a drive repeats exactly.</summary>
    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        for (int t = 0; t < tileSlot.Length; t++)
        {
            int slot = tileSlot[t];
            if (slot < 0) continue;
            h = (h ^ (uint)t) * 1099511628211UL;
            for (int k = 0; k < TileArea; k++)
            {
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(sink[slot * TileArea + k])) * 1099511628211UL;
                h = (h ^ print[slot * TileArea + k]) * 1099511628211UL;
            }
        }
        return h;
    }

    /// <summary>Storage of the cell at (i, j), making its tile if need be; -1 off the field or when full.</summary>
    int Slot(int i, int j, bool make)
    {
        if ((uint)i >= (uint)CellsX || (uint)j >= (uint)CellsZ) return -1;
        int tile = (j / TileCells) * TilesX + i / TileCells;
        int slot = tileSlot[tile];
        if (slot < 0)
        {
            if (!make || used == slotTile.Length) return -1;
            slot = used++;
            tileSlot[tile] = slot;
            slotTile[slot] = tile;
        }
        return slot * TileArea + (j % TileCells) * TileCells + i % TileCells;
    }

    void Set(int i, int j, float value, byte printBits)
    {
        int at = Slot(i, j, true);
        if (at < 0) return;
        sink[at] = value;
        // The last tyre over a cell leaves its print: a chain's link, or none.
        print[at] = printBits == 0 ? print[at] : (byte)((print[at] & ~PrintLink) | printBits);
        int slot = at / TileArea;
        if (slotDirty[slot]) return;
        slotDirty[slot] = true;
        dirty[dirtyCount++] = slot;
    }

    // ---- a tyre pressing ----

    /// <summary>
    /// One step of a tyre on soil: finds the sinkage at which the cells under it carry its load, presses them,
    /// digs where the tyre spins, heaps berms beside the rut and works out the soil's resistance and the tread's
    /// bite. The contact point is on the undisturbed surface; depths count down from it.
    /// </summary>
    public SoilResponse Press(Soil soil, in SoilContact c)
    {
        float r = MathF.Max(0.05f, c.Radius), b = MathF.Max(0.05f, c.Width);
        var fwd = new Vector2(c.Forward.X, c.Forward.Z);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector2.Normalize(fwd) : Vector2.UnitY;
        var side = new Vector2(-fwd.Y, fwd.X);
        Gather(soil, c.Point, fwd, side, b * 0.5f, r);

        float k = soil.Modulus(b), n = soil.N;
        float load = MathF.Max(0f, c.Load);
        float z = Solve(k, n, load, c.LastSinkage);

        float area = 0f, length = 0f;
        for (int q = 0; q < fpCount; q++)
        {
            float touching = Touching(q, z);
            if (touching <= 0f) continue;
            area += fpArea[q] * touching;
            length = MathF.Max(length, MathF.Abs(fpAlong[q]) + Cell * 0.5f);
        }
        float pushed = Compact(z, k, n, c, out float work);
        pushed += Dig(soil, c, r);
        Heap(soil, pushed);

        // Compaction resistance is the work of pressing the soil down per metre travelled (Bekker's R_c for a
        // rigid wheel is this work on virgin soil). It is found from this step's work, so a tyre in a rut it
        // has already pressed meets little of it. Slow travel counts as a crawl, so standing still divides by
        // nothing; the figure is smoothed over a few steps, as cells yield a step at a time.
        float travelled = MathF.Max(MathF.Abs(c.Speed), CrawlSpeed) * MathF.Max(c.Dt, 1e-4f);
        float compaction = MathF.Min(work / travelled, load) * soil.ResistanceShare;
        float resistance = MathUtil.Lerp(c.LastCompaction, compaction, ResistanceSmoothing);
        float bulldoze = soil.Bulldoze * b * MathF.Max(0f, z) * MathF.Abs(c.Speed);

        float shear = 0f;
        float bite = c.Chains ? soil.ChainBite : soil.RoadBite;
        if (bite > 0f && load > 0f)
        {
            float slipSpeed = MathF.Abs(c.RimSpeed - c.Speed);
            float slip = slipSpeed / MathF.Max(0.5f, MathF.Max(MathF.Abs(c.RimSpeed), MathF.Abs(c.Speed)));
            float j = slip * length;
            if (!c.Chains) bite *= MathUtil.Clamp01((RoadBiteGoneSlip - slipSpeed) / (RoadBiteGoneSlip - DigFreeSlip));
            shear = bite * (soil.Cohesion * 1000f * area + load * soil.TanFriction) * (1f - MathF.Exp(-j / soil.ShearModulus));
        }
        return new SoilResponse { Sinkage = z, Compaction = resistance, Resistance = resistance + bulldoze, Shear = shear };
    }

    /// <summary>Sub-samples of the tyre's profile along each cell, so a cell enters the contact a little at a time.</summary>
    const int Samples = 3;
    /// <summary>Drop of the tyre's surface above its lowest point at a sample, for a sample off the tyre.</summary>
    const float OffTyre = 1e6f;

    /// <summary>
    /// The cells under a tyre, each with the drop of the tyre's surface above its lowest point at a few points
    /// along the cell, and the cells just beside the tyre, where berms rise.
    /// </summary>
    void Gather(Soil soil, Vector3 point, Vector2 fwd, Vector2 side, float halfWidth, float r)
    {
        fpCount = bermCount = 0;
        float reach = MathF.Max(r, halfWidth + 2f * Cell) + Cell;
        int i0 = (int)MathF.Floor((point.X - reach) / Cell), i1 = (int)MathF.Floor((point.X + reach) / Cell);
        int j0 = (int)MathF.Floor((point.Z - reach) / Cell), j1 = (int)MathF.Floor((point.Z + reach) / Cell);
        float half = Cell * 0.5f;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                if ((uint)i >= (uint)CellsX || (uint)j >= (uint)CellsZ) continue;
                var d = new Vector2((i + 0.5f) * Cell - point.X, (j + 0.5f) * Cell - point.Z);
                float along = Vector2.Dot(d, fwd), across = MathF.Abs(Vector2.Dot(d, side));
                if (MathF.Abs(along) > r + half) continue;
                float share = (MathF.Min(across + half, halfWidth) - MathF.Max(across - half, -halfWidth)) / Cell;
                if (share <= 0f)
                {
                    if (across <= halfWidth + 2f * Cell && MathF.Abs(along) <= r * 0.5f && bermCount < MaxFootprint)
                        bermCell[bermCount++] = j * CellsX + i;
                    continue;
                }
                if (fpCount == MaxFootprint) continue;
                int q = fpCount++;
                fpCell[q] = j * CellsX + i;
                fpArea[q] = Cell * Cell * MathF.Min(1f, share);
                fpShare[q] = MathF.Min(1f, share);
                fpAlong[q] = along;
                float lowest = OffTyre;
                for (int k = 0; k < Samples; k++)
                {
                    float a = along + (k - (Samples - 1) * 0.5f) * Cell / Samples;
                    float drop = MathF.Abs(a) < r ? r - MathF.Sqrt(r * r - a * a) : OffTyre;
                    fpDrop[q * Samples + k] = drop;
                    lowest = MathF.Min(lowest, drop);
                }
                fpLowest[q] = lowest;
                fpSink[q] = SinkAt(i, j);
                float cx = (i + 0.5f) * Cell, cz = (j + 0.5f) * Cell;
                fpSoft[q] = soilAt(cx, cz) != null;
                fpFloor[q] = fpSoft[q] ? soil.Depth * (depthShare?.Invoke(cx, cz) ?? 1f) : 0f;
            }
    }

    /// <summary>
    /// Share of cell q the tyre covers with its lowest point at depth z: the samples below the soil's
    /// undisturbed top, so a cell ahead of the tyre comes under it a third at a time.
    /// </summary>
    float Touching(int q, float z)
    {
        int touching = 0;
        float top = MathF.Min(fpSink[q], 0f);
        for (int k = 0; k < Samples; k++) if (z - fpDrop[q * Samples + k] > top) touching++;
        return touching / (float)Samples;
    }

    /// <summary>
    /// Force (N) the footprint carries with the tyre's lowest point at depth z, and its slope. A cell is one
    /// column of soil: nothing while the tyre is above its surface; below it, the stiff elastic reload up to
    /// the virgin curve (k · depth^n from the soil's top, averaged over the tyre's profile across the cell),
    /// which it follows from there. Firm cells beside soft ground only push back elastically.
    /// </summary>
    float Force(float z, float k, float n, out float slope)
    {
        float f = 0f;
        slope = 0f;
        for (int q = 0; q < fpCount; q++)
        {
            float s = fpSink[q], d = z - fpLowest[q];
            if (d <= s) continue;
            float a = fpArea[q], floor = MathF.Max(fpFloor[q], s);
            // Down to the firm ground the column yields; below it, the firm ground pushes back.
            float pressed = MathF.Min(d, floor), p = 0f, rise = 0f;
            if (fpSoft[q] && pressed > s)
            {
                float elastic = Soil.ElasticStiffness * (pressed - s);
                float plastic = Virgin(q, pressed + fpLowest[q], k, n, out float plasticRise);
                if (plastic < elastic) { p = plastic; rise = d <= floor ? plasticRise : 0f; }
                else { p = elastic; rise = d <= floor ? Soil.ElasticStiffness : 0f; }
            }
            if (d > floor)
            {
                p += Soil.ElasticStiffness * (d - floor);
                rise += Soil.ElasticStiffness;
            }
            f += p * a;
            slope += rise * a;
        }
        return f;
    }

    /// <summary>Mean of Bekker's virgin pressure over cell q's samples with the tyre's lowest point at depth z, and its slope.</summary>
    float Virgin(int q, float z, float k, float n, out float slope)
    {
        float top = MathF.Min(fpSink[q], 0f), p = 0f;
        slope = 0f;
        for (int smp = 0; smp < Samples; smp++)
        {
            float depth = z - fpDrop[q * Samples + smp] - top;
            if (depth <= 0f) continue;
            float at = k * MathF.Pow(depth, n);
            p += at;
            slope += at * n / depth;
        }
        slope *= 1f / Samples;
        return p * (1f / Samples);
    }

    /// <summary>
    /// The depth at which the footprint carries the load: Newton's method from the last step's depth, kept
    /// inside a bracket that halves whenever a step would leave it. At the soft layer's floor the firm ground
    /// takes the rest.
    /// </summary>
    float Solve(float k, float n, float load, float guess)
    {
        if (fpCount == 0) return 0f;
        float lo = float.MaxValue;
        for (int q = 0; q < fpCount; q++) lo = MathF.Min(lo, fpSink[q] + fpLowest[q]);
        if (load <= 0f) return lo;
        // Every column has firm ground under it, so some depth above this one carries any load.
        float hi = lo + 2f;
        float z = Math.Clamp(guess, lo, hi);
        for (int it = 0; it < 30; it++)
        {
            float f = Force(z, k, n, out float slope) - load;
            if (MathF.Abs(f) <= load * 0.002f) break;
            if (f > 0f) hi = z; else lo = z;
            if (hi - lo < 1e-5f) break;
            float next = slope > 0f ? z - f / slope : 0.5f * (lo + hi);
            z = next > lo && next < hi ? next : 0.5f * (lo + hi);
        }
        return z;
    }

    /// <summary>
    /// Presses the cells the tyre yields at depth z down to it, less the elastic part that springs back. Returns the volume pushed down (m³) and the work of
    /// compaction (J), Bekker's integral of the pressure over the new sinkage.
    /// </summary>
    float Compact(float z, float k, float n, in SoilContact c, out float work)
    {
        float pushed = 0f;
        work = 0f;
        for (int q = 0; q < fpCount; q++)
        {
            if (!fpSoft[q]) continue;
            float s = fpSink[q], top = MathF.Min(s, 0f), floor = fpFloor[q];
            if (MathF.Min(z - fpLowest[q], floor) <= s + SettleDepth) continue;
            float d = MathF.Min(z - fpLowest[q], floor);
            float plastic = Virgin(q, MathF.Min(z, floor + fpLowest[q]), k, n, out _);
            if (plastic >= Soil.ElasticStiffness * (d - s)) continue;
            float deepest = d - plastic / Soil.ElasticStiffness;
            // A cell the tyre's edge only grazes keeps part of it, so the rut's walls are not a cell wider than the tyre.
            float keep = s + (deepest - s) * MathF.Min(1f, fpShare[q] * 2f);
            // A standing tyre's load wavers a little from step to step; what it presses in by less than this
            // is taken as springing back, so a parked truck does not keep the ruts it stands in changing.
            if (keep <= s + SettleDepth) continue;
            byte mark = PrintOf(c, fpAlong[q]);
            pushed += (keep - s) * Cell * Cell;
            work += fpArea[q] * k / (n + 1f) * (MathF.Pow(keep - top, n + 1f) - MathF.Pow(MathF.Max(0f, s - top), n + 1f));
            fpSink[q] = keep;
            int cell = fpCell[q];
            Set(cell % CellsX, cell / CellsX, keep, mark);
        }
        return pushed;
    }

    /// <summary>A tyre spinning against the ground digs itself in; returns the volume thrown out, m³.</summary>
    float Dig(Soil soil, in SoilContact c, float r)
    {
        float slip = MathF.Abs(c.RimSpeed - c.Speed) - DigFreeSlip;
        if (slip <= 0f || c.Load <= 0f) return 0f;
        float depth = soil.DigRate * MathF.Min(slip, 25f) * c.Dt * (c.Chains ? soil.ChainDig : 1f);
        float thrown = 0f;
        for (int q = 0; q < fpCount; q++)
        {
            if (!fpSoft[q] || fpShare[q] < 0.5f || MathF.Abs(fpAlong[q]) > r * 0.35f) continue;
            float s = fpSink[q];
            float deeper = MathF.Min(fpFloor[q], s + depth);
            if (deeper <= s) continue;
            thrown += (deeper - s) * Cell * Cell;
            fpSink[q] = deeper;
            int cell = fpCell[q];
            Set(cell % CellsX, cell / CellsX, deeper, PrintOf(c, fpAlong[q]));
        }
        return thrown;
    }

    /// <summary>Raises the cells beside the rut by a share of what was pushed down, up to the berm limit.</summary>
    void Heap(Soil soil, float pushed)
    {
        if (pushed <= 0f || bermCount == 0 || soil.BermShare <= 0f) return;
        float rise = pushed * soil.BermShare / (bermCount * Cell * Cell);
        for (int q = 0; q < bermCount; q++)
        {
            int cell = bermCell[q];
            int i = cell % CellsX, j = cell / CellsX;
            if (soilAt((i + 0.5f) * Cell, (j + 0.5f) * Cell) == null) continue;
            float s = SinkAt(i, j);
            // A rut beside this one is not filled in.
            if (s > 0.01f) continue;
            float raised = MathF.Max(-soil.BermMax, s - rise);
            if (raised < s - SettleDepth) Set(i, j, raised, 0);
        }
    }

    /// <summary>A plain tyre leaves a smooth print; a chained one a cross link every <see cref="LinkPitch"/> of rim.</summary>
    static byte PrintOf(in SoilContact c, float along)
    {
        if (!c.Chains) return PrintTyre;
        // A rolling tyre meets the ground at the same rim point wherever it stands, so links fall at fixed places.
        float at = (c.RimTravel + along) / LinkPitch;
        return at - MathF.Floor(at) < 0.4f ? (byte)(PrintTyre | PrintLink) : PrintTyre;
    }
}
