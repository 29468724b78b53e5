using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The physics of the engine's objects. Each fixed 0.02 s step runs as <see cref="StepsPerFixedStep"/> engine
/// steps of equal length (0.01 s by default: collision detection at 100 Hz, as the solver library advises
/// steps of at most 1/60 s), each solved in <see cref="Substeps"/> solver substeps (one by default). Forces,
/// wheels and joint springs act in every substep. Stepping is single-threaded, so a run repeats exactly.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld
{
    internal readonly World J;
    internal readonly Dictionary<ulong, Collider> ShapeOwners = new();
    internal readonly PhysicsEvents Events;
    internal readonly RayQuery Query;
    internal readonly StaticMeshIndex StaticMeshes = new();
    internal readonly GroundProxies Ground;
    readonly List<PhysicsBody> bodies = new();
    readonly List<PhysicsBody> statics = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<PhysicsBody> dirtyBodies = new();
    readonly List<Joint> joints = new();
    readonly List<RaycastWheel> wheels = new();
    readonly uint[] layerIgnores = new uint[32];
    readonly HashSet<long> ignoredBodyPairs = new();
    readonly List<Collider> scratchColliders = new();
    int stepsPerFixedStep = 2, substepIndex;
    /// <summary>Rounds over all wheels' grip per substep.</summary>
    const int GripIterations = 4;
    bool disposed;

    /// <summary>
    /// Raised from a wheel's ground query with the tag of the collider under it (when grounded). It lives with
    /// this world, so a listener left behind by one game run can never hear the next.
    /// </summary>
    public event Action<RaycastWheel, string>? GroundTagHit;

    internal void RaiseGroundTagHit(RaycastWheel wheel, string tag) => GroundTagHit?.Invoke(wheel, tag);

    /// <summary>Soil and water under the wheels beyond the colliders; null where all ground is firm and dry.</summary>
    public ISoftGround? SoftGround { get; set; }

    public PhysicsWorld()
    {
        J = new World
        {
            SubstepCount = 1,
            // Enough for a stack of crates and a 1.5 t truck resting on light props.
            SolverIterations = (8, 4),
            AllowDeactivation = true,
            // The regular solver orders contacts by where the engine's memory happens to lie, so the same drive
            // came out differently from one run of the program to the next; this order is repeatable.
            SolveMode = SolveMode.Deterministic,
        };
        PhysicsWarmUp.ReserveStepRoom(J);
        Events = new PhysicsEvents(this);
        Query = new RayQuery(this);
        Ground = new GroundProxies(this, StaticMeshes);
        J.NarrowPhaseFilter = new ContactFilter(this, J.NarrowPhaseFilter);
        J.BroadPhaseFilter = new PairFilter(this);
        J.PreSubStep += OnSubstep;
        PhysicsWarmUp.Start();
    }

    public bool IsDisposed => disposed;

    public Vector3 Gravity
    {
        get => J.Gravity;
        set { if (MathUtil.IsFinite(value)) J.Gravity = value; }
    }

    /// <summary>Engine steps per fixed step (1 to 8); collision detection runs once per engine step.</summary>
    public int StepsPerFixedStep
    {
        get => stepsPerFixedStep;
        set
        {
            stepsPerFixedStep = Math.Clamp(value, 1, 8);
            for (int i = 0; i < bodies.Count; i++) bodies[i].Component!.ApplyDampingForSteps();
        }
    }

    /// <summary>Solver substeps per engine step (1 to 8).</summary>
    public int Substeps
    {
        get => J.SubstepCount;
        set => J.SubstepCount = Math.Clamp(value, 1, 8);
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => J.SolverIterations;
        set => J.SolverIterations = (Math.Clamp(value.Solver, 1, 64), Math.Clamp(value.Relaxation, 0, 64));
    }

    /// <summary>Resting bodies may sleep (they wake when touched, pushed or driven).</summary>
    public bool AllowSleep
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>Solve in a fixed order even where the library would reorder for speed.</summary>
    public bool Deterministic
    {
        get => J.SolveMode == SolveMode.Deterministic;
        set => J.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>A body faster than this (m/s) is taken as exploded and reset.</summary>
    public float MaxSpeed { get; set; } = 300f;
    /// <summary>A body spinning faster than this (rad/s) is taken as exploded and reset.</summary>
    public float MaxAngularSpeed { get; set; } = 200f;

    public int BodyCount => bodies.Count;
    /// <summary>Bodies the engine itself holds: ours, the static holders and the ground pool's (tests read it).</summary>
    internal int EngineBodyCount => J.RigidBodies.Count;
    public int StaticColliderCount => statics.Count;
    /// <summary>Length of the engine step under way, in seconds.</summary>
    internal float EngineStep { get; private set; } = 0.01f;
    /// <summary>Wall time of the last <see cref="Step"/>, in microseconds.</summary>
    public double LastStepMicroseconds { get; private set; }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Warn($"physics: layers {a} and {b} are not both in 0..31"); return; }
        if (ignore) { layerIgnores[a] |= 1u << b; layerIgnores[b] |= 1u << a; }
        else { layerIgnores[a] &= ~(1u << b); layerIgnores[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (layerIgnores[a] & (1u << b)) != 0;

    internal bool LayersCollide(int a, int b) => (layerIgnores[a & 31] & (1u << (b & 31))) == 0;

    internal static long PairKey(long a, long b) => a < b ? (a << 32) | (uint)b : (b << 32) | (uint)a;

    internal bool BodiesIgnored(RigidBody a, RigidBody b) =>
        ignoredBodyPairs.Count > 0 && ignoredBodyPairs.Contains(PairKey((long)a.RigidBodyId, (long)b.RigidBodyId));

    internal void SetBodiesIgnored(RigidBody a, RigidBody b, bool ignore)
    {
        var key = PairKey((long)a.RigidBodyId, (long)b.RigidBodyId);
        if (ignore) ignoredBodyPairs.Add(key); else ignoredBodyPairs.Remove(key);
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (disposed) return;
        c.World = this;
        MarkPending(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.World == this) MarkPending(c);
    }

    void MarkPending(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        pendingColliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        if (disposed) { c.Holder = null; c.Shapes.Clear(); return; }
        Events.Forget(c);
        Detach(c);
    }

    void Detach(Collider c)
    {
        var holder = c.Holder;
        if (holder == null) return;
        holder.DetachShapes(c);
        holder.Colliders.Remove(c);
        c.Holder = null;
        if (holder.IsStatic) RemoveStatic(holder);
        else MarkDirty(holder);
    }

    internal void BodyChanged(PhysicsBody body) => MarkDirty(body);

    void MarkDirty(PhysicsBody body)
    {
        if (body.ShapesDirty || body.Removed) return;
        body.ShapesDirty = true;
        dirtyBodies.Add(body);
    }

    void RemoveStatic(PhysicsBody holder)
    {
        holder.Removed = true;
        statics.Remove(holder);
        if (holder.J.IsValid) J.Remove(holder.J);
    }

    internal PhysicsBody? AddBody(Rigidbody rb)
    {
        if (disposed) return null;
        var body = new PhysicsBody(this, rb, null);
        body.Depth = Depth(rb.Transform);
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].Depth > body.Depth) at--;
        bodies.Insert(at, body);
        body.AdoptTransformPose();
        // Colliders below, that have no closer rigidbody, move onto this body at the next sync.
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
            if (scratchColliders[i].World == this) MarkPending(scratchColliders[i]);
        scratchColliders.Clear();
        MarkDirty(body);
        MarkJointsOf(rb);
        return body;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Removed || disposed) return;
        var rb = body.Component!;
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            body.DetachShapes(c);
            c.Holder = null;
            if (c.World == this) MarkPending(c);
        }
        body.Colliders.Clear();
        Ground.Forget(body);
        body.Removed = true;
        bodies.Remove(body);
        if (body.J.IsValid) J.Remove(body.J);
        rb.Transform.ClearRenderPose();
        MarkJointsOf(rb);
    }

    internal void AddJoint(Joint j) { if (!joints.Contains(j)) joints.Add(j); j.Dirty = true; }
    internal void RemoveJoint(Joint j) { joints.Remove(j); j.Disconnect(); }

    void MarkJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.OwnBody == rb || j.ConnectedBody == rb || j.OwnBody == null) j.Dirty = true;
        }
    }

    internal void AddWheel(RaycastWheel w) { if (!wheels.Contains(w)) wheels.Add(w); }
    internal void RemoveWheel(RaycastWheel w) => wheels.Remove(w);

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    internal bool HasPending => pendingColliders.Count > 0 || dirtyBodies.Count > 0;

    /// <summary>Resolves new and moved colliders, rebuilds changed bodies and re-creates changed joints.</summary>
    internal void Sync()
    {
        if (pendingColliders.Count > 0)
        {
            for (int i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                c.Pending = false;
                if (c.World == this) Place(c);
            }
            pendingColliders.Clear();
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var b = dirtyBodies[i];
                if (!b.ShapesDirty || b.Removed) continue;
                b.Rebuild();
                if (b.Component != null) MarkJointsOf(b.Component);
            }
            dirtyBodies.Clear();
        }
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Dirty) j.Rebuild(this);
        }
    }

    void Place(Collider c)
    {
        var owner = FindOwner(c);
        if (owner == null && c.StaticOnly && c.GetComponentInParent<Rigidbody>() is { } rb && rb.IsActiveAndEnabled)
        {
            Log.Warn($"physics: mesh collider on {c.Name} is under the rigidbody of {rb.Name}; mesh colliders are static only, so it is left out");
            Detach(c);
            return;
        }
        if (c.Holder != null && c.Holder.Component == owner?.Component && !c.Holder.Removed)
        {
            // Same holder: its size or mesh changed.
            if (c.Holder.IsStatic) c.Holder.Rebuild();
            else MarkDirty(c.Holder);
            return;
        }
        Detach(c);
        if (owner != null)
        {
            c.Holder = owner;
            owner.Colliders.Add(c);
            MarkDirty(owner);
        }
        else
        {
            var holder = new PhysicsBody(this, null, c);
            c.Holder = holder;
            holder.Colliders.Add(c);
            statics.Add(holder);
            holder.Rebuild();
            holder.PrevPos = holder.CurrPos = c.Transform.Position;
            holder.PrevRot = holder.CurrRot = c.Transform.Rotation;
        }
    }

    static PhysicsBody? FindOwner(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null && !rb.Body.Removed) return rb.Body;
        }
        return null;
    }

    // ---- stepping ----

    public void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long started = Stopwatch.GetTimestamp();
        Sync();
        FollowStatics();
        for (int i = 0; i < bodies.Count; i++) BeforeStep(bodies[i], dt);
        for (int i = 0; i < wheels.Count; i++) wheels[i].BeforeStep();
        Ground.Refresh(bodies, dt, ((Vector3)J.Gravity).Length());
        Events.BeginStep();
        int steps = stepsPerFixedStep;
        float h = dt / steps;
        EngineStep = h;
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                b.EarlierVelocity = b.StepVelocity;
                b.EarlierAngularVelocity = b.StepAngularVelocity;
                b.StepVelocity = b.J.Velocity;
                b.StepAngularVelocity = b.J.AngularVelocity;
            }
            substepIndex = 0;
            try { J.Step(h, false); }
            // Whatever stops the engine step (a broken body's non-finite bounds, say), the check below puts
            // the broken bodies back and the next step runs as usual.
            catch (Exception e)
            {
                Log.Error($"physics: step failed: {e.GetType().Name}: {e.Message}");
            }
            for (int i = 0; i < bodies.Count; i++) CheckSane(bodies[i]);
            Events.ScanContacts(bodies);
        }
        for (int i = 0; i < bodies.Count; i++) AfterStep(bodies[i]);
        for (int i = 0; i < joints.Count; i++) joints[i].AfterStep();
        Events.EndStep();
        LastStepMicroseconds = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
    }

    public void DispatchEvents() => Events.Dispatch();

    /// <summary>
    /// Places the colliders a scene made, builds the ground's triangle index and the first part of its proxy
    /// pool: work the first steps of a drive would otherwise stop for, done behind the loading screen.
    /// </summary>
    public void Prepare()
    {
        if (disposed) return;
        PhysicsWarmUp.StepScratchWorld();
        Sync();
        StaticMeshes.EnsureBuilt();
        Ground.Reserve();
        ReserveContactPairs(J, ReservedContactPairs);
    }

    /// <summary>Contact pairs made up front: a truck rolling over a rock field touches this many triangles at once.</summary>
    internal const int ReservedContactPairs = 256;

    /// <summary>
    /// Makes and removes contact pairs between two throw-away bodies. The engine keeps removed pairs for reuse, so
    /// a crash that touches many new triangles takes them from its pool instead of allocating one per pair.
    /// </summary>
    internal static void ReserveContactPairs(World world, int count)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        var made = new Arbiter[count];
        // Keys far above any shape id the engine hands out, so no real pair is ever met.
        for (int i = 0; i < count; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i, ulong.MaxValue - 2 * (ulong)i - 1, a, b, out made[i]);
        foreach (var arbiter in made) world.Remove(arbiter);
        world.Remove(a);
        world.Remove(b);
    }

    public void UpdateRenderPoses(float alpha)
    {
        if (disposed) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var pos = Vector3.Lerp(b.PrevPos, b.CurrPos, alpha);
            var rot = Quaternion.Slerp(b.PrevRot, b.CurrRot, alpha);
            b.Component!.Transform.SetRenderPose(pos, rot);
        }
    }

    /// <summary>
    /// A body whose object the game moved since the last step goes there now (a respawn, a hitch): without a
    /// smear from the old pose. False when the pose set was not finite and the body was put back at rest.
    /// Joints call this before they take their anchors, so a body moved in the frame it is joined is joined
    /// where it was put.
    /// </summary>
    internal bool FollowTransform(PhysicsBody b)
    {
        var t = b.Component!.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == b.WrittenPos && rot == b.WrittenRot) return true;
        if (!MathUtil.IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            Log.Warn($"physics: body {b.Name} reset: non-finite pose set on its transform");
            t.SetPositionAndRotation(b.CurrPos, b.CurrRot);
            b.WrittenPos = t.Position;
            b.WrittenRot = t.Rotation;
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
            return false;
        }
        b.SetObjectPose(pos, rot);
        b.PrevPos = b.CurrPos = b.WrittenPos = pos;
        b.PrevRot = b.CurrRot = b.WrittenRot = rot;
        b.GoodPos = b.J.Position;
        b.GoodRot = b.J.Orientation;
        b.HasMoveTarget = false;
        return true;
    }

    /// <summary>Static colliders that the game moved take the engine body along.</summary>
    void FollowStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var s = statics[i];
            var t = s.StaticCollider!.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == s.CurrPos && rot == s.CurrRot) continue;
            s.CurrPos = pos;
            s.CurrRot = rot;
            s.J.Position = pos;
            s.J.Orientation = rot;
            s.MovedStatic();
        }
    }

    void BeforeStep(PhysicsBody b, float dt)
    {
        if (!FollowTransform(b)) return;
        if (b.J.MotionType == MotionType.Kinematic)
        {
            if (b.HasMoveTarget) DriveKinematic(b, dt);
            else if (b.MovedLastStep) { b.J.Velocity = JVector.Zero; b.J.AngularVelocity = JVector.Zero; b.MovedLastStep = false; }
        }
        else if (b.HasMoveTarget)
        {
            b.SetObjectPose(b.MoveTargetPos, b.MoveTargetRot);
            b.HasMoveTarget = false;
        }
        if (b.HasForce && !b.J.IsActive) b.J.SetActivationState(true);
        CheckSane(b);
    }

    /// <summary>A kinematic body reaches its target at the end of the step by velocity, so it pushes what it meets.</summary>
    static void DriveKinematic(PhysicsBody b, float dt)
    {
        var targetCom = b.MoveTargetPos + Vector3.Transform(b.Com, b.MoveTargetRot);
        b.J.Velocity = (targetCom - (Vector3)b.J.Position) / dt;
        var delta = Quaternion.Normalize(b.MoveTargetRot * Quaternion.Inverse(b.J.Orientation));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float len = axis.Length();
        b.J.AngularVelocity = len > 1e-7f ? axis / len * (angle / dt) : Vector3.Zero;
        b.HasMoveTarget = false;
        b.MovedLastStep = true;
    }

    void AfterStep(PhysicsBody b)
    {
        b.Force = b.Torque = Vector3.Zero;
        b.HasForce = false;
        b.PrevPos = b.CurrPos;
        b.PrevRot = b.CurrRot;
        if (!b.J.IsActive && b.J.MotionType != MotionType.Kinematic) return;
        b.ObjectPose(out var pos, out var rot);
        var t = b.Component!.Transform;
        t.SetPositionAndRotation(pos, rot);
        b.CurrPos = pos;
        b.CurrRot = rot;
        // Read back what the transform keeps, so the next step can tell a teleport from rounding.
        b.WrittenPos = t.Position;
        b.WrittenRot = t.Rotation;
    }

    /// <summary>A body with a non-finite or runaway state goes back to its last good pose, at rest.</summary>
    void CheckSane(PhysicsBody b)
    {
        Vector3 p = b.J.Position, v = b.J.Velocity, w = b.J.AngularVelocity;
        Quaternion q = b.J.Orientation;
        string? why = null;
        if (b.FailedThisStep) { why = "its wheel failed"; b.FailedThisStep = false; }
        else if (!MathUtil.IsFinite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) why = "non-finite pose";
        else if (!MathUtil.IsFinite(v) || !MathUtil.IsFinite(w)) why = "non-finite velocity";
        else if (v.LengthSquared() > MaxSpeed * MaxSpeed) why = $"speed {v.Length():0} m/s";
        else if (w.LengthSquared() > MaxAngularSpeed * MaxAngularSpeed) why = $"spin {w.Length():0} rad/s";
        if (why == null)
        {
            b.GoodPos = p;
            b.GoodRot = q;
            return;
        }
        Log.Warn($"physics: body {b.Name} reset: {why}");
        ResetBody(b);
    }

    /// <summary>Back to the last good pose, at rest, with nothing pushing.</summary>
    static void ResetBody(PhysicsBody b)
    {
        b.J.Position = b.GoodPos;
        b.J.Orientation = b.GoodRot;
        if (b.J.MotionType != MotionType.Static)
        {
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
        }
        b.Force = b.Torque = Vector3.Zero;
        b.HasForce = false;
        b.StepVelocity = b.StepAngularVelocity = b.EarlierVelocity = b.EarlierAngularVelocity = Vector3.Zero;
    }

    /// <summary>Forces, joint springs and wheels act at the start of every solver substep.</summary>
    void OnSubstep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        bool first = substepIndex++ == 0;
        if (first) Ground.MatchMaterials(ShapeOwners);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.HasForce || !b.J.IsActive || b.J.MotionType != MotionType.Dynamic) continue;
            ApplyImpulse(b, b.Force * h);
            ApplySubstepTorque(b, b.Torque * h);
        }
        for (int i = 0; i < joints.Count; i++)
        {
            try { joints[i].Substep(h); }
            catch (Exception e) { JointFailed(joints[i], e); }
        }
        if (wheels.Count == 0) return;
        // Each wheel's pass is guarded on its own: one truck's broken wheel must not take the world down.
        for (int i = 0; i < wheels.Count; i++)
        {
            try { wheels[i].SuspensionPass(h, first); }
            catch (Exception e) { WheelFailed(wheels[i], e); }
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            try { wheels[i].GripSetup(h); }
            catch (Exception e) { WheelFailed(wheels[i], e); }
        }
        for (int k = 0; k < GripIterations; k++)
            for (int i = 0; i < wheels.Count; i++)
            {
                try { wheels[i].GripIterate(h); }
                catch (Exception e) { WheelFailed(wheels[i], e); }
            }
        for (int i = 0; i < wheels.Count; i++)
        {
            try { wheels[i].GripFinish(); }
            catch (Exception e) { WheelFailed(wheels[i], e); }
        }
    }

    /// <summary>Number of wheel and joint failures the guard has caught (tests read it).</summary>
    internal int CaughtFailures { get; private set; }

    /// <summary>A wheel whose step threw: it stops for this substep and its body goes back to its last good pose.</summary>
    void WheelFailed(RaycastWheel wheel, Exception e)
    {
        CaughtFailures++;
        wheel.Abandon();
        var body = wheel.ParentBody?.Body;
        if (wheel.ReportFailure())
            Log.Error($"physics: wheel {wheel.Name} failed ({e.GetType().Name}: {e.Message}); its body {body?.Name ?? "(none)"} is reset");
        if (body != null && !body.FailureNoticed)
        {
            body.FailureNoticed = true;
            Notices.Show($"\"{Log.Cut(body.Name, 40)}\" was put back: one of its wheels could not be simulated (see the log).");
        }
        // Put back after the engine step, not inside it, like any other body found broken.
        if (body != null && !body.Removed) body.FailedThisStep = true;
    }

    void JointFailed(Joint joint, Exception e)
    {
        CaughtFailures++;
        Log.Error($"physics: joint {joint} failed ({e.GetType().Name}: {e.Message}); it skips this substep");
    }

    internal static void ApplyImpulse(PhysicsBody b, Vector3 impulse)
    {
        JVector j = impulse;
        b.J.ApplyImpulse(j, false);
    }

    /// <summary>
    /// An impulse at a point of an awake dynamic body, written straight into its velocities: the engine's own
    /// call costs microseconds in activation bookkeeping, and wheels push dozens of times per step.
    /// </summary>
    internal static void ApplyImpulse(PhysicsBody b, Vector3 impulse, Vector3 point)
    {
        if (!b.J.IsActive || b.J.MotionType != MotionType.Dynamic) return;
        ref var d = ref b.J.Data;
        Vector3 invMass = d.InverseMassVector;
        d.Velocity = (Vector3)d.Velocity + impulse * invMass;
        var torque = Vector3.Cross(point - (Vector3)d.Position, impulse);
        Vector3 dw = JVector.Transform((JVector)torque, d.InverseInertiaWorld);
        d.AngularVelocity = (Vector3)d.AngularVelocity + dw;
    }

    /// <summary>
    /// A substep's torque on an awake dynamic body, written straight into its spin: the engine's setter also
    /// refreshes the body's bounds in the tree, which the step does anyway.
    /// </summary>
    static void ApplySubstepTorque(PhysicsBody b, Vector3 angular)
    {
        if (angular == Vector3.Zero) return;
        ref var d = ref b.J.Data;
        Vector3 dw = JVector.Transform((JVector)angular, d.InverseInertiaWorld);
        d.AngularVelocity = (Vector3)d.AngularVelocity + dw;
    }

    internal static void ApplyAngularImpulse(PhysicsBody b, Vector3 angular)
    {
        if (angular == Vector3.Zero) return;
        ref var d = ref b.J.Data;
        Vector3 dw = JVector.Transform((JVector)angular, d.InverseInertiaWorld);
        b.J.AngularVelocity = (Vector3)b.J.AngularVelocity + dw;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        J.PreSubStep -= OnSubstep;
        foreach (var b in bodies) { b.Removed = true; b.Component!.Body = null; b.Component.Transform.ClearRenderPose(); }
        foreach (var s in statics) s.Removed = true;
        bodies.Clear();
        statics.Clear();
        joints.Clear();
        wheels.Clear();
        ShapeOwners.Clear();
        J.Dispose();
    }
}
