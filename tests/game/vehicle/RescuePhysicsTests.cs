/*
 * Tests winching, towing and hitching on a small built ground instead of a full level. A Yard
 * holds the engine, the HUD, one truck and the systems the rescue gear needs; each test lets the
 * truck settle, attaches something to it and steps the frames while keeping the worst values seen.
 * The winch tests follow a pull until its component switches itself off. The tow and hitch tests
 * build their pair in a setup method that returns the Yard, which the calling test must dispose.
 */
using System.Numerics;
using Platform;
using TruckGame;
using TruckGame.Level;
using TruckGame.Modes;
using TruckGame.State;
using TruckGame.SceneBuilders;
using TruckGame.Trucks;
using TruckGame.Vehicle;
using static TestKit.PhysicsKit;

namespace GameTests.Vehicle;

/// <summary>A truck of the garage on a shaped ground, with the systems the rescue gear looks for.</summary>
sealed class Yard : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is there by the time the
    /// body uses Engine.Current.
    /// </summary>
    public readonly TestEngine T = new();
    public readonly InputManager_ Hud;
    public readonly GameObject Truck;
    public readonly Rigidbody Body;
    /// <summary>
    /// The same function shapes the mesh and answers Clearance, so the measured height belongs to
    /// the ground driven on.
    /// </summary>
    public readonly Func<float, float, float> Height;

    /// <summary>
    /// The Y of start is ignored: the truck is placed 1.2 m above the ground at its X and Z and
    /// drops onto its wheels, so tests wait a moment before measuring. Yaw is in degrees.
    /// </summary>
    public Yard(Func<float, float, float> height, Vector3 start, float yaw = 0f, string truck = TruckCatalog.TrainingTruck)
    {
        Height = height;
        using (Engine.Current.DeferCreation())
        {
            MeshGround(size: 200f, cells: 100, height: height).GameObject.Tag = Ground.Tag;
            new GameObject("GroundChange", null, Tags.GroundChange).AddComponent<GroundChange>();
            new GameObject("WinchSystem", null, Tags.WinchSystem).AddComponent<winchSystem>();
            new GameObject(ObjectNames.MudTextures).AddComponent<mudtextureScript>();
            Hud = new GameObject("Level HUD", null, Tags.Input).AddComponent<InputManager_>();
            Hud.Tuning = true;
            Truck = TruckTemplates.Build(TruckCatalog.Find(truck)!);
            Truck.Transform.Position = new Vector3(start.X, height(start.X, start.Z) + 1.2f, start.Z);
            Truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        }
        // Components are fetched only after the deferred scope has closed.
        Body = Truck.GetComponent<Rigidbody>()!;
        // The Yard loads no level, so the winch and the ground system are told by hand which truck
        // is the current one.
        GameObject.FindWithTag(Tags.WinchSystem)!.GetComponent<winchSystem>()!.currentCar = Truck;
        GameObject.FindWithTag(Tags.GroundChange)!.GetComponent<GroundChange>()!.currentVehicle = Truck;
        // Every truck may winch here.
        Keys.CarWinch.SetInt(Keys.CurrentCarId.Get(), 1);
    }

    public Vector3 Position => Truck.Transform.Position;
    /// <summary>Height of the centre of mass over the ground under it.</summary>
    public float Clearance
    {
        get
        {
            // Measured straight down, not at right angles to a slope; a negative value means the
            // centre of mass is below the ground.
            var c = Body.WorldCenterOfMass;
            return c.Y - Height(c.X, c.Z);
        }
    }
    public int GroundedWheels => Truck.GetComponentsInChildren<RaycastWheel>().Count(w => w.IsGrounded);
    /// <summary>
    /// Sixty frames make a second. Rounding keeps a product that falls just short of a whole number
    /// from losing a frame.
    /// </summary>
    public void Seconds(float s) => T.Frames((int)MathF.Round(s * 60f));
    public void Dispose() => T.Dispose();
}

/// <summary>
/// Tapping an anchor starts a pull, which the truck's MoveTowardsObject carries out; its Enabled
/// flag tells whether the pull is still running.
/// </summary>
public class WinchPullTests
{
    /// <summary>
    /// Stands the post on the ground at x, z by asking the Yard for the height there.
    /// </summary>
    static GameObject Anchor(Yard y, float x, float z) => RescueKit.Anchor(new GameObject("Anchors").Transform, "post", new Vector3(x, y.Height(x, z), z));

