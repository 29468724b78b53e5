/*
 * Checks the payout at the finish, the offer to double it, the trigger layer, the countdown and
 * the stopwatch. The objects are built by hand on a bare engine, without loading the Game scene.
 * Payout tests raise the static damage and finish events and read the panel and the store. Timer
 * tests advance one physics step at a time, because the timers count steps, 60 to each shown
 * second.
 */
using Platform;
using Platform.UI;
using GameTests.Kit;
using Platform.Ads;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.State;

namespace GameTests.Level;

public class LevelRulesTests
{
    /// <summary>
    /// One frame runs so that the panel is started before a test raises damage or the finish. The
    /// success panel begins hidden, so seeing it active later proves that the finish opened it. The
    /// caller disposes the engine.
    /// </summary>
    static (TestEngine t, GUILevelManager panel) ResultPanel()
    {
        var t = new TestEngine();
        var obj = new GameObject("Result");
        var panel = obj.AddComponent<GUILevelManager>();
        panel.damageLB = new GameObject("dmg").AddComponent<Label>();
        panel.totalPoint = new GameObject("total").AddComponent<Label>();
        panel.damagelb = new GameObject("dmg2").AddComponent<Label>();
        panel.coinstotal = new GameObject("total2").AddComponent<Label>();
        panel.panelSuccess = new GameObject("success");
        panel.panelSuccess.SetActive(false);
        t.Frames(1);
        return (t, panel);
    }

    /// <summary>
    /// Each report is rounded before the sum: 2.5 and 0.5 give 2 points and cost 20, where rounding
    /// their total of 3 would cost 30. In the 300 point row 2500 - 3000 = -500, so 1000 coins drop
    /// to 500.
    /// </summary>
    [Theory]
    // damage points reported, coins before, stored best, expected payout, damage text, best after
    [InlineData(new float[0], 0, 0, 2500, "0", 2500)]
    [InlineData(new[] { 3f, 4f }, 100, 0, 2430, "-70", 2430)]
    [InlineData(new[] { 2.5f, 0.5f }, 0, 0, 2480, "-20", 2480)]      // 2.5 → 2, 0.5 → 0 (halves to even)
    [InlineData(new[] { 300f }, 1000, 0, -500, "-3000", 0)]          // negative payouts are paid; the record stays
    [InlineData(new[] { 10f }, 0, 2500, 2400, "-100", 2500)]         // a worse replay keeps the best
    public void The_finish_pays_2500_less_ten_a_point(float[] reports, int coins, int best, int payout, string damageText, int bestAfter)
    {
        var (t, panel) = ResultPanel();
        using var _ = t;
        // The best payout is stored under the level number, so this must match the index 4 used
        // with the store below.
        Keys.CurLev.Set(4);
        Keys.TotalCoinsGame.Set(coins);
        Keys.Store.SetInt(4, best);
        foreach (var r in reports) CarDamage.RaiseDamage(r);
        FinishDedect.RaiseFinishLine();
        Assert.Equal(payout, panel.endCoin);
        Assert.Equal(coins + payout, Keys.TotalCoinsGame.Get());
        Assert.Equal(damageText, panel.damagelb!.Text);
        Assert.Equal(payout.ToString(), panel.totalPoint!.Text);
        Assert.Equal(bestAfter, Keys.Store.GetInt(4));
        Assert.True(panel.panelSuccess!.ActiveSelf);
    }

    [Theory]
    // what the player does with the double offer's video, coins after, figure on the panel
    [InlineData("watch", 5000, "5000")]
    [InlineData("skip", 2500, "2500")]
    [InlineData("leave the panel", 2500, "2500")]
    [InlineData("watch twice", 5000, "5000")]
    public void The_double_offer_pays_the_level_once_more_only_for_a_video_watched_on_the_panel(string play, int coins, string shown)
    {
        var (t, panel) = ResultPanel();
        using var _ = t;
        using var ads = new AdvertKit();
        AdvertObjects.Add();
        panel.videoAd = new GameObject("offer");
        t.Frames(30);   // the first video loads
        FinishDedect.RaiseFinishLine();
        Assert.True(panel.videoAd.ActiveSelf);
        panel.videoAdClick();
        AdvertKit.WaitForAdvert(t);
        if (play == "skip") AdvertKit.Skip(t);
        else
        {
            // The panel closes while the video plays, so the video ends with no open panel to pay
            // on: the coins stay at 2500 and the offer stays up.
            if (play == "leave the panel") panel.panelSuccess!.SetActive(false);
            AdvertKit.WatchToEnd(t);
        }
        if (play == "watch twice")
        {
            panel.videoAdClick();
            t.Frames(60);
            Assert.Null(AdSimulation.Showing);
        }
        Assert.Equal(coins, Keys.TotalCoinsGame.Get());
        Assert.Equal(shown, panel.totalPoint!.Text);
        Assert.Equal(play is "skip" or "leave the panel", panel.videoAd.ActiveSelf);
    }

