/*
 * Builds the garage scene in code: Build sets the global light and fog, then hangs ground, props,
 * lamps, spawn point, finish trigger, truck loader, camera and display slots under one root and
 * hands back the pieces in Parts. The fixed scenery goes through MeshKit: helpers such as Flat,
 * Barrel or TruckShed add shapes to the kit they are given, and Draw then turns the filled kit
 * into renderers. The lane constants place the paint, cones, lamps, camera and finish trigger,
 * while the yard props stand at fixed coordinates and do not follow them. Of the ground and
 * scenery, just the yard floor gets a collider here; the rest is drawn geometry.
 */
using System.Numerics;
using Platform;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.Meshes;
using TruckGame.Trucks;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The garage's live display: a yard in front of a truck shed, lit by a low sun and lamp posts, where the present
/// truck rolls from the spawn point "CP" down a concrete lane until the finish volume puts it back. The scene's
/// truck loader, the camera and the per-truck display slots live here.
/// </summary>
public static class GarageSet
{
    /// <summary>
    /// Where the truck starts (z) and where the finish volume sends it back: a lane long enough that the black
    /// put-back comes round only every quarter of a minute or so.
    /// </summary>
    public const float StartZ = -10f, FinishZ = 60f;
    /// <summary>
    /// The lane covers x from -4.5 to 4.5. The cones (x 5.3), lamp feet (6.7) and finish trigger
    /// (15 wide) derive from this, but the barrels at x 9 and crates at x 12 do not, so a much
    /// wider lane would run into them.
    /// </summary>
    const float LaneHalfWidth = 4.5f;

    /// <summary>
    /// Displays and ChainedDisplays are parallel: entry i of both belongs to model i. Lamps holds
    /// the light beams, not the posts, so switching one off leaves its post standing.
    /// </summary>
    public sealed record Parts(
        GameObject Root, Transform Spawn, LevelCarLoader Loader, GarageDisplay Display, GarageCamera Camera,
        GameObject[] Displays, GameObject[] ChainedDisplays, GameObject[] Lamps);

    static readonly Color Concrete = new(168, 164, 156), Dirt = new(132, 112, 88), Shed = new(112, 122, 130);
    static readonly Color Roof = new(84, 88, 96), Rust = new(150, 78, 44), Steel = new(120, 126, 134);
    static readonly Color Yellow = new(236, 178, 40), Tyre = new(34, 34, 36), Wood = new(140, 100, 62);

