using System.Diagnostics;
using System.Numerics;
using Platform;

namespace TruckGame.World;

/// <summary>What <see cref="LevelBuilder.Build"/> made: the points the game needs and a few figures.</summary>
public sealed class BuiltLevel
{
    public required LevelData Data { get; init; }
    public required Terrain Terrain { get; init; }
    public required Transform Root { get; init; }
    /// <summary>The spawn point "CP", half a metre above the ground, facing down the track.</summary>
    public required Transform Spawn { get; init; }
    public required Transform Start { get; init; }
    public required Transform Finish { get; init; }
    /// <summary>The checkpoint gates' trigger volumes, in the order a driver meets them (empty on most levels).</summary>
    public IReadOnlyList<Transform> Gates { get; init; } = Array.Empty<Transform>();
    /// <summary>Length of the track in metres.</summary>
    public float Length { get; init; }
    public int Triangles { get; init; }
    /// <summary>Triangles in the ground's colliders (fewer than drawn: far ground collides on a coarser grid).</summary>
    public int CollisionTriangles { get; init; }
    public int Colliders { get; init; }
    public int Meshes { get; init; }
    public double BuildMilliseconds { get; init; }
    /// <summary>Where the build time went: heightfield, ground meshes, ground objects, obstacles and scenery, gates.</summary>
    public (double Terrain, double Meshes, double Ground, double Props, double Gates) Phases { get; init; }
}

/// <summary>
/// Turns one level's data into scene objects under a root: the ground in tiles with a tagged collider per surface,
/// water, obstacles, trees and rocks, the start marker and the finish arch. Everything is static; only
/// <see cref="TerrainLod"/> runs per frame, choosing how finely the ground is drawn.
/// </summary>
public static partial class LevelBuilder
{
    public const string SpawnName = "CP", StartName = "Start", FinishName = "Finish";
    /// <summary>The walls round the world: they stop the truck and cost no damage.</summary>
    public const string EdgeName = "Edge";

    public static BuiltLevel Build(LevelData data, Transform levelRoot)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        double Lap() { double now = clock.Elapsed.TotalMilliseconds, d = now - last; last = now; return d; }
        var theme = LevelTheme.Of(data.Theme);
        var terrain = Terrain.Generate(data);
        double terrainMs = Lap();
        var ground = TerrainMesher.Build(terrain, theme);
        double meshMs = Lap();
        var kit = new Kit(theme);
        var stats = new Stats();

        var terrainRoot = Child(levelRoot, "Terrain");
        var lod = terrainRoot.GameObject.AddComponent<TerrainLod>();
        foreach (var (mesh, surface, collision) in ground.Ground)
        {
            var go = new GameObject(mesh.Name, terrainRoot, Terrain.TagOf(surface) ?? LevelNames.Ground);
            // The patches draw this ground; the surface mesh stays beside its collider for what it shows.
            Draw(go, mesh, kit.Ground, stats).Enabled = false;
            go.AddComponent<MeshCollider>().SetMesh(collision.Vertices, collision.Indices);
            stats.Colliders++;
            stats.CollisionTriangles += collision.Indices.Length / 3;
        }
        foreach (var patch in ground.Patches.Concat(ground.Groups))
        {
            var r = new GameObject(patch.Meshes[^1]!.Name, terrainRoot).AddComponent<MeshRenderer>();
            r.Material = kit.Ground;
            // Ground, water, distant land, scenery and shade stand still: each material's pieces in view are one draw.
            r.Batched = true;
            lod.AddPatch(patch, r);
        }
        foreach (var mesh in ground.Water) lod.AddHideable(Batched(Draw(new GameObject(mesh.Name, terrainRoot), mesh, kit.Water, stats)));
        foreach (var mesh in ground.Skirt) Batched(Draw(new GameObject("Distant Land", terrainRoot), mesh, kit.Ground, stats));
        AddEdgeWalls(terrainRoot, terrain, stats);
        double groundMs = Lap();

        var props = new Props(data, terrain, theme, kit, stats);
        props.BuildObstacles(Child(levelRoot, "Obstacles"));
        var scenery = Child(levelRoot, "Scenery");
        props.BuildScenery(scenery);
        foreach (var block in props.Cells.Finish())
        {
            var near = new MeshRenderer[block.Near.Count];
            for (int i = 0; i < near.Length; i++) near[i] = Batched(Draw(new GameObject("Scenery", scenery) { Layer = 0 }, block.Near[i], block.Material, stats));
            var far = block.Far == null ? null : Batched(Draw(new GameObject("Scenery Far", scenery) { Layer = 0 }, block.Far, block.Material, stats));
            lod.AddSceneryBlock(near, far);
        }
        // Shade in the fog darkens nothing (both it and the ground are the fog's colour there): not drawn.
        foreach (var shade in props.Shades) lod.AddHideable(Batched(shade), shade: true);
        double propsMs = Lap();

