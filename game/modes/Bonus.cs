using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>
/// The one load of a bonus run: held still on its trailer until the trailer is hitched, then loose; every
/// touch of the ground reports the run failed.
/// </summary>
public sealed class BonusLoad : Component
{
    public static event Action? OnErrorBonus;

    protected override void OnEnable() => Dorse.Mission_OnStart += Dorse__Mission_OnStart;
    protected override void OnDisable() => Dorse.Mission_OnStart -= Dorse__Mission_OnStart;

    public void Dorse__Mission_OnStart(int missionId, GameObject? finishTarget)
    {
        Log.Info("Connect");
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.ResetCenterOfMass();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Ground.Is(collision.GameObject)) OnErrorBonus?.Invoke();
    }
}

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

/// <summary>Effects that stay hidden until the player's truck (its collider "COLL") enters the volume.</summary>
public sealed class finishparticlescript : Component
{
    public GameObject[] partical = Array.Empty<GameObject>();

    protected override void OnStart()
    {
        foreach (var p in partical) p?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Name != ObjectNames.BodyCollider) return;
        foreach (var p in partical) p?.SetActive(true);
    }
}
#pragma warning restore CS8981
