/*
 * Checks the truck catalogue, the models built from it and the mesh builder. The catalogue tests
 * are plain arithmetic over the designs and need no engine. The look tests build a truck under a
 * fresh root inside a test engine and compare the parts that TruckLook.Build returns with the
 * transforms found by name and with the figures of the design. The builder tests examine raw
 * geometry: winding, triangulated area and the vertex limit.
 */
using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.Trucks;

namespace GameTests.Trucks;

/// <summary>
/// The limits here are applied to the whole catalogue, so a newly added truck has to meet them too.
/// </summary>
public class TruckCatalogTests
{
    [Fact]
    public void The_garage_starts_with_the_free_training_jeep_and_has_thirty_unique_trucks()
    {
        var all = TruckCatalog.All;
        Assert.True(all.Count >= 30, $"only {all.Count} trucks");
        Assert.Equal("Jeep_New", all[0].Name);
        Assert.Equal(0, all[0].Price);
        Assert.Same(all[0], TruckCatalog.Find("Jeep_New"));
        // Lookup is case-sensitive, so a name must be passed exactly as the catalogue spells it.
        Assert.Null(TruckCatalog.Find("jeep_new"));
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.All(all, t =>
        {
            Assert.False(string.IsNullOrWhiteSpace(t.Name));
            Assert.DoesNotContain(' ', t.Name);
            Assert.InRange(t.Axles, 2, 3);
            Assert.True(t.DrivenWheelCount > 0, t.Name);
            Assert.True(t.IsSteered(0), t.Name);
        });
        // Only the first truck is free; a second one with price 0 would fail here.
        Assert.True(all.Skip(1).All(t => t.Price > 0));
    }

    [Fact]
    public void Every_truck_can_hold_and_climb_a_25_degree_slope()
    {
        // The pull needed is weight times the sine of the slope, with 30% to spare. For 2000 kg
        // that is 2000 * 9.81 * 0.4226 * 1.3, about 10,780 N; four driven wheels of 0.5 m radius
        // with 1500 Nm each give 12,000 N and pass. Tyre grip plays no part in this check.
        float slope = MathF.Sin(25f * MathF.PI / 180f);
        Assert.All(TruckCatalog.All, t =>
        {
            float drive = t.DrivenWheelCount * t.MaxMotorTorque / t.WheelRadius;
            float needed = t.Mass * 9.81f * slope * 1.3f;
            Assert.True(drive > needed, $"{t.Name}: {drive:F0} N of drive against {needed:F0} N");
        });
    }

    [Fact]
    public void Springs_carry_the_truck_a_little_under_half_compressed()
    {
        Assert.All(TruckCatalog.All, t =>
        {
            // The weight on one wheel as a share of the spring's strength. 2000 kg on four wheels
            // puts 4905 N on each, and a strength of 10,900 N gives 0.45, inside the allowed band.
            float share = t.Mass * 9.81f / t.WheelCount / t.SpringStrength;
            Assert.InRange(share, 0.35f, 0.55f);
        });
    }

    [Fact]
    public void Prices_rise_with_strength_and_light_trucks_are_the_quick_ones()
    {
        var byForce = TruckCatalog.All.OrderBy(t => t.DriveForce).ToList();
        // Integer division, so 31 trucks still give groups of 10 and the middle ones are left out.
        // Comparing group averages lets a single truck break the trend without failing the test.
        int third = byForce.Count / 3;
        double weakPrice = byForce.Take(third).Average(t => t.Price);
        double strongPrice = byForce.TakeLast(third).Average(t => t.Price);
        Assert.True(strongPrice > weakPrice * 3, $"strongest third averages {strongPrice:F0}, weakest {weakPrice:F0}");

        var byMass = TruckCatalog.All.OrderBy(t => t.Mass).ToList();
        double lightPull = byMass.Take(third).Average(t => t.Pull);
        double heavyPull = byMass.TakeLast(third).Average(t => t.Pull);
        Assert.True(lightPull > heavyPull + 0.1, $"light trucks pull {lightPull:F2} of their weight, heavy ones {heavyPull:F2}");
    }
}

