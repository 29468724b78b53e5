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

public enum DialogReturn { Cancel = 0, Confirm = 1 }

/// <summary>The confirm dialog of the loaded scene: shows a price and reports Confirm or Cancel once.</summary>
public sealed class GUIPurchaseDialog : Component
{
    public static GUIPurchaseDialog? instance;
    public static event Action<DialogReturn>? OnReturnDialog;
    public GameObject? dialogWindow;
    public Label? priceLB;
    /// <summary>Buttons under the dialog, off while it is open so their keys cannot change what is being bought.</summary>
    public GameObject? under;
    bool underWasOn;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // Listeners of a dialog that is gone would answer the next scene's dialog.
        OnReturnDialog = null;
    }

    public bool IsOpen => dialogWindow?.ActiveSelf == true;

    /// <summary>
    /// Offers a purchase for coins: with too few, says so and returns false; otherwise opens the dialog, whose
    /// one answer goes to <paramref name="answered"/> (a listener left from an earlier offer is replaced).
    /// </summary>
    public static bool Offer(int price, Action<DialogReturn> answered)
    {
        if (Keys.TotalCoinsGame.Get() < price)
        {
            NativeMessage.instance?.ShowMessage("NOT ENOUGH COINS: " + PriceFormat.Format(price) + " NEEDED");
            return false;
        }
        if (instance == null) return false;
        OnReturnDialog -= answered;
        OnReturnDialog += answered;
        instance.ShowWindow(price);
        return true;
    }

    public void ShowWindow(int price)
    {
        dialogWindow?.SetActive(true);
        underWasOn = under?.ActiveSelf == true;
        under?.SetActive(false);
        if (priceLB != null) priceLB.Text = PriceFormat.Format(price);
    }

    public void ClickConfirm() => Answer(DialogReturn.Confirm);
    public void ClickCancel() => Answer(DialogReturn.Cancel);

    void Answer(DialogReturn answer)
    {
        dialogWindow?.SetActive(false);
        if (underWasOn) under?.SetActive(true);
        underWasOn = false;
        OnReturnDialog?.Invoke(answer);
    }
}

/// <summary>The showroom's price button: the price in "##,#", a blink when pressed, the purchase through the dialog.</summary>
public sealed class GUIPurchaseButton : Component
{
    public const float BlinkSeconds = 2f;
    public Label? priceLB;
    public Garage? garage;
    public AlphaTween? shopBlink;
    public Panel? shopButton;
    int price;
    string carName = "";
    int askedFor = -1;

    public int Price => price;
    public string CarName => carName;

    public void SetActiveCar(string name, int newPrice)
    {
        carName = name;
        price = newPrice;
        if (priceLB != null) priceLB.Text = PriceFormat.Format(newPrice);
    }

    public void OnClick()
    {
        Blink();
        if (garage == null) return;
        // The truck asked about is the one bought, whatever is shown when the answer comes.
        int shown = garage.CarIndex;
        if (GUIPurchaseDialog.Offer(price, Answered)) askedFor = shown;
    }

    void Answered(DialogReturn answer)
    {
        GUIPurchaseDialog.OnReturnDialog -= Answered;
        if (answer != DialogReturn.Confirm || garage == null) return;
        if (garage.Buy(askedFor)) NativeMessage.instance?.ShowMessage("TRUCK BOUGHT");
        garage.InitPriceButtons(garage.CarIndex);
    }

    void Blink()
    {
        if (shopBlink == null) return;
        shopBlink.ResetToBeginning();
        shopBlink.Enabled = true;
        shopBlink.PlayForward();
        CancelInvoke(EndBlink);
        Invoke(EndBlink, BlinkSeconds);
    }

    void EndBlink()
    {
        shopBlink?.ResetToBeginning();
        if (shopBlink != null) shopBlink.Enabled = false;
        if (shopButton != null) shopButton.Alpha = 1f;
    }
}

/// <summary>A mode button that stays locked until its coin price is paid through the dialog.</summary>
public sealed class PaidModeControl : Component
{
    public Button? buttonCollider;
    public Image? texture;
    public GameObject? normGroup, lockGroup;
    public int price;
    public Label? priceLB;
    /// <summary>The scene the mode opens; names its "_Paid" key.</summary>
    public string scene = "";

    public bool Unlocked => Keys.PaidMode(scene).IsOne;

    protected override void OnStart()
    {
        if (priceLB != null) priceLB.Text = PriceFormat.Format(price);
        if (Unlocked) unlockScene();
        else Lock();
    }

    void Lock()
    {
        normGroup?.SetActive(false);
        lockGroup?.SetActive(true);
        if (buttonCollider != null) buttonCollider.Interactable = false;
        if (texture != null) texture.Color = new Color(64, 64, 64);
    }

