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

    public int LevelBonus;

    public static void RaiseDamage(float damage) => OnDamage?.Invoke(damage);

    protected override void OnStart()
    {
        cardamageref = this;
        carDamage = 0f;
    }

    protected override void OnCollisionEnter(Collision collision) => CheckLanding(collision);

    // Every touch of the body logs its speed: the lines of the usual speeds are made once, not per touch.
    const int CachedSpeeds = 64;
    static readonly string?[] checkLines = new string?[2 * CachedSpeeds + 1];

    internal static string CheckLine(int vertical) =>
        Math.Abs(vertical) <= CachedSpeeds
            ? checkLines[vertical + CachedSpeeds] ??= vertical + "numcheck"
            : vertical + "numcheck";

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
