using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace GameTests.Meshes;

public class MeshClustersTests
{
    [Fact]
    public void A_far_copy_keeps_big_shapes_in_place_and_drops_the_small_ones()
    {
        var kit = new MeshKit("grove");
        // A trunk and crown of a tree, finely cut, and pebbles smaller than the grid beside it (each inside one cell).
        kit.Cylinder(new Vector3(10, 0, 10), new Vector3(10, 6, 10), 0.5f, 0.4f, 24, new Color(100, 80, 60), caps: true);
        kit.Cylinder(new Vector3(10, 5, 10), new Vector3(10, 9, 10), 2.5f, 0.5f, 32, new Color(40, 120, 40), caps: true);
        for (int i = 0; i < 20; i++) kit.Box(Matrix4x4.CreateTranslation(20.1f + i * 1.2f, 0.3f, 12.3f), new Vector3(0.1f), Color.Black);
        var near = kit.Finish();
        var far = MeshClusters.Merge(near, 0.6f, "far");

        Assert.NotNull(far);
        int nearTriangles = near.Sum(m => m.TriangleCount);
        Assert.True(far!.TriangleCount < nearTriangles * 3 / 4, $"{far.TriangleCount} of {nearTriangles}");
        Assert.All(far.Indices, i => Assert.True(i < far.VertexCount));
        Assert.Equal(far.VertexCount, far.Colors.Length);
        // The tree still stands where it stood, as tall and as wide (within a grid cell); the pebbles are gone.
        Assert.InRange(far.BoundsMax.Y, 8.4f, 9.01f);
        Assert.InRange(far.BoundsMax.X, 11.9f, 12.51f);
        Assert.True(far.BoundsMax.X < 19f, "the pebbles were kept");
    }

    [Fact]
    public void Shapes_coarser_than_the_grid_get_no_far_copy()
    {
        var kit = new MeshKit("crates");
        for (int i = 0; i < 4; i++) kit.Box(Matrix4x4.CreateTranslation(i * 5, 1, 0), new Vector3(2f), Color.White);
        Assert.Null(MeshClusters.Merge(kit.Finish(), 0.6f, "far"));
    }
}
