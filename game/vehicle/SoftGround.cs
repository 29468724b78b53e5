using Platform;
using TruckGame.World;

namespace TruckGame.Vehicle;

/// <summary>
/// The soft ground and standing water of one level, for the wheels: mud, sand and gravel give way under a tyre
/// (<see cref="SoilField"/>),.
/// While enabled it is the physics world's soft ground; a level built again starts with untouched ground.
/// </summary>
public sealed class SoftGround : Component, ISoftGround
{
    /// <summary>Side of a tile of the field, in terrain cells.</summary>
    public const int TileTerrainCells = 2;
    /// <summary>Most tiles kept: about 24,000 m² of pressed ground.</summary>
    public const int MaxTiles = 6000;

    Terrain? terrain;
    SoilField? soilField;
    Func<float, float, Soil?>? soilAt;
    PhysicsWorld? registeredIn;

    public Terrain? Terrain => terrain;
    public SoilField? Field => soilField;
    /// <summary>What draws the ruts; null where there is no terrain drawn in patches.</summary>
    public SoftGroundView? View { get; private set; }
    /// <summary>Takes the level's ground; the field keeps a tile for each patch a tyre presses.</summary>
    public void Attach(Terrain level, TerrainLod? lod)
    {
        terrain = level;
        soilAt = SoilAt;
        int soft = 0;
        for (int k = 0; k < level.Surfaces.Length; k++) if (SoilOf(level.Surfaces[k]) != null) soft++;
        // A dry, firm level keeps no field: only its water (if any) is asked for.
        if (soft == 0) return;
        float tile = level.Cell * TileTerrainCells;
        // A tile covers four terrain cells, so as many tiles as soft cells leaves room for ragged patch edges.
        int tiles = Math.Min(MaxTiles, soft);
        edgeShare = EdgeShares(level);
        soilField = new SoilField(level.SizeX, level.SizeZ, tile, soilAt, tiles, DepthShare);
        View = lod != null ? new SoftGroundView(soilField, level, lod, soilAt, Transform) : null;
    }

