using System.Numerics;
using Platform;

namespace TruckGame.World;

/// <summary>
/// Draws each ground tile at the detail its distance from the main camera calls for, and hides tiles, water and
/// scenery chunks that lie wholly in the fog. Where all the patches of a group agree on a detail coarse enough
/// for it, the group's one mesh is drawn in their place (the same points, without the skirts between them).
/// The colliders are on other components and never change.
/// </summary>
public sealed class TerrainLod : Component
{
    /// <summary>
    /// A tile is drawn with points this many spacings apart at most per metre of distance: full detail within
    /// 12 cells, every 2nd point within 24, and so on, keeping the triangles about the same size on screen. A
    /// software renderer pays for every triangle it sets up, so the ground spends no more than the eye sees.
    /// </summary>
    public const float SpacingsAway = 12f;
    /// <summary>How far past the fog's end something is kept, so nothing pops out of clear air.</summary>
    public const float FogMargin = 30f;
    /// <summary>The camera moves little in a few frames, so the choice is made only this often.</summary>
    const int Interval = 4;
    /// <summary>What <see cref="Pick"/> returns for a tile lost in the fog.</summary>
    public const int Hidden = -1;

    /// <summary>What a group's patches pick when they do not all pick the same.</summary>
    const int Mixed = -2;

    sealed class Tile
    {
        public required MeshRenderer Renderer;
        public required Mesh?[] Meshes;
        public float Cell;
        public Vector3 Min, Max;
        public int Depth, X, Z;
        public Tile[] Children = Array.Empty<Tile>();
        public int Want, Shown;
    }

    struct Hideable
    {
        public MeshRenderer Renderer;
        public Vector3 Min, Max;
        public bool Shown, Shade;
    }

    /// <summary>A block of scenery is drawn by its far mesh once all of it is this far from the eye (m).</summary>
    public const float FarSceneryMetres = 100f;

    sealed class SceneryBlock
    {
        public required MeshRenderer[] Near;
        public required Vector3[] NearMin, NearMax;
        public MeshRenderer? Far;
        public Vector3 Min, Max;
    }

    readonly List<SceneryBlock> scenery = new();
    readonly List<Tile> tiles = new();
    readonly List<Tile> roots = new();
    bool linked;
    Hideable[] hideables = Array.Empty<Hideable>();
    int hideableCount, wait;

    public int TileCount => tiles.Count;

    /// <summary>Raised after each choice of detail, so what is drawn over the ground can follow it.</summary>
    public event Action? Refreshed;

