/*
 * Flashes a delivered mission's coins: OpenPanel shows the panel, and Flash restarts the fade that
 * ends in Close.
 */
using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>The flash of a delivered mission, with its bonus.</summary>
public sealed class GUIPanel_MissionSuccess : Component
{
    public Label? addCoinLabel;
    public GameObject? panel;

    public void OpenPanel(MissionKit mKit)
    {
        panel?.SetActive(true);
        // This mission's coins alone, so 50 reads "+50"; MissionGUI keeps the running total.
        if (addCoinLabel != null) addCoinLabel.Text = "+" + mKit.successCoin.ToString(CultureInfo.InvariantCulture);
        Flash.Play(panel, Close);
    }

    public void finishTweenAlpha() => Close();
    public void Close() => panel?.SetActive(false);
}
