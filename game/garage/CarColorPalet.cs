using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// A truck's paint: the palette index saved under the truck's name + "_Color", applied to the body whenever the
/// truck is shown (showroom, garage, levels) and changed by the showroom's colour buttons.
/// </summary>
public sealed class CarColorPalet : Component
{
    public Material? carBody;
    public List<Color> ColorPalet = new();
    public int defaultColorIndex;
    int saveindex = -1;

    public int AppliedIndex => saveindex;

    protected override void OnEnable()
    {
        GUICarColorButton.ChangeCarColor += ChangeColor;
        ApplySaved();
    }

    protected override void OnDisable() => GUICarColorButton.ChangeCarColor -= ChangeColor;

    public void ExternalRefreshColor()
    {
        ApplySaved();
        Log.Info($"Paint: {Name} in colour {saveindex}");
    }

    public void ApplySaved()
    {
        int index = Preferences.GetInt(Keys.PaletteColor(Name), defaultColorIndex);
        saveindex = index;
        Paint(index);
    }

    /// <summary>A colour button: only the truck on show listens, so the key written is the shown truck's.</summary>
    public void ChangeColor(int index)
    {
        if (index < 0 || index >= ColorPalet.Count) return;
        Preferences.SetInt(Keys.PaletteColor(Name), index);
        saveindex = index;
        Paint(index);
    }

    void Paint(int index)
    {
        // A saved index from a longer palette keeps the truck's own colour rather than failing.
        if (carBody == null || index < 0 || index >= ColorPalet.Count) return;
        carBody.Color = ColorPalet[index];
    }
}
