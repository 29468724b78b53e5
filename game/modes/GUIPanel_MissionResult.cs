/*
 * Fills four labels with the final mission counts, which MissionGUI passes in after activating
 * this object, and leaves the level by home or restart through SceneLoader.
 */
using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>The totals when every mission has ended.</summary>
public sealed class GUIPanel_MissionResult : Component
{
    public Label? lbTotal, lbError, lbSuccess, lbBonus;

    /// <summary>
    /// Display only: MissionGUI pays the bonus itself right after this call, so the number shown
    /// here must stay the same total it pays.
    /// </summary>
    public void EndMission(int total, int success, int error, int bonus)
    {
        Log.Info($"Missions: all ended: total {total}, delivered {success}, failed {error}, bonus {bonus}");
        if (lbTotal != null) lbTotal.Text = total.ToString(CultureInfo.InvariantCulture);
        if (lbSuccess != null) lbSuccess.Text = success.ToString(CultureInfo.InvariantCulture);
        if (lbError != null) lbError.Text = error.ToString(CultureInfo.InvariantCulture);
        if (lbBonus != null) lbBonus.Text = bonus.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickHome()
    {
        GameObject.SetActive(false);
        SceneLoader.GoMain();
    }

    public void ClickRestart()
    {
        GameObject.SetActive(false);
        SceneLoader.RestartLevel();
    }
}
