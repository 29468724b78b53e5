/*
 * Checks the garage's rules for buying, paging, unlocking by video, equipping and starting the
 * tuning scene. Most tests open the menu with MenuKit.Open, whose callback prepares stored keys
 * before the garage starts, then set PresentCar_ID, call the manager's button methods and compare
 * the keys. Keys change within the call, while buttons and labels follow on a later frame, which
 * is why a frame is run before Shown is asked. StoredTruckTests instead plays a whole scripted
 * run, to see how a bad stored value is put right at start-up.
 */
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.State;
using TruckGame.Trucks;
using static GameTests.Kit.MenuKit;

namespace GameTests.Garage;

public class GarageTests
{
    /// <summary>
    /// The first row is the boundary: 1000 coins for a price of 1000 must be enough and leave 0.
    /// One coin less leaves the 999 untouched.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    [InlineData(5000, true, 4000)]
    public void Buying_takes_the_price_only_when_the_coins_cover_it(int coins, bool bought, int coinsAfter)
    {
        using var log = new LogCapture();
        using var t = Open();
        var g = GarageManager;
        // The price is overwritten on the open manager, so the rows do not depend on the
        // catalogue.
        g.All_car_Prices[3] = 1000;
        g.PresentCar_ID = 3;
        Keys.TotalCoinsGame.Set(coins);
        g.buy_Car();
        Assert.Equal(bought, Keys.Car.IsOne(3));
        Assert.Equal(coinsAfter, Keys.TotalCoinsGame.Get());
        Assert.Equal(!bought, log.Contains("you don't have enough coins"));
        // A failed purchase says so over the buy button, with the price and the coins there are.
        Assert.Equal(!bought, g.shortOfCoins!.IsActiveAndEnabled);
        if (!bought) Assert.Equal("NOT ENOUGH COINS: THIS TRUCK COSTS 1000, YOU HAVE 999", g.shortOfCoins.Text);
        t.Frames(1);
        // The frame step follows the key: play for an owned truck, buy and video for a locked one.
        Assert.Equal(bought, Shown(g.Play_btn));
        Assert.Equal(!bought, Shown(g.Buy_Btn) && Shown(g.watchavideo));
        // The next truck has a price of its own: the message about the last one goes.
        g.myNextCar();
        Assert.False(g.shortOfCoins.IsActiveAndEnabled);
    }

    [Fact]
    public void A_locked_truck_shows_its_price_and_lock_and_the_selected_view_offers_no_play()
    {
        using var t = Open();
        var g = GarageManager;
        Screens.Main_Play();
        g.PresentCar_ID = 5;
        t.Frames(1);
        // The price label is found as the buy button's first child, so the order of that button's
        // children matters here.
        var price = g.Buy_Btn!.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        Assert.Equal(TruckCatalog.All[5].Price.ToString(), price.Text);
        Assert.True(Shown(g.lock_image));
        Assert.False(Shown(g.selectedPlay));
        Assert.True(Shown(g.selectedLocked));
        // Truck 0 is owned from the start, so going to it must bring the play button back and take
        // the lock away.
        g.PresentCar_ID = 0;
        t.Frames(1);
        Assert.True(Shown(g.selectedPlay));
        Assert.False(Shown(g.lock_image));
    }

    [Fact]
    public void Paging_wraps_at_both_ends_and_stores_the_chosen_truck()
    {
        using var t = Open();
        var g = GarageManager;
        // From the last truck, next leads to 0, and from 0, previous leads back to the last. The
        // stored key is compared with no frame in between, so paging itself must write it.
        int last = g.CarCount - 1;
        Assert.True(g.CarCount >= 30);
        g.PresentCar_ID = last;
        g.myNextCar();
        Assert.Equal((0, 0), (g.PresentCar_ID, Keys.CurrentCarId.Get()));
        g.myPrevCar();
        Assert.Equal((last, last), (g.PresentCar_ID, Keys.CurrentCarId.Get()));
    }

