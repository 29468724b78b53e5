using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>
/// The objects <see cref="TruckLook.Build"/> made for one truck, for the physics and controllers to wire up.
/// Positions are local to the truck's root (+Z forward, +Y up, +X right; origin mid-wheelbase at axle height).
/// </summary>
public sealed class TruckParts
{
    /// <summary>Hub of each wheel at rest: 0 front-left, 1 front-right, 2 next-left ... Steer these about Y.</summary>
    public required Transform[] WheelMounts { get; init; }
    /// <summary>Tyre and rim under each mount, axle along X: spin these about X.</summary>
    public required GameObject[] WheelVisuals { get; init; }
    /// <summary>
    /// One coil-over per wheel hanging from its chassis mount: its mesh runs from y = 0 down to
    /// y = -<see cref="TruckLook.SpringRestLength"/>, so scaling Y by (mount-to-hub distance / rest length) stretches it to the hub.
    /// </summary>
    public required Transform[] Springs { get; init; }
    /// <summary>
    /// Axle beams ("Axle_a"), at hub height under each axle. Nothing moves them, so their geometry is usually part of
    /// the trim mesh and these hold no renderer; a truck built with separate axles has one mesh on each.
    /// </summary>
    public required Transform[] Axles { get; init; }
    /// <summary>"CAR_BONNET": a forward-looking camera point on the bonnet.</summary>
    public required Transform Bonnet { get; init; }
    public required Transform WinchPoint { get; init; }
    public required Transform TowPoint { get; init; }
    /// <summary>The seated driver (hips at the origin); <see cref="Neck"/> turns the head.</summary>
    public required Transform Driver { get; init; }
    public required Transform Neck { get; init; }
    /// <summary>The static body ("Body"), holding the painted mesh; its children hold the other body meshes.</summary>
    public required GameObject Body { get; init; }
    /// <summary>Centre and size of a box round the chassis, cab and load (not the wheels), for the main collider.</summary>
    public Vector3 BodyCenter { get; init; }
    public Vector3 BodySize { get; init; }
    /// <summary>At most 32 points on the convex hull of the body, for a closer collider.</summary>
    public required Vector3[] HullPoints { get; init; }
    /// <summary>The paint: a material of this truck alone (mud and colour changes go here).</summary>
    public required Material BodyMaterial { get; init; }
    /// <summary>Shared by all the truck's wheels (rubber and rims are vertex colours over a tread texture).</summary>
    public required Material TyreMaterial { get; init; }
    /// <summary>Secondary paint, trim, glass, headlamp and brake-lamp materials, in that order.</summary>
    public required Material[] OtherMaterials { get; init; }
    public Material SecondaryMaterial => OtherMaterials[0];
    public Material TrimMaterial => OtherMaterials[1];
    public Material HeadlightMaterial => OtherMaterials[3];
    public Material BrakeLightMaterial => OtherMaterials[4];
    /// <summary>Lamp lenses that glow; switch the object off for lamps that are off.</summary>
    public required GameObject Headlights { get; init; }
    public required GameObject BrakeLights { get; init; }
    /// <summary>Triangles drawn for the whole truck (each wheel, spring and axle counted).</summary>
    public int TriangleCount { get; init; }
    public int MeshRendererCount { get; init; }
}

/// <summary>
/// Builds the look of a truck from its <see cref="TruckDesign"/>: one mesh per material for the static body (axles
/// included), one per wheel and spring, the driver and the mount points, all as children of a root.
/// </summary>
public static class TruckLook
{
    public const float SpringRestLength = 0.497f;
    public const int MaxHullPoints = 32;
    public const string BonnetName = "CAR_BONNET";

