using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Ads;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The garage of the menu: pages through the trucks, buys them with coins, unlocks trucks, chained tyres, the
/// winch, tuning and upgrades through rewarded videos, and starts play. All its state is in the preference
/// store; every frame it switches its buttons and labels to match the keys.
/// </summary>
public sealed class Manager_Main : Component
{
    public const float ChangeDelay = 0.8f;
    public const float SameCarDelay = 0.3f;
    /// <summary>Trucks from 1 to this one are offered when the garage opens on a locked truck.</summary>
    public const int LastOfferedCar = 29;
    public const int CoinsPerVideo = 500;
    public const int MaxUpgrades = 12;

    public GameObject? watchavideotyre, tyreequip, tyreequipped;
    public GameObject? watchavideowinch, winchequip, winchequipped;
    public GameObject?[] protips = Array.Empty<GameObject?>();
    public GameObject?[] All_Cars = Array.Empty<GameObject?>();
    public GameObject?[] All_CarsUI = Array.Empty<GameObject?>();
    public GameObject?[] All_CarnamesUI = Array.Empty<GameObject?>();
    public GameObject?[] All_ChainedCarsUI = Array.Empty<GameObject?>();
    public int PresentCar_ID;
    public int[] All_car_Prices = Array.Empty<int>();
    public GameObject? menu;
    public GameObject? Play_btn, Play_btn_text;
    public GameObject? Buy_Btn, Buy_Btn_text, buy_Btn_center;
    public GameObject? ActiveTuning, Inactivetuning;
    public GameObject? Camkit;
    public GameObject?[] winchdisplayvfx = Array.Empty<GameObject?>();
    public static Manager_Main? mm;
    public GameObject? blckscreen;
    public GameObject? watchavideo, watchvideo_txt;
    public GameObject? lock_image;
    public GameObject? CarSelectUI, CarSelectedUI;
    /// <summary>Says, over the buy button, that a purchase failed: the price and the coins the player has.</summary>
    public Label? shortOfCoins;
    /// <summary>Seconds the failed-purchase message stays up.</summary>
    public const float ShortOfCoinsSeconds = 3.5f;

    /// <summary>The selected-car view's way into play, shown only for an owned truck.</summary>
    public GameObject? selectedPlay;
    /// <summary>Shown instead of <see cref="selectedPlay"/> while the truck is not owned.</summary>
    public GameObject? selectedLocked;
    /// <summary>The flags the menu was opened with; handed over by the scene, else read at creation.</summary>
    public MenuEntry? entry;

    static readonly Random random = new();
    manager_Ui? screens;
    Label? priceLabel;
    string[] priceTexts = Array.Empty<string>();

    public int CarCount => All_Cars.Length;

    protected override void OnCreate()
    {
        entry ??= MenuEntry.Read();
        int stored = Keys.CurrentCarId.Get();
        PresentCar_ID = ValidCar(stored);
        // The bars, tuning and video progress read the key, so the fallback is written back at once.
        if (stored != PresentCar_ID && CarCount > 0)
        {
            Log.Warn($"Garage: stored truck {stored} is not in the list; showing truck {PresentCar_ID}");
            Keys.CurrentCarId.Set(PresentCar_ID);
        }
        mm = this;
        priceLabel = Buy_Btn != null && Buy_Btn.Transform.ChildCount > 0 ? Buy_Btn.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
        priceTexts = new string[All_car_Prices.Length];
        for (int c = 0; c < priceTexts.Length; c++) priceTexts[c] = All_car_Prices[c].ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (mm == this) mm = null;
    }

    /// <summary>A stored index outside the list (a store from a build with more trucks) falls back to the free truck.</summary>
    int ValidCar(int index) => index >= 0 && index < CarCount ? index : 0;

