/*
 * Builds the scene for a mission map or a bonus run. Register ties scene names to lambdas that
 * call Build, and Build makes the ground, the shared systems, the cameras and the HUD in code. The
 * HUD root stays inactive while its components are added and wired to one another, and is switched
 * on as the last step. The level file is read here too, for the title and the number of
 * deliveries. MissionHud or BonusHud then adds the panels of the chosen mode, and Build hands the
 * main pieces back in a Parts record.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Modes;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The mission maps ("Mission_01" …) and bonus runs ("Bonus_01" …): one ground from its level file with its
/// trailers, cargo and end points, the truck, the driving controls, and the missions' or the bonus run's HUD.
/// </summary>
public static class MissionScene
{
    public static string MissionSceneName(int number) => DeliveryMaps.MissionScene(number);
    public static string BonusSceneName(int number) => DeliveryMaps.BonusScene(number);

    /// <summary>What the scene made, for tests and tools.</summary>
    public sealed record Parts(GroundSlot Ground, InputManager_ Input, MissionGUI? Missions, GUIBonusLevel? Bonus);

    /// <summary>
    /// Goes through both sets of maps, numbered from 1 up to and including their counts. The
    /// building itself sits inside the lambdas, so it happens when a lambda is run for its scene,
    /// with the file name worked out at that moment.
    /// </summary>
    public static void Register()
    {
        for (int n = 1; n <= LevelNames.MissionMapCount; n++)
        {
            // A for loop has one n that its lambdas would share, and after the loop it stands at
            // the count plus one. The copy gives each lambda its own number.
            int number = n;
            Scenes.Register(MissionSceneName(number), s => { AdvertObjects.Add(); s.Built = Build(LevelNames.MissionFileName(number), bonus: false); });
        }
        for (int n = 1; n <= LevelNames.BonusRunCount; n++)
        {
            int number = n;
            Scenes.Register(BonusSceneName(number), s => { AdvertObjects.Add(); s.Built = Build(LevelNames.BonusFileName(number), bonus: true); });
        }
    }

    /// <summary>
    /// The bonus flag picks the HUD and the fallback title, so in the returned Parts either
    /// Missions or Bonus is null: Bonus for a mission map, Missions for a bonus run.
    /// </summary>
    public static Parts Build(string file, bool bonus)
    {
        var ground = new GameObject("Mission Ground").AddComponent<GroundSlot>();
        // Set before ground.FilePath is read for the HUD further down, and before the slot comes
        // to life and builds from it.
        ground.file = file;
        ground.finishLine = false;
        ground.GameObject.SetActive(true);

        var systems = new GameObject("Systems");
        new GameObject("GroundChange", systems.Transform, Tags.GroundChange).AddComponent<GroundChange>();
        new GameObject("WinchSystem", systems.Transform, Tags.WinchSystem).AddComponent<winchSystem>();
        systems.AddComponent<winchSelect>();
        new GameObject(ObjectNames.MudTextures, systems.Transform).AddComponent<mudtextureScript>();
        var loader = new GameObject("CarLoader", systems.Transform, Tags.Main).AddComponent<LevelCarLoader>();
        // The loader is added switched off, and nothing in this builder turns it on.
        loader.Enabled = false;
        Skidmarks.Create();
        CameraViews.Build();

        var root = Ui.Screen(bonus ? "Bonus HUD" : "Mission HUD");
        root.ScaleMode = UiScaleMode.Follow;
        root.GameObject.Tag = Tags.Input;
        // Off while the components below are added and their fields filled, so that they don't
        // start with references still missing. The matching SetActive(true) has to stay after the
        // last of that wiring.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<HudReflow>();
        var im = root.GameObject.AddComponent<InputManager_>();
        im.Tuning = true;   // one ground, no level list to pick from
        // The wiring goes both ways: the controls need im's methods as their handlers, so im is
        // made first, and im then gets the built pedals and wheel back in its fields.
        var controls = DrivingHud.Build(root.Transform, im.accel_down, im.brake_down, im.Brake_Accel_Release,
            im.Left_down, im.Right_down, im.Left_Right_Release);
        im.Anim_Accel = controls.Accel.GameObject;
        im.Anim_Brake = controls.Brake.GameObject;
        im.wheel = controls.Wheel;
        var buttons = Ui.Screen("HUD Buttons", root.Transform);
        DrivingHud.CameraButton(buttons.Transform);
        MapHud.Build(buttons.Transform);
        DrivingHud.Inclinometer(buttons.Transform);
        // The ground is built when its slot comes to life, after this build; its file is read here for the HUD.
        var data = LevelFile.Parse(File.Exists(ground.FilePath) ? File.ReadAllText(ground.FilePath) : "", file).Data;
        // A missing file is parsed as empty text. When the parse gives no data, the whole chain is
        // null and the mode's fallback title is used; a level that does have data shows its name
        // in capitals, even if that name is empty.
        string title = data?.Name.ToUpperInvariant() ?? (bonus ? "BONUS RUN" : "MISSIONS");
        Ui.Text(buttons.Transform, "Map Title", title, Ui.Top, new Vector2(0, 34), new Vector2(700, 44), 34f, Ui.Accent).Banner();
        SurfaceHud.Build(root.Transform);
        Arrow();

        MissionGUI? missions = null;
        GUIBonusLevel? bonusHud = null;
        // Both HUD builders add to the root while it is still inactive. For missions, a ground
        // without data counts as 0 deliveries.
        if (bonus) bonusHud = BonusHud(root.Transform, controls.Panel, buttons.GameObject);
        else missions = MissionHud(root.Transform, controls.Panel, buttons.GameObject, data?.Deliveries.Count ?? 0);
        FlowScenes.AddLoader(null);
        root.GameObject.SetActive(true);
        return new Parts(ground, im, missions, bonusHud);
    }



    /// <summary>The 3D arrow over the truck that turns towards the running mission's end point.</summary>
    static void Arrow()
    {
        // The navigation sits on an object of its own, apart from the arrow it holds in pointer,
        // so hiding the arrow doesn't switch the navigation off with it.
        var nav = new GameObject("Mission Navigation").AddComponent<MissionNavigation>();
        var pointer = new GameObject("Mission Arrow");
        var kit = new Meshes.MeshKit("Arrow");
        var colour = new Color(250, 190, 30);
        // A fat arrow, pointing along +Z: a shaft and a head, with a top and a bottom face.
        kit.Box(Matrix4x4.CreateTranslation(0, 0, -0.5f), new Vector3(0.6f, 0.2f, 1.6f), colour);
        kit.Facet(new Vector3(-1f, 0.1f, 0.3f), new Vector3(0f, 0.1f, 1.6f), new Vector3(1f, 0.1f, 0.3f), colour);
        // The same triangle as the top one, with its corners in reverse order so that it faces
        // down.
        kit.Facet(new Vector3(1f, -0.1f, 0.3f), new Vector3(0f, -0.1f, 1.6f), new Vector3(-1f, -0.1f, 0.3f), colour);
        var r = pointer.AddComponent<MeshRenderer>();
        r.Mesh = kit.Finish()[0];
        r.Material = new Material(Color.White) { DoubleSided = true };
        nav.pointer = pointer;
        pointer.SetActive(false);
    }

    /// <summary>
    /// Puts MissionGUI on the HUD root and the labels under the buttons panel. The result and flash
    /// panels hang from the root instead, so they can show while the buttons are hidden.
    /// </summary>
    static MissionGUI MissionHud(Transform parent, GameObject controls, GameObject buttons, int count)
    {
        var gui = parent.GameObject.AddComponent<MissionGUI>();
        gui.missionCount = count;
        gui.controlPanel = controls;
        gui.buttonsPanel = buttons;
        DrivingHud.PauseButton(buttons.Transform, gui.ClickPause);
        gui.missionLB = Ui.Text(buttons.Transform, "Missions Left", "", Ui.Top, new Vector2(0, 78), new Vector2(400, 40), 30f, Ui.Ink).Banner();
        var hint = Ui.Text(buttons.Transform, "Missions Hint", "", Ui.Bottom, new Vector2(0, -24), new Vector2(700, 26), 20f, Ui.Muted).Banner(HudGroup.Bottom);
        var hints = hint.GameObject.AddComponent<MissionHint>();
        hints.label = hint;
        hints.unhitched = "BACK UP TO A TRAILER'S FLAG TO HITCH IT";
        hints.hitched = "FOLLOW THE YELLOW ARROW TO THE END POINT: DON'T DROP THE LOAD";

        // This component sits on the root, not on the box it controls, because FlashPanel returns
        // that box switched off and a component on it would be off too.
        gui.missionEndPanel = parent.GameObject.AddComponent<GUIPanel_MissionSuccess>();
        var (ok, okLabel) = FlashPanel(parent, "Mission Success", "DELIVERED!", new Color(30, 120, 60, 220));
        gui.missionEndPanel.panel = ok;
        gui.missionEndPanel.addCoinLabel = okLabel;
        gui.missionErrorPanel = parent.GameObject.AddComponent<GUIPanel_MissionError>();
        gui.missionErrorPanel.panel = FlashPanel(parent, "Mission Error", "LOAD LOST! MISSION FAILED", new Color(140, 30, 30, 220)).panel;
        gui.pausePanel = Ui.PausePanel(parent, gui.ClickContunie, gui.ClickRestart, gui.ClickMain);

        var result = Ui.Screen("Mission Result", parent, new Color(8, 10, 14, 180));
        result.RaycastTarget = true;
        var card = Ui.Box(result.Transform, "Card", Ui.Center, Vector2.Zero, new Vector2(640, 440), Ui.Dim, 22f);
        Ui.Text(card.Transform, "Title", "MISSIONS OVER", Ui.Top, new Vector2(0, 56), new Vector2(620, 64), 50f, Ui.Accent);
        // Made before the buttons below, which take its ClickRestart and ClickHome as their
        // handlers.
        var panel = result.GameObject.AddComponent<GUIPanel_MissionResult>();
        // Writes a caption and its value at the same height and returns just the value's label,
        // for the panel to fill. y counts downwards from the card's centre, so the rows from -80
        // to 55 run top to bottom, 45 apart.
        Label Row(string caption, float y, Color colour)
        {
            Ui.Text(card.Transform, caption + " Caption", caption, Ui.Center, new Vector2(-130, y), new Vector2(300, 40), 28f, Ui.Ink, TextAlign.Left);
            return Ui.Text(card.Transform, caption + " Value", "0", Ui.Center, new Vector2(130, y), new Vector2(240, 40), 32f, colour, TextAlign.Right);
        }
        panel.lbTotal = Row("MISSIONS", -80, Ui.Ink);
        panel.lbSuccess = Row("DELIVERED", -35, new Color(120, 230, 120));
        panel.lbError = Row("FAILED", 10, new Color(255, 110, 90));
        panel.lbBonus = Row("BONUS COINS", 55, Ui.Accent);
        Ui.Button(card.Transform, "Restart", "RESTART", Ui.Bottom, new Vector2(-130, -60), new Vector2(220, 70), panel.ClickRestart).BindKey(Key.R).KeyTag("R");
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(130, -60), new Vector2(220, 70), panel.ClickHome).BindKey(Key.M).BindKey(Key.Enter).KeyTag("M");
        // While the screen is off its R, M and Enter keys stay quiet too, so they can't restart or
        // leave in the middle of a drive.
        result.GameObject.SetActive(false);
        gui.GUIPanel_MissionResult_ = panel;
        return gui;
    }

    /// <summary>
    /// Makes a coloured box with a fixed text and an empty line for coins, and returns it hidden
    /// with that line's label. The error panel drops the label, so its second line stays empty.
    /// </summary>
    static (GameObject panel, Label label) FlashPanel(Transform parent, string name, string text, Color colour)
    {
        var box = Ui.Box(parent, name, Ui.Center, new Vector2(0, -150), new Vector2(620, 120), colour, 20f).Banner();
        Ui.Text(box.Transform, "Text", text, Ui.Top, new Vector2(0, 36), new Vector2(600, 50), 40f, Ui.Ink);
        var label = Ui.Text(box.Transform, "Coins", "", Ui.Bottom, new Vector2(0, -30), new Vector2(600, 40), 32f, Ui.Accent);
        // The tween sits on the box it fades, from opaque to clear, so it is off as long as the
        // box is.
        var tween = box.GameObject.AddComponent<AlphaTween>();
        tween.Target = box;
        tween.From = 1f;
        tween.To = 0f;
        tween.Duration = 3f;
        box.GameObject.SetActive(false);
        return (box.GameObject, label);
    }

    /// <summary>
    /// The bonus run's counterpart of MissionHud: the same root and buttons panel, but one end
    /// screen with two possible headings in place of flash panels and a result table.
    /// </summary>
    static GUIBonusLevel BonusHud(Transform parent, GameObject controls, GameObject buttons)
    {
        var gui = parent.GameObject.AddComponent<GUIBonusLevel>();
        gui.controlPanel = controls;
        gui.buttonsPanel = buttons;
        DrivingHud.PauseButton(buttons.Transform, gui.ClickPause);
        var bonus = Ui.Text(buttons.Transform, "Truck Bonus", "", Ui.Top, new Vector2(0, 78), new Vector2(400, 36), 26f, Ui.Ink).Banner();
        bonus.GameObject.AddComponent<getLevBon>().label = bonus;
        Ui.Text(buttons.Transform, "Bonus Hint", "HITCH THE TRAILER AND BRING THE LOAD HOME: DON'T DROP IT", Ui.Bottom, new Vector2(0, -24), new Vector2(800, 26), 20f, Ui.Muted).Banner(HudGroup.Bottom);
        gui.pausePanel = Ui.PausePanel(parent, gui.ClickContunie, SceneLoader.RestartLevel, gui.ClickGoMain);

        var end = Ui.Screen("Bonus End", parent, new Color(8, 10, 14, 170));
        end.RaycastTarget = true;
        var card = Ui.Box(end.Transform, "Card", Ui.Center, Vector2.Zero, new Vector2(640, 340), Ui.Dim, 22f);
        // Both headings take the same spot on the card and neither is switched off here. The GUI
        // gets the two objects so that it can leave just the fitting one showing.
        gui.succecText = Ui.Text(card.Transform, "Success", "LOAD DELIVERED!", Ui.Top, new Vector2(0, 80), new Vector2(620, 70), 54f, new Color(120, 230, 120)).GameObject;
        gui.errorText = Ui.Text(card.Transform, "Error", "THE LOAD FELL OFF", Ui.Top, new Vector2(0, 80), new Vector2(620, 70), 54f, new Color(255, 110, 90)).GameObject;
        Ui.Button(card.Transform, "Again", "TRY AGAIN", Ui.Bottom, new Vector2(-130, -60), new Vector2(220, 70), SceneLoader.RestartLevel).BindKey(Key.R).KeyTag("R");
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(130, -60), new Vector2(220, 70), gui.ClickGoMain).BindKey(Key.M).BindKey(Key.Enter).KeyTag("M");
        // Hidden until the run ends, which also keeps its R, M and Enter keys quiet while driving.
        end.GameObject.SetActive(false);
        gui.endPanel = end.GameObject;
        return gui;
    }
}