public class TruckLookTests
{
    /// <summary>
    /// Hands over names rather than designs, so each truck is a test case that can be told by its
    /// name. The test finds the design again with Find, which relies on the names being unique.
    /// </summary>
    public static IEnumerable<object[]> TruckNames => TruckCatalog.All.Select(t => new object[] { t.Name });

    [Theory]
    [MemberData(nameof(TruckNames))]
    public void Every_truck_builds_valid_meshes_and_its_named_parts(string name)
    {
        using var engine = new TestEngine();
        var truck = TruckCatalog.Find(name)!;
        var root = new GameObject(name);
        var parts = TruckLook.Build(truck, root.Transform);

        // Inactive objects are included, so a part that starts hidden is checked and counted like
        // the rest.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(parts.MeshRendererCount, renderers.Count);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            Assert.NotNull(r.Material);
            mesh.Validate();
            Assert.InRange(mesh.VertexCount, 3, Mesh.MaxVertices);
            // Normals, texture coordinates and colours run parallel to the vertices; an array of
            // another length would pair them up wrongly.
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount, mesh.UVs.Length);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            Assert.All(mesh.Vertices, v => Assert.True(MathUtil.IsFinite(v)));
        }

        Assert.Equal(truck.Axles * 2, parts.WheelMounts.Length);
        for (int i = 0; i < parts.WheelMounts.Length; i++)
        {
            var mount = parts.WheelMounts[i];
            Assert.Same(mount, root.Transform.Find("Wheel_" + i));
            Assert.Same(parts.WheelVisuals[i].Transform, mount.Find($"Wheel_{i}_Visual"));
            Assert.Same(parts.TyreMaterial, parts.WheelVisuals[i].GetComponent<MeshRenderer>()!.Material);
            // Wheels are numbered in pairs from the front axle back: i / 2 is the axle, and even
            // numbers sit at negative X, odd ones at positive X. Wheel 3 is therefore on axle 1 at
            // plus half the track width.
            Assert.Equal(i % 2 == 0 ? -truck.TrackWidth / 2f : truck.TrackWidth / 2f, mount.LocalPosition.X, 3);
            Assert.Equal(0f, mount.LocalPosition.Y, 3);
            Assert.Equal(truck.AxleZ(i / 2), mount.LocalPosition.Z, 3);
            Assert.Same(parts.Springs[i], root.Transform.Find("Spring_" + i));
        }
        Assert.True(parts.WheelMounts[0].LocalPosition.Z > 0f && parts.WheelMounts[^1].LocalPosition.Z < 0f);

        Assert.NotNull(root.Transform.Find("Body"));
        Assert.Same(parts.Headlights, root.Transform.FindDeep("Headlights")!.GameObject);
        Assert.Same(parts.BrakeLights, root.Transform.FindDeep("BrakeLights")!.GameObject);
        Assert.True(parts.Headlights.GetComponent<MeshRenderer>()!.Material!.Emission > 0f);
        Assert.True(parts.BrakeLights.GetComponent<MeshRenderer>()!.Material!.Emission > 0f);
        Assert.Same(parts.Bonnet, root.Transform.Find("CAR_BONNET"));
        Assert.Same(parts.WinchPoint, root.Transform.Find("WinchPoint"));
        Assert.Same(parts.TowPoint, root.Transform.Find("TowPoint"));
        // Positive Z is the front of the truck, so the winch point must lie ahead of the tow
        // point.
        Assert.True(parts.WinchPoint.LocalPosition.Z > parts.TowPoint.LocalPosition.Z);
        Assert.Same(parts.Neck, parts.Driver.Find("Neck"));

        // The collider box and hull stay around the body and above the axles' underside.
        Assert.InRange(parts.HullPoints.Length, 8, TruckLook.MaxHullPoints);
        // Half the box size plus a millimetre, so that a hull point lying exactly on a face does
        // not fail through rounding.
        var half = parts.BodySize / 2f + new Vector3(0.001f);
        Assert.All(parts.HullPoints, p => Assert.True(Vector3.Abs(p - parts.BodyCenter).X <= half.X
            && Vector3.Abs(p - parts.BodyCenter).Y <= half.Y && Vector3.Abs(p - parts.BodyCenter).Z <= half.Z));
        Assert.True(parts.BodyCenter.Y > 0f, $"{name}: body centre {parts.BodyCenter}");
    }

    [Fact]
    public void Axles_drawn_with_the_trim_keep_every_triangle_and_save_a_draw_each()
    {
        using var engine = new TestEngine();
        // Two designs are enough for the rule: the first in the catalogue and the first with three
        // axles, where the merge has to save three renderers.
        foreach (var truck in new[] { TruckCatalog.All[0], TruckCatalog.All.First(t => t.Axles == 3) })
        {
            var merged = TruckLook.Build(truck, new GameObject("merged").Transform);
            var separate = TruckLook.Build(truck, new GameObject("separate").Transform, separateAxles: true);
            Assert.Equal(separate.TriangleCount, merged.TriangleCount);
            Assert.Equal(separate.MeshRendererCount - truck.Axles, merged.MeshRendererCount);
            // The axle objects still exist when merged, but their triangles belong to another
            // mesh, so they carry no renderer.
            Assert.All(merged.Axles, a => Assert.Null(a.GameObject.GetComponent<MeshRenderer>()));
        }
    }

    [Fact]
    public void Springs_hang_their_rest_length_down_from_the_mount()
    {
        using var engine = new TestEngine();
        var parts = TruckLook.Build(TruckCatalog.All[0], new GameObject("t").Transform);
        var mesh = parts.Springs[0].GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The mesh hangs from its own origin, from 0 down to minus the rest length, and the spring
        // object sits one rest length above the wheel mount. At scale 1 its lower end therefore
        // meets the mount.
        Assert.Equal(0f, mesh.BoundsMax.Y, 2);
        Assert.Equal(-TruckLook.SpringRestLength, mesh.BoundsMin.Y, 2);
        Assert.Equal(Vector3.One, parts.Springs[0].LocalScale);
        Assert.Equal(TruckLook.SpringRestLength, parts.Springs[0].LocalPosition.Y - parts.WheelMounts[0].LocalPosition.Y, 3);
    }

    [Fact]
    public void Each_truck_gets_its_own_paint_material_and_textures()
    {
        using var engine = new TestEngine();
        var a = TruckLook.Build(TruckCatalog.All[0], new GameObject("a").Transform);
        var b = TruckLook.Build(TruckCatalog.All[0], new GameObject("b").Transform);
        // Both trucks come from the same design, so a material or texture cached per design would
        // show up here as the same object.
        Assert.NotSame(a.BodyMaterial, b.BodyMaterial);
        Assert.NotSame(a.BodyMaterial.Texture, b.BodyMaterial.Texture);
        // Mud painted on one truck must not appear on the next one built.
        var before = b.BodyMaterial.Texture!.GetPixel(3, 3);
        // Painting the first truck before the third is built catches a shared source texture: the
        // new truck must show the pixel the second one had before the paint.
        a.BodyMaterial.Texture!.Fill(new Color(90, 60, 30));
        var c = TruckLook.Build(TruckCatalog.All[0], new GameObject("c").Transform);
        Assert.Equal(before, c.BodyMaterial.Texture!.GetPixel(3, 3));
    }
}

