using Platform;

namespace TruckGame.Vehicle;

/// <summary>The winch: knows the player's truck.</summary>
public sealed partial class winchSystem : Component
{
    public GameObject? currentCar;
}
