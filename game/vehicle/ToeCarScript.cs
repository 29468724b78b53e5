using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>On a towed car: draws the rope from the car to the truck's tow point.</summary>
public sealed class ToeCarScript : Component
{
    public const float RopeWidth = 0.1f;

    public LineRenderer? linerenderer;
    public Transform? destination;
    public float dist;
    public Vector3 PointAlongline;

    protected override void OnStart()
    {
        var truck = winchSystem.Find()?.currentCar;
        destination = truck?.GetComponent<ChainedTyreGameplay>()?.toetarget;
    }

    protected override void OnUpdate()
    {
        linerenderer ??= GetComponent<LineRenderer>();
        if (linerenderer == null) return;
        // The truck may have been swapped since the rope was first shown.
        if (destination == null || !destination.GameObject.ActiveInHierarchy) OnStart();
        CableLine.Draw(linerenderer, Transform, PointAlongline, destination, RopeWidth, ref dist);
    }
}
