using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The window of the level strip: level buttons fade out as they slide past its edges (the interface draws
/// without clipping), and number keys play the levels of the page in view.
/// </summary>
public sealed class LevelStrip : Component
{
    /// <summary>Buttons whose centre is this far from the window's middle are fully shown.</summary>
    public float InnerHalfWidth = 330f;
    /// <summary>Buttons whose centre is this far are hidden and cannot be pressed.</summary>
    public float OuterHalfWidth = 480f;

    public manager_Ui? ui;
    public Myval?[] levels = Array.Empty<Myval?>();
    /// <summary>Per level: the panel around its button, and the button's x along the strip.</summary>
    public Panel?[] holders = Array.Empty<Panel?>();
    public float[] positions = Array.Empty<float>();

    protected override void OnLateUpdate()
    {
        if (ui?.LevelMain_Scroller == null) return;
        float offset = ui.LevelMain_Scroller.Transform.LocalPosition.X;
        for (int n = 0; n < holders.Length && n < positions.Length; n++)
        {
            var h = holders[n];
            if (h == null) continue;
            float x = MathF.Abs(positions[n] + offset);
            h.Alpha = MathUtil.Clamp01((OuterHalfWidth - x) / (OuterHalfWidth - InnerHalfWidth));
        }
    }

    /// <summary>Plays the level in a slot (0 to 3) of the page in view.</summary>
    public void PlaySlot(int slot)
    {
        if (ui == null) return;
        int n = ui.Page * manager_Ui.LevelsPerPage + slot;
        if (n >= 0 && n < levels.Length) levels[n]?.Play_lev();
    }

    /// <summary>Plays the highest level reached.</summary>
    public void PlayLatest()
    {
        if (levels.Length == 0) return;
        int n = Math.Clamp(Keys.HighLev.Get(), 0, levels.Length - 1);
        levels[n]?.Play_lev();
    }
}
