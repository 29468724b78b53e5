using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>
/// The missions' HUD: counts the open missions down as each ends, flashes the success and error panels, and
/// when none is left shows the result and pays the bonus of the delivered ones, once.
/// </summary>
public sealed partial class MissionGUI : Component
{
    public const string MissionsPrefix = "MISSIONS : ";

    public GUIPanel_MissionSuccess? missionEndPanel;
    public GUIPanel_MissionError? missionErrorPanel;
    public GameObject? controlPanel, pausePanel, buttonsPanel;
    public Label? missionLB;
    public int missionCount;
    public GUIPanel_MissionResult? GUIPanel_MissionResult_;
    int total, successCount, errorCount, totalbonus;
    bool endgame;

    public int Total => total;
    public int SuccessCount => successCount;
    public int ErrorCount => errorCount;
    public int TotalBonus => totalbonus;
    public bool Ended => endgame;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        total = missionCount;
        ShowCount();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void ShowCount()
    {
        if (missionLB != null) missionLB.Text = MissionsPrefix + missionCount.ToString(CultureInfo.InvariantCulture);
    }

    public void CheckMissions()
    {
        missionCount--;
        ShowCount();
        if (missionCount > 0 || endgame) return;
        RaiseEndMissions();
        controlPanel?.SetActive(false);
        buttonsPanel?.SetActive(false);
        GUIPanel_MissionResult_?.GameObject.SetActive(true);
        GUIPanel_MissionResult_?.EndMission(total, successCount, errorCount, totalbonus);
        endgame = true;
        PayBonus();
    }

    // The result panel shows the bonus total as coins earned; it is paid here, at the one moment the
    // missions end, so a player is never shown coins that never arrive.
    void PayBonus()
    {
        if (totalbonus <= 0) return;
        Keys.TotalCoinsGame.Set(Keys.TotalCoinsGame.Get() + totalbonus);
        Log.Info($"Missions: bonus of {totalbonus} coins paid");
    }

    public void On_MissionError()
    {
        errorCount++;
        missionErrorPanel?.OpenPanel();
    }

    public void On_MissionEndPanel(MissionKit kit)
    {
        successCount++;
        missionEndPanel?.OpenPanel(kit);
        totalbonus += kit.successCoin;
    }

    public void ClickPause()
    {
        pausePanel?.SetActive(true);
        controlPanel?.SetActive(false);
        buttonsPanel?.SetActive(false);
    }

    public void ClickContunie()
    {
        pausePanel?.SetActive(false);
        controlPanel?.SetActive(true);
        buttonsPanel?.SetActive(true);
    }

    public void ClickRestart()
    {
        Log.Info("Yes");
        SceneLoader.RestartLevel();
    }

    public void ClickMain() => SceneLoader.GoMain();
}
