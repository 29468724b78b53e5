using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.Modes;
using TruckGame.Vehicle;
using TruckGame.World;
using static TruckGame.World.LevelBuilder;

namespace TruckGame.Level;

/// <summary>What the rescue part of a level build made: the tow spots, anchors, trailers and end points.</summary>
public sealed record RescueParts(List<ToeEnable> Tows, List<GameObject> Anchors, List<Dorse> Trailers, List<GameObject> Cargo, List<GameObject> Ends);

/// <summary>Places a level's rescue gear once its ground stands, and gives each piece its behaviour.</summary>
public static class RescueGear
{
    public const string EndPointName = "End Point";
    static readonly Color Hologram = new(110, 240, 140, 200), EndColour = new(40, 200, 90), BonusColour = new(250, 190, 30);

    /// <summary>Stranded cars with their tow spots, winch anchors, and the trailers, cargo and end points of deliveries.</summary>
    public static RescueParts Place(BuiltLevel level)
    {
        var (data, t, root) = (level.Data, level.Terrain, level.Root);
        var parts = new RescueParts(new(), new(), new(), new(), new());
        if (data.TowCars.Count + data.WinchAnchors.Count + data.Deliveries.Count == 0) return parts;
        var holder = new GameObject("Rescue", root).Transform;
        foreach (var tow in data.TowCars) parts.Tows.Add(TowSpot(holder, t, tow));
        foreach (var a in data.WinchAnchors) parts.Anchors.Add(RescueKit.Anchor(holder, a.Kind, OnGround(t, a.Position, -0.1f)));
        foreach (var (center, yaw) in WinchZones(data)) Pad(holder, t, GroundChange.WinchZone, center, new Vector2(data.Track.Width + 2f, WinchZoneLength), yaw);
        bool bonus = data.Mode == LevelNames.BonusMode;
        foreach (var m in data.Deliveries)
        {
            var trailer = RescueKit.BuildTrailer(holder, m.Trailer, OnGround(t, m.Position, 0.12f), Yaw(m.Yaw), m.Id, m.Coins);
            parts.Cargo.AddRange(RescueKit.Cargo(holder, trailer, m.Cargo, m.CargoCount, bonus));
            var end = EndPoint(holder, t, m, bonus);
            trailer.Dorse.finishTarget = end;
            trailer.Dorse.finishFlag = end.Transform.GetChild(0).GameObject;
            parts.Trailers.Add(trailer.Dorse);
            parts.Ends.Add(end);
        }
        return parts;
    }

    /// <summary>The car, the anchor its rope hangs from between tows, the parking hologram and the tow volume in front.</summary>
    static ToeEnable TowSpot(Transform parent, Terrain t, TowPlan plan)
    {
        var rotation = Yaw(plan.Yaw);
        var (forward, _) = Axes(plan.Yaw);
        var peg = RescueKit.Peg(parent, "Tow Anchor");
        var car = RescueKit.StrandedCar(parent, OnGround(t, plan.Position, 0.05f), rotation, peg);

        // The truck parks nose away from the car, its tow point some 2.5 m from the car's middle.
        var parkAt = plan.Position + forward * 4.8f;
        var hologram = ParkingMarks(parent, t, parkAt, plan.Yaw);

        var volume = new GameObject("Tow Volume", parent) { Layer = TruckGame.Layers.Triggers };
        volume.Transform.Position = OnGround(t, plan.Position + forward * 5.5f);
        volume.Transform.Rotation = rotation;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 4f, 8f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        var toe = volume.AddComponent<ToeEnable>();
        toe.TargetCar = car;
        toe.emptyobject = peg.GameObject;
        toe.hologram = hologram;
        Pad(parent, t, GroundChange.TowSpot, parkAt, new Vector2(3.2f, 5.5f), plan.Yaw);
        return toe;
    }

