using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Trucks;

namespace TruckGame.Garage;

/// <summary>Moves one slider by steps while its − or + button, or a key on the focused row, is held.</summary>
public sealed class SliderStepper : Component
{
    /// <summary>One step, as a share of the slider's range.</summary>
    public const float Step = 0.02f;
    public const float RepeatDelay = 0.35f, RepeatRate = 0.6f;
    public Slider? slider;
    public Button? less, more;
    /// <summary>−1, 0 or +1 from the keys, while this row has the focus.</summary>
    public int keyDirection;
    /// <summary>
    /// Seconds held since the first step; −1 means nothing is held, so the next press steps at
    /// once.
    /// </summary>
    float held = -1f;

    protected override void OnUpdate()
    {
        if (slider == null) return;
        int dir = keyDirection + (more != null && more.IsPressed ? 1 : 0) - (less != null && less.IsPressed ? 1 : 0);
        if (dir == 0) { held = -1f; return; }
        if (held < 0f)
        {
            held = 0f;
            slider.Value += Math.Sign(dir) * Step * (slider.Max - slider.Min);
            return;
        }
        held += Time.UnscaledDeltaTime;
        if (held > RepeatDelay) slider.Value += Math.Sign(dir) * RepeatRate * (slider.Max - slider.Min) * Time.UnscaledDeltaTime;
    }
}

/// <summary>Which slider row the keys act on, with a frame around it.</summary>
public sealed class TuningFocus : Component
{
    static readonly Vector2 TopCentre = new(0.5f, 0f);
    public SliderStepper[] rows = Array.Empty<SliderStepper>();
    public Button? less, more;
    public Image? frame;
    public int index;

    public void Up() => Move(-1);
    public void Down() => Move(1);

    void Move(int by)
    {
        if (rows.Length == 0) return;
        index = Math.Clamp(index + by, 0, rows.Length - 1);
        if (frame != null) frame.Place(TopCentre, new Vector2(0, 148f + index * 92f), new Vector2(388, 88));
    }

    protected override void OnUpdate()
    {
        int dir = (more != null && more.IsPressed ? 1 : 0) - (less != null && less.IsPressed ? 1 : 0);
        // Rows out of focus are set to 0, or one left mid-press would keep moving.
        for (int i = 0; i < rows.Length; i++) rows[i].keyDirection = i == index ? dir : 0;
    }
}

/// <summary>Shows what the sliders mean: the truck on show and its wheel size, spring length and force, and offset.</summary>
public sealed class TuningReadout : Component
{
    public Label? truckName;
    public Label?[] values = new Label?[4];
    /// <summary>
    /// Last figure written per label, in thousandths; int.MinValue lets the first one through.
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
        if (label == null) return;
        // 0.4561 and 0.4562 both give 456, so such jitter builds no new string.
        int key = (int)MathF.Round(value * 1000f);
        if (key == shown[i]) return;
        shown[i] = key;
        label.Text = value.ToString(format, CultureInfo.InvariantCulture) + unit;
    }
}
