using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JitterHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Platform;

/// <summary>
/// Ties the rigidbody this component sits under to <see cref="ConnectedBody"/>. Changing the connected body
/// re-creates the constraint at the next physics step; null leaves the body free (unless
/// <see cref="ConnectToWorld"/>, which pins it to the world). Destroying the component removes the constraint.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connected;
    Vector3 anchor, connectedAnchor;
    bool autoConnectedAnchor = true, enableCollision, connectToWorld;
    PhysicsWorld? world;
    RigidBody? body1, body2;
    bool ignoringPair;

    internal bool Dirty;
    internal Rigidbody? OwnBody { get; private set; }

    /// <summary>The other body, or null for none.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connected;
        set { if (connected == value) return; connected = value; Changed(); }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Changed(); } }

    /// <summary>The joint point in the connected body's local space (world space with no connected body).</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConnectedAnchor = false; Changed(); }
    }

    /// <summary>When set, the connected anchor is where <see cref="Anchor"/> is at the moment of connection.</summary>
    public bool AutoConfigureConnectedAnchor { get => autoConnectedAnchor; set { autoConnectedAnchor = value; Changed(); } }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Changed(); } }

    /// <summary>With no connected body, pin this body to the world instead of leaving it free.</summary>
    public bool ConnectToWorld { get => connectToWorld; set { connectToWorld = value; Changed(); } }

    /// <summary>Whether a constraint holds the bodies now.</summary>
    public bool IsConnected => body1 != null;

    protected void Changed()
    {
        Dirty = true;
        if (world != null && !world.IsDisposed && IsActiveAndEnabled) world.AddJoint(this);
    }

    protected internal override void OnEnable()
    {
        world = Physics.World;
        world.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveJoint(this);
        world = null;
    }

    internal void Rebuild(PhysicsWorld w)
    {
        Dirty = false;
        Disconnect();
        OwnBody = GetComponentInParent<Rigidbody>();
        var own = OwnBody?.Body;
        if (own == null || own.Removed) return;
        PhysicsBody? other = null;
        if (connected != null)
        {
            other = connected.Body;
            if (other == null || other.Removed) return;
        }
        else if (!connectToWorld) return;
        w.FollowTransform(own);
        if (other != null) w.FollowTransform(other);
        if (other == own)
        {
            Log.Warn($"physics: joint on {Name} connects its body to itself; it is left out");
            return;
        }
        var j1 = own.J;
        var j2 = other?.J ?? w.J.NullBody;
        var worldAnchor = Transform.TransformPoint(anchor);
        Vector3 otherAnchor;
        if (autoConnectedAnchor)
        {
            otherAnchor = worldAnchor;
            connectedAnchor = connected != null ? connected.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        }
        else otherAnchor = connected != null ? connected.Transform.TransformPoint(connectedAnchor) : connectedAnchor;
        try { Create(w.J, j1, j2, worldAnchor, otherAnchor); }
        catch (ArgumentException e)
        {
            Log.Warn($"physics: joint on {Name} could not be made: {e.Message}");
            RemoveConstraints(w.J);
            return;
        }
        body1 = j1;
        body2 = j2;
        if (!enableCollision && other != null) { w.SetBodiesIgnored(j1, j2, true); ignoringPair = true; }
        j1.SetActivationState(true);
        if (other != null) j2.SetActivationState(true);
    }

    internal void Disconnect()
    {
        var w = world ?? (Engine.IsRunning ? Engine.Current.Physics as PhysicsWorld : null);
        if (body1 == null) return;
        if (w != null && !w.IsDisposed)
        {
            RemoveConstraints(w.J);
            if (ignoringPair) w.SetBodiesIgnored(body1, body2!, false);
            if (body1.IsValid) body1.SetActivationState(true);
            if (body2!.IsValid && body2 != w.J.NullBody) body2.SetActivationState(true);
        }
        ignoringPair = false;
        body1 = body2 = null;
    }

    /// <summary>Makes the engine constraints between the bodies, anchors in world space.</summary>
    internal abstract void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2);
    internal abstract void RemoveConstraints(World w);
    internal virtual void Substep(float h) { }
    internal virtual void AfterStep() { }

    internal static void Remove(World w, Constraint? c)
    {
        if (c != null && c.IsValid) w.Remove(c);
    }

    /// <summary>Removing a body already took its constraints with it; only the rest go now.</summary>
    internal static void Remove(World w, Jitter2.Dynamics.Constraints.Joint? joint)
    {
        if (joint == null) return;
        foreach (var c in joint.Constraints) Remove(w, c);
    }
}

