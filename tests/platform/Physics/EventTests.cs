/*
 * Checks which trigger and collision callbacks reach components, how often and in what order. Each
 * test attaches Listener components to the objects involved, runs physics steps, and then compares
 * the strings they collected. Since a Listener puts its own object's name first, the same event
 * can be told apart on its two sides. Listeners are added before the first step of a test, so that
 * no enter call is missed.
 */
using System.Numerics;
using Platform;
using static TestKit.PhysicsKit;

namespace PlatformTests.Physics;

public class EventTests
{
    /// <summary>Writes every trigger and collision call it gets as "object.kind:other".</summary>
    sealed class Listener : Component
    {
        /// <summary>
        /// Kept in order of arrival, because tests compare the positions of enter and exit and look
        /// at the last entry.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<Collision> Collisions = new();
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"{Name}.enter:{other.Name}");
        protected internal override void OnTriggerStay(Collider other) => Calls.Add($"{Name}.stay:{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Calls.Add($"{Name}.exit:{other.Name}");
        protected internal override void OnCollisionEnter(Collision c) { Calls.Add($"{Name}.hit:{c.Collider.Name}"); Collisions.Add(c); }
        /// <summary>
        /// Matches the whole string, so the receiver, the kind of call and the other object must
        /// all agree.
        /// </summary>
        public int Count(string what) => Calls.Count(c => c == what);
    }

    /// <summary>
    /// A box that keeps the velocity it is given: without gravity it stays at its starting height
    /// and passes through or rests in a zone at y 5.
    /// </summary>
    static Rigidbody Floater(Vector3 at, Vector3 velocity, string name = "mover")
    {
        var rb = Box(at, new Vector3(0.5f), 5f, name);
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return rb;
    }

    [Theory]
    // which side is the trigger: a static volume a body flies through, or a trigger on the moving body
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_passing_a_trigger_gets_one_enter_stays_and_one_exit_on_both_sides(bool staticTrigger)
    {
        using var t = new TestEngine();
        var zone = StaticBox(new Vector3(0, 5, 0), new Vector3(2, 2, 2), "zone");
        // Exactly one of the two colliders is a trigger in either case, yet both listeners must
        // get the calls.
        zone.IsTrigger = staticTrigger;
        var mover = Floater(new Vector3(-4, 5, 0), new Vector3(4, 0, 0));
        mover.GetComponent<BoxCollider>()!.IsTrigger = !staticTrigger;
        var onZone = zone.GameObject.AddComponent<Listener>();
        var onMover = mover.GameObject.AddComponent<Listener>();

        int staysWhileInside = 0;
        // Steps singly so the position can be sampled after each one; the tally is the yardstick
        // for the number of stay calls.
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            float x = mover.Transform.Position.X;
            if (MathF.Abs(x) < 1f) staysWhileInside++;
        }

