/*
 * Runs rewarded videos, interstitials and their fallback video through a test engine and checks
 * the coins, counters and unlocks left in the saved keys. A test builds an AdvertKit, which sets
 * how the simulated networks behave, then opens a scene through MenuKit, TuningKit or the engine
 * itself. It presses a button or calls the advert manager, waits for the advert, and watches or
 * skips it. Preferences, the purpose of a video and the manager's instance are static state shared
 * with the game code, so the order of these steps matters.
 */
using System.Numerics;
using GameTests.Kit;
using Platform;
using Platform.Ads;
using Platform.UI;
using TruckGame;
using TruckGame.Ads;
using TruckGame.App;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.World;
using TruckGame.SceneBuilders;
using TruckGame.State;

namespace GameTests.Ads;

/// <summary>
/// Rewarded videos and interstitials as a player meets them: pressed on the garage's and the truck list's own
/// buttons, played by the simulated networks, watched to the end or skipped, and what lands in the store.
/// </summary>
public class AdvertTests
{
    /// <summary>
    /// Looked up at each use, so a test that swaps scenes sees the manager in force at that moment.
    /// </summary>
    static AdNetworkScript Manager => AdNetworkScript.Instance ?? throw new Xunit.Sdk.XunitException("no advert manager");

    /// <summary>
    /// The present truck is set before the menu opens, so the garage comes up with it. The cards
    /// for tyres, winch, tuning and upgrade are pressed with selectedView on.
    /// </summary>
    static TestEngine Garage(int presentCar, bool selectedView)
    {
        var t = MenuKit.Open(() => Keys.CurrentCarId.Set(presentCar), frames: 30);
        MenuKit.Screens.backtocarselect();
        if (selectedView) MenuKit.GarageManager.CarSelectedUIEnable();
        t.Frames(2);
        return t;
    }

    /// <summary>
    /// Clearing the purpose first means the click itself has to set it; one left over from an
    /// earlier press could otherwise hide a button that sets none.
    /// </summary>
    static void Press(TestEngine t, string button)
    {
        RewardPurpose.fromvideo = "";
        MenuKit.ButtonNamed(button).Click();
        AdvertKit.WaitForAdvert(t);
    }

    /// <summary>
    /// The counters fall by one for a watched video (5 to 4, 2 to 1), while coins rise by 500 and
    /// the tuning and upgrade keys go from 0 to 1.
    /// </summary>
    [Theory]
    // the garage's button, present truck, the key the reward changes, its value before and after one video
    [InlineData("Garage Free Coins", 0, "TotalCoinsGame", 0, 500)]
    [InlineData("Garage Watch Video", 2, "Watchavideo2", 5, 4)]
    [InlineData("Chained Tyres Card", 0, "WatchaTyrevideo0", 2, 1)]
    [InlineData("Winch Card", 0, "WatchaWinchvideo0", 2, 1)]
    [InlineData("Tuning Card", 2, "CarTuning2", 0, 1)]
    [InlineData("Upgrade Card", 0, "CAR0Upgrade", 0, 1)]
    public void Each_garage_video_pays_its_own_reward_once(string button, int car, string key, int before, int after)
    {
        // Using locals are disposed in reverse order, so the engine goes first and the advert kit
        // after it.
        using var ads = new AdvertKit();
        using var t = Garage(car, selectedView: button.EndsWith("Card"));
        Assert.Equal(before, Preferences.GetInt(key, 0));
        Press(t, button);
        Assert.Equal(before, Preferences.GetInt(key, 0));   // nothing until the end
        AdvertKit.WatchToEnd(t);
        Assert.Equal(after, Preferences.GetInt(key, 0));
        // Two more seconds' worth of frames at 60 a second give a late or repeated payment the
        // chance to show.
        t.Frames(120);
        Assert.Equal(after, Preferences.GetInt(key, 0));
    }

    /// <summary>
    /// Starts with two videos to go: the first leaves one and the truck locked, the second unlocks
    /// it.
    /// </summary>
    [Fact]
    public void The_last_video_towards_a_truck_unlocks_it_and_a_second_reward_event_pays_nothing()
    {
        using var ads = new AdvertKit();
        using var t = Garage(2, selectedView: false);
        Keys.Watchavideo.SetInt(2, 2);
        Press(t, "Garage Watch Video");
        AdvertKit.WatchToEnd(t);
        Assert.Equal(1, Keys.Watchavideo.GetInt(2));
        Assert.False(Keys.Car.IsOne(2));
        Press(t, "Garage Watch Video");
        AdvertKit.WatchToEnd(t);
        Assert.True(Keys.Car.IsOne(2));
        // A network that repeats its reward event for the video already paid.
        Keys.Car.SetInt(2, 0);
        // The truck was locked again by hand just above, so a second payment would show as an
        // unlock.
        Manager.HandleRewardBasedVideoRewarded(null, new Reward("Reward", 1));
        Assert.False(Keys.Car.IsOne(2));
    }

