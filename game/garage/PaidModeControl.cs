/*
 * Shows a mode button as locked or open according to the scene's paid key, and sells the mode for
 * coins. A click passes the price and a callback to GUIPurchaseDialog; coins are taken and the key
 * is set only once that callback receives Confirm.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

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
        // The dialog's event is static and shared, so the listener leaves on either answer;
        // otherwise it would also react to the answer to a later offer.
        GUIPurchaseDialog.OnReturnDialog -= Answered;
        if (answer != DialogReturn.Confirm || Unlocked) return;
        int coins = Keys.TotalCoinsGame.Get();
        // The balance is read again after the dialog, so the subtraction cannot go below zero: 300
        // coins against a price of 500 stores nothing.
        if (coins < price) return;
        Keys.TotalCoinsGame.Set(coins - price);
        Keys.PaidMode(scene).Set(1);
        unlockScene();
    }
}
