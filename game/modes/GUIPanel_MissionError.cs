/*
 * Shows the panel and restarts its fade through Flash, which ends in Close; with no AlphaTween on
 * it, the panel stays up.
 */
using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>The flash of a failed mission.</summary>
public sealed class GUIPanel_MissionError : Component
{
    public GameObject? panel;

    public void OpenPanel()
    {
        panel?.SetActive(true);
        Flash.Play(panel, Close);
    }

    public void finishTweenAlpha() => Close();
    public void Close() => panel?.SetActive(false);
}
