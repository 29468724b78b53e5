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
        float tile = level.Cell * TileTerrainCells;
        // A terrain cell of soft ground touches at most one tile's worth in each of its quarters.
        int tiles = Math.Min(MaxTiles, Math.Max(1, soft));
        soilField = new SoilField(level.SizeX, level.SizeZ, tile, soilAt, tiles);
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
        var f = soilField;
        var soil = SoilOfTag(contact.Tag);
        if (f == null || soil == null) return false;
        response = f.Press(soil, contact);
        return true;
    }

    protected override void OnLateUpdate() => View?.Update();

    protected override void OnDestroy() => View?.Detach();

    public float WaterSurface(float x, float z)
    {
        var t = terrain;
        var levels = t?.WaterLevel;
        if (t == null || levels == null || x < 0f || z < 0f || x >= t.SizeX || z >= t.SizeZ) return float.NaN;
        int i = Math.Min((int)(x / t.Cell), t.CellsX - 1), j = Math.Min((int)(z / t.Cell), t.CellsZ - 1);
        return levels[j * t.CellsX + i];
    }
}
