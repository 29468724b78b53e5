using System.Numerics;
using Platform;
using TruckGame.Garage;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>
/// A showroom scene's simple loader: a truck by name at its spawn point, in its saved paint. On a driving ground it
/// also hands the truck to the surface system and the winch, as the level loader does, so mud and water act on it.
/// </summary>
public sealed class LandSpace_CarLoader : Component
{
    public static GameObject? ACTIVE_CAR;
    public GameObject? CreatePoint;
    public FollowRig? camkit;
    /// <summary>Loaded when the scene starts, when set; a name with no truck falls back to the chosen or first truck.</summary>
    public string? loadOnStart;

    protected override void OnStart()
    {
        if (loadOnStart == null) return;
        CreatePoint ??= GameObject.Find(ObjectNames.SpawnPoint);
        LoadAscCar(Resolve(loadOnStart));
    }

    public static string Resolve(string name)
    {
        if (Resources.Exists(LevelCarLoader.ResourcePrefix + name)) return name;
        string chosen = Keys.CarName.Get();
        string fallback = chosen.Length > 0 && Resources.Exists(LevelCarLoader.ResourcePrefix + chosen) ? chosen : LevelCarLoader.DefaultTruck ?? name;
        Log.Warn($"Truck \"{name}\" does not exist; driving {fallback}");
        return fallback;
    }

    public void LoadAscCar(string name)
    {
        var path = LevelCarLoader.ResourcePrefix + name;
        var at = CreatePoint?.Transform;
        var car = Resources.Instantiate(path, at?.Position ?? Vector3.Zero, at?.Rotation ?? Quaternion.Identity);
        if (car == null)
        {
            Log.Error($"Truck \"{name}\" does not exist (resource {path}); no truck was placed");
            return;
        }
        car.Name = name;
        car.GetComponent<CarColorPalet>()?.ExternalRefreshColor();
        var ground = GameObject.FindWithTag(Tags.GroundChange)?.GetComponent<GroundChange>();
        if (ground != null) ground.currentVehicle = car;
        var winch = winchSystem.Find();
        if (winch != null) winch.currentCar = car;
        camkit?.SetTarget(car.Transform);
        ACTIVE_CAR = car;
    }
}
