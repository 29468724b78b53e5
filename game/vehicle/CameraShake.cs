/*
 * Damage events set a countdown, and while it runs each update puts the camera at a random offset
 * from the rest position captured on enabling. When it ends, updates keep restoring that position.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.Vehicle;

/// <summary>Shakes its camera for as many seconds as damage points were reported.</summary>
public sealed class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;
    readonly Random random = new();

    protected override void OnCreate() => camTransform ??= Transform;

    protected override void OnEnable()
    {
        shakeDuration = 0f;
        CarDamage.OnDamage += Shake;
        // Offsets start from this saved value, so they don't accumulate; other changes to the
        // local position are overwritten each update.
        originalPos = camTransform!.LocalPosition;
    }

    protected override void OnDisable() => CarDamage.OnDamage -= Shake;

    /// <summary>
    /// Replaces the time left: a hit of 2 with 5 remaining shortens the shake to 2.
    /// </summary>
    void Shake(float points) => shakeDuration = points;

    protected override void OnUpdate()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.LocalPosition = originalPos + InsideUnitSphere() * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.LocalPosition = originalPos;
        }
    }

    Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            // Rejects cube corners such as (1, 1, 1), keeping directions even.
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
