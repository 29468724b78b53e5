using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Trigger overlaps and touching collider pairs of each fixed step, compared with the step before, and the
/// calls they give rise to. Pairs are kept per collider (a box sliding over many triangles of one mesh
/// collider touches it once). Calls run on the main thread in <see cref="Dispatch"/>.
/// </summary>
internal sealed class PhysicsEvents
{
    enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    /// <summary>Two colliders, and the fixed step that last saw them touch.</summary>
    readonly record struct Pair(Collider A, Collider B, int Seen = 0);

    /// <summary>Fixed steps a touching pair survives unseen: a box settling on a predicted contact hovers a step or two.</summary>
    const int ContactGraceSteps = 3;

    struct Pending
    {
        public Kind Kind;
        public Collider A, B;
        public GameObject? BodyA, BodyB;
        /// <summary>For a collision: velocity of B minus velocity of A at the contact.</summary>
        public Vector3 Relative;
        public int First, Count;
    }

    /// <summary>A contact point with the normal pushing B away from A.</summary>
    readonly record struct RawContact(Vector3 Point, Vector3 Normal, float Separation);

    // Room made up front for a busy scene (a loaded trailer's cargo in its trigger, a truck on many props), so
    // that pairs and events piling up mid-drive never grow a table during a step.
    const int TriggerRoom = 64, ContactRoom = 128, QueueRoom = 256, PointRoom = 256;

    readonly PhysicsWorld world;
    Dictionary<long, Pair> triggersPrev = new(TriggerRoom), triggers = new(TriggerRoom);
    Dictionary<long, Pair> contactsPrev = new(ContactRoom), contacts = new(ContactRoom);
    readonly List<Pending> queue = new(QueueRoom);
    readonly List<RawContact> points = new(PointRoom);
    readonly List<long> scratch = new(TriggerRoom);
    int step;

    public PhysicsEvents(PhysicsWorld world)
    {
        this.world = world;
        // Made with the world, so the first hit of a drive allocates nothing: an engine pair has up to four points.
        for (int c = 1; c <= 4; c++) { pointsA[c] = new ContactPoint[c]; pointsB[c] = new ContactPoint[c]; }
        collisionA = new Collision(null!, null!, default, Array.Empty<ContactPoint>());
        collisionB = new Collision(null!, null!, default, Array.Empty<ContactPoint>());
    }

    /// <summary>Touching pairs at the end of the last step, for tests and tools.</summary>
    public int ContactPairCount => contactsPrev.Count;
    public int TriggerPairCount => triggersPrev.Count;

    public void BeginStep()
    {
        triggers.Clear();
        contacts.Clear();
    }

    public void RecordTrigger(Collider a, Collider b)
    {
        var key = PhysicsWorld.PairKey(a.Id, b.Id);
        triggers.TryAdd(key, new Pair(a, b));
    }

