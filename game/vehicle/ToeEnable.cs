using Platform;

namespace TruckGame.Vehicle;

/// <summary>Towing: the tow button's flag.</summary>
public sealed partial class ToeEnable : Component
{
    public static bool myclicked;
}