    protected override void OnStart()
    {
        screens = GetComponent<manager_Ui>();
        ShowOneHint();
        if (entry!.FromTuning)
        {
            Log.Info("Tuning " + entry.Tuning.ToString(CultureInfo.InvariantCulture));
            return;
        }
        CarSelectUIEnable();
        Log.Info(PresentCar_ID.ToString(CultureInfo.InvariantCulture));
        Keys.Car.SetInt(0, 1);
        Keys.Tuning.Set(0);
        Keys.CarTuning.SetInt(0, 1);
        if (entry.FromGame == 0) Log.Info("Tuning" + Keys.Tuning.Get().ToString(CultureInfo.InvariantCulture));
        int plays = Keys.PlayCount.Get();
        if (plays > 1)
        {
            Keys.PlayCount.Set(0);
            PresentCar_ID = ValidCar(lockcarnumber());
            Keys.CurrentCarId.Set(PresentCar_ID);
        }
        else
        {
            Keys.PlayCount.Set(StoredRange.Add(plays, 1));
            PresentCar_ID = ValidCar(Keys.CurrentCarId.Get());
        }
        carchange();
        if (entry.FromGame != 0) menu?.SetActive(true);
    }

    void ShowOneHint()
    {
        if (protips.Length == 0) return;
        foreach (var tip in protips) tip?.SetActive(false);
        // Every hint has its turn, the last one too.
        protips[random.Next(protips.Length)]?.SetActive(true);
    }

    /// <summary>The last owned truck the garage showed: where the selection goes back to when the player leaves.</summary>
    public int lastOwnedCar;

    /// <summary>
    /// Leaving the garage on a truck that is not owned puts the selection back on the last owned one, so the
    /// start screen's play does not lead to a truck that cannot be driven.
    /// </summary>
    public void LeaveGarage()
    {
        if (CarCount == 0 || Keys.Car.IsOne(PresentCar_ID)) return;
        PresentCar_ID = ValidCar(Keys.Car.IsOne(lastOwnedCar) ? lastOwnedCar : 0);
        Keys.CurrentCarId.Set(PresentCar_ID);
        Log.Info("Garage: back to owned truck " + PresentCar_ID.ToString(CultureInfo.InvariantCulture));
        carchange();
    }

    protected override void OnUpdate()
    {
        if (CarCount == 0) return;
        int id = PresentCar_ID;
        var car = All_Cars[id];
        if (car != null) Keys.CarName.Set(car.Name);
        bool owned = Keys.Car.IsOne(id);
        if (owned) lastOwnedCar = id;
        SetActive(Play_btn, owned);
        SetActive(Play_btn_text, owned);
        SetActive(Buy_Btn, !owned);
        SetActive(buy_Btn_center, !owned);
        SetActive(Buy_Btn_text, !owned);
        SetActive(lock_image, !owned);
        SetActive(watchavideo, !owned);
        SetActive(watchvideo_txt, !owned);
        SetActive(selectedPlay, owned);
        SetActive(selectedLocked, !owned);
        if (!owned && priceLabel != null && id < priceTexts.Length) priceLabel.Text = priceTexts[id];
        bool tunable = Keys.CarTuning.IsOne(id);
        SetActive(ActiveTuning, tunable);
        SetActive(Inactivetuning, !tunable);
        screens?.One_Update();
        ShowEquipment(Keys.CarChainedTyre.IsOne(id), Keys.ChainedCarSelected.Get() != 0, watchavideotyre, tyreequip, tyreequipped);
        ShowEquipment(Keys.CarWinch.IsOne(id), Keys.CarwinchSelected.Get() != 0, watchavideowinch, winchequip, winchequipped);
    }

    static void ShowEquipment(bool owned, bool equipped, GameObject? video, GameObject? equip, GameObject? equippedMark)
    {
        SetActive(video, !owned);
        SetActive(equip, owned && !equipped);
        SetActive(equippedMark, owned && equipped);
    }

    static void SetActive(GameObject? obj, bool on) => obj?.SetActive(on);

    static GameObject? At(GameObject?[] list, int index) => index >= 0 && index < list.Length ? list[index] : null;

    // ---- views and the displayed truck ----

    public void carchange()
    {
        foreach (var o in All_CarsUI) o?.SetActive(false);
        foreach (var o in All_CarnamesUI) o?.SetActive(false);
        foreach (var o in All_ChainedCarsUI) o?.SetActive(false);
        int id = PresentCar_ID;
        At(All_CarnamesUI, id)?.SetActive(true);
        bool chained = Keys.CarChainedTyre.IsOne(id) && Keys.ChainedCarSelected.Get() == 1;
        At(All_CarsUI, id)?.SetActive(!chained);
        At(All_ChainedCarsUI, id)?.SetActive(chained);
    }