public class MeshBuilderTests
{
    /// <summary>
    /// The cross product of two edges gives the side a triangle faces by its index order, and it
    /// must agree with the sum of its corner normals. Corners (0,0,0), (1,0,0), (0,1,0) give
    /// (0,0,1), so the normals must lean to positive Z. A triangle without area gives 0 and fails
    /// as well.
    /// </summary>
    static void AssertFacesFollowNormals(Mesh mesh)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            var n = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{mesh.Name}: triangle {t / 3} is wound against its normals");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Triangles_face_along_their_normals_even_in_a_mirrored_frame(float mirror)
    {
        var b = new MeshBuilder("parts");
        // A scale of -1 in X reverses the winding of everything built in this frame, so the
        // builder has to turn the triangles back. The uneven 1.5 in Z and the rotation test the
        // normals at the same time.
        using (b.Push(new Pose(new Vector3(0.3f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), new Vector3(mirror, 1f, 1.5f))))
        {
            b.Box(new Vector3(0, 1, 0), new Vector3(1, 0.5f, 2));
            b.ChamferBox(new Vector3(2, 0, 0), new Vector3(1, 1, 1), 0.2f);
            // The top shrinks to zero depth, so the shape ends in a ridge, and a triangle
            // collapsed there would fail the strict check on facing.
            b.Taper(new Pose(new Vector3(-2, 0, 0)), new Vector2(1, 2), new Vector2(0.8f, 0f), 1f);
            b.Cylinder(new Pose(new Vector3(0, -1, 0), Axis.YToX), 0.4f, 0.3f, 12);
            b.Sphere(new Pose(new Vector3(0, 3, 0)), 0.5f, 4, 8);
            b.Tube(new Pose(new Vector3(3, 3, 0)), 0.2f, 0.4f, 0.3f, 10, Shading.Flat);
            b.Helix(new Pose(new Vector3(-3, 3, 0)), 0.1f, 0.02f, 0.4f, 3f, 6, 3);
            b.Wheel(new Pose(new Vector3(0, 0, 4)), new WheelShape(0.5f, 0.3f, 0.3f, TyreStyle.MudTerrain, Color.Black, Color.White, Color.Gray, Beadlock: true), mirror);
            // A concave outline: a body side with a wheel opening cut from its bottom edge.
            b.ExtrudeProfile(stackalloc Vector2[] { new(2, 0), new(2, 1), new(-2, 1), new(-2, 0), new(-0.5f, 0), new(-0.35f, 0.35f), new(0, 0.5f), new(0.35f, 0.35f), new(0.5f, 0) }, -0.8f, 0.8f);
        }
        var mesh = b.Build();
        // Guards against an empty or nearly empty mesh passing the loop below without testing
        // anything.
        Assert.True(mesh.TriangleCount > 500);
        AssertFacesFollowNormals(mesh);
    }

