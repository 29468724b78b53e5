/*
 * Registers a builder for the splash and one for each numbered level, and gives a scene its loader
 * with overlay and progress bar. Register pairs each scene name with the code that fills that
 * scene, and the class holds no mutable state, so a builder works only from its arguments. The
 * splash builder passes its bar and a list of warm-up steps to SplashSkip, while a numbered level
 * offers buttons that call SceneLoader's static methods and adds its own loader last.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>The splash and the scenes of the level-number path; the other scenes register themselves beside it.</summary>
public static class FlowScenes
{
    public const string Title = "MUDLINE TRUCKS";

    public static void Register()
    {
        Scenes.Register(SceneNames.Splash, BuildSplash);
        // Levels count from 1 and MaxLevel is included, so a MaxLevel of 3 would register levels
        // 1, 2 and 3.
        for (int n = 1; n <= SceneLoader.MaxLevel; n++)
        {
            // The lambda needs a copy of its own: a for loop has one n shared by all the lambdas,
            // so each would build level MaxLevel + 1 once the loop had ended.
            int level = n;
            Scenes.Register(SceneLoader.LevelSceneName(level), s => BuildNumberedLevel(level));
        }
    }

    /// <summary>Adds the scene's <see cref="SceneLoader"/> with its overlay and bar.</summary>
    public static SceneLoader AddLoader(Transform? uiRoot)
    {
        // Only the overlay goes under uiRoot; the loader's own object is created without a parent
        // and reaches the overlay and bar through the two fields set here.
        var (overlay, bar) = Ui.LoadingOverlay(uiRoot);
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        loader.loaderParent = overlay;
        loader.progressBar = bar;
        return loader;
    }

    static void BuildSplash(Scene scene)
    {
        AdvertObjects.Add();
        RenderSettings.Background = new Color(14, 16, 20);
        var screen = Ui.Screen("Splash", background: new Color(14, 16, 20));
        Ui.Text(screen.Transform, "Title", Title, Ui.Center, new Vector2(0, -60), new Vector2(1100, 120), 92f, Ui.Accent);
        Ui.Text(screen.Transform, "Subtitle", "off-road haulage over mud, sand and water", Ui.Center, new Vector2(0, 30), new Vector2(1100, 50), 30f);
        var bar = Ui.Bar(screen.Transform, "Splash Bar", Ui.Center, new Vector2(0, 120), new Vector2(520, 10));
        Ui.Text(screen.Transform, "Skip Hint", "click or press any key to skip", Ui.Bottom, new Vector2(0, -50), new Vector2(800, 40), 22f, new Color(170, 170, 170));
        var obj = new GameObject("AutoLoadMenuScene");
        obj.AddComponent<AutoLoadMenuScene>();
        var skip = obj.AddComponent<SplashSkip>();
        skip.bar = bar;
        // Once the splash is on screen, the trucks' and levels' building code runs once, so the garage and the
        // first level open without a stall.
        skip.warmups = new (int, Action)[]
        {
            (3, TruckLook.Prewarm),
            (5, LevelBuilder.Prepare),
            (7, static () => { _ = MudTextures.Body; _ = MudTextures.Tyre; }),
        };
    }

    static void BuildNumberedLevel(int level)
    {
        RenderSettings.Background = new Color(30, 36, 30);
        var screen = Ui.Screen("Level HUD");
        Ui.Text(screen.Transform, "Level Title", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), Ui.Top, new Vector2(0, 90), new Vector2(900, 90), 64f, Ui.Accent);
        Ui.Text(screen.Transform, "Scene Name", SceneLoader.LevelSceneName(level), Ui.Top, new Vector2(0, 160), new Vector2(900, 40), 26f);
        // Button centres stand 290 apart and each is 260 wide, which leaves a gap of 30 between
        // neighbours; a wider size needs wider offsets.
        var size = new Vector2(260, 70);
        Ui.Button(screen.Transform, "Next", "NEXT", Ui.Bottom, new Vector2(-290, -80), size, SceneLoader.NextLevel).BindKey(Key.N).KeyTag("N");
        Ui.Button(screen.Transform, "Restart", "RESTART", Ui.Bottom, new Vector2(0, -80), size, SceneLoader.RestartLevel).BindKey(Key.R).KeyTag("R");
        Ui.Button(screen.Transform, "Main", "MENU", Ui.Bottom, new Vector2(290, -80), size, SceneLoader.GoMain).BindKey(Key.M).KeyTag("M");
        AddLoader(null);
    }
}
