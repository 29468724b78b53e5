/*
 * Paints the swatch buttons from the shown truck's palette and frames the chosen one. While
 * enabled it follows two static events: a truck change recolours the swatches and re-reads the
 * saved index, while a swatch click only moves the marker.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;
using TruckGame.Trucks;

namespace TruckGame.Garage;

/// <summary>The paint swatches take the colours of the palette of the truck on show.</summary>
public sealed class PaletteSwatches : Component
{
    public Button[] faces = Array.Empty<Button>();
    public Garage? garage;
    /// <summary>A ring around the swatch the truck wears.</summary>
    public Image? marker;
    string truck = "";

    protected override void OnEnable()
    {
        Garage.OnChangeCurrentCar += Recolour;
        GUICarColorButton.ChangeCarColor += Mark;
        // Truck changes raised while this was disabled were not heard, so the current truck is
        // drawn at once.
        Recolour(SceneLoader.active_car);
    }

    protected override void OnDisable()
    {
        Garage.OnChangeCurrentCar -= Recolour;
        GUICarColorButton.ChangeCarColor -= Mark;
    }

    void Mark(int index)
    {
        if (marker == null || index < 0 || index >= faces.Length) return;
        marker.AnchorMin = faces[index].AnchorMin;
        marker.AnchorMax = faces[index].AnchorMax;
        marker.OffsetMin = faces[index].OffsetMin - new Vector2(4, 4);
        marker.OffsetMax = faces[index].OffsetMax + new Vector2(4, 4);
    }

    void Recolour(string truck)
    {
        this.truck = truck;
        var design = TruckCatalog.Find(truck);
        // An unknown truck name leaves the previous colours and marker in place.
        if (design == null) return;
        var palette = TruckPalettes.For(design);
        for (int i = 0; i < faces.Length; i++)
        {
            // With 8 buttons and 5 colours, buttons 5 to 7 are hidden; colours beyond the last
            // button get no swatch.
            bool has = i < palette.Count;
            faces[i].GameObject.SetActive(has);
            if (!has) continue;
            faces[i].Normal = palette[i];
            faces[i].Pressed = palette[i].Scale(1.3f);
        }
        Mark(Preferences.GetInt(Keys.PaletteColor(truck), 0));
    }
}
