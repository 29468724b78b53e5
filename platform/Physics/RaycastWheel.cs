using System.Numerics;
using Jitter2.Dynamics;

namespace Platform;

/// <summary>Tyre grip curves, by surface.</summary>
public enum FrictionPreset { Generic, Snow, Ice }

/// <summary>What a wheel stands on, from its last substep.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>Suspension force pressing the tyre on the ground, N.</summary>
    public float Force;
    /// <summary>Slip ratio along the rolling direction: positive when the tyre spins faster than it travels.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip: sideways speed over rolling speed, positive toward the wheel's right.</summary>
    public float SidewaysSlip;
    /// <summary>Rolling and sideways directions on the ground.</summary>
    public Vector3 ForwardDir, SidewaysDir;
}

/// <summary>
/// A raycast wheel on a child object of a truck's rigidbody. The object marks the top of the suspension (its
/// mount): the wheel centre hangs <see cref="SpringLength"/> below it along the object's −Y when fully extended,
/// its +Z is the rolling direction and +X its right. Each solver substep a ray down from the mount finds the
/// ground; the spring and damper push the body up (never down), and the tyre's grip (a magic-formula curve of
/// the slip, scaled by the load) drives, brakes and holds the body sideways. Driven by
/// <see cref="MotorTorque"/>, <see cref="BrakeTorque"/> and <see cref="SteerAngle"/>.
/// </summary>
public sealed class RaycastWheel : Component
{
    /// <summary>Called from each <see cref="GetGroundHit"/> with the tag of the collider under the wheel (when grounded).</summary>
    public static Action<RaycastWheel, string>? GroundTagHook;
    public static Action<string>? Debug;

    /// <summary>Below this contact speed (m/s) grip blends to the curve's peak, so a parked truck cannot creep.</summary>
    const float StaticGripSpeed = 2f;
    /// <summary>Floor of the rolling speed that slips are measured against (m/s).</summary>
    const float SlipSpeedFloor = 0.5f;

    float radius = 0.45f, springLength = 0.35f, springMaxForce = 20000f, damper = 3000f, mass = 20f;
    float inertia = 20f * 0.45f * 0.45f;
    float omega, spinAngle, length = 0.35f, lastBrake, lastSteer;
    bool grounded, bottomed;
    WheelHit hit;
    Vector3 mountLocal;
    Quaternion rotLocal = Quaternion.Identity;
    PhysicsWorld? world;

    /// <summary>N·m about the axle; positive drives the truck forward (its local +Z).</summary>
    public float MotorTorque { get; set; }

    /// <summary>N·m against the wheel's turning; it stops the wheel but never turns it backwards. 0 releases.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the wheel's up axis; positive steers right (toward local +X when rolling to +Z).</summary>
    public float SteerAngle { get; set; }

    public float Radius { get => radius; set => radius = Collider.Positive(value, radius); }
    /// <summary>Sideways offset of the visual wheel from the suspension line, along the wheel's right.</summary>
    public float RimOffset { get; set; }
    /// <summary>Suspension reach, m: from the mount to the wheel centre at full extension.</summary>
    public float SpringLength { get => springLength; set => springLength = Collider.Positive(value, springLength); }
    /// <summary>Spring force at full compression, N; the spring is linear over the travel.</summary>
    public float SpringMaxForce { get => springMaxForce; set => springMaxForce = float.IsFinite(value) ? MathF.Max(0f, value) : springMaxForce; }
    /// <summary>N·s/m against the compression speed.</summary>
    public float Damper { get => damper; set => damper = float.IsFinite(value) ? MathF.Max(0f, value) : damper; }
    /// <summary>Mass of the wheel, kg; its inertia is Mass × Radius² (see <see cref="ResetWheel"/>).</summary>
    public float Mass { get => mass; set => mass = Collider.Positive(value, mass); }
    public FrictionPreset ActivePreset { get; set; }
    /// <summary>Rolling resistance as a fraction of the load, turned into a braking torque on the wheel.</summary>
    public float RollingResistance { get; set; } = 0.015f;
    /// <summary>The wheel's mesh object: placed each frame at the suspension position, steered and spun.</summary>
    public GameObject? Visual { get; set; }
    /// <summary>Layers the ray stands on; the truck's own colliders are never hit.</summary>
    public int GroundMask { get; set; } = Physics.AllLayers;

