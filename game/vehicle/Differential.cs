/*
 * Each frame moves this object to the left hub, turns it towards the right one and scales SPRING
 * to the distance between them.
 */
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>An axle stretched between the two hubs, with the housing in its middle.</summary>
public sealed class Differential : Component
{
    public Transform? LEFT, RIGHT, SPRING, CENTER;

    protected override void OnUpdate()
    {
        if (LEFT == null || RIGHT == null || SPRING == null) return;
        Transform.Position = LEFT.Position;
        float d = Vector3.Distance(LEFT.Position, RIGHT.Position);
        // Only X is stretched, so the thickness stays: hubs 1.988 apart give 1.988 / 0.497 = 4.
        SPRING.LocalScale = new Vector3(d / StretchMesh.RestLength, 1f, 1f);
        if (CENTER != null) CENTER.LocalPosition = new Vector3(0, 0, d * 0.5f);
        SPRING.Position = LEFT.Position;
        Transform.LookAt(RIGHT.Position);
    }
}
