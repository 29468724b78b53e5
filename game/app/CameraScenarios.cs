using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.Modes;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.App;

/// <summary>
/// Places where a chase camera is easily lost, played headless in the real scenes: reversing into the edge
/// fence, backed up to a wall, parked with a tree trunk behind, a jack-knifed trailer and a towed car. Each
/// reports the lowest share of the truck the chase camera saw over the scenario's last second.
/// </summary>
public static class CameraScenarios
{
    public static readonly string[] Names = { "fence", "wall", "tree", "trailer", "towing" };
    const int Measured = 60;

    /// <summary>Builds the scenario's scene in <paramref name="engine"/>, plays it and returns the lowest visible share.</summary>
    public static float Run(Engine engine, string name, Action<int>? eachFrame = null)
    {
        ReleaseKeys();
        Keys.Cam.Set(0);
        Keys.CarName.Set("Pickup_Ranch");
        var (scene, frames, setup, keys) = Plan(name);
        if (scene == SceneNames.Game) Keys.CurLev.Set(name == "tree" ? 3 : 0);
        engine.Swap(scene);
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
        setup();
        var sight = new ChaseSight();
        float lowest = 1f;
        for (int f = 0; f < frames; f++)
        {
            keys(f);
            engine.Frame(1f / 60f);
            eachFrame?.Invoke(f);
            if (f < frames - Measured) continue;
            sight.Refresh();
            var cam = Camera.Main;
            if (cam == null) return 0f;
            var t = cam.Transform;
            float seen = sight.Visible(t.Position, t.Position + t.Forward, cam.FieldOfView);
            if (seen < lowest) Log.Info($"Camera scenario {name}: {seen:0.00} in view at frame {f}, hidden by {sight.LastBlocker ?? "the lens's edge"}");
            lowest = MathF.Min(lowest, seen);
        }
        ReleaseKeys();
        return lowest;
    }

    static (string Scene, int Frames, Action Setup, Action<int> Keys) Plan(string name) => name switch
    {
        // Tail to the west fence, then reverse into it for two seconds.
        "fence" => (SceneNames.Game, 240, () => PlaceFromEdge(7f, 90f), f => Hold(Key.S, f < 180)),
        // A cliff face a metre and a half behind the tail.
        "wall" => (SceneNames.Game, 150, () =>
        {
            var truck = AtSpawn();
            if (truck == null) return;
            var wall = new GameObject("Test Cliff");
            wall.Transform.Position = truck.Transform.Position - truck.Transform.Forward * 4.2f + Vector3.UnitY * 3f;
            wall.Transform.Rotation = truck.Transform.Rotation;
            wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 14f, 2f);
        }, f => { }),
        // The nearest trunk with a collider two and a half metres behind the tail.
        "tree" => (SceneNames.Game, 150, UnderTree, f => { }),
        // Hitched, then backed round with full lock until the trailer folds.
        "trailer" => (DeliveryMaps.MissionScene(1), 300, Hitch, f => { Hold(Key.S, f > 20 && f < 200); Hold(Key.A, f > 20 && f < 200); }),
        // The training ground's car hitched and towed up the track.
        "towing" => (SceneNames.NewTuning, 420, () => { }, f =>
        {
            Hold(Key.S, f >= 20 && f < 40);
            Hold(Key.W, f >= 90 && f < 100 || f >= 160 && f < 400);
            Hold(Key.T, f >= 140 && f < 142);
        }),
        _ => throw new ArgumentException("no camera scenario " + name),
    };

    static void Hold(Key key, bool down) => Input.InjectKey(key, down);

    static void ReleaseKeys()
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.T }) Input.InjectKey(k, false);
    }

    static BuiltLevel? Level()
    {
        var hud = InputManager_.im;
        if (hud == null || hud.ShownLevel < 0 || hud.ShownLevel >= hud.All_Levels.Length) return null;
        return hud.All_Levels[hud.ShownLevel]?.GetComponent<LevelSlot>()?.Built;
    }

    /// <summary>Puts the truck <paramref name="metres"/> from the level's west edge, half way along it, facing <paramref name="yaw"/>.</summary>
    static void PlaceFromEdge(float metres, float yaw)
    {
        var level = Level();
        var truck = LevelCarLoader.Instance?.ActiveCar;
        if (level == null || truck == null) return;
        var origin = level.Root.Position;
        var at = new Vector3(origin.X + metres, 0f, origin.Z + level.Terrain.SizeZ * 0.5f);
        Put(truck, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
    }

    /// <summary>The truck back at the level's spawn point.</summary>
    static GameObject? AtSpawn()
    {
        var level = Level();
        var truck = LevelCarLoader.Instance?.ActiveCar;
        if (level == null || truck == null) return null;
        Put(truck, level.Spawn.Position, level.Spawn.Rotation);
        return truck;
    }

    static void Put(GameObject truck, Vector3 at, Quaternion rotation)
    {
        float y = Physics.Raycast(new Vector3(at.X, 400f, at.Z), -Vector3.UnitY, out var hit, 800f, Layers.SightMask) ? hit.Point.Y : at.Y;
        truck.Transform.SetPositionAndRotation(new Vector3(at.X, y + 0.8f, at.Z), rotation);
        var rb = truck.GetComponent<Rigidbody>();
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        GameObject.Find(ObjectNames.CamKit)?.GetComponent<FollowRig>()?.SetTarget(truck.Transform);
    }

    static void UnderTree()
    {
        var truck = LevelCarLoader.Instance?.ActiveCar;
        var level = Level();
        if (truck == null || level == null) return;
        var from = level.Spawn.Position;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var o in Scenes.Active.Objects)
        {
            if (o.Name != "Tree" || o.GetComponent<CapsuleCollider>() == null) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = o; }
        }
        if (best == null) return;
        var trunk = best.Transform.Position;
        // Facing away from the trunk, towards the spawn point, so the trunk stands between the camera and the tail.
        var away = new Vector3(from.X - trunk.X, 0f, from.Z - trunk.Z);
        away = away.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(away);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(away.X, away.Z));
        Put(truck, trunk + away * 5f, rotation);
    }

    static void Hitch()
    {
        var truck = LevelCarLoader.Instance?.ActiveCar;
        if (truck == null || JointConnector.Live.Count == 0) return;
        var connector = JointConnector.Live[0];
        var pin = truck.GetComponentsInChildren<JointPin>().FirstOrDefault();
        if (pin == null) return;
        // The truck faces away from the trailer's coupling, its pin on the coupling's point.
        var trailer = connector.dorse!.Transform;
        var rotation = trailer.Rotation;
        var pinOffset = pin.Transform.Position - truck.Transform.Position;
        Put(truck, connector.Transform.Position - Vector3.Transform(Vector3.Transform(pinOffset, Quaternion.Inverse(truck.Transform.Rotation)), rotation), rotation);
        connector.OnConnectJoint(pin.GameObject);
    }
}