    /// <summary>
    /// -5 has the sign bit and others set, yet counts as no layer, like 0. In the last row bits 0
    /// and 8 are set and 8 wins.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    [InlineData(1, 0)]
    [InlineData(1 << 8, 8)]
    [InlineData((1 << 8) | 1, 8)]
    public void The_trigger_layer_is_the_highest_set_bit(int mask, int layer) =>
        Assert.Equal(layer, TruckGame.Level.LayerMask.HighestLayer(mask));

    /// <summary>
    /// Entry i of the result is the label after step i + 1, since the first step is recorded before
    /// the loop. The engine is disposed on return: callers may read the timer and the panel but not
    /// step further.
    /// </summary>
    static string[] Countdown(float minutes, float seconds, int steps, out Timer_Script timer, out GameObject failed)
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        hud.Tuning = true;
        failed = hud._Levelfailed = new GameObject("failed");
        failed.SetActive(false);
        timer = new GameObject("timer").AddComponent<Timer_Script>();
        timer.Minutes = minutes; timer.Sec_ = seconds;
        timer.Timerdisplay = new GameObject("label").AddComponent<Label>();
        var shown = new List<string>();
        var label = timer.Timerdisplay;
        t.Engine.StepPhysicsOnce();   // starts the components
        shown.Add(label.Text);
        for (int i = 1; i < steps; i++) { t.Engine.StepPhysicsOnce(); shown.Add(label.Text); }
        return shown.ToArray();
    }

    [Fact]
    public void A_three_second_countdown_shows_each_second_and_fails_after_180_steps()
    {
        // The seconds fall while the last figure counts steps up: after 59 steps the label reads
        // 0:3:59, after 60 it reads 0:2:0, and after 180 the time is out.
        var shown = Countdown(0, 3, 181, out var timer, out var failed);
        Assert.Equal("0:3:1", shown[0]);
        Assert.Equal("0:3:59", shown[58]);
        Assert.Equal("0:2:0", shown[59]);
        Assert.Equal("0:1:59", shown[178]);
        Assert.Equal("0:0:0", shown[179]);
        Assert.True(failed.ActiveSelf);
        // TimerOn reads true once the countdown has stopped, not while it runs.
        Assert.True(timer.TimerOn);
        Assert.False(timer.Enabled);
        Assert.Equal("0:0:0", shown[180]);   // stopped: no more writes
    }

    [Fact]
    public void A_one_minute_countdown_starts_at_60_seconds_and_fails_after_3600_steps()
    {
        // The first step trades the minute for 60 seconds, so the label starts at 0:60:1 and the
        // whole run takes 60 x 60 = 3600 steps.
        var shown = Countdown(1, 0, 3600, out var timer, out var failed);
        Assert.Equal("0:60:1", shown[0]);
        Assert.Equal("0:0:0", shown[3599]);
        Assert.True(failed.ActiveSelf);
    }

    [Fact]
    public void Continuing_after_a_time_out_runs_600_more_steps_then_fails_again()
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud").AddComponent<InputManager_>();
        hud.Tuning = true;
        var failed = hud._Levelfailed = new GameObject("failed");
        var timer = new GameObject("timer").AddComponent<Timer_Script>();
        timer.Sec_ = 1;
        for (int i = 0; i < 60; i++) t.Engine.StepPhysicsOnce();
        Assert.True(timer.TimerOn);
        // Hidden by hand so that its return marks the second time-out. Continuing gives ten
        // seconds of 60 steps, so step 599 is still in time and step 600 is not.
        failed.SetActive(false);
        timer.Continue_afterwatchvideo();
        for (int i = 0; i < 599; i++) t.Engine.StepPhysicsOnce();
        Assert.False(failed.ActiveSelf);
        t.Engine.StepPhysicsOnce();
        Assert.True(failed.ActiveSelf);
    }

    [Fact]
    public void A_stopwatch_passes_from_59_59_to_the_next_minute()
    {
        using var t = new TestEngine();
        var w = new GameObject("w").AddComponent<Timer_Script1>();
        w.Timerdisplay = new GameObject("label").AddComponent<Label>();
        // The first step makes 59; the second carries into the seconds and from there into the
        // minutes, both at once.
        w.Sec_ = 59; w.Milli_ = 58;
        t.Engine.StepPhysicsOnce();
        Assert.Equal("0:59:59", w.Timerdisplay.Text);
        t.Engine.StepPhysicsOnce();
        Assert.Equal("1:0:0", w.Timerdisplay.Text);
    }
}
