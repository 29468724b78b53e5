/*
 * Checks the numbers the garage keeps for each truck: four statistics with their bars, the upgrade
 * level and its offer text, and the counters of videos still to watch. The statistics tests either
 * build a lone component through `Start` or open the whole garage with `Open`, and then compare
 * stored keys with label texts. Several of them rest on defaults being written only at the first
 * start, guarded by a stored flag, so that later starts leave a player's progress alone.
 */
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.State;
using static GameTests.Kit.MenuKit;

namespace GameTests.Garage;

public class StatisticsTests
{
    static readonly KeyFamily[] Stats = { Keys.CarAcceleration, Keys.CarDamage, Keys.CarFuel, Keys.CarSpeed };

    /// <summary>A statistics component with its four bars, started in a bare scene.</summary>
    static StatiticsScript Start(TestEngine t, int carLength)
    {
        StatiticsScript s;
        // Creation is held back until this block ends, so the component starts with its bars and
        // `Carlength` already set. Assigned afterwards, they could come too late for the defaults
        // it writes at its start.
        using (t.Engine.DeferCreation())
        {
            var obj = new GameObject("Stats");
            s = obj.AddComponent<StatiticsScript>();
            s.Carlength = carLength;
            Image Bar(string name) => new GameObject(name, obj.Transform).AddComponent<Image>();
            s.acceleration = Bar("a"); s.damage = Bar("d"); s.fuel = Bar("f"); s.speed = Bar("s");
        }
        return s;
    }

    [Fact]
    public void The_first_start_writes_every_default_and_the_bars_settle_on_them()
    {
        using var t = new TestEngine();
        Keys.CurrentCarId.Set(5);
        var s = Start(t, 30);
        t.Frames(1);
        // 30 trucks with 4 statistics each make 120 keys. The upgrade keys share the "CAR" prefix
        // and are left out of the count; truck 30 would be the 31st and must have no key.
        int written = t.Store.Entries().Count(e => e.Key.StartsWith("CAR") && !e.Key.EndsWith("Upgrade"));
        Assert.Equal(120, written);
        Assert.False(Preferences.HasKey("CAR30speed"));
        Assert.Equal(1, Keys.FirstStatics.Get());
        // Truck 5 starts at 0.10 + 5 * 0.05 = 0.35 in all four statistics.
        foreach (var stat in Stats) Assert.Equal(0.35f, stat.GetFloat(5), 5);
        // Each frame closes the frame time's share of the gap: about two thirds after one second.
        t.Frames(59);
        // After 60 frames the gap left is (59/60)^60, about 0.36, so the bar stands near 0.64 of
        // its target. The range allows for small differences in the frame time.
        Assert.InRange(s.speed!.FillAmount, 0.35f * 0.6f, 0.35f * 0.68f);
        t.Frames(600);
        foreach (var bar in new[] { s.acceleration, s.damage, s.fuel, s.speed }) Assert.Equal(0.35f, bar!.FillAmount, 3);
    }

    /// <summary>
    /// The value is 0.10 + 0.05 * car. Truck 29 gets 1.55, so the defaults themselves are not held
    /// to one; only upgrades stop there.
    /// </summary>
    [Theory]
    [InlineData(0, 0.10f)]
    [InlineData(1, 0.15f)]
    [InlineData(10, 0.60f)]
    [InlineData(29, 1.55f)]
    public void Defaults_grow_by_a_twentieth_per_place_in_the_list(int car, float value) =>
        Assert.Equal(value, StatiticsScript.DefaultOf(car), 5);

    [Fact]
    public void Upgrades_stop_at_one_per_statistic_and_a_second_start_keeps_them()
    {
        using var t = new TestEngine();
        var s = Start(t, 30);
        t.Frames(1);
        // Twelve steps of 0.05 on top of 0.10 give 0.70, still below the limit, so every step
        // counts.
        for (int step = 0; step < 12; step++) s.UpgradeCarvalues(0);
        foreach (var stat in Stats) Assert.Equal(0.7f, stat.GetFloat(0), 4);

        float near = Keys.CarSpeed.GetFloat(18);
        s.UpgradeCarvalues(18);
        // Truck 18 starts at one within rounding: a value just below takes one more step, one at or above none.
        Assert.Equal(near < 1f ? near + 0.05f : near, Keys.CarSpeed.GetFloat(18), 5);
        s.UpgradeCarvalues(18);
        Assert.Equal(near < 1f ? near + 0.05f : near, Keys.CarSpeed.GetFloat(18), 5);
        // 1.55 is already past one: the upgrade adds nothing, but does not pull the value down to
        // one either.
        s.UpgradeCarvalues(29);
        Assert.Equal(1.55f, Keys.CarSpeed.GetFloat(29), 5);

        // Were the defaults written again, truck 0 would fall back from 0.70 to 0.10.
        var again = Start(t, 30);
        t.Frames(1);
        Assert.Equal(0.7f, Keys.CarFuel.GetFloat(0), 4);
    }

