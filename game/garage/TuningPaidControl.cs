/*
 * Locks or unlocks the showroom's tuning button for the current truck and sells that tuning for
 * coins. Enabling the component or changing the car sets the name and refreshes the lock. A
 * purchase runs from ClickBuyTuning through the dialog to Answered, which takes the coins, stores
 * the ownership and unlocks the button.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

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
    /// <summary>
    /// A negative index means an unknown truck: it counts as not owned, so it shows locked and
    /// cannot be bought.
    /// </summary>
    int TruckIndex => Trucks.TruckCatalog.IndexOf(carname);
    public bool Owned => TruckIndex >= 0 && Keys.CarTuning.IsOne(TruckIndex);

    protected override void OnEnable()
    {
        Garage.OnChangeCurrentCar += CarChanged;
        // The event reports only later changes, so the car already active is read here.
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
        // Unsubscribed before any return, so answers to later dialogs don't land here.
        GUIPurchaseDialog.OnReturnDialog -= Answered;
        if (answer != DialogReturn.Confirm || Owned || TruckIndex < 0) return;
        int coins = Keys.TotalCoinsGame.Get();
        // At price 5000, 4999 coins end here with nothing changed; exactly 5000 buys and leaves 0.
        if (coins < price) return;
        Keys.TotalCoinsGame.Set(coins - price);
        Keys.CarTuning.SetInt(TruckIndex, 1);
        UnLock();
    }

    public void CarPurchaseBlinkClose() => Close(carPurchaseBlink, carPurchase);
    public void ShopBlinkClose() => Close(shopBlink, shopButton);

    static void Close(AlphaTween? tween, Panel? panel)
    {
        // The alpha is set last, so the panel ends fully opaque whatever the tween's reset left.
        tween?.ResetToBeginning();
        if (tween != null) tween.Enabled = false;
        if (panel != null) panel.Alpha = 1f;
    }
}