    /// <summary>Signed wheel speed, revolutions per minute.</summary>
    public float Rpm => omega * (60f / (2f * MathF.PI));
    /// <summary>Signed wheel speed, rad/s.</summary>
    public float AngularVelocity => omega;
    /// <summary>
    /// Suspension extension as a fraction of its reach: 1 fully extended (or in the air), 0 fully compressed.
    /// The left-minus-right difference is what an anti-roll bar pushes the extended side down with.
    /// </summary>
    public float SpringTravel => length / springLength;
    /// <summary>Compression in metres, 0 to <see cref="SpringLength"/>.</summary>
    public float Compression => springLength - length;
    public bool IsGrounded => grounded;
    /// <summary>No ground within the spring's reach.</summary>
    public bool IsOverExtended => !grounded;
    /// <summary>The suspension is at its compression limit.</summary>
    public bool IsBottomedOut => bottomed;
    public Rigidbody? ParentBody { get; private set; }
    /// <summary>The wheel's rotation angle, radians, for drawing.</summary>
    public float SpinAngle => spinAngle;

    /// <summary>World up of the wheel (the suspension axis, pointing away from the ground).</summary>
    public Vector3 Up
    {
        get
        {
            Pose(out _, out var rot);
            return Vector3.Transform(Vector3.UnitY, rot);
        }
    }

