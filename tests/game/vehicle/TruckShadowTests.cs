/*
 * Swaps in the game scene, lets it run 60 frames and compares the active truck with the shadow
 * patch, which is the first child of the TruckShadows object. The patch's alpha at rest is kept as
 * the yardstick for the lifted truck.
 */
using System.Numerics;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class TruckShadowTests
{
    /// <summary>The patch lies on the ground under the truck, fades as the truck rises and is gone high up.</summary>
    [Fact]
    public void The_truck_s_shadow_lies_under_it_and_fades_as_it_leaves_the_ground()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CarName.Set("Jeep_New");
        Keys.CurLev.Set(0);
        t.Engine.Swap(SceneNames.Game);
        t.Frames(60);
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        var patch = GameObject.FindObjectOfType<TruckShadows>()!.Transform.GetChild(0).GameObject;
        var renderer = patch.GetComponent<MeshRenderer>()!;
        Assert.True(patch.ActiveSelf);
        var under = truck.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(under.X, under.Z), new Vector2(patch.Transform.Position.X, patch.Transform.Position.Z)) < 0.5f);
        Assert.True(patch.Transform.Position.Y < under.Y, "the patch is not under the truck");
        byte onGround = renderer.Material!.Color.A;

        var body = truck.GetComponent<Rigidbody>()!;
        // Kinematic, so that gravity does not pull the truck down from the height set by hand
        // while the two frames run.
        body.IsKinematic = true;
        // At 1.5 m the patch must still be active but fainter; at 6 m it must be inactive, and its
        // alpha is not looked at.
        foreach (var (lift, shown) in new[] { (1.5f, true), (6f, false) })
        {
            truck.Transform.Position = under + Vector3.UnitY * lift;
            t.Frames(2);
            Assert.Equal(shown, patch.ActiveSelf);
            if (shown) Assert.True(renderer.Material.Color.A < onGround, $"{lift} m up the shadow is as dark as on the ground");
        }
    }
}
