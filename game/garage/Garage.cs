using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>One truck of the showroom: its model (named as the truck), its shadow, its price and the height it stands at.</summary>
public struct CarGroup
{
    public GameObject? car;
    public GameObject? shadow;
    public int price;
    public float startY;
}

/// <summary>
/// The showroom garage: one truck on the turntable at a time, browsed left and right, and the pages behind it (mode
/// select, challenge, missions, maps). Trucks are the garage's own list in the garage's order, so a truck bought here
/// is owned there ("Car" + index) and coins are the same coins.
/// </summary>
public sealed class Garage : Component
{
    public static event Action<string>? OnChangeCurrentCar;

    public List<CarGroup> carList = new();
    public int defaultCarIndex;
    public GameObject? fakeLoading;
    public float loadingDelay = 0.3f;
    public GameObject? GameGuiParent;
    public GameObject? Page_01;
    public GameObject? Page_02, Page_03, Page_04, Page_05;
    public Label? levelBonusLB;
    public GameObject? rightButton, leftButton;
    public GameObject? purchaseButton, startButton;
    /// <summary>The truck's name on the page; and the group of Page_01's buttons, off while the page is see-through.</summary>
    public Label? carNameLB;
    public GameObject? page01Controls;
    /// <summary>Level bonus of each truck, in list order.</summary>
    public int[] levelBonuses = Array.Empty<int>();
    /// <summary>Display names, in list order.</summary>
    public string[] displayNames = Array.Empty<string>();

    int carIndex;

    public int CarIndex => carIndex;
    public string ShownName => carList.Count > 0 ? carList[carIndex].car?.Name ?? "" : "";
    public bool Ready { get; private set; }

    /// <summary>Progress copied in from the cloud may change what is owned: redraw the price.</summary>
    public void RefreshPrices() => InitPriceButtons(carIndex);

    protected override void OnEnable() => Online.CloudAPI.OnRefreshCloud += RefreshPrices;
    protected override void OnDisable() => Online.CloudAPI.OnRefreshCloud -= RefreshPrices;

    protected override void OnStart()
    {
        defaultCarIndex = Keys.DefCar.Get(defaultCarIndex);
        // A store from a build with more trucks must not point past the list.
        if (defaultCarIndex < 0 || defaultCarIndex >= carList.Count) defaultCarIndex = 0;
        carIndex = defaultCarIndex;
        fakeLoading?.SetActive(true);
        Invoke(DelayedSetup, loadingDelay);
        GameGuiParent?.SetActive(true);
    }

    void DelayedSetup()
    {
        fakeLoading?.SetActive(false);
        Redraw();
        UpdateBrowseButtons();
        SetPage01Alpha(1f);
        Ready = true;
        OnChangeCurrentCar?.Invoke(SceneLoader.active_car);
    }

    public void clickNext()
    {
        if (carIndex < carList.Count - 1)
        {
            carIndex++;
            Redraw();
        }
        AfterBrowse();
    }

    public void clickBack()
    {
        if (carIndex > 0)
        {
            carIndex--;
            Redraw();
        }
        AfterBrowse();
    }

    void AfterBrowse()
    {
        UpdateBrowseButtons();
        Keys.DefCar.Set(carIndex);
        OnChangeCurrentCar?.Invoke(SceneLoader.active_car);
    }

    /// <summary>Each arrow shows while the truck at its end of the list is not the one shown.</summary>
    void UpdateBrowseButtons()
    {
        if (carList.Count == 0) return;
        leftButton?.SetActive(carList[0].car?.ActiveSelf == false);
        rightButton?.SetActive(carList[^1].car?.ActiveSelf == false);
    }

    void Redraw()
    {
        for (int i = 0; i < carList.Count; i++)
        {
            var g = carList[i];
            if (i != carIndex)
            {
                g.car?.SetActive(false);
                g.shadow?.SetActive(false);
                continue;
            }
            Show(g);
            InitPriceButtons(i);
            SceneLoader.active_car = g.car?.Name ?? SceneLoader.active_car;
            if (levelBonusLB != null) levelBonusLB.Text = "+" + LevelBonus(i).ToString(CultureInfo.InvariantCulture);
            if (carNameLB != null) carNameLB.Text = i < displayNames.Length ? displayNames[i] : g.car?.Name ?? "";
        }
    }

