using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>What a tuning change does to the wheels of a set.</summary>
internal static class WheelPush
{
    /// <summary>A new radius changes the wheel's inertia, so the wheel is reset and restarted as well.</summary>
    public static void Radius(List<RaycastWheel> wheels, float radius, float visualRadius)
    {
        foreach (var wc in wheels)
        {
            if (wc == null || wc.IsDestroyed) continue;
            wc.Radius = radius;
            wc.ResetWheel();
            wc.Restart();
            ScaleVisual(wc, radius, visualRadius);
        }
    }

    public static void SpringLength(List<RaycastWheel> wheels, float length)
    {
        foreach (var wc in wheels) if (wc != null) wc.SpringLength = length;
    }

    public static void SpringForce(List<RaycastWheel> wheels, float force)
    {
        foreach (var wc in wheels) if (wc != null) wc.SpringMaxForce = force;
    }

    public static void Offset(List<RaycastWheel> wheels, float offset)
    {
        foreach (var wc in wheels) if (wc != null) Offset(wc, offset);
    }

    /// <summary>
    /// The wheel's rim offset runs along its own right, the same way on both sides of the truck; a positive
    /// tuning offset should set every wheel out from the body, so the left wheels take it negated.
    /// </summary>
    public static void Offset(RaycastWheel wc, float offset) =>
        wc.RimOffset = wc.Transform.LocalPosition.X < 0f ? -offset : offset;

    public static void ScaleVisual(RaycastWheel wc, float radius, float visualRadius)
    {
        var visual = wc.Visual;
        if (visual == null || visual.IsDestroyed) return;
        float s = radius / (visualRadius > 0f ? visualRadius : 1f);
        visual.Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }
}
