/*
 * Exercises ropes, ball hitches, hinges and fixed joints between pairs of bodies, mostly with one
 * kinematic body that the other is tied to. The tests set a joint's anchors first and its
 * ConnectedBody last, then run steps and compare the two anchor points, or the relative pose, in
 * world space. Some then clear ConnectedBody or destroy an object and check that the bodies part.
 * Convoy and Drive supply the towing scene and the truck's motion.
 */
using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;

namespace PlatformTests.Physics;

public class JointTests
{
    /// <summary>A kinematic "truck" that drives along +X at 3 m/s, and a crate 2 m behind it on the ground.</summary>
    static (Rigidbody truck, Rigidbody crate) Convoy()
    {
        // The truck's rear face is at x -1 and the crate's front face at x -2, so 1 m lies between
        // them at the start.
        MeshGround(size: 80f);
        var truck = Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1), 1500f, "truck");
        truck.IsKinematic = true;
        var crate = Box(new Vector3(-2.5f, 0.5f, 0), mass: 50f, name: "crate");
        return (truck, crate);
    }

    /// <summary>
    /// Moves the truck a step's worth of distance before each physics step, which gives an even 3
    /// m/s. The step count is cut to a whole number, so a remaining part of a step is not driven.
    /// </summary>
    static void Drive(Rigidbody truck, float seconds)
    {
        int steps = (int)(seconds / Time.FixedDeltaTime);
        for (int i = 0; i < steps; i++)
        {
            truck.MovePosition(truck.Transform.Position + new Vector3(3f * Time.FixedDeltaTime, 0, 0));
            Steps(1);
        }
    }

    [Theory]
    // spring 0: a rigid rope; a spring makes it stretch a little and pull back
    [InlineData(0f, 0.05f)]
    [InlineData(20000f, 0.4f)]
    public void A_tow_rope_drags_the_crate_at_most_its_length_behind_until_it_is_let_go(float spring, float stretch)
    {
        using var t = new TestEngine();
        var (truck, crate) = Convoy();
        var rope = truck.GameObject.AddComponent<ConfigurableJoint>();
        // Anchors are in each body's own space: this one is the middle of the truck's rear face,
        // the connected one the middle of the crate's front face.
        rope.Anchor = new Vector3(-1, 0, 0);
        rope.ConnectedBody = crate;
        rope.ConnectedAnchor = new Vector3(0.5f, 0, 0);
        rope.MaxDistance = 3f;
        rope.Spring = spring;
        rope.Damper = spring > 0 ? 2000f : 0f;
        Drive(truck, 4f);
        Assert.True(rope.IsConnected);
        // Measures between the same two faces the rope is tied to. After 4 s the truck is near x
        // 12, so a taut 3 m rope puts the crate near 7.5.
        float gap = truck.Transform.Position.X - 1f - (crate.Transform.Position.X + 0.5f);
        Assert.InRange(gap, 2.5f, 3f + stretch);
        Assert.True(crate.Transform.Position.X > 5f, $"crate at {crate.Transform.Position}");

        // Clearing the body lets go of the crate while the joint component stays on the truck.
        rope.ConnectedBody = null;
        float left = crate.Transform.Position.X;
        Drive(truck, 3f);
        Assert.False(rope.IsConnected);
        // The truck drives another 9 m, so a crate still on the rope would go far beyond the 1.5 m
        // left for sliding to a halt.
        Assert.True(crate.Transform.Position.X < left + 1.5f, "the crate should stay behind once let go");
    }

    [Theory]
    // a rope (a spring), a ball hitch
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_moved_in_the_frame_it_is_joined_is_joined_where_it_was_put(bool rope)
    {
        using var t = new TestEngine();
        MeshGround(size: 80f);
        var peg = Box(new Vector3(-20, 0.5f, 0), mass: 10f, name: "peg");
        peg.IsKinematic = true;
        var crate = Box(new Vector3(0, 0.5f, 0), mass: 50f, name: "crate");
        // Runs the simulation with the peg at x -20, so a joint made from that outdated pose would
        // span about 20 m and yank the crate.
        Steps(10);
        var joint = crate.GameObject.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        // Ties to the peg's centre, which is moved to the very point of the crate that its own
        // anchor names. The joint therefore starts with no distance to make up.
        joint.ConnectedAnchor = Vector3.Zero;
        if (rope) { joint.MaxDistance = 1f; joint.Spring = 100000f; joint.Damper = 5000f; }
        // The anchor comes to the crate, and the joint is made, before the next step.
        peg.Transform.Position = crate.Transform.Position + new Vector3(-0.5f, 0, 0);
        joint.Anchor = new Vector3(-0.5f, 0, 0);
        joint.ConnectedBody = peg;
        Steps(50);
        Assert.True(crate.Velocity.Length() < 0.5f, $"crate thrown at {crate.Velocity}");
        Assert.InRange(crate.Transform.Position.X, -0.5f, 0.5f);
    }

    [Fact]
    public void A_swing_limit_stops_a_hitched_body_folding_past_it()
    {
        using var t = new TestEngine();
        // With no weight and no ground, only the shove and the hitch act on the trailer.
        Platform.Physics.Gravity = Vector3.Zero;
        var truck = Box(new Vector3(0, 5, 0), new Vector3(1, 1, 2), 1000f, "truck");
        truck.IsKinematic = true;
        var trailer = Box(new Vector3(0, 5, -3), new Vector3(1, 1, 2), 500f, "trailer");
        var hitch = trailer.GameObject.AddComponent<ConfigurableJoint>();
        // Lands at z -1.5, halfway across the 1 m gap between truck and trailer, which leaves the
        // trailer room to turn.
        hitch.Anchor = new Vector3(0, 0, 1.5f);
        hitch.SwingLimit = 40f;
        hitch.SwingAxis = Vector3.UnitZ;
        hitch.ConnectedBody = truck;
        Steps(2);
        float most = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Pushes at the trailer's rear face, 2.5 m from the hitch, and works the point out
            // anew each step because it turns with the trailer.
            trailer.AddForceAtPosition(new Vector3(3000f, 0, 0), trailer.Transform.TransformPoint(new Vector3(0, 0, -1f)));
            Steps(1);
            // The truck never turns, so world Z serves as its heading. The clamp keeps a dot
            // product rounded just past 1 from making Acos return NaN.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(trailer.Transform.Forward, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI;
            most = MathF.Max(most, angle);
        }
        // A stiff stop, not a wall: under a hard shove it gives a few degrees and pushes back.
        Assert.InRange(most, 35f, 50f);
    }

    [Fact]
    public void A_ball_hitch_keeps_the_trailer_on_the_hitch_and_lets_it_swing()
    {
        using var t = new TestEngine();
        var (truck, trailer) = Convoy();
        var hitch = trailer.GameObject.AddComponent<ConfigurableJoint>();
        // From the trailer's centre at x -2.5 this reaches x -1, the truck's rear face.
        hitch.Anchor = new Vector3(1.5f, 0, 0);
        hitch.ConnectedBody = truck;
        for (int i = 0; i < 200; i++)
        {
            var p = truck.Transform.Position;
            // Adds a sideways weave of up to 1.5 m/s. The sine runs through about one and a half
            // cycles in 200 steps, so the trailer is pulled to both sides.
            truck.MovePosition(p + new Vector3(3f * Time.FixedDeltaTime, 0, 1.5f * Time.FixedDeltaTime * MathF.Sin(i * 0.05f)));
            Steps(1);
        }
        var onTrailer = trailer.Transform.TransformPoint(new Vector3(1.5f, 0, 0));
        // The test never sets ConnectedAnchor, so this reads back the point the joint itself holds
        // on the truck.
        var onTruck = truck.Transform.TransformPoint(hitch.ConnectedAnchor);
        Assert.True(Vector3.Distance(onTrailer, onTruck) < 0.05f, $"hitch apart by {Vector3.Distance(onTrailer, onTruck)}");
        Assert.True(trailer.Transform.Position.X > 6f);
    }

    [Theory]
    [InlineData("disconnect")]
    [InlineData("destroy hinge")]
    [InlineData("destroy post")]
    public void A_hinged_flap_hangs_from_its_hinge_until_the_hinge_goes(string how)
    {
        using var t = new TestEngine();
        var post = Box(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 2f), 100f, "post");
        post.IsKinematic = true;
        // The flap's top edge is at 4.4 + 0.5 = 4.9, level with the post's underside; the hinge
        // point must still be there after swinging.
        var flap = Box(new Vector3(0, 4.4f, 0), new Vector3(0.1f, 1f, 2f), 10f, "flap");
        var hinge = flap.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.ConnectedBody = post;
        // A kick at the bottom edge sets the flap swinging about Z, so the hinge is tested under
        // motion and not just under weight.
        flap.AddForceAtPosition(new Vector3(15f, 0, 0), flap.Transform.TransformPoint(new Vector3(0, -0.5f, 0)), ForceMode.Impulse);
        Seconds(2f);
        var top = flap.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        Assert.True(Vector3.Distance(top, new Vector3(0, 4.9f, 0)) < 0.05f, $"hinge point at {top}");
        Assert.True(MathF.Abs(flap.Transform.Position.Z) < 0.05f, "a hinge about Z lets nothing slide along Z");

        if (how == "disconnect") hinge.ConnectedBody = null;
        else
        {
            if (how == "destroy hinge") GameObject.Destroy(hinge);
            else GameObject.Destroy(post.GameObject);
            t.Frames(1);
        }
        Seconds(1.5f);
        // Read even after the hinge or the post was destroyed, so IsConnected has to answer false
        // in those cases as well.
        Assert.False(hinge.IsConnected);
        // Nothing lies below to catch it: 1.5 s of free fall is about 11 m, far past the limit
        // from a start near 4.4.
        Assert.True(flap.Transform.Position.Y < -2f, $"the flap should fall once the hinge is gone, is at {flap.Transform.Position}");
    }

    [Fact]
    public void A_fixed_joint_carries_the_second_body_in_the_same_relative_pose()
    {
        using var t = new TestEngine();
        MeshGround();
        var a = Box(new Vector3(0, 0.5f, 0), mass: 20f, name: "a");
        // Its underside is at 1.1 and the top of the first box at 1, so the weld carries it across
        // a 10 cm gap without contact.
        var b = Box(new Vector3(0, 1.6f, 0), new Vector3(0.5f, 1f, 0.5f), 5f, "b");
        // Turned so that the relative rotation is not the identity; a joint that simply lined the
        // bodies up would fail.
        b.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        var weld = b.GameObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        // The reference pose is taken after one step with the joint in place, and later compared
        // in the first body's space.
        Steps(1);
        var relative = a.Transform.InverseTransformPoint(b.Transform.Position);
        var turn = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;
        a.AddForce(new Vector3(0, 0, 150f), ForceMode.Impulse);
        Seconds(1f);
        Assert.True(a.Transform.Position.Z > 1f);
        Assert.True(Vector3.Distance(relative, a.Transform.InverseTransformPoint(b.Transform.Position)) < 0.03f);
        var turnAfter = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9995 allows a turn of about 3.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, turnAfter)) > 0.9995f, $"relative turn {turn} became {turnAfter}");
    }
}