    public void unlockScene()
    {
        normGroup?.SetActive(true);
        lockGroup?.SetActive(false);
        if (buttonCollider != null) buttonCollider.Interactable = true;
        if (texture != null) texture.Color = Color.White;
    }

    public void ClickBuyNow()
    {
        if (Unlocked) return;
        GUIPurchaseDialog.Offer(price, Answered);
    }

    void Answered(DialogReturn answer)
    {
        GUIPurchaseDialog.OnReturnDialog -= Answered;
        if (answer != DialogReturn.Confirm || Unlocked) return;
        int coins = Keys.TotalCoinsGame.Get();
        if (coins < price) return;
        Keys.TotalCoinsGame.Set(coins - price);
        Keys.PaidMode(scene).Set(1);
        unlockScene();
    }
}

/// <summary>The showroom's tuning button, locked per truck until the truck's tuning is owned ("CarTuning" + index, as the garage keeps it).</summary>
public sealed class TuningPaidControl : Component
{
    public GameObject? lockGroup;
    public Image? mainSprite;
    public Button? mainCollider;
    public AlphaTween? shopBlink;
    public Panel? shopButton;
    public AlphaTween? carPurchaseBlink;
    public Panel? carPurchase;
    public int price = 5000;
    public Label? priceLB;
    string carname = "";

    public string CarNameSeen => carname;
    int TruckIndex => Trucks.TruckCatalog.IndexOf(carname);
    public bool Owned => TruckIndex >= 0 && Keys.CarTuning.IsOne(TruckIndex);

    protected override void OnEnable()
    {
        Garage.OnChangeCurrentCar += CarChanged;
        carname = SceneLoader.active_car;
        Refresh();
    }

    protected override void OnDisable() => Garage.OnChangeCurrentCar -= CarChanged;

    void CarChanged(string name)
    {
        carname = name;
        Refresh();
    }

    void Refresh()
    {
        if (priceLB != null) priceLB.Text = PriceFormat.Format(price);
        if (Owned) UnLock(); else Lock();
    }

    public void Lock()
    {
        if (mainCollider != null) mainCollider.Interactable = false;
        lockGroup?.SetActive(true);
        if (mainSprite != null) mainSprite.Color = new Color(64, 64, 64, 255);
    }

    public void UnLock()
    {
        if (mainCollider != null) mainCollider.Interactable = true;
        lockGroup?.SetActive(false);
        if (mainSprite != null) mainSprite.Color = Color.White;
    }

    public void ClickBuyTuning()
    {
        if (Owned || TruckIndex < 0) return;
        GUIPurchaseDialog.Offer(price, Answered);
    }

    void Answered(DialogReturn answer)
    {
        GUIPurchaseDialog.OnReturnDialog -= Answered;
        if (answer != DialogReturn.Confirm || Owned || TruckIndex < 0) return;
        int coins = Keys.TotalCoinsGame.Get();
        if (coins < price) return;
        Keys.TotalCoinsGame.Set(coins - price);
        Keys.CarTuning.SetInt(TruckIndex, 1);
        UnLock();
    }

    public void CarPurchaseBlinkClose() => Close(carPurchaseBlink, carPurchase);
    public void ShopBlinkClose() => Close(shopBlink, shopButton);

    static void Close(AlphaTween? tween, Panel? panel)
    {
        tween?.ResetToBeginning();
        if (tween != null) tween.Enabled = false;
        if (panel != null) panel.Alpha = 1f;
    }
}

/// <summary>
/// A truck's paint: the palette index saved under the truck's name + "_Color", applied to the body whenever the
/// truck is shown (showroom, garage, levels) and changed by the showroom's colour buttons.
/// </summary>
public sealed partial class CarColorPalet : Component
{
    public Material? carBody;
    public List<Color> ColorPalet = new();
    public int defaultColorIndex;
    int saveindex = -1;

    public int AppliedIndex => saveindex;

    protected override void OnEnable()
    {
        GUICarColorButton.ChangeCarColor += ChangeColor;
        ApplySaved();
    }

    protected override void OnDisable() => GUICarColorButton.ChangeCarColor -= ChangeColor;

    public void ExternalRefreshColor()
    {
        ApplySaved();
        Log.Info($"Paint: {Name} in colour {saveindex}");
    }

    public void ApplySaved()
    {
        int index = Preferences.GetInt(Keys.PaletteColor(Name), defaultColorIndex);
        saveindex = index;
        Paint(index);
    }

    /// <summary>A colour button: only the truck on show listens, so the key written is the shown truck's.</summary>
    public void ChangeColor(int index)
    {
        if (index < 0 || index >= ColorPalet.Count) return;
        Preferences.SetInt(Keys.PaletteColor(Name), index);
        saveindex = index;
        Paint(index);
    }

    void Paint(int index)
    {
        // A saved index from a longer palette keeps the truck's own colour rather than failing.
        if (carBody == null || index < 0 || index >= ColorPalet.Count) return;
        carBody.Color = ColorPalet[index];
    }
}

