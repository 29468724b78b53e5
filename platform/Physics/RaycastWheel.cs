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
/// its +Z is the rolling direction and +X its right. A ray down from the mount finds the ground each engine
/// step; in every solver substep the spring and damper push the body off the ground (never pull it down) and
/// the tyre grips: a magic-formula curve of the slip, scaled by the load and bounded by a friction circle,
/// with the spinning wheel and its brake solved together so that a braked truck holds still on a slope.
/// Driven by <see cref="MotorTorque"/>, <see cref="BrakeTorque"/> and <see cref="SteerAngle"/>.
/// </summary>
public sealed class RaycastWheel : Component
{
    /// <summary>Below this contact speed (m/s) grip blends to the curve's peak, so a parked truck cannot creep.</summary>
    const float StaticGripSpeed = 2f;
    /// <summary>Floor of the rolling speed that slips are measured against (m/s).</summary>
    const float SlipSpeedFloor = 0.5f;

    float radius = 0.45f, springLength = 0.35f, springMaxForce = 20000f, damper = 3000f, mass = 20f;
    float inertia = 20f * 0.45f * 0.45f;
    float omega, spinAngle, length = 0.35f, lastBrake, lastSteer;
    float width = 0.3f, sinkage, soilResistance, soilCompaction, soilShear, rimTravel;
    bool grounded, bottomed;
    WheelHit hit;
    Vector3 mountLocal;
    Quaternion rotLocal = Quaternion.Identity;
    PhysicsWorld? world;

    /// <summary>N·m about the axle; positive drives the truck forward (its local +Z).</summary>
    public float MotorTorque { get; set; }

    /// <summary>
    /// Rim speed (m/s) at which the drive stops pushing: full torque up to two thirds of it, then fading to none,
    /// as an engine out of revs would. 0 leaves the torque unlimited.
    /// </summary>
    public float MaxDriveSpeed { get; set; }

    /// <summary>
    /// The other wheel of a locked axle, or null for an open one: locked, the two turn at one speed, so a wheel
    /// spinning on slick ground or in the air hands its drive to the one that grips.
    /// </summary>
    public RaycastWheel? LockedTo { get; set; }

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
    /// <summary>Tyre width, m: soft ground spreads the load over it.</summary>
    public float Width { get => width; set => width = Collider.Positive(value, width); }
    /// <summary>Chains on the tyre. The grip curves never look at them; soft ground may.</summary>
    public bool Chains { get; set; }
    /// <summary>How deep the tyre stands in soft ground, m (0 on firm ground, negative up on a berm).</summary>
    public float Sinkage => sinkage;
    /// <summary>The soil's pull against the wheel's travel in the last step, N.</summary>
    public float SoilResistance => soilResistance;
    /// <summary>The part of <see cref="SoilResistance"/> from pressing the soil down, N.</summary>
    public float SoilCompaction => soilCompaction;
    /// <summary>Depth of water over the tyre's lowest point, m; 0 when dry. Set by whatever makes the water.</summary>
    public float WaterDepth { get; set; }
    public bool InWater => WaterDepth > 0f;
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
        world?.RaiseGroundTagHit(this, hit.Collider.Tag);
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

    // The contact of the current substep, from the suspension pass to the grip passes.
    PhysicsBody? stepBody, stepGround;
    Vector3 stepPoint, stepNormal, stepForward, stepF, stepR;
    RaycastHit stepRay;
    float stepLoad, kx, ky, capY, circle, pxLow, pxHigh, px, py, slipX, slipY;
    bool stepLocked;

    /// <summary>
    /// First pass of a substep, for every wheel before any grip: the ground and the suspension. The ray is cast
    /// on the first substep of an engine step; later substeps meet the same ground plane, which is exact on a
    /// flat patch and costs no ray.
    /// </summary>
    internal void SuspensionPass(float h, bool castRay)
    {
        stepBody = null;
        var body = ParentBody?.Body;
        if (body == null || body.Removed || !IsActiveAndEnabled) return;
        if (!body.J.IsActive || body.J.MotionType != MotionType.Dynamic) return;
        Pose(out var mount, out var rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        stepForward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), steer);
        float reachMax = springLength + radius;

