/*
 * Registers builders for the showroom and its driving scenes, and assembles the driving scenes in
 * code. Racecourse and free drive share one path: cameras first, then the systems that need the
 * camera rig, then a HUD root and a ground that both start switched off. The HUD is filled and
 * wired while off, then switched on, and the ground follows last, so it starts up against a
 * finished HUD. A racecourse also puts its mode, ghost and recorder on the HUD root and hands the
 * mode to the level's gates. The tuning scene takes a shorter path with no ground file.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The showroom's driving scenes: the four racecourse maps, the two free-drive worlds and the tuning scene. Each
/// ground is a level file under content/levels/courses; the truck is the showroom's choice, placed by
/// <see cref="LandSpace_CarLoader"/>.
/// </summary>
public static class DriveWorlds
{
    /// <summary>
    /// Bare file names: Ground joins them to the course folder, so a folder written here would be
    /// doubled.
    /// </summary>
    public const string FreeDrive1File = "freedrive_1.json", FreeDrive2File = "freedrive_2.json", ProvingGroundFile = "proving_ground.json";

    /// <summary>
    /// Stores one builder per scene name. The work sits in lambdas, so registering creates no
    /// objects, and a map added to RacecourseMaps.All gets its scene without a change here.
    /// </summary>
    public static void Register()
    {
        // The showroom is the one scene here whose build result is kept, in scene.Built; the other
        // builders return nothing.
        Scenes.Register(SceneNames.Showroom, scene => scene.Built = ShowroomScene.Build(scene));
        Scenes.Register(SceneNames.FreeDrive1, s => BuildFreeDrive(FreeDrive1File, "FLINT QUARRY", 14));
        Scenes.Register(SceneNames.FreeDrive2, s => BuildFreeDrive(FreeDrive2File, "MOSS RIVER WOODS", 10));
        Scenes.Register(SceneNames.ProvingGround, s => BuildFreeDrive(ProvingGroundFile, "PROVING GROUND", 0));
        Scenes.Register(SceneNames.Tuning, s => BuildTuning());
        foreach (var map in RacecourseMaps.All)
        {
            // The lambda runs long after this loop has ended, so it holds a map of its own.
            var m = map;
            Scenes.Register(m.Scene, s => BuildRacecourse(m));
        }
    }

    /// <summary>
    /// Makes the objects that racecourse and free drive both need under one "Systems" parent. The
    /// rig must exist already, because the car loader is given it here, which is why callers build
    /// the cameras first.
    /// </summary>
    static LandSpace_CarLoader Systems(FollowRig rig)
    {
        var systems = new GameObject("Systems");
        systems.AddComponent<PauseHold>();
        new GameObject("GroundChange", systems.Transform, Tags.GroundChange).AddComponent<GroundChange>();
        new GameObject("WinchSystem", systems.Transform, Tags.WinchSystem).AddComponent<winchSystem>();
        new GameObject(ObjectNames.MudTextures, systems.Transform).AddComponent<mudtextureScript>();
        new GameObject("LandSpace", systems.Transform).AddComponent<LandSpaceManager>();
        Skidmarks.Create();
        var loader = new GameObject("CarLoader", systems.Transform).AddComponent<LandSpace_CarLoader>();
        loader.camkit = rig;
        // The choice is read once, while the scene is being built; a later change of active_car
        // does not reach this loader.
        loader.loadOnStart = SceneLoader.active_car;
        return loader;
    }

    /// <summary>A ground of a course file, switched off until the scene's HUD exists (so its wiring finds the HUD).</summary>
    static GameObject Ground(string name, string file, bool timed, Action<BuiltLevel>? built = null)
    {
        // The object is switched off before the slot is added, so the slot's fields are all filled
        // in before it can start. The callback is kept on the slot for when the level has been
        // built. A timed ground gets both a start and a finish line, an untimed one neither.
        var ground = new GameObject(name);
        ground.SetActive(false);
        var slot = ground.AddComponent<GroundSlot>();
        slot.file = Path.Combine(RacecourseMaps.CourseFolder, file);
        slot.startLine = timed;
        slot.finishLine = timed;
        slot.built = built;
        return ground;
    }

    /// <summary>
    /// Makes the HUD root with its input manager and returns it still inactive. The caller must
    /// switch it on after adding its panels; until then no handler on it can be reached by a
    /// half-built HUD.
    /// </summary>
    static InputManager_ DrivingRoot(out Panel root, string name)
    {
        root = Ui.Screen(name);
        root.ScaleMode = UiScaleMode.Follow;
        root.GameObject.Tag = Tags.Input;
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<HudReflow>();
        var im = root.GameObject.AddComponent<InputManager_>();
        // No level objects to show: the HUD only ramps the controls.
        im.Tuning = true;
        return im;
    }

    /// <summary>
    /// Ties the on-screen pedals and steering to the input manager in both directions: the HUD gets
    /// its press and release handlers, and the manager gets the pedal objects and the wheel. The
    /// returned panel lets the caller hide the controls as one piece.
    /// </summary>
    static GameObject Controls(Transform parent, InputManager_ im)
    {
        var controls = DrivingHud.Build(parent, im.accel_down, im.brake_down, im.Brake_Accel_Release, im.Left_down, im.Right_down, im.Left_Right_Release);
        im.Anim_Accel = controls.Accel.GameObject;
        im.Anim_Brake = controls.Brake.GameObject;
        // The steering wheel style (the default) steers by the wheel's angle: without it the keys turn the wheel on screen and not the truck.
        im.wheel = controls.Wheel;
        return controls.Panel;
    }

    /// <summary>
    /// The fading message banner, its middle <paramref name="top"/> units below the top of the screen, or with
    /// <paramref name="bottom"/> that far above the bottom edge.
    /// </summary>
    static void Banner(Transform parent, float top = 250f, bool bottom = false)
    {
        // The tween goes on the panel's own object because NativeMessage looks for it there, on
        // messagePanel.
        var panel = Ui.Screen("Message Banner", parent, sortOrder: 800);
        // Offsets grow downwards, so a bottom banner needs the sign turned: top 42 with bottom set
        // gives -42, a middle 42 units above the lower edge.
        var box = Ui.Box(panel.Transform, "Message Box", bottom ? Ui.Bottom : Ui.Top, new Vector2(0, bottom ? -top : top), new Vector2(760, 58), new Color(20, 24, 30, 230), 14f);
        var label = Ui.Text(box.Transform, "Message", "", Ui.Center, Vector2.Zero, new Vector2(740, 50), 28f, Ui.Accent).Inside();
        box.Banner(bottom ? HudGroup.Bottom : HudGroup.Centre);
        var tween = panel.GameObject.AddComponent<AlphaTween>();
        tween.Target = panel;
        tween.From = 1f;
        tween.To = 0f;
        tween.Duration = 3f;
        // Starts hidden; ShowMessage switches the panel on and the end of the three-second fade
        // switches it off again.
        panel.GameObject.SetActive(false);
        // The component lives beside the panel and not on it, so hiding the banner leaves
        // NativeMessage itself active and ready for the next notice.
        var msg = new GameObject("NativeMessage", parent).AddComponent<NativeMessage>();
        msg.messagePanel = panel.GameObject;
        msg.msgLB = label;
    }

    /// <summary>
    /// The message banner of a scene that has no HUD of its own (the showroom): along the top edge, where no page
    /// of it has a button (lower down it lay over the mode page's second row).
    /// </summary>
    public static void MessageBanner(Transform parent) => Banner(parent, top: 32f);

    // ---- racecourse ----

    public static void BuildRacecourse(RaceMap map)
    {
        // Builds a race or, when a matching replay is waiting, the same scene with the driver's
        // own controls hidden. The map must bring at least three limits and three bonuses, as they
        // are read by index below.
        var views = CameraViews.Build();
        Systems(views.Rig);
        var replayRun = RaceReplay.Take();
        // A run from another board would not fit this course, so it is dropped and the scene
        // becomes an ordinary race.
        if (replayRun != null && replayRun.Map != map.Board) replayRun = null;
        var im = DrivingRoot(out var root, "Racecourse HUD");
        var mode = root.GameObject.AddComponent<RacecourseMode>();
        mode.replaying = replayRun != null;
        mode.scoreType = map.Type;
        // A function and not a value, since no truck has been placed yet at this point; until
        // there is an ACTIVE_CAR the chosen truck's name is the answer.
        mode.truckName = () => LandSpace_CarLoader.ACTIVE_CAR?.Name ?? SceneLoader.active_car;
        mode.server = root.GameObject.AddComponent<BoardClient>();
        var ghost = root.GameObject.AddComponent<RaceGhost>();
        ghost.board = map.Board;
        // The full path including the default level folder, unlike the slot's file, which starts
        // at the course folder.
        ghost.courseFile = Path.Combine(LevelFile.DefaultFolder, RacecourseMaps.CourseFolder, map.File);
        ghost.store = GhostStore.ForProgress();
        ghost.recorder = root.GameObject.AddComponent<RunRecorder>();
        ghost.makeGhost = GhostTruck.Build;
        // The opposite of mode.replaying: both come from replayRun, so they must be changed
        // together.
        ghost.race = replayRun == null;
        // Has to be set before ResultPanel is called, which leaves out its REPLAY button when the
        // mode has no ghost.
        mode.ghost = ghost;
        (mode.limit_01, mode.limit_02, mode.limit_03) = (map.Limits[0], map.Limits[1], map.Limits[2]);
        (mode.bonus_01, mode.bonus_02, mode.bonus_03) = (map.Bonuses[0], map.Bonuses[1], map.Bonuses[2]);
        // The gates exist only once the level is built, so wiring them waits in a callback that
        // holds on to this scene's mode.
        var ground = Ground(map.Title, map.File, timed: true, built => WireGates(built, mode));

        mode.controlPanel = Controls(root.Transform, im);
        var buttons = Ui.Screen("HUD Buttons", root.Transform);
        mode.buttonsPanel = buttons.GameObject;
        var pause = DrivingHud.PauseButton(buttons.Transform, mode.ClickPause);
        var camera = DrivingHud.CameraButton(buttons.Transform);
        MapHud.Build(buttons.Transform);
        DrivingHud.Inclinometer(buttons.Transform);
        Ui.Text(buttons.Transform, "Map Title", map.Title, Ui.Top, new Vector2(0, 30), new Vector2(700, 40), 30f, Ui.Accent).Banner();
        mode.timeLB = Ui.Text(buttons.Transform, "Time", "0", Ui.Top, new Vector2(0, 78), new Vector2(300, 56), 52f, Ui.Ink).Banner();
        Ui.Text(buttons.Transform, "Time Caption", "SECONDS", Ui.Top, new Vector2(0, 112), new Vector2(300, 24), 18f, Ui.Muted).Banner();
        mode.gateLB = Ui.Text(buttons.Transform, "Gates", "", Ui.Top, new Vector2(0, 140), new Vector2(300, 30), 24f, new Color(120, 190, 255)).Banner();
        ghost.splitLB = Ui.Text(buttons.Transform, "Split", "", Ui.Top, new Vector2(0, 176), new Vector2(420, 40), 34f, Ui.Ink).Banner();
        // The box spans 20 to 280 units from the right edge; the ghost line further down is placed
        // below it.
        var limits = Ui.Box(buttons.Transform, "Limits", Ui.TopRight, new Vector2(-150, 170), new Vector2(260, 130), new Color(10, 12, 16, 160), 12f).Group(HudGroup.TopRight);
        Ui.Text(limits.Transform, "Limits Caption", "TIME LIMITS", Ui.Top, new Vector2(0, 18), new Vector2(240, 24), 18f, Ui.Muted);
        mode.limitLb01 = Ui.Text(limits.Transform, "Limit 1", "", Ui.Top, new Vector2(0, 48), new Vector2(240, 28), 22f, new Color(250, 215, 90));
        mode.limitLb02 = Ui.Text(limits.Transform, "Limit 2", "", Ui.Top, new Vector2(0, 78), new Vector2(240, 28), 22f, new Color(220, 220, 220));
        mode.limitLb03 = Ui.Text(limits.Transform, "Limit 3", "", Ui.Top, new Vector2(0, 108), new Vector2(240, 28), 22f, new Color(214, 150, 96));
        ghost.ghostLB = Ui.Text(buttons.Transform, "Ghost", "", Ui.TopRight, new Vector2(-215, 250), new Vector2(410, 26), 18f, GhostTruck.Paint with { A = 255 }).Group(HudGroup.TopRight);
        var hint = Ui.Picture(buttons.Transform, "Start Hint", Ui.Center, new Vector2(0, -45), new Vector2(640, 56), new Color(10, 12, 16, 180));
        // The line is a little wider than its backing, as it always was; narrowed, the backing takes it in.
        Ui.Text(hint.Transform, "Start Hint Text", "DRIVE THROUGH THE START LINE: THE CLOCK STARTS THERE", Ui.Center, Vector2.Zero, new Vector2(700, 50), 24f).Inside();
        hint.Banner();
        mode.startHint = hint.GameObject.AddComponent<SelfDestroy>();
        SurfaceHud.Build(root.Transform);
        // Below the clock, its caption, the gate count and the split.
        DamageHud.Build(root.Transform, top: 232f);

        mode.pausePanel = Ui.PausePanel(root.Transform, mode.ClickContunie, mode.ClickRestart, mode.ClickMain, "MAIN MENU", mode.ClickShowroom);
        ResultPanel(root.Transform, mode, map);
        var timeOut = Ui.Screen("Time Out", root.Transform, new Color(30, 6, 6, 190));
        // Hidden from the start; the mode holds the panel so that it can be shown when needed.
        timeOut.GameObject.SetActive(false);
        mode.timeOutPanel = timeOut.GameObject;
        // Under the result card: "NEW BEST TIME" comes as the card opens and must not cover its rows; along
        // the top it lay over the map's title (and the first opening's achievement too).
        Banner(root.Transform, top: 42f, bottom: true);
        if (replayRun != null)
        {
            // The replay drives itself: no pedals, pause panel, view or map button of the run's own (the
            // REPLAY tag takes their corner).
            mode.controlPanel.SetActive(false);
            pause.GameObject.SetActive(false);
            camera.GameObject.SetActive(false);
            // The map button is not kept when MapHud builds it, so it is looked up by name. If the
            // name changes there, the lookup gives null and the button stays visible in replays.
            buttons.Transform.Find("Map Button")?.GameObject.SetActive(false);
            hint.GameObject.SetActive(false);
            // Gets the same recorder the ghost was given above, so bar and ghost work on one
            // recording.
            ReplayBar.Build(root.Transform, replayRun, ghost.recorder, views);
        }
        FlowScenes.AddLoader(null);
        // From here on the HUD is live, so anything the panels need must be assigned above.
        // Switching the ground on first would let it start up while the HUD is still off.
        root.GameObject.SetActive(true);
        ground.SetActive(true);
    }

    /// <summary>
    /// Numbers the gates from 1 by their place in built.Gates, so the order of that list decides
    /// the numbering. Three gates give numbers 1, 2 and 3 and a gateCount of 3; a course without
    /// gates gives a count of 0 and skips the loop. The mask limits each gate to the truck.
    /// </summary>
    static void WireGates(BuiltLevel built, RacecourseMode mode)
    {
        mode.gateCount = built.Gates.Count;
        for (int i = 0; i < built.Gates.Count; i++)
        {
            var gate = built.Gates[i].GameObject.AddComponent<CourseGate>();
            gate.number = i + 1;
            gate.mask = GameScene.TruckMask;
            gate.mode = mode;
        }
    }


    /// <summary>
    /// Builds the card for a finished run, hidden, and hands the mode the labels and buttons it
    /// fills in later. Results go down the left half, the best times down the right, and the ways
    /// out along the bottom.
    /// </summary>
    static void ResultPanel(Transform parent, RacecourseMode mode, RaceMap map)
    {
        var success = Ui.Screen("Run Complete", parent, new Color(8, 10, 14, 170));
        success.RaycastTarget = true;
        var card = Ui.Box(success.Transform, "Card", Ui.Center, Vector2.Zero, new Vector2(1160, 560), Ui.Dim, 22f);
        Ui.Text(card.Transform, "Title", "RUN COMPLETE", Ui.TopLeft, new Vector2(250, 50), new Vector2(460, 60), 46f, Ui.Accent);
        Ui.Text(card.Transform, "Map", map.Title, Ui.TopLeft, new Vector2(250, 96), new Vector2(460, 30), 22f, Ui.Muted);
        // Writes the fixed caption and returns only the empty value label beside it. Offsets mark
        // the middle of a label, so the caption spans x 20 to 240 and the right-aligned value 260
        // to 480, leaving a gap of 20.
        Label Row(string caption, float y, Color colour)
        {
            Ui.Text(card.Transform, caption + " Caption", caption, Ui.TopLeft, new Vector2(130, y), new Vector2(220, 40), 26f, Ui.Ink, TextAlign.Left);
            return Ui.Text(card.Transform, caption, "", Ui.TopLeft, new Vector2(370, y), new Vector2(220, 40), 32f, colour, TextAlign.Right);
        }
        mode.successTimeLB = Row("TIME", 160, Ui.Ink);
        mode.bonusLB = Row("TIME BONUS", 210, new Color(130, 230, 130));
        mode.damageLB = Row("DAMAGE", 260, new Color(255, 110, 90));
        mode.totalLB = Row("TOTAL", 320, Ui.Accent);
        // The button's own caption is left empty and a separate label put on top, so the mode can
        // hold the button and its text apart.
        var send = Ui.Button(card.Transform, "Send Score", "", Ui.TopLeft, new Vector2(250, 390), new Vector2(400, 50), mode.SendScore, 22f);
        mode.sendScoreButton = send;
        mode.sendScoreLB = Ui.Text(send.Transform, "Send Score Caption", "SEND SCORE", Ui.Center, Vector2.Zero, new Vector2(390, 44), 22f);
        if (mode.ghost != null)
            Ui.Button(card.Transform, "Replay", "REPLAY", Ui.TopLeft, new Vector2(250, 448), new Vector2(400, 46), mode.ghost.Replay, 22f).BindKey(Key.Y).KeyTag("Y");

        var boardBox = Ui.Box(card.Transform, "Board", Ui.TopRight, new Vector2(-290, 250), new Vector2(540, 420), new Color(8, 10, 14, 160), 14f);
        Ui.Text(boardBox.Transform, "Board Title", "BEST TIMES", Ui.Top, new Vector2(0, 24), new Vector2(500, 34), 26f, Ui.Accent);
        // Ten lines from 60 in steps of 34 put the last one's middle at 60 + 9 * 34 = 366. At 32
        // high it ends at 382, inside the 420 of the box.
        mode.board = BoardView(boardBox.Transform, 60f, 34f, 20f);

        Ui.Button(card.Transform, "Again", "RESTART", Ui.Bottom, new Vector2(-300, -50), new Vector2(240, 64), mode.ClickRestart).BindKey(Key.R).KeyTag("R");
        Ui.Button(card.Transform, "Showroom", "SHOWROOM", Ui.Bottom, new Vector2(0, -50), new Vector2(260, 64), mode.ClickShowroom).BindKey(Key.Enter).BindKey(Key.H).BindPad(PadButton.FaceDown).KeyTag("ENTER");
        Ui.Button(card.Transform, "Menu", "MAIN MENU", Ui.Bottom, new Vector2(300, -50), new Vector2(240, 64), mode.ClickMain).BindKey(Key.M).KeyTag("M");
        success.GameObject.SetActive(false);
        mode.successPanel = success.GameObject;
    }

    /// <summary>A column of ten board lines.</summary>
    public static BestTimesView BoardView(Transform parent, float top, float step, float fontSize)
    {
        // The view is added to the parent's own object, so a parent can carry one board. The
        // number of labels follows BestTimes.Size, so a longer table also needs a taller parent or
        // a smaller step.
        var view = parent.GameObject.AddComponent<BestTimesView>();
        view.lines = new Label[BestTimes.Size];
        for (int i = 0; i < view.lines.Length; i++)
            view.lines[i] = Ui.Text(parent, "Board Line " + (i + 1).ToString(CultureInfo.InvariantCulture), "", Ui.Top,
                new Vector2(0, top + i * step), new Vector2(500, step - 2f), fontSize, Ui.Ink);
        return view;
    }

    // ---- free drive ----

    static void BuildFreeDrive(string file, string title, int npcCount)
    {
        // The free-drive scenes differ only in ground file, title and number of bystanders. There
        // is no mode component here, so the pause logic is written out in the local functions
        // below.
        var views = CameraViews.Build();
        Systems(views.Rig);
        var im = DrivingRoot(out var root, "Free Drive HUD");
        // The bystanders need the finished terrain, so they are made from the built callback.
        var ground = Ground(title, file, timed: false, built => Npcs(built, npcCount));
        var controls = Controls(root.Transform, im);
        var buttons = Ui.Screen("HUD Buttons", root.Transform);
        DrivingHud.CameraButton(buttons.Transform);
        MapHud.Build(buttons.Transform);
        DrivingHud.Inclinometer(buttons.Transform);
        Ui.Text(buttons.Transform, "World Title", title, Ui.Top, new Vector2(0, 34), new Vector2(700, 44), 34f, Ui.Accent).Banner();
        Ui.Text(buttons.Transform, "World Hint", "FREE DRIVE: GO WHERE YOU LIKE", Ui.Top, new Vector2(0, 72), new Vector2(700, 28), 20f, Ui.Muted).Banner();
        SurfaceHud.Build(root.Transform);
        DamageHud.Build(root.Transform);
        // Declared ahead of its panel to break a circle: the pause button needs Pause, Pause needs
        // the panel, and the panel needs Resume. It is filled in before the root is switched on,
        // so the functions never meet the null through a press.
        GameObject? pause = null;
        // Raises the game's pause event, then swaps the controls and buttons for the pause panel.
        void Pause()
        {
            GUILevelManager.RaisePause();
            controls.SetActive(false); buttons.GameObject.SetActive(false); pause!.SetActive(true);
        }
        // The exact reverse of Pause; a panel hidden there must be shown again here or it stays
        // away after the first pause.
        void Resume()
        {
            GUILevelManager.RaiseContunie();
            controls.SetActive(true); buttons.GameObject.SetActive(true); pause!.SetActive(false);
        }
        DrivingHud.PauseButton(buttons.Transform, Pause);
        pause = Ui.PausePanel(root.Transform, Resume, SceneLoader.RestartLevel, SceneLoader.GoMain, "MAIN MENU", () => SceneLoader.OpenLevelName(SceneNames.Showroom));
        Banner(root.Transform);
        FlowScenes.AddLoader(null);
        root.GameObject.SetActive(true);
        ground.SetActive(true);
    }

    /// <summary>Parked trucks and standing figures about the middle of the world, for company.</summary>
    static void Npcs(BuiltLevel built, int count)
    {
        // A child of the level's root, so the bystanders belong to the built level and not to the
        // HUD or the systems.
        var holder = new GameObject("Npcs", built.Root);
        var t = built.Terrain;
        // Half of each side gives the middle: a terrain of 400 by 600 puts the holder at (200, 0,
        // 300). Its height stays 0, as ground heights come from the lookup given below.
        holder.Transform.Position = new Vector3(t.SizeX * 0.5f, 0f, t.SizeZ * 0.5f);
        var gen = holder.AddComponent<NpcGenerater>();
        gen.NpcCount = count;
        int made = 0;
        // The counter is captured by the lambda and goes up with each call, so calls 1, 4, 7 and
        // so on make figures. Fourteen calls give five figures and nine trucks.
        gen.NpcPrefab = () => NpcFigure(made++ % 3 == 0);
        gen.ground = (x, z) => t.HeightAt(x, z);
    }

    /// <summary>
    /// Body colours for parked trucks only. The pick uses the array's length, so colours can be
    /// added freely, but it must not be empty.
    /// </summary>
    static readonly Color[] NpcPaint = { new(200, 60, 40), new(50, 110, 180), new(230, 190, 40), new(70, 130, 70), new(220, 220, 214) };

    /// <summary>A parked vehicle (a plain box truck shape) or, every third one, a figure in a hi-vis vest.</summary>
    static GameObject NpcFigure(bool figure)
    {
        var go = new GameObject(figure ? "Figure" : "Parked Truck");
        var kit = new Meshes.MeshKit(go.Name);
        // Seeded from the object, so paint, engine note and idle speed vary between vehicles. The
        // draws are taken in that order; a new one put between them shifts those after it.
        var rng = new Random(go.GetHashCode());
        if (figure)
        {
            // Legs, vest and head are stacked end to end, from 0 to 0.9, 1.5 and 1.78, so moving
            // one joint means changing two cylinders.
            kit.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0.9f, 0), 0.14f, 0.14f, 6, new Color(50, 56, 70));
            kit.Cylinder(new Vector3(0, 0.9f, 0), new Vector3(0, 1.5f, 0), 0.22f, 0.2f, 8, new Color(250, 200, 30), caps: true);
            kit.Cylinder(new Vector3(0, 1.5f, 0), new Vector3(0, 1.78f, 0), 0.12f, 0.12f, 8, new Color(226, 180, 140), caps: true);
        }
        else
        {
            var paint = NpcPaint[rng.Next(NpcPaint.Length)];
            // The model stands on y = 0. The body reaches from 0.4 to 1.6 and the cab from 1.55 to
            // 2.45, so they overlap slightly and no gap shows between them.
            kit.Box(Matrix4x4.CreateTranslation(0, 1.0f, 0.4f), new Vector3(2.1f, 1.2f, 4.4f), paint);
            kit.Box(Matrix4x4.CreateTranslation(0, 2.0f, 1.2f), new Vector3(1.9f, 0.9f, 1.8f), paint);
            kit.Box(Matrix4x4.CreateTranslation(0, 2.05f, 2.15f), new Vector3(1.7f, 0.6f, 0.08f), new Color(40, 56, 72));
            // The wheel centres are as high as their radius, 0.45, so the tyres just touch the
            // ground. Each is 0.36 wide and straddles the body's side at 1.05, so it sticks out a
            // little.
            foreach (float x in new[] { -1.05f, 1.05f })
                foreach (float z in new[] { -1.0f, 1.9f })
                    kit.Cylinder(new Vector3(x - 0.18f, 0.45f, z), new Vector3(x + 0.18f, 0.45f, z), 0.45f, 0.45f, 12, new Color(30, 30, 32), caps: true);
            // One box stands in for the whole vehicle, from the ground to 2.4 high and a little
            // longer and wider than the body. The figure branch adds no collider.
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.2f, 2.4f, 4.6f);
            box.Center = new Vector3(0, 1.2f, 0.4f);
            // Left running: each idles a little differently, heard from under its bonnet.
            var idle = new GameObject("Idle Engine", go.Transform);
            idle.Transform.LocalPosition = new Vector3(0, 1f, 1.8f);
            var note = idle.AddComponent<EngineSound>();
            // NextSingle stays below 1, so the character lies from 0.3 up to 0.8 and the idle
            // speed below from 650 up to 800.
            note.Character = 0.3f + 0.5f * rng.NextSingle();
            idle.AddComponent<ParkedEngine>().idleRpm = 650f + 150f * rng.NextSingle();
        }
        // One white material is shared by the parts of this figure or truck; their colours were
        // given to the shapes in the kit.
        var material = new Material(Color.White);
        // The kit can hand back more than one mesh, so each gets a child object with a renderer of
        // its own.
        foreach (var mesh in kit.Finish())
        {
            var part = new GameObject("Look", go.Transform);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        return go;
    }

    // ---- tuning ----

    /// <summary>"Tuning": the tuning screen of "New Tuning" on its own, for the showroom's chosen truck; back returns to the showroom.</summary>
    static void BuildTuning()
    {
        TuningScreen.ApplyLight();
        // A smaller set than Systems makes: no pause holder, mud textures, skid marks or ground
        // manager. The truck comes from LevelCarLoader instead of LandSpace_CarLoader.
        var systems = new GameObject("Systems");
        new GameObject("GroundChange", systems.Transform, Tags.GroundChange).AddComponent<GroundChange>();
        new GameObject("WinchSystem", systems.Transform, Tags.WinchSystem).AddComponent<winchSystem>();
        var views = CameraViews.Build();
        var screen = TuningScreen.Build(views.Rig.GameObject);
        // The screen has not been switched on yet, so the search has to include inactive objects
        // to find its buttons.
        foreach (var b in screen.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (b.Name != "Back") continue;
            // The button arrives with the action the tuning screen gave it; without clearing, a
            // press would run that as well as the return to the showroom. The match is by name, so
            // a renamed button would keep its old action.
            b.OnClick.Clear();
            b.OnClick.Add(() => SceneLoader.OpenLevelName(SceneNames.Showroom));
        }
        // Switched on only after the Back button has its new action, and before the car loader is
        // added.
        screen.SetActive(true);
        new GameObject("CarLoader", systems.Transform).AddComponent<LevelCarLoader>();
        FlowScenes.AddLoader(null);
    }
}
