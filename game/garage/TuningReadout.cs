/*
 * Polls the tuning screen's current tuning each frame and turns it into a truck name and four
 * figures. With no tuning, or a destroyed one, the last texts stay.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Trucks;

namespace TruckGame.Garage;

/// <summary>Shows what the sliders mean: the truck on show and its wheel size, spring length and force, and offset.</summary>
public sealed class TuningReadout : Component
{
    public Label? truckName;
    public Label?[] values = new Label?[4];
    /// <summary>
    /// The starting value makes the first figure differ, so even 0 gets written.
    /// </summary>
    readonly int[] shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    MechanicTuning? shownTruck;

    protected override void OnUpdate()
    {
        var t = GUITuning.instance?.MTuning;
        if (t == null || t.IsDestroyed) return;
        if (t != shownTruck)
        {
            shownTruck = t;
            var car = t.GetComponentInParent<Rigidbody>()?.GameObject.Name ?? "";
            if (truckName != null) truckName.Text = (TruckCatalog.Find(car)?.DisplayName ?? car).ToUpperInvariant();
        }
        Show(0, t.CurrentRadius * 2f, "0.00", " m");
        Show(1, t.CurrentSpringLength, "0.00", " m");
        Show(2, t.CurrentSpringForce / 1000f, "0.0", " kN");
        Show(3, t.CurrentRimOffset, "+0.00;-0.00;0.00", " m");
    }

    void Show(int i, float value, string format, string unit)
    {
        var label = values[i];
        // Returns before recording the figure, so a label assigned later is still filled.
        if (label == null) return;
        // Compares in thousandths: 0.4567 becomes 457, and a change that rounds to the same key
        // leaves the label alone.
        int key = (int)MathF.Round(value * 1000f);
        if (key == shown[i]) return;
        shown[i] = key;
        label.Text = value.ToString(format, CultureInfo.InvariantCulture) + unit;
    }
}