    [Fact]
    public void A_concave_outline_is_triangulated_without_gaps_or_overlaps()
    {
        // A U shape: the notch must stay empty.
        var u = new Vector2[] { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
        var tris = new List<int>();
        MeshBuilder.Triangulate(u, tris);
        // A simple outline of n corners splits into n - 2 triangles: 8 corners give 6 triangles
        // and 18 indices.
        Assert.Equal((u.Length - 2) * 3, tris.Count);
        float area = 0f;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = u[tris[i]]; var b = u[tris[i + 1]]; var c = u[tris[i + 2]];
            // Signed area, positive for counter-clockwise corners, so a flipped triangle is caught
            // before it can distort the sum.
            float signed = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
            Assert.True(signed > 0f, "triangles keep one winding");
            area += signed;
            var centre = (a + b + c) / 3f;
            Assert.False(centre.X > 1f && centre.X < 2f && centre.Y > 1f, "a triangle covers the notch");
        }
        // The 3 by 3 square less the 1 by 2 notch leaves 7. A gap would lower the sum and an
        // overlap would raise it.
        Assert.Equal(7f, area, 3);
    }

    [Fact]
    public void Building_past_the_16_bit_vertex_limit_fails_with_a_clear_message()
    {
        var b = new MeshBuilder("huge");
        // A box has 24 vertices, four for each of its six faces. With a limit of 65535 the loop
        // makes 2731 boxes and 65544 vertices, just past it. Adding boxes must not throw; the
        // error is expected from Build alone.
        for (int i = 0; i < Mesh.MaxVertices / 24 + 1; i++) b.Box(new Vector3(i, 0, 0), Vector3.One);
        var e = Assert.Throws<InvalidOperationException>(() => b.Build());
        Assert.Contains("huge", e.Message);
        Assert.Contains("65535", e.Message);
    }
}
