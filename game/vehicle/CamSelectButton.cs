using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>The HUD's camera button: raises <see cref="ChangeCam"/> when clicked.</summary>
public sealed class CamSelectButton : Component
{
    public static event Action? ChangeCam;
    public void OnClick() => ChangeCam?.Invoke();
}
