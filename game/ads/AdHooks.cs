using Platform;

namespace TruckGame.Ads;

/// <summary>What the game asks of the advert manager on the object tagged "ads"; nothing happens without one.</summary>
public interface IAdvertManager
{
    void RequestAllInterstitials();
    void ShowInterstitial();
    void ShowRewardedVideo();
    /// <summary>A rewarded video whose end, watched, also runs <paramref name="watched"/> once.</summary>
    void ShowRewardedVideo(Action? watched);
    /// <summary>Set while an interstitial may count as a truck-unlock video.</summary>
    bool videoenable { get; set; }
    /// <summary>Set with <see cref="videoenable"/> by an unlock request; the first interstitial opening clears it.</summary>
    bool oncefromtuning { get; set; }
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

    /// <summary>A rewarded video for the scene's own reward; false when there is no advert manager to ask.</summary>
    public static bool ShowRewardedVideo(Action watched)
    {
        var m = Manager();
        m?.ShowRewardedVideo(watched);
        return m != null;
    }
}