    /// <summary>The full-detail patch whose ground holds (x, z), or -1. The number stays valid while no patch is added.</summary>
    public int PatchAt(float x, float z)
    {
        if (!linked) Link();
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t.Depth == 0 && x >= t.Min.X && x <= t.Max.X && z >= t.Min.Z && z <= t.Max.Z) return i;
        }
        return -1;
    }

    /// <summary>A patch's full-detail mesh, its grid's first vertex in terrain cells and its width in cells.</summary>
    public Mesh FullDetail(int patch, out int firstX, out int firstZ, out int cellsX, out int cellsZ)
    {
        var t = tiles[patch];
        firstX = (int)MathF.Round(t.Min.X / t.Cell);
        firstZ = (int)MathF.Round(t.Min.Z / t.Cell);
        cellsX = (int)MathF.Round((t.Max.X - t.Min.X) / t.Cell);
        cellsZ = (int)MathF.Round((t.Max.Z - t.Min.Z) / t.Cell);
        return t.Meshes[0]!;
    }

    /// <summary>A patch's mesh at a detail (0 full, 1 through every second point, ...), or null.</summary>
    public Mesh? DetailMesh(int patch, int level) => level >= 0 && level < tiles[patch].Meshes.Length ? tiles[patch].Meshes[level] : null;

    /// <summary>The detail a patch is drawn at now (0 full), or <see cref="Hidden"/> (also while a group draws it).</summary>
    public int ShownLevel(int patch) => tiles[patch].Shown;

    /// <summary>The material the ground is drawn with.</summary>
    public Material? GroundMaterial => tiles.Count > 0 ? tiles[0].Renderer.Material : null;

    /// <summary>
    /// Adds a patch of ground, drawn by <paramref name="renderer"/> in full to start with, or a group of patches,
    /// whose renderer stays off until its patches agree.
    /// </summary>
    public void AddPatch(TerrainPatch tile, MeshRenderer renderer)
    {
        bool group = tile.Depth > 0;
        renderer.Mesh = group ? tile.Meshes[^1] : tile.Meshes[0];
        renderer.Enabled = !group;
        tiles.Add(new Tile
        {
            Renderer = renderer, Meshes = tile.Meshes, Cell = tile.Cell, Min = tile.BoundsMin, Max = tile.BoundsMax,
            Depth = tile.Depth, X = tile.X, Z = tile.Z, Shown = group ? Hidden : 0,
        });
        linked = false;
    }

    /// <summary>Finds each group's four (or, at the terrain's edge, fewer) pieces; shallow pieces first.</summary>
    void Link()
    {
        linked = true;
        tiles.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        var at = new Dictionary<(int, int, int), Tile>();
        foreach (var t in tiles) at[(t.Depth, t.X, t.Z)] = t;
        var children = new List<Tile>(4);
        roots.Clear();
        foreach (var t in tiles)
        {
            if (t.Depth > 0)
            {
                children.Clear();
                for (int dz = 0; dz < 2; dz++)
                    for (int dx = 0; dx < 2; dx++)
                        if (at.TryGetValue((t.Depth - 1, t.X * 2 + dx, t.Z * 2 + dz), out var c)) children.Add(c);
                t.Children = children.ToArray();
            }
            if (!at.ContainsKey((t.Depth + 1, t.X / 2, t.Z / 2))) roots.Add(t);
        }
    }

    /// <summary>
    /// Adds a block of scenery: its cells' renderers, each hidden once all of it is in the fog, and the block's far
    /// renderer (or null), drawn in their place while the whole block is far off. Renderers at no rotation or scale.
    /// </summary>
    public void AddSceneryBlock(MeshRenderer[] near, MeshRenderer? far)
    {
        var b = new SceneryBlock { Near = near, NearMin = new Vector3[near.Length], NearMax = new Vector3[near.Length], Far = far };
        b.Min = new Vector3(float.MaxValue);
        b.Max = new Vector3(float.MinValue);
        for (int i = 0; i < near.Length; i++)
        {
            var at = near[i].Transform.Position;
            b.NearMin[i] = near[i].Mesh!.BoundsMin + at;
            b.NearMax[i] = near[i].Mesh!.BoundsMax + at;
            b.Min = Vector3.Min(b.Min, b.NearMin[i]);
            b.Max = Vector3.Max(b.Max, b.NearMax[i]);
        }
        if (far != null) far.Enabled = false;
        scenery.Add(b);
    }

    /// <summary>
    /// Adds a renderer (at no rotation or scale) to hide once all of it is in the fog; <paramref name="shade"/>
    /// marks ground shade, which a quality level without it never draws.
    /// </summary>
    public void AddHideable(MeshRenderer renderer, bool shade = false)
    {
        if (renderer.Mesh == null) return;
        var at = renderer.Transform.Position;
        if (hideableCount == hideables.Length) Array.Resize(ref hideables, Math.Max(16, hideableCount * 2));
        hideables[hideableCount++] = new Hideable { Renderer = renderer, Min = renderer.Mesh.BoundsMin + at, Max = renderer.Mesh.BoundsMax + at, Shown = true, Shade = shade };
    }

    /// <summary>
    /// The detail for a patch <paramref name="distance"/> metres away: 0 for full, k for its k-th coarser mesh
    /// (of <paramref name="levels"/> in all), or <see cref="Hidden"/> past the fog.
    /// </summary>
    public static int Pick(float distance, float cell, int levels, float fogEnd, float detail = 1f, int finest = 0)
    {
        if (distance > fogEnd + FogMargin) return Hidden;
        int level = 0;
        float limit = SpacingsAway * cell * detail;
        while (level < levels - 1 && distance > limit) { level++; limit *= 2f; }
        return Math.Clamp(Math.Max(level, finest), 0, levels - 1);
    }

    protected override void OnLateUpdate()
    {
        if (--wait > 0) return;
        wait = Interval;
        var cam = Camera.Main;
        if (cam != null) Refresh(cam.Transform.Position);
    }

    /// <summary>Chooses every tile's detail, and which hideables show, for an eye at <paramref name="eye"/>.</summary>
    public void Refresh(Vector3 eye)
    {
        float fogEnd = RenderSettings.Fog ? RenderSettings.FogEnd : float.PositiveInfinity;
        float detail = QualitySettings.Current.TerrainDetail;
        int finest = QualitySettings.Current.TerrainFinest;
        if (!linked) Link();
        // Shallow pieces come first, so a group's pieces have picked before it asks them.
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            tile.Want = tile.Depth == 0 ? Pick(Distance(eye, tile.Min, tile.Max), tile.Cell, tile.Meshes.Length, fogEnd, detail, finest) : Agreed(tile.Children);
        }
        for (int i = 0; i < roots.Count; i++) Assign(roots[i], covered: false);
        float hide = fogEnd + FogMargin;
        bool shade = QualitySettings.Current.GroundShade;
        for (int i = 0; i < scenery.Count; i++) Refresh(scenery[i], eye, hide);
        for (int i = 0; i < hideableCount; i++)
        {
            ref var h = ref hideables[i];
            bool show = (shade || !h.Shade) && Distance(eye, h.Min, h.Max) <= hide;
            if (show == h.Shown) continue;
            h.Shown = show;
            h.Renderer.Enabled = show;
        }
        Refreshed?.Invoke();
    }

    /// <summary>
    /// The detail all the pieces pick. Ground lost in the fog goes with the coarsest: past the fog's end it is
    /// the fog's colour, as the distant land and the sky's horizon behind it are, and one draw beats two.
    /// </summary>
    static void Refresh(SceneryBlock b, Vector3 eye, float hide)
    {
        float d = Distance(eye, b.Min, b.Max);
        bool far = b.Far != null && d > FarSceneryMetres;
        if (b.Far != null && b.Far.Enabled != (far && d <= hide)) b.Far.Enabled = far && d <= hide;
        for (int i = 0; i < b.Near.Length; i++)
        {
            bool show = !far && Distance(eye, b.NearMin[i], b.NearMax[i]) <= hide;
            if (b.Near[i].Enabled != show) b.Near[i].Enabled = show;
        }
    }

    static int Agreed(Tile[] children)
    {
        if (children.Length == 0) return Mixed;
        int coarsest = TerrainMesher.DetailLevels - 1;
        int want = children[0].Want;
        for (int i = 1; i < children.Length; i++)
        {
            int w = children[i].Want;
            if (w == want) continue;
            if ((w == Hidden && want == coarsest) || (w == coarsest && want == Hidden)) { want = coarsest; continue; }
            return Mixed;
        }
        return want;
    }

    /// <summary>Draws the piece itself where its pieces agree on a detail it has a mesh for, else hands down to them.</summary>
    static void Assign(Tile tile, bool covered)
    {
        int want = tile.Want;
        bool draws = !covered && want != Mixed && (want == Hidden || tile.Meshes[want] != null);
        int show = draws ? want : Hidden;
        if (show != tile.Shown) Show(tile, show);
        for (int i = 0; i < tile.Children.Length; i++) Assign(tile.Children[i], covered || draws);
    }

    static void Show(Tile tile, int level)
    {
        tile.Shown = level;
        tile.Renderer.Enabled = level != Hidden;
        if (level != Hidden) tile.Renderer.Mesh = tile.Meshes[level];
    }

    /// <summary>Metres from a point to a box (0 inside it).</summary>
    public static float Distance(Vector3 p, Vector3 min, Vector3 max) => (Vector3.Clamp(p, min, max) - p).Length();
}
