/*
 * Checks which terrain, scenery and shade renderers are switched on for a given eye position. One
 * test compares group meshes directly with the patch meshes they stand in for. The others build a
 * whole level under a root object, find its single TerrainLod, call Refresh with an eye position
 * and then read the Enabled flags of the renderers. Those flags reflect the last Refresh, so each
 * change of eye, quality level or fog needs another call before asserting.
 */
using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.World;

namespace GameTests.World;

public class TerrainLodTests
{
    [Fact]
    public void A_group_is_drawn_through_the_same_points_as_its_patches()
    {
        var level = LevelTests.Fixture();
        var t = Terrain.Generate(level);
        var meshes = TerrainMesher.Build(t, LevelTheme.Of(level.Theme));
        Assert.NotEmpty(meshes.Groups);
        foreach (var g in meshes.Groups)
        {
            // A group spans 2^Depth patches along each side. At depth 1, the patches with X 2 and
            // 3 both divide down to group X 1.
            int size = TerrainMesher.PatchCells << g.Depth;
            var inside = meshes.Patches.Where(p => p.X * TerrainMesher.PatchCells / size == g.X && p.Z * TerrainMesher.PatchCells / size == g.Z).ToList();
            Assert.NotEmpty(inside);
            for (int level2 = 0; level2 < TerrainMesher.DetailLevels; level2++)
            {
                var mesh = g.Meshes[level2];
                // A group has no mesh for detail levels up to its own depth: at depth 1, levels 0
                // and 1 are null and level 2 is the first to compare.
                if (level2 <= g.Depth) { Assert.Null(mesh); continue; }
                // Patches that meet share their border points, so both sides are compared as sets,
                // where repeats and order don't count.
                var expected = inside.SelectMany(p => Surface(t, p.Meshes[level2]!)).ToHashSet();
                Assert.True(expected.SetEquals(Surface(t, mesh!)), $"{mesh!.Name} differs from its patches");
            }
        }
    }

    /// <summary>The mesh's points on the ground itself (the skirts hang below it).</summary>
    static IEnumerable<(int, int)> Surface(Terrain t, Mesh m) => m.Vertices
        .Where(v => MathF.Abs(v.Y - t.Heights[t.VertexIndex((int)MathF.Round(v.X / t.Cell), (int)MathF.Round(v.Z / t.Cell))]) < 1e-4f)
        .Select(v => ((int)MathF.Round(v.X / t.Cell), (int)MathF.Round(v.Z / t.Cell)));

