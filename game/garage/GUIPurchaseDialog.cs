using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Garage;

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