    /// <summary>The wheel centre in the world.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            Pose(out var mount, out var rot);
            return mount - Vector3.Transform(Vector3.UnitY, rot) * length;
        }
    }

    /// <summary>The rolling direction, steered.</summary>
    public Vector3 Forward
    {
        get
        {
            Pose(out _, out var rot);
            return Vector3.Transform(Vector3.UnitZ, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad));
        }
    }

    /// <summary>The ground under the wheel at its last substep; false in the air.</summary>
    public bool GetGroundHit(out WheelHit result)
    {
        result = hit;
        if (!grounded) return false;
        GroundTagHook?.Invoke(this, hit.Collider.Tag);
        return true;
    }

    /// <summary>Peak-normalised tyre force of a preset at a slip: D·sin(C·atan(B·s − E·(B·s − atan(B·s)))).</summary>
    public static float Grip(FrictionPreset preset, float slip)
    {
        Curve(preset, out float b, out float c, out float d, out float e);
        float bs = b * slip;
        return d * MathF.Sin(c * MathF.Atan(bs - e * (bs - MathF.Atan(bs))));
    }

    /// <summary>The peak friction coefficient of a preset.</summary>
    public static float PeakGrip(FrictionPreset preset)
    {
        Curve(preset, out _, out _, out float d, out _);
        return d;
    }

    static void Curve(FrictionPreset preset, out float b, out float c, out float d, out float e)
    {
        switch (preset)
        {
            case FrictionPreset.Snow: b = 9f; c = 1.1f; d = 0.5f; e = 0.9f; break;
            case FrictionPreset.Ice: b = 4f; c = 2f; d = 0.1f; e = 1f; break;
            default: b = 8f; c = 1.9f; d = 0.8f; e = 0.99f; break;
        }
    }

    /// <summary>Finds the body again and takes the current tuning and mount position.</summary>
    public void Restart()
    {
        ParentBody = GetComponentInParent<Rigidbody>();
        if (ParentBody == null) Log.Warn($"physics: wheel {Name} has no rigidbody above it and does nothing");
        length = Math.Clamp(length, 0f, springLength);
        ReadMount();
    }

    /// <summary>Inertia from Mass × Radius², and the wheel stops turning.</summary>
    public void ResetWheel()
    {
        inertia = MathF.Max(1e-3f, mass * radius * radius);
        omega = 0f;
        spinAngle = 0f;
    }

    protected internal override void OnEnable()
    {
        world = Physics.World;
        world.AddWheel(this);
        Restart();
    }

    protected internal override void OnDisable()
    {
        world?.RemoveWheel(this);
        world = null;
        grounded = bottomed = false;
    }

    protected internal override void OnStart()
    {
        Restart();
        ResetWheel();
        length = springLength;
    }

    void ReadMount()
    {
        if (ParentBody == null) return;
        var bt = ParentBody.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        mountLocal = Vector3.Transform(Transform.Position - bt.Position, inv);
        rotLocal = Quaternion.Normalize(inv * Transform.Rotation);
    }

    /// <summary>Mount point and wheel rotation (unsteered) in the world, from the body as simulated.</summary>
    void Pose(out Vector3 mount, out Quaternion rot)
    {
        var body = ParentBody?.Body;
        if (body == null || body.Removed)
        {
            mount = Transform.Position;
            rot = Transform.Rotation;
            return;
        }
        Quaternion br = body.J.Orientation;
        rot = br * rotLocal;
        mount = (Vector3)body.J.Position + Vector3.Transform(mountLocal - body.Com, br);
    }

    /// <summary>Once per fixed step: the mount as placed now, and a wake-up when the driver asks for motion.</summary>
    internal void BeforeStep()
    {
        if (ParentBody == null || !IsActiveAndEnabled) return;
        ReadMount();
        var body = ParentBody.Body;
        if (body == null) return;
        bool wants = MotorTorque != 0f || BrakeTorque < lastBrake || SteerAngle != lastSteer;
        lastBrake = BrakeTorque;
        lastSteer = SteerAngle;
        if (wants && !body.J.IsActive) body.J.SetActivationState(true);
    }

    // Contact of the current substep, between the suspension and the grip pass.
    PhysicsBody? stepBody, stepGround;
    Vector3 stepPoint, stepNormal, stepForward;
    float stepLoad;
    RaycastHit stepRay;

    /// <summary>
    /// First pass of a substep, for every wheel before any grips: the ray and the suspension. Grip then sees the
    /// body after all springs have pushed, not halfway through (which would read as a roll to fight).
    /// </summary>
    internal void SuspensionPass(float h)
    {
        stepBody = null;
        var body = ParentBody?.Body;
        if (body == null || body.Removed || !IsActiveAndEnabled) return;
        if (!body.J.IsActive || body.J.MotionType != MotionType.Dynamic) return;
        Pose(out var mount, out var rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        stepForward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), steer);

        if (!body.World.Query.Raycast(mount, -up, springLength + radius, GroundMask, false, ParentBody, out var ray))
        {
            grounded = bottomed = false;
            length = springLength;
            hit = default;
            omega = Brake(omega + MotorTorque * h / inertia, MathF.Max(0f, BrakeTorque) * h / inertia);
            return;
        }

        grounded = true;
        float reach = ray.Distance - radius;
        bottomed = reach <= 0f;
        length = Math.Clamp(reach, 0f, springLength);
        var point = ray.Point;
        var normal = ray.Normal;
        var ground = ray.Collider.Holder;
        if (ground != null && (ground.IsStatic || ground.J.MotionType != MotionType.Dynamic)) ground = null;

        // Spring over the travel plus damper, pushing only; at the limit it stops the compression. The ground
        // takes it along its normal, so a tilted body is not pushed sideways by its own springs.
        var vRel = RelativeVelocity(body, ground, point);
        float compressionSpeed = -Vector3.Dot(vRel, up);
        float spring = springMaxForce * (springLength - length) / springLength;
        float pz = MathF.Max(0f, spring + damper * compressionSpeed) * h;
        if (bottomed && compressionSpeed > 0f)
            pz = MathF.Max(pz, compressionSpeed / InverseMass(body, ground, point, normal));
        Push(body, ground, normal * pz, point);

        stepBody = body;
        stepGround = ground;
        stepPoint = point;
        stepNormal = normal;
        stepLoad = pz / h;
        stepRay = ray;
    }

    /// <summary>Second pass: the tyre's grip along and across its rolling direction, and the wheel's spin.</summary>
    internal void GripPass(float h)
    {
        var body = stepBody;
        if (body == null) return;
        stepBody = null;
        var ground = stepGround;
        var point = stepPoint;
        var normal = stepNormal;
        float load = stepLoad;
        float invI = 1f / inertia;

        var f = stepForward - normal * Vector3.Dot(stepForward, normal);
        if (f.LengthSquared() < 1e-8f) { SetHit(stepRay, load, 0f, 0f, stepForward, Vector3.Zero); return; }
        f = Vector3.Normalize(f);
        var r = Vector3.Normalize(Vector3.Cross(normal, f));

        // Velocities at the end of this substep once gravity is added: grip that cancels them holds the truck still.
        var vRel = RelativeVelocity(body, ground, point);
        if (body.J.AffectedByGravity) vRel += (Vector3)body.World.J.Gravity * h;
        float vx = Vector3.Dot(vRel, f), vy = Vector3.Dot(vRel, r);

        float omega0 = omega + MotorTorque * h * invI;
        // Rolling resistance acts like a light brake, so a free wheel comes to rest.
        float brake = (MathF.Max(0f, BrakeTorque) + RollingResistance * load * radius) * h;
        float rollSpeed = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        float slipX = (omega0 * radius - vx) / rollSpeed;
        float slipY = vy / rollSpeed;
        float peak = PeakGrip(ActivePreset);
        float blend = MathUtil.Clamp01(MathF.Sqrt(vx * vx + vy * vy) / StaticGripSpeed);
        float capX = MathUtil.Lerp(peak, MathF.Abs(Grip(ActivePreset, slipX)), blend) * load * h;
        float capY = MathUtil.Lerp(peak, MathF.Abs(Grip(ActivePreset, slipY)), blend) * load * h;

        float kx = InverseMass(body, ground, point, f);
        float ky = InverseMass(body, ground, point, r);
        // Longitudinal: the impulse that matches tyre and ground speed, the wheel turning freely...
        float px = Math.Clamp((omega0 * radius - vx) / (kx + radius * radius * invI), -capX, capX);
        bool locked = false;
        if (brake > 0f && MathF.Abs(omega0 - px * radius * invI) * inertia <= brake)
        {
            // ...or, when the brake can hold the wheel, the impulse that stops the ground speed with it locked.
            float pLock = Math.Clamp(-vx / kx, -capX, capX);
            if (MathF.Abs(inertia * omega0 - pLock * radius) <= brake) { locked = true; px = pLock; }
        }
        float py = Math.Clamp(-vy / ky, -capY, capY);
        float circle = peak * load * h;
        float total = MathF.Sqrt(px * px + py * py);
        if (total > circle && total > 0f)
        {
            float s = circle / total;
            px *= s;
            py *= s;
        }
        omega = locked ? 0f : Brake(omega0 - px * radius * invI, brake * invI);
        Push(body, ground, f * px + r * py, point);
        SetHit(stepRay, load, slipX, slipY, f, r);
        Debug?.Invoke($"{Name} vx {vx:F5} vy {vy:F5} px {px:F4} py {py:F4} capX {capX:F2} kx {kx:F5} load {load:F0} locked {locked} w {omega:F4} f {f} n {normal}");
    }

    static float Brake(float w, float drop) => MathF.Abs(w) <= drop ? 0f : w - MathF.Sign(w) * drop;

    void SetHit(in RaycastHit ray, float load, float slipX, float slipY, Vector3 f, Vector3 r)
    {
        hit = new WheelHit
        {
            Point = ray.Point, Normal = ray.Normal, Collider = ray.Collider, Force = load,
            ForwardSlip = slipX, SidewaysSlip = slipY, ForwardDir = f, SidewaysDir = r,
        };
    }

    static Vector3 RelativeVelocity(PhysicsBody body, PhysicsBody? ground, Vector3 point) =>
        body.PointVelocity(point) - (ground?.PointVelocity(point) ?? Vector3.Zero);

    static float InverseMass(PhysicsBody body, PhysicsBody? ground, Vector3 point, Vector3 dir) =>
        body.InverseMassAlong(point, dir) + (ground?.InverseMassAlong(point, dir) ?? 0f);

    static void Push(PhysicsBody body, PhysicsBody? ground, Vector3 impulse, Vector3 point)
    {
        PhysicsWorld.ApplyImpulse(body, impulse, point);
        if (ground != null) PhysicsWorld.ApplyImpulse(ground, -impulse, point);
    }

    protected internal override void OnLateUpdate()
    {
        spinAngle += omega * Time.FrameDelta;
        if (spinAngle > MathF.Tau || spinAngle < -MathF.Tau) spinAngle %= MathF.Tau;
        PlaceVisual();
    }

    void PlaceVisual()
    {
        var visual = Visual;
        var rb = ParentBody;
        if (visual == null || rb == null || visual.IsDestroyed) return;
        var wheelRot = rotLocal * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
        var centre = mountLocal - Vector3.Transform(Vector3.UnitY, rotLocal) * length
            + Vector3.Transform(Vector3.UnitX, wheelRot) * RimOffset;
        var spun = wheelRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        Vector3 bodyPos;
        Quaternion bodyRot;
        var body = rb.Body;
        if (IsUnder(visual.Transform, rb.Transform) || body == null)
        {
            // Drawn through the body's interpolated pose, so the simulated one is right here.
            bodyPos = rb.Transform.Position;
            bodyRot = rb.Transform.Rotation;
        }
        else
        {
            bodyPos = Vector3.Lerp(body.PrevPos, body.CurrPos, Time.PhysicsAlpha);
            bodyRot = Quaternion.Slerp(body.PrevRot, body.CurrRot, Time.PhysicsAlpha);
        }
        visual.Transform.SetPositionAndRotation(bodyPos + Vector3.Transform(centre, bodyRot), bodyRot * spun);
    }

    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
