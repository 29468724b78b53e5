using Platform;
using TruckGame.Ads;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The advert manager ("ads") and the second network's fallbacks ("videoads"). Every scene a run can start in
/// adds them; the first pair moves to the objects that survive loads and any later pair removes itself.
/// </summary>
public static class AdvertObjects
{
    public sealed record Parts(GameObject Ads, GameObject VideoAds);

    public static Parts Add()
    {
        var ads = new GameObject("Ad Network", tag: Tags.Ads);
        ads.AddComponent<AdNetworkScript>();
        var videoAds = new GameObject("Video Ads", tag: Tags.VideoAds);
        videoAds.AddComponent<videoadsdisplay1>().lowmem = true;
        videoAds.AddComponent<videoadsdisplay2>();
        return new Parts(ads, videoAds);
    }
}
