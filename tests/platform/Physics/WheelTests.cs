/*
 * Drives a four-wheeled truck through a simulated world and checks how its spring-and-ray wheels
 * carry, push, steer, brake and report the ground. Each scenario opens its own TestEngine first,
 * since the ground and the Rig are built inside the running world, then lets simulated time pass
 * before it measures. Rig assembles the truck, and RestHeight predicts where its springs hold it,
 * so most scenarios start near equilibrium instead of with a drop. Expected values come from plain
 * mechanics with tolerances, or from comparing two runs that differ in one setting.
 */
using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;

namespace PlatformTests.Physics;

public class WheelTests
{
    /// <summary>A 1500 kg box truck, 2 × 1 × 4 m, with four wheels mounted 0.3 m below its centre.</summary>
    sealed class Rig
    {
        public readonly Rigidbody Body;
        /// <summary>
        /// Filled front axle first, left before right: 0 front left, 1 front right, 2 rear left, 3
        /// rear right. Tests pick wheels by these indices, so changing the loop order in the
        /// constructor would steer or ice the wrong ones.
        /// </summary>
        public readonly RaycastWheel[] Wheels = new RaycastWheel[4];

        public Rig(Vector3 position, Quaternion rotation, FrictionPreset preset = FrictionPreset.Generic)
        {
            var root = new GameObject("truck");
            root.Transform.SetPositionAndRotation(position, rotation);
            root.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            Body = root.AddComponent<Rigidbody>();
            Body.Mass = 1500f;
            int k = 0;
            foreach (var z in new[] { 1.4f, -1.4f })
                foreach (var x in new[] { -0.9f, 0.9f })
                {
                    var mount = new GameObject(k.ToString(), root.Transform);
                    // The 0.3 m drop is repeated as the first term in RestHeight; change both
                    // together.
                    mount.Transform.LocalPosition = new Vector3(x, -0.3f, z);
                    var w = mount.AddComponent<RaycastWheel>();
                    w.ActivePreset = preset;
                    Wheels[k++] = w;
                }
        }

        public Vector3 Position => Body.Transform.Position;
        /// <summary>
        /// The velocity's share along the truck's nose: sideways sliding adds nothing, and rolling
        /// backwards gives a negative value.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        public void All(Action<RaycastWheel> set)
        {
            foreach (var w in Wheels) set(w);
        }
    }

    /// <summary>Height of the rig's centre above flat ground at rest, from its springs: mount 0.3 m down, wheels 0.45 m.</summary>
    static float RestHeight()
    {
        // Each wheel carries a quarter of the weight, 1500 × 9.81 / 4 = 3678.75 N. The spring
        // gives its full 0.35 m at 20000 N, so it shortens by about 0.064 m and the centre rests
        // at 0.3 + 0.286 + 0.45 ≈ 1.036 m. Rig sets none of the spring or radius values, so these
        // constants must match the wheel's defaults.
        float load = 1500f * 9.81f / 4f;
        float compression = 0.35f * load / 20000f;
        return 0.3f + (0.35f - compression) + 0.45f;
    }

