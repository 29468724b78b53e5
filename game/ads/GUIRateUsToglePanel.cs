using System.Globalization;
using Platform;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Ads;

/// <summary>The rate button: opens the game's store page once and is then replaced by a badge, for good.</summary>
public sealed class GUIRateUsToglePanel : Component
{
    public string packetName = "";
    public GameObject? rtusAddCoin, rtusStatic;

    protected override void OnCreate() => Show(Keys.RTUS.Get() != 0);

    public void ClickRtUsAddCoin()
    {
        // A phone-store address means nothing on a desktop: the game's page opens through the safe link opener.
        if (!StoreLinks.OpenGamePage()) Log.Warn("The store page could not be opened: " + StoreLinks.GamePage);
        Keys.RTUS.Set(1);
        Show(true);
    }

    void Show(bool rated)
    {
        rtusStatic?.SetActive(rated);
        rtusAddCoin?.SetActive(!rated);
    }
}
