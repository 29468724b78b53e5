using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.Modes;

/// <summary>On a text: the live truck's level bonus, each time the text is shown.</summary>
public sealed class getLevBon : Component
{
    public Label? label;

    protected override void OnEnable()
    {
        var text = label ?? GetComponent<Label>();
        var damage = CarDamage.cardamageref;
        if (text == null || damage == null) return;
        text.Text = "+" + damage.LevelBonus.ToString(CultureInfo.InvariantCulture);
    }
}