    /// <summary>
    /// The level shown is upgrades + 1 and the offer names the one after it: 11 upgrades show Level
    /// 12 and offer Level 13. At 12 the last level is reached and the text changes.
    /// </summary>
    [Theory]
    [InlineData(0, "Upgrade your Car to  Level 2. Upgrade your Car", "Level 1")]
    [InlineData(11, "Upgrade your Car to  Level 13. Upgrade your Car", "Level 12")]
    [InlineData(12, "Car Upgraded to  Max Level.  Car Upgraded", "Level 13")]
    public void The_offer_names_the_next_level_until_the_last(int upgrades, string offer, string level)
    {
        using var t = Open(() =>
        {
            Keys.CurrentCarId.Set(0);
            Keys.CarUpgrade.SetInt(0, upgrades);
        }, frames: 2);
        Screens.Main_Play();
        t.Frames(1);
        Assert.Equal(offer, GameObject.Find("Upgrade Offer")!.GetComponent<Label>()!.Text);
        Assert.Equal(level, GameObject.Find("Truck Level")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Twelve_upgrade_videos_take_truck_0_to_the_last_level_and_more_change_nothing()
    {
        using var t = Open();
        var g = GarageManager;
        g.PresentCar_ID = 0;
        // Three calls more than the twelve that count. 0.10 + 12 * 0.05 = 0.70 shows that the
        // extra ones raise neither the level nor the statistics.
        for (int v = 0; v < 15; v++) g.upgradedcar();
        Assert.Equal(12, Keys.CarUpgrade.GetInt(0));
        Assert.Equal(0.7f, Keys.CarAcceleration.GetFloat(0), 4);
    }
}

public class VideoCounterTests
{
    [Fact]
    public void The_first_garage_start_writes_the_counters_once()
    {
        using var t = Open();
        Assert.Equal(1, Keys.FirstTime.Get());
        Assert.Equal(10, Keys.Watchavideo.GetInt(1));
        Assert.Equal(5, Keys.Watchavideo.GetInt(7));
        Assert.Equal(2, Keys.WatchaTyrevideo.GetInt(30));
        Assert.Equal(2, Keys.WatchaWinchvideo.GetInt(0));
        Assert.False(Preferences.HasKey("Watchavideo31"));
        // A changed counter that survives the second call proves the set-up is skipped once
        // `FirstTime` is 1.
        Keys.Watchavideo.SetInt(7, 3);
        watchvideodisplay.SetUpCounters();
        Assert.Equal(3, Keys.Watchavideo.GetInt(7));
    }

    /// <summary>
    /// The store holds the videos left while the label shows those watched: 7 left of 10 reads
    /// "3/10". A `left` of -1 means no counter is written for that truck.
    /// </summary>
    [Theory]
    [InlineData(1, 7, "3/10")]
    [InlineData(4, 5, "0/5")]
    [InlineData(31, -1, "0/1")]   // past the counted trucks: no counter, and the first video unlocks
    public void The_garage_shows_the_videos_watched_for_the_present_truck(int car, int left, string text)
    {
        using var t = Open(() => Keys.CurrentCarId.Set(car), frames: 2);
        if (left >= 0) Keys.Watchavideo.SetInt(car, left);
        t.Frames(1);
        Assert.Equal(text, GameObject.Find("Garage Video Progress")!.GetComponent<Label>()!.Text);
        Screens.Main_Play();
        t.Frames(1);
        Assert.Equal(car > 30 ? "2" : "0", GameObject.Find("Tyre Video Count")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_coin_labels_show_the_coins_as_a_plain_number()
    {
        using var t = Open(() => Keys.TotalCoinsGame.Set(23500));
        // Coins are shown without grouping, unlike the truck prices.
        Assert.Equal("23500", GameObject.Find("Garage Coins Amount")!.GetComponent<Label>()!.Text);
        Keys.TotalCoinsGame.Set(7);
        t.Frames(1);
        Assert.Equal("7", GameObject.Find("Garage Coins Amount")!.GetComponent<Label>()!.Text);
    }
}
