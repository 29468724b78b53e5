using Platform;

namespace TruckGame.Vehicle;

/// <summary>The surface system: told the tag under the player's wheels.</summary>
public sealed partial class GroundChange : Component
{
    public GameObject? currentVehicle;
    public string CurrentTag { get; private set; } = "";

    /// <summary>Called by every wheel's ground query with the tag of the collider under it.</summary>
    public void checknow(string tag)
    {
        if (tag == CurrentTag) return;
        CurrentTag = tag;
    }
}

/// <summary>The winch: knows the player's truck.</summary>
public sealed partial class winchSystem : Component
{
    public GameObject? currentCar;
}

/// <summary>Mud on the truck's materials.</summary>
public sealed partial class mudtextureScript : Component
{
    public void ResetMudvalue() { }
}

/// <summary>Chained tyres, winch and tow points of a truck.</summary>
public sealed partial class ChainedTyreGameplay : Component
{
    public Transform? winchPoint;
    public Transform? towPoint;

    /// <summary>A hard landing broke a wheel.</summary>
    public void Tyre_breaking() => Log.Info("Tyre breaking");
}
