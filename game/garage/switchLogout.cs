using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>Writes the platform's name to the log when it starts.</summary>
public sealed class switchLogout : Component
{
    protected override void OnStart() => Log.Info("+++++++++++ " + Environment.OSVersion.Platform);
}