    public void ScanContacts(List<PhysicsBody> bodies)
    {
        var owners = world.ShapeOwners;
        for (int i = 0; i < bodies.Count; i++)
        {
            foreach (var arbiter in bodies[i].J.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if (Slots(ref cd) == 0) continue;
                if (!owners.TryGetValue(cd.Key.Key1, out var c1) || !owners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                cd.Friction = 0.5f * (c1.Friction + c2.Friction);
                cd.Restitution = 0.5f * (c1.Bounciness + c2.Bounciness);
                var key = PhysicsWorld.PairKey(c1.Id, c2.Id);
                if (contacts.ContainsKey(key)) continue;
                // Once touching, a pair holds on through the small hover a predicted contact leaves.
                bool was = contactsPrev.ContainsKey(key);
                if (!Touching(arbiter, ref cd, was ? 0.05f : 0.005f)) continue;
                // c1 must be the collider on the arbiter's first body, whose side the normal points away from.
                // Mesh triangles sit on the ground pool's body, not their collider's holder.
                if (c1.Holder?.J == arbiter.Body2 || c2.Holder?.J == arbiter.Body1) (c1, c2) = (c2, c1);
                contacts[key] = new Pair(c1, c2, step);
                if (!was) QueueCollision(arbiter, ref cd, c1, c2);
            }
        }
    }

    /// <summary>Slots in use: valid now (bits 0-3) or solved in the last step (bits 4-7).</summary>
    static uint Slots(ref ContactData cd) => (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;

    static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>A predicted contact that has not closed yet does not count as touching.</summary>
    static bool Touching(Arbiter arbiter, ref ContactData cd, float gap)
    {
        Vector3 p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
        uint slots = Slots(ref cd);
        for (int i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0) continue;
            ref var ct = ref Slot(ref cd, i);
            if (ct.Impulse > 0f) return true;
            if (Separation(ref ct, p1, p2) < gap) return true;
        }
        return false;
    }

    static float Separation(ref ContactData.Contact ct, Vector3 body1, Vector3 body2)
    {
        Vector3 a = body1 + (Vector3)ct.RelativePosition1, b = body2 + (Vector3)ct.RelativePosition2;
        return -Vector3.Dot(a - b, ct.Normal);
    }

    void QueueCollision(Arbiter arbiter, ref ContactData cd, Collider a, Collider b)
    {
        Vector3 p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
        int first = points.Count;
        uint slots = Slots(ref cd);
        for (int i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0) continue;
            ref var ct = ref Slot(ref cd, i);
            var point = 0.5f * (p1 + (Vector3)ct.RelativePosition1 + p2 + (Vector3)ct.RelativePosition2);
            points.Add(new RawContact(point, ct.Normal, Separation(ref ct, p1, p2)));
        }
        var at = points.Count > first ? points[first].Point : 0.5f * (p1 + p2);
        var normal = points.Count > first ? points[first].Normal : Vector3.UnitY;
        // The approach speed is the faster closing of this engine step and the one before it.
        var now = Approach(a, b, at, earlier: false);
        var before = Approach(a, b, at, earlier: true);
        var relative = Vector3.Dot(before, normal) < Vector3.Dot(now, normal) ? before : now;
        queue.Add(new Pending
        {
            Kind = Kind.CollisionEnter, A = a, B = b,
            BodyA = a.AttachedRigidbody?.GameObject, BodyB = b.AttachedRigidbody?.GameObject,
            Relative = relative, First = first, Count = points.Count - first,
        });
    }

    /// <summary>Velocity of B minus velocity of A at a point; negative along the normal when they close.</summary>
    static Vector3 Approach(Collider a, Collider b, Vector3 at, bool earlier) =>
        (b.Holder?.StepPointVelocity(at, earlier) ?? Vector3.Zero) - (a.Holder?.StepPointVelocity(at, earlier) ?? Vector3.Zero);

    public void EndStep()
    {
        // A pair whose bodies all sleep is not tested by the engine, yet it still overlaps.
        foreach (var (key, pair) in triggersPrev)
            if (!triggers.ContainsKey(key) && Resting(pair.A) && Resting(pair.B) && pair.A.World != null && pair.B.World != null)
                triggers.Add(key, pair);
        foreach (var (key, pair) in triggers)
            Queue(triggersPrev.ContainsKey(key) ? Kind.TriggerStay : Kind.TriggerEnter, pair);
        foreach (var (key, pair) in triggersPrev)
            if (!triggers.ContainsKey(key)) Queue(Kind.TriggerExit, pair);
        foreach (var (key, pair) in contactsPrev)
            if (!contacts.ContainsKey(key) && step - pair.Seen < ContactGraceSteps && pair.A.World != null && pair.B.World != null)
                contacts.Add(key, pair);
        step++;
        (triggersPrev, triggers) = (triggers, triggersPrev);
        (contactsPrev, contacts) = (contacts, contactsPrev);
        triggers.Clear();
        contacts.Clear();
    }

    static bool Resting(Collider c) => c.Holder == null || c.Holder.IsStatic || !c.Holder.J.IsActive;

    void Queue(Kind kind, Pair pair) => queue.Add(new Pending
    {
        Kind = kind, A = pair.A, B = pair.B,
        BodyA = pair.A.AttachedRigidbody?.GameObject, BodyB = pair.B.AttachedRigidbody?.GameObject,
    });

