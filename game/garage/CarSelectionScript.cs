using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Ads;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The truck list of free roam: refreshes every card each frame, asks for a video towards a locked truck and
/// takes the reward of a video watched here.
/// </summary>
public sealed class CarSelectionScript : Component
{
    public string[] carnames = Array.Empty<string>();
    public GameObject?[] mycars = Array.Empty<GameObject?>();
    public static CarSelectionScript? css;
    mycarscript?[] cards = Array.Empty<mycarscript?>();

    protected override void OnStart()
    {
        css = this;
        cards = new mycarscript?[mycars.Length];
        for (int i = 0; i < mycars.Length; i++) cards[i] = mycars[i]?.GetComponent<mycarscript>();
    }

    protected override void OnDestroy()
    {
        if (css == this) css = null;
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            if (card == null) continue;
            card.displayvideotext();
            card.DisplayUI();
        }
    }

    /// <summary>The model name of a car index, or null when the list has no such entry.</summary>
    public string? NameOf(int carno) => carno >= 0 && carno < carnames.Length ? carnames[carno] : null;

    /// <summary>Asks the advert manager for a video that counts towards the truck in "selectcarno".</summary>
    public void watchavideomethod()
    {
        var ads = GameObject.FindWithTag(Tags.Ads);
        if (ads == null) return;
        foreach (var c in ads.Components)
        {
            if (c is not IAdvertManager manager) continue;
            manager.videoenable = true;
            manager.oncefromtuning = true;
            manager.ShowInterstitial();
            return;
        }
    }

    /// <summary>One video watched here: the truck in "selectcarno" is a video nearer, or unlocked by its last one.</summary>
    public void watchedvideo()
    {
        int car = Keys.SelectCarNo.Get();
        int left = Keys.Watchavideo.GetInt(car);
        if (left <= 1) Keys.Car.SetInt(car, 1);
        else Keys.Watchavideo.SetInt(car, left - 1);
    }
}
