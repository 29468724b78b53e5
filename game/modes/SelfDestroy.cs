using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>Clears its image to transparent when shown, and hides its object on request.</summary>
public sealed class SelfDestroy : Component
{
    protected override void OnEnable()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = new Color(0, 0, 0, 0);
    }

    public void deactivate() => GameObject.SetActive(false);
}
