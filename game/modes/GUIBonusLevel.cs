using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>The bonus run's HUD: one end panel, with the success or the error text, whichever comes first.</summary>
public sealed class GUIBonusLevel : Component
{
    public GameObject? endPanel, succecText, errorText;
    public GameObject? controlPanel, pausePanel, buttonsPanel;
    public int addCoin;
    bool endBonus, gameover;

    public bool Succeeded => endBonus;
    public bool Failed => gameover;

    protected override void OnEnable()
    {
        BonusLoad.OnErrorBonus += BonusLoad__OnErrorBonus;
        Dorse.OnSuccesBonus += Dorse__OnSuccesBonus;
    }

    protected override void OnDisable()
    {
        BonusLoad.OnErrorBonus -= BonusLoad__OnErrorBonus;
        Dorse.OnSuccesBonus -= Dorse__OnSuccesBonus;
    }

    public void BonusLoad__OnErrorBonus()
    {
        controlPanel?.SetActive(false);
        HoldTruck();
        if (endBonus) return;
        if (!gameover) Log.Info("Bonus run: the load touched the ground");
        gameover = true;
        endPanel?.SetActive(true);
        errorText?.SetActive(true);
        succecText?.SetActive(false);
    }

    public void Dorse__OnSuccesBonus()
    {
        controlPanel?.SetActive(false);
        HoldTruck();
        if (gameover || endBonus) return;
        endBonus = true;
        Log.Info("Bonus run: delivered");
        endPanel?.SetActive(true);
        errorText?.SetActive(false);
        succecText?.SetActive(true);
    }

    // Hiding the pedals does not lift a held key: the truck is braked still under the result panel, as a finish holds it.
    static void HoldTruck() => Vehicle.winchSystem.Find()?.currentCar?.GetComponent<Vehicle.CarController>()?.Hold();

    public void ClickGoMain() => SceneLoader.GoMain();
    public void GoExit() => SceneLoader.GoMain();

    public void ClickPause()
    {
        buttonsPanel?.SetActive(false);
        controlPanel?.SetActive(false);
        pausePanel?.SetActive(true);
    }

    public void ClickContunie()
    {
        buttonsPanel?.SetActive(true);
        controlPanel?.SetActive(true);
        pausePanel?.SetActive(false);
    }
}

// The two display behaviours keep the all-lower-case names the level content knows them by.
#pragma warning disable CS8981
