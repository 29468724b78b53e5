/*
 * Runs rigid bodies in a real physics world and judges them by where they end up. PhysicsKit
 * builds the ground, walls and boxes and moves time on with Seconds; each test makes its
 * TestEngine first and allows ranges rather than exact positions where contacts are involved. The
 * last test covers parking, in one shared world and then by comparing two separate runs from
 * Launched.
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
        // Both grounds have their top at y = 1, the static box because it is 1 high and centred at
        // 0.5, so one expected height serves both.
        if (ground == "mesh") MeshGround(y: 1f);
        else StaticBox(new Vector3(0, 0.5f, 0), new Vector3(20, 1, 20));
        var box = Box(new Vector3(0.3f, 4f, -0.2f), new Vector3(1, height, 1));
        Seconds(4f);
        // A box 0.4 high should rest with its centre at 1.2. The range of 1.18 to 1.205 allows
        // more sinking in than hovering.
        Assert.InRange(box.Transform.Position.Y, 1f + height / 2 - 0.02f, 1f + height / 2 + 0.005f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
    }

    /// <summary>
    /// At 50 steps a second a box at 40 m/s moves 0.8 m a step, more than the 0.3 m of the wall or
    /// of the small box, so checking for overlap only at the end of a step could miss the contact.
    /// </summary>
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
            // Without gravity the box flies level, so it meets the wall near its middle and can't
            // drop below it.
            box.UseGravity = false;
            box.Velocity = new Vector3(0, 0, 40f);
        }
        Seconds(1f);
        var p = box.Transform.Position;
        // The ground's surface and the wall's middle both lie at 0, so the box's centre must stay
        // on the side it came from.
        if (target == "mesh") Assert.True(p.Y > 0f, $"fell through to {p}");
        else Assert.True(p.Z < 0f, $"passed the wall to {p}");
    }

    /// <summary>A box launched from a pose on a mesh ground, made there or unparked there; its pose a second and a half on.</summary>
    static (Vector3 Position, Quaternion Rotation) Launched(bool parkedFirst)
    {
        using var t = new TestEngine();
        MeshGround();
        var start = new Vector3(-5f, 2f, 0.3f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.4f);
        Rigidbody? box = null;
        if (parkedFirst)
        {
            // Same size as the box made directly, but waiting elsewhere, so leftovers from its old
            // place would change the flight.
            box = Box(new Vector3(8f, 6f, 8f), new Vector3(0.6f, 0.4f, 0.8f));
            box.Parked = true;
        }
        // Runs in both cases, so both launches happen after the same amount of simulated time.
        Seconds(1f);
        if (box != null)
        {
            // Moved while still parked, so that it enters play at the launch pose.
            box.Transform.SetPositionAndRotation(start, turn);
            box.Parked = false;
        }
        else
        {
            box = Box(start, new Vector3(0.6f, 0.4f, 0.8f));
            box.Transform.Rotation = turn;
        }
        box.Velocity = new Vector3(3f, 1f, 0f);
        Seconds(1.5f);
        return (box.Transform.Position, box.Transform.Rotation);
    }

    [Fact]
    public void A_parked_body_takes_no_part_until_unparked_and_then_moves_as_one_made_there_would()
    {
        // The block disposes this engine before Launched makes its own.
        using (var t = new TestEngine())
        {
            MeshGround();
            var parked = Box(new Vector3(3f, 3f, 0f), new Vector3(1f), name: "parked");
            parked.Parked = true;
            var falling = Box(new Vector3(3f, 6f, 0f), new Vector3(0.2f), name: "falling");
            Seconds(2f);
            // It neither falls nor stops what falls onto it, and rays pass through it to the ground.
            Assert.Equal(new Vector3(3f, 3f, 0f), parked.Transform.Position);
            Assert.InRange(falling.Transform.Position.Y, 0.05f, 0.15f);
            // The ray at x = 3.4, z = 0.4 goes through the 1 m parked box but misses the 0.2 m
            // one, so it tells whether the parked box is hit.
            Assert.True(Platform.Physics.Raycast(new Vector3(3.4f, 10f, 0.4f), -Vector3.UnitY, out var hit));
            Assert.Equal("ground", hit.Collider.Name);
            Assert.Equal(Vector3.Zero, parked.Velocity);

            // In play, it falls onto the small box that fell through it.
            parked.Parked = false;
            Seconds(2f);
            // It comes to rest on top of the small box: 0.2 + 0.5 = 0.7 for its centre.
            Assert.InRange(parked.Transform.Position.Y, 0.65f, 0.75f);
            Assert.True(Platform.Physics.Raycast(new Vector3(3.4f, 10f, 0.4f), -Vector3.UnitY, out hit));
            Assert.Equal("parked", hit.Collider.Name);
        }

        var made = Launched(parkedFirst: false);
        var unparked = Launched(parkedFirst: true);
        Assert.True(Vector3.Distance(made.Position, unparked.Position) < 1e-3f, $"made at {made.Position}, unparked at {unparked.Position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(made.Rotation, unparked.Rotation)) > 0.99999f);
    }
}
