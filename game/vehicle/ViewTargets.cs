using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.Vehicle;

namespace TruckGame.Vehicle;

/// <summary>Keeps the orbit view on the truck that is in the scene now.</summary>
public sealed class ViewTargets : Component
{
    public CameraRotate? orbit;
    Transform? anchor;

    protected override void OnLateUpdate()
    {
        // The showroom's driving scenes place their truck with their own loader.
        var car = LevelCarLoader.Instance?.ActiveCar ?? LandSpace_CarLoader.ACTIVE_CAR;
        if (car == null || car.IsDestroyed) return;
        if (orbit != null)
        {
            if (anchor == null || anchor.GameObject.IsDestroyed || anchor.Parent != car.Transform)
            {
                anchor = new GameObject("Orbit Anchor", car.Transform).Transform;
                anchor.LocalPosition = new Vector3(0, 1.5f, 0);
                orbit.targetObject = anchor;
            }
        }
    }
}