    [Theory]
    // how the coin video goes, coins after
    [InlineData("skipped", 0)]
    [InlineData("fallback skipped", 0)]
    [InlineData("fallback failed", 0)]
    [InlineData("fallback finished, then a second finished result", 500)]
    public void Only_a_video_watched_to_the_end_pays_and_only_once(string how, int coins)
    {
        var unit = AdConfig.Current.RewardedUnit;
        // Leaving the rewarded unit without an advert forces the manager onto the second network's
        // video; FallbackFails then makes that one fail too.
        var settings = how.StartsWith("fallback")
            ? AdvertKit.Quick with { UnfilledUnits = new[] { unit }, FallbackFails = how == "fallback failed" }
            : AdvertKit.Quick;
        using var ads = new AdvertKit(settings);
        using var log = new LogCapture();
        using var t = Garage(0, selectedView: false);
        MenuKit.ButtonNamed("Garage Free Coins").Click();
        // A failed fallback puts no advert on screen to wait for, so the test just lets 60 frames
        // pass.
        if (how == "fallback failed") t.Frames(60);
        else
        {
            var show = AdvertKit.WaitForAdvert(t);
            Assert.Equal(how.StartsWith("fallback") ? AdFormat.PlacementVideo : AdFormat.RewardedVideo, show.Format);
            if (how.EndsWith("skipped")) AdvertKit.Skip(t);
            else AdvertKit.WatchToEnd(t);
        }
        // Hands the display a second Finished result directly, after the video has already paid;
        // the coins must stay at 500.
        if (how.Contains("second")) GameObject.FindWithTag(Tags.VideoAds)!.GetComponent<videoadsdisplay1>()!.HandleAdResult(ShowResult.Finished);
        Assert.Equal(coins, Keys.TotalCoinsGame.Get());
        // The message is logged when the rewarded video was not ready, which proves that the
        // fallback rows really took the other path.
        Assert.Equal(how.StartsWith("fallback"), log.Contains("Reward based video ad is not ready yet"));
    }

    /// <summary>
    /// The first row asks for coins but still lowers truck 3's counter, because the scene outweighs
    /// the purpose; in the level scene the same purpose pays nothing.
    /// </summary>
    [Theory]
    // loaded scene, purpose, key, value before and after one watched video
    [InlineData("New Tuning", RewardPurpose.Coins, "Watchavideo3", 5, 4)]
    [InlineData("New Tuning", "", "Watchavideo3", 5, 4)]
    [InlineData("Game", RewardPurpose.Coins, "TotalCoinsGame", 0, 0)]
    public void Outside_the_garage_the_scene_decides_what_a_video_pays(string scene, string purpose, string key, int before, int after)
    {
        using var ads = new AdvertKit();
        // The keys are set in beforeOpen, so the truck list already finds truck 3 selected with
        // five videos to go.
        using var t = scene == SceneNames.NewTuning
            ? TuningKit.Open(tuning: 0, freeRoam: 1, beforeOpen: () => { Keys.Watchavideo.SetInt(3, 5); Keys.SelectCarNo.Set(3); })
            : MenuKit.Open();
        if (scene != SceneNames.NewTuning)
        {
            t.Engine.Swap(scene);
            t.Frames(2);
        }
        t.Frames(30);
        RewardPurpose.fromvideo = purpose;
        Manager.ShowRewardBasedVideo();
        AdvertKit.WaitForAdvert(t);
        AdvertKit.WatchToEnd(t);
        // The same as comparing the value with after: in the first row 5 must equal 4 + (5 - 4).
        Assert.Equal(before, Preferences.GetInt(key, 0) + (before - after));
        Assert.Equal(0, Keys.TotalCoinsGame.Get());
    }

