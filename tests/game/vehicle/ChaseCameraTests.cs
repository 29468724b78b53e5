/*
 * Puts the chase camera and the truck through the running game and measures where they end up. Two
 * tests hand a fresh engine to a named camera scenario and check what it reports or leaves in the
 * scene. The fence test steps the engine frame by frame with the gas held and tracks the corners
 * of the truck's box. The pull-in test runs a timed script instead, and its line callback records
 * the camera and adds or removes an obstacle while the run goes on.
 */
using System.Numerics;
using GameTests.Kit;
using Platform;
using TruckGame;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class ChaseCameraTests
{
    /// <summary>Each place keeps at least half of the truck in the chase camera's view (rays to its corners).</summary>
    [Theory]
    [InlineData("fence")]
    [InlineData("wall")]
    [InlineData("tree")]
    [InlineData("trailer")]
    [InlineData("towing")]
    public void The_chase_camera_keeps_the_truck_in_view(string scenario)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        float seen = CameraScenarios.Run(t.Engine, scenario);
        Assert.True(seen >= 0.5f, $"{scenario}: only {seen:0.00} of the truck in view");
    }

    /// <summary>What the chase lens keeps in sight is the truck it follows; the props thin for it, the ground never does.</summary>
    [Fact]
    public void The_chase_lens_keeps_the_truck_in_sight_and_the_props_thin_for_it_but_never_the_ground()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        CameraScenarios.Run(t.Engine, "tree");
        var rig = GameObject.Find(ObjectNames.CamKit)!.GetComponent<FollowRig>()!;
        var sight = GameObject.Find("Chase View")!.GetComponent<Camera>()!.Sight;
        var truck = rig.Target!.RenderMatrix.Translation;
        Assert.True(sight.W > 1f);
        Assert.InRange(Vector3.Distance(new Vector3(sight.X, sight.Y, sight.Z), truck), 0f, 3f);
        var ground = GameObject.Find("Terrain")!.GetComponentsInChildren<MeshRenderer>(true);
        // Assert.All passes on an empty collection, so without this the ground check could succeed
        // without looking at a single renderer.
        Assert.NotEmpty(ground);
        Assert.All(ground, r => Assert.False(r.Material!.ThinsInSight));
        Assert.Contains(GameObject.Find("Rocks")!.GetComponentsInChildren<MeshRenderer>(true), r => r.Material!.ThinsInSight);
    }

    /// <summary>
    /// The camera's state at one named screenshot. Distance runs from the rig to the point
    /// LookHeight above the truck's origin, the same point the trunk is lined up with.
    /// </summary>
    sealed record Look(bool PulledIn, float Distance);

    /// <summary>Full gas at the west fence: the truck stops at its rails, none of it gets past them.</summary>
    [Fact]
    public void The_world_edge_stops_the_truck_at_the_fence()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CarName.Set("Pickup_Ranch");
        // Truck and level are stored before the swap to the game scene, and ten frames pass before
        // the HUD, level and truck it brings up are read.
        Keys.CurLev.Set(0);
        t.Engine.Swap(SceneNames.Game);
        t.Frames(10);
        var hud = InputManager_.im!;
        var level = hud.All_Levels[hud.ShownLevel]!.GetComponent<LevelSlot>()!.Built!;
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        float edge = level.Root.Position.X;
        // Starts 30 m in from the west edge, halfway along it. HeightAt takes terrain-local
        // coordinates, so the root's height is added to get a world height.
        var at = new Vector3(edge + 30f, 0f, level.Root.Position.Z + level.Terrain.SizeZ * 0.5f);
        at.Y = level.Terrain.HeightAt(30f, level.Terrain.SizeZ * 0.5f) + level.Root.Position.Y + 0.8f;
        // A yaw of -90 degrees turns forward from +Z to -X, straight at the fence.
        truck.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        var sight = new ChaseSight();
        sight.Refresh();
        var (min, max) = sight.BoxOf(truck);
        // The rails stand 0.7 m in from the edge.
        float closest = float.MaxValue;
        Input.InjectKey(Key.W, true);
        for (int f = 0; f < 300; f++)
        {
            t.Frames(1);
            var m = truck.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                // The bits of c choose the corner: c = 5 (binary 101) takes max.X, min.Y and
                // max.Z. The box is in the truck's own space, hence the transform.
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), m);
                // Keeps the minimum over all corners and frames, so even a brief overshoot counts.
                closest = MathF.Min(closest, p.X - edge);
            }
        }
        Input.InjectKey(Key.W, false);
        Assert.True(closest > 0.7f, $"the truck reached {closest:0.00} m from the edge, past the rails");
        // The upper limit catches a truck that never drove, which would pass the check above.
        Assert.True(closest < 3f, $"the truck never got to the fence ({closest:0.00} m)");
    }

    [Fact]
    public void The_chase_camera_pulls_in_before_an_obstacle_and_eases_back_out_once_it_is_gone()
    {
        using var run = new ScriptedRun();
        var seen = new Dictionary<string, Look>();
        GameObject? wall = null;
        float wallDistance = 0f;
        void OnLine(string line)
        {
            // Cuts the name out of the line: from "... before.png not taken" it takes the text
            // after the last space, "before".
            int at = line.IndexOf(".png not taken", StringComparison.Ordinal);
            if (at < 0) return;
            string name = line[(line.LastIndexOf(' ', at) + 1)..at];
            var truck = LevelCarLoader.Instance!.ActiveCar!.Transform;
            var rig = GameObject.Find(ObjectNames.CamKit)!.GetComponent<FollowRig>()!;
            // Recorded before the trunk is added or destroyed below, so "before" and "gone"
            // describe the camera as it was until then.
            seen[name] = new Look(rig.PulledIn, Vector3.Distance(rig.Transform.Position, truck.Position + Vector3.UnitY * rig.LookHeight));
            if (name == "before")
            {
                // A broad trunk halfway between the truck and the camera, across the line of sight.
                var look = truck.Position + Vector3.UnitY * rig.LookHeight;
                var mid = Vector3.Lerp(look, rig.Transform.Position, 0.5f);
                wallDistance = Vector3.Distance(look, mid);
                wall = new GameObject("Test Trunk");
                wall.Transform.Position = mid;
                wall.Transform.LookAt(look);
                // LookAt points the local Z axis along the line of sight, so the box is 0.8 m
                // thick that way and 4 m wide across it.
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 8f, 0.8f);
            }
            if (name == "gone") GameObject.Destroy(wall!);
        }
        var output = run.Run(new[]
        {
            "90 screenshot before.png", "93 screenshot behind.png", "94 screenshot gone.png",
            "100 screenshot easing.png", "260 screenshot after.png", "270 quit",
        }, SceneNames.Game, new[] { "--level", "0" }, OnLine);
        Assert.Equal(0, output.Code);

        Assert.False(seen["before"].PulledIn);
        Assert.True(seen["behind"].PulledIn);
        Assert.True(seen["behind"].Distance < wallDistance, $"camera {seen["behind"].Distance:0.0} m out, trunk at {wallDistance:0.0} m");
        // Out again gently: a little further each frame, not in one jump.
        Assert.InRange(seen["easing"].Distance, seen["behind"].Distance + 0.1f, seen["before"].Distance - 0.5f);
        Assert.False(seen["after"].PulledIn);
        Assert.Equal(seen["before"].Distance, seen["after"].Distance, 0.6f);
    }
}