    public void CarSelectUIEnable()
    {
        CarSelectUI?.SetActive(true);
        CarSelectedUI?.SetActive(false);
        foreach (var o in winchdisplayvfx) o?.SetActive(false);
    }

    public void CarSelectedUIEnable()
    {
        Log.Info("check again");
        CarSelectUI?.SetActive(false);
        CarSelectedUI?.SetActive(true);
        foreach (var o in winchdisplayvfx) o?.SetActive(true);
    }

    public void NextCar()
    {
        ShowBlackScreen();
        Invoke(myNextCar, ChangeDelay);
    }

    public void PrevCar()
    {
        Log.Info(PresentCar_ID.ToString(CultureInfo.InvariantCulture));
        ShowBlackScreen();
        Invoke(myPrevCar, ChangeDelay);
    }

    public void myNextCar()
    {
        if (CarCount == 0) return;
        PresentCar_ID = PresentCar_ID + 1 >= CarCount ? 0 : PresentCar_ID + 1;
        Keys.CurrentCarId.Set(PresentCar_ID);
        // The message named the last truck's price, not this one's.
        HideShortOfCoins();
        carchange();
    }

    public void myPrevCar()
    {
        if (CarCount == 0) return;
        PresentCar_ID = PresentCar_ID <= 0 ? CarCount - 1 : PresentCar_ID - 1;
        Keys.CurrentCarId.Set(PresentCar_ID);
        HideShortOfCoins();
        carchange();
    }

    Action? sameCarCall;

    /// <summary>Shows the present truck again from its start; the finish volume of the garage's set calls it.</summary>
    public void sameCardisplay()
    {
        // The same truck goes back to the start: a dimmed jump, not the full black of a change of truck.
        if (blckscreen?.GetComponent<BlackScreen>() is { } overlay) overlay.Dim();
        else ShowBlackScreen();
        // The showroom truck comes round every few seconds: one delegate for all its laps.
        Invoke(sameCarCall ??= mysameCar, SameCarDelay);
    }

    public void mysameCar()
    {
        Keys.CurrentCarId.Set(PresentCar_ID);
        carchange();
    }

    void ShowBlackScreen()
    {
        if (blckscreen == null) return;
        blckscreen.SetActive(true);
        blckscreen.GetComponent<BlackScreen>()?.Restart();
    }

    public int lockcarnumber()
    {
        for (int c = 1; c <= LastOfferedCar; c++)
            if (!Keys.Car.IsOne(c)) return c;
        return 0;
    }

    // ---- coins, equipment and tuning ----

    public void buy_Car()
    {
        int coins = Keys.TotalCoinsGame.Get();
        int price = PresentCar_ID < All_car_Prices.Length ? All_car_Prices[PresentCar_ID] : int.MaxValue;
        if (coins >= price)
        {
            Keys.TotalCoinsGame.Set(coins - price);
            Keys.Car.SetInt(PresentCar_ID, 1);
        }
        else
        {
            Log.Info("you don't have enough coins");
            ShowShortOfCoins(price, coins);
        }
    }

    /// <summary>The failed purchase's message, e.g. "NOT ENOUGH COINS: THIS TRUCK COSTS 4000, YOU HAVE 999".</summary>
    public static string ShortOfCoinsText(int price, int coins) =>
        "NOT ENOUGH COINS: THIS TRUCK COSTS " + price.ToString(CultureInfo.InvariantCulture)
        + ", YOU HAVE " + coins.ToString(CultureInfo.InvariantCulture);

    void ShowShortOfCoins(int price, int coins)
    {
        if (shortOfCoins == null) return;
        shortOfCoins.Text = ShortOfCoinsText(price, coins);
        var box = shortOfCoins.Transform.Parent?.GameObject ?? shortOfCoins.GameObject;
        box.SetActive(true);
        CancelInvoke(HideShortOfCoins);
        Invoke(HideShortOfCoins, ShortOfCoinsSeconds);
    }

    void HideShortOfCoins() => shortOfCoins?.Transform.Parent?.GameObject.SetActive(false);