    public static Soil? SoilOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Mud => Soil.DeepMud,
        SurfaceKind.Sand => Soil.LooseSand,
        SurfaceKind.Gravel => Soil.FirmGravel,
        _ => null,
    };

    public static Soil? SoilOfTag(string? tag) => tag switch
    {
        LevelNames.Mud => Soil.DeepMud,
        LevelNames.Sand => Soil.LooseSand,
        LevelNames.Gravel => Soil.FirmGravel,
        _ => null,
    };

    /// <summary>The soft layer thins out over this far from the firm ground round a patch, m.</summary>
    public const float EdgeTaper = 2.5f;

    byte[] edgeShare = Array.Empty<byte>();

    /// <summary>
    /// For each terrain cell, how far its centre is from the nearest firm cell, as a share of
    /// <see cref="EdgeTaper"/> in 255ths: a two-pass chamfer distance over the grid.
    /// </summary>
    static byte[] EdgeShares(Terrain t)
    {
        int nx = t.CellsX, nz = t.CellsZ;
        var dist = new float[nx * nz];
        float far = EdgeTaper + t.Cell;
        for (int k = 0; k < dist.Length; k++) dist[k] = SoilOf(t.Surfaces[k]) == null ? 0f : far;
        float straight = t.Cell, diagonal = t.Cell * 1.41421f;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int k = j * nx + i;
                if (dist[k] == 0f) continue;
                float d = dist[k];
                if (i > 0) d = MathF.Min(d, dist[k - 1] + straight);
                if (j > 0)
                {
                    d = MathF.Min(d, dist[k - nx] + straight);
                    if (i > 0) d = MathF.Min(d, dist[k - nx - 1] + diagonal);
                    if (i < nx - 1) d = MathF.Min(d, dist[k - nx + 1] + diagonal);
                }
                dist[k] = d;
            }
        for (int j = nz - 1; j >= 0; j--)
            for (int i = nx - 1; i >= 0; i--)
            {
                int k = j * nx + i;
                if (dist[k] == 0f) continue;
                float d = dist[k];
                if (i < nx - 1) d = MathF.Min(d, dist[k + 1] + straight);
                if (j < nz - 1)
                {
                    d = MathF.Min(d, dist[k + nx] + straight);
                    if (i < nx - 1) d = MathF.Min(d, dist[k + nx + 1] + diagonal);
                    if (i > 0) d = MathF.Min(d, dist[k + nx - 1] + diagonal);
                }
                dist[k] = d;
            }
        var share = new byte[dist.Length];
        // A cell's centre is half a cell in from its firm neighbour's edge.
        for (int k = 0; k < dist.Length; k++)
            share[k] = (byte)(255f * Math.Clamp((dist[k] - 0.5f * t.Cell) / EdgeTaper, 0f, 1f));
        return share;
    }

    /// <summary>Share of the soil's depth at (x, z), between the centres of the terrain cells round it.</summary>
    float DepthShare(float x, float z)
    {
        var t = terrain!;
        float fx = x / t.Cell - 0.5f, fz = z / t.Cell - 0.5f;
        int i = Math.Clamp((int)MathF.Floor(fx), 0, t.CellsX - 1), j = Math.Clamp((int)MathF.Floor(fz), 0, t.CellsZ - 1);
        int i1 = Math.Min(i + 1, t.CellsX - 1), j1 = Math.Min(j + 1, t.CellsZ - 1);
        float u = Math.Clamp(fx - i, 0f, 1f), v = Math.Clamp(fz - j, 0f, 1f);
        int nx = t.CellsX;
        float a = edgeShare[j * nx + i], b = edgeShare[j * nx + i1], c = edgeShare[j1 * nx + i], d = edgeShare[j1 * nx + i1];
        return ((a + (b - a) * u) * (1f - v) + (c + (d - c) * u) * v) * (1f / 255f);
    }

    Soil? SoilAt(float x, float z)
    {
        var t = terrain!;
        if (x < 0f || z < 0f || x >= t.SizeX || z >= t.SizeZ) return null;
        return SoilOf(t.SurfaceAt(x, z));
    }

    protected override void OnEnable()
    {
        registeredIn = Physics.World;
        registeredIn.SoftGround = this;
    }

    protected override void OnDisable()
    {
        if (registeredIn != null && registeredIn.SoftGround == this) registeredIn.SoftGround = null;
        registeredIn = null;
    }

    /// <summary>Runs inside the physics step, once per engine step for each grounded wheel.</summary>
    public bool Press(in SoilContact contact, out SoilResponse response)
    {
        response = default;
        if (contact.Tag == LevelNames.Water)
        {
            response.Shear = StreamBedShear(contact);
            return true;
        }
        var f = soilField;
        var soil = SoilOfTag(contact.Tag);
        if (f == null || soil == null) return false;
        response = f.Press(soil, contact);
        return true;
    }

    protected override void OnLateUpdate() => View?.Update();

    protected override void OnDestroy() => View?.Detach();

    /// <summary>
    /// Share of the gravel bed's shear strength under water that a tyre gets. Water stops a truck's run long
    /// before the bank on the far side, and the tyre grip of water (a tenth of the load) would not take it up a
    /// bank steeper than 6°; the bed under a ford is firm gravel, and a tyre that reaches it bites into it.
    /// </summary>
    public const float StreamBedBite = 0.2f;

    /// <summary>The bed's extra grip: Mohr–Coulomb's σ · tan φ of firm gravel, built up with slip as Janosi–Hanamoto's law.</summary>
    static float StreamBedShear(in SoilContact c)
    {
        var bed = Soil.FirmGravel;
        float load = MathF.Max(0f, c.Load);
        float slip = MathF.Abs(c.RimSpeed - c.Speed) / MathF.Max(0.5f, MathF.Max(MathF.Abs(c.RimSpeed), MathF.Abs(c.Speed)));
        // Along a contact about a third of the tyre's radius long.
        float j = slip * c.Radius * 0.35f;
        return StreamBedBite * load * bed.TanFriction * (1f - MathF.Exp(-j / bed.ShearModulus));
    }

    public float WaterSurface(float x, float z)
    {
        var t = terrain;
        var levels = t?.WaterLevel;
        if (t == null || levels == null || x < 0f || z < 0f || x >= t.SizeX || z >= t.SizeZ) return float.NaN;
        int i = Math.Min((int)(x / t.Cell), t.CellsX - 1), j = Math.Min((int)(z / t.Cell), t.CellsZ - 1);
        return levels[j * t.CellsX + i];
    }
}
