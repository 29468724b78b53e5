/*
 * The garage hands over name and price through SetActiveCar, and a click offers that price in
 * GUIPurchaseDialog. The dialog's answer comes back to Answered, which buys through the garage and
 * has it redraw its buttons.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Online;

namespace TruckGame.Garage;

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
    /// <summary>
    /// Stays -1 until an offer opens; Garage.Buy refuses a negative index.
    /// </summary>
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
        // Offer returns false when coins are short or no dialog exists, and askedFor then keeps
        // its old value.
        if (GUIPurchaseDialog.Offer(price, Answered)) askedFor = shown;
    }

    void Answered(DialogReturn answer)
    {
        // The event is static, so unsubscribing first ends this offer's hold on it.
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
        // A second press restarts the two seconds, so the earlier timer cannot cut the new blink
        // short.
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
