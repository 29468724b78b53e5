/*
 * Feeds small maps drawn as text to TerrainMesher.WaterRects and checks that the rectangles cover
 * each wet cell once, no dry cell, and never mix levels.
 */
using TruckGame.World;

namespace GameTests.World;

public class WaterMeshTests
{
    /// <summary>Rows of cells: a digit is a water level, '.' dry ground.</summary>
    [Theory]
    [InlineData(1, "3333", "3333", "3333")]
    [InlineData(3, "33.3", "33.3", "3333")]
    [InlineData(3, "3344", "3344", "3333")]
    [InlineData(0, "....", "....")]
    [InlineData(6, "3.3.", ".3.3", "3.3.")]
    public void Water_cells_are_covered_once_by_rectangles_of_one_level(int expected, params string[] rows)
    {
        // The first row sets the width, so the others must be at least as long.
        int nx = rows[0].Length, nz = rows.Length;
        var levels = new float[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) levels[j * nx + i] = rows[j][i] == '.' ? float.NaN : rows[j][i] - '0';

        var rects = TerrainMesher.WaterRects(levels, nx, nz);

        // The count is exact: the checkerboard's six wet cells touch only at corners, so none can
        // be joined and 6 are expected.
        Assert.Equal(expected, rects.Count);
        var covered = new int[nx * nz];
        foreach (var (x, z, w, d) in rects)
            for (int j = z; j < z + d; j++)
                for (int i = x; i < x + w; i++)
                {
                    covered[j * nx + i]++;
                    Assert.Equal(levels[z * nx + x], levels[j * nx + i]);
                }
        for (int c = 0; c < levels.Length; c++) Assert.Equal(float.IsNaN(levels[c]) ? 0 : 1, covered[c]);
    }
}
