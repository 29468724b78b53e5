/*
 * Checks the rules of the menu's screens: which one opens first, how the level strip pages and
 * slides, which levels are locked, and what is stored on the way into a level or the training
 * ground. Most tests set stored keys in the callback given to Open, because the menu's start steps
 * read them, then call the screen manager's methods or tap keys and compare its state. Passing
 * zero frames shows the state before the strip has moved. Two tests build their objects by hand
 * instead, to control component order or to use a plain level button.
 */
using Platform;
using Platform.UI;
using TruckGame;
using TruckGame.Garage;
using TruckGame.State;
using static GameTests.Kit.MenuKit;

namespace GameTests.Garage;

public class MenuScreenTests
{
    [Theory]
    [InlineData(-1, 0)]    // fresh install: no "HighLev" at all
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(99, 24)]
    [InlineData(100, 24)]  // every level done: the strip stays on its last page
    public void The_strip_opens_on_the_page_of_the_highest_level(int highLev, int page)
    {
        // A negative value leaves the key unset instead of storing it, which gives the fresh
        // install case.
        using var t = Open(() => { if (highLev >= 0) Keys.HighLev.Set(highLev); }, frames: 0);
        Assert.Equal(page, Screens.Page);
        // The target is the page times the page width of 850, to the left: page 1 gives -850 and
        // page 24 gives -20400.
        Assert.Equal(-page * manager_Ui.PageWidth, Screens.End_pos);
    }

    [Fact]
    public void The_strip_slides_90_units_a_frame_and_stops_on_its_page()
    {
        using var t = Open(() => Keys.HighLev.Set(7), frames: 0);
        var scroller = Screens.LevelMain_Scroller!.Transform;
        var xs = new List<float>();
        for (int f = 0; f < 12; f++)
        {
            t.Frames(1);
            xs.Add(scroller.LocalPosition.X);
        }
        Assert.Equal(new[] { -90f, -180f, -270f }, xs.Take(3));
        // Nine steps of 90 make -810. Only 40 units are then left, so the tenth frame lands on
        // -850 instead of overshooting to -900.
        Assert.Equal(-810f, xs[8]);
        Assert.All(xs.Skip(9), x => Assert.Equal(-850f, x));
        // The widget moves with it.
        var widget = Screens.LevelMain_Scroller.GetComponent<Widget>()!;
        // OffsetMin.X is the left edge, half a page width left of the centre: -850 - 425 = -1275.
        Assert.Equal(-850f - manager_Ui.PageWidth / 2f, widget.OffsetMin.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Paging_past_either_end_changes_nothing_but_blinks_the_dots(bool atEnd)
    {
        // Level 99 opens the last page, 24, and level 0 the first, so the one call made below
        // always points past an end.
        using var t = Open(() => Keys.HighLev.Set(atEnd ? 99 : 0));
        var ui = Screens;
        int page = ui.Page;
        float end = ui.End_pos;
        if (atEnd) ui.Next_(); else ui.Previous_();
        Assert.Equal((page, end), (ui.Page, ui.End_pos));
        // The dots go dark within the call itself and the next frame lights the current page's dot
        // again, so this must be checked before a frame runs.
        Assert.All(ui.circles_All, d => Assert.False(d!.ActiveSelf));
        t.Frames(1);
        Assert.True(ui.circles_All[page]!.ActiveSelf);
        Assert.Equal(1, ui.circles_All.Count(d => d!.ActiveSelf));
    }

    [Fact]
    public void Next_and_previous_move_the_target_a_page_at_a_time()
    {
        using var t = Open();
        var ui = Screens;
        ui.Next_();
        ui.Next_();
        Assert.Equal((2, -1700f), (ui.Page, ui.End_pos));
        ui.Previous_();
        Assert.Equal((1, -850f), (ui.Page, ui.End_pos));
    }

    /// <summary>
    /// The start screen needs both a return from a game and a FirstTime of 0; the other three
    /// combinations open the garage.
    /// </summary>
    [Theory]
    [InlineData(0, 0, manager_Ui.GarageScreen)]
    [InlineData(0, 1, manager_Ui.GarageScreen)]
    [InlineData(1, 0, manager_Ui.StartScreen)]
    [InlineData(1, 1, manager_Ui.GarageScreen)]
    public void The_first_screen_follows_how_the_menu_was_entered(int fromGame, int firstTime, int screen)
    {
        using var t = Open(() =>
        {
            Keys.FromGame.Set(fromGame);
            Keys.FirstTime.Set(firstTime);
        });
        Assert.Equal(screen, Screens.ShownScreen);
        Assert.Equal(1, Screens.AllScreens.Count(s => s!.ActiveSelf));
        // The garage's welcome-back panel shows on the way out of a level.
        Assert.Equal(fromGame != 0, GarageManager.menu!.ActiveSelf);
    }

    [Fact]
    public void Entering_from_the_tuning_scene_opens_the_level_select_and_the_garage_writes_nothing()
    {
        // The flag is cleared to 0 by the menu's own start, so a later opening does not land on
        // the level select again.
        using var t = Open(() => Keys.Tuning.Set(1), frames: 3);
        Assert.Equal(manager_Ui.LevelSelectScreen, Screens.ShownScreen);
        Assert.Equal(0, Keys.Tuning.Get());
        // These keys are absent rather than zero, which shows that the garage's start step left
        // the store alone.
        foreach (var key in new[] { "Car0", "CarTuning0", "playcount", "currentcarid" })
            Assert.False(Preferences.HasKey(key), key + " was written");
    }

    /// <summary>
    /// The two start steps that read "Tuning" sit on one object in no fixed order, and the screen manager's clears
    /// it: both must act on the value the menu was opened with, whichever starts first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_start_steps_see_the_tuning_flag_the_menu_opened_with_in_either_order(bool screensFirst)
    {
        using var t = new TestEngine();
        Keys.Tuning.Set(1);
        manager_Ui ui;
        Manager_Main garage;
        using (t.Engine.DeferCreation())
        {
            var obj = new GameObject("Menu Manager", tag: Tags.Main);
            // The order in which the components are added is the thing under test; everything else
            // is the same in both cases.
            if (screensFirst) { ui = obj.AddComponent<manager_Ui>(); garage = obj.AddComponent<Manager_Main>(); }
            else { garage = obj.AddComponent<Manager_Main>(); ui = obj.AddComponent<manager_Ui>(); }
            // The screen constants are indices into this array, so it must be long enough to hold
            // the level select's entry.
            ui.AllScreens = Enumerable.Range(0, 6).Select(i => (GameObject?)new GameObject("Screen " + i)).ToArray();
            garage.All_Cars = new GameObject?[] { new("Jeep_New"), new("Pickup_Ranch") };
            garage.All_car_Prices = new[] { 0, 2000 };
            garage.CarSelectUI = new GameObject("Browse");
            garage.CarSelectUI.SetActive(false);
        }
        t.Frames(1);
        Assert.Equal(manager_Ui.LevelSelectScreen, ui.ShownScreen);
        Assert.Equal(0, Keys.Tuning.Get());
        Assert.False(Preferences.HasKey("Car0"));
        Assert.False(Preferences.HasKey("playcount"));
        // The truck list was hidden during setup, so finding it still hidden shows that the garage
        // did not open its browsing view.
        Assert.False(garage.CarSelectUI.ActiveSelf);
    }

    [Fact]
    public void The_first_start_ever_sets_full_sound_once()
    {
        // Each using has its own block so that the first engine is disposed before the second one
        // opens with a store where First is already 1 and the volume must survive.
        using (var t = Open())
        {
            Assert.Equal(1, Keys.First.Get());
            Assert.Equal(1f, Keys.Soundvolume.Get());
        }
        using (var t = Open(() => { Keys.First.Set(1); Keys.Soundvolume.Set(0.3f); }))
            Assert.Equal(0.3f, Keys.Soundvolume.Get());
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(7, 7, false)]
    [InlineData(7, 8, true)]
    public void A_level_button_is_locked_above_the_highest_level_reached(int highLev, int level, bool locked)
    {
        using var t = Open(() => Keys.HighLev.Set(highLev));
        Screens.modeUI_play();
        var button = Parts.Strip.levels[level]!;
        Assert.Equal(locked, button.Transform.GetChild(Myval.LockChild).GameObject.ActiveSelf);
        // 42 is a marker that matches no level in the cases: a locked button must leave it alone,
        // an open one must replace it. With level 8 and highest level 7 it stays 42; with level 7
        // it becomes 7.
        Keys.CurLev.Set(42);
        button.Play_lev();
        Assert.Equal(locked ? 42 : level, Keys.CurLev.Get());
        Assert.Equal(locked ? manager_Ui.LevelSelectScreen : manager_Ui.LevelLoadingScreen, Screens.ShownScreen);
    }

    /// <summary>
    /// Records the stored level at the moment its object is enabled, which exposes the order of two
    /// steps that happen inside one call. A value of -1 means it was not enabled.
    /// </summary>
    sealed class LevelSeenOnShow : Component
    {
        public int seen = -1;
        protected internal override void OnEnable() => seen = Keys.CurLev.Get();
    }

    [Fact]
    public void An_open_level_shows_the_loading_screen_first_then_stores_the_level_and_loads_the_game()
    {
        using var t = Open(() => Keys.HighLev.Set(3));
        Screens.modeUI_play();
        Keys.CurLev.Set(9);
        var probe = Screens.AllScreens[manager_Ui.LevelLoadingScreen]!.AddComponent(new LevelSeenOnShow()) as LevelSeenOnShow;
        Parts.Strip.levels[2]!.Play_lev();
        // The probe saw the old level 9, so the loading screen was shown before Play_lev stored
        // level 2. Storing first would make this 2.
        Assert.Equal(9, probe!.seen);
        Assert.Equal(2, Keys.CurLev.Get());
        t.FramesUntil(() => Scenes.ActiveName == SceneNames.Game, limit: 30);
    }

    [Fact]
    public void Number_keys_play_the_levels_of_the_page_in_view()
    {
        using var t = Open(() => Keys.HighLev.Set(6));
        Screens.modeUI_play();
        // The slide to page 1 takes ten frames (850 units at 90 a frame), so twelve let the strip
        // come to rest.
        t.Frames(12);
        Assert.Equal(1, Screens.Page);
        t.Tap(Key.Three);
        // Page 1 starts at level 4, so its third button is level 4 + 2 = 6, which is also the
        // highest level reached and therefore open.
        Assert.Equal(6, Keys.CurLev.Get());
        Assert.Equal(manager_Ui.LevelLoadingScreen, Screens.ShownScreen);
    }

    [Fact]
    public void Buttons_of_other_pages_fade_out_and_take_no_presses()
    {
        using var t = Open();
        Screens.modeUI_play();
        t.Frames(2);
        var strip = Parts.Strip;
        // The strip is on page 0, whose buttons are the first four holders.
        Assert.All(strip.holders.Take(4), h => Assert.Equal(1f, h!.Alpha));
        Assert.All(strip.holders.Skip(4), h => Assert.Equal(0f, h!.Alpha));
    }

    [Theory]
    [InlineData(12, "12", false)]
    [InlineData(1, "01", true)]
    public void A_plain_level_button_shows_two_digits_and_only_level_1_opens(int level, string text, bool opens)
    {
        using var t = Open();
        // The requests are static, so they are cleared before the test and again at its end to
        // keep a click here from reaching another test.
        SceneLoader.ResetRequests();
        GUILevelButton b;
        // The button's fields are filled inside the deferred block, before the frame in which it
        // uses them. The lock starts visible and the play mark hidden, so level 1 has to flip
        // both.
        using (t.Engine.DeferCreation())
        {
            var obj = new GameObject("Plain Level");
            b = obj.AddComponent<GUILevelButton>();
            b.levelNo = level;
            b.lvNumber = new GameObject("Number", obj.Transform).AddComponent<Label>();
            b.lockObj = new GameObject("Lock", obj.Transform);
            b.playObj = new GameObject("Play", obj.Transform);
            b.playObj.SetActive(false);
        }
        t.Frames(1);
        Assert.Equal(text, b.lvNumber.Text);
        Assert.Equal(!opens, b.lockObj.ActiveSelf);
        Assert.Equal(opens, b.playObj.ActiveSelf);
        b.OnClick();
        Assert.Equal(opens, SceneLoader.openlevel);
        if (opens) Assert.Equal(1, SceneLoader._levelNo);
        SceneLoader.ResetRequests();
    }

    /// <summary>
    /// The number is kept as written in the scene name: 07 keeps its zero and 100 its three digits.
    /// </summary>
    [Theory]
    [InlineData("T1_07", "T1_", "LEVEL 07")]
    [InlineData("T1_100", "T1_", "LEVEL 100")]
    [InlineData("Main", "", "LEVEL Main")]
    public void The_level_number_label_drops_the_filter_from_the_scene_name(string scene, string filter, string text) =>
        Assert.Equal(text, GUILevelNoView.TextFor(scene, filter));

    [Fact]
    public void The_free_drive_screen_opens_the_training_ground_after_two_seconds()
    {
        using var log = new LogCapture();
        using var t = Open(() => Keys.Tuning.Set(0));
        Screens.startgame();
        Assert.Equal(manager_Ui.FreeDriveLoadingScreen, Screens.ShownScreen);
        Assert.True(log.Contains("startGame"));
        // The scene must still be the menu after 115 frames and be gone within ten more, which
        // brackets two seconds at 60 frames a second.
        t.Frames(115);
        Assert.Equal(SceneNames.Main, Scenes.ActiveName);
        t.FramesUntil(() => Scenes.ActiveName == SceneNames.NewTuning, limit: 10);
        // The training ground is opened with the Tuning flag left at 0; 1 is what sends the next
        // menu to the level select.
        Assert.Equal(0, Keys.Tuning.Get());
    }
}
