/*
 * Each frame scales SPRING by the gap between UP and DOWN, places it at DOWN and turns this object
 * towards UP.
 */
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>A visible spring stretched between its two ends.</summary>
public sealed class SuspensionSystem : Component
{
    public Transform? UP, DOWN, SPRING, ConnectPoint;

    protected override void OnUpdate()
    {
        if (UP == null || DOWN == null || SPRING == null) return;
        // Moves before LookAt below, which aims from this position.
        if (ConnectPoint != null) Transform.Position = ConnectPoint.Position;
        float d = Vector3.Distance(UP.Position, DOWN.Position);
        // Ends twice RestLength apart give a Y scale of 2.
        SPRING.LocalScale = new Vector3(1f, d / StretchMesh.RestLength, 1f);
        SPRING.Position = DOWN.Position;
        Transform.LookAt(UP.Position);
    }
}