        var spawn = BuildSpawn(data, terrain, levelRoot);
        // Deliveries end at their own end points: their maps have no start line or finish arch to see.
        bool path = data.Mode == LevelNames.PathMode;
        var start = path ? BuildStart(data, terrain, levelRoot, kit, stats) : TriggerVolume(StartName, data.Start, terrain, levelRoot, stats).Transform;
        var finish = path ? BuildFinish(data, terrain, levelRoot, kit, stats) : TriggerVolume(FinishName, data.Finish, terrain, levelRoot, stats).Transform;
        var gates = BuildGates(data, terrain, levelRoot, kit, stats);
        double gatesMs = Lap();

        clock.Stop();
        return new BuiltLevel
        {
            Data = data, Terrain = terrain, Root = levelRoot, Spawn = spawn, Start = start, Finish = finish, Gates = gates,
            Length = terrain.Path.Length, Triangles = stats.Triangles, CollisionTriangles = stats.CollisionTriangles, Colliders = stats.Colliders, Meshes = stats.Meshes,
            BuildMilliseconds = clock.Elapsed.TotalMilliseconds,
            Phases = (terrainMs, meshMs, groundMs, propsMs, gatesMs),
        };
    }

    /// <summary>
    /// Runs the build code once on a tiny level, making no scene objects. The first level opened in a run is
    /// otherwise slowed by the runtime compiling this code; call it where a short pause does not show (the splash).
    /// </summary>
    public static void Prepare()
    {
        var data = WarmUpLevel();
        var theme = LevelTheme.Of(data.Theme);
        var terrain = Terrain.Generate(data);
        TerrainMesher.Build(terrain, theme);
        new Props(data, terrain, theme, new Kit(theme), new Stats()).WarmUp();
        LevelFile.Parse(LevelFile.ToJson(data), "warm-up.json");
    }

    static LevelData WarmUpLevel() => new(
        0, "Warm-up", "meadow", 1, true, 90f,
        new TerrainPlan(new Vector2(64, 96), 1f, 2f, 60f, 0.2f, 0f, new[]
        {
            new Landform(LevelNames.Hill, new Vector2(10, 10), 20f, 3f), new Landform(LevelNames.Pit, new Vector2(54, 10), 20f, 3f),
            new Landform(LevelNames.Plateau, new Vector2(10, 86), 20f, 3f), new Landform(LevelNames.Dunes, new Vector2(54, 86), 20f, 2f),
        }),
        new TrackPlan(6f, 10f, 0.2f, 5f),
        new[] { new Vector2(32, 8), new Vector2(30, 48), new Vector2(32, 88) },
        new SpawnPlan(new Vector3(32, 0.5f, 12), 0f),
        new VolumePlan(new Vector2(32, 12), new Vector3(8, 4, 8), 0f),
        new VolumePlan(new Vector2(32, 84), new Vector3(10, 6, 6), 0f),
        new[]
        {
            new SurfaceZone(LevelNames.Sand, null, new Vector2(30, 30), 4f, 0f),
            new SurfaceZone(LevelNames.Mud, null, new Vector2(30, 40), 4f, 0.2f),
            new SurfaceZone(LevelNames.Water, new[] { new Vector2(20, 50), new Vector2(44, 50), new Vector2(44, 56), new Vector2(20, 56) }, default, 0f, 0.5f),
            new SurfaceZone(LevelNames.Gravel, null, new Vector2(31, 66), 4f, 0f),
        },
        new[]
        {
            new ObstaclePlan(LevelNames.Ditch, new Vector2(31, 60), 0f, new Vector3(12, 0.5f, 3)),
            new ObstaclePlan(LevelNames.Mound, new Vector2(31, 72), 0f, new Vector3(12, 0.5f, 4)),
        },
        new SceneryPlan(5, 5, 5, "pine", 5f), null, null);

    /// <summary>Sets the sky, sun and fog of the level's theme and time of day.</summary>
    public static void ApplyAtmosphere(LevelData data)
    {
        var theme = LevelTheme.Of(data.Theme);
        var sky = data.Sky ?? theme.Sky;
        var fog = data.Fog ?? theme.Fog;
        RenderSettings.SkyTop = sky.Top;
        RenderSettings.SkyHorizon = sky.Horizon;
        RenderSettings.SkyGround = sky.Ground;
        RenderSettings.SunColor = sky.Sun;
        RenderSettings.SunDirection = LevelTheme.SunDirection(sky);
        // A low sun leaves more of the light to the sky.
        float low = 1f - Terrain.SmoothStep(10f, 45f, sky.SunElevation);
        RenderSettings.Ambient = Color.Lerp(theme.Ambient, Color.Lerp(sky.Horizon, theme.Ambient, 0.5f), low * 0.5f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog.Color;
        // A cheaper quality level sees less far: the fog comes in, and what lies wholly in it is not drawn.
        float view = QualitySettings.Current.ViewDistance;
        RenderSettings.FogStart = fog.Start * view;
        RenderSettings.FogEnd = fog.End * view;
        RenderSettings.Background = sky.Horizon;
    }

    sealed class Stats
    {
        public int Triangles, Colliders, Meshes, CollisionTriangles;
    }

    /// <summary>The materials and textures one level shares.</summary>
    sealed class Kit
    {
        public readonly Material Ground, Props, Water, Checker, Cloth;

        public Kit(LevelTheme theme)
        {
            var detail = TerrainMesher.DetailTexture();
            Ground = new Material(Color.White, detail) { TextureIsGrain = true };
            Props = new Material(Color.White, detail) { ThinsInSight = true, TextureIsGrain = true };
            Water = new Material(new Color(64, 112, 138, 150), detail) { Transparent = true, TextureIsGrain = true };
            Checker = new Material(Color.White, CheckerTexture());
            Cloth = new Material(Color.White) { DoubleSided = true };
        }

        static Texture2D CheckerTexture()
        {
            var tex = new Texture2D(16, 16, "chequer") { Smooth = false, Repeat = true };
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    tex.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(245, 245, 240) : new Color(22, 22, 24));
            return tex;
        }
    }

    static Transform Child(Transform parent, string name) => new GameObject(name, parent).Transform;

    static MeshRenderer Batched(MeshRenderer r)
    {
        r.Batched = true;
        return r;
    }

    static MeshRenderer Draw(GameObject go, Mesh mesh, Material material, Stats stats)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        stats.Triangles += mesh.TriangleCount;
        stats.Meshes++;
        return r;
    }

    /// <summary>How far inside the terrain's edge the walls' inner faces stand: just inside the fence's rails.</summary>
    public const float EdgeWallInset = 1.0f;

    /// <summary>
    /// Invisible walls whose inner faces stand just inside the edge fence, so a truck stops at the rails instead of
    /// sliding through them; they bounce it back a little and grip, so it does not skate along them at speed.
    /// </summary>
    static void AddEdgeWalls(Transform parent, Terrain t, Stats stats)
    {
        float minH = t.MinHeight, maxH = t.MaxHeight;
        float height = maxH - minH + 40f, y = (minH + maxH) * 0.5f;
        float sx = t.SizeX, sz = t.SizeZ, i = EdgeWallInset;
        (Vector3 At, Vector3 Size)[] walls =
        {
            (new(sx * 0.5f, y, i - 1f), new(sx + 4f, height, 2f)),
            (new(sx * 0.5f, y, sz - i + 1f), new(sx + 4f, height, 2f)),
            (new(i - 1f, y, sz * 0.5f), new(2f, height, sz + 4f)),
            (new(sx - i + 1f, y, sz * 0.5f), new(2f, height, sz + 4f)),
        };
        foreach (var (at, size) in walls)
        {
            var go = new GameObject(EdgeName, parent) { Layer = TruckGame.Layers.Edge };
            go.Transform.LocalPosition = at;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.Friction = 0.9f;
            box.Bounciness = 0.35f;
            stats.Colliders++;
        }
    }

    internal static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    internal static Vector3 OnGround(Terrain t, Vector2 p, float lift = 0f) => new(p.X, t.HeightAt(p.X, p.Y) + lift, p.Y);

    static Transform BuildSpawn(LevelData data, Terrain t, Transform root)
    {
        var p = new Vector2(data.Spawn.Position.X, data.Spawn.Position.Z);
        float ground = t.HeightAt(p.X, p.Y);
        if (MathF.Abs(data.Spawn.Position.Y - (ground + 0.5f)) > 1f)
            Log.Warn($"{LevelNames.FileName(data.Index)}: spawn height {data.Spawn.Position.Y:0.##} is off the ground ({ground + 0.5f:0.##}); the ground wins");
        var go = new GameObject(SpawnName, root);
        go.Transform.LocalPosition = new Vector3(p.X, ground + 0.5f, p.Y);
        go.Transform.LocalRotation = Yaw(data.Spawn.Yaw);
        return go.Transform;
    }

    static GameObject TriggerVolume(string name, VolumePlan v, Terrain t, Transform root, Stats stats)
    {
        var go = new GameObject(name, root) { Layer = TruckGame.Layers.Triggers };
        go.Transform.LocalPosition = OnGround(t, v.Center);
        go.Transform.LocalRotation = Yaw(v.Yaw);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = v.Size;
        box.Center = new Vector3(0f, v.Size.Y * 0.5f - 0.5f, 0f);
        stats.Colliders++;
        return go;
    }
}