    [Fact]
    public void A_parked_rig_settles_at_its_spring_height_and_keeps_still()
    {
        using var t = new TestEngine();
        // With sleeping off, stillness has to come from the springs and tyres, not from a body put
        // to rest by the engine. The full name is needed because a bare Physics would mean this
        // namespace.
        Platform.Physics.World.AllowSleep = false;
        MeshGround(size: 60f, cells: 12);
        // Starting 0.1 m too high makes the springs absorb a small drop before the rig can count
        // as settled.
        var rig = new Rig(new Vector3(0.3f, RestHeight() + 0.1f, 0.2f), Quaternion.Identity);
        Seconds(3f);
        Assert.True(rig.Body.Velocity.Length() < 0.05f, $"moving at {rig.Body.Velocity}");
        Assert.True(rig.Body.AngularVelocity.Length() < 0.05f, $"turning at {rig.Body.AngularVelocity}");
        var settled = rig.Position;
        Assert.Equal(RestHeight(), settled.Y, 1);
        Seconds(2f);
        Assert.True(Vector3.Distance(settled, rig.Position) < 0.005f, $"crept from {settled} to {rig.Position}");
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded && !w.IsBottomedOut));
        // Travel is the extended share of the stroke, 1 when the wheel hangs free. At rest it is
        // about 0.286 / 0.35 = 0.82.
        Assert.All(rig.Wheels, w => Assert.InRange(w.SpringTravel, 0.7f, 0.95f));
    }

    [Fact]
    public void Motor_torque_drives_the_rig_forward_and_positive_steering_turns_it_right()
    {
        using var t = new TestEngine();
        MeshGround(size: 200f, cells: 20);
        var rig = new Rig(new Vector3(0, RestHeight(), 0), Quaternion.Identity);
        Seconds(1f);
        rig.All(w => w.MotorTorque = 800f);
        Seconds(3f);
        // Without slip, 800 N·m on a 0.45 m wheel pushes with about 1780 N, so four give 1500 kg
        // some 4.7 m/s², or about 14 m/s after 3 s.
        Assert.InRange(rig.ForwardSpeed, 8f, 20f);
        Assert.True(MathF.Abs(rig.Position.X) < 0.3f, $"drifted sideways to {rig.Position}");
        Assert.All(rig.Wheels, w => Assert.True(w.Rpm > 100f));

        rig.Wheels[0].SteerAngle = rig.Wheels[1].SteerAngle = 20f;
        Seconds(1.5f);
        Assert.True(rig.Position.X > 1f, $"steering right should move it to +X, is at {rig.Position}");
        Assert.True(rig.Body.AngularVelocity.Y > 0.1f, "a right turn is positive yaw about +Y");
    }

    [Fact]
    public void The_drive_stops_pushing_at_the_wheels_top_speed()
    {
        using var t = new TestEngine();
        MeshGround(size: 600f, cells: 30);
        // Starting near one edge leaves the length of the ground for eight seconds at up to 12
        // m/s.
        var rig = new Rig(new Vector3(0, RestHeight(), -250f), Quaternion.Identity);
        Seconds(1f);
        rig.All(w => { w.MotorTorque = 2500f; w.MaxDriveSpeed = 12f; });
        Seconds(8f);
        Assert.InRange(rig.ForwardSpeed, 9f, 12.2f);
        // Braking power is untouched by the limit: reversed torque still slows the truck at speed.
        rig.All(w => w.MotorTorque = -2500f);
        Seconds(1f);
        Assert.True(rig.ForwardSpeed < 6f, $"still at {rig.ForwardSpeed}");
    }

    [Fact]
    public void A_locked_axle_turns_as_one_and_pulls_harder_with_one_side_on_ice()
    {
        (float Speed, float SpinGap) Drive(bool locked)
        {
            // Disposed when the local function returns, so the open and locked runs each get a
            // fresh world and differ only in the locking.
            using var t = new TestEngine();
            MeshGround(size: 200f, cells: 20);
            var rig = new Rig(new Vector3(0, RestHeight(), -60f), Quaternion.Identity);
            // The left wheels (0 and 2) stand on ice.
            rig.Wheels[0].ActivePreset = rig.Wheels[2].ActivePreset = FrictionPreset.Ice;
            if (locked)
            {
                // The link is set from both wheels of an axle, so neither side is left unaware of
                // its partner.
                rig.Wheels[0].LockedTo = rig.Wheels[1]; rig.Wheels[1].LockedTo = rig.Wheels[0];
                rig.Wheels[2].LockedTo = rig.Wheels[3]; rig.Wheels[3].LockedTo = rig.Wheels[2];
            }
            Seconds(1f);
            rig.All(w => { w.MotorTorque = 600f; w.MaxDriveSpeed = 30f; });
            Seconds(2f);
            // Only the front axle's gap is measured; the absolute value is taken because either
            // wheel may be the faster one.
            return (rig.ForwardSpeed, MathF.Abs(rig.Wheels[0].Rpm - rig.Wheels[1].Rpm));
        }
        var open = Drive(false);
        var locked = Drive(true);
        // Open, the icy side spins away its drive; locked, both sides turn together and the gripping side gets it.
        Assert.True(open.SpinGap > 200f, $"open axle: the wheels differ by only {open.SpinGap} rpm");
        Assert.True(locked.SpinGap < 5f, $"locked axle: the wheels differ by {locked.SpinGap} rpm");
        Assert.True(locked.Speed > open.Speed * 1.3f, $"locked {locked.Speed} m/s against open {open.Speed} m/s");
    }

    [Fact]
    public void Ice_gives_far_less_acceleration_than_the_generic_tyre()
    {
        float SpeedAfterTwoSeconds(FrictionPreset preset)
        {
            using var t = new TestEngine();
            MeshGround(size: 200f, cells: 20);
            var rig = new Rig(new Vector3(0, RestHeight(), -60f), Quaternion.Identity, preset);
            Seconds(1f);
            // Enough torque for nearly 9 m/s² without slip, so grip rather than the motor sets the
            // speed on ice.
            rig.All(w => w.MotorTorque = 1500f);
            Seconds(2f);
            return rig.ForwardSpeed;
        }
        float generic = SpeedAfterTwoSeconds(FrictionPreset.Generic);
        float ice = SpeedAfterTwoSeconds(FrictionPreset.Ice);
        Assert.True(generic > 8f, $"generic reached only {generic}");
        Assert.True(ice < generic * 0.3f, $"ice {ice} against generic {generic}");
        Assert.True(ice > 0.5f, "ice still moves the truck a little");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_braked_rig_on_a_25_degree_slope_stays_put(bool sleep)
    {
        using var t = new TestEngine();
        Platform.Physics.World.AllowSleep = sleep;
        float slope = MathF.Tan(25f * MathUtil.Deg2Rad);
        MeshGround(size: 60f, cells: 12, height: (x, z) => slope * z);
        // The unit normal of the plane y = slope × z, which rises towards +Z. RestHeight is
        // measured along it, because the springs of a tilted truck push along its own up axis, not
        // the world's.
        var up = new Vector3(0, MathF.Cos(25f * MathUtil.Deg2Rad), -MathF.Sin(25f * MathUtil.Deg2Rad));
        var rig = new Rig(up * RestHeight() + new Vector3(0.3f, 0, 0.2f * slope), MathUtil.FromEuler(-25f, 0, 0));
        rig.All(w => w.BrakeTorque = 4000f);
        Seconds(1.5f);
        var held = rig.Position;
        Seconds(10f);
        Assert.True(Vector3.Distance(held, rig.Position) < 0.04f, $"slid from {held} to {rig.Position}");
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded));
        // Exactly zero, not merely small: the brake has to hold the wheels locked for the whole
        // wait.
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.Rpm));
    }

    [Fact]
    public void In_the_air_the_wheel_is_over_extended_spins_up_and_its_brake_stops_it_without_reversing()
    {
        using var t = new TestEngine();
        var rig = new Rig(new Vector3(0, 50f, 0), Quaternion.Identity);
        // There is no ground in this world, and without gravity the truck hangs where it was made,
        // so only the motor and brake act on the wheel.
        rig.Body.UseGravity = false;
        var w = rig.Wheels[0];
        w.MotorTorque = 100f;
        Seconds(0.5f);
        Assert.True(w.IsOverExtended);
        Assert.False(w.GetGroundHit(out _));
        Assert.Equal(1f, w.SpringTravel);
        // 100 N·m on 20 kg × 0.45² m² for 0.5 s.
        Assert.Equal(100f / (20f * 0.45f * 0.45f) * 0.5f, w.AngularVelocity, 0);
        w.MotorTorque = 0f;
        // The brake could remove about 37 rad/s in the half second, three times the wheel's spin.
        // Ending at exactly zero shows that it stops there instead of driving the wheel backwards.
        w.BrakeTorque = 300f;
        Seconds(0.5f);
        Assert.Equal(0f, w.AngularVelocity);
        w.ResetWheel();
        Assert.Equal(0f, w.Rpm);
    }

    [Fact]
    public void The_ground_query_reports_the_surface_and_calls_the_tag_hook()
    {
        using var t = new TestEngine();
        var ground = MeshGround(size: 40f);
        ground.GameObject.Tag = "Snow";
        var rig = new Rig(new Vector3(0, RestHeight(), 0), Quaternion.Identity);
        Seconds(2.5f);
        var seen = new List<string>();
        // Subscribed only after settling, so the single expected "Snow" comes from the one
        // GetGroundHit call below.
        Platform.Physics.World.GroundTagHit += (_, tag) => seen.Add(tag);
        {
            Assert.True(rig.Wheels[2].GetGroundHit(out var hit));
            Assert.Same(ground, hit.Collider);
            Assert.InRange(hit.Force, 1500f * 9.81f / 4f - 100f, 1500f * 9.81f / 4f + 100f);
            Assert.Equal(0f, hit.Point.Y, 2);
            Assert.True(hit.Normal.Y > 0.99f);
            Assert.Equal(new[] { "Snow" }, seen);
            Assert.Equal(0f, rig.Wheels[2].WorldPosition.Y - 0.45f, 1);
            Assert.True(rig.Wheels[2].Up.Y > 0.99f);
        }
    }

    [Fact]
    public void The_visual_wheel_sits_at_the_wheel_centre_offset_by_the_rim_and_spins_while_driving()
    {
        using var t = new TestEngine();
        MeshGround(size: 200f, cells: 20);
        var rig = new Rig(new Vector3(0, RestHeight(), -40f), Quaternion.Identity);
        var wheel = rig.Wheels[1];
        var mesh = new GameObject("tyre", rig.Body.Transform);
        wheel.Visual = mesh;
        wheel.RimOffset = 0.2f;
        t.Frames(60);
        var expected = wheel.WorldPosition + rig.Body.Transform.Right * 0.2f;
        Assert.True(Vector3.Distance(expected, mesh.Transform.Position) < 0.01f, $"tyre at {mesh.Transform.Position}, wheel at {expected}");
        // Rotation relative to the truck, so the body's own turning does not count as wheel spin.
        var still = mesh.Transform.LocalRotation;
        rig.All(w => w.MotorTorque = 500f);
        t.Frames(20);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.999
        // corresponds to a turn of about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(still, mesh.Transform.LocalRotation)) < 0.999f, "the tyre should turn as the truck drives");
        wheel.SteerAngle = 30f;
        t.Frames(1);
        // At 30 degrees the axle's dot product with the truck's nose is -sin 30° = -0.5. Spin
        // turns about this same axle and so cannot disturb the check.
        Assert.True(Vector3.Dot(mesh.Transform.Right, rig.Body.Transform.Forward) < -0.4f, "steered right, the tyre's axle swings back on the right side");
    }
}
