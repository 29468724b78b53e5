/*
 * Ties a slider to a stored float by polling: start loads the key into the slider silently, then
 * each update compares the two and, when they differ, stores, applies and redraws the readout.
 */
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>A slider kept in a stored float: read when it starts, written (and applied) when it moves.</summary>
public sealed class SettingSlider : Component
{
    public Slider? slider;
    public FloatKey key;
    public Label? readout;
    public Func<float, string> format = v => ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    public Action? apply;
    string shown = "";

    protected override void OnStart()
    {
        if (slider == null) return;
        slider.SetWithoutNotify(key.Get());
        Show();
    }

    protected override void OnUpdate()
    {
        if (slider == null || slider.Value == key.Get()) return;
        // Stored before apply runs, so a callback that reads the key gets the new value.
        key.Set(slider.Value);
        apply?.Invoke();
        Show();
    }

    void Show()
    {
        if (readout == null || slider == null) return;
        var text = format(slider.Value);
        if (text != shown) readout.Text = shown = text;
    }
}