    public void CarTyrecheck_button() => EquipOrWatch(Keys.CarChainedTyre.IsOne(PresentCar_ID), enabledisablechaintyres, tyrewatch);
    public void enabledisablechaintyres() => ToggleEquipped(Keys.ChainedCarSelected);
    public void tyrewatch() => WatchFor(RewardPurpose.ChainTyre);

    public void CarWinchcheck_button() => EquipOrWatch(Keys.CarWinch.IsOne(PresentCar_ID), enabledisableWinch, Carwinchcheck);
    public void enabledisableWinch() => ToggleEquipped(Keys.CarwinchSelected);
    public void Carwinchcheck() => WatchFor(RewardPurpose.Winch);

    /// <summary>The tyre and winch buttons: an owned item is switched on or off, a locked one asks for its video.</summary>
    static void EquipOrWatch(bool owned, Action toggle, Action watch)
    {
        if (owned)
        {
            toggle();
            Log.Info("selected");
        }
        else
        {
            watch();
            Log.Info(" no selected");
        }
    }

    void ToggleEquipped(IntKey selected)
    {
        selected.Set(selected.Get() != 0 ? 0 : 1);
        carchange();
    }

    void WatchFor(string purpose)
    {
        RewardPurpose.fromvideo = purpose;
        watchavideomethod();
    }

    public void upgradecarcheck() => WatchFor(RewardPurpose.UpgradeCar);

    public void wantcoins() => RewardPurpose.fromvideo = RewardPurpose.Coins;
    public void dontwantcoins() => RewardPurpose.fromvideo = RewardPurpose.GetCar;

    public void watchavideomethod() => AdHooks.ShowRewardedVideo();

    public void Tuning_()
    {
        if (Keys.CarTuning.IsOne(PresentCar_ID))
        {
            Keys.Tuning.Set(1);
            Scenes.Load(SceneNames.NewTuning);
        }
        else
        {
            RewardPurpose.fromvideo = RewardPurpose.CarModify;
            watchavideomethod();
        }
    }

    public void TuningEnable() => Scenes.Load(SceneNames.NewTuning);

    public void FreeRoam()
    {
        Keys.Tuning.Set(0);
        Keys.FreeRoam.Set(1);
        Scenes.Load(SceneNames.NewTuning);
    }

    public void Play_BtnFun() => Scenes.Load(SceneNames.Game);

    public void DisplayTuning() => GameObject.Find(ObjectNames.Wheels)?.GetComponent<MechanicTuning>()?.checkwheeltuning();

    public void tuningon()
    {
        var tuning = Camkit?.GetComponent<GUITuning>();
        if (tuning != null) tuning.Enabled = true;
    }

    public void tuningoff() { }
    public void stopdisplay() { }
    public void Savedtxtdisplay() { }

    public void moregames() => StoreLinks.OpenDeveloperPage();
    public void RATEGAME() => StoreLinks.OpenGamePage();

    // ---- rewards of watched videos ----

    public void watchedvideo() => CountDown(Keys.Watchavideo, Keys.Car);
    public void watchedtyrevideo() => CountDown(Keys.WatchaTyrevideo, Keys.CarChainedTyre);
    public void watchedWinchvideo() => CountDown(Keys.WatchaWinchvideo, Keys.CarWinch);

    /// <summary>One video towards an item: the counter holds the videos still needed, and the last one unlocks.</summary>
    void CountDown(KeyFamily counter, KeyFamily unlocked)
    {
        int i = PresentCar_ID;
        int left = counter.GetInt(i);
        if (left > 1) counter.SetInt(i, left - 1);
        else unlocked.SetInt(i, 1);
    }

    public void buy_tuning() => Keys.CarTuning.SetInt(PresentCar_ID, 1);

    public void watchedvideoAddcoins() => Keys.TotalCoinsGame.Set(StoredRange.Add(Keys.TotalCoinsGame.Get(), CoinsPerVideo));

    public void upgradedcar()
    {
        int i = PresentCar_ID;
        int steps = StatiticsScript.UpgradesOf(i);
        if (steps > MaxUpgrades - 1) return;
        GetComponent<StatiticsScript>()?.UpgradeCarvalues(i);
        Keys.CarUpgrade.SetInt(i, steps + 1);
    }
}
