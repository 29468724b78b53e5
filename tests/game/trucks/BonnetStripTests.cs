using Platform;
using TruckGame.Trucks;

namespace GameTests.Trucks;

public class BonnetStripTests
{
    /// <summary>Seen from the bonnet eye, the panel and its wipers stay in the lowest fifth of the picture, lit from above.</summary>
    [Fact]
    public void The_bonnet_strip_keeps_to_the_lowest_fifth_of_the_picture_and_faces_up()
    {
        var (panel, wipers) = BonnetStrip.Build();
        float tan = MathF.Tan(BonnetStrip.HalfFieldOfView * MathUtil.Deg2Rad);
        foreach (var mesh in new[] { panel, wipers })
            foreach (var v in mesh.Vertices)
            {
                Assert.True(v.Z > 0.1f, $"{mesh.Name}: a vertex behind the lens at {v}");
                // Picture height from the bottom edge, 0 to 1.
                float share = (v.Y / v.Z / tan + 1f) * 0.5f;
                Assert.True(share <= 0.2f, $"{mesh.Name}: {v} shows {share:0.00} up the picture");
            }
        // The top of the panel (its lip folds down at the front end of the texture).
        var top = Enumerable.Range(0, panel.VertexCount).Where(i => panel.UVs[i].Y < 0.9f).ToList();
        Assert.NotEmpty(top);
        Assert.All(top, i => Assert.True(panel.Normals[i].Y > 0.5f, $"normal {panel.Normals[i]} does not face the sky"));
    }
}
