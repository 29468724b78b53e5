/*
 * Plays a scripted level and measures how the chase camera reacts to a wall put in its line of
 * sight. The script's screenshot lines act as markers: when one is logged, OnLine records the
 * camera and, at two of them, adds or destroys the wall. The checks run after the script has
 * ended, on the recorded looks.
 */
using System.Numerics;
using GameTests.Kit;
using Platform;
using TruckGame;
using TruckGame.Level;
using TruckGame.State;

namespace GameTests.Vehicle;

public class ChaseCameraTests
{
    sealed record Look(bool PulledIn, float Distance);

    [Fact]
    public void The_chase_camera_pulls_in_before_an_obstacle_and_eases_back_out_once_it_is_gone()
    {
        using var run = new ScriptedRun();
        var seen = new Dictionary<string, Look>();
        GameObject? wall = null;
        float wallDistance = 0f;
        void OnLine(string line)
        {
            int at = line.IndexOf(".png not taken", StringComparison.Ordinal);
            if (at < 0) return;
            // Takes the word between the last space and ".png", such as "before", as the key of
            // the look.
            string name = line[(line.LastIndexOf(' ', at) + 1)..at];
            var truck = LevelCarLoader.Instance!.ActiveCar!.Transform;
            var rig = GameObject.Find(ObjectNames.CamKit)!.GetComponent<FollowRig>()!;
            // Measured from the point the camera looks at, the same one wallDistance uses, so the
            // two can be compared.
            seen[name] = new Look(rig.PulledIn, Vector3.Distance(rig.Transform.Position, truck.Position + Vector3.UnitY * rig.LookHeight));
            if (name == "before")
            {
                // A broad trunk halfway between the truck and the camera, across the line of sight.
                var look = truck.Position + Vector3.UnitY * rig.LookHeight;
                var mid = Vector3.Lerp(look, rig.Transform.Position, 0.5f);
                wallDistance = Vector3.Distance(look, mid);
                wall = new GameObject("Test Trunk");
                wall.Transform.Position = mid;
                // Turns the thin 0.8 m side along the line of sight and the 4 m width across it.
                wall.Transform.LookAt(look);
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 8f, 0.8f);
            }
            // Destroyed at frame 94, so "easing" at frame 100 is six frames into the way back.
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
