/*
 * Throws and drops boxes at static colliders in a new TestEngine, advances the simulation by a set
 * number of seconds, then judges the box by its final position and speed. One test covers settling
 * on a mesh or box ground, the other whether a fast box stays on the near side of what it hits.
 */
using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;

namespace PlatformTests.Physics;

public class BodyTests
{
    [Theory]
    // box height, ground kind
    [InlineData(1f, "mesh")]
    [InlineData(0.4f, "mesh")]
    [InlineData(1f, "box")]
    public void A_dropped_box_comes_to_rest_on_the_ground_at_its_height(float height, string ground)
    {
        using var t = new TestEngine();
        // Both grounds have their top at y 1: the static box is 1 m thick and centred at 0.5.
        if (ground == "mesh") MeshGround(y: 1f);
        else StaticBox(new Vector3(0, 0.5f, 0), new Vector3(20, 1, 20));
        var box = Box(new Vector3(0.3f, 4f, -0.2f), new Vector3(1, height, 1));
        Seconds(4f);
        // For a height of 0.4 the centre belongs at 1.2, so 1.18 to 1.205 passes: sinking in is
        // allowed more room than hovering.
        Assert.InRange(box.Transform.Position.Y, 1f + height / 2 - 0.02f, 1f + height / 2 + 0.005f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
    }

    [Theory]
    // the box flies at 40 m/s into a mesh ground from above, or sideways into a 0.3 m thick static box
    [InlineData("mesh", 0.3f)]
    [InlineData("mesh", 1f)]
    [InlineData("wall", 0.3f)]
    [InlineData("wall", 1f)]
    public void A_fast_box_does_not_pass_through_a_ground_or_a_thin_wall(string target, float size)
    {
        using var t = new TestEngine();
        Rigidbody box;
        if (target == "mesh")
        {
            MeshGround();
            box = Box(new Vector3(0.37f, 3f, 0.11f), new Vector3(size), 100f);
            box.Velocity = new Vector3(0, -40f, 0);
        }
        else
        {
            StaticBox(new Vector3(0, 5, 0), new Vector3(10, 10, 0.3f));
            box = Box(new Vector3(0.37f, 5f, -3f), new Vector3(size), 100f);
            box.UseGravity = false;
            box.Velocity = new Vector3(0, 0, 40f);
        }
        Seconds(1f);
        var p = box.Transform.Position;
        if (target == "mesh") Assert.True(p.Y > 0f, $"fell through to {p}");
        else Assert.True(p.Z < 0f, $"passed the wall to {p}");
    }
}
