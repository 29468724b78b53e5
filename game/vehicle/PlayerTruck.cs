using Platform;
using TruckGame.Level;

namespace TruckGame.Vehicle;

/// <summary>
/// Finds the player's truck of the scene: the winch system's current car, which every spawner sets, else the
/// level loader's truck, else the one the showroom's driving scenes placed with their own loader. Keeps the winch system it found, so asking each frame costs no search.
/// </summary>
public sealed class PlayerTruck
{
    winchSystem? winch;

    public GameObject? Get()
    {
        if (winch == null || winch.IsDestroyed) winch = winchSystem.Find();
        var car = winch?.currentCar;
        if (car == null || car.IsDestroyed || !car.ActiveInHierarchy) car = LevelCarLoader.Instance?.ActiveCar ?? LandSpace_CarLoader.ACTIVE_CAR;
        return car != null && !car.IsDestroyed ? car : null;
    }
}
