using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>A mission's number and bonus, on its trailer, on each cargo item and on its end point.</summary>
public sealed class MissionKit : Component
{
    public int successCoin;
    public int missionID;
}
