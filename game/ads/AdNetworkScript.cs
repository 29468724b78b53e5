using System.Globalization;
using Platform;
using Platform.Ads;
using TruckGame.Garage;
using TruckGame.State;

namespace TruckGame.Ads;

/// <summary>
/// The advert manager on the object tagged "ads", alive across scene loads: the first network's rewarded
/// video and the five interstitial tiers, the routing of a watched video's reward to the garage or the
/// tuning scene's truck list, and the waterfall of interstitials with the second network as fallback.
/// A copy made when its scene opens again removes itself at once, so a reward is never routed twice.
/// </summary>
public sealed class AdNetworkScript : Component, IAdvertManager
{
    public const float AgainRequestDelay = 1f;

    public InterstitialAd? HighestValueinterstitial, HighValueinterstitial, MedValueinterstitial, MidValueinterstitial, LowValueinterstitial;
    public RewardedVideoService? rewardBasedVideo;
    public bool videoenable { get; set; }
    public bool oncefromtuning { get; set; }

    /// <summary>The purpose of the next reward, kept by the garage.</summary>
    public static string fromvideo
    {
        get => RewardPurpose.fromvideo;
        set => RewardPurpose.fromvideo = value ?? "";
    }

    /// <summary>The live manager, or null.</summary>
    public static AdNetworkScript? Instance { get; private set; }

    /// <summary>What the caller of the video on screen gets when it is watched to the end (a level's panels).</summary>
    Action? onWatched;
    /// <summary>A rewarded video of ours is on screen; a reward with none pays nothing.</summary>
    bool rewardOwed;

    AdConfig Config => AdConfig.Current;

    protected override void OnCreate()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        try { SetUp(); }
        // A network that will not start leaves the game running without adverts; the log says what went wrong.
        catch (Exception e) { Log.Warn("Advert manager set-up failed: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (rewardBasedVideo != null) Detach(rewardBasedVideo);
    }

    void SetUp()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        AdNetwork.Initialize(Config.ApplicationId);
        rewardBasedVideo = AdNetwork.RewardedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        requestallinterstitials();
        RequestRewardBasedVideo();
        Invoke(againRequest, AgainRequestDelay);
    }

    void Detach(RewardedVideoService v)
    {
        v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening -= HandleRewardBasedVideoOpened;
        v.OnAdStarted -= HandleRewardBasedVideoStarted;
        v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        v.OnAdClosed -= HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    // ---- rewarded video ----

    public static AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(CreateAdRequest(), Config.RewardedUnit);

    public void againRequest()
    {
        if (rewardBasedVideo != null && !rewardBasedVideo.IsLoaded()) RequestRewardBasedVideo();
    }

    public void ShowRewardBasedVideo() => ShowRewardedVideo(null);

    /// <summary>
    /// Shows a rewarded video; when it is watched to the end the reward is routed, and <paramref name="watched"/>
    /// runs once. With no video loaded the second network's video stands in.
    /// </summary>
    public void ShowRewardedVideo(Action? watched)
    {
        onWatched = watched;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardOwed = true;
            rewardBasedVideo.Show(PromisesReward);
            return;
        }
        RequestRewardBasedVideo();
        FindVideoAds<videoadsdisplay1>()?.freecoins();
        Log.Info("Reward based video ad is not ready yet");
    }

    void IAdvertManager.ShowRewardedVideo() => ShowRewardedVideo(null);

    /// <summary>
    /// Whether the video asked for now pays anything when watched: a caller's own reward, or a routed one. The
    /// advert must not count down to a reward that never comes (a level's finish video routes none).
    /// </summary>
    public bool PromisesReward => onWatched != null || Routes(Scenes.ActiveName, fromvideo);

    /// <summary>True when <see cref="Route"/> would grant something for this scene and purpose.</summary>
    public static bool Routes(string scene, string? purpose)
    {
        if (scene == SceneNames.Main) return Manager_Main.mm != null && purpose != null && GarageRewards.ContainsKey(purpose);
        return scene == SceneNames.NewTuning && CarSelectionScript.css != null;
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, Reward reward)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        RequestRewardBasedVideo();
        // One shown video pays once, however many reward events a network sends for it.
        if (!rewardOwed) return;
        rewardOwed = false;
        GrantReward();
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        rewardOwed = false;
        onWatched = null;
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>A video was watched to the end: the routing of the loaded scene, then the caller's own reward.</summary>
    internal void GrantReward()
    {
        Route(Scenes.ActiveName, fromvideo);
        var watched = onWatched;
        onWatched = null;
        watched?.Invoke();
    }

