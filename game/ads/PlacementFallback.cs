using System.Collections;
using Platform;
using Platform.Ads;

namespace TruckGame.Ads;

/// <summary>
/// What both fallbacks on the object tagged "videoads" share: the second network, a wait until it is ready,
/// one show of a placement, and the one-request-one-result flag <c>addisp</c>. A copy made when the scene
/// opens again removes itself, as the advert manager does.
/// </summary>
public abstract class PlacementFallback : Component
{
    public bool addisp;
    Routine? waiting;

    protected abstract string Placement { get; }
    protected abstract bool IsCopy();

    protected static AdConfig Config => AdConfig.Current;

    protected override void OnCreate()
    {
        if (IsCopy())
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Created();
    }

    protected virtual void Created() => Initialise();

    protected static void Initialise()
    {
        try { PlacementNetwork.Initialize(Config.GameId, Config.TestMode); }
        // The game runs on without this fallback; the log keeps the reason.
        catch (Exception e) { Log.Warn("Second advert network failed to start: " + e.Message); }
    }

    /// <summary>Asks for a video whose result counts.</summary>
    public void freecoins()
    {
        try
        {
            if (!PlacementNetwork.IsInitialized) Initialise();
            addisp = true;
            StartWaiting();
        }
        // As at start-up: no fallback video this time, nothing else lost.
        catch (Exception e) { Log.Warn("Fallback video failed: " + e.Message); }
    }

    /// <summary>Asks for a video whose result counts only if an earlier request is still open.</summary>
    public void Loadads() => StartWaiting();

    // One wait at a time: a second request while waiting would show two videos for one press.
    void StartWaiting()
    {
        if (waiting is { IsRunning: true }) return;
        waiting = StartRoutine(ShowAdWhenReady());
    }

    public IEnumerator ShowAdWhenReady()
    {
        while (!PlacementNetwork.IsReady()) yield return null;
        PlacementNetwork.Show(Placement, HandleAdResult, Promises());
    }

    public abstract void HandleAdResult(ShowResult result);

    /// <summary>Whether the video shown now pays when watched, so the advert can say so or not.</summary>
    protected virtual bool Promises() => true;

    protected static bool IsCopyOf<T>(T self) where T : Component
    {
        foreach (var obj in GameObject.FindAllWithTag(Tags.VideoAds))
        {
            var other = obj.GetComponent<T>();
            if (other != null && other != self && !other.IsDestroyed && other.GameObject != self.GameObject) return true;
        }
        return false;
    }
}
