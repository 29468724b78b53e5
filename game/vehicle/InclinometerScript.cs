/*
 * Finds the current vehicle through the tagged GroundChange object and copies two of its Euler
 * angles to HUD images each frame. The images hold still until checkgame runs, one second after
 * creation, though OnUpdate may find the vehicle sooner.
 */
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>The roll and pitch gauge of the HUD: turns two pictures with the truck's attitude.</summary>
public sealed class InclinometerScript : Component
{
    public Transform? player;
    public Platform.UI.Image? siderectTransform;
    public Platform.UI.Image? frontrecttransform;
    public bool incline;

    protected override void OnCreate()
    {
        incline = false;
        Invoke(checkgame, 1f);
    }

    void checkgame()
    {
        player = CurrentVehicle();
        incline = true;
    }

    static Transform? CurrentVehicle() =>
        GameObject.FindWithTag(Tags.GroundChange)?.GetComponent<GroundChange>()?.currentVehicle?.Transform;

    protected override void OnUpdate()
    {
        // A new vehicle is looked up here only when the held one is null or destroyed, and that
        // frame leaves the images unturned.
        if (player == null || player.GameObject.IsDestroyed)
        {
            player = CurrentVehicle();
            return;
        }
        if (!incline) return;
        var e = player.EulerAngles;
        if (siderectTransform != null) siderectTransform.Rotation = e.Z;
        if (frontrecttransform != null) frontrecttransform.Rotation = e.X;
    }
}
