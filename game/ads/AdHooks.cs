using Platform;

namespace TruckGame.Ads;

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

    /// <summary>A rewarded video for the scene's own reward; false when there is no advert manager to ask.</summary>
    public static bool ShowRewardedVideo(Action watched)
    {
        var m = Manager();
        m?.ShowRewardedVideo(watched);
        return m != null;
    }
}
