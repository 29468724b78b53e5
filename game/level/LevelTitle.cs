/*
 * Polls the level HUD each frame until it reports a shown level, then writes the title once and
 * stays idle.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.Level;

/// <summary>Puts the shown level's name in the HUD title once the level is known.</summary>
public sealed class LevelTitle : Component
{
    public Label? label;
    bool done;

    protected override void OnUpdate()
    {
        if (done || label == null || InputManager_.im == null) return;
        int shown = InputManager_.im.ShownLevel;
        // ShownLevel stays -1 when no level could be shown, so the label keeps its text.
        if (shown < 0) return;
        var slot = InputManager_.im.All_Levels[shown]?.GetComponent<LevelSlot>();
        // Index 2 named "Ford" gives "LEVEL 3  ·  FORD"; without slot data, just "LEVEL 3".
        label.Text = "LEVEL " + (shown + 1).ToString(CultureInfo.InvariantCulture) + (slot?.Data != null ? "  ·  " + slot.Data.Name.ToUpperInvariant() : "");
        done = true;
    }
}