    /// <summary>
    /// The truck starts at z = -12. The mound is 2.5 m high at the origin and only about 2 cm
    /// there, so the truck starts on nearly level ground; the pit is a bowl 0.9 m deep and 6 m in
    /// radius, centred on the start.
    /// </summary>
    public static IEnumerable<object[]> Grounds => new[]
    {
        // a 14° slope climbed straight up; a mound between the truck and the anchor; a mud pit to haul out of
        new object[] { "slope", (Func<float, float, float>)((x, z) => 0.25f * z) },
        new object[] { "mound", (Func<float, float, float>)((x, z) => 2.5f * MathF.Exp(-(x * x + z * z) / 30f)) },
        new object[] { "pit", (Func<float, float, float>)((x, z) => -0.9f * MathF.Max(0f, 1f - (x * x + (z + 12f) * (z + 12f)) / 36f)) },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_pull_hauls_the_truck_over_the_ground_not_through_it_and_leaves_it_on_its_wheels(string ground, Func<float, float, float> height)
    {
        using var y = new Yard(height, new Vector3(0, 0, -12f));
        y.Seconds(2f);
        // Taken after two seconds of settling, so it is the resting height that the lowest point
        // is reported against.
        float rest = y.Clearance;
        var anchor = Anchor(y, 0f, 14f);
        winchSelect.Tap(anchor);
        var pull = y.Truck.GetComponent<MoveTowardsObject>()!;
        float lowest = rest, fastest = 0f, climb = 0f;
        int frames = 0;
        // Stops after 15 s even if the pull never ends, so a stuck truck fails the assert below
        // with its position instead of hanging the test.
        while (pull.Enabled && frames++ < 60 * 15)
        {
            y.T.Frames(1);
            // Sampled each frame, because a dip into the ground or a burst of speed in mid-pull
            // would be gone by the end.
            lowest = MathF.Min(lowest, y.Clearance);
            fastest = MathF.Max(fastest, y.Body.Velocity.Length());
            climb = MathF.Max(climb, y.Body.Velocity.Y);
        }
        Assert.False(pull.Enabled, $"{ground}: the pull never ended; truck at {y.Position}");
        // Brought to the stop distance, or as near as the post lets it come.
        Assert.InRange(Vector3.Distance(y.Position, anchor.Transform.Position), 0f, MoveTowardsObject.StopDistance + 0.6f);
        // Never under the ground, never faster than the cable, never thrown upwards.
        Assert.True(lowest > 0f, $"{ground}: its middle went {lowest:0.00} m into the ground (rests {rest:0.00} over it)");
        // Allows 1 m/s over the cable's speed for what gravity and the wheels add.
        Assert.True(fastest < Linerenderscript.PullSpeed + 1f, $"{ground}: reached {fastest:0.0} m/s");
        Assert.True(climb < 6f, $"{ground}: rose at {climb:0.0} m/s");
        // The cable's speed is taken back: the truck settles on its wheels where the pull left it.
        Assert.True(y.Body.Velocity.Length() < 1.5f, $"{ground}: left moving at {y.Body.Velocity.Length():0.0} m/s");
        // Off the slope it stays put; on it, it rolls back as any truck let go on a slope would.
        var end = y.Position;
        y.Seconds(2f);
        if (ground != "slope") Assert.True(Vector3.Distance(end, y.Position) < 1.5f, $"{ground}: rolled from {end} to {y.Position}");
        Assert.True(y.Truck.Transform.Up.Y > 0.9f, $"{ground}: left tipped, up {y.Truck.Transform.Up}");
        Assert.True(y.GroundedWheels >= 3, $"{ground}: only {y.GroundedWheels} wheels on the ground");
    }

    [Fact]
    public void After_a_pull_the_truck_backs_away_under_its_own_power()
    {
        using var y = new Yard((x, z) => 0f, new Vector3(0, 0, -12f));
        y.Seconds(1f);
        winchSelect.Tap(Anchor(y, 0f, 6f));
        y.Seconds(3f);
        Assert.False(y.Truck.GetComponent<MoveTowardsObject>()!.Enabled);
        var end = y.Position;
        // With the truck standing still, holding the brake drives it backwards. Getting more than
        // 3 m away shows that the finished pull no longer holds it.
        y.Hud.brake_down();
        y.Seconds(3f);
        y.Hud.Brake_Accel_Release();
        Assert.True(Vector3.Distance(end, y.Position) > 3f, $"moved only from {end} to {y.Position}");
    }

    /// <summary>
    /// The columns are the starting velocity, the distance left, the X and Y of the cable direction
    /// (its Z is fixed at 1) and the expected velocity. With a level cable a speed of 1 along it
    /// becomes 10, a fall of 3 is kept, and a rise of 8 is cut to 0.
    /// </summary>
    [Theory]
    // along the cable, across it (the vertical speed is capped at the cable's rise)
    [InlineData(0f, 0f, 1f, 5f, 0f, 0f, 0f, 0f, 10f)]
    [InlineData(0f, -3f, 0f, 5f, 0f, 0f, 0f, -3f, 10f)]
    [InlineData(0f, 8f, 0f, 5f, 0f, 0f, 0f, 0f, 10f)]
    public void The_haul_replaces_the_speed_along_the_cable_and_keeps_a_fall(float vx, float vy, float vz, float left,
        float dx, float dy, float ex, float ey, float ez)
    {
        var v = MoveTowardsObject.Haul(new Vector3(vx, vy, vz), Vector3.Normalize(new Vector3(dx, dy, 1f)), 10f, left, 0.02f);
        Assert.Equal(new Vector3(ex, ey, ez), v);
        // Close to the stop the haul slows so it does not overshoot.
        var near = MoveTowardsObject.Haul(Vector3.Zero, Vector3.UnitZ, 10f, 0.05f, 0.02f);
        // With 0.05 m left and a step of 0.02 s, 0.05 / 0.02 = 2.5 m/s arrives exactly at the
        // stop, well below the full 10.
        Assert.Equal(2.5f, near.Z, 3);
    }
}

/// <summary>
/// Both kinds of pair are judged by how fast the follower spins and how near its centre of mass
/// comes to the truck's: a joint that blows up shows in the first, bodies passing through each
/// other in the second.
/// </summary>
public class TowAndHitchStabilityTests
{
    static (Yard Yard, GameObject Car, ToeEnable Tow) TowSetup(string truck)
    {
        var y = new Yard((x, z) => 0f, new Vector3(0, 0, 0), truck: truck);
        var parent = new GameObject("Rescue").Transform;
        var peg = RescueKit.Peg(parent, "Peg");
        y.Seconds(1f);
        // Read after the truck has settled, since the car is placed from this point and a truck
        // still dropping would give another one.
        var tail = y.Truck.GetComponent<ChainedTyreGameplay>()!.toetarget!.Position;
        // The car stands behind the truck, nose to its tow point, 2.5 m from it.
        var car = RescueKit.StrandedCar(parent, new Vector3(0, 0.05f, tail.Z - 2.5f), Quaternion.Identity, peg);
        var tow = new GameObject("Tow").AddComponent<ToeEnable>();
        tow.TargetCar = car;
        tow.emptyobject = peg.GameObject;
        y.Seconds(0.5f);
        // The car and its peg are set on the tow before this call, and the half second before it
        // lets the car come to rest.
        tow.DoTow();
        return (y, car, tow);
    }

