using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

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