    [Theory]
    // truck browsed to before HOME, owned trucks, the chosen truck after HOME
    [InlineData(3, new[] { 1 }, 1)]     // a locked truck: back to the last owned one shown
    [InlineData(1, new[] { 1 }, 1)]     // an owned truck stays chosen
    public void Leaving_the_garage_on_a_locked_truck_puts_the_last_owned_one_back(int browsedTo, int[] owned, int after)
    {
        // The garage opens on truck 1, the one truck the setup marks as owned. In the first row
        // paging passes 2 and stops at 3, both locked, and HOME must store 1 again.
        using var t = Open(() => { foreach (int i in owned) Keys.Car.SetInt(i, 1); Keys.CurrentCarId.Set(1); });
        var g = GarageManager;
        Screens.backtocarselect();
        t.Frames(2);
        // A frame follows each page, so the garage gets to show the trucks on the way and not just
        // the last one. When the wanted truck is already present the loop does not run.
        while (g.PresentCar_ID != browsedTo) { g.myNextCar(); t.Frames(1); }
        t.Frames(1);
        ButtonNamed("Garage Home").Click();
        t.Frames(2);
        Assert.Equal(after, Keys.CurrentCarId.Get());
        Assert.True(Keys.Car.IsOne(Keys.CurrentCarId.Get()));
    }

    /// <summary>
    /// The counter runs 0, 1, 2 and back to 0. The setup gives away trucks 1 to 4 and truck 0 is
    /// free, so the start that wraps the counter opens on truck 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(2, 0, 5)]   // every third start opens on the first truck not owned
    public void Garage_starts_count_and_every_third_opens_on_a_locked_truck(int playsBefore, int playsAfter, int present)
    {
        using var t = Open(() =>
        {
            for (int i = 1; i <= 4; i++) Keys.Car.SetInt(i, 1);
            Keys.PlayCount.Set(playsBefore);
        });
        Assert.Equal(playsAfter, Keys.PlayCount.Get());
        Assert.Equal(present, GarageManager.PresentCar_ID);
        Assert.Equal(present, Keys.CurrentCarId.Get());
        // The setup does not touch truck 0, so opening the garage must itself have marked it as
        // owned and tuned.
        Assert.True(Keys.Car.IsOne(0) && Keys.CarTuning.IsOne(0));
    }

    [Fact]
    public void With_trucks_1_to_29_owned_the_locked_truck_offered_is_truck_0()
    {
        // Truck 0 is the answer when 1 to 29 are owned. Taking 17 away must change the answer at
        // once, so the keys have to be read afresh at each call.
        using var t = Open();
        for (int i = 1; i <= 29; i++) Keys.Car.SetInt(i, 1);
        Assert.Equal(0, GarageManager.lockcarnumber());
        Keys.Car.SetInt(17, 0);
        Assert.Equal(17, GarageManager.lockcarnumber());
    }

    /// <summary>
    /// With a counter of 10, nine videos bring it down to 1 with the item still locked; the tenth
    /// unlocks it and leaves the counter at 1. With a counter of 0 the loop is skipped, the first
    /// video unlocks, and the counter stays 0. Math.Min(counter, 1) covers both endings.
    /// </summary>
    [Theory]
    [InlineData("truck", 10)]
    [InlineData("tyres", 2)]
    [InlineData("winch", 2)]
    [InlineData("truck", 0)]    // a counter never set unlocks on the first video
    public void A_counter_of_n_unlocks_on_the_nth_video_and_stays_at_1(string item, int counter)
    {
        using var t = Open();
        var g = GarageManager;
        g.PresentCar_ID = 1;
        (KeyFamily keys, KeyFamily owned, Action watch) = item switch
        {
            "truck" => (Keys.Watchavideo, Keys.Car, (Action)g.watchedvideo),
            "tyres" => (Keys.WatchaTyrevideo, Keys.CarChainedTyre, (Action)g.watchedtyrevideo),
            _ => (Keys.WatchaWinchvideo, Keys.CarWinch, (Action)g.watchedWinchvideo),
        };
        keys.SetInt(1, counter);
        owned.SetInt(1, 0);
        for (int v = 1; v < counter; v++) watch();
        Assert.False(owned.IsOne(1));
        Assert.Equal(Math.Min(counter, 1), keys.GetInt(1));
        watch();
        Assert.True(owned.IsOne(1));
        Assert.Equal(Math.Min(counter, 1), keys.GetInt(1));
    }

