using System.Globalization;
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// The winch pulling the truck straight towards its anchor at <see cref="speed"/> until within
/// <see cref="StopDistance"/>. The truck is moved by the velocity the solver integrates, not by setting its
/// position: a teleport would push it into a slope or a bank and the solver would throw it out again.
/// Along the cable the body moves at the pull speed; across it the solver keeps what the ground and gravity
/// give, so the truck slides up a slope it meets instead of passing into it, and never rises faster than the
/// cable lifts it. When the pull ends the cable's speed is taken back, so the truck gains nothing from it and
/// settles onto its wheels.
/// </summary>
public sealed class MoveTowardsObject : Component
{
    public const float StopDistance = 3.2f;
    /// <summary>Spin left to the truck while hauled, per physics step: the cable holds it steady.</summary>
    const float SpinKept = 0.8f;

    /// <summary>
    /// A pull that brings the truck no closer than this over <see cref="StallSteps"/> physics steps ends: the
    /// truck is up against the anchor (a long truck's nose reaches it before its middle is within the stop
    /// distance) or against a bank, and hauling on would only grind it into what holds it.
    /// </summary>
    public const float StallProgress = 0.05f;
    public const int StallSteps = 30;

    public float speed = 1f;
    public Transform? target;
    Rigidbody? body;
    bool pulling;
    float bestDistance;
    int stalledSteps;

    protected override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        bestDistance = float.PositiveInfinity;
        stalledSteps = 0;
    }

    protected override void OnDisable()
    {
        if (pulling) Release();
    }

    protected override void OnPhysicsStep()
    {
        if (target == null) { Enabled = false; return; }
        var to = target.Position - Transform.Position;
        float distance = to.Length();
        if (distance < bestDistance - StallProgress) { bestDistance = distance; stalledSteps = 0; }
        else stalledSteps++;
        if (distance <= StopDistance || stalledSteps >= StallSteps)
        {
            Enabled = false;
            winchSystem.Find()?.pulldone();
            return;
        }
        var dir = to / distance;
        if (body == null || body.IsKinematic)
        {
            Transform.Position += dir * MathF.Min(speed * Time.FixedDeltaTime, distance - StopDistance);
            return;
        }
        pulling = true;
        body.Velocity = Haul(body.Velocity, dir, speed, distance - StopDistance, Time.FixedDeltaTime);
        body.AngularVelocity = Turn(body.AngularVelocity, Transform.Forward, dir);
    }

    /// <summary>
    /// The spin of a hauled truck: the cable on its front brings its nose round to the anchor at a steady
    /// rate, and any roll or pitch the ground gives dies down; the wheels' grip across a sideways haul would
    /// otherwise spin it like a top.
    /// </summary>
    public static Vector3 Turn(Vector3 angular, Vector3 forward, Vector3 dir)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(dir.X, dir.Z);
        float yawRate = 0f;
        if (f.LengthSquared() > 1e-6f && d.LengthSquared() > 1e-6f)
        {
            // Left-handed, y up: a positive turn about +Y takes +Z towards +X.
            float angle = MathF.Atan2(f.Y * d.X - f.X * d.Y, Vector2.Dot(f, d));
            yawRate = Math.Clamp(NoseGain * angle, -MaxTurnRate, MaxTurnRate);
        }
        return new Vector3(angular.X * SpinKept, yawRate, angular.Z * SpinKept);
    }

    const float NoseGain = 2.5f, MaxTurnRate = 1.2f;

    /// <summary>
    /// The velocity a hauled body is given: the pull speed along the cable (no more than reaches the stop this
    /// step), and of its own velocity across the cable only what does not lift it faster than the cable does.
    /// </summary>
    public static Vector3 Haul(Vector3 velocity, Vector3 dir, float speed, float left, float dt)
    {
        float along = MathF.Min(speed, left / dt);
        var across = velocity - Vector3.Dot(velocity, dir) * dir;
        var v = dir * along + across;
        float rise = dir.Y * along;
        if (v.Y > MathF.Max(rise, 0f)) v.Y = MathF.Max(rise, 0f);
        return v;
    }

    void Release()
    {
        pulling = false;
        if (body == null || body.IsKinematic) return;
        // The truck keeps its fall, not the cable's speed.
        var v = body.Velocity;
        body.Velocity = new Vector3(0f, MathF.Min(v.Y, 0f), 0f);
        body.AngularVelocity = Vector3.Zero;
    }
}
