/*
 * Routes one shared pair of − and + buttons to the focused slider row, whose stepper reads the
 * direction from keyDirection, while Up and Down move the focus and its frame.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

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
        // Rows lie 92 apart: index 2 puts the frame at 148 + 2 × 92 = 332.
        if (frame != null) frame.Place(TopCentre, new Vector2(0, 148f + index * 92f), new Vector2(388, 88));
    }

    protected override void OnUpdate()
    {
        int dir = (more != null && more.IsPressed ? 1 : 0) - (less != null && less.IsPressed ? 1 : 0);
        // The other rows get 0, so a row that loses focus mid-press stops moving.
        for (int i = 0; i < rows.Length; i++) rows[i].keyDirection = i == index ? dir : 0;
    }
}
