/*
 * Drives the simulated advert networks frame by frame and checks what they report. The constructor
 * puts short timings into the static AdSimulation.Settings and Dispose puts the earlier ones back.
 * Event handlers go through Note, which builds one ordered list, so comparing that list checks
 * order, repeats and missing events together. Time passes only when a test runs frames on its
 * TestEngine, through RunFor or Frames.
 */
using Platform;
using Platform.Ads;
using Platform.UI;

namespace PlatformTests.Ads;

/// <summary>The simulated advert networks as the game meets them: events in a network's order, on the main thread, a paused game under the advert.</summary>
public class AdNetworkTests : IDisposable
{
    /// <summary>
    /// At 1/60 s a frame, loading takes about 6 frames and the video about 30, so a test can stop
    /// in the middle of either.
    /// </summary>
    static readonly SimulatedAdSettings Quick = new()
    {
        LoadSeconds = 0.1f, ReadySeconds = 0.1f, VideoSeconds = 0.5f, InterstitialSeconds = 0.3f, CloseAfterSeconds = 0.2f,
    };

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// Quick replaces them.
    /// </summary>
    readonly SimulatedAdSettings before = AdSimulation.Settings;
    readonly TestEngine t = new();
    readonly List<string> events = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public AdNetworkTests() => AdSimulation.Settings = Quick;

    public void Dispose()
    {
        // The engine goes first, so its teardown still runs under the settings the test used.
        t.Dispose();
        AdSimulation.Settings = before;
    }

    void Note(string e)
    {
        // Handlers must run on the thread that built the test, the one that also runs its frames.
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        events.Add(e);
    }

    /// <summary>
    /// Initialises the network and subscribes before any load, so the list starts with the first
    /// event. The service is one shared object, as the first test checks, not a new one for each
    /// call.
    /// </summary>
    RewardedVideoService Rewarded()
    {
        AdNetwork.Initialize("app");
        var v = AdNetwork.RewardedVideo;
        v.OnAdLoaded += (_, _) => Note("loaded");
        v.OnAdFailedToLoad += (_, e) => Note("failed: " + e.Message);
        v.OnAdOpening += (_, _) => Note("opening");
        v.OnAdStarted += (_, _) => Note("started");
        v.OnAdRewarded += (_, r) => Note($"rewarded {r.Amount} {r.Type}");
        v.OnAdClosed += (_, _) => Note("closed");
        return v;
    }

    /// <summary>
    /// Rounds up and adds two frames of slack, so a timer ending on a frame boundary has surely
    /// fired: 0.1 s becomes 6 + 2 = 8 frames.
    /// </summary>
    void RunFor(float seconds) => t.Frames((int)MathF.Ceiling(seconds * 60f) + 2);

    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_then_closes_by_itself()
    {
        var v = Rewarded();
        Assert.Same(v, AdNetwork.RewardedVideo);
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        Assert.False(v.IsLoaded());
        RunFor(Quick.LoadSeconds);
        Assert.True(v.IsLoaded());
        v.Show();
        // Showing uses up the loaded advert at once, not when it closes.
        Assert.False(v.IsLoaded());
        // Nobody calls Close here: the video's length plus the closing delay must be enough to end
        // it.
        RunFor(Quick.VideoSeconds + Quick.CloseAfterSeconds);
        Assert.Equal(new[] { "loaded", "opening", "started", "rewarded 1 Reward", "closed" }, events);
        Assert.Null(AdSimulation.Showing);
    }

    [Fact]
    public void A_video_closed_early_with_escape_gives_no_reward_and_the_game_gets_its_clock_sound_and_keys_back()
    {
        var v = Rewarded();
        // This button listens for the same key that closes the advert, so a key leaking through
        // would be counted as a click.
        var under = new GameObject("Under").AddComponent<Button>();
        int clicks = 0;
        under.OnClick.Add(() => clicks++);
        under.BindKey(Key.Escape);
        // Half speed tells putting the old value back from merely resetting the clock to 1.
        Time.TimeScale = 0.5f;
        AudioMixer.Paused = false;
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        RunFor(Quick.LoadSeconds);
        v.Show();
        // Two frames are far short of the 0.5 s video, so the close that follows is an early one.
        t.Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioMixer.Paused);