    /// <summary>A collider leaves the world: its overlaps end with an exit, its contacts are dropped.</summary>
    public void Forget(Collider c)
    {
        scratch.Clear();
        foreach (var (key, pair) in triggersPrev)
            if (pair.A == c || pair.B == c) { scratch.Add(key); Queue(Kind.TriggerExit, pair); }
        for (int i = 0; i < scratch.Count; i++) triggersPrev.Remove(scratch[i]);
        scratch.Clear();
        foreach (var (key, pair) in contactsPrev)
            if (pair.A == c || pair.B == c) scratch.Add(key);
        for (int i = 0; i < scratch.Count; i++) contactsPrev.Remove(scratch[i]);
        scratch.Clear();
    }

    public void Dispatch()
    {
        // Calls may deactivate colliders, which queue exits: those run in this same pass.
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            if (e.Kind != Kind.TriggerExit && (e.A.World == null || e.B.World == null)) continue;
            if (e.Kind == Kind.CollisionEnter) DeliverCollision(e);
            else
            {
                DeliverTrigger(e.Kind, e.A, e.BodyA, e.B);
                DeliverTrigger(e.Kind, e.B, e.BodyB, e.A);
            }
        }
        queue.Clear();
        points.Clear();
    }

    // One collision and one set of contact arrays per side, reused call after call: hits are frequent while
    // a truck bumps along, and nothing of them outlives the call.
    const int PooledContacts = 8;
    readonly ContactPoint[]?[] pointsA = new ContactPoint[PooledContacts + 1][], pointsB = new ContactPoint[PooledContacts + 1][];
    Collision? collisionA, collisionB;

    static ContactPoint[] Points(ContactPoint[]?[] pool, int count)
    {
        if (count > PooledContacts) return new ContactPoint[count];
        return pool[count] ??= new ContactPoint[count];
    }

    void DeliverCollision(in Pending e)
    {
        var forA = Points(pointsA, e.Count);
        var forB = Points(pointsB, e.Count);
        for (int k = 0; k < e.Count; k++)
        {
            var p = points[e.First + k];
            forA[k] = new ContactPoint(p.Point, -p.Normal, p.Separation);
            forB[k] = new ContactPoint(p.Point, p.Normal, p.Separation);
        }
        var onA = collisionA ??= new Collision(e.A, e.B, e.Relative, forA);
        var onB = collisionB ??= new Collision(e.B, e.A, -e.Relative, forB);
        onA.Set(e.A, e.B, e.Relative, forA);
        onB.Set(e.B, e.A, -e.Relative, forB);
        Deliver(e.A.GameObject, onA);
        if (e.BodyA != null && e.BodyA != e.A.GameObject) Deliver(e.BodyA, onA);
        Deliver(e.B.GameObject, onB);
        if (e.BodyB != null && e.BodyB != e.B.GameObject) Deliver(e.BodyB, onB);
    }

    static void DeliverTrigger(Kind kind, Collider self, GameObject? body, Collider other)
    {
        Deliver(self.GameObject, kind, other);
        if (body != null && body != self.GameObject) Deliver(body, kind, other);
    }

    static void Deliver(GameObject go, Kind kind, Collider other)
    {
        var list = go.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Hooks.Triggers || !c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == Kind.TriggerEnter) c.OnTriggerEnter(other);
                else if (kind == Kind.TriggerStay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
                if (c.failures != null) Failures.Worked(c, Hook.Trigger);
            }
            catch (Exception ex) { Failures.Report(c, Hook.Trigger, ex); }
        }
    }

    static void Deliver(GameObject go, Collision collision)
    {
        var list = go.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Hooks.Collisions || !c.IsActiveAndEnabled) continue;
            try
            {
                c.OnCollisionEnter(collision);
                if (c.failures != null) Failures.Worked(c, Hook.Collision);
            }
            catch (Exception ex) { Failures.Report(c, Hook.Collision, ex); }
        }
    }
}
