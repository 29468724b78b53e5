/*
 * Checks that a body's simulated pose, its transform and its drawn pose agree after a teleport,
 * during a kinematic move, between two steps, after a reset and over repeated runs. A TestEngine
 * is created before any body, because the PhysicsKit helpers take no engine argument and so act on
 * the current one. Time then advances by whole frames where the drawn pose is read, and by Seconds
 * or Steps where the simulation alone matters.
 */
using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;

namespace PlatformTests.Physics;

public class PoseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_transform_between_steps_teleports_the_body_without_smearing(bool kinematic)
    {
        using var t = new TestEngine();
        MeshGround();
        var box = Box(new Vector3(0, 3, 0));
        box.IsKinematic = kinematic;
        Seconds(0.5f);
        var target = new Vector3(8f, 4f, -6f);
        box.Transform.Position = target;
        box.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // One frame of 0.02 s is as long as one 1/50 s step, so the new pose is read right after
        // the simulation has first seen it.
        t.Frames(1, 0.02f);

        // One step later the body is where it was put (a dynamic one has fallen a little since).
        var p = box.Transform.Position;
        Assert.Equal(target.X, p.X, 3);
        Assert.Equal(target.Z, p.Z, 3);
        Assert.InRange(p.Y, target.Y - 0.1f, target.Y + 1e-3f);
        Assert.Equal(90f, box.Transform.EulerAngles.Y, 1);
        // The ray asks the physics world rather than the transform, which proves that the
        // collision shape moved along with it.
        Assert.True(Platform.Physics.Raycast(new Vector3(target.X, 10, target.Z), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(box, hit.Rigidbody);
        // Drawing starts at the new place, not on a line from the old one.
        var drawn = box.Transform.RenderMatrix.Translation;
        // Old and new place are about 10 m apart, so a drawn pose blended between them would miss
        // the 0.1 m limit by far.
        Assert.True(Vector3.Distance(drawn, p) < 0.1f, $"drawn at {drawn}, body at {p}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_arrives_and_pushes_what_is_in_its_way()
    {
        using var t = new TestEngine();
        MeshGround();
        var pusher = Box(new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), name: "pusher");
        pusher.IsKinematic = true;
        var crate = Box(new Vector3(0, 0.5f, 0), mass: 5f, name: "crate");
        Seconds(0.2f);
        for (int i = 0; i < 100; i++)
        {
            // 0.04 m per 0.02 s step makes 2 m/s, and 100 steps lead from -3 to -3 + 4 = 1.
            pusher.MovePosition(new Vector3(-3 + 0.04f * (i + 1), 0.5f, 0));
            Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 1 + 0.5 = 1.5, so a 1 m crate shoved ahead of it has its
        // centre near 2. Untouched, it would still be at 0.
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position}");
        Assert.Equal(2f, pusher.Velocity.X, 2);
        // With no move asked for, it stops where it is.
        Steps(2);
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
    }

    [Fact]
    public void The_drawn_pose_lies_between_the_last_two_simulated_poses()
    {
        using var t = new TestEngine();
        var box = Box(new Vector3(0, 50, 0));
        // Without gravity the velocity stays at 6 m/s, which the calculation of the previous pose
        // below relies on.
        box.UseGravity = false;
        box.Velocity = new Vector3(6f, 0, 0);
        box.AngularVelocity = new Vector3(0, 2f, 0);
        t.Frames(3);
        // Frames of 1/60 s against 1/50 s steps: the alpha runs through many values.
        for (int i = 0; i < 30; i++)
        {
            t.Engine.Frame(1f / 60f);
            float after = box.Transform.Position.X;
            float drawn = box.Transform.RenderMatrix.Translation.X;
            // The earlier pose is recovered by going back one step: 6 × 0.02 = 0.12 m. With an
            // alpha of 0.25 the box must then be drawn 0.03 m past it.
            float previous = after - 6f * Time.FixedDeltaTime;
            Assert.InRange(drawn, previous - 1e-3f, after + 1e-3f);
            Assert.Equal(previous + (after - previous) * Time.PhysicsAlpha, drawn, 3);
        }
    }

    [Theory]
    [InlineData("nan velocity")]
    [InlineData("nan position")]
    [InlineData("huge force")]
    public void A_broken_body_is_reset_to_its_last_good_pose_at_rest(string how)
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        MeshGround();
        var box = Box(new Vector3(1, 0.5f, 2), name: "crate");
        // The box starts in contact with the ground and gets a second to come to rest, so the pose
        // read next is a good one to return to.
        Seconds(1f);
        var good = box.Transform.Position;
        switch (how)
        {
            case "nan velocity": box.Velocity = new Vector3(float.NaN, 0, 0); break;
            case "nan position": box.Transform.Position = new Vector3(0, float.NaN, 0); break;
            // This input is finite, unlike the two NaN cases, so it is the resulting motion that
            // has to trigger the reset.
            case "huge force": box.AddForce(new Vector3(0, 1e9f, 0)); break;
        }
        Steps(2);
        Assert.Contains(log.Lines, l => l.Contains("physics: body crate reset"));
        Assert.True(MathUtil.IsFinite(box.Transform.Position));
        Assert.True(Vector3.Distance(good, box.Transform.Position) < 0.05f, $"at {box.Transform.Position}, was {good}");
        // A reset that restored the position but kept the bad velocity would show up during this
        // half second.
        Seconds(0.5f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void The_same_run_twice_ends_bit_for_bit_in_the_same_place()
    {
        // Guards the single-threaded, ordered stepping: replays, ghost cars and tests rely on a run repeating exactly.
        static (Vector3, Quaternion) Run()
        {
            // Disposed when Run returns, so the second run starts in an engine of its own.
            using var t = new TestEngine();
            MeshGround(cells: 12, height: (x, z) => 0.3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f));
            Rigidbody last = null!;
            for (int i = 0; i < 6; i++)
            {
                // Staggered heights, offsets and masses make the boxes tumble onto uneven ground
                // and each other, so a change in contact order would reach the last box's pose.
                last = Box(new Vector3(0.2f * i, 2f + 1.1f * i, 0.1f * i), mass: 5f + i);
                last.AngularVelocity = new Vector3(0.3f * i, 0, 0.1f);
            }
            Seconds(4f);
            return (last.Transform.Position, last.Transform.Rotation);
        }
        var first = Run();
        var second = Run();
        // No precision is given, so even a difference in the last digit fails.
        Assert.Equal(first.Item1, second.Item1);
        Assert.Equal(first.Item2, second.Item2);
    }
}
