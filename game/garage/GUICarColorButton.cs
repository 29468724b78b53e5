using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>A swatch of the showroom: tells the truck on show to take palette entry <see cref="colorIndex"/>.</summary>
public sealed class GUICarColorButton : Component
{
    public static event Action<int>? ChangeCarColor;
    public int colorIndex;

    public void OnClick() => ChangeCarColor?.Invoke(colorIndex);
}
