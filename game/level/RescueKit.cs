using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.Modes;
using TruckGame.Vehicle;
using TruckGame.Trucks;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>
/// The rescue gear's bodies, made by code like the trucks: a stranded car to tow, winch anchors, delivery
/// trailers (flatbed, log trailer, tanker) and their loose cargo (crates, barrels, logs, pipes). Each comes
/// with its colliders, body, wheels, joint and behaviour; <see cref="RescueGear"/> places them in a level.
/// </summary>
public static class RescueKit
{
    public const float CarMass = 1500f;
    /// <summary>The tow rope: slack up to this length, then a stiff, well damped spring.</summary>
    public const float RopeLength = 1.6f, RopeSpring = 120000f, RopeDamper = 14000f;
    /// <summary>How far a hitched trailer may swing from straight behind before its stop holds it.</summary>
    public const float JackKnifeDegrees = 70f;
    /// <summary>Height of a trailer's coupling over its wheels' footprint, about that of the trucks' tow points.</summary>
    public const float HitchHeight = 0.4f;
    public const string ConnectorName = "Connector", HitchPinName = "Hitch Pin";

    static readonly Color Rope = new(40, 36, 30), Cable = new(70, 72, 78);

    static Material Plain() => new(Color.White);

    static void Draw(GameObject go, MeshKit kit)
    {
        var meshes = kit.Finish();
        var mat = Plain();
        for (int i = 0; i < meshes.Count; i++)
        {
            var holder = i == 0 ? go : new GameObject(go.Name + " Mesh " + i, go.Transform);
            var r = holder.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = mat;
        }
    }

    static LineRenderer Line(GameObject go, Color color)
    {
        var line = go.AddComponent<LineRenderer>();
        line.Color = color;
        line.Width = 0.1f;
        line.WorldSpace = true;
        line.Enabled = false;
        return line;
    }

    static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    // ---- the stranded car ----

