namespace Platform.Ads;

/// <summary>An advert request: empty, no targeting, no keywords, no test devices.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video earned.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The first advertising network: a rewarded-video service (one per process) and interstitials per ad unit.
/// Every event reaches its handlers on the main thread, in the order a network gives them: loaded or failed
/// to load; then, once shown, opening, (started, rewarded,) closed.
/// </summary>
public static class AdNetwork
{
    static AdSimulation.Runtime? initialisedIn;
    static RewardedVideoService? service;
    static AdSimulation.Runtime? serviceOf;

    public static bool IsInitialized => initialisedIn != null && initialisedIn == AdSimulation.State;
    public static string ApplicationId { get; private set; } = "";

    public static void Initialize(string applicationId)
    {
        ApplicationId = applicationId ?? "";
        initialisedIn = AdSimulation.State;
        AdSimulation.EnsureRunner();
        Log.Info($"Advert network ready for application {ApplicationId}");
    }

    /// <summary>The one rewarded-video service: the same object on every access.</summary>
    public static RewardedVideoService RewardedVideo
    {
        get
        {
            var run = AdSimulation.State;
            if (service == null || serviceOf != run) { service = new RewardedVideoService(); serviceOf = run; }
            return service;
        }
    }
}

/// <summary>A slot of the first network that loads one advert at a time and shows it once.</summary>
public abstract class AdSlot
{
    enum SlotState { Empty, Loading, Loaded }
    SlotState state;
    int generation;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>True only while a loaded advert waits to be shown.</summary>
    public bool IsLoaded() => state == SlotState.Loaded;

    protected void Load(AdRequest request, string unit)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A load already on its way or an advert waiting is kept; a second request adds nothing.
        if (state != SlotState.Empty) return;
        if (!AdNetwork.IsInitialized)
        {
            AdSimulation.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("The advert network is not initialised")));
            return;
        }
        state = SlotState.Loading;
        int mine = ++generation;
        AdSimulation.StartLoad(unit, fills =>
        {
            if (mine != generation) return;
            if (fills)
            {
                state = SlotState.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                state = SlotState.Empty;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(AdSimulation.Settings.NoFillMessage));
            }
        });
    }

    protected void ShowAs(AdFormat format, bool rewarded, float seconds, Action? ended)
    {
        if (state != SlotState.Loaded)
        {
            Log.Warn($"{GetType().Name}: show asked with no advert loaded");
            return;
        }
        var callbacks = new AdShow.Callbacks(
            Started: () => AdSimulation.Post(() => RaiseOpening()),
            Ended: ended,
            Closed: _ => AdSimulation.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        if (!AdSimulation.TryShow(format, rewarded, seconds, false, callbacks))
        {
            Log.Warn($"{GetType().Name}: another advert is on screen");
            return;
        }
        state = SlotState.Empty;
    }

    protected virtual void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    /// <summary>The player followed the advert out of the game (the simulation never does).</summary>
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

public sealed class RewardedVideoService : AdSlot
{
    internal RewardedVideoService() { }

    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId) => Load(request, adUnitId);

    public void Show() => Show(promisesReward: true);

    /// <summary>
    /// Shows the loaded video. The network pays its reward event either way; <paramref name="promisesReward"/>
    /// false is the game saying nothing is routed to it here, so the advert must not count down to a reward.
    /// </summary>
    public void Show(bool promisesReward)
    {
        var s = AdSimulation.Settings;
        ShowAs(AdFormat.RewardedVideo, promisesReward, s.VideoSeconds, () =>
        {
            var reward = new Reward(s.RewardType, s.RewardAmount);
            AdSimulation.Post(() => OnAdRewarded?.Invoke(this, reward));
        });
    }

    protected override void RaiseOpening()
    {
        base.RaiseOpening();
        OnAdStarted?.Invoke(this, EventArgs.Empty);
    }
}

public sealed class InterstitialAd : AdSlot
{
    public InterstitialAd(string adUnitId) => AdUnitId = adUnitId ?? "";

    public string AdUnitId { get; }

    public void LoadAd(AdRequest request) => Load(request, AdUnitId);

    public void Show() => ShowAs(AdFormat.Interstitial, false, AdSimulation.Settings.InterstitialSeconds, null);
}

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>
/// The second advertising network: named placements with a result callback. Initialising again is harmless;
/// readiness is the default test, with no placement named.
/// </summary>
public static class PlacementNetwork
{
    static AdSimulation.Runtime? initialisedIn;
    static float readyAt;

    public static string GameId { get; private set; } = "";
    public static bool TestMode { get; private set; }
    public static bool IsInitialized => initialisedIn != null && initialisedIn == AdSimulation.State;

    public static void Initialize(string gameId, bool testMode)
    {
        bool first = !IsInitialized;
        GameId = gameId ?? "";
        TestMode = testMode;
        if (!first) return;
        initialisedIn = AdSimulation.State;
        AdSimulation.EnsureRunner();
        readyAt = Time.UnscaledSinceStart + AdSimulation.Settings.ReadySeconds;
    }

    public static bool IsReady() =>
        IsInitialized && AdSimulation.Settings.FallbackFills && AdSimulation.Showing == null && Time.UnscaledSinceStart + 1e-6f >= readyAt;

    public static void Show(string placementId, Action<ShowResult> resultCallback) => Show(placementId, resultCallback, promisesReward: true);

    /// <summary>As <see cref="Show(string, Action{ShowResult})"/>; false keeps a rewarded placement from promising a reward the game does not route.</summary>
    public static void Show(string placementId, Action<ShowResult> resultCallback, bool promisesReward)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (!IsReady() || AdSimulation.Settings.FallbackFails)
        {
            AdSimulation.Post(() => resultCallback(ShowResult.Failed));
            return;
        }
        var callbacks = new AdShow.Callbacks(Closed: watched =>
        {
            readyAt = Time.UnscaledSinceStart + AdSimulation.Settings.ReadySeconds;
            AdSimulation.Post(() => resultCallback(watched ? ShowResult.Finished : ShowResult.Skipped));
        });
        bool rewarded = promisesReward && AdSimulation.Settings.RewardedPlacements.Contains(placementId);
        if (!AdSimulation.TryShow(AdFormat.PlacementVideo, rewarded, AdSimulation.Settings.VideoSeconds, TestMode, callbacks))
            AdSimulation.Post(() => resultCallback(ShowResult.Failed));
        else Log.Info($"Advert placement {placementId} shown");
    }
}