    /// <param name="separateAxles">Gives each axle its own mesh, for a look that hides them (the axles never move,
    /// so otherwise they are drawn with the trim: one draw fewer per axle).</param>
    public static TruckParts Build(TruckDesign design, Transform root, bool separateAxles = false)
    {
        var kit = new TruckKit(design);
        TruckBodies.Build(kit);
        if (!separateAxles)
            for (int a = 0; a < design.Axles; a++)
                using (kit.Trim.Push(new Pose(new Vector3(0, 0, kit.AxleZ[a]))))
                    AxleMesh(kit.Trim, kit);
        var mats = new Materials(design, kit);
        int triangles = 0, renderers = 0;

        GameObject Child(string name, Transform parent, Vector3 at, Mesh? mesh, Material? material)
        {
            var go = new GameObject(name, parent);
            go.Transform.LocalPosition = at;
            if (mesh != null && material != null)
            {
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
                triangles += mesh.TriangleCount;
                renderers++;
            }
            return go;
        }

        string n = design.Name;
        var body = Child("Body", root, Vector3.Zero, kit.Paint.Build(n + "_paint"), mats.Paint);
        if (!kit.Second.IsEmpty) Child("Body_Secondary", body.Transform, Vector3.Zero, kit.Second.Build(n + "_secondary"), mats.Secondary);
        Child("Body_Trim", body.Transform, Vector3.Zero, kit.Trim.Build(n + "_trim"), mats.Trim);
        if (!kit.Glass.IsEmpty) Child("Body_Glass", body.Transform, Vector3.Zero, kit.Glass.Build(n + "_glass"), mats.Glass);
        var headlights = Child("Headlights", root, Vector3.Zero, kit.Lamps.Build(n + "_headlights"), mats.Headlights);
        var brakeLights = Child("BrakeLights", root, Vector3.Zero, kit.Brakes.Build(n + "_brakelights"), mats.BrakeLights);

        // Wheels: one mesh per side, shared by that side's wheels.
        var shape = WheelShapeOf(design, kit);
        var leftWheel = BuildSingle(n + "_wheel_left", b => b.Wheel(Pose.Identity, shape, -1f));
        var rightWheel = BuildSingle(n + "_wheel_right", b => b.Wheel(Pose.Identity, shape, 1f));
        var spring = BuildSingle(n + "_spring", b =>
        {
            b.FixedUv = TruckKit.PlainUv;
            b.Coilover(Pose.Identity, SpringRestLength, kit.CoilRadius, CoilColor(design, kit), kit.Dark, kit.Chrome);
        });
        var axle = separateAxles ? BuildSingle(n + "_axle", b => AxleMesh(b, kit)) : null;

        int wheelCount = design.WheelCount;
        var mounts = new Transform[wheelCount];
        var visuals = new GameObject[wheelCount];
        var springs = new Transform[wheelCount];
        for (int i = 0; i < wheelCount; i++)
        {
            var (a, side) = design.WheelOf(i);
            float z = kit.AxleZ[a];
            var mount = Child("Wheel_" + i, root, new Vector3(side * kit.HalfTrack, 0f, z), null, null);
            visuals[i] = Child("Wheel_" + i + "_Visual", mount.Transform, Vector3.Zero, side < 0 ? leftWheel : rightWheel, mats.Tyre);
            mounts[i] = mount.Transform;
            springs[i] = Child("Spring_" + i, root, new Vector3(side * kit.SpringX, SpringRestLength, z), spring, mats.Trim).Transform;
        }
        var axles = new Transform[design.Axles];
        for (int a = 0; a < design.Axles; a++)
            axles[a] = Child("Axle_" + a, root, new Vector3(0, 0, kit.AxleZ[a]), axle, axle == null ? null : mats.Trim).Transform;

        // Driver, hips on the seat, head on the neck.
        var driverMesh = BuildSingle(n + "_driver", b => { b.FixedUv = TruckKit.PlainUv; b.SeatedFigure(Pose.Identity, kit.Driver); });
        var headMesh = BuildSingle(n + "_head", b => { b.FixedUv = TruckKit.PlainUv; b.Head(Pose.Identity, kit.Driver); });
        var driver = Child("Driver", root, kit.DriverHip, driverMesh, mats.Trim);
        driver.Transform.LocalScale = new Vector3(kit.DriverScale);
        var neck = Child("Neck", driver.Transform, MeshBuilder.SeatedNeck, headMesh, mats.Trim);

        var bonnet = Child(BonnetName, root, kit.BonnetPoint, null, null);
        var winch = Child("WinchPoint", root, kit.WinchPoint, null, null);
        var tow = Child("TowPoint", root, kit.TowPoint, null, null);

        var (center, size) = Bounds(kit.Hull);
        return new TruckParts
        {
            WheelMounts = mounts,
            WheelVisuals = visuals,
            Springs = springs,
            Axles = axles,
            Bonnet = bonnet.Transform,
            WinchPoint = winch.Transform,
            TowPoint = tow.Transform,
            Driver = driver.Transform,
            Neck = neck.Transform,
            Body = body,
            BodyCenter = center,
            BodySize = size,
            HullPoints = HullPoints(kit.Hull, MaxHullPoints),
            BodyMaterial = mats.Paint,
            TyreMaterial = mats.Tyre,
            OtherMaterials = new[] { mats.Secondary, mats.Trim, mats.Glass, mats.Headlights, mats.BrakeLights },
            Headlights = headlights,
            BrakeLights = brakeLights,
            TriangleCount = triangles,
            MeshRendererCount = renderers,
        };
    }

