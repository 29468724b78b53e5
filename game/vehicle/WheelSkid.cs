using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// Beside a wheel: measures how much it slides sideways and spins against the ground, and above a threshold
/// lays a section of this wheel's streak in the scene's <see cref="Skidmarks"/>. A streak ends when the wheel
/// leaves the ground or stops skidding. Without a mark store (showrooms) the wheel leaves no marks.
/// </summary>
public sealed class WheelSkid : Component
{
    /// <summary>Skid amount (m/s of sliding plus weighted spin) that starts leaving a mark.</summary>
    public const float SKID_FX_SPEED = 0.5f;
    /// <summary>Skid amount of a fully dark mark.</summary>
    public const float MAX_SKID_INTENSITY = 20f;
    public const float WHEEL_SLIP_MULTIPLIER = 10f;
    /// <summary>From this forward speed (m/s) wheel spin no longer counts.</summary>
    const float SpinFadeSpeed = 10f;
    const float RpmToRadPerSecond = 2f * MathF.PI / 60f;

    public Rigidbody? rb;
    public Skidmarks? skidmarksController;
    public RaycastWheel? wheelCollider;
    WheelHit wheelHitInfo;
    int lastSkid = -1;
    float lastFixedUpdateTime;

    /// <summary>Slot of this wheel's last section, -1 when no streak is running.</summary>
    public int LastSkid => lastSkid;

    protected override void OnCreate()
    {
        FindStore();
        wheelCollider ??= GetComponent<RaycastWheel>();
        lastFixedUpdateTime = FrameTime;
    }

    protected override void OnStart()
    {
        // A truck built before the scene's store exists finds it now.
        if (skidmarksController == null) FindStore();
        rb ??= wheelCollider?.ParentBody ?? GetComponentInParent<Rigidbody>();
    }

    void FindStore() =>
        skidmarksController ??= GameObject.Find(Skidmarks.ObjectName)?.GetComponent<Skidmarks>();

    /// <summary>Time of the state the step leaves the body in.</summary>
    protected override void OnPhysicsStep() => lastFixedUpdateTime = Time.PhysicsTime + Time.FixedDeltaTime;

    /// <summary>
    /// The frame's time on the physics clock, which, unlike the frame clock, does not run ahead when a slow frame
    /// drops physics time.
    /// </summary>
    static float FrameTime => Time.PhysicsTime + Time.PhysicsAlpha * Time.FixedDeltaTime;

    // In the frame update, after physics, so that the store's late-update upload carries this frame's marks.
    protected override void OnUpdate()
    {
        var wheel = wheelCollider;
        if (wheel == null) return;
        // Queried even without a store: the query is also how the surface under the truck gets reported.
        bool grounded = wheel.GetGroundHit(out wheelHitInfo);
        if (skidmarksController == null) return;
        var velocity = rb?.Velocity ?? Vector3.Zero;
        float surfaceSpeed = wheel.Radius * wheel.Rpm * RpmToRadPerSecond;
        Skid(grounded, wheelHitInfo, velocity, Transform.Rotation, surfaceSpeed, FrameTime - lastFixedUpdateTime);
    }

    /// <summary>
    /// One frame of marking for a ground contact: the body's velocity read in the wheel's axes
    /// (<paramref name="wheelRotation"/>), the tyre surface speed, and the time since the contact was measured,
    /// by which the contact point is carried forward to the frame.
    /// </summary>
    public void Skid(bool grounded, in WheelHit hit, Vector3 bodyVelocity, Quaternion wheelRotation, float surfaceSpeed, float sinceStep)
    {
        var store = skidmarksController;
        if (!grounded || store == null) { lastSkid = -1; return; }
        var local = Vector3.Transform(bodyVelocity, Quaternion.Inverse(wheelRotation));
        float skid = SkidAmount(local.X, local.Z, surfaceSpeed);
        if (skid < SKID_FX_SPEED) { lastSkid = -1; return; }
        float opacity = Math.Clamp(skid / MAX_SKID_INTENSITY, 0f, 1f);
        var point = hit.Point + bodyVelocity * sinceStep;
        lastSkid = store.AddSkidMark(point, hit.Normal, opacity, lastSkid);
    }

    /// <summary>
    /// Sideways sliding speed plus wheel spin against the ground; spin weighs less as the truck speeds up and
    /// nothing from <see cref="SpinFadeSpeed"/> on.
    /// </summary>
    public static float SkidAmount(float sideSpeed, float forwardSpeed, float surfaceSpeed)
    {
        float side = MathF.Abs(sideSpeed);
        float spin = MathF.Max(0f, MathF.Abs(forwardSpeed - surfaceSpeed) * WHEEL_SLIP_MULTIPLIER * (SpinFadeSpeed - MathF.Abs(forwardSpeed)));
        return side + spin;
    }
}
