using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>How a force given to a rigidbody is taken.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the coming fixed step.</summary>
    Force,
    /// <summary>Newton-seconds, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Metres per second squared, over the coming fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>World axes along or about which a rigidbody may not move.</summary>
[Flags]
public enum RigidbodyFreeze
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// A body the physics world moves. Its shape is the compound of the colliders on its object and on descendants
/// that have no rigidbody of their own. After each fixed step the object's transform takes the simulated pose;
/// drawing interpolates between the last two. Setting the transform between steps teleports the body.
/// </summary>
public sealed partial class Rigidbody
{
    internal PhysicsBody? Body;
    internal Vector3 AutoCenterOfMass;
    internal Vector3? CustomCenterOfMass;

    float mass = 1f, drag, angularDrag = 0.05f;
    bool kinematic, gravity = true, ccd = true, parked;
    RigidbodyFreeze freeze;
    Vector3 velocity, angularVelocity;

    protected internal override void OnEnable()
    {
        Body = Physics.World.AddBody(this);
        if (Body == null) return;
        Body.Parked = parked;
        ApplySettings();
        if (parked) Body.Park();
        else if (!kinematic)
        {
            Body.J.Velocity = velocity;
            Body.J.AngularVelocity = angularVelocity;
        }
    }

    protected internal override void OnDisable()
    {
        var body = Body;
        if (body == null) return;
        velocity = body.J.Velocity;
        angularVelocity = body.J.AngularVelocity;
        Body = null;
        body.World.RemoveBody(body);
    }

    internal void ApplyDampingForSteps() => ApplyDamping();

    internal void ApplySettings()
    {
        var j = Body?.J;
        if (j == null) return;
        // A parked body is static to the engine: nothing moves it, and it pairs with nothing (see the filters).
        j.MotionType = parked ? MotionType.Static : kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = gravity;
        j.EnableCcd = ccd;
        j.DeactivationThreshold = (0.1f, 0.08f);
        ApplyDamping();
        ApplyFreeze();
    }

    void ApplyDamping()
    {
        var body = Body;
        if (body == null) return;
        // The engine damps once per engine step.
        float h = Time.FixedDeltaTime / body.World.StepsPerFixedStep;
        body.J.Damping = (Math.Clamp(drag * h, 0f, 1f), Math.Clamp(angularDrag * h, 0f, 1f));
    }

