/*
 * Polls the stored coin total every frame and rewrites the label only when the total has changed,
 * so spending elsewhere shows up without an event.
 */
using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>The player's coins on a label.</summary>
public sealed class TotalCoinScript : Component
{
    public Label? text;
    ShownNumber coins;

    protected override void OnCreate() => text ??= GetComponent<Label>();

    protected override void OnUpdate()
    {
        int now = Keys.TotalCoinsGame.Get();
        if (coins.Changed(now) && text != null) text.Text = now.ToString(CultureInfo.InvariantCulture);
    }
}