    /// <summary>
    /// Steps the frames and updates the two extremes by reference, so one pair of values can cover
    /// several phases of a drive. Start them at 0 and float.MaxValue.
    /// </summary>
    static void Watch(Yard y, GameObject other, float seconds, ref float fastestSpin, ref float closest)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            y.T.Frames(1);
            var rb = other.GetComponent<Rigidbody>()!;
            fastestSpin = MathF.Max(fastestSpin, rb.AngularVelocity.Length());
            closest = MathF.Min(closest, Vector3.Distance(rb.WorldCenterOfMass, y.Body.WorldCenterOfMass));
        }
    }

    [Theory]
    // trucks of 4.2, 6.8 and 7.4 t
    [InlineData("BoxTruck_City")]
    [InlineData("Tractor_Road")]
    [InlineData("Military_Cargo")]
    public void A_towed_car_follows_a_heavy_truck_through_a_hard_brake_without_exploding_or_passing_through(string truck)
    {
        var (y, car, _) = TowSetup(truck);
        // A deconstructed value cannot be declared with using, so this second name is what
        // disposes the engine when the test ends.
        using var _y = y;
        float spin = 0f, closest = float.MaxValue;
        y.Hud.accel_down();
        Watch(y, car, 5f, ref spin, ref closest);
        float carFrom = car.Transform.Position.Z;
        // Goes straight from gas to brake while the car is still rolling behind, the moment when
        // it could run into the truck.
        y.Hud.brake_down();
        Watch(y, car, 1.2f, ref spin, ref closest);
        y.Hud.Brake_Accel_Release();
        Watch(y, car, 2f, ref spin, ref closest);
        // The pair must really have driven off; standing still would meet the limits on spin and
        // distance without testing them.
        Assert.True(y.Position.Z > 10f, $"{truck} got only to {y.Position}");
        Assert.True(car.Transform.Position.Z > 5f, $"the car stayed at {car.Transform.Position}");
        Assert.True(spin < 4f, $"the car spun at {spin:0.0} rad/s");
        Assert.True(closest > 2f, $"the car came within {closest:0.00} m of the truck's middle");
        Assert.True(car.Transform.Up.Y > 0.9f, "the car ended on its side");
    }

    static (Yard Yard, Dorse Trailer) HitchSetup(string truck)
    {
        var y = new Yard((x, z) => 0f, new Vector3(0, 0, 0), truck: truck);
        y.Seconds(1f);
        var pin = y.Truck.GetComponentInChildren<JointPin>()!;
        var parent = new GameObject("Mission").Transform;
        var trailer = RescueKit.BuildTrailer(parent, TruckGame.World.LevelNames.Flatbed, new Vector3(0, 0.12f, pin.Transform.Position.Z - 5.5f), Quaternion.Identity, 1, 100);
        y.Seconds(1f);
        // Connects the pin directly instead of backing the truck onto it, so each test starts from
        // the same hitched position.
        trailer.Root.GetComponentInChildren<JointConnector>()!.OnConnectJoint(pin.GameObject);
        y.Seconds(0.5f);
        return (y, trailer.Dorse);
    }

    [Theory]
    [InlineData("BoxTruck_City")]
    [InlineData("Tractor_Road")]
    [InlineData("Military_Cargo")]
    public void A_hitched_trailer_stays_on_the_hitch_through_a_jack_knife_without_jitter(string truck)
    {
        var (y, trailer) = HitchSetup(truck);
        using var _y = y;
        float spin = 0f, closest = float.MaxValue;
        // Back up with full lock: the trailer folds until its stop holds it, and the truck pushes it round.
        y.Hud.brake_down();
        y.Hud.Left_down();
        Watch(y, trailer.GameObject, 6f, ref spin, ref closest);
        // This is the truck's forward direction, so a straight rig gives a fold of 0 degrees and a
        // right angle gives 90.
        var truckBack = y.Truck.Transform.Forward;
        var trailerForward = trailer.Transform.Forward;
        // Only the headings count, so pitch is flattened out. The clamp keeps a dot product
        // rounded to just over 1 from making Acos return NaN.
        float fold = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(truckBack), Flat(trailerForward)), -1f, 1f)) * 180f / MathF.PI;
        // Let go at the fold: once the truck has rolled to a stop the stop must not chatter, frame to frame.
        float shake = 0f;
        y.Hud.Brake_Accel_Release();
        y.Hud.Left_Right_Release();
        y.Seconds(3f);
        var rb = trailer.GetComponent<Rigidbody>()!;
        var last = rb.AngularVelocity;
        for (int i = 0; i < 60; i++)
        {
            y.T.Frames(1);
            // Compares the spin with that of the frame before, not with zero: a slow steady turn
            // passes, while a stop that kicks back and forth does not.
            shake = MathF.Max(shake, (rb.AngularVelocity - last).Length());
            last = rb.AngularVelocity;
        }
        var hitch = trailer.kasaJoint!;
        Assert.True(hitch.IsConnected, "the trailer came off the hitch");
        // Leaves 12 degrees beyond the nominal stop for the truck pressing against it.
        Assert.True(fold < RescueKit.JackKnifeDegrees + 12f, $"folded to {fold:0} degrees");
        Assert.True(spin < 3f, $"the trailer spun at {spin:0.0} rad/s");
        Assert.True(shake < 0.1f, $"the trailer's spin jumped by {shake:0.00} rad/s in a frame while parked at the fold");
        Assert.True(closest > 2.5f, $"the trailer came within {closest:0.00} m of the truck's middle");
    }

    [Theory]
    [InlineData("BoxTruck_City")]
    [InlineData("Military_Cargo")]
    public void A_truck_and_trailer_dropped_from_a_metre_land_hitched(string truck)
    {
        var (y, trailer) = HitchSetup(truck);
        using var _y = y;
        var lift = new Vector3(0, 1f, 0);
        // Truck and trailer are raised by the same amount, so the hitch keeps its alignment;
        // lifting only one would pull the joint apart before the drop began.
        y.Truck.Transform.Position += lift;
        trailer.Transform.Position += lift;
        float spin = 0f, closest = float.MaxValue;
        Watch(y, trailer.GameObject, 3f, ref spin, ref closest);
        Assert.True(trailer.kasaJoint!.IsConnected);
        Assert.True(spin < 3f, $"the trailer spun at {spin:0.0} rad/s");
        Assert.True(trailer.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f, "the trailer kept moving after the drop");
        Assert.True(trailer.Transform.Up.Y > 0.95f);
    }

    /// <summary>
    /// Horizontal heading as a unit vector. A vector pointing straight up or down has no heading
    /// and gives NaN.
    /// </summary>
    static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
}