    /// <summary>
    /// Where the truck parks to tow: painted corner brackets and a chevron pointing to the car, laid on the
    /// ground in short pieces that follow it (a box floating over the spot read as a debug volume).
    /// </summary>
    static GameObject ParkingMarks(Transform parent, Terrain t, Vector2 parkAt, float yaw)
    {
        var marks = new GameObject("Tow Hologram", parent);
        var origin = OnGround(t, parkAt);
        marks.Transform.Position = origin;
        marks.Transform.Rotation = Yaw(yaw);
        var (forward, right) = Axes(yaw);
        var kit = new MeshKit("Parking Marks");
        const float halfWidth = 1.25f, halfLength = 2.4f, arm = 0.9f, line = 0.14f;
        // A piece of paint from local (x0, z0) to (x1, z1), lifted just clear of the ground where it lies.
        void Paint(float x0, float z0, float x1, float z1)
        {
            float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
            int pieces = Math.Max(1, (int)MathF.Ceiling(length / 0.5f));
            for (int i = 0; i < pieces; i++)
            {
                float a = (i + 0.5f) / pieces, x = x0 + (x1 - x0) * a, z = z0 + (z1 - z0) * a;
                float y = OnGround(t, parkAt + right * x + forward * z, 0.04f).Y - origin.Y;
                var turn = Matrix4x4.CreateRotationY(MathF.Atan2(x1 - x0, z1 - z0));
                kit.Box(turn * Matrix4x4.CreateTranslation(x, y, z), new Vector3(line, 0.03f, length / pieces + 0.02f), Hologram);
            }
        }
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            Paint(sx * halfWidth, sz * halfLength, sx * (halfWidth - arm), sz * halfLength);
            Paint(sx * halfWidth, sz * halfLength, sx * halfWidth, sz * (halfLength - arm));
        }
        // The chevron points back, towards the car the tail has to meet.
        Paint(-0.7f, -0.4f, 0f, -1.2f);
        Paint(0.7f, -0.4f, 0f, -1.2f);
        var r = marks.AddComponent<MeshRenderer>();
        r.Mesh = kit.Finish()[0];
        r.Material = new Material(Color.White) { Transparent = true };
        return marks;
    }

    /// <summary>Length along the path of the winch zone laid before a mud hole, and the gap it leaves before the mud.</summary>
    public const float WinchZoneLength = 8f, WinchZoneGap = 1.5f;
    /// <summary>A mud patch counts as a hole to winch out of when an anchor stands this close to its edge.</summary>
    const float AnchorNearHole = 25f;

    /// <summary>
    /// Where the path meets each mud hole that has an anchor near it: the middle of a stretch of path just before
    /// the mud, and the path's heading there, so the winch hints show while the player can still choose a line.
    /// </summary>
    public static List<(Vector2 Center, float Yaw)> WinchZones(LevelData data)
    {
        var zones = new List<(Vector2, float)>();
        if (data.WinchAnchors.Count == 0 || data.Path.Count < 2) return zones;
        var mud = new List<(Vector2 Center, float Radius)>();
        foreach (var zone in data.Surfaces)
            if (zone.Tag == LevelNames.Mud) mud.Add(Extent(zone));
        var trail = Trail(data.Path);
        var entries = new SortedSet<int>();
        foreach (var (center, radius) in mud)
        {
            bool anchored = false;
            foreach (var a in data.WinchAnchors) anchored |= Vector2.Distance(a.Position, center) < radius + AnchorNearHole;
            int i = anchored ? trail.FindIndex(p => Vector2.Distance(p, center) <= radius) : -1;
            if (i < 0) continue;
            // Patches that run into each other are one hole: the zone goes before the first of them.
            while (i > 0 && mud.Exists(m => Vector2.Distance(trail[i - 1], m.Center) <= m.Radius)) i--;
            entries.Add(i);
        }
        int back = (int)(WinchZoneGap + WinchZoneLength * 0.5f);
        foreach (int i in entries)
        {
            if (i - back < 1) continue;
            var heading = trail[i - back + 1] - trail[i - back - 1];
            zones.Add((trail[i - back], MathF.Atan2(heading.X, heading.Y) * MathUtil.Rad2Deg));
        }
        return zones;
    }

    static (Vector2 Center, float Radius) Extent(SurfaceZone zone)
    {
        if (zone.IsCircle) return (zone.Center, zone.Radius);
        var c = Vector2.Zero;
        foreach (var p in zone.Polygon!) c += p;
        c /= zone.Polygon!.Count;
        float r = 0f;
        foreach (var p in zone.Polygon!) r = MathF.Max(r, Vector2.Distance(p, c));
        return (c, r);
    }

    // The path's polyline a metre at a time.
    static List<Vector2> Trail(IReadOnlyList<Vector2> path)
    {
        var trail = new List<Vector2> { path[0] };
        for (int i = 1; i < path.Count; i++)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[i - 1], path[i])));
            for (int k = 1; k <= steps; k++) trail.Add(Vector2.Lerp(path[i - 1], path[i], k / (float)steps));
        }
        return trail;
    }

    /// <summary>A thin skin over the ground, tagged for the surface system's hints (the tow spot, the winch zone).</summary>
    static void Pad(Transform parent, Terrain t, string tag, Vector2 center, Vector2 size, float yaw)
    {
        const int n = 4;
        var (forward, right) = Axes(yaw);
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                var p = center + right * ((x / (float)n - 0.5f) * size.X) + forward * ((z / (float)n - 0.5f) * size.Y);
                verts[z * (n + 1) + x] = OnGround(t, p, 0.03f);
            }
        var tris = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var go = new GameObject("Pad " + tag, parent, tag);
        go.AddComponent<MeshCollider>().SetMesh(verts, tris);
    }

    /// <summary>The end point of a delivery: a trigger with the mission's kit, and a ring of posts with a flag.</summary>
    static GameObject EndPoint(Transform parent, Terrain t, MissionPlan m, bool bonus)
    {
        var go = new GameObject(EndPointName + " " + m.Id, parent, bonus ? Dorse.EndBonusTag : Dorse.EndMissionTag) { Layer = TruckGame.Layers.Triggers };
        go.Transform.Position = OnGround(t, m.End.Center);
        go.Transform.Rotation = Yaw(m.End.Yaw);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = m.End.Size;
        box.Center = new Vector3(0f, m.End.Size.Y * 0.5f - 0.5f, 0f);
        var kit = go.AddComponent<MissionKit>();
        kit.missionID = m.Id;
        kit.successCoin = m.Coins;

        var marker = new GameObject("End Marker", go.Transform);
        var meshes = new MeshKit("End Marker");
        var colour = bonus ? BonusColour : EndColour;
        var (forward, right) = Axes(m.End.Yaw);
        float hx = m.End.Size.X * 0.5f, hz = m.End.Size.Z * 0.5f;
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var foot = OnGround(t, m.End.Center + right * (sx * hx) + forward * (sz * hz)) - go.Transform.Position;
            meshes.Cylinder(foot - Vector3.UnitY * 0.3f, foot + Vector3.UnitY * 2.2f, 0.09f, 0.08f, 6, colour, caps: true);
        }
        var mast = OnGround(t, m.End.Center) - go.Transform.Position;
        meshes.Cylinder(mast, mast + Vector3.UnitY * 6f, 0.07f, 0.06f, 6, new Color(236, 236, 230), caps: true);
        meshes.Box(Matrix4x4.CreateTranslation(mast + new Vector3(0.6f, 5.5f, 0f)), new Vector3(1.2f, 0.8f, 0.04f), colour);
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = meshes.Finish()[0];
        r.Material = new Material(Color.White);

        if (bonus)
        {
            // Streamers that burst out when the truck rolls in.
            var sparkle = go.AddComponent<finishparticlescript>();
            var streamers = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                var s = new GameObject("Streamer " + i, go.Transform);
                s.Transform.LocalPosition = new Vector3(MathF.Cos(i * 1.05f) * hx * 0.8f, 3f + i % 2, MathF.Sin(i * 1.05f) * hz * 0.8f);
                var sk = new MeshKit("Streamer");
                sk.Box(Matrix4x4.Identity, new Vector3(0.15f, 1.2f, 0.15f), i % 2 == 0 ? BonusColour : new Color(230, 70, 60));
                var sr = s.AddComponent<MeshRenderer>();
                sr.Mesh = sk.Finish()[0];
                sr.Material = new Material(Color.White);
                streamers.Add(s);
            }
            sparkle.partical = streamers.ToArray();
        }
        return go;
    }
}
