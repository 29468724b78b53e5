using System.Numerics;
using Platform;

namespace TruckGame.World;

// Ground points are Vector2(x, z): the Y of a Vector2 is the world's Z throughout the level code.

/// <summary>One level of the main path as read from content/levels/level_NNN.json.</summary>
/// <param name="CountdownSeconds">Seconds on the clock of a timed level; 0 when untimed.</param>
/// <param name="Path">Control points of the driving corridor from start to finish; a smooth curve passes through them.</param>
public sealed record LevelData(
    int Index,
    string Name,
    string Theme,
    int Seed,
    bool Timed,
    float CountdownSeconds,
    TerrainPlan Terrain,
    TrackPlan Track,
    IReadOnlyList<Vector2> Path,
    SpawnPlan Spawn,
    VolumePlan Start,
    VolumePlan Finish,
    IReadOnlyList<SurfaceZone> Surfaces,
    IReadOnlyList<ObstaclePlan> Obstacles,
    SceneryPlan Scenery,
    SkyPlan? Sky,
    FogPlan? Fog,
    string Mode = LevelNames.PathMode,
    IReadOnlyList<TowPlan>? Tows = null,
    IReadOnlyList<AnchorPlan>? Anchors = null,
    IReadOnlyList<MissionPlan>? Missions = null)
{
    public IReadOnlyList<TowPlan> TowCars => Tows ?? Array.Empty<TowPlan>();
    public IReadOnlyList<AnchorPlan> WinchAnchors => Anchors ?? Array.Empty<AnchorPlan>();
    public IReadOnlyList<MissionPlan> Deliveries => Missions ?? Array.Empty<MissionPlan>();
}

/// <summary>A stranded car waiting for a tow, at (x, z), its nose towards yaw degrees.</summary>
public sealed record TowPlan(Vector2 Position, float Yaw);

/// <summary>Something firm to winch to: "tree", "post" or "rock", at (x, z).</summary>
public sealed record AnchorPlan(string Kind, Vector2 Position);

/// <summary>
/// One delivery: a trailer of a kind standing at (x, z) with its hitch towards yaw, loaded with
/// <see cref="CargoCount"/> items of <see cref="Cargo"/>, to be taken to <see cref="End"/>; pays
/// <see cref="Coins"/> when delivered.
/// </summary>
public sealed record MissionPlan(int Id, string Trailer, Vector2 Position, float Yaw, string Cargo, int CargoCount, int Coins, VolumePlan End);

/// <summary>
/// The ground: a rectangle from (0, 0) to <see cref="Size"/>, sampled every <see cref="Resolution"/> metres.
/// <see cref="BaseHeight"/> is the ground height where the path begins.
/// </summary>
/// <param name="Hills">Height in metres of the rolling hills.</param>
/// <param name="HillScale">Typical width in metres of one hill.</param>
/// <param name="Roughness">0..1: small bumps and lumps all over.</param>
public sealed record TerrainPlan(
    Vector2 Size,
    float Resolution,
    float Hills,
    float HillScale,
    float Roughness,
    float BaseHeight,
    IReadOnlyList<Landform> Landforms);

/// <summary>A shaped piece of land: "hill", "pit", "plateau" or "dunes".</summary>
public sealed record Landform(string Kind, Vector2 Center, float Radius, float Height);

/// <summary>How the corridor is cut into the ground.</summary>
/// <param name="MaxGrade">Steepest grade of the track in degrees; the ground is cut and filled to keep to it.</param>
/// <param name="Bumps">Height in metres of the bumps and ruts on the track.</param>
/// <param name="Shoulder">Metres beside the track over which the cut ground blends back into the land.</param>
public sealed record TrackPlan(
    float Width,
    float MaxGrade,
    float Bumps,
    float Shoulder);

public sealed record SpawnPlan(Vector3 Position, float Yaw);

/// <summary>A box standing on the ground: centre (x, z), size (width, height, depth), turned by yaw degrees.</summary>
public sealed record VolumePlan(Vector2 Center, Vector3 Size, float Yaw);

/// <summary>A patch of special ground, a polygon or a circle. Water zones are sunk by <see cref="Depth"/>.</summary>
public sealed record SurfaceZone(string Tag, IReadOnlyList<Vector2>? Polygon, Vector2 Center, float Radius, float Depth)
{
    public bool IsCircle => Polygon == null;
}

/// <summary>
/// Something on or in the ground, at (x, z), turned by yaw degrees about the vertical, of size
/// (across, height, along) in its own frame, where "along" is the yaw direction.
/// </summary>
public sealed record ObstaclePlan(string Kind, Vector2 Position, float Yaw, Vector3 Size);

/// <summary>How much grows and lies around; placed from the level's seed.</summary>
/// <param name="Clearance">Nothing grows closer than this to the middle of the track.</param>
public sealed record SceneryPlan(int Trees, int Bushes, int Rocks, string TreeStyle, float Clearance);

/// <param name="SunElevation">Sun height above the horizon, degrees.</param>
/// <param name="SunAzimuth">Compass direction the sunlight comes from, degrees (0 = from +Z).</param>
public sealed record SkyPlan(Color Top, Color Horizon, Color Ground, Color Sun, float SunElevation, float SunAzimuth);

public sealed record FogPlan(Color Color, float Start, float End);
