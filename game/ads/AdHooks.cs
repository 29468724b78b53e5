using Platform;

namespace TruckGame.Ads;

/// <summary>What the game asks of the advert manager on the object tagged "ads"; nothing happens without one.</summary>
public interface IAdvertManager
{
    void RequestAllInterstitials();
    void ShowInterstitial();
    void ShowRewardedVideo();
    /// <summary>Set while an interstitial may count as a truck-unlock video.</summary>
    bool videoenable { get; set; }
}

public static class AdHooks
{
    static IAdvertManager? Manager()
    {
        var obj = GameObject.FindWithTag(Tags.Ads);
        if (obj == null) return null;
        foreach (var c in obj.Components) if (c is IAdvertManager m) return m;
        return null;
    }

    public static void RequestAllInterstitials() => Manager()?.RequestAllInterstitials();

    public static void ShowInterstitial()
    {
        var m = Manager();
        if (m == null) return;
        m.videoenable = false;
        m.ShowInterstitial();
    }

    public static void ShowRewardedVideo() => Manager()?.ShowRewardedVideo();
}