    /// <summary>
    /// The count goes 5 to 4 at the first request, stays there through two interstitials the list
    /// did not ask for, and drops to 3 at the next request.
    /// </summary>
    [Fact]
    public void On_the_truck_list_one_interstitial_opening_counts_one_video()
    {
        using var ads = new AdvertKit();
        using var t = TuningKit.Open(tuning: 0, freeRoam: 1, beforeOpen: () => Keys.Watchavideo.SetInt(3, 5));
        t.Frames(30);
        var card = CarSelectionScript.css!.mycars[3]!.GetComponent<mycarscript>()!;

        card.CarSelected();
        Assert.Equal(AdFormat.Interstitial, AdvertKit.WaitForAdvert(t).Format);
        t.Frames(2);
        // Checked while the advert is still open: the opening counts, so the skip that follows
        // neither adds to it nor takes it back.
        Assert.Equal(4, Keys.Watchavideo.GetInt(3));
        AdvertKit.Skip(t);
        Assert.Equal(4, Keys.Watchavideo.GetInt(3));

        // Another interstitial before a new request from the list counts nothing.
        t.Frames(30);
        Manager.ShowInterstitial();
        AdvertKit.WaitForAdvert(t);
        AdvertKit.WatchToEnd(t);
        Assert.Equal(4, Keys.Watchavideo.GetInt(3));

        // Nor does one shown for a lost wheel or a finished training run.
        t.Frames(30);
        AdHooks.ShowInterstitial();
        AdvertKit.WaitForAdvert(t);
        AdvertKit.WatchToEnd(t);
        Assert.Equal(4, Keys.Watchavideo.GetInt(3));

        // A fresh request from the card counts again, which shows that the earlier adverts were
        // ignored for want of a request and not because counting had stopped.
        t.Frames(30);
        card.CarSelected();
        AdvertKit.WaitForAdvert(t);
        AdvertKit.WatchToEnd(t);
        Assert.Equal(3, Keys.Watchavideo.GetInt(3));
    }

    /// <summary>
    /// Unlike the coin video, this one counts even when skipped; a failed video leaves all five to
    /// go.
    /// </summary>
    [Theory]
    // the fallback video's end, videos left after (of 5)
    [InlineData("skipped", 4)]
    [InlineData("finished", 4)]
    [InlineData("failed", 5)]
    public void With_no_interstitial_loaded_the_fallback_video_counts_towards_the_truck_unless_it_failed(string end, int left)
    {
        // With all the interstitial units unfilled, no tier can load and the request falls through
        // to the placement video.
        var settings = AdvertKit.Quick with { UnfilledUnits = AdConfig.Current.InterstitialUnits, FallbackFails = end == "failed" };
        using var ads = new AdvertKit(settings);
        using var t = TuningKit.Open(tuning: 0, freeRoam: 1, beforeOpen: () => Keys.Watchavideo.SetInt(3, 5));
        t.Frames(30);
        CarSelectionScript.css!.mycars[3]!.GetComponent<mycarscript>()!.CarSelected();
        if (end == "failed") t.Frames(60);
        else
        {
            Assert.Equal(AdFormat.PlacementVideo, AdvertKit.WaitForAdvert(t).Format);
            if (end == "skipped") AdvertKit.Skip(t); else AdvertKit.WatchToEnd(t);
        }
        Assert.Equal(left, Keys.Watchavideo.GetInt(3));
    }

    [Theory]
    // level, the advert its finish shows, what the advert's strip promises
    [InlineData(0, AdFormat.RewardedVideo, "CLOSES IN")]
    [InlineData(1, AdFormat.Interstitial, "CLOSES IN")]
    public void At_level_0_the_finish_shows_a_rewarded_video_that_grants_nothing_since_a_level_scene_is_neither_Main_nor_New_Tuning(
        int level, AdFormat format, string countdown)
    {
        using var ads = new AdvertKit();
        using var t = new TestEngine();
        GameApp.RegisterContent();
        // The level number is set before the scene is swapped in, since the level is built from
        // it.
        Keys.CurLev.Set(level);
        t.Engine.Swap(SceneNames.Game);
        t.Frames(30);
        var car = LevelCarLoader.Instance!.ActiveCar!;
        // Puts the truck's body just above the finish instead of driving there, so the level ends
        // within the 300 frames allowed below.
        car.GetComponent<Rigidbody>()!.Position = GameObject.Find(LevelBuilder.FinishName)!.Transform.Position + Vector3.UnitY * 1.2f;
        var shown = AdvertKit.WaitForAdvert(t, limit: 300);
        Assert.Equal(format, shown.Format);
        // False for both formats: even the rewarded video at level 0 is shown without a reward,
        // and its strip must not promise one.
        Assert.False(shown.Rewarded);
        t.Frames(2);
        var strip = AdvertText(shown);
        Assert.Contains(countdown, strip);
        Assert.DoesNotContain("REWARD", strip);
        AdvertKit.WatchToEnd(t);
        int payout = Keys.Store.GetInt(level);
        Assert.InRange(payout, 1, GUILevelManager.FullPayout);
        // The total equals the payout stored for the level, so the video added nothing; a paid
        // coin video would have put 500 on top.
        Assert.Equal(payout, Keys.TotalCoinsGame.Get());
    }

