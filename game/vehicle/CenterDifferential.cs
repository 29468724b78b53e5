/*
 * Each frame, spans the gap from CENTER to DIFF by scaling SHAFT and turning this object.
 */
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>A drive shaft stretched between the gearbox and a differential.</summary>
public sealed class CenterDifferential : Component
{
    public Transform? CENTER, DIFF, SHAFT, ConnectPoint;

    protected override void OnUpdate()
    {
        if (CENTER == null || DIFF == null || SHAFT == null) return;
        if (ConnectPoint != null) Transform.Position = ConnectPoint.Position;
        float d = Vector3.Distance(CENTER.Position, DIFF.Position);
        // Only Z stretches: a gap of twice RestLength gives scale 2.
        SHAFT.LocalScale = new Vector3(1f, 1f, d / StretchMesh.RestLength);
        SHAFT.Position = CENTER.Position;
        // Aims from the position ConnectPoint gave above, so it follows that move.
        Transform.LookAt(DIFF.Position);
    }
}
