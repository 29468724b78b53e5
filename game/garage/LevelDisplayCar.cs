/*
 * Reads the current truck's upgrade count each frame and rewrites the label when that number
 * changes.
 */
using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>The chosen truck's level, from 1 to 13.</summary>
public sealed class LevelDisplayCar : Component
{
    public Label? text;
    ShownNumber steps;

    /// <summary>
    /// Upgrades count from zero: 0 gives Level 1, 12 gives Level 13.
    /// </summary>
    public static string TextFor(int upgrades) => "Level " + (upgrades + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate() => text ??= GetComponent<Label>();

    protected override void OnUpdate()
    {
        int n = StatiticsScript.UpgradesOf(Keys.CurrentCarId.Get());
        if (steps.Changed(n) && text != null) text.Text = TextFor(n);
    }
}
