/*
 * Keeps a label on the next upgrade level of the current truck, reading the stored count each
 * frame but rewriting the text only when ShownNumber reports a change.
 */
using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

public sealed class upgradetext : Component
#pragma warning restore CS8981
{
    public const string MaxText = "Car Upgraded to  Max Level.  Car Upgraded";

    public Label? text;
    ShownNumber steps;

    /// <summary>
    /// No upgrades reads "Level 2"; from MaxUpgrades on it is MaxText.
    /// </summary>
    public static string TextFor(int upgrades) => upgrades > Manager_Main.MaxUpgrades - 1
        ? MaxText
        : "Upgrade your Car to  Level " + (upgrades + 2).ToString(CultureInfo.InvariantCulture) + ". Upgrade your Car";

    protected override void OnCreate() => text ??= GetComponent<Label>();

    protected override void OnUpdate()
    {
        int n = StatiticsScript.UpgradesOf(Keys.CurrentCarId.Get());
        if (steps.Changed(n) && text != null) text.Text = TextFor(n);
    }
}
