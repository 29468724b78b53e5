using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>A button with a list of callbacks run in order.</summary>
public sealed class GUIButton : Component
{
    public List<Action> onClick = new();

    public void OnClick()
    {
        foreach (var a in onClick.ToArray()) a();
    }
}