    [Fact]
    public void Coin_and_tuning_rewards_and_the_upgrade_count_stopping_at_12()
    {
        using var t = Open();
        var g = GarageManager;
        g.PresentCar_ID = 3;
        // The reward is 500 coins: 20 + 500 = 520.
        Keys.TotalCoinsGame.Set(20);
        g.watchedvideoAddcoins();
        Assert.Equal(520, Keys.TotalCoinsGame.Get());
        g.buy_tuning();
        Assert.True(Keys.CarTuning.IsOne(3));

        // Starting at 11 leaves room for one upgrade. The first call moves the count to 12 and
        // adds one StepSize to the speed; the second must change neither, or speed could grow past
        // the cap.
        Keys.CarUpgrade.SetInt(3, 11);
        float before = Keys.CarSpeed.GetFloat(3);
        g.upgradedcar();
        Assert.Equal(12, Keys.CarUpgrade.GetInt(3));
        Assert.Equal(before + StatiticsScript.StepSize, Keys.CarSpeed.GetFloat(3), 5);
        g.upgradedcar();
        Assert.Equal(12, Keys.CarUpgrade.GetInt(3));
        Assert.Equal(before + StatiticsScript.StepSize, Keys.CarSpeed.GetFloat(3), 5);
    }

    /// <summary>
    /// Owning chains is stored for each truck, but equipping them is one shared flag. Truck 2 has
    /// both and shows the chained display. Truck 4 meets the same raised flag without owning
    /// chains, so it stays plain and offers the video.
    /// </summary>
    [Fact]
    public void Equipped_chains_show_the_chained_display_only_on_trucks_that_own_them()
    {
        using var t = Open(() =>
        {
            Keys.CarChainedTyre.SetInt(2, 1);
            Keys.ChainedCarSelected.Set(1);
            Keys.CurrentCarId.Set(2);
        });
        var g = GarageManager;
        var set = Parts.Set;
        Assert.Equal(2, g.PresentCar_ID);
        Assert.True(set.ChainedDisplays[2].ActiveSelf);
        Assert.False(set.Displays[2].ActiveSelf);
        Assert.True(set.Display.ShownChained);
        Assert.True(TyreChains.IsDressed(set.Loader.ActiveCar!));

        Screens.Main_Play();
        g.PresentCar_ID = 4;
        // PresentCar_ID is assigned directly here and not by paging, so carchange is called to
        // bring the displays into line.
        g.carchange();
        t.Frames(1);
        Assert.True(set.Displays[4].ActiveSelf);
        Assert.False(set.ChainedDisplays[4].ActiveSelf);
        Assert.False(TyreChains.IsDressed(set.Loader.ActiveCar!));
        Assert.True(Shown(g.watchavideotyre));
        Assert.False(Shown(g.tyreequip) || Shown(g.tyreequipped));
    }