/// <summary>A swatch of the showroom: tells the truck on show to take palette entry <see cref="colorIndex"/>.</summary>
public sealed class GUICarColorButton : Component
{
    public static event Action<int>? ChangeCarColor;
    public int colorIndex;

    public void OnClick() => ChangeCarColor?.Invoke(colorIndex);
}

/// <summary>
/// The showroom camera: circles its parent (the turntable's centre) at <see cref="distance"/>, dragged round with
/// the mouse, easing out after a drag; the wheel moves it nearer or farther. Its pose is kept between visits.
/// </summary>
public sealed class garageOrbit : Component
{
    public Camera? uiCam;
    public float distance = 9f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float smoothTime = 2f;
    public bool saveEn = true;
    public Vector2 defaultAngle = new(12f, 35f);
    /// <summary>How far the wheel may move the camera from <see cref="distance"/>, in metres.</summary>
    public float zoomNear = -3f, zoomFar = 6f;
    /// <summary>
    /// The floor's height under the orbit, when there is one: the pitch is held where the camera stays this
    /// <see cref="floorClearance"/> above it, whatever the zoom, so a drag downwards never takes it under the floor.
    /// </summary>
    public float? floorHeight;
    public float floorClearance = 0.5f;

    float rotationYAxis, rotationXAxis, velocityX, velocityY, tDistance;
    Vector2 lastMouse;
    bool dragging;

    public float Pitch => rotationXAxis;
    public float Yaw => rotationYAxis;
    public float Zoom => tDistance;

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        if (saveEn)
        {
            defaultAngle.X = Keys.XAix.Get(defaultAngle.X);
            defaultAngle.Y = Keys.YAix.Get(defaultAngle.Y);
            tDistance = Math.Clamp(Keys.Distance.Get(0f), zoomNear, zoomFar);
            if (!float.IsFinite(tDistance)) tDistance = 0f;
        }
        rotationXAxis = ClampAngle(float.IsFinite(defaultAngle.X) ? defaultAngle.X : 12f, LowestPitch(), yMaxLimit);
        rotationYAxis = float.IsFinite(defaultAngle.Y) ? defaultAngle.Y : 35f;
        Place();
    }

    protected override void OnPhysicsStep()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0)) dragging = !UiSystem.PointerOverWidget;
        if (!Input.GetMouseButton(0)) dragging = false;
        if (dragging)
        {
            var move = Input.ToReference(mouse - lastMouse);
            Drag(move.X, -move.Y);
        }
        lastMouse = mouse;
        float wheel = Input.MouseWheel;
        if (wheel != 0f) tDistance = Math.Clamp(tDistance - wheel * 0.6f, zoomNear, zoomFar);
        Step(Time.FixedDeltaTime);
    }

    /// <summary>A drag of the given mouse movement (screen units, y up).</summary>
    public void Drag(float dx, float dy)
    {
        // The speeds are per unit of mouse axis, about a hundred reference pixels.
        velocityX += xSpeed * dx * 0.01f * 0.02f;
        velocityY += ySpeed * dy * 0.01f * 0.02f;
    }

    public void Step(float dt)
    {
        // A bad input (a non-number from the pointer) must not leave the orbit at a non-number for good.
        if (!float.IsFinite(velocityX)) velocityX = 0f;
        if (!float.IsFinite(velocityY)) velocityY = 0f;
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, LowestPitch(), yMaxLimit);
        Place();
        float f = Math.Clamp(dt * smoothTime, 0f, 1f);
        velocityX += (0f - velocityX) * f;
        velocityY += (0f - velocityY) * f;
    }

    /// <summary><see cref="yMinLimit"/>, raised where the camera at its present zoom would come too near the floor.</summary>
    float LowestPitch()
    {
        if (floorHeight is not float floor) return yMinLimit;
        float pivot = Transform.Parent?.Position.Y ?? 0f;
        float reach = MathF.Max(0.1f, distance + tDistance);
        float room = pivot - floor - floorClearance;
        if (room >= reach) return yMinLimit;
        float lowest = -MathF.Asin(Math.Clamp(room / reach, -1f, 1f)) * MathUtil.Rad2Deg;
        return MathF.Min(yMaxLimit, MathF.Max(yMinLimit, lowest));
    }

    void Place()
    {
        var rotation = MathUtil.FromEuler(rotationXAxis, rotationYAxis, 0f);
        Transform.LocalRotation = rotation;
        Transform.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, -(distance + tDistance)), rotation);
    }

    protected override void OnDisable()
    {
        if (!saveEn) return;
        Keys.XAix.Set(rotationXAxis);
        Keys.YAix.Set(rotationYAxis);
        Keys.Distance.Set(tDistance);
    }

    /// <summary>Brings an angle within one turn, then within the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
