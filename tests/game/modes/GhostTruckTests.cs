/*
 * Builds the ghost truck from a made run and checks that it has no colliders or rigidbodies, even
 * on inactive objects, and that its materials are see-through. It then places the truck between
 * two samples and compares its position with the run's.
 */
using Platform;
using TruckGame.Online;
using TruckGame.SceneBuilders;

namespace GameTests.Modes;

public class GhostTruckTests
{
    [Fact]
    public void The_ghost_truck_has_nothing_to_collide_with_and_is_drawn_see_through_only()
    {
        using var t = new TestEngine();
        var run = GhostFixtures.Drive();
        var ghost = GhostTruck.Build(run);
        var root = ghost.GameObject;
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        var drawn = root.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, r => Assert.True(r.Material!.Transparent && r.Material.Color.A < 255));

        // Half way between the first two poses.
        ghost.Place(GhostRun.SampleSteps / 2f);
        // Place takes a running step, so half of SampleSteps must give the plain mean of samples 0
        // and 1.
        var (ax, _, az) = run.Position(0);
        var (bx, _, bz) = run.Position(1);
        Assert.Equal((ax + bx) / 2f, root.Transform.Position.X, 2);
        Assert.Equal((az + bz) / 2f, root.Transform.Position.Z, 2);
    }
}