    /// <summary>
    /// Searches from the parent of the advert's content, because the strip with the countdown lies
    /// beside the content and not in it.
    /// </summary>
    static string AdvertText(AdShow shown)
    {
        var root = shown.Content!.Parent!;
        return string.Join(" | ", root.GameObject.GetComponentsInChildren<Label>().Select(l => l.Text));
    }

    /// <summary>
    /// Same order as InterstitialUnits, the manager's Tiers and the digits of the test rows; the
    /// loops below match them by index.
    /// </summary>
    static readonly string[] TierNames = { "Highest", "High", "Med", "Mid", "Low" };

    [Theory]
    // which tiers have an advert (Highest first), the one shown ("fallback": the second network's video)
    [InlineData("11111", "Highest")]
    [InlineData("10001", "Highest")]
    [InlineData("01010", "High")]
    [InlineData("00100", "Med")]
    [InlineData("00010", "Mid")]
    [InlineData("00001", "Low")]
    [InlineData("00000", "fallback")]
    public void The_waterfall_shows_the_best_loaded_tier_then_loads_all_five_again(string loaded, string shown)
    {
        var units = AdConfig.Current.InterstitialUnits;
        // A 0 at position i leaves unit i without an advert: "01010" empties units 0, 2 and 4, so
        // High is the best one loaded.
        var empty = units.Where((_, i) => loaded[i] == '0').ToArray();
        using var ads = new AdvertKit(AdvertKit.Quick with { UnfilledUnits = empty });
        using var log = new LogCapture();
        using var t = new TestEngine();
        AdvertObjects.Add();
        // Gives the five tiers time to answer their first load requests before their state is
        // read.
        t.Frames(30);
        var tiers = Manager.Tiers;
        for (int i = 0; i < 5; i++) Assert.Equal(loaded[i] == '1', tiers[i]!.IsLoaded());
        // Taken before the show, so the difference at the end counts just the answers to the
        // reloading.
        int answers = Answers(log);

        Manager.ShowInterstitial();
        var show = AdvertKit.WaitForAdvert(t);
        Assert.Equal(shown == "fallback" ? AdFormat.PlacementVideo : AdFormat.Interstitial, show.Format);
        // The shown tier has used up its advert and the rest keep theirs: with "10001" the first
        // tier is now empty and the last still loaded.
        for (int i = 0; i < 5; i++)
            Assert.Equal(loaded[i] == '1' && TierNames[i] != shown, tiers[i]!.IsLoaded());
        Assert.Equal(shown == "fallback", log.Contains("Interstitial is not ready yet"));

        // The tier just shown is asked again with the others; the ones still loaded keep their advert.
        AdvertKit.WatchToEnd(t);
        t.Frames(30);
        for (int i = 0; i < 5; i++) Assert.Equal(loaded[i] == '1', tiers[i]!.IsLoaded());
        // Empty tiers fail again and the shown one loads again, while tiers still loaded give no
        // new answer. "01010" makes 3 + 1 = 4 answers, "11111" makes 1, and "00000" makes 5, as no
        // tier was shown.
        Assert.Equal(shown == "fallback" ? empty.Length : empty.Length + 1, Answers(log) - answers);
    }

    /// <summary>Loaded and failed-to-load answers of the interstitial tiers so far.</summary>
    static int Answers(LogCapture log) =>
        log.Lines.Count(l => l.Contains("HandleInterstitialLoaded event received") || l.Contains("HandleInterstitialFailedToLoad event received with message: No fill"));

    /// <summary>
    /// The main scene is entered a second time; a second manager or video display would show in the
    /// tag counts, or as a double payment of 1000 coins.
    /// </summary>
    [Fact]
    public void Opening_the_scene_again_keeps_one_advert_manager_so_a_video_pays_once()
    {
        using var ads = new AdvertKit();
        using var t = Garage(0, selectedView: false);
        var first = Manager;
        t.Engine.Swap(SceneNames.Main);
        t.Frames(30);
        // The manager has to be the very same object after the swap, not merely an equal
        // replacement.
        Assert.Same(first, Manager);
        Assert.Single(GameObject.FindAllWithTag(Tags.Ads));
        Assert.Single(GameObject.FindAllWithTag(Tags.VideoAds));
        MenuKit.Screens.backtocarselect();
        t.Frames(2);
        Press(t, "Garage Free Coins");
        AdvertKit.WatchToEnd(t);
        Assert.Equal(500, Keys.TotalCoinsGame.Get());
    }
}