        // A frame runs between press and release, so the engine sees the key held before it comes
        // up.
        Input.InjectKey(Key.Escape, true);
        t.Frames(1);
        Input.InjectKey(Key.Escape, false);
        t.Frames(2);
        Assert.Equal(new[] { "loaded", "opening", "started", "closed" }, events);
        Assert.Equal(0, clicks);   // the button under the advert never heard the key
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(AudioMixer.Paused);
        Assert.False(UiSystem.HasModal);
    }

    [Theory]
    // fill rate, units that never fill, the unit asked, filled
    [InlineData(1.0, "", "a", true)]
    [InlineData(0.0, "", "a", false)]
    [InlineData(1.0, "a", "a", false)]
    [InlineData(1.0, "b", "a", true)]
    public void A_load_fills_as_the_settings_say(double fillRate, string unfilled, string unit, bool fills)
    {
        // The copy keeps the quick timings and changes only the filling. The third case shows that
        // a listed unit fails even at a fill rate of 1.
        AdSimulation.Settings = Quick with { FillRate = fillRate, UnfilledUnits = unfilled.Length > 0 ? new[] { unfilled } : Array.Empty<string>() };
        AdNetwork.Initialize("app");
        var ad = new InterstitialAd(unit);
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed: " + e.Message);
        ad.LoadAd(new AdRequest.Builder().Build());
        t.Frames(2);
        Assert.Empty(events);   // loading takes a while
        RunFor(Quick.LoadSeconds);
        Assert.Equal(new[] { fills ? "loaded" : "failed: No fill" }, events);
        Assert.Equal(fills, ad.IsLoaded());
    }

    [Fact]
    public void An_uninitialised_network_fails_its_loads_with_a_message()
    {
        var ad = new InterstitialAd("a");
        ad.OnAdFailedToLoad += (_, e) => Note("failed: " + e.Message);
        ad.LoadAd(new AdRequest.Builder().Build());
        // Two frames last about 0.03 s, less than the load time, so this failure comes without the
        // usual wait.
        t.Frames(2);
        Assert.Equal(new[] { "failed: The advert network is not initialised" }, events);
    }

    [Theory]
    // how the placement ends, its result
    [InlineData("watched", ShowResult.Finished)]
    [InlineData("closed early", ShowResult.Skipped)]
    [InlineData("failing network", ShowResult.Failed)]
    public void The_second_network_reports_finished_skipped_or_failed(string how, ShowResult expected)
    {
        // Only showing fails in this case: the network must still become ready below, and the
        // failure arrives as the result.
        if (how == "failing network") AdSimulation.Settings = Quick with { FallbackFails = true };
        Assert.False(PlacementNetwork.IsReady());
        PlacementNetwork.Initialize("game", testMode: true);
        PlacementNetwork.Initialize("game", testMode: true);   // harmless
        Assert.False(PlacementNetwork.IsReady());
        RunFor(Quick.ReadySeconds);
        Assert.True(PlacementNetwork.IsReady());
        var results = new List<ShowResult>();
        // Results are collected in a list, so a callback made twice would fail the comparison as
        // surely as a wrong value.
        PlacementNetwork.Show("video", results.Add);
        if (how == "closed early")
        {
            // Three frames are 0.05 s into a 0.5 s video, early enough to count as skipped.
            t.Frames(3);
            AdSimulation.Showing!.Close();
        }
        RunFor(Quick.VideoSeconds + Quick.CloseAfterSeconds);
        Assert.Equal(new[] { expected }, results);
    }

    [Fact]
    public void An_interstitial_counts_down_and_a_second_advert_waits_its_turn()
    {
        AdNetwork.Initialize("app");
        var a = new InterstitialAd("a");
        var b = new InterstitialAd("b");
        a.OnAdClosed += (_, _) => Note("a closed");
        // This handler is here to stay silent: any opening of b would add an entry to the list.
        b.OnAdOpening += (_, _) => Note("b opening");
        a.LoadAd(new AdRequest.Builder().Build());
        b.LoadAd(new AdRequest.Builder().Build());
        RunFor(Quick.LoadSeconds);
        a.Show();
        b.Show();   // refused: one advert at a time, and b keeps its advert
        Assert.True(b.IsLoaded());
        Assert.Equal(AdFormat.Interstitial, AdSimulation.Showing!.Format);
        RunFor(Quick.InterstitialSeconds + Quick.CloseAfterSeconds);
        // The refused Show is not queued: b does not open once a has closed, and has to be shown
        // again.
        Assert.Equal(new[] { "a closed" }, events);
    }
}