    [Theory]
    [InlineData(60f, 2f, 26f, false)]    // on the track at the start: fine ground around, groups further out
    [InlineData(130f, 150f, 130f, true)] // high over the middle: everything coarse, a few groups
    [InlineData(250f, 30f, 250f, false)] // in a corner, looking over it all
    public void Every_cell_of_ground_is_drawn_exactly_once_wherever_the_eye_is(float x, float y, float z, bool allFar)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        Log.ToConsole = false;
        var root = new GameObject("Level").Transform;
        var built = LevelBuilder.Build(LevelTests.Fixture(), root);
        var lod = root.GameObject.GetComponentsInChildren<TerrainLod>().Single();
        lod.Refresh(new Vector3(x, y, z));
        // Skirts are left out by name because they would count as a second cover over the same
        // ground.
        var drawn = root.GameObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Enabled && r.Mesh!.Name.StartsWith("Terrain ") && !r.Mesh.Name.Contains("skirt")).ToList();
        var t = built.Terrain;
        var faults = new List<string>();
        // Every third cell in each direction is sampled, about one in nine.
        for (int j = 0; j < t.CellsZ; j += 3)
            for (int i = 0; i < t.CellsX; i += 3)
            {
                // The cell's centre is tested with strict comparisons, so a point never sits on
                // the cell edge where two meshes meet. Cover is judged by bounding boxes, not
                // triangles.
                float cx = (i + 0.5f) * t.Cell, cz = (j + 0.5f) * t.Cell;
                int n = drawn.Count(r => cx > r.Mesh!.BoundsMin.X && cx < r.Mesh.BoundsMax.X && cz > r.Mesh.BoundsMin.Z && cz < r.Mesh.BoundsMax.Z);
                if (n != 1) faults.Add($"cell {i},{j} drawn {n} times");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        // This counts patch renderers whether enabled or not. Fewer draws than patches, with the
        // ground still covered, means groups are standing in for some of them.
        int patches = root.GameObject.GetComponentsInChildren<MeshRenderer>().Count(r => r.Mesh!.Name.Contains(" patch "));
        Assert.True(drawn.Count < patches, $"{drawn.Count} draws for {patches} patches");
        if (allFar) Assert.All(drawn, r => Assert.Contains("group", r.Mesh!.Name));
    }

    [Fact]
    public void Scenery_far_off_is_drawn_by_its_block_alone_and_near_by_its_cells_alone()
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        Log.ToConsole = false;
        var root = new GameObject("Level").Transform;
        LevelBuilder.Build(LevelTests.Fixture() with { Scenery = new SceneryPlan(300, 300, 100, "dead", 8f) }, root);
        var lod = root.GameObject.GetComponentsInChildren<TerrainLod>().Single();
        var renderers = root.GameObject.GetComponentsInChildren<MeshRenderer>();
        var far = renderers.Where(r => r.GameObject.Name == "Scenery Far").ToList();
        var near = renderers.Where(r => r.GameObject.Name == "Scenery").ToList();
        Assert.NotEmpty(far);
        static bool Inside(MeshRenderer r, MeshRenderer block)
        {
            // A cell belongs to the block whose footprint holds the centre of its box; height is
            // ignored.
            var c = (r.Mesh!.BoundsMin + r.Mesh.BoundsMax) * 0.5f;
            return c.X >= block.Mesh!.BoundsMin.X && c.X <= block.Mesh.BoundsMax.X && c.Z >= block.Mesh.BoundsMin.Z && c.Z <= block.Mesh.BoundsMax.Z;
        }
        // From one corner the far corner's cells are well past the far distance; from the middle none is.
        foreach (var (eye, anyFar) in new[] { (new Vector3(5, 3, 5), true), (new Vector3(130, 3, 130), false) })
        {
            // The same TerrainLod is refreshed for both eyes, so the second pass also proves that
            // blocks switched on by the first are switched off again.
            lod.Refresh(eye);
            Assert.Equal(anyFar, far.Any(f => f.Enabled));
            foreach (var f in far)
            {
                var cells = near.Where(n => Inside(n, f)).ToList();
                // Without this, an enabled block that matched no cells would pass the next check.
                Assert.NotEmpty(cells);
                // With the block on, all its cells must be off; with it off, one enabled cell is
                // enough.
                Assert.True(f.Enabled != cells.Any(n => n.Enabled), $"block {f.Mesh!.Name} far {f.Enabled}, near {cells.Count(n => n.Enabled)} of {cells.Count}");
            }
        }
    }

    [Fact]
    public void Ground_shade_goes_with_a_quality_level_that_has_it_and_never_into_the_fog()
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        Log.ToConsole = false;
        var root = new GameObject("Level").Transform;
        LevelBuilder.Build(LevelTests.Fixture() with { Scenery = new SceneryPlan(300, 300, 100, "oak", 8f) }, root);
        var lod = root.GameObject.GetComponentsInChildren<TerrainLod>().Single();
        var shade = root.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Ground Shade").ToList();
        Assert.NotEmpty(shade);
        var eye = new Vector3(5, 3, 5);
        // Fog and quality settings are static and outlive this test, so they are saved here and
        // put back in the finally block, even when an assertion fails.
        bool fog = RenderSettings.Fog;
        float fogEnd = RenderSettings.FogEnd;
        var levels = QualitySettings.Levels.ToArray();
        int current = QualitySettings.CurrentIndex;
        // Index 0 is valid in both the old list and the two-entry one, so the current index never
        // points past the end during the swap.
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetLevels(new[] { new QualityLevel("with"), new QualityLevel("without", GroundShade: false) });
        try
        {
            RenderSettings.Fog = false;
            // Returning to level 0 at the end checks that hidden shade comes back.
            foreach (var (level, shown) in new[] { (0, true), (1, false), (0, true) })
            {
                QualitySettings.SetQualityLevel(level);
                lod.Refresh(eye);
                Assert.All(shade, r => Assert.Equal(shown, r.Enabled));
            }
            // Fog closing in at 20 m: only shade within reach of it stays.
            RenderSettings.Fog = true;
            RenderSettings.FogEnd = 20f;
            lod.Refresh(eye);
            // Distance is measured from the eye to the renderer's box, and a box exactly at the
            // limit still counts as shown.
            Assert.All(shade, r => Assert.Equal(TerrainLod.Distance(eye, r.Mesh!.BoundsMin, r.Mesh.BoundsMax) <= 20f + TerrainLod.FogMargin, r.Enabled));
            // At least one must be hidden, or the fog limit would not have been exercised.
            Assert.Contains(shade, r => !r.Enabled);
        }
        finally
        {
            RenderSettings.Fog = fog;
            RenderSettings.FogEnd = fogEnd;
            // Same order as the setup: index 0 first, then the list, then the saved index, which
            // may only exist in the restored list.
            QualitySettings.SetQualityLevel(0);
            QualitySettings.SetLevels(levels);
            QualitySettings.SetQualityLevel(current);
        }
    }
}
