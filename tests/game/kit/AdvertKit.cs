using Platform;
using Platform.Ads;

namespace GameTests.Kit;

/// <summary>Short adverts for tests: loads, videos and closings of a fraction of a second, restored at the end.</summary>
internal sealed class AdvertKit : IDisposable
{
    public static readonly SimulatedAdSettings Quick = new()
    {
        LoadSeconds = 0.1f, ReadySeconds = 0.1f, VideoSeconds = 1f, InterstitialSeconds = 0.5f, CloseAfterSeconds = 0.2f,
    };

    readonly SimulatedAdSettings before = AdSimulation.Settings;

    public AdvertKit(SimulatedAdSettings? settings = null) => AdSimulation.Settings = settings ?? Quick;

    public void Dispose() => AdSimulation.Settings = before;

    /// <summary>Runs frames until an advert is on screen.</summary>
    public static AdShow WaitForAdvert(TestEngine t, int limit = 600)
    {
        t.FramesUntil(() => AdSimulation.Showing != null, limit);
        return AdSimulation.Showing!;
    }

    /// <summary>Lets the advert on screen run to its end and close by itself, and the events after it arrive.</summary>
    public static void WatchToEnd(TestEngine t)
    {
        t.FramesUntil(() => AdSimulation.Showing == null, 3000);
        t.Frames(2);
    }

    /// <summary>Closes the advert on screen with Escape, as a player who does not want it would.</summary>
    public static void Skip(TestEngine t)
    {
        t.Tap(Key.Escape);
        t.Frames(2);
    }
}
