using System.Numerics;
using Platform;

namespace TruckGame.Level;

/// <summary>
/// Turns hard hits of the truck's body collider "COLL" into damage reports (<see cref="CarDamage.OnDamage"/>):
/// one report per hit, worth more the faster the body closed on what it hit. Ordinary driving costs nothing:
/// the underside meeting the ground or a ramp is the suspension bottoming out, not a crash.
/// </summary>
public sealed class ImpactDamage : Component
{
    /// <summary>Closing speed (m/s, along the contact normal) below which a touch is no hit at all.</summary>
    public const float ThresholdSpeed = 4f;
    public const float PointsAtThreshold = 1f;
    /// <summary>Points added per m/s above the threshold.</summary>
    public const float PointsPerSpeed = 0.5f;
    /// <summary>The camera shakes for as many seconds as a report has points, so one crash stays short of a long shake.</summary>
    public const float MaxPoints = 10f;
    /// <summary>Seconds after a report in which further contacts belong to the same hit (bounces, the other corner).</summary>
    public const float Cooldown = 1f;
    /// <summary>Cosine of the largest angle between the contact normal and the truck's up for an underside contact (about 45°).</summary>
    public const float UndersideCosine = 0.7f;

    /// <summary>Static level objects that are driven over like the ground; the terrain itself is a mesh collider.</summary>
    static readonly string[] DrivingSurfaceNames = { "Ramp", "Bridge Deck", "Bridge Ramp" };

    /// <summary>Closing speed (m/s) of the softest knock that is heard, and the quiet after one.</summary>
    public const float KnockSpeed = 1.5f;
    public const float KnockCooldown = 0.25f;
    /// <summary>Mass assumed for a body without a rigid body of its own (kg).</summary>
    const float DefaultMass = 2000f;

    float quietUntil = float.NegativeInfinity, knockQuietUntil = float.NegativeInfinity;
    bool finished;

    protected override void OnEnable() => FinishDedect.OnFinishLine += Finished;
    protected override void OnDisable() => FinishDedect.OnFinishLine -= Finished;

    void Finished() => finished = true;

    /// <summary>Damage points of a hit at this closing speed: none below the threshold, then growing linearly to the cap.</summary>
    public static float PointsFor(float closingSpeed) =>
        closingSpeed < ThresholdSpeed ? 0f : MathF.Min(MaxPoints, PointsAtThreshold + (closingSpeed - ThresholdSpeed) * PointsPerSpeed);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (finished) return;
        float closing = ClosingSpeedOf(collision, Transform.Up);
        if (closing <= 0f) return;
        float points = PointsFor(closing);
        // An inelastic hit on something that does not give: the body's momentum along the normal.
        float impulse = closing * (collision.ThisCollider.AttachedRigidbody?.Mass ?? DefaultMass);
        var at = collision.Contacts[0].Point;
        if (points > 0f && Time.PhysicsTime >= quietUntil)
        {
            quietUntil = knockQuietUntil = Time.PhysicsTime + Cooldown;
            LogDamageLine(points, collision.Collider.Name);
            CarDamage.RaiseDamage(points, impulse, at);
        }
        else if (closing >= KnockSpeed && Time.PhysicsTime >= knockQuietUntil)
        {
            knockQuietUntil = Time.PhysicsTime + KnockCooldown;
            CarDamage.RaiseKnock(impulse, at);
        }
    }

    /// <summary>The log line of a damage report: "Damage 7.7 points: hit NAME".</summary>
    internal static string DamageLine(float points, string hit)
    {
        Span<char> buffer = stackalloc char[256];
        return TryWriteDamageLine(buffer, points, hit, out int length) ? buffer[..length].ToString() : $"Damage {points:0.0} points: hit {hit}";
    }

    /// <summary>The damage line logged from a stack buffer: a crash bumps along many objects, and none of it needs a string.</summary>
    static void LogDamageLine(float points, string hit)
    {
        Span<char> buffer = stackalloc char[256];
        if (TryWriteDamageLine(buffer, points, hit, out int length)) Log.Info(buffer[..length]);
        else Log.Info(DamageLine(points, hit));
    }

    /// <summary>
    /// The line written piece by piece: the interpolated form of the same text boxes the number on its way into
    /// a span, which would cost every report an allocation.
    /// </summary>
    static bool TryWriteDamageLine(Span<char> into, float points, string hit, out int length)
    {
        length = 0;
        const string Head = "Damage ", Middle = " points: hit ";
        if (!Head.TryCopyTo(into)) return false;
        length = Head.Length;
        if (!points.TryFormat(into[length..], out int written, "0.0")) return false;
        length += written;
        if (!Middle.TryCopyTo(into[length..])) return false;
        length += Middle.Length;
        if (!hit.TryCopyTo(into[length..])) return false;
        length += hit.Length;
        return true;
    }

    /// <summary>What a collision of a truck whose up axis is <paramref name="up"/> is worth; 0 when it is no damage.</summary>
    public static float PointsOf(Collision collision, Vector3 up) => PointsFor(ClosingSpeedOf(collision, up));

    /// <summary>How fast the body closed on what it hit (m/s); 0 when the contact is no hit at all.</summary>
    public static float ClosingSpeedOf(Collision collision, Vector3 up)
    {
        if (collision.ThisCollider.Name != CarDamage.BodyColliderName || collision.Contacts.Length == 0) return 0f;
        // The normal points from what was hit towards the truck, so a closing body has a positive dot.
        // The world's edge stops the truck as a fence would; it is no crash.
        if (collision.Collider.Name == World.LevelBuilder.EdgeName) return 0f;
        var normal = collision.Contacts[0].Normal;
        if (Vector3.Dot(normal, up) >= UndersideCosine && IsDrivingSurface(collision.Collider)) return 0f;
        return MathF.Max(0f, Vector3.Dot(collision.RelativeVelocity, normal));
    }

    static bool IsDrivingSurface(Collider other) =>
        (other is MeshCollider && other.AttachedRigidbody == null) || Array.IndexOf(DrivingSurfaceNames, other.Name) >= 0;
}