        // Guards the counts below: a mover held up in the zone would never produce its exit.
        Assert.True(mover.Transform.Position.X > 3f, "the mover was stopped by a trigger");
        Assert.Equal(1, onZone.Count("zone.enter:mover"));
        Assert.Equal(1, onZone.Count("zone.exit:mover"));
        Assert.Equal(1, onMover.Count("mover.enter:zone"));
        Assert.Equal(1, onMover.Count("mover.exit:zone"));
        // The tally counts the mover's centre within 1 m, but its 0.25 m half size makes the
        // colliders overlap out to 1.25 m. That extra 0.5 m of travel lasts 0.125 s at 4 m/s,
        // hence the wider margin above than below.
        Assert.InRange(onZone.Count("zone.stay:mover"), staysWhileInside - 2, staysWhileInside + 8);
        Assert.True(onZone.Calls.IndexOf("zone.enter:mover") < onZone.Calls.IndexOf("zone.exit:mover"));
    }

    [Fact]
    public void A_trigger_on_a_child_collider_also_reaches_the_rigidbody_object()
    {
        using var t = new TestEngine();
        StaticBox(new Vector3(0, 5, 0), new Vector3(2, 2, 2), "zone").IsTrigger = true;
        var root = new GameObject("truck");
        root.Transform.Position = new Vector3(-3, 5, 0);
        // Only the child has a collider and only the root has a Rigidbody, so one overlap has to
        // be reported to two objects, each under its own name.
        var child = new GameObject("COLL", root.Transform);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        var onRoot = root.AddComponent<Listener>();
        var onChild = child.AddComponent<Listener>();
        // At 5 m/s the truck covers 3 m in 0.6 s and ends at the zone's centre: well inside, and
        // not yet out again.
        Seconds(0.6f);
        Assert.Equal(1, onRoot.Count("truck.enter:zone"));
        Assert.Equal(1, onChild.Count("COLL.enter:zone"));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_trigger_pair_whose_collider_goes_away_gets_an_exit(string how)
    {
        using var t = new TestEngine();
        var zone = StaticBox(new Vector3(0, 5, 0), new Vector3(4, 4, 4), "zone");
        zone.IsTrigger = true;
        var onZone = zone.GameObject.AddComponent<Listener>();
        // Starts at rest in the middle of the zone, so the enter comes from overlap alone, and no
        // movement can cause the exit checked later.
        var mover = Floater(new Vector3(0, 5, 0), Vector3.Zero);
        Steps(3);
        Assert.Equal(1, onZone.Count("zone.enter:mover"));
        if (how == "deactivate") mover.GameObject.SetActive(false);
        else GameObject.Destroy(mover.GameObject);
        // Both ways of removal get a frame and then some physics steps before the exit is
        // expected.
        t.Frames(1);
        Steps(3);
        Assert.Equal(1, onZone.Count("zone.exit:mover"));
        // The exit must also be the final call: a stay reported after it would mean the pair lived
        // on.
        Assert.Equal("zone.exit:mover", onZone.Calls[^1]);
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_stays_inside()
    {
        using var t = new TestEngine();
        MeshGround();
        var zone = StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "zone");
        zone.IsTrigger = true;
        var onZone = zone.GameObject.AddComponent<Listener>();
        var box = Box(new Vector3(0.2f, 0.6f, 0.1f), mass: 5f);
        Seconds(4f);
        // Without this check the test could pass with a box that never slept, and would show
        // nothing about sleeping bodies.
        Assert.True(box.IsSleeping, "the box should have gone to sleep");
        Assert.Equal(1, onZone.Count("zone.enter:box"));
        Assert.Equal(0, onZone.Count("zone.exit:box"));
    }

    [Fact]
    public void Landing_gives_one_collision_enter_on_both_sides_with_the_approach_speed()
    {
        using var t = new TestEngine();
        var ground = MeshGround();
        var onGround = ground.GameObject.AddComponent<Listener>();
        // The centre starts at 5.5 and the box is 0.5 m from centre to underside, which leaves the
        // 5 m fall used below.
        var box = Box(new Vector3(0.3f, 5.5f, 0.2f));
        var onBox = box.GameObject.AddComponent<Listener>();
        Seconds(3f);

        Assert.Equal(1, onBox.Count("box.hit:ground"));
        Assert.Equal(1, onGround.Count("ground.hit:box"));
        var hit = onBox.Collisions.Single();
        Assert.Same(box.GetComponent<BoxCollider>(), hit.ThisCollider);
        // Falling 5 m gives about 9.9 m/s; the ground moves up relative to the box.
        float expected = MathF.Sqrt(2f * 9.81f * 5f);
        // The expected value is the square root of 98.1, about 9.9, so roughly 9.3 to 10.2 passes.
        Assert.InRange(hit.RelativeVelocity.Y, expected - 0.6f, expected + 0.3f);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, c => Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} should push the box up"));
        Assert.All(hit.Contacts, c => Assert.InRange(c.Point.Y, -0.05f, 0.05f));
        // Each side sees the other's motion relative to itself, so the two vectors must be exact
        // opposites.
        Assert.Equal(-hit.RelativeVelocity, onGround.Collisions.Single().RelativeVelocity);
    }

    [Fact]
    public void Sliding_over_many_triangles_of_one_mesh_is_one_contact()
    {
        using var t = new TestEngine();
        var ground = MeshGround(cells: 20);
        // Starts 2 cm above the ground, so the single hit comes from settling onto it while
        // already sliding.
        var box = Box(new Vector3(-8f, 0.52f, 0.1f));
        box.Velocity = new Vector3(12f, 0, 0);
        var onBox = box.GameObject.AddComponent<Listener>();
        Seconds(1.5f);
        // A box that stuck at once would also report one hit, so it must first have slid at least
        // 4 m.
        Assert.True(box.Transform.Position.X > -4f, "the box did not slide");
        Assert.Equal(1, onBox.Count("box.hit:ground"));
    }
}
