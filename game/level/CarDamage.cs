using System.Numerics;
using Platform;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>
/// On every truck: its level bonus, the game-wide damage event, and the watch for hard landings on the
/// body collider "COLL" that cost a wheel.
/// </summary>
public sealed class CarDamage : Component
{
    public const string BodyColliderName = "COLL";
    /// <summary>A landing this fast (m/s, vertical, rounded) breaks a wheel.</summary>
    public const int WheelBreakingSpeed = 10;

    public static CarDamage? cardamageref;
    public static float carDamage;
    public static event Action<float>? OnDamage;
    /// <summary>Every hit the body takes, damage or a mere knock, with its impulse: what the thump is made from.</summary>
    public static event Action<BodyHit>? OnHit;

    public int LevelBonus;

    public static void RaiseDamage(float damage) => RaiseDamage(damage, 0f, Vector3.Zero);

    /// <summary>A damage report and the hit it came from.</summary>
    public static void RaiseDamage(float damage, float impulse, Vector3 point)
    {
        OnDamage?.Invoke(damage);
        OnHit?.Invoke(new BodyHit(damage, impulse, point));
    }

    /// <summary>A hit too soft to cost anything, heard all the same.</summary>
    public static void RaiseKnock(float impulse, Vector3 point) => OnHit?.Invoke(new BodyHit(0f, impulse, point));

    protected override void OnStart()
    {
        // The landing lines are made now, not at the first crash of a drive.
        _ = CheckLine(0);
        cardamageref = this;
        carDamage = 0f;
    }

    protected override void OnCollisionEnter(Collision collision) => CheckLanding(collision);

    // Every touch of the body logs its speed: the lines of the usual speeds are all made with the first truck,
    // so neither a touch nor the first touch at a new speed builds one.
    const int CachedSpeeds = 64;
    static readonly string[] checkLines = MakeCheckLines();

    static string[] MakeCheckLines()
    {
        var lines = new string[2 * CachedSpeeds + 1];
        for (int i = 0; i < lines.Length; i++) lines[i] = (i - CachedSpeeds) + "numcheck";
        return lines;
    }

    internal static string CheckLine(int vertical) =>
        Math.Abs(vertical) <= CachedSpeeds ? checkLines[vertical + CachedSpeeds] : vertical + "numcheck";

    /// <summary>Rounds a speed as the damage rules do: to the nearest integer, halves to the even neighbour.</summary>
    public static int RoundPoints(float value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public void CheckLanding(Collision collision)
    {
        if (collision.Contacts.Length == 0) return;
        if (collision.ThisCollider.Name != BodyColliderName) return;
        int vertical = RoundPoints(collision.RelativeVelocity.Y);
        Log.Info(CheckLine(vertical));
        if (vertical < WheelBreakingSpeed) return;
        var car = winchSystem.Find()?.currentCar;
        car?.GetComponent<ChainedTyreGameplay>()?.Tyre_breaking();
    }
}

/// <summary>A hit of a truck's body: damage points (0 for a knock), the impulse of the hit (N·s) and where it was.</summary>
public readonly record struct BodyHit(float Points, float Impulse, Vector3 Point);
