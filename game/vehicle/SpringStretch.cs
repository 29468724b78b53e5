/*
 * Scales each spring's local Y to the height between it and its hub, measured in this object's
 * frame, so the springs need to be its direct children.
 */
using System.Numerics;
using Platform;
using TruckGame.Trucks;
using TruckGame.Vehicle;

namespace TruckGame.Vehicle;

/// <summary>Stretches each visible coil-over from its chassis mount down to its wheel's hub.</summary>
public sealed class SpringStretch : Component
{
    public Transform[] springs = Array.Empty<Transform>();
    public GameObject[] hubs = Array.Empty<GameObject>();

    protected override void OnLateUpdate()
    {
        int n = Math.Min(springs.Length, hubs.Length);
        for (int i = 0; i < n; i++)
        {
            var hub = Transform.InverseTransformPoint(hubs[i].Transform.Position);
            float d = springs[i].LocalPosition.Y - hub.Y;
            // The clamp keeps a hub level with or above its mount at 0.25 instead of a zero or
            // negative scale.
            springs[i].LocalScale = new Vector3(1f, Math.Clamp(d / TruckLook.SpringRestLength, 0.25f, 3f), 1f);
        }
    }
}