    /// <summary>
    /// Runs the body code of every style once without making objects, so that the first truck a player sees is
    /// built at full speed (the first build in a run otherwise pays for compiling the builders).
    /// </summary>
    public static void Prewarm()
    {
        var seen = new HashSet<(TruckStyle, CabStyle, int)>();
        foreach (var t in TruckCatalog.All)
        {
            if (!seen.Add((t.Style, t.Cab, t.Axles))) continue;
            var kit = new TruckKit(t);
            TruckBodies.Build(kit);
            kit.Trim.Build();
            _ = new Materials(t, kit);
            var wheel = new MeshBuilder();
            wheel.Wheel(Pose.Identity, WheelShapeOf(t, kit), 1f);
            wheel.Build();
        }
    }

    static Mesh BuildSingle(string name, Action<MeshBuilder> fill)
    {
        var b = new MeshBuilder(name);
        fill(b);
        return b.Build();
    }

    static WheelShape WheelShapeOf(TruckDesign design, TruckKit kit)
    {
        float rimShare = design.Style switch
        {
            TruckStyle.Monster => 0.5f,
            TruckStyle.Buggy => 0.55f,
            TruckStyle.Military => 0.56f,
            _ => design.TyreStyle == TyreStyle.Road ? 0.68f : 0.6f,
        };
        int spokes = design.Style switch
        {
            TruckStyle.Military or TruckStyle.Tanker or TruckStyle.Tipper or TruckStyle.Logger => 0,
            _ => kit.Pick(0, 5, 6, 8),
        };
        int bolts = design.Axles == 3 || design.Mass > 4000f ? 8 : kit.Pick(5, 6);
        int segments = design.Axles == 3 ? 14 : 16;
        var rubber = new Color(44, 44, 46);
        return new WheelShape(design.WheelRadius, design.WheelWidth, design.WheelRadius * rimShare, design.TyreStyle,
            rubber, kit.RimColor, kit.Dark, spokes, bolts, design.Has(TruckExtras.Beadlock), segments);
    }

    static Color CoilColor(TruckDesign design, TruckKit kit) => design.Style switch
    {
        TruckStyle.Military => Color.Lerp(design.PaintColor, kit.Dark, 0.3f),
        TruckStyle.Monster or TruckStyle.Buggy => design.SecondaryColor,
        _ => kit.Pick(new Color(220, 40, 36), new Color(240, 200, 40), kit.Dark, new Color(60, 110, 210)),
    };

    /// <summary>A beam axle across the hubs with a differential in the middle.</summary>
    static void AxleMesh(MeshBuilder b, TruckKit kit)
    {
        b.FixedUv = TruckKit.PlainUv;
        float half = kit.HalfTrack - kit.W * 0.3f;
        float r = 0.04f + 0.035f * kit.R;
        b.Color = kit.Dark;
        b.Cylinder(new Pose(Vector3.Zero, Axis.YToX), r, half * 2f, 6, caps: false);
        b.Color = Color.Lerp(kit.Dark, kit.Chrome, 0.25f);
        b.Sphere(new Pose(new Vector3(0.08f, 0, 0), Quaternion.Identity, new Vector3(1f, 0.9f, 1.1f)), r * 3f, 4, 7);
        b.Color = kit.Dark;
        for (int s = -1; s <= 1; s += 2)
            b.Cylinder(new Pose(new Vector3(s * (kit.WheelInner - 0.04f), 0, 0), Axis.YToX), r * 1.9f, 0.08f, 6);
    }

    static (Vector3 Center, Vector3 Size) Bounds(List<Vector3> points)
    {
        if (points.Count == 0) return (Vector3.Zero, Vector3.One);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return ((min + max) / 2f, max - min);
    }