    /// <summary>
    /// The order of modelNames matters: position i becomes the carIndex of both slots for that
    /// model. An empty list gives two empty slot arrays.
    /// </summary>
    public static Parts Build(IReadOnlyList<string> modelNames)
    {
        Atmosphere();
        var root = new GameObject("Garage Set");
        var detail = TerrainMesher.DetailTexture();
        var props = new Material(Color.White, detail);

        Ground(root.Transform, props);
        Scenery(root.Transform, props);
        var lamps = Lamps(root.Transform);

        new GameObject(ObjectNames.CamKit, root.Transform).AddComponent<FollowRig>();
        var spawn = new GameObject(ObjectNames.SpawnPoint, root.Transform);
        spawn.Transform.Position = new Vector3(0f, 0f, StartZ);

        var finish = new GameObject("Display Finish", root.Transform) { Layer = Layers.Triggers };
        // The trigger box spans z 59 to 61 and x -7.5 to 7.5, 3 wider than the lane on either
        // side, so a truck that has drifted off the concrete still meets it. Raising its centre by
        // half its height stands it on the ground.
        finish.Transform.Position = new Vector3(0f, 0f, FinishZ);
        var box = finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(LaneHalfWidth * 2f + 6f, 6f, 2f);
        box.Center = new Vector3(0f, 3f, 0f);
        finish.AddComponent<FinishDedect>().mask = GameScene.TruckMask;

        var loader = new GameObject("CarLoader", root.Transform).AddComponent<LevelCarLoader>();

        var camObj = new GameObject("Garage Camera", root.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Near = 0.2f;
        cam.Far = 400f;
        // The position comes first because LookAt turns the camera from where it stands at that
        // moment: here (-8, 3, -2), looking back at the spawn point at z -10.
        camObj.Transform.Position = new Vector3(-8f, 3f, StartZ + 8f);
        camObj.Transform.LookAt(spawn.Transform.Position);
        var garageCam = camObj.AddComponent<GarageCamera>();

        var displaysObj = new GameObject("Displays", root.Transform);
        var display = displaysObj.AddComponent<GarageDisplay>();
        display.loader = loader;
        display.spawn = spawn.Transform;
        // ToArray gives the display its own copy, so later changes to the caller's list cannot
        // shift the names against the slots made below.
        display.modelNames = modelNames.ToArray();
        display.dressChained = TyreChains.Dress;
        var plain = new GameObject[modelNames.Count];
        var chained = new GameObject[modelNames.Count];
        for (int i = 0; i < modelNames.Count; i++)
        {
            plain[i] = Slot(displaysObj.Transform, "Display " + i, i, false, display);
            chained[i] = Slot(displaysObj.Transform, "Chained Display " + i, i, true, display);
        }
        return new Parts(root, spawn.Transform, loader, display, garageCam, plain, chained, lamps);
    }

    static GameObject Slot(Transform parent, string name, int index, bool chained, GarageDisplay display)
    {
        var go = new GameObject(name, parent);
        // Off before it is created: a slot shows its truck only when the garage switches it on.
        go.SetActive(false);
        // The slot's object is already inactive here, so its index, chain flag and display are all
        // in place before it can first be switched on.
        var slot = go.AddComponent<CarDisplaySlot>();
        slot.carIndex = index;
        slot.chained = chained;
        slot.display = display;
        return go;
    }

    /// <summary>
    /// These settings are static and belong to no object of the set, so removing the root does not
    /// undo them.
    /// </summary>
    static void Atmosphere()
    {
        // The vector points downwards, at about 39 degrees to the ground, towards +x and -z.
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.62f, -0.55f));
        RenderSettings.SunColor = new Color(255, 232, 200);
        RenderSettings.Ambient = new Color(104, 108, 122);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(196, 186, 176);
        // The fog ends at 260, well inside the garage camera's far plane of 400, so the fog has
        // run its full range before the far plane cuts anything off.
        RenderSettings.FogStart = 70f;
        RenderSettings.FogEnd = 260f;
        RenderSettings.SkyTop = new Color(70, 112, 172);
        RenderSettings.SkyHorizon = new Color(222, 202, 176);
        RenderSettings.SkyGround = new Color(120, 108, 94);
        RenderSettings.Background = new Color(22, 26, 32);
    }

    // ---- ground ----

    static void Ground(Transform root, Material material)
    {
        var floor = new GameObject("Yard Floor", root);
        var collider = floor.AddComponent<BoxCollider>();
        // The box is 1 thick and centred half a unit down, which puts its top at y 0. It covers x
        // -80 to 80 and z -90 to 110, the same area as the dirt tiles below; change the two
        // together.
        collider.Size = new Vector3(160f, 1f, 200f);
        collider.Center = new Vector3(0f, -0.5f, 10f);
        collider.Friction = 0.9f;

        var kit = new MeshKit("Yard");
        var rng = new Rng(31);
        // Packed dirt in tiles of slightly varying tone, so the yard does not read as one flat colour.
        for (int x = -8; x < 8; x++)
            for (int z = -9; z < 11; z++)
            {
                var c = Colours.Times(Dirt, rng.Range(0.9f, 1.06f));
                Flat(kit, new Vector3(x * 10f, 0f, z * 10f), new Vector3(x * 10f + 10f, 0f, z * 10f + 10f), 0f, c);
            }
        // The concrete lane the truck rolls along, with painted edges and a chequered finish line.
        Flat(kit, new Vector3(-LaneHalfWidth, 0f, StartZ - 8f), new Vector3(LaneHalfWidth, 0f, FinishZ + 10f), 0.02f, Concrete);
        // Dashes 1.8 long start every 3 units, leaving gaps of 1.2. They are 0.24 wide and centred
        // 0.35 inside the lane's edge, at x 4.15 and -4.15.
        for (float z = StartZ - 8f; z < FinishZ + 10f; z += 3f)
            foreach (float side in new[] { -1f, 1f })
                Flat(kit, new Vector3(side * (LaneHalfWidth - 0.35f) - 0.12f, 0f, z), new Vector3(side * (LaneHalfWidth - 0.35f) + 0.12f, 0f, z + 1.8f), 0.03f, Yellow);
        // Twelve columns of 0.75 fill the lane's width of 9, in two rows from z 59 to 60. The
        // parity of k + row swaps the colour between neighbours both ways; the squares begin where
        // the trigger box begins.
        for (int k = 0; k < 12; k++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -LaneHalfWidth + k * (LaneHalfWidth * 2f / 12f);
                var c = (k + row) % 2 == 0 ? new Color(236, 236, 230) : new Color(30, 30, 32);
                Flat(kit, new Vector3(x0, 0f, FinishZ - 1f + row * 0.5f), new Vector3(x0 + LaneHalfWidth * 2f / 12f, 0f, FinishZ - 0.5f + row * 0.5f), 0.035f, c);
            }
        // The shed's apron.
        Flat(kit, new Vector3(8f, 0f, -42f), new Vector3(40f, 0f, -18f), 0.015f, Colours.Times(Concrete, 0.92f));
        Draw(root, "Yard Surface", kit, material);
    }

    /// <summary>
    /// The corners give X and Z, and their Y is ignored in favour of y. Pass the smaller corner as
    /// min on both axes: swapping one axis would reverse the quad's winding and so the side it
    /// faces.
    /// </summary>
    static void Flat(MeshKit kit, Vector3 min, Vector3 max, float y, Color c) =>
        kit.Quad(new Vector3(min.X, y, min.Z), new Vector3(min.X, y, max.Z), new Vector3(max.X, y, max.Z), new Vector3(max.X, y, min.Z), c);

    // ---- scenery ----

    static void Scenery(Transform root, Material material)
    {
        var kit = new MeshKit("Yard Props");
        var rng = new Rng(57);
        TruckShed(kit, new Vector3(24f, 0f, -32f));
        Containers(kit);
        Fence(kit);
        // Integer division lays the barrels out in rows of three: k = 5 gives column 2, row 1, so
        // x 11 and z -3. The seventh stands alone in the third row.
        for (int k = 0; k < 7; k++) Barrel(kit, new Vector3(9f + k % 3 * 1.0f, 0f, -4f + k / 3 * 1.0f), k % 2 == 0 ? Rust : new Color(40, 96, 150));
        for (int k = 0; k < 4; k++) TyreStack(kit, new Vector3(-9f - k * 1.8f, 0f, -14f + k * 0.6f), 3 + k % 2);
        for (int k = 0; k < 3; k++) Crate(kit, new Vector3(12f + k * 1.4f, 0f, 4f), 1.2f);
        // A fourth crate rests on the others: y 1.2 is their height, and x 12.7 is midway between
        // the first two at 12 and 13.4.
        Crate(kit, new Vector3(12.7f, 1.2f, 4f), 1.2f);
        for (float z = StartZ; z < FinishZ + 6f; z += 4f)
            foreach (float side in new[] { -1f, 1f })
                Cone(kit, new Vector3(side * (LaneHalfWidth + 0.8f), 0f, z));
        Treeline(kit, rng);
        Draw(root, "Yard Props", kit, material);
    }

    /// <summary>
    /// The point given is the middle of the shed's floor, and the open front faces +z. At (24, 0,
    /// -32) the walls stand around x 9 to 39 and z -43 to -21, so the apron painted in Ground has
    /// to move with it.
    /// </summary>
    static void TruckShed(MeshKit kit, Vector3 at)
    {
        const float w = 30f, d = 22f, h = 9f;
        // System.Numerics applies the left matrix first, so each piece is placed in the shed's own
        // space and then moved by m. Reversing a product that contains a rotation would swing the
        // piece around the world origin.
        var m = Matrix4x4.CreateTranslation(at);
        // Back and side walls, posts either side of the open front, a low-pitched roof.
        kit.Box(Matrix4x4.CreateTranslation(new Vector3(0f, h / 2f, -d / 2f)) * m, new Vector3(w, h, 0.4f), Shed);
        kit.Box(Matrix4x4.CreateTranslation(new Vector3(-w / 2f, h / 2f, 0f)) * m, new Vector3(0.4f, h, d), Shed);
        kit.Box(Matrix4x4.CreateTranslation(new Vector3(w / 2f, h / 2f, 0f)) * m, new Vector3(0.4f, h, d), Shed);
        // The beam over the opening is 2 high and hangs from y 7 to 9. The posts and dark bays use
        // h - 2 to end at its underside.
        kit.Box(Matrix4x4.CreateTranslation(new Vector3(0f, h - 1f, d / 2f)) * m, new Vector3(w, 2f, 0.5f), Shed);
        // Two slabs, for k = -1 and 1, are tilted about their own centres before being moved out
        // to x -7.5 and 7.5. The extra 0.6 in width makes them overlap in the middle and reach
        // past the walls.
        for (int k = -1; k <= 1; k += 2)
            kit.Box(Matrix4x4.CreateRotationZ(k * 0.09f) * Matrix4x4.CreateTranslation(new Vector3(k * w / 4f, h + 0.7f, 0f)) * m, new Vector3(w / 2f + 0.6f, 0.35f, d + 1.2f), Roof);
        // Dark bays inside, and a yellow band over the opening.
        kit.Box(Matrix4x4.CreateTranslation(new Vector3(0f, (h - 2f) / 2f, -d / 2f + 0.4f)) * m, new Vector3(w - 1f, h - 2f, 0.2f), new Color(38, 40, 44));
        // The band's back lies flush with the beam's front face, 0.25 beyond d / 2, so it shows in
        // full.
        kit.Box(Matrix4x4.CreateTranslation(new Vector3(0f, h - 2.2f, d / 2f + 0.3f)) * m, new Vector3(w, 0.5f, 0.1f), Yellow);
        for (int k = -1; k <= 1; k++)
            kit.Box(Matrix4x4.CreateTranslation(new Vector3(k * 9f, (h - 2f) / 2f, d / 2f)) * m, new Vector3(0.5f, h - 2f, 0.5f), Steel);
    }

    static void Containers(MeshKit kit)
    {
        var colours = new[] { new Color(170, 60, 44), new Color(40, 100, 150), new Color(70, 120, 70), new Color(200, 150, 40) };
        for (int k = 0; k < 4; k++)
        {
            // k % 2 picks the pile and k / 2 the layer: k = 3 lands at (-16.3, 3.9, -19.6), on top
            // of k = 1. The starting height of 1.3 is half a container's height. Each container
            // needs its own entry in colours.
            var at = new Vector3(-16f - (k % 2) * 0.3f, 1.3f + (k / 2) * 2.6f, -26f + (k % 2) * 6.4f);
            var m = Matrix4x4.CreateRotationY(0.05f * k) * Matrix4x4.CreateTranslation(at);
            kit.Box(m, new Vector3(2.5f, 2.6f, 6.1f), colours[k]);
            // The ribs stand out 0.05 from the +x side, which faces the lane. Multiplying by m
            // turns them with their container.
            for (int r = -5; r <= 5; r++)
                kit.Box(Matrix4x4.CreateTranslation(new Vector3(1.27f, 0f, r * 0.55f)) * m, new Vector3(0.06f, 2.4f, 0.18f), Colours.Times(colours[k], 0.8f));
        }
    }

    static void Fence(MeshKit kit)
    {
        // The steps are whole numbers, which a float holds exactly, so the last post falls right
        // on z 36. Rails run from each post to the next, so the last post gets none.
        for (float z = -40f; z <= 36f; z += 4f)
            foreach (float x in new[] { -24f, 42f })
            {
                kit.Cylinder(new Vector3(x, 0f, z), new Vector3(x, 1.8f, z), 0.07f, 0.07f, 5, Steel);
                if (z < 36f)
                    for (int r = 0; r < 2; r++)
                        kit.Box(Matrix4x4.CreateTranslation(new Vector3(x, 0.7f + r * 0.8f, z + 2f)), new Vector3(0.05f, 0.08f, 4f), Steel);
            }
    }

    static void Barrel(MeshKit kit, Vector3 at, Color c)
    {
        kit.Cylinder(at, at + new Vector3(0f, 0.9f, 0f), 0.3f, 0.3f, 10, c, caps: true, capColour: Colours.Times(c, 0.8f));
        // The band's radius is 0.01 larger than the barrel's, otherwise the two surfaces would
        // coincide.
        kit.Cylinder(at + new Vector3(0f, 0.3f, 0f), at + new Vector3(0f, 0.36f, 0f), 0.31f, 0.31f, 10, Colours.Times(c, 0.7f));
    }

    static void TyreStack(MeshKit kit, Vector3 at, int count)
    {
        // Tyres are 0.32 high but spaced 0.34 apart, and the thin gap lets each one show.
        for (int k = 0; k < count; k++)
            kit.Cylinder(at + new Vector3(0f, k * 0.34f, 0f), at + new Vector3(0f, k * 0.34f + 0.32f, 0f), 0.55f, 0.55f, 12, Tyre, caps: true, capColour: new Color(24, 24, 26));
    }

    static void Crate(MeshKit kit, Vector3 at, float size)
    {
        // The point given is the middle of the crate's underside, so crates can be stacked by
        // adding their size to y.
        var m = Matrix4x4.CreateTranslation(at + new Vector3(0f, size / 2f, 0f));
        kit.Box(m, new Vector3(size, size, size), Wood);
        kit.Box(m, new Vector3(size * 1.02f, size * 0.14f, size * 1.02f), Colours.Times(Wood, 0.75f));
    }

    static void Cone(MeshKit kit, Vector3 at)
    {
        kit.Box(Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.03f, 0f)), new Vector3(0.5f, 0.06f, 0.5f), new Color(230, 90, 30));
        kit.Cone(at + new Vector3(0f, 0.06f, 0f), 0.7f, 0.2f, 8, new Color(240, 110, 36));
        kit.Cylinder(at + new Vector3(0f, 0.3f, 0f), at + new Vector3(0f, 0.42f, 0f), 0.125f, 0.105f, 8, new Color(240, 240, 236));
    }

    static void Treeline(MeshKit kit, Rng rng)
    {
        // The ring is centred on z 10, the middle of the floor. Its inner radius of 60 reaches z
        // 70, exactly where the lane ends, so a longer lane could run in among the trees.
        for (int k = 0; k < 70; k++)
        {
            float a = rng.Range(-MathF.PI, MathF.PI);
            float r = rng.Range(60f, 95f);
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r + 10f);
            float h = rng.Range(7f, 13f);
            // The trunk ends inside the crown: for h = 10 it rises to 4, while the crown starts at
            // 2.5 and reaches 10.5.
            kit.Cylinder(at, at + new Vector3(0f, h * 0.4f, 0f), 0.35f, 0.25f, 5, new Color(90, 66, 44));
            kit.Cone(at + new Vector3(0f, h * 0.25f, 0f), h * 0.8f, h * 0.28f, 7, Colours.Times(new Color(60, 96, 58), rng.Range(0.85f, 1.1f)));
        }
    }

    // ---- lamps ----

    /// <summary>
    /// Lamp posts on the far side of the lane (the camera looks across from the near side), leaning over it; their
    /// light beams are the selected view's effects, shown only there.
    /// </summary>
    static GameObject[] Lamps(Transform root)
    {
        // All posts share one kit, drawn once after the loop, while each beam gets its own kit and
        // object so that it can be switched separately.
        var posts = new MeshKit("Lamp Posts");
        var beam = new Material(new Color(255, 236, 190, 46)) { Unlit = true, Transparent = true, DoubleSided = true };
        var lamps = new List<GameObject>();
        foreach (float z in new[] { StartZ + 2f, StartZ + 12f, StartZ + 22f })
        {
            var foot = new Vector3(LaneHalfWidth + 2.2f, 0f, z);
            // The head hangs at x 3.3, inside the lane's edge at 4.5, and the arm is centred
            // between it and the foot.
            var head = foot + new Vector3(-3.4f, 6.5f, 0f);
            posts.Cylinder(foot, foot + new Vector3(0f, 6.6f, 0f), 0.12f, 0.09f, 6, Steel);
            posts.Box(Matrix4x4.CreateTranslation(new Vector3((foot.X + head.X) * 0.5f, 6.55f, z)), new Vector3(3.6f, 0.12f, 0.16f), Steel);
            posts.Box(Matrix4x4.CreateTranslation(head + new Vector3(0f, -0.05f, 0f)), new Vector3(0.6f, 0.16f, 0.4f), new Color(250, 244, 220));
            var light = new MeshKit("Lamp Beam");
            // The beam widens from 0.28 under the head to 2.6 near the ground. It stops at y 0.05,
            // above the highest paint at 0.035.
            light.Cylinder(head - new Vector3(0f, 0.1f, 0f), new Vector3(head.X, 0.05f, head.Z), 0.28f, 2.6f, 14, Color.White);
            var go = new GameObject("Lamp Beam", root);
            // Unlike Draw, this puts the renderers of all the beam's meshes on one object, so one
            // SetActive covers the whole beam.
            foreach (var mesh in light.Finish())
            {
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = beam;
            }
            lamps.Add(go);
        }
        Draw(root, "Lamp Posts", posts, new Material(Color.White));
        return lamps.ToArray();
    }

    /// <summary>
    /// A kit may finish as several meshes; each gets an object of its own under the same name, so a
    /// lookup by name may find just one of them. Call this after the last shape has been added.
    /// </summary>
    static void Draw(Transform root, string name, MeshKit kit, Material material)
    {
        foreach (var mesh in kit.Finish())
        {
            var r = new GameObject(name, root).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }
}