/// <summary>Holds the two bodies in their relative pose at the moment of connection.</summary>
public sealed class FixedJoint : Joint
{
    WeldJoint? weld;

    internal override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2) =>
        weld = new WeldJoint(w, b1, b2, (JVector)anchor1);

    internal override void RemoveConstraints(World w)
    {
        Remove(w, weld);
        weld = null;
    }
}

/// <summary>
/// A ball joint (a trailer hitch) when <see cref="MaxDistance"/> is 0, or a rope that lets the anchors part up
/// to <see cref="MaxDistance"/> (a tow rope). With a <see cref="Spring"/> the limit is soft: beyond it the rope
/// pulls back with Spring × stretch plus <see cref="Damper"/> × parting speed, and never pushes.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    float maxDistance, spring, damper, swingLimit;
    Vector3 swingAxis = Vector3.UnitZ;
    bool lockRotation;
    BallSocket? ball;
    DistanceLimit? limit;
    FixedAngle? angle;
    ConeLimit? cone;
    PhysicsBody? springA, springB;
    RigidBody? bodyA, bodyB;
    Vector3 localA, localB;

    /// <summary>How far the anchors may part, in metres; 0 keeps them together, infinity leaves them free.</summary>
    public float MaxDistance { get => maxDistance; set { maxDistance = float.IsNaN(value) ? 0f : MathF.Max(0f, value); Changed(); } }
    /// <summary>N/m; 0 makes the limit rigid.</summary>
    public float Spring { get => spring; set { spring = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; Changed(); } }
    /// <summary>N·s/m along the rope.</summary>
    public float Damper { get => damper; set { damper = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; Changed(); } }
    /// <summary>Also keeps the relative rotation of the bodies.</summary>
    public bool LockRotation { get => lockRotation; set { lockRotation = value; Changed(); } }
    /// <summary>
    /// Degrees the bodies may swing apart about the anchor, measured from their pose at connection along
    /// <see cref="SwingAxis"/> (a trailer's jack-knife stop); 0 leaves the swing free.
    /// </summary>
    public float SwingLimit { get => swingLimit; set { swingLimit = float.IsFinite(value) ? Math.Clamp(value, 0f, 179f) : 0f; Changed(); } }
    /// <summary>The axis, in this object's local space, whose swing <see cref="SwingLimit"/> bounds.</summary>
    public Vector3 SwingAxis { get => swingAxis; set { swingAxis = value; Changed(); } }

    /// <summary>Distance between the anchors after the last step.</summary>
    public float CurrentDistance { get; private set; }

    internal override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2)
    {
        bodyA = b1;
        bodyB = b2;
        localA = ToLocal(b1, anchor1);
        localB = ToLocal(b2, anchor2);
        if (spring > 0f)
        {
            // A soft limit is a force, applied each substep.
            springA = b1.Tag as PhysicsBody;
            springB = b2.Tag as PhysicsBody;
        }
        else if (maxDistance <= 0f)
        {
            ball = w.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(anchor1);
            if (Vector3.DistanceSquared(anchor1, anchor2) > 1e-8f) ball.Anchor2 = anchor2;
        }
        else if (float.IsFinite(maxDistance))
        {
            // The engine's limits are offsets from the distance at creation: [0, max] in all.
            float d0 = Vector3.Distance(anchor1, anchor2);
            limit = w.CreateConstraint<DistanceLimit>(b1, b2);
            limit.Initialize(anchor1, anchor2, new LinearLimit(-d0, maxDistance - d0));
        }
        if (lockRotation)
        {
            angle = w.CreateConstraint<FixedAngle>(b1, b2);
            angle.Initialize();
        }
        else if (swingLimit > 0f)
        {
            var axis = Transform.TransformDirection(swingAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(swingAxis) : Vector3.UnitZ);
            cone = w.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize((JVector)axis, AngularLimit.FromDegree(0f, swingLimit));
            // Stiffer than the engine's default: the stop has to hold a truck of several tonnes backing up.
            cone.Softness = 0f;
            cone.Bias = 0.5f;
        }
    }

    static Vector3 ToLocal(RigidBody b, Vector3 world) =>
        Vector3.Transform(world - (Vector3)b.Position, Quaternion.Inverse(b.Orientation));

    static Vector3 ToWorld(RigidBody b, Vector3 local) =>
        (Vector3)b.Position + Vector3.Transform(local, (Quaternion)b.Orientation);

    internal override void RemoveConstraints(World w)
    {
        Remove(w, ball);
        Remove(w, limit);
        Remove(w, angle);
        Remove(w, cone);
        ball = null;
        limit = null;
        angle = null;
        cone = null;
        springA = springB = null;
        bodyA = bodyB = null;
    }

    internal override void Substep(float h)
    {
        if (springA == null || bodyA == null || bodyB == null) return;
        var a = ToWorld(bodyA, localA);
        var b = ToWorld(bodyB, localB);
        var d = b - a;
        float len = d.Length();
        if (len <= maxDistance || len < 1e-6f) return;
        var dir = d / len;
        var va = springA.PointVelocity(a);
        var vb = springB?.PointVelocity(b) ?? Vector3.Zero;
        float force = spring * (len - maxDistance) + damper * Vector3.Dot(vb - va, dir);
        if (force <= 0f) return;
        var impulse = dir * (force * h);
        // A taut rope wakes a sleeping end (from the next step on).
        if (!springA.J.IsActive) springA.J.SetActivationState(true);
        if (springB != null && !springB.J.IsActive && springB.J.MotionType == MotionType.Dynamic) springB.J.SetActivationState(true);
        if (springA.J.MotionType == MotionType.Dynamic) PhysicsWorld.ApplyImpulse(springA, impulse, a);
        if (springB != null && springB.J.MotionType == MotionType.Dynamic) PhysicsWorld.ApplyImpulse(springB, -impulse, b);
    }

    internal override void AfterStep()
    {
        if (bodyA == null || bodyB == null) return;
        CurrentDistance = Vector3.Distance(ToWorld(bodyA, localA), ToWorld(bodyB, localB));
    }
}

/// <summary>Lets the bodies turn about one axis through the anchor, optionally between two angles.</summary>
public sealed class HingeJoint : Joint
{
    Vector3 axis = Vector3.UnitX;
    bool useLimits;
    float minAngle = -45f, maxAngle = 45f;
    JitterHinge? hinge;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Changed(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; Changed(); } }
    /// <summary>Degrees from the pose at connection.</summary>
    public float MinAngle { get => minAngle; set { minAngle = value; Changed(); } }
    public float MaxAngle { get => maxAngle; set { maxAngle = value; Changed(); } }

    internal override void Create(World w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2)
    {
        var worldAxis = Transform.TransformDirection(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX);
        var limits = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        hinge = new JitterHinge(w, b1, b2, (JVector)anchor1, (JVector)worldAxis, limits, JointDrive.None);
    }

    internal override void RemoveConstraints(World w)
    {
        Remove(w, hinge);
        hinge = null;
    }
}
