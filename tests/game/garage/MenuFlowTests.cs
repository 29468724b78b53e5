/*
 * Walks the game's menu from screen to screen by keys, by button clicks and by a timed script,
 * checking the shown screen, the garage view and the loaded scene after the steps. The first three
 * tests open the menu through MenuKit, each with its own stored progress, and act on live objects
 * whose state carries from one step to the next, so the steps cannot be reordered. The last runs a
 * whole game through ScriptedRun and reads the result from its exit code, log and printed store.
 */
using Platform;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.State;
using static GameTests.Kit.MenuKit;

namespace GameTests.Garage;

public class MenuFlowTests
{
    [Fact]
    public void Every_screen_is_walked_by_keys_and_escape_goes_back_a_screen()
    {
        // Level 5 puts the strip on page 1, as a page holds four levels (4 to 7), which leaves a
        // page free on both sides for the Right and Left checks below.
        using var t = Open(() => Keys.HighLev.Set(5));
        var ui = Screens;
        var g = GarageManager;
        Assert.Equal((manager_Ui.GarageScreen, true), (ui.ShownScreen, g.CarSelectUI!.ActiveSelf));

        t.Tap(Key.Right);
        // The truck id is checked after 50 frames, not straight after the key, so a page turn has
        // time to finish.
        t.Frames(50);
        Assert.Equal(1, g.PresentCar_ID);
        t.Tap(Key.Left);
        t.Frames(50);
        Assert.Equal(0, g.PresentCar_ID);

        t.Tap(Key.Escape);
        Assert.Equal(manager_Ui.StartScreen, ui.ShownScreen);
        var quit = GameObject.Find("Start Screen")!.GetComponent<GUIExitSystem>()!.popupPanel!;
        Assert.False(quit.ActiveSelf);
        t.Tap(Key.Escape);
        Assert.True(quit.ActiveSelf);
        t.Tap(Key.Escape);
        Assert.False(quit.ActiveSelf);
        t.Tap(Key.Q);
        Assert.True(quit.ActiveSelf);
        t.Tap(Key.N);
        Assert.False(quit.ActiveSelf);
        Assert.Equal(SceneNames.Main, Scenes.ActiveName);
        t.Tap(Key.S);
        Assert.Equal(manager_Ui.SettingsScreen, ui.ShownScreen);
        t.Tap(Key.Escape);
        Assert.Equal(manager_Ui.StartScreen, ui.ShownScreen);
        t.Tap(Key.G);
        Assert.Equal((manager_Ui.GarageScreen, true), (ui.ShownScreen, g.CarSelectUI.ActiveSelf));
        t.Tap(Key.Escape);
        // Escape has just left the garage, so Enter is pressed on the start screen; it lands on
        // the selected view, where G opened the truck list.
        t.Tap(Key.Enter);
        Assert.Equal((manager_Ui.GarageScreen, true), (ui.ShownScreen, g.CarSelectedUI!.ActiveSelf));

        t.Tap(Key.L);
        Assert.Equal(manager_Ui.LevelSelectScreen, ui.ShownScreen);
        t.Tap(Key.Right);
        Assert.Equal(2, ui.Page);
        t.Tap(Key.Left);
        Assert.Equal(1, ui.Page);
        t.Tap(Key.Escape);
        Assert.Equal((manager_Ui.GarageScreen, true), (ui.ShownScreen, g.CarSelectedUI.ActiveSelf));
        t.Tap(Key.Escape);
        Assert.True(g.CarSelectUI.ActiveSelf);
        Assert.Equal(SceneNames.Main, Scenes.ActiveName);
    }

    [Fact]
    public void The_selected_views_keys_reach_equipment_and_play()
    {
        using var t = Open(() => Keys.CarChainedTyre.SetInt(0, 1));
        t.Tap(Key.Enter);
        t.Tap(Key.C);
        Assert.Equal(1, Keys.ChainedCarSelected.Get());
        // This field is static, so it is cleared to make sure the winch value below comes from the
        // W key.
        RewardPurpose.fromvideo = "";
        t.Tap(Key.W);
        Assert.Equal(RewardPurpose.Winch, RewardPurpose.fromvideo);
        t.Tap(Key.U);
        Assert.Equal(RewardPurpose.UpgradeCar, RewardPurpose.fromvideo);
        t.Tap(Key.Enter);
        Assert.Equal(SceneNames.Game, Scenes.ActiveName);
    }

    [Fact]
    public void The_flow_walks_menu_game_menu_and_on_to_training_by_buttons()
    {
        using var t = Open();
        Click(t, "Garage Select");
        Click(t, "Garage Play");
        Assert.Equal(SceneNames.Game, Scenes.ActiveName);
        Click(t, "Pause");
        Click(t, "Menu");
        // The level does not give way to the menu in the frame of the click; the extra frame after
        // the wait lets the new menu run once before its buttons are looked up.
        t.FramesUntil(() => Scenes.ActiveName == SceneNames.Main, limit: 10);
        t.Frames(1);
        Click(t, "Garage Select");
        Click(t, "Garage Levels");
        Click(t, "Mode Training");
        t.FramesUntil(() => Scenes.ActiveName == SceneNames.NewTuning, limit: 150);
    }

    static void Click(TestEngine t, string button)
    {
        // The button is looked up by name on each call, so a click after a scene change reaches
        // the new scene's button.
        ButtonNamed(button).Click();
        t.Frames(1);
    }

    [Fact]
    public void A_scripted_run_chooses_a_level_by_keys_and_opens_the_game()
    {
        using var run = new ScriptedRun();
        // Select the truck, open the levels, page right and back, continue on the highest level reached.
        var output = run.Run(new[]
        {
            "3 key ENTER down", "4 key ENTER up",
            "6 key L down", "7 key L up",
            "9 key RIGHT down", "10 key RIGHT up",
            "12 key LEFT down", "13 key LEFT up",
            "30 key ENTER down", "31 key ENTER up",
            "60 quit",
        });
        Assert.Equal(0, output.Code);
        Assert.Contains("Scene \"Game\" loaded", output.Text);
        Assert.Equal((0, "Jeep_New", 1), (output.Int("CurLev"), output.String("CarName"), output.Int("FirstTime")));
    }
}