    void ApplyFreeze()
    {
        var j = Body?.J;
        if (j == null) return;
        var axes = MotionAxes.All;
        if ((freeze & RigidbodyFreeze.PositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((freeze & RigidbodyFreeze.PositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((freeze & RigidbodyFreeze.PositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((freeze & RigidbodyFreeze.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((freeze & RigidbodyFreeze.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((freeze & RigidbodyFreeze.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (j.AllowedMotion != axes) j.AllowedMotion = axes;
    }

    void Rebuild()
    {
        if (Body != null) Body.World.BodyChanged(Body);
    }

    /// <summary>Kilograms; the colliders spread it evenly over their volume for the inertia.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warn($"physics: mass {value} of {Name} ignored"); return; }
            mass = value;
            Rebuild();
        }
    }

    /// <summary>Moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> and its transform; pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            var j = Body?.J;
            if (j == null || parked) return;
            j.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
            else Rebuild();
            j.SetActivationState(true);
        }
    }

    /// <summary>
    /// A parked body is built and kept in the world but takes no part in it: it does not move, touches and
    /// triggers nothing, and queries pass through it. Unparked, it starts from its transform's pose with the
    /// velocities set while it was parked (none unless set). Something that only comes into play mid-drive, a
    /// wheel breaking off, is made parked at load, so that bringing it in allocates nothing.
    /// </summary>
    public bool Parked
    {
        get => parked;
        set
        {
            if (parked == value) return;
            parked = value;
            var body = Body;
            if (body == null) return;
            if (value)
            {
                velocity = angularVelocity = Vector3.Zero;
                body.Parked = true;
                ApplySettings();
                body.Park();
                return;
            }
            body.Parked = false;
            body.Unpark();
            ApplySettings();
            if (kinematic) return;
            body.J.Velocity = velocity;
            body.J.AngularVelocity = angularVelocity;
            body.J.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => gravity;
        set { gravity = value; if (Body != null) { Body.J.AffectedByGravity = value; Body.J.SetActivationState(true); } }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag
    {
        get => drag;
        set { drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; ApplyDamping(); }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0.05f; ApplyDamping(); }
    }

    public RigidbodyFreeze Freeze
    {
        get => freeze;
        set { freeze = value; ApplyFreeze(); }
    }

    /// <summary>Sweeps the body's path each step so that it cannot pass through thin walls at speed (on by default).</summary>
    public bool ContinuousCollision
    {
        get => ccd;
        set { ccd = value; if (Body != null) Body.J.EnableCcd = value; }
    }

    /// <summary>Centre of mass in the object's frame: computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get => CustomCenterOfMass ?? AutoCenterOfMass;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            CustomCenterOfMass = value;
            Rebuild();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        CustomCenterOfMass = null;
        Rebuild();
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureBuilt();
            return Body != null ? Body.J.Position : Transform.TransformPoint(CenterOfMass);
        }
    }

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null && !parked ? Body.J.Velocity : velocity;
        set
        {
            if (Body == null || parked) { velocity = value; return; }
            if (Body.J.MotionType == MotionType.Static) return;
            Body.J.Velocity = value;
            Body.J.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null && !parked ? Body.J.AngularVelocity : angularVelocity;
        set
        {
            if (Body == null || parked) { angularVelocity = value; return; }
            if (Body.J.MotionType == MotionType.Static) return;
            Body.J.AngularVelocity = value;
            Body.J.SetActivationState(true);
        }
    }

    /// <summary>The object's world position; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's world rotation; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping => Body != null && !Body.J.IsActive;

    public void Sleep() => Body?.J.SetActivationState(false);
    public void WakeUp() => Body?.J.SetActivationState(true);

    bool Dynamic
    {
        get
        {
            EnsureBuilt();
            return Body != null && Body.J.MotionType == MotionType.Dynamic;
        }
    }

    /// <summary>A body added this frame gets its shapes and mass before anything pushes it.</summary>
    void EnsureBuilt()
    {
        if (Body != null && (Body.ShapesDirty || Body.World.HasPending)) Body.World.Sync();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        var b = Body!;
        switch (mode)
        {
            case ForceMode.Force: b.Force += force; b.HasForce = true; break;
            case ForceMode.Acceleration: b.Force += force * mass; b.HasForce = true; break;
            case ForceMode.Impulse: Impulse(b, force); break;
            case ForceMode.VelocityChange: Impulse(b, force * mass); break;
        }
        b.J.SetActivationState(true);
    }

    /// <summary>A force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        var b = Body!;
        if (mode == ForceMode.Acceleration) { force *= mass; mode = ForceMode.Force; }
        if (mode == ForceMode.VelocityChange) { force *= mass; mode = ForceMode.Impulse; }
        if (mode == ForceMode.Force)
        {
            b.Force += force;
            b.Torque += Vector3.Cross(position - (Vector3)b.J.Position, force);
            b.HasForce = true;
        }
        else
        {
            JVector j = force, p = position;
            b.J.ApplyImpulse(j, p, true);
        }
        b.J.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>Torque in N·m about world axes (for Acceleration and VelocityChange: rad/s² and rad/s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        var b = Body!;
        switch (mode)
        {
            case ForceMode.Force: b.Torque += torque; b.HasForce = true; break;
            case ForceMode.Impulse: PhysicsWorld.ApplyAngularImpulse(b, torque); break;
            case ForceMode.VelocityChange: b.J.AngularVelocity = (Vector3)b.J.AngularVelocity + torque; break;
            case ForceMode.Acceleration: b.J.AngularVelocity = (Vector3)b.J.AngularVelocity + torque * Time.FixedDeltaTime; break;
        }
        b.J.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(localTorque), mode);

    static void Impulse(PhysicsBody b, Vector3 impulse)
    {
        JVector j = impulse;
        b.J.ApplyImpulse(j, true);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        EnsureBuilt();
        if (Body == null) return velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);
        return Body.PointVelocity(worldPoint);
    }

    /// <summary>
    /// Moves the body to a position by the end of the coming step: a kinematic body travels there (pushing what
    /// is in the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        var b = Body;
        if (b == null) { Transform.Position = position; return; }
        BeginMove(b);
        b.MoveTargetPos = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        var b = Body;
        if (b == null) { Transform.Rotation = rotation; return; }
        BeginMove(b);
        b.MoveTargetRot = Quaternion.Normalize(rotation);
    }

    void BeginMove(PhysicsBody b)
    {
        if (b.HasMoveTarget) return;
        b.HasMoveTarget = true;
        b.MoveTargetPos = Transform.Position;
        b.MoveTargetRot = Transform.Rotation;
        b.J.SetActivationState(true);
    }
}