        RaycastHit ray;
        bool found;
        // The last ground plane already stands at the soil's depth; a fresh ray meets the hard surface.
        if (!castRay && grounded && FromPlane(mount, up, reachMax, out ray)) found = true;
        else
        {
            found = body.World.Query.Raycast(mount, -up, reachMax, GroundMask, false, ParentBody, out ray);
            if (found) found = OnSoil(ref ray, body, up, castRay, h) && ray.Distance < reachMax;
        }
        if (!found)
        {
            sinkage = soilResistance = soilCompaction = soilShear = 0f;
            grounded = bottomed = false;
            length = springLength;
            hit = default;
            omega = Brake(omega + DriveTorque() * h / inertia, MathF.Max(0f, BrakeTorque) * h / inertia);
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
        if (ground != null && !ground.J.IsActive) ground.J.SetActivationState(true);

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

    /// <summary>
    /// Moves a fresh hit down to where the tyre stands in soft ground: asked of the soil on the first substep,
    /// kept for the others. False when nothing holds the tyre.
    /// </summary>
    bool OnSoil(ref RaycastHit ray, PhysicsBody body, Vector3 up, bool ask, float h)
    {
        var soil = world?.SoftGround;
        var holder = ray.Collider.Holder;
        bool staticGround = holder == null || holder.IsStatic || holder.J.MotionType != MotionType.Dynamic;
        if (soil == null || !staticGround) { sinkage = soilResistance = soilCompaction = soilShear = 0f; return true; }
        if (ask)
        {
            var f = stepForward - ray.Normal * Vector3.Dot(stepForward, ray.Normal);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : stepForward;
            float dt = h * (world!.Substeps);
            rimTravel = (rimTravel + omega * radius * dt) % 100f;
            var contact = new SoilContact
            {
                Point = ray.Point, Normal = ray.Normal, Forward = f, Tag = ray.Collider.Tag,
                Load = grounded ? hit.Force : 0f, Radius = radius, Width = width,
                Speed = Vector3.Dot(body.PointVelocity(ray.Point), f), RimSpeed = omega * radius, RimTravel = rimTravel,
                LastSinkage = sinkage, LastCompaction = soilCompaction, Dt = dt, Chains = Chains,
            };
            if (soil.Press(contact, out var press))
            {
                sinkage = press.Sinkage;
                soilResistance = MathF.Max(0f, press.Resistance);
                soilCompaction = MathF.Max(0f, press.Compaction);
                soilShear = MathF.Max(0f, press.Shear);
            }
            else sinkage = soilResistance = soilCompaction = soilShear = 0f;
        }
        if (sinkage == 0f) return true;
        float along = MathF.Max(0.2f, Vector3.Dot(up, ray.Normal));
        float extra = sinkage / along;
        ray = new RaycastHit(ray.Collider, ray.Point - up * extra, ray.Normal, ray.Distance + extra);
        return ray.Distance > 0f;
    }

    /// <summary>The motor torque that reaches the wheel once the drive runs out of speed.</summary>
    float DriveTorque()
    {
        float torque = MotorTorque;
        if (MaxDriveSpeed <= 0f || torque * omega <= 0f) return torque;
        float fade = (MaxDriveSpeed - MathF.Abs(omega) * radius) / (MaxDriveSpeed / 3f);
        return torque * Math.Clamp(fade, 0f, 1f);
    }

    /// <summary>Where the suspension line meets the plane of the last ground hit.</summary>
    bool FromPlane(Vector3 mount, Vector3 up, float reachMax, out RaycastHit ray)
    {
        ray = default;
        var n = hit.Normal;
        float along = -Vector3.Dot(up, n);
        if (hit.Collider == null || hit.Collider.World == null || along > -0.2f) return false;
        float t = Vector3.Dot(hit.Point - mount, n) / along;
        if (!(t >= 0f) || t >= reachMax) return false;
        ray = new RaycastHit(hit.Collider, mount - up * t, n, t);
        return true;
    }

    /// <summary>Grip of this substep: the tyre frame, how much grip the load and slip give, and the brake's hold.</summary>
    internal void GripSetup(float h)
    {
        var body = stepBody;
        if (body == null) return;
        float invI = 1f / inertia;
        var normal = stepNormal;
        var f = stepForward - normal * Vector3.Dot(stepForward, normal);
        if (f.LengthSquared() < 1e-8f)
        {
            stepBody = null;
            SetHit(stepRay, stepLoad, 0f, 0f, stepForward, Vector3.Zero);
            return;
        }
        stepF = f = Vector3.Normalize(f);
        stepR = Vector3.Normalize(Vector3.Cross(normal, f));
        ContactVelocity(h, out float vx, out float vy);

        omega += DriveTorque() * h * invI;
        // Rolling resistance acts like a light brake, so a free wheel comes to rest.
        float brake = (MathF.Max(0f, BrakeTorque) + RollingResistance * stepLoad * radius) * h;
        float rollSpeed = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        slipX = (omega * radius - vx) / rollSpeed;
        slipY = vy / rollSpeed;
        float peak = PeakGrip(ActivePreset);
        // At low speed grip blends to the curve's peak: a parked or crawling truck holds instead of creeping.
        float blend = MathUtil.Clamp01(MathF.Sqrt(vx * vx + vy * vy) / StaticGripSpeed);
        float capX = MathUtil.Lerp(peak, MathF.Abs(Grip(ActivePreset, slipX)), blend) * stepLoad * h;
        capY = MathUtil.Lerp(peak, MathF.Abs(Grip(ActivePreset, slipY)), blend) * stepLoad * h;
        circle = peak * stepLoad * h;
        kx = InverseMass(body, stepGround, stepPoint, f);
        ky = InverseMass(body, stepGround, stepPoint, stepR);
        // The soil's own forces sit beside the tyre's curve: its resistance slows the travel over the ground
        // (never reversing it, so a truck standing in a rut does not creep), and a chain biting into it adds
        // to the drive, not the side grip.
        if (soilResistance > 0f && vx != 0f)
        {
            float stop = MathF.Abs(vx) / kx;
            Push(body, stepGround, f * (-MathF.Sign(vx) * MathF.Min(soilResistance * h, stop)), stepPoint);
        }
        if (soilShear > 0f)
        {
            capX += soilShear * h;
            circle += soilShear * h;
        }

        // A brake that can stop the wheel's spin this substep holds it still; then the tyre may take only what
        // the brake can hold against (|I·ω − Px·R| ≤ brake). Otherwise the brake slows the wheel and it rolls.
        stepLocked = brake >= MathF.Abs(omega) * inertia;
        if (stepLocked)
        {
            pxLow = MathF.Max(-capX, (inertia * omega - brake) / radius);
            pxHigh = MathF.Min(capX, (inertia * omega + brake) / radius);
            omega = 0f;
        }
        else
        {
            omega = Brake(omega, brake * invI);
            pxLow = -capX;
            pxHigh = capX;
        }
        px = py = 0f;
    }

    /// <summary>
    /// One round of grip for every wheel in turn, repeated a few times per substep, so the wheels share the work
    /// of holding the truck instead of the first one taking all it can and turning the body for the rest.
    /// </summary>
    internal void GripIterate(float h)
    {
        var body = stepBody;
        if (body == null) return;
        float invI = 1f / inertia;
        ShareSpin();
        ContactVelocity(h, out float vx, out float vy);

        float newY = Math.Clamp(py - vy / ky, -capY, capY);
        float dy = newY - py;
        py = newY;

        float newX = stepLocked
            ? Math.Clamp(px - vx / kx, pxLow, pxHigh)
            : Math.Clamp(px + (omega * radius - vx) / (kx + radius * radius * invI), pxLow, pxHigh);
        // The friction circle bounds the combined grip.
        float total = MathF.Sqrt(newX * newX + py * py);
        if (total > circle && total > 0f)
        {
            float s = circle / total;
            newX *= s;
            float scaledY = py * s;
            dy += scaledY - py;
            py = scaledY;
        }
        float dx = newX - px;
        px = newX;
        if (!stepLocked) omega -= dx * radius * invI;
        Push(body, stepGround, stepF * dx + stepR * dy, stepPoint);
    }

    /// <summary>A locked pair turns as one: both take the speed their shared angular momentum gives.</summary>
    void ShareSpin()
    {
        var mate = LockedTo;
        if (mate == null || stepLocked || !mate.IsActiveAndEnabled || mate.ParentBody != ParentBody) return;
        if (mate.stepBody != null && mate.stepLocked) return;
        float shared = (inertia * omega + mate.inertia * mate.omega) / (inertia + mate.inertia);
        omega = shared;
        mate.omega = shared;
    }

    /// <summary>After a failure in this substep: no contact, no spin, nothing more pushed until the next pass.</summary>
    internal void Abandon()
    {
        stepBody = null;
        omega = 0f;
        grounded = bottomed = false;
        hit = default;
    }

    bool failureReported;

    /// <summary>True the first time a failure of this wheel is reported, so a wheel broken for good says so once.</summary>
    internal bool ReportFailure()
    {
        if (failureReported) return false;
        failureReported = true;
        return true;
    }

    internal void GripFinish()
    {
        if (stepBody == null) return;
        stepBody = null;
        if (stepLocked) omega = 0f;
        SetHit(stepRay, stepLoad, slipX, slipY, stepF, stepR);
    }

    /// <summary>Contact velocity along and across the tyre once this substep's gravity is added.</summary>
    void ContactVelocity(float h, out float vx, out float vy)
    {
        var body = stepBody!;
        var v = RelativeVelocity(body, stepGround, stepPoint);
        if (body.J.AffectedByGravity) v += (Vector3)body.World.J.Gravity * h;
        vx = Vector3.Dot(v, stepF);
        vy = Vector3.Dot(v, stepR);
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
        // The wheel's own object marks the mount, so it cannot be the mesh that moves with the suspension.
        if (visual == null || rb == null || visual.IsDestroyed || visual == GameObject) return;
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