    /// <summary>
    /// A broken-down jeep on free-rolling wheels, held still (kinematic) until first hitched, with its rope
    /// joint to <paramref name="anchor"/> and the rope line. Its origin sits on the ground under its middle.
    /// </summary>
    public static GameObject StrandedCar(Transform parent, Vector3 position, Quaternion rotation, Rigidbody anchor)
    {
        var design = TruckCatalog.All.FirstOrDefault(d => d.Name == "Jeep_Scout") ?? TruckCatalog.All[0];
        var root = new GameObject("Stranded Car", parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var parts = TruckLook.Build(design, root.Transform);
        parts.Driver.GameObject.SetActive(false);
        parts.Headlights.SetActive(false);
        parts.BrakeLights.SetActive(false);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        rb.CenterOfMass = new Vector3(0f, MathF.Max(0.1f, design.RideHeight * 0.6f), 0f);
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.3f;
        rb.IsKinematic = true;
        var coll = new GameObject("Body", root.Transform);
        coll.AddComponent<ConvexHullCollider>().Points = parts.HullPoints;
        FreeWheels(parts.WheelMounts, parts.WheelVisuals, design.WheelRadius, CarMass, design.SpringLength * 0.55f);

        var joint = root.AddComponent<ConfigurableJoint>();
        joint.Anchor = root.Transform.InverseTransformPoint(parts.WinchPoint.Position);
        joint.AutoConfigureConnectedAnchor = false;
        joint.MaxDistance = RopeLength;
        joint.Spring = RopeSpring;
        joint.Damper = RopeDamper;
        // Towed and tower still bump each other: the rope never lets one pass through the other.
        joint.EnableCollision = true;
        anchor.Transform.Position = parts.WinchPoint.Position;
        joint.ConnectedBody = anchor;
        joint.ConnectedAnchor = Vector3.Zero;
        Line(root, Rope);
        var script = root.AddComponent<ToeCarScript>();
        script.PointAlongline = parts.WinchPoint.Position - position;
        script.Enabled = false;
        var ropeSounds = root.AddComponent<TowRopeSounds>();
        ropeSounds.joint = joint;
        ropeSounds.rope = script;
        // After the wheels: its late update sees them where they are drawn.
        root.AddComponent<PartBatches>();
        return root;
    }

    /// <summary>Raycast wheels with no drive: they carry and roll the body they sit under.</summary>
    static void FreeWheels(Transform[] mounts, GameObject[]? visuals, float radius, float mass, float restLength)
    {
        float perWheel = mass * TruckCatalog.Gravity / mounts.Length;
        for (int i = 0; i < mounts.Length; i++)
        {
            var mount = mounts[i];
            mount.LocalPosition += new Vector3(0f, restLength, 0f);
            var wc = mount.GameObject.AddComponent<RaycastWheel>();
            wc.Radius = radius;
            wc.SpringLength = 0.35f;
            wc.SpringMaxForce = perWheel * 4f;
            wc.Damper = 0.5f * MathF.Sqrt(perWheel * 4f / 0.35f * mass / mounts.Length) * 2f;
            wc.Mass = 30f;
            wc.RollingResistance = 0.02f;
            wc.GroundMask = Layers.GroundMask;
            if (visuals != null) wc.Visual = visuals[i];
        }
    }

    /// <summary>The body a rope or a hitch hangs from when it holds nothing: still, and weightless to the solver.</summary>
    public static Rigidbody Peg(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.05f;
        go.GetComponent<SphereCollider>()!.IsTrigger = true;
        go.Layer = Layers.Triggers;
        return rb;
    }

    // ---- winch anchors ----

    /// <summary>A tree, post or rock with a collider tagged "winchtag", its cable (hidden) and cable script (off).</summary>
    public static GameObject Anchor(Transform parent, string kind, Vector3 foot)
    {
        var go = new GameObject("Winch Anchor " + kind, parent, winchSelect.AnchorTag);
        go.Transform.Position = foot;
        var kit = new MeshKit("Anchor");
        float hookHeight;
        switch (kind)
        {
            case LevelNames.Tree:
                kit.Cylinder(new Vector3(0, -0.3f, 0), new Vector3(0, 5f, 0), 0.32f, 0.22f, 8, new Color(96, 70, 46), caps: true);
                kit.Cone(new Vector3(0, 3f, 0), 5f, 2.2f, 8, new Color(48, 96, 52));
                kit.Cone(new Vector3(0, 5f, 0), 3.6f, 1.6f, 8, new Color(56, 110, 58));
                go.AddComponent<CapsuleCollider>().Height = 6f;
                go.GetComponent<CapsuleCollider>()!.Radius = 0.4f;
                go.GetComponent<CapsuleCollider>()!.Center = new Vector3(0, 2.8f, 0);
                hookHeight = 1f;
                break;
            case LevelNames.Post:
                kit.Cylinder(new Vector3(0, -0.4f, 0), new Vector3(0, 1.8f, 0), 0.18f, 0.16f, 8, new Color(230, 190, 40), caps: true);
                kit.Cylinder(new Vector3(0, 1.8f, 0), new Vector3(0, 2.1f, 0), 0.2f, 0.2f, 8, new Color(40, 40, 44), caps: true);
                go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2.4f, 0.5f);
                go.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.9f, 0);
                hookHeight = 1.2f;
                break;
            default:
                kit.Blob(new Vector3(0, 0.7f, 0), new Vector3(1.4f, 1.1f, 1.2f), new Color(120, 116, 108), new Rng(7));
                kit.Cylinder(new Vector3(0, 1.5f, 0), new Vector3(0, 2.0f, 0), 0.06f, 0.06f, 6, new Color(200, 60, 40), caps: true);
                go.AddComponent<SphereCollider>().Radius = 1.2f;
                go.GetComponent<SphereCollider>()!.Center = new Vector3(0, 0.7f, 0);
                hookHeight = 1.5f;
                break;
        }
        Draw(go, kit);
        Line(go, Cable);
        var script = go.AddComponent<Linerenderscript>();
        script.PointAlongline = new Vector3(0, hookHeight, 0);
        script.Enabled = false;
        return go;
    }

    // ---- trailers ----

    /// <summary>What a trailer build made.</summary>
    public sealed record Trailer(GameObject Root, Dorse Dorse, MissionKit Kit, Transform Deck, float DeckLength, float DeckWidth);

    /// <summary>
    /// A trailer of a kind, its drawbar towards the rotation's forward: body, wheels, a landing leg, the hitch
    /// joint (free until hitched), the coupling point tagged "JointConnector" and its flag.
    /// </summary>
    public static Trailer BuildTrailer(Transform parent, string kind, Vector3 position, Quaternion rotation, int missionId, int coins)
    {
        var root = new GameObject("Trailer " + missionId, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        float length = kind == LevelNames.Tanker ? 6f : 5.4f, width = 2.3f, deckY = 1.05f;
        float mass = kind switch { LevelNames.Tanker => 2600f, LevelNames.LogTrailer => 1900f, _ => 1600f };
        var kit = new MeshKit("Trailer");
        var frame = new Color(60, 62, 66);
        kit.Box(At(new Vector3(0, deckY - 0.2f, 0)), new Vector3(0.5f, 0.25f, length), frame);
        kit.Box(At(new Vector3(0, (deckY - 0.2f + HitchHeight) * 0.5f, length * 0.5f + 0.8f)), new Vector3(0.18f, 0.16f, 1.8f), frame);
        float zAxle = -length * 0.05f;
        for (int s = -1; s <= 1; s += 2)
        {
            kit.Box(At(new Vector3(s * width * 0.45f, 0.75f, zAxle)), new Vector3(0.35f, 0.15f, 1.7f), new Color(30, 30, 32));
        }
        kit.Cylinder(new Vector3(0, 0.1f, length * 0.42f), new Vector3(0, deckY - 0.3f, length * 0.42f), 0.07f, 0.07f, 6, frame, caps: true);
        switch (kind)
        {
            case LevelNames.Tanker:
                kit.Box(At(new Vector3(0, deckY, 0)), new Vector3(width * 0.9f, 0.12f, length), frame);
                kit.Cylinder(new Vector3(0, deckY + 0.85f, -length * 0.48f), new Vector3(0, deckY + 0.85f, length * 0.48f), 0.85f, 0.85f, 16, new Color(210, 214, 220), caps: true);
                kit.Box(At(new Vector3(0, deckY + 1.75f, 0)), new Vector3(0.5f, 0.12f, 0.5f), new Color(40, 40, 44));
                break;
            case LevelNames.LogTrailer:
                kit.Box(At(new Vector3(0, deckY, 0)), new Vector3(width, 0.12f, length), new Color(112, 84, 56));
                for (int k = -1; k <= 1; k++)
                    for (int s = -1; s <= 1; s += 2)
                        kit.Cylinder(new Vector3(s * (width * 0.5f - 0.06f), deckY, k * length * 0.4f), new Vector3(s * (width * 0.5f - 0.06f), deckY + 1.1f, k * length * 0.4f), 0.05f, 0.05f, 6, new Color(200, 60, 36), caps: true);
                break;
            default:
                kit.Box(At(new Vector3(0, deckY, 0)), new Vector3(width, 0.12f, length), new Color(150, 108, 66));
                kit.Box(At(new Vector3(0, deckY + 0.25f, length * 0.5f - 0.05f)), new Vector3(width, 0.4f, 0.1f), new Color(196, 70, 40));
                break;
        }
        Draw(root, kit);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.4f;
        rb.Drag = 0.02f;
        // The tandem sits under the centre of mass, so an unhitched trailer stands level on its wheels.
        var centre = new Vector3(0f, deckY - 0.15f, -length * 0.05f);
        rb.CenterOfMass = centre;
        rb.ContinuousCollision = false;
        var deck = new GameObject("Deck", root.Transform);
        var deckBox = deck.AddComponent<BoxCollider>();
        deckBox.Size = new Vector3(width, 0.3f, length);
        deckBox.Center = new Vector3(0, deckY - 0.09f, 0);
        deckBox.Friction = 0.9f;
        if (kind == LevelNames.Tanker)
        {
            var tank = new GameObject("Tank", root.Transform).AddComponent<BoxCollider>();
            tank.Size = new Vector3(1.6f, 1.6f, length * 0.95f);
            tank.Center = new Vector3(0, deckY + 0.85f, 0);
        }
        else
        {
            // Side stakes and a headboard: cargo slides about but only falls off over a rough patch.
            for (int s = -1; s <= 1; s += 2)
            {
                var rail = new GameObject("Rail", root.Transform).AddComponent<BoxCollider>();
                rail.Size = new Vector3(0.08f, kind == LevelNames.LogTrailer ? 1.0f : 0.3f, length);
                rail.Center = new Vector3(s * (width * 0.5f - 0.04f), deckY + (kind == LevelNames.LogTrailer ? 0.55f : 0.2f), 0);
            }
            var head = new GameObject("Headboard", root.Transform).AddComponent<BoxCollider>();
            head.Size = new Vector3(width, 0.5f, 0.1f);
            head.Center = new Vector3(0, deckY + 0.3f, length * 0.5f - 0.05f);
        }
        var leg = new GameObject("Landing Leg", root.Transform).AddComponent<BoxCollider>();
        // A short leg with a skid: it props the unhitched trailer and never drags a hitched one.
        leg.Size = new Vector3(0.3f, 0.2f, 0.3f);
        leg.Center = new Vector3(0, 0.2f, length * 0.42f);
        leg.Friction = 0.05f;

        var mounts = new Transform[4];
        var visuals = new GameObject[4];
        int w = 0;
        foreach (float dz in new[] { 0.55f, -0.55f })
            for (int s = -1; s <= 1; s += 2)
            {
                var mount = new GameObject("Wheel", root.Transform).Transform;
                mount.LocalPosition = new Vector3(s * (width * 0.5f - 0.2f), 0.55f, zAxle + dz);
                var wheelKit = new MeshKit("Trailer Wheel");
                wheelKit.Cylinder(new Vector3(-0.15f, 0, 0), new Vector3(0.15f, 0, 0), 0.45f, 0.45f, 12, new Color(34, 34, 36), caps: true, new Color(150, 150, 156));
                var visual = new GameObject("Wheel Visual", root.Transform);
                visual.Transform.LocalPosition = mount.LocalPosition;
                Draw(visual, wheelKit);
                mounts[w] = mount;
                visuals[w++] = visual;
            }
        // Sprung for the trailer and a full load.
        FreeWheels(mounts, visuals, 0.45f, mass + 700f, 0f);

        float hitchZ = length * 0.5f + 1.7f;
        var hitchPoint = new Vector3(0, HitchHeight, hitchZ);
        var joint = root.AddComponent<ConfigurableJoint>();
        joint.Anchor = hitchPoint;
        joint.MaxDistance = 0f;
        joint.SwingLimit = JackKnifeDegrees;
        joint.SwingAxis = Vector3.UnitZ;

        var kitComp = root.AddComponent<MissionKit>();
        kitComp.missionID = missionId;
        kitComp.successCoin = coins;
        var dorse = root.AddComponent<Dorse>();
        dorse.kasaJoint = joint;
        root.AddComponent<TrailerRattle>();

        var connector = new GameObject(ConnectorName, root.Transform, JointPin.ConnectorTag) { Layer = Layers.Triggers };
        connector.Transform.LocalPosition = hitchPoint;
        var jc = connector.AddComponent<JointConnector>();
        jc.dorse = dorse;
        jc.kasaJoint = joint;
        var flag = new GameObject("Hitch Flag", root.Transform);
        flag.Transform.LocalPosition = hitchPoint;
        var flagKit = new MeshKit("Flag");
        flagKit.Cylinder(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.03f, 0.03f, 6, new Color(230, 230, 226), caps: true);
        flagKit.Box(At(new Vector3(0, 1.95f, -0.3f)), new Vector3(0.03f, 0.4f, 0.6f), new Color(250, 190, 30));
        Draw(flag, flagKit);
        jc.pointFlag = flag;
        dorse.startFlag = flag;
        return new Trailer(root, dorse, kitComp, deck.Transform, length, width);
    }

    /// <summary>The truck's hitch pin, just behind its tow point.</summary>
    public static GameObject HitchPin(Transform truckRoot, Vector3 towPoint)
    {
        var pin = new GameObject(HitchPinName, truckRoot);
        pin.Transform.LocalPosition = towPoint + new Vector3(0, 0f, -0.1f);
        pin.AddComponent<JointPin>();
        return pin;
    }

    // ---- cargo ----

    /// <summary>The items of one load laid out on a deck, each a loose body with its kit.</summary>
    public static List<GameObject> Cargo(Transform parent, Trailer trailer, string kind, int count, bool bonus)
    {
        var items = new List<GameObject>();
        var deckTop = trailer.Root.Transform;
        float deckY = 1.05f + 0.06f;
        for (int i = 0; i < count; i++)
        {
            var (local, size) = Slot(kind, i, count, trailer.DeckLength, trailer.DeckWidth);
            var item = Item(parent, kind, i, size);
            item.Transform.Position = deckTop.TransformPoint(local + new Vector3(0, deckY + size.Y * 0.5f + 0.02f, 0));
            item.Transform.Rotation = deckTop.Rotation * (kind is LevelNames.Log or LevelNames.Pipe ? MathUtil.FromEuler(90, 0, 0) : Quaternion.Identity);
            var kit = item.AddComponent<MissionKit>();
            kit.missionID = trailer.Kit.missionID;
            var rb = item.GetComponent<Rigidbody>()!;
            if (bonus)
            {
                rb.IsKinematic = true;
                item.AddComponent<BonusLoad>();
            }
            else item.AddComponent<LoadItem>();
            items.Add(item);
        }
        trailer.Dorse.loads = items.ToArray();
        return items;
    }

    /// <summary>Where item i of a load stands on the deck: rows centred over the trailer's wheels, so it stands level.</summary>
    static (Vector3 Local, Vector3 Size) Slot(string kind, int i, int count, float length, float width)
    {
        float centre = -length * 0.05f;
        switch (kind)
        {
            case LevelNames.Log:
            case LevelNames.Pipe:
                {
                    float r = kind == LevelNames.Log ? 0.28f : 0.22f;
                    int perRow = 3;
                    int row = i / perRow, col = i % perRow;
                    float x = (col - 1) * (r * 2.05f);
                    return (new Vector3(x, row * r * 1.8f, centre), new Vector3(r * 2f, r * 2f, length * 0.8f));
                }
            default:
                {
                    float s = kind == LevelNames.Barrel ? 0.62f : 0.85f, pitch = s + 0.25f;
                    int perRow = count == 1 ? 1 : 2;
                    int rows = (count + perRow - 1) / perRow;
                    int row = i / perRow, col = i % perRow;
                    float z = centre + (rows - 1) * 0.5f * pitch - row * pitch;
                    float x = perRow == 1 ? 0f : (col - 0.5f) * (s + 0.2f);
                    return (new Vector3(x, 0, z), new Vector3(s, kind == LevelNames.Barrel ? 0.9f : s, s));
                }
        }
    }

    static GameObject Item(Transform parent, string kind, int i, Vector3 size)
    {
        var go = new GameObject(kind + " " + i, parent);
        var kit = new MeshKit(kind);
        var rb = go.AddComponent<Rigidbody>();
        switch (kind)
        {
            case LevelNames.Log:
            case LevelNames.Pipe:
                {
                    float r = size.X * 0.5f, half = size.Z * 0.5f;
                    var colour = kind == LevelNames.Log ? new Color(120, 84, 52) : new Color(70, 110, 160);
                    kit.Cylinder(new Vector3(0, -half, 0), new Vector3(0, half, 0), r, r, 10, colour, caps: true,
                        kind == LevelNames.Log ? new Color(200, 164, 110) : new Color(30, 40, 50));
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = r;
                    c.Height = size.Z;
                    c.Friction = 0.7f;
                    rb.Mass = kind == LevelNames.Log ? 220f : 140f;
                    break;
                }
            case LevelNames.Barrel:
                {
                    kit.Cylinder(new Vector3(0, -size.Y * 0.5f, 0), new Vector3(0, size.Y * 0.5f, 0), size.X * 0.5f, size.X * 0.5f, 12, new Color(40, 84, 150), caps: true);
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = size.X * 0.5f;
                    c.Height = size.Y;
                    c.Friction = 0.6f;
                    rb.Mass = 120f;
                    break;
                }
            default:
                kit.Box(Matrix4x4.Identity, size, new Color(168, 124, 76), new Color(190, 146, 96));
                var b = go.AddComponent<BoxCollider>();
                b.Size = size;
                b.Friction = 0.75f;
                rb.Mass = 90f;
                break;
        }
        Draw(go, kit);
        rb.AngularDrag = 0.2f;
        // Cargo never moves fast enough to pass through a deck or the ground in a step; sweeping it costs more
        // than the rest of its physics.
        rb.ContinuousCollision = false;
        return go;
    }
}