    /// <summary>A fallback video ended without its reward: the caller's reward is dropped with it.</summary>
    internal void DropReward() => onWatched = null;

    /// <summary>The garage reward each purpose word pays in "Main"; what <see cref="Routes"/> and <see cref="Route"/> both read.</summary>
    static readonly Dictionary<string, Action<Manager_Main>> GarageRewards = new()
    {
        [RewardPurpose.Winch] = mm => mm.watchedWinchvideo(),
        [RewardPurpose.CarModify] = mm => mm.buy_tuning(),
        [RewardPurpose.ChainTyre] = mm => mm.watchedtyrevideo(),
        [RewardPurpose.Coins] = mm => mm.watchedvideoAddcoins(),
        [RewardPurpose.UpgradeCar] = mm => mm.upgradedcar(),
        [RewardPurpose.GetCar] = mm => mm.watchedvideo(),
    };

    /// <summary>
    /// The routing: in "Main" the purpose word picks at most one garage reward from the table above; in "New
    /// Tuning" every video counts towards the truck chosen there; elsewhere nothing.
    /// </summary>
    public static void Route(string scene, string? purpose)
    {
        if (scene == SceneNames.Main)
        {
            var mm = Manager_Main.mm;
            if (mm != null && purpose != null && GarageRewards.TryGetValue(purpose, out var grant)) grant(mm);
        }
        if (scene == SceneNames.NewTuning) CarSelectionScript.css?.watchedvideo();
    }

    // ---- interstitials ----

    public void RequestHighestValueInterstitial() => RequestTier(ref HighestValueinterstitial, 0);
    public void RequestHighValueInterstitial() => RequestTier(ref HighValueinterstitial, 1);
    public void RequestMedValueInterstitial() => RequestTier(ref MedValueinterstitial, 2);
    public void RequestMidValueInterstitial() => RequestTier(ref MidValueinterstitial, 3);
    public void RequestLowValueInterstitial() => RequestTier(ref LowValueinterstitial, 4);

    void RequestTier(ref InterstitialAd? tier, int index)
    {
        if (tier == null)
        {
            tier = new InterstitialAd(Config.InterstitialUnit(index));
            tier.OnAdLoaded += HandleInterstitialLoaded;
            tier.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            tier.OnAdOpening += HandleInterstitialOpened;
            tier.OnAdClosed += HandleInterstitialClosed;
            tier.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        }
        tier.LoadAd(CreateAdRequest());
    }

    public void requestallinterstitials()
    {
        RequestHighestValueInterstitial();
        RequestHighValueInterstitial();
        RequestMedValueInterstitial();
        RequestMidValueInterstitial();
        RequestLowValueInterstitial();
    }

    void IAdvertManager.RequestAllInterstitials() => requestallinterstitials();

    /// <summary>The tiers from the best paid down.</summary>
    public InterstitialAd?[] Tiers => new[] { HighestValueinterstitial, HighValueinterstitial, MedValueinterstitial, MidValueinterstitial, LowValueinterstitial };

    /// <summary>Shows the best loaded tier, or the second network's video when none is; then reloads all five.</summary>
    public void ShowInterstitial()
    {
        try
        {
            var best = Tiers.FirstOrDefault(t => t != null && t.IsLoaded());
            if (best != null) best.Show();
            else
            {
                FindVideoAds<videoadsdisplay2>()?.freecoins();
                Log.Info("Interstitial is not ready yet");
            }
            requestallinterstitials();
        }
        // An advert that fails to show must not stop the finish or the truck list that asked for it.
        catch (Exception e) { Log.Warn("Interstitial failed: " + e.Message); }
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args)
    {
        if (Scenes.ActiveName == SceneNames.NewTuning && videoenable && oncefromtuning)
        {
            oncefromtuning = false;
            CarSelectionScript.css?.watchedvideo();
        }
        Log.Info("HandleInterstitialOpened event received");
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Info("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");

    static T? FindVideoAds<T>() where T : Component => GameObject.FindWithTag(Tags.VideoAds)?.GetComponent<T>();
}
