/*
 * Writes its number on creation, then on start swaps the lock for the play mark if that number is
 * 1.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>A plain button of the numbered level path; only level 1 opens from it.</summary>
public sealed class GUILevelButton : Component
{
    public int levelNo;
    public Label? lvNumber;
    public GameObject? lockObj;
    public GameObject? playObj;
    bool clickEn;

    public bool ClickEnabled => clickEn;

    protected override void OnCreate()
    {
        // Pads to two digits: 7 shows as 07, 12 as 12.
        if (lvNumber != null) lvNumber.Text = levelNo.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnStart()
    {
        if (levelNo != 1) return;
        lockObj?.SetActive(false);
        playObj?.SetActive(true);
        clickEn = true;
    }

    public void OnClick()
    {
        // clickEn turns true only in OnStart, so an earlier click does nothing.
        if (clickEn) SceneLoader.OpenLavel(levelNo);
    }
}
