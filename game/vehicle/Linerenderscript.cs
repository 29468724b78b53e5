/*
 * Starting a pull makes this anchor the winch's logobject and the target of a MoveTowardsObject on
 * the current truck, which does the hauling in its own physics steps. It also sets the cable's far
 * end, which OnUpdate hands to CableLine every frame.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>On a winch anchor: draws the cable to the truck's winch point and starts a pull towards itself.</summary>
public sealed class Linerenderscript : Component
{
    public const float CableWidth = 0.1f;
    public const float PullSpeed = 10f;

    public LineRenderer? linerenderer;
    public Transform? destination;
    public float dist;
    public Vector3 PointAlongline;

    public void resettarget()
    {
        var winch = winchSystem.Find();
        var truck = winch?.currentCar;
        if (winch == null || truck == null) return;
        destination = truck.GetComponent<ChainedTyreGameplay>()?.winchtarget ?? truck.Transform;
        var pull = truck.GetComponent<MoveTowardsObject>();
        winch.logobject = GameObject;
        // The component is reused between pulls, so PullSpeed is set only when it is first added.
        if (pull == null)
        {
            pull = truck.AddComponent<MoveTowardsObject>();
            pull.speed = PullSpeed;
        }
        pull.target = Transform;
        // Enabled after the target is set, because MoveTowardsObject turns itself off on a step
        // without one; it also does so when a pull ends.
        pull.Enabled = true;
        var at = truck.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Winch: pulling from ({at.X:0.0}, {at.Z:0.0}) to {Name}"));
    }

    protected override void OnUpdate()
    {
        linerenderer ??= GetComponent<LineRenderer>();
        if (linerenderer != null) CableLine.Draw(linerenderer, Transform, PointAlongline, destination, CableWidth, ref dist);
    }
}