    /// <summary>
    /// Extreme points of a cloud in a fixed set of directions (corners first, then edges, then faces): every one is
    /// a hull vertex, and the list stops at <paramref name="max"/>.
    /// </summary>
    internal static Vector3[] HullPoints(List<Vector3> cloud, int max)
    {
        var result = new List<Vector3>(max);
        if (cloud.Count == 0) return Array.Empty<Vector3>();
        foreach (var dir in SupportDirections)
        {
            var best = cloud[0];
            float bestDot = float.MinValue;
            foreach (var p in cloud)
            {
                float d = Vector3.Dot(p, dir);
                if (d > bestDot) { bestDot = d; best = p; }
            }
            bool known = false;
            foreach (var q in result) if (Vector3.DistanceSquared(q, best) < 1e-4f) { known = true; break; }
            if (known) continue;
            result.Add(best);
            if (result.Count == max) break;
        }
        return result.ToArray();
    }

    static readonly Vector3[] SupportDirections = MakeDirections();

    static Vector3[] MakeDirections()
    {
        var dirs = new List<Vector3>();
        // Corners (tilted forward and back so a cab's roof corners and a bonnet's corners both win somewhere).
        foreach (float x in new[] { -1f, 1f })
            foreach (float y in new[] { -1f, 1f })
                foreach (float z in new[] { -1f, 1f })
                {
                    dirs.Add(Vector3.Normalize(new Vector3(x, y, z)));
                }
        foreach (float x in new[] { -1f, 1f })
            foreach (float y in new[] { -1f, 1f })
                foreach (float z in new[] { -0.25f, 0.25f })
                    dirs.Add(Vector3.Normalize(new Vector3(x, y * 1.5f, z)));
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                dirs.Add(Vector3.Normalize(new Vector3(x * 0.3f, 1f, z * 2f)));
        // Edges and faces.
        for (int a = 0; a < 3; a++)
            foreach (float s1 in new[] { -1f, 1f })
                foreach (float s2 in new[] { -1f, 1f })
                {
                    var v = Vector3.Zero;
                    v[(a + 1) % 3] = s1;
                    v[(a + 2) % 3] = s2;
                    dirs.Add(Vector3.Normalize(v));
                }
        for (int a = 0; a < 3; a++)
            foreach (float s in new[] { -1f, 1f })
            {
                var v = Vector3.Zero;
                v[a] = s;
                dirs.Add(v);
            }
        return dirs.ToArray();
    }

    /// <summary>The truck's materials and the small textures they use.</summary>
    sealed class Materials
    {
        public readonly Material Paint, Secondary, Trim, Glass, Headlights, BrakeLights, Tyre;

        public Materials(TruckDesign design, TruckKit kit)
        {
            var grain = ProceduralTextures.Cached("paint", design.Name + "_paint",
                () => ProceduralTextures.Noise(64, 11, new Color(226, 226, 226), Color.White, 4, 3));
            Paint = new Material(design.PaintColor, grain);
            Secondary = new Material(design.SecondaryColor, grain);
            int slats = kit.Rng.Next(5, 10);
            bool mesh = kit.Chance(0.3f);
            var atlas = ProceduralTextures.Cached($"trim{slats}{mesh}", design.Name + "_trim", () => ProceduralTextures.Atlas(
                ProceduralTextures.Solid(64, Color.White),
                ProceduralTextures.Grille(64, new Color(70, 72, 76), new Color(18, 18, 20), slats, mesh),
                ProceduralTextures.Stripes(64, new Color(240, 200, 30), new Color(30, 30, 30), 3),
                ProceduralTextures.Noise(64, 12, new Color(150, 152, 156), new Color(210, 212, 216), 16, 2)));
            Trim = new Material(Color.White, atlas);
            Glass = new Material(new Color(40, 56, 72, 165)) { Transparent = true, DoubleSided = true };
            Headlights = new Material(new Color(255, 248, 222)) { Emission = 1f };
            BrakeLights = new Material(new Color(255, 40, 30)) { Emission = 0.85f };
            var tread = ProceduralTextures.Cached("tread", design.Name + "_tread",
                () => ProceduralTextures.TyreTread(64, new Color(236, 236, 236), new Color(120, 120, 120), 13));
            Tyre = new Material(Color.White, tread);
        }
    }
}
