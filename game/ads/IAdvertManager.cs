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