    /// <summary>
    /// The toggle tests for zero and does not subtract from 1: 0 becomes 1, while 1 and 5 both
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(5, 0)]   // any nonzero value counts as equipped
    public void The_equip_buttons_toggle_one_flag_for_every_truck(int before, int after)
    {
        using var t = Open();
        var g = GarageManager;
        Screens.Main_Play();
        g.PresentCar_ID = 2;
        // Both items are made owned first, since the buttons would otherwise ask for a video and
        // leave the flags alone.
        Keys.CarChainedTyre.SetInt(2, 1);
        Keys.CarWinch.SetInt(2, 1);
        Keys.ChainedCarSelected.Set(before);
        Keys.CarwinchSelected.Set(before);
        g.CarTyrecheck_button();
        g.CarWinchcheck_button();
        Assert.Equal(after, Keys.ChainedCarSelected.Get());
        Assert.Equal(after, Keys.CarwinchSelected.Get());
        t.Frames(1);
        Assert.Equal(after == 1, Shown(g.tyreequipped) && Shown(g.winchequipped));
        Assert.Equal(after == 0, Shown(g.tyreequip) && Shown(g.winchequip));
    }

    [Theory]
    [InlineData("tyres", RewardPurpose.ChainTyre)]
    [InlineData("winch", RewardPurpose.Winch)]
    [InlineData("tuning", RewardPurpose.CarModify)]
    [InlineData("upgrade", RewardPurpose.UpgradeCar)]
    public void Items_not_owned_ask_for_a_video_with_their_purpose_and_change_nothing(string button, string purpose)
    {
        using var t = Open();
        var g = GarageManager;
        g.PresentCar_ID = 6;
        // The field is static and may still hold a purpose from an earlier test, so it is cleared
        // before the press.
        RewardPurpose.fromvideo = "";
        Action press = button switch
        {
            "tyres" => g.CarTyrecheck_button,
            "winch" => g.CarWinchcheck_button,
            "tuning" => g.Tuning_,
            _ => g.upgradecarcheck,
        };
        press();
        t.Frames(1);
        Assert.Equal(purpose, RewardPurpose.fromvideo);
        // Asking for a video must not equip or tune anything yet, and the scene must still be
        // Main: the tuning button in particular may not open its scene for a truck without tuning.
        Assert.Equal(0, Keys.ChainedCarSelected.Get() + Keys.CarwinchSelected.Get() + Keys.Tuning.Get());
        Assert.Equal(SceneNames.Main, Scenes.ActiveName);
    }

    [Theory]
    [InlineData("tuning", 1, 0)]
    [InlineData("free roam", 0, 1)]
    public void Tuning_and_free_roam_open_the_tuning_scene_with_their_flags(string button, int tuning, int freeRoam)
    {
        // Truck 0 has its tuning from the start, so Tuning_ goes ahead instead of asking for a
        // video. The flags are set within the call, and the scene changes on the next frame.
        using var t = Open();
        var g = GarageManager;
        g.PresentCar_ID = 0;
        if (button == "tuning") g.Tuning_(); else g.FreeRoam();
        Assert.Equal((tuning, freeRoam), (Keys.Tuning.Get(), Keys.FreeRoam.Get()));
        t.Frames(1);
        Assert.Equal(SceneNames.NewTuning, Scenes.ActiveName);
    }

    [Fact]
    public void The_garage_shows_one_hint()
    {
        using var t = Open();
        // Exactly one hint may be active: none or two would both fail.
        Assert.Equal(1, GarageManager.protips.Count(p => p!.ActiveSelf));
    }
}

public class StoredTruckTests
{
    /// <summary>
    /// The value 77 is written into the run's store before the game starts. The key must read 0
    /// early in the run as well as at the end.
    /// </summary>
    [Fact]
    public void A_stored_truck_outside_the_list_falls_back_to_the_free_truck_and_the_key_follows_at_once()
    {
        using var run = new GameTests.Kit.ScriptedRun();
        run.Progress(s => s.SetInt(Keys.CurrentCarId.Name, 77));
        // The bars and the video progress read the key: it must name the shown truck from the first frames.
        int keyAtFirstLook = -1;
        // The screenshot at frame 3 serves as a signal: the log line about it arrives while the
        // game is running, and the key is read at that moment. If the line never came, the
        // starting value of -1 would remain and fail the test.
        void OnLine(string line)
        {
            if (!line.Contains("look.png not taken", StringComparison.Ordinal)) return;
            keyAtFirstLook = Keys.CurrentCarId.Get();
        }
        var output = run.Run(new[] { "3 screenshot look.png", "10 quit" }, SceneNames.Main, onLog: OnLine);
        Assert.Equal(0, output.Code);
        Assert.Equal(0, keyAtFirstLook);
        Assert.Equal(0, output.Int(Keys.CurrentCarId.Name));
    }
}