    int LevelBonus(int i) =>
        carList[i].car?.GetComponentInChildren<CarDamage>(includeInactive: true)?.LevelBonus ?? (i < levelBonuses.Length ? levelBonuses[i] : 0);

    static void Show(CarGroup g)
    {
        g.car?.SetActive(true);
        g.shadow?.SetActive(true);
        if (g.car == null) return;
        var p = g.car.Transform.LocalPosition;
        g.car.Transform.LocalPosition = new Vector3(p.X, g.startY, p.Z);
    }

    public bool Owns(int index) => index >= 0 && index < carList.Count && (carList[index].price == 0 || Keys.Car.IsOne(index));

    /// <summary>An owned truck shows its start button; any other its price.</summary>
    public void InitPriceButtons(int index)
    {
        if (index < 0 || index >= carList.Count) return;
        bool owned = Owns(index);
        purchaseButton?.SetActive(!owned);
        startButton?.SetActive(owned);
        purchaseButton?.GetComponent<GUIPurchaseButton>()?.SetActiveCar(carList[index].car?.Name ?? "", carList[index].price);
    }

    public void OnNewCarPurchase() => InitPriceButtons(carIndex);

    /// <summary>Buys the shown truck with coins, as the garage does; false when short of coins or already owned.</summary>
    public bool BuyShown() => Buy(carIndex);

    /// <summary>Buys truck <paramref name="index"/> at its list price; false when short of coins, owned or no such truck.</summary>
    public bool Buy(int index)
    {
        if (index < 0 || index >= carList.Count || Owns(index)) return false;
        int coins = Keys.TotalCoinsGame.Get();
        int price = carList[index].price;
        if (coins < price) return false;
        Keys.TotalCoinsGame.Set(coins - price);
        Keys.Car.SetInt(index, 1);
        Log.Info($"Showroom: bought {carList[index].car?.Name} for {price}");
        return true;
    }

    // ---- pages ----

    /// <summary>Page_01 is hidden and shown by its alpha; its buttons go with it, so keys do not reach a see-through page.</summary>
    void SetPage01Alpha(float alpha)
    {
        var panel = Page_01?.GetComponent<Panel>();
        if (panel != null) panel.Alpha = alpha;
        page01Controls?.SetActive(alpha > 0f);
    }

    /// <summary>The start button of an owned truck: it becomes the truck both garages drive.</summary>
    public void ClickPlayGame()
    {
        if (Owns(carIndex))
        {
            Keys.CurrentCarId.Set(carIndex);
            Keys.CarName.Set(ShownName);
        }
        SetPage01Alpha(0f);
        Page_02?.SetActive(true);
    }

    public void Back_Page_02()
    {
        Page_02?.SetActive(false);
        SetPage01Alpha(1f);
    }

    public void ClickMode_Challange() => OpenPage(Page_03);
    public void ClickMissions() => OpenPage(Page_04);
    public void ClickRealMaps() => OpenPage(Page_05);

    void OpenPage(GameObject? page)
    {
        SetPage01Alpha(0f);
        Page_02?.SetActive(false);
        page?.SetActive(true);
    }

    public void Back_Page_03() => BackToModes(Page_03);
    public void Back_Page_04() => BackToModes(Page_04);
    public void Back_Page_05() => BackToModes(Page_05);

    void BackToModes(GameObject? page)
    {
        SetPage01Alpha(0f);
        Page_02?.SetActive(true);
        page?.SetActive(false);
    }

    public void ClickMode_FreeDrive()
    {
        Page_02?.SetActive(false);
        SceneLoader.OpenLevelName(SceneNames.FreeDrive1);
    }

    public void ClickMode_FreeDrive_2()
    {
        Page_02?.SetActive(false);
        SceneLoader.OpenLevelName(SceneNames.FreeDrive2);
    }

    public void ClickTuning() => SceneLoader.OpenLevelName(SceneNames.Tuning);
}

/// <summary>"##,#": digits grouped by thousands with the locale's separator, no decimals; 0 gives an empty text.</summary>
public static class PriceFormat
{
    public static string Format(int value) => Format(value, CultureInfo.CurrentCulture);

    public static string Format(int value, IFormatProvider culture) =>
        value == 0 ? "" : value.ToString("##,#", culture);
}
