using System.Numerics;
using GameTests.Kit;
using Platform;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class PartBatchesTests
{
    /// <summary>
    /// Whatever the parts do (drive, lose a wheel, put chains on, gather mud, change paint), each shown part is
    /// drawn once, by its shared mesh, where it would have been drawn on its own: the same world points, normals,
    /// texture coordinates and colour; hidden parts draw nothing.
    /// </summary>
    [Theory]
    [InlineData("Jeep_New", "rest")]
    [InlineData("Jeep_New", "drive")]
    [InlineData("Jeep_New", "lose wheel")]
    [InlineData("Jeep_New", "chains and mud")]
    [InlineData("Jeep_New", "repaint")]
    [InlineData("Tractor_Road", "drive")]
    public void Shared_meshes_draw_every_shown_part_where_it_stands(string truckName, string action)
    {
        using var t = LevelKit.Open(0, truck: truckName);
        t.Frames(30);
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        var gameplay = truck.GetComponent<ChainedTyreGameplay>()!;
        switch (action)
        {
            case "drive":
                Input.InjectKey(Key.W, true);
                Input.InjectKey(Key.A, true);
                t.Frames(90);
                break;
            case "lose wheel":
                gameplay.Tyre_breaking();
                t.Frames(3);
                Assert.Contains(gameplay.Tyres, w => !w.ActiveSelf);
                Assert.True(GameObject.Find("Loose Wheel")?.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true });
                break;
            case "chains and mud":
                gameplay.chaintyresenable();
                gameplay.carapplymud();
                t.Frames(2);
                break;
            case "repaint":
                truck.GetComponent<CarColorPalet>()!.carBody!.Color = new Color(200, 20, 30);
                t.Frames(1);
                break;
        }
        Assert.True(truck.GetComponent<PartBatches>()!.BatchCount >= 2);
        AssertDrawnInPlace(truck.GetComponent<PartBatches>()!);
    }

    static void AssertDrawnInPlace(PartBatches batches)
    {
        var expected = new Dictionary<Mesh, HashSet<(int, int, int)>>();
        foreach (var (part, drawn, first) in batches.Layout())
        {
            Assert.False(part.Enabled, $"{part.Name} still draws itself");
            var shared = drawn.Mesh!;
            var set = expected.TryGetValue(shared, out var s) ? s : expected[shared] = new();
            if (!part.GameObject.ActiveInHierarchy) continue;
            var own = part.Mesh!;
            var ownWorld = part.Transform.RenderMatrix;
            var sharedWorld = drawn.Transform.RenderMatrix;
            Matrix4x4.Invert(ownWorld, out var ownInverse);
            Matrix4x4.Invert(sharedWorld, out var sharedInverse);
            for (int i = 0; i < own.VertexCount; i++)
            {
                var a = Vector3.Transform(own.Vertices[i], ownWorld);
                var b = Vector3.Transform(shared.Vertices[first + i], sharedWorld);
                Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{part.Name} vertex {i} at {b}, not {a}");
                var na = Vector3.Normalize(Vector3.TransformNormal(own.Normals[i], Matrix4x4.Transpose(ownInverse)));
                var nb = Vector3.Normalize(Vector3.TransformNormal(shared.Normals[first + i], Matrix4x4.Transpose(sharedInverse)));
                Assert.True(Vector3.Distance(na, nb) < 1e-4f, $"{part.Name} normal {i} is {nb}, not {na}");
                Assert.Equal(own.UVs[i], shared.UVs[first + i]);
                Assert.Equal(Tint(own.Colors[i], part.Material!.Color), Tint(shared.Colors[first + i], drawn.Material!.Color));
            }
            Assert.Same(part.Material!.Texture, drawn.Material!.Texture);
            for (int k = 0; k < own.Indices.Length; k += 3)
                set.Add((own.Indices[k] + first, own.Indices[k + 1] + first, own.Indices[k + 2] + first));
        }
        foreach (var (shared, triangles) in expected)
        {
            var drawnTriangles = new HashSet<(int, int, int)>();
            for (int k = 0; k < shared.DrawIndexCount; k += 3)
                drawnTriangles.Add((shared.Indices[k], shared.Indices[k + 1], shared.Indices[k + 2]));
            Assert.Equal(triangles.Count * 3, shared.DrawIndexCount);
            Assert.True(triangles.SetEquals(drawnTriangles), $"{shared.Name} draws other triangles than its shown parts");
        }
    }

    static Vector4 Tint(Color vertex, Color material) =>
        new Vector4(vertex.R, vertex.G, vertex.B, vertex.A) * new Vector4(material.R, material.G, material.B, material.A) / (255f * 255f);

    /// <summary>
    /// The Jeep's 17 draws become 7: paint and secondary paint, trim with springs, driver and head, the four wheels
    /// (one shared mesh each), and the lamps, glass and mud layer as they were. Switched off, the parts draw
    /// themselves again; switched on, they are taken over again as they are by then.
    /// </summary>
    [Fact]
    public void The_jeep_draws_in_seven_and_gives_its_parts_back_when_switched_off()
    {
        using var t = LevelKit.Open(0);
        t.Frames(5);
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        var batches = truck.GetComponent<PartBatches>()!;
        int Drawing() => truck.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled);

        Assert.Equal(7, Drawing());
        batches.Enabled = false;
        t.Frames(1);
        Assert.Equal(17, Drawing());
        // What happens meanwhile shows once they are taken back: a wheel lost, the truck driven on.
        truck.GetComponent<ChainedTyreGameplay>()!.Tyre_breaking();
        Input.InjectKey(Key.W, true);
        t.Frames(20);
        Assert.Equal(16, Drawing());
        batches.Enabled = true;
        t.Frames(1);
        Assert.Equal(7, Drawing());
        AssertDrawnInPlace(batches);
    }
}
