/*
 * Registers the builders of the menu, the game and the training scene, and builds the menu and the
 * training scene in code. Each of those two sets the background, lays out a screen of buttons
 * whose handlers load another scene or quit, and ends by adding the flow loader. The menu's coin
 * label starts empty and is filled by a component that polls the coin total on its updates.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Content;

/// <summary>"Main", "Game" and "New Tuning" as the flow needs them.</summary>
public static class MainScenes
{
    public static void Register()
    {
        // The builders are handed over as methods, not called, so no scene object is made at this
        // point.
        Scenes.Register(SceneNames.Main, BuildMain);
        Scenes.Register(SceneNames.Game, GameScene.Build);
        Scenes.Register(SceneNames.NewTuning, BuildNewTuning);
    }

    static void BuildMain(Scene scene)
    {
        RenderSettings.Background = new Color(22, 26, 32);
        var screen = Ui.Screen("Start Screen");
        Ui.Text(screen.Transform, "Title", FlowScenes.Title, Ui.Top, new Vector2(0, 110), new Vector2(1100, 110), 84f, Ui.Accent);
        var coins = Ui.Text(screen.Transform, "Coins", "", Ui.TopRight, new Vector2(-170, 40), new Vector2(300, 44), 28f, Ui.Ink, TextAlign.Right);
        var size = new Vector2(420, 76);
        Ui.Button(screen.Transform, "Play", "PLAY", Ui.Center, new Vector2(0, -40), size, () => Scenes.Load(SceneNames.Game)).BindKey(Key.Enter).BindPad(PadButton.FaceDown);
        Ui.Button(screen.Transform, "Training", "TRAINING", Ui.Center, new Vector2(0, 50), size, () =>
        {
            // Set before the load, so the value is already 0 when the training scene is built.
            Keys.Tuning.Set(0);
            Scenes.Load(SceneNames.NewTuning);
        }).BindKey(Key.T);
        Ui.Button(screen.Transform, "Level Path", "LEVEL PATH", Ui.Center, new Vector2(0, 140), size, () => SceneLoader.OpenLavel(1)).BindKey(Key.L);
        Ui.Button(screen.Transform, "Quit", "QUIT", Ui.Center, new Vector2(0, 230), size, () => Engine.Current.Quit());
        new GameObject("Coin Display").AddComponent<CoinReadout>().label = coins;
        FlowScenes.AddLoader(null);
    }

    static void BuildNewTuning(Scene scene)
    {
        RenderSettings.Background = new Color(30, 34, 40);
        var screen = Ui.Screen("Training HUD");
        Ui.Text(screen.Transform, "Title", "TRAINING GROUND", Ui.Top, new Vector2(0, 60), new Vector2(900, 80), 56f, Ui.Accent);
        Ui.Button(screen.Transform, "Back", "BACK", Ui.TopLeft, new Vector2(110, 50), new Vector2(180, 64), () =>
        {
            Keys.Tuning.Set(0);
            Scenes.Load(SceneNames.Main);
        }).BindKey(Key.H);
        FlowScenes.AddLoader(null);
    }
}

/// <summary>Shows the coins owned, refreshed only when they change.</summary>
public sealed class CoinReadout : Component
{
    public Label? label;
    /// <summary>
    /// No real total is expected to equal this, so the first update writes the label even at 0
    /// coins.
    /// </summary>
    int shown = int.MinValue;

    protected override void OnUpdate()
    {
        int coins = Keys.TotalCoinsGame.Get();
        // Without a label the total is not marked as shown, so the text still appears once a label
        // is set. A total of 12500 reads "12,500 COINS".
        if (coins == shown || label == null) return;
        shown = coins;
        label.Text = coins.ToString("N0", CultureInfo.InvariantCulture) + " COINS";
    }
}
