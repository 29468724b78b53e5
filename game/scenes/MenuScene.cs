/*
 * Creates the menu's objects in code and hands references to them to the components that run the
 * menu afterwards. Build is the entry point: it makes the manager object and its components, then
 * calls one builder per screen, which places widgets, binds clicks and keys to manager methods,
 * and stores in the managers' fields the panels and labels they need later. The managers therefore
 * have to exist before the screens. Once built, control flows through the delegates left on the
 * buttons. Positions give an element's centre relative to its anchor, with y growing downwards, so
 * offsets from a bottom edge are negative.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.Meshes;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>
/// "Main": the start screen, the garage, the mode and level select, the two loading screens and the settings
/// screen over the garage's live display. Every button also answers a key (and the main ones a pad button);
/// Escape goes back a screen.
/// </summary>
public static class MenuScene
{
    public const int LevelCount = LevelNames.LevelCount;
    /// <summary>
    /// Distance between the centres of neighbouring level buttons. The buttons are 185 wide, so 205
    /// leaves a gap of 20.
    /// </summary>
    public const float LevelSpacing = 205f;

    static readonly Color Panel = new(16, 18, 24, 205);
    static readonly Color Track = new(255, 255, 255, 38);
    static readonly Color Good = new(96, 206, 110);
    static readonly Color Muted = Ui.Muted;
    static readonly Color AccentFace = new(206, 140, 24, 245);
    static readonly Color Coin = new(246, 196, 48);

    /// <summary>
    /// One hint label is made per entry, so the array can grow without other changes. It must keep
    /// at least one entry, because the level loading screen shows entry 0.
    /// </summary>
    static readonly string[] Tips =
    {
        "TIP: CHAINED TYRES BITE INTO MUD AND SNOW",
        "TIP: THE WINCH PULLS YOU OUT WHERE WHEELS CANNOT",
        "TIP: EVERY LEVEL FINISHED PAYS UP TO 2500 COINS",
        "TIP: DAMAGE COSTS COINS: DRIVE GENTLY OVER ROCKS",
    };

    /// <summary>What the scene build hands to tests and tools.</summary>
    public sealed record Parts(GameObject Manager, manager_Ui Screens, Manager_Main Garage, StatiticsScript Stats,
        GarageSet.Parts Set, LevelStrip Strip, SettingsPage.Parts Settings);

    /// <summary>The parts of a "Main" scene, or null for any other scene.</summary>
    public static Parts? Of(Scene scene) => scene.Built as Parts;

    /// <summary>
    /// Runs in dependency order: garage displays, managers, screens, and last the links that need
    /// finished screens. The screens are left inactive, so showing the first one is up to the code
    /// that runs after the build.
    /// </summary>
    public static Parts Build(Scene scene)
    {
        // Catalog order is the shared index of the garage: names, prices, displays and name plates
        // are parallel lists in which entry i is the same truck. Sorting or filtering one of them
        // alone would pair a truck with another truck's price or plate.
        var trucks = TruckCatalog.All;
        var names = trucks.Select(t => t.Name).ToArray();
        var set = GarageSet.Build(names);

        var managerObj = new GameObject("Menu Manager", tag: Tags.Main);
        // Read once and given to both managers below, so that the screen logic and the garage
        // logic start from the same entry.
        var entry = MenuEntry.Read();
        var ui = managerObj.AddComponent<manager_Ui>();
        var garage = managerObj.AddComponent<Manager_Main>();
        var stats = managerObj.AddComponent<StatiticsScript>();
        ui.entry = entry;
        garage.entry = entry;
        stats.Carlength = trucks.Count;

        var carsRoot = new GameObject("Garage Trucks");
        // The per-truck objects hang under an inactive root, so they stay inactive in the
        // hierarchy whatever their own flag says. What the player sees of the trucks comes from
        // the displays of the garage set.
        carsRoot.SetActive(false);
        garage.All_Cars = names.Select(n => (GameObject?)new GameObject(n, carsRoot.Transform)).ToArray();
        garage.All_car_Prices = trucks.Select(t => t.Price).ToArray();
        garage.All_CarsUI = set.Displays;
        garage.All_ChainedCarsUI = set.ChainedDisplays;
        garage.winchdisplayvfx = set.Lamps;
        garage.Camkit = GameObject.Find(ObjectNames.CamKit);

        // The negative sort order puts this black screen behind the menu screens, which use the
        // default order. It starts off and is reached through the garage's blckscreen field.
        var black = Ui.Screen("Black Screen", background: Color.Black, sortOrder: -10);
        black.GameObject.AddComponent<BlackScreen>();
        black.GameObject.SetActive(false);
        garage.blckscreen = black.GameObject;

        var screensRoot = Ui.Screen("Menu Screens");
        var start = StartScreen(screensRoot.Transform, ui, garage);
        var garageScreen = GarageScreen(screensRoot.Transform, ui, garage, stats);
        var (levels, strip) = LevelSelect(screensRoot.Transform, ui, garage);
        var loading = LevelLoading(screensRoot.Transform);
        var (settings, settingsParts) = SettingsPage.Build(screensRoot.Transform, ui);
        var freeDrive = FreeDriveLoading(screensRoot.Transform);
        // The position in this array is the screen's number: 0 start, 1 garage, 2 level select, 3
        // level loading, 4 settings, 5 free-drive loading. Insert or reorder entries only together
        // with the code that picks screens by index.
        ui.AllScreens = new GameObject?[] { start, garageScreen, levels, loading, settings, freeDrive };
        foreach (var s in ui.AllScreens) s!.SetActive(false);
        // The camera needs the start screen and the selected-truck view to work with.
        // CarSelectedUI is filled in by GarageScreen, so these two lines have to stay after the
        // screens are built.
        set.Camera.startScreen = start;
        set.Camera.selectedView = garage.CarSelectedUI;

        FlowScenes.AddLoader(null);
        return new Parts(managerObj, ui, garage, stats, set, strip, settingsParts);
    }

    // ---- shared pieces ----

    static Button KeyButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Action onClick, string keyName, float fontSize = 28f, bool accent = false)
    {
        // The key name is passed on as the button's tag, while callers chain BindKey and BindPad
        // on the returned button to make it react. When a key changes, change the tag, the binding
        // and any hint line that names it together.
        var b = Ui.Button(parent, name, caption, anchor, pos, size, onClick, fontSize);
        if (accent) b.Normal = AccentFace;
        b.KeyTag(keyName);
        return b;
    }

    /// <summary>A browse button with its arrow drawn as a shape, so it shows whatever font the system has.</summary>
    static Button ArrowButton(Transform parent, string name, bool left, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float arrowSize)
    {
        // The caption is left empty and the arrow is a centred child picture, so the arrow's size
        // is independent of the button's. Callers use 52 in an 84 by 124 button and 44 in a 70 by
        // 150 one.
        var b = Ui.Button(parent, name, "", anchor, pos, size, onClick);
        Ui.Picture(b.Transform, name + " Arrow", Ui.Center, Vector2.Zero, new Vector2(arrowSize, arrowSize), Ui.Ink,
            left ? GaugePictures.ArrowLeft : GaugePictures.ArrowRight);
        return b;
    }

    /// <summary>
    /// Coin counter used by the start, garage and level select screens. The "0" is a placeholder:
    /// each badge gets its own TotalCoinScript, which holds the label it has to write to.
    /// </summary>
    static Label CoinBadge(Transform parent, string name)
    {
        var box = Ui.Box(parent, name, Ui.TopRight, new Vector2(-140, 44), new Vector2(236, 52), Panel, 26f);
        // A corner radius of half the side turns the 30 by 30 square into a disc; the letter is
        // laid over the same spot, one unit lower.
        Ui.Picture(box.Transform, name + " Icon", Ui.Left, new Vector2(30, 0), new Vector2(30, 30), Coin).CornerRadius = 15f;
        Ui.Text(box.Transform, name + " Icon Mark", "C", Ui.Left, new Vector2(30, 1), new Vector2(30, 30), 20f, new Color(120, 80, 10)).Shadow = false;
        var label = Ui.Text(box.Transform, name + " Amount", "0", Ui.Right, new Vector2(-94, 0), new Vector2(160, 40), 28f, Ui.Ink, TextAlign.Right);
        label.GameObject.AddComponent<TotalCoinScript>().text = label;
        return label;
    }

    /// <summary>A padlock drawn from two shapes: the shackle's outline above the body.</summary>
    static GameObject Padlock(Transform parent, string name, Vector2 anchor, Vector2 pos, float scale, Color? color = null)
    {
        // The shapes are given for a 40 by 48 box and multiplied by scale, radii and outline
        // included, so proportions hold at any size. At scale 1 the shackle reaches down to 25 and
        // the body starts at 18, so the later-drawn body covers the shackle's lower edge. Only the
        // shackle and body take the colour; the keyhole stays dark.
        var c = color ?? Ui.Ink;
        var root = Ui.Box(parent, name, anchor, pos, new Vector2(40, 48) * scale, Color.Clear, 0f);
        var shackle = Ui.Picture(root.Transform, name + " Shackle", Ui.Top, new Vector2(0, 12 * scale), new Vector2(24, 26) * scale, c);
        shackle.CornerRadius = 12f * scale;
        shackle.Outline = 5f * scale;
        Ui.Picture(root.Transform, name + " Body", Ui.Bottom, new Vector2(0, -15 * scale), new Vector2(40, 30) * scale, c).CornerRadius = 6f * scale;
        Ui.Picture(root.Transform, name + " Hole", Ui.Bottom, new Vector2(0, -16 * scale), new Vector2(6, 12) * scale, new Color(20, 20, 24)).CornerRadius = 3f * scale;
        return root.GameObject;
    }

    /// <summary>
    /// Small muted text in a fixed box 620 wide. The position is the box's centre, so a
    /// left-aligned hint at x 334 from the left edge starts at 334 - 310 = 24.
    /// </summary>
    static Label Hint(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, TextAlign align = TextAlign.Left)
    {
        var l = Ui.Text(parent, name, text, anchor, pos, new Vector2(620, 26), 16f, Muted, align);
        return l;
    }

    // ---- 0: start screen ----

    static GameObject StartScreen(Transform parent, manager_Ui ui, Manager_Main garage)
    {
        var screen = Ui.Screen("Start Screen", parent);
        var side = Ui.Box(screen.Transform, "Start Side", Ui.Left, new Vector2(290, 0), new Vector2(580, 720), new Color(10, 12, 16, 185), 0f);
        Ui.Text(side.Transform, "Title", FlowScenes.Title, Ui.Top, new Vector2(0, 100), new Vector2(560, 80), 60f, Ui.Accent);
        Ui.Text(side.Transform, "Subtitle", "OFF-ROAD HAULAGE OVER MUD, SAND AND WATER", Ui.Top, new Vector2(0, 150), new Vector2(560, 30), 19f, Muted);
        var size = new Vector2(400, 62);
        // Running row position, advanced inside the calls below by "y += ...". The rows land at
        // 230, 316, 388, 460, 532 and 604. A second button on a row passes plain y and relies on
        // the call before it having moved y, so swapping the two statements would put it a row too
        // high.
        float y = 230;
        KeyButton(side.Transform, "Start Play", "PLAY", Ui.Top, new Vector2(0, y), new Vector2(400, 74), ui.Main_Play, "ENTER", 34f, accent: true)
            .BindKey(Key.Enter).BindKey(Key.Space).BindPad(PadButton.FaceDown);
        // Paired buttons are 194 wide at -103 and +103, so together they span -200 to 200 with a
        // gap of 12, matching the 400 width of the full rows.
        KeyButton(side.Transform, "Start Garage", "GARAGE", Ui.Top, new Vector2(-103, y += 86), new Vector2(194, 62), ui.backtocarselect, "G").BindKey(Key.G).BindPad(PadButton.FaceLeft);
        KeyButton(side.Transform, "Start Showroom", "SHOWROOM", Ui.Top, new Vector2(103, y), new Vector2(194, 62), () => Scenes.Load(SceneNames.Showroom), "H").BindKey(Key.H);
        KeyButton(side.Transform, "Start Free Roam", "FREE ROAM", Ui.Top, new Vector2(0, y += 72), size, garage.FreeRoam, "F").BindKey(Key.F).BindPad(PadButton.FaceUp);
        KeyButton(side.Transform, "Start Settings", "SETTINGS", Ui.Top, new Vector2(0, y += 72), size, ui.Settings, "S").BindKey(Key.S).BindPad(PadButton.Select);
        // Breaks a circular need: the rate and more-games buttons open the popups, yet the popups
        // are built from the rate button. The lambdas capture the variable, not its present null,
        // so they see the value assigned at the end of the method; until then "?." makes a press
        // do nothing.
        StartPopups.Parts? popups = null;
        var rate = KeyButton(side.Transform, "Start Rate", "RATE US", Ui.Top, new Vector2(-103, y += 72), new Vector2(194, 56), () => popups?.OpenRating(), "R", 24f).BindKey(Key.R);
        KeyButton(side.Transform, "Start More Games", "MORE GAMES", Ui.Top, new Vector2(103, y), new Vector2(194, 56), () => popups?.Promo.enablecp(), "M", 24f).BindKey(Key.M);
        // The exit component is made first because the Quit button and the popup both bind to its
        // methods. Its popupPanel can be set only after QuitPopup has returned the panel.
        var exit = screen.GameObject.AddComponent<GUIExitSystem>();
        exit.mainPanel = screen;
        KeyButton(side.Transform, "Start Quit", "QUIT", Ui.Top, new Vector2(0, y += 72), new Vector2(194, 52), exit.OpenPopup, "Q", 24f).BindKey(Key.Q);
        CoinBadge(screen.Transform, "Start Coins");
        exit.popupPanel = QuitPopup(screen.Transform, exit);
        OnlinePanels.AddTo(screen);
        popups = StartPopups.Build(screen.Transform, rate.GameObject);
        return screen.GameObject;
    }

    /// <summary>"Quit the game?" over a dimmed start screen; Escape takes the question back.</summary>
    static GameObject QuitPopup(Transform parent, GUIExitSystem exit)
    {
        var dim = Ui.Screen("Quit Popup", parent, background: new Color(0, 0, 0, 150));
        // Makes the full-screen dimmer take pointer hits, so a click beside the card does not land
        // on the start buttons underneath.
        dim.RaycastTarget = true;
        var card = Ui.Box(dim.Transform, "Quit Card", Ui.Center, Vector2.Zero, new Vector2(520, 250), new Color(18, 20, 26, 250), 18f);
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Quit Question", "QUIT THE GAME?", Ui.Top, new Vector2(0, 60), new Vector2(480, 56), 40f, Ui.Accent);
        Ui.Text(card.Transform, "Quit Note", "YOUR PROGRESS IS SAVED", Ui.Top, new Vector2(0, 108), new Vector2(480, 28), 18f, Muted);
        KeyButton(card.Transform, "Quit Yes", "QUIT", Ui.Bottom, new Vector2(-110, -52), new Vector2(190, 64), exit.ClickYes, "Y", 28f, accent: true).BindKey(Key.Y);
        KeyButton(card.Transform, "Quit No", "STAY", Ui.Bottom, new Vector2(110, -52), new Vector2(190, 64), exit.ClickNo, "N", 28f).BindKey(Key.N);
        // Starts hidden. The caller stores the returned object in the exit component's popupPanel,
        // which is the component's handle for showing it.
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    // ---- 1: garage ----

    static GameObject GarageScreen(Transform parent, manager_Ui ui, Manager_Main garage, StatiticsScript stats)
    {
        // The garage is one screen with two sub-views laid over it: browsing the trucks, and
        // equipping the chosen one. Name plates, lock, coins, stats and tips belong to the screen
        // itself, so they remain in place when the views are swapped.
        var screen = Ui.Screen("Garage Screen", parent);
        var t = screen.Transform;

        // One plate per catalog entry, indexed like the trucks. The plates share one position and
        // start hidden, so moving to another truck means hiding the old plate as well as showing
        // the new one.
        var plates = new GameObject?[TruckCatalog.All.Count];
        for (int i = 0; i < plates.Length; i++) plates[i] = NamePlate(t, i);
        garage.All_CarnamesUI = plates;
        garage.lock_image = Padlock(t, "Garage Lock", Ui.Top, new Vector2(0, 130), 0.9f, Ui.Accent);

        CoinBadge(t, "Garage Coins");
        KeyButton(t, "Garage Free Coins", "+500 COINS VIDEO", Ui.TopRight, new Vector2(-140, 100), new Vector2(236, 40), () =>
        {
            // This button and the Watch Video button start a video through the same method; the
            // call just before it tells the garage whether coins are wanted. Keep the two calls
            // together and in this order, or the video would run with the previous button's
            // choice.
            garage.wantcoins();
            garage.watchavideomethod();
        }, "K", 18f).BindKey(Key.K);

        StatsPanel(t, stats);
        // One progress component serves both views: BrowseView gives it the truck's counter,
        // SelectedView the tyre and winch counters. It must exist before either is built, as
        // SelectedView also reads its totals.
        watchvideodisplay progress = screen.GameObject.AddComponent<watchvideodisplay>();

        var select = Ui.Screen("Car Select View", t);
        BrowseView(select.Transform, ui, garage, progress);
        garage.CarSelectUI = select.GameObject;

        var selected = Ui.Screen("Car Selected View", t);
        SelectedView(selected.Transform, ui, garage, progress);
        garage.CarSelectedUI = selected.GameObject;
        // The garage opens on the browsing view. Both views bind Enter, Space, Escape and
        // Backspace to different actions, so they are meant to be active one at a time.
        selected.GameObject.SetActive(false);

        // The tips lie on top of each other in the bottom right corner and start hidden, so the
        // garage should show one at a time. With a width of 620 centred at -330, their right edge
        // is 20 from the screen's.
        var tips = new GameObject?[Tips.Length];
        for (int i = 0; i < Tips.Length; i++)
        {
            var tip = Hint(t, "Hint " + i, Tips[i], Ui.BottomRight, new Vector2(-330, -22), TextAlign.Right);
            tip.Color = new Color(214, 200, 160);
            tip.GameObject.SetActive(false);
            tips[i] = tip.GameObject;
        }
        garage.protips = tips;
        garage.menu = WelcomeBack(t, ui);
        return screen.GameObject;
    }

    static GameObject NamePlate(Transform parent, int index)
    {
        // The index must be a valid catalog position; it is shown to the player counted from one.
        var design = TruckCatalog.All[index];
        var plate = Ui.Box(parent, "Name Plate " + index, Ui.Top, new Vector2(0, 52), new Vector2(760, 84), Color.Clear, 0f);
        Ui.Text(plate.Transform, "Name", design.DisplayName.ToUpperInvariant(), Ui.Top, new Vector2(0, 28), new Vector2(760, 56), 46f, Ui.Accent);
        // Builds the data line from the design. A truck with 3 axles, 4 driven wheels and a mass
        // of 12500 reads "6x4" and "12.5 T", as each axle counts for two wheels and the mass is
        // divided by 1000. Low range and diff lock are added only when the truck has them. The
        // invariant culture keeps the decimal point the same on each system.
        string line = "TRUCK " + (index + 1).ToString(CultureInfo.InvariantCulture) + " OF " + TruckCatalog.All.Count.ToString(CultureInfo.InvariantCulture)
            + "  •  " + design.Axles * 2 + "x" + design.DrivenWheelCount + "  •  " + (design.Mass / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " T"
            + (design.Has(DriveAids.LowRange) ? "  •  LOW RANGE" : "") + (design.Has(DriveAids.DiffLock) ? "  •  DIFF LOCK" : "");
        Ui.Text(plate.Transform, "Line", line, Ui.Top, new Vector2(0, 70), new Vector2(760, 26), 18f, Muted).Backed();
        plate.GameObject.SetActive(false);
        return plate.GameObject;
    }

    static void StatsPanel(Transform parent, StatiticsScript stats)
    {
        // Builds the panel and hands the four bars to the stats component, which is expected to
        // set their fill. The truck level at the top right is separate: its own LevelDisplayCar
        // component writes it.
        var box = Ui.Box(parent, "Stats Panel", Ui.TopRight, new Vector2(-170, 330), new Vector2(300, 250), Panel);
        Ui.Text(box.Transform, "Stats Title", "STATS", Ui.TopLeft, new Vector2(80, 30), new Vector2(130, 30), 24f, Ui.Ink, TextAlign.Left);
        var level = Ui.Text(box.Transform, "Truck Level", "Level 1", Ui.TopRight, new Vector2(-80, 30), new Vector2(130, 30), 24f, Ui.Accent, TextAlign.Right);
        level.GameObject.AddComponent<LevelDisplayCar>().text = level;
        Image Row(int row, string name)
        {
            // Rows are 44 apart, at 78, 122, 166 and 210, with the label 12 above and the bar 10
            // below. The last bar sits at 220, inside the panel's height of 250; a fifth row would
            // need a taller panel.
            float y = 78 + row * 44;
            Ui.Text(box.Transform, name + " Label", name, Ui.TopLeft, new Vector2(140, y - 12), new Vector2(250, 22), 16f, Muted, TextAlign.Left);
            Ui.Picture(box.Transform, name + " Track", Ui.TopLeft, new Vector2(150, y + 10), new Vector2(260, 10), Track).CornerRadius = 5f;
            // The bar has the same place and size as its track and is created after it, so it
            // covers the track as far as it is filled. Horizontal fill lets a value from 0 to 1
            // set its length without resizing; it starts empty.
            var fill = Ui.Picture(box.Transform, name + " Bar", Ui.TopLeft, new Vector2(150, y + 10), new Vector2(260, 10), Ui.Accent);
            fill.CornerRadius = 5f;
            fill.Fill = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            return fill;
        }
        stats.acceleration = Row(0, "ACCELERATION");
        stats.damage = Row(1, "DAMAGE");
        stats.fuel = Row(2, "FUEL");
        stats.speed = Row(3, "SPEED");
    }

    static void BrowseView(Transform t, manager_Ui ui, Manager_Main garage, watchvideodisplay progress)
    {
        // Leaving for the start screen takes two steps: the garage is told first, then the screen
        // manager switches. The selected view's Escape instead goes back to this view.
        KeyButton(t, "Garage Home", "HOME", Ui.TopLeft, new Vector2(86, 44), new Vector2(140, 56), () => { garage.LeaveGarage(); ui.enableSS(); }, "ESC", 24f)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight);
        ArrowButton(t, "Previous Truck", true, Ui.Left, new Vector2(70, 10), new Vector2(84, 124), garage.PrevCar, 52f)
            .BindKey(Key.Left).BindKey(Key.A).BindPad(PadButton.DpadLeft).BindPad(PadButton.LeftBumper);
        // Anchored to the left edge like its partner, so the arrows stay 810 apart around the
        // truck whatever the screen's width.
        ArrowButton(t, "Next Truck", false, Ui.Left, new Vector2(880, 10), new Vector2(84, 124), garage.NextCar, 52f)
            .BindKey(Key.Right).BindKey(Key.D).BindPad(PadButton.DpadRight).BindPad(PadButton.RightBumper);

        // Select spans -265 to 65 and overlaps both Buy (-380 to -110) and Watch Video (-90 to
        // 180), and it shares the pad's FaceDown with Buy. The garage therefore has to show either
        // Select or the purchase buttons, not both.
        var play = KeyButton(t, "Garage Select", "", Ui.Bottom, new Vector2(-100, -92), new Vector2(330, 80), ui.Main_Play, "ENTER", accent: true)
            .BindKey(Key.Enter).BindKey(Key.Space).BindPad(PadButton.FaceDown);
        garage.Play_btn = play.GameObject;
        // The caption is a sibling of the button, not a child, so hiding the button does not hide
        // it. That is why the garage gets a separate reference to each; the Buy caption, its coin
        // and the video counter work the same way.
        garage.Play_btn_text = Ui.Text(t, "Garage Select Text", "SELECT", Ui.Bottom, new Vector2(-100, -92), new Vector2(330, 80), 36f).GameObject;

        var buy = Ui.Button(t, "Garage Buy", "", Ui.Bottom, new Vector2(-245, -92), new Vector2(270, 80), garage.buy_Car);
        buy.Normal = AccentFace;
        // The price is the buy button's first child.
        Ui.Text(buy.Transform, "Price", "", Ui.Right, new Vector2(-72, -2), new Vector2(130, 40), 30f, Ui.Ink, TextAlign.Right);
        // Anything that adds a child to this button has to come after the price text, which must
        // remain the first child. KeyButton sets the tag straight away, so this button is put
        // together step by step instead.
        buy.KeyTag("B");
        buy.BindKey(Key.B).BindPad(PadButton.FaceDown);
        garage.Buy_Btn = buy.GameObject;
        // Text, coin and price read from left to right over the button: "BUY" covers -370 to -280,
        // the coin -275 to -249 and the price -247 to -117. Widening one of them means moving the
        // others.
        garage.Buy_Btn_text = Ui.Text(t, "Garage Buy Text", "BUY", Ui.Bottom, new Vector2(-325, -94), new Vector2(90, 40), 32f).GameObject;
        var shortBox = Ui.Box(t, "Short Of Coins", Ui.Bottom, new Vector2(-100, -168), new Vector2(760, 50), new Color(70, 14, 10, 225), 18f);
        garage.shortOfCoins = Ui.Text(shortBox.Transform, "Short Of Coins Text", "", Ui.Center, Vector2.Zero, new Vector2(740, 46), 24f, new Color(255, 150, 120));
        // The box is what gets hidden, while the garage holds the label inside it. Setting the
        // label's text is not enough to show the message: its parent has to be activated too.
        shortBox.GameObject.SetActive(false);
        var coin = Ui.Picture(t, "Garage Buy Coin", Ui.Bottom, new Vector2(-262, -94), new Vector2(26, 26), Coin);
        coin.CornerRadius = 13f;
        garage.buy_Btn_center = coin.GameObject;

        var video = KeyButton(t, "Garage Watch Video", "", Ui.Bottom, new Vector2(45, -92), new Vector2(270, 80), () =>
        {
            // Clears the wish for coins first, so that this video counts towards the truck rather
            // than paying out as the free-coins button's does.
            garage.dontwantcoins();
            garage.watchavideomethod();
        }, "V").BindKey(Key.V).BindPad(PadButton.FaceUp);
        Ui.Text(video.Transform, "Watch Caption", "WATCH VIDEO", Ui.Left, new Vector2(92, -10), new Vector2(170, 30), 22f, Ui.Ink, TextAlign.Left);
        Ui.Text(video.Transform, "Watch Caption Sub", "TO UNLOCK", Ui.Left, new Vector2(92, 16), new Vector2(170, 22), 16f, Muted, TextAlign.Left);
        garage.watchavideo = video.GameObject;
        var videos = Ui.Text(t, "Garage Video Progress", "0/5", Ui.Bottom, new Vector2(130, -92), new Vector2(90, 40), 30f, Ui.Accent, TextAlign.Right);
        // The same label is known twice: the progress component holds it to write the count, and
        // the garage holds its object to show or hide it.
        progress.watchedvideos = videos;
        garage.watchvideo_txt = videos.GameObject;

        Hint(t, "Garage Keys", "A D  CHOOSE    ENTER  SELECT    B  BUY    V  VIDEO    ESC  HOME", Ui.BottomLeft, new Vector2(334, -22));
    }

    static void SelectedView(Transform t, manager_Ui ui, Manager_Main garage, watchvideodisplay progress)
    {
        // Here Escape returns to browsing rather than to the start screen. The cards below each
        // get their texts as separate state objects, which the garage switches according to what
        // is owned and equipped.
        KeyButton(t, "Garage Back", "TRUCKS", Ui.TopLeft, new Vector2(96, 44), new Vector2(160, 56), ui.backtocarselect, "ESC", 24f)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight);

        var tyres = Card(t, "Chained Tyres Card", "CHAINED TYRES", 0, garage.CarTyrecheck_button, "C", Key.C, PadButton.FaceLeft);
        (garage.watchavideotyre, progress.watchedTyrevideos) = VideoState(tyres, "Tyre", progress.TotalTyrevideos);
        // A card's states (video needed, can be equipped, equipped) occupy the same line of the
        // card and start hidden. The garage should turn on one and turn off the others, or the
        // texts overlap.
        garage.tyreequip = State(tyres, "Tyre Equip", "TAP TO EQUIP", Ui.Ink);
        garage.tyreequipped = State(tyres, "Tyre Equipped", "EQUIPPED", Good);

        var winch = Card(t, "Winch Card", "WINCH", 1, garage.CarWinchcheck_button, "W", Key.W, PadButton.None);
        (garage.watchavideowinch, progress.watchedWinchvideos) = VideoState(winch, "Winch", progress.TotalWinchvideos);
        garage.winchequip = State(winch, "Winch Equip", "TAP TO EQUIP", Ui.Ink);
        garage.winchequipped = State(winch, "Winch Equipped", "EQUIPPED", Good);

        var tuning = Card(t, "Tuning Card", "TUNING", 2, garage.Tuning_, "T", Key.T, PadButton.None);
        garage.ActiveTuning = State(tuning, "Tuning Open", "OPEN WHEEL AND SPRING TUNING", Ui.Accent);
        // Unlike the states made by State, this one is left active, so the tuning card reads as
        // locked until the garage swaps it for the open text.
        var closed = Ui.Box(tuning.Transform, "Tuning Locked", Ui.BottomLeft, new Vector2(150, -26), new Vector2(280, 30), Color.Clear, 0f);
        Padlock(closed.Transform, "Tuning Lock", Ui.Left, new Vector2(10, 0), 0.42f, Muted);
        Ui.Text(closed.Transform, "Tuning Locked Text", "WATCH A VIDEO TO UNLOCK", Ui.Left, new Vector2(150, 0), new Vector2(250, 26), 17f, Muted, TextAlign.Left);
        garage.Inactivetuning = closed.GameObject;

        var upgrade = Card(t, "Upgrade Card", "UPGRADE", 3, garage.upgradecarcheck, "U", Key.U, PadButton.None);
        // The whole offer stays readable on two lines, rather than running past as a clipped ticker.
        var offer = Ui.Text(upgrade.Transform, "Upgrade Offer", "", Ui.BottomLeft, new Vector2(166, -26), new Vector2(300, 40), 15f, Ui.Accent, TextAlign.Left);
        // The label starts empty; the upgradetext component added here holds it and supplies the
        // offer.
        offer.GameObject.AddComponent<upgradetext>().text = offer;
        offer.Wrap = true;

        // A transparent group, so that Play, its caption and Levels can be hidden with one switch
        // when the truck may not be driven. Inside its height of 170, Levels takes 0 to 56, the
        // caption 63 to 85 and Play 86 to 170.
        var playGroup = Ui.Box(t, "Selected Play", Ui.BottomRight, new Vector2(-170, -132), new Vector2(300, 170), Color.Clear, 0f);
        KeyButton(playGroup.Transform, "Garage Play", "PLAY", Ui.Bottom, new Vector2(0, -42), new Vector2(300, 84), garage.Play_BtnFun, "ENTER", 38f, accent: true)
            .BindKey(Key.Enter).BindKey(Key.Space).BindPad(PadButton.FaceDown);
        var next = Ui.Text(playGroup.Transform, "Garage Play Level", "", Ui.Bottom, new Vector2(0, -96), new Vector2(300, 22), 16f, Muted);
        LevelCaption.Add(next, "STARTS LEVEL ");
        KeyButton(playGroup.Transform, "Garage Levels", "LEVELS", Ui.Top, new Vector2(0, 28), new Vector2(300, 56), ui.modeUI_play, "L", 26f)
            .BindKey(Key.L).BindPad(PadButton.FaceUp);
        garage.selectedPlay = playGroup.GameObject;

        // Same place and size as the play group and its counterpart for a truck that is not owned.
        // It starts hidden, so the two have to be switched together.
        var locked = Ui.Box(t, "Selected Locked", Ui.BottomRight, new Vector2(-170, -132), new Vector2(300, 170), Panel);
        Padlock(locked.Transform, "Selected Lock", Ui.Top, new Vector2(0, 36), 0.8f, Ui.Accent);
        Ui.Text(locked.Transform, "Selected Locked Text", "BUY OR UNLOCK THIS\nTRUCK TO DRIVE IT", Ui.Center, new Vector2(0, 22), new Vector2(280, 60), 20f);
        locked.GameObject.SetActive(false);
        garage.selectedLocked = locked.GameObject;

        Hint(t, "Selected Keys", "C  CHAINS   W  WINCH   T  TUNING   U  UPGRADE   ENTER  PLAY   L  LEVELS   ESC  BACK", Ui.BottomLeft, new Vector2(334, -22));
    }

    /// <summary>An equipment card of the selected view: a button with a title; its states are children.</summary>
    static Button Card(Transform parent, string name, string title, int row, Action onClick, string keyName, Key key, PadButton pad)
    {
        // Rows count from 0 and lie 96 apart with cards 84 high, which leaves a gap of 12: centres
        // at 150, 246, 342 and 438. The button's own caption is empty because the title needs the
        // upper half and the state texts the lower.
        var b = KeyButton(parent, name, "", Ui.TopLeft, new Vector2(190, 150 + row * 96), new Vector2(340, 84), onClick, keyName).BindKey(key);
        // PadButton.None marks a card without a pad button; skipping the call keeps None from
        // being bound as if it were a real one.
        if (pad != PadButton.None) b.BindPad(pad);
        Ui.Text(b.Transform, name + " Title", title, Ui.TopLeft, new Vector2(170, 24), new Vector2(320, 30), 24f, Ui.Ink, TextAlign.Left);
        return b;
    }

    /// <summary>
    /// Makes one state text for the lower line of a card, hidden, and returns its object for the
    /// garage to switch on. The text is fixed, so changing state means swapping objects, not
    /// rewriting a label.
    /// </summary>
    static GameObject State(Button card, string name, string text, Color color)
    {
        var l = Ui.Text(card.Transform, name, text, Ui.BottomLeft, new Vector2(170, -26), new Vector2(320, 28), 18f, color, TextAlign.Left);
        l.GameObject.SetActive(false);
        return l.GameObject;
    }

    /// <summary>The "watch a video" state of a card, with the count of videos watched out of <paramref name="total"/>.</summary>
    static (GameObject state, Label count) VideoState(Button card, string name, int total)
    {
        var box = Ui.Box(card.Transform, name + " Video", Ui.BottomLeft, new Vector2(170, -26), new Vector2(320, 28), Color.Clear, 0f);
        Ui.Text(box.Transform, name + " Video Text", "WATCH VIDEOS TO UNLOCK", Ui.Left, new Vector2(120, 0), new Vector2(240, 26), 17f, Ui.Accent, TextAlign.Left);
        // Count and total are separate labels that meet: the count is right-aligned up to 275 and
        // the total left-aligned from 277. With a total of 3 the pair reads "0/3", and later only
        // the count needs rewriting. The total is taken at build time.
        var count = Ui.Text(box.Transform, name + " Video Count", "0", Ui.Left, new Vector2(260, 0), new Vector2(30, 26), 18f, Ui.Ink, TextAlign.Right);
        Ui.Text(box.Transform, name + " Video Total", "/" + total.ToString(CultureInfo.InvariantCulture), Ui.Left, new Vector2(292, 0), new Vector2(30, 26), 18f, Ui.Ink, TextAlign.Left);
        box.GameObject.SetActive(false);
        return (box.GameObject, count);
    }

    /// <summary>
    /// Greeting box kept hidden and handed to the garage as its menu field, which decides when it
    /// appears. Its Levels button leads to the same place as the one in the selected view; Close
    /// merely hides the box again.
    /// </summary>
    static GameObject WelcomeBack(Transform parent, manager_Ui ui)
    {
        var box = Ui.Box(parent, "Welcome Back", Ui.TopLeft, new Vector2(250, 196), new Vector2(400, 150), Panel);
        Ui.Text(box.Transform, "Welcome Title", "BACK FROM THE TRAIL", Ui.Top, new Vector2(0, 30), new Vector2(380, 34), 26f, Ui.Accent);
        Ui.Text(box.Transform, "Welcome Text", "YOUR COINS ARE IN THE GARAGE", Ui.Top, new Vector2(0, 62), new Vector2(380, 24), 17f, Muted);
        KeyButton(box.Transform, "Welcome Levels", "LEVELS", Ui.Bottom, new Vector2(-70, -34), new Vector2(180, 50), ui.modeUI_play, "L", 24f).BindKey(Key.L);
        var close = box.GameObject;
        KeyButton(box.Transform, "Welcome Close", "CLOSE", Ui.Bottom, new Vector2(110, -34), new Vector2(140, 50), () => close.SetActive(false), "X", 22f).BindKey(Key.X);
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    // ---- 2: mode and level select ----

    static (GameObject screen, LevelStrip strip) LevelSelect(Transform parent, manager_Ui ui, Manager_Main garage)
    {
        var screen = Ui.Screen("Level Select Screen", parent, new Color(10, 12, 18, 222));
        var t = screen.Transform;
        Ui.Text(t, "Level Select Title", "SELECT LEVEL", Ui.Top, new Vector2(0, 56), new Vector2(700, 60), 50f, Ui.Accent);
        Ui.Text(t, "Level Select Subtitle", "CAREER  •  " + LevelCount.ToString(CultureInfo.InvariantCulture) + " LEVELS", Ui.Top, new Vector2(0, 100), new Vector2(700, 26), 18f, Muted);
        KeyButton(t, "Levels Back", "BACK", Ui.TopLeft, new Vector2(96, 44), new Vector2(160, 56), ui.Leve_Back, "ESC", 24f)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight);
        CoinBadge(t, "Levels Coins");

        // The window is one page wide and stays put; the scroller inside it carries the buttons of
        // every page side by side. Moving the scroller by one PageWidth brings in the next page.
        var window = Ui.Box(t, "Level Window", Ui.Center, new Vector2(0, -40), new Vector2(manager_Ui.PageWidth, 230), Color.Clear, 0f);
        var scroller = Ui.Box(window.Transform, "LevelMain_Scroller", Ui.Center, Vector2.Zero, new Vector2(manager_Ui.PageWidth, 230), Color.Clear, 0f);
        ui.LevelMain_Scroller = scroller.GameObject;
        // Division rounded up, so a partly filled last page still counts. With 4 to a page, 10
        // levels give (10 + 3) / 4 = 3 pages, and 8 levels give 11 / 4 = 2.
        int pages = (LevelCount + manager_Ui.LevelsPerPage - 1) / manager_Ui.LevelsPerPage;
        ui.no_of_grids = pages;
        var strip = window.GameObject.AddComponent<LevelStrip>();
        strip.ui = ui;
        // Three parallel arrays indexed by the zero-based level: the level component, its holder
        // panel and its resting x. They are filled together in the loop below and must keep the
        // same length.
        strip.levels = new Myval?[LevelCount];
        strip.holders = new Panel?[LevelCount];
        strip.positions = new float[LevelCount];
        for (int n = 0; n < LevelCount; n++)
        {
            // The integer division gives the page, the remainder the slot on it. Level index 5 at
            // 4 to a page is page 1, slot 1: one PageWidth plus (1 - 1.5) * 205, or -102.5 from
            // that page's centre. The 1.5 centres four buttons, so it has to change if
            // LevelsPerPage does.
            float x = n / manager_Ui.LevelsPerPage * manager_Ui.PageWidth + (n % manager_Ui.LevelsPerPage - 1.5f) * LevelSpacing;
            var (holder, level) = LevelButton(scroller.Transform, n, x);
            strip.levels[n] = level;
            strip.holders[n] = holder;
            strip.positions[n] = x;
        }
        for (int k = 0; k < manager_Ui.LevelsPerPage; k++)
        {
            // A for loop has one k for its whole run, so the lambda needs this copy; capturing k
            // itself would make each key ask for the slot after the last.
            int slot = k;
            // Buttons of no size and no colour that exist just to receive the digit keys. They
            // pass a slot, not a level, so the strip works out which level of the current page is
            // meant.
            var keyButton = Ui.Button(t, "Level Key " + (k + 1), "", Ui.TopLeft, Vector2.Zero, Vector2.Zero, () => strip.PlaySlot(slot));
            keyButton.Normal = Color.Clear;
            keyButton.Pressed = Color.Clear;
            keyButton.RaycastTarget = false;
            // Adding k to the first digit key relies on the digits having consecutive values in
            // Key, on both the number row and the keypad.
            keyButton.BindKey(Key.One + k).BindKey(Key.Kp1 + k);
        }

        ArrowButton(t, "Previous Page", true, Ui.Center, new Vector2(-490, -40), new Vector2(70, 150), ui.Previous_, 44f)
            .BindKey(Key.Left).BindKey(Key.A).BindPad(PadButton.DpadLeft).BindPad(PadButton.LeftBumper);
        ArrowButton(t, "Next Page", false, Ui.Center, new Vector2(490, -40), new Vector2(70, 150), ui.Next_, 44f)
            .BindKey(Key.Right).BindKey(Key.D).BindPad(PadButton.DpadRight).BindPad(PadButton.RightBumper);

        var dots = new GameObject?[pages];
        // Centres the row of dots: three pages start at -22 and give -22, 0 and 22, while a single
        // page gives one dot at 0.
        float dotStep = 22f, first = -(pages - 1) * dotStep * 0.5f;
        for (int p = 0; p < pages; p++)
        {
            var at = new Vector2(first + p * dotStep, 100);
            Ui.Picture(t, "Page Dot Base " + p, Ui.Center, at, new Vector2(12, 12), new Color(255, 255, 255, 60)).CornerRadius = 6f;
            // The lit dot lies over a dim one that stays visible. Marking a page means activating
            // its lit dot and hiding the previous one; at 14 across it covers the 12 of the dim
            // dot.
            var dot = Ui.Picture(t, "Page Dot " + p, Ui.Center, at, new Vector2(14, 14), Ui.Accent);
            dot.CornerRadius = 7f;
            dot.GameObject.SetActive(false);
            dots[p] = dot.GameObject;
        }
        ui.circles_All = dots;

        var cont = KeyButton(t, "Continue Level", "", Ui.Center, new Vector2(0, 166), new Vector2(360, 70), strip.PlayLatest, "ENTER", 30f, accent: true)
            .BindKey(Key.Enter).BindKey(Key.Space).BindPad(PadButton.FaceDown);
        var contText = Ui.Text(cont.Transform, "Continue Caption", "", Ui.Center, new Vector2(0, -2), new Vector2(340, 40), 28f);
        // Asks for the highest level, in line with the button's PlayLatest, whereas the captions
        // in the garage and on the loading screen leave that option at its default.
        LevelCaption.Add(contText, "CONTINUE  LEVEL ", highest: true);

        // Shared height of the mode row, measured up from the bottom edge. The delivery row is
        // placed 64 further up: with buttons 56 and 50 high, that leaves 11 between the rows.
        float modesY = -70;
        Ui.Text(t, "Modes Title", "OTHER MODES", Ui.Bottom, new Vector2(-450, modesY), new Vector2(200, 30), 20f, Muted, TextAlign.Right);
        KeyButton(t, "Mode Free Roam", "FREE ROAM", Ui.Bottom, new Vector2(-240, modesY), new Vector2(200, 56), garage.FreeRoam, "F", 24f).BindKey(Key.F).BindPad(PadButton.FaceUp);
        KeyButton(t, "Mode Training", "TRAINING", Ui.Bottom, new Vector2(-20, modesY), new Vector2(200, 56), ui.startgame, "T", 24f).BindKey(Key.T).BindPad(PadButton.FaceLeft);
        TrailPathButton(t, new Vector2(220, modesY));
        DeliveryRow(t, modesY - 64);
        // Hint makes a box 620 wide, too narrow for this line, so Place sets it again with a width
        // of 1000 at the same spot.
        Hint(t, "Levels Keys", "1–4  PLAY A LEVEL OF THIS PAGE     A D  PAGES     ENTER  CONTINUE     ESC  BACK", Ui.Bottom, new Vector2(0, -20), TextAlign.Center)
            .Place(Ui.Bottom, new Vector2(0, -20), new Vector2(1000, 26));
        return (screen.GameObject, strip);
    }

    /// <summary>The mission maps and bonus runs, one small button each (Z X C for missions, V B N for bonus runs).</summary>
    static void DeliveryRow(Transform t, float y)
    {
        Ui.Text(t, "Deliveries Title", "DELIVERIES", Ui.Bottom, new Vector2(-470, y), new Vector2(200, 30), 20f, Muted, TextAlign.Right);
        // Parallel to the loop below: entry i is both the key bound to button i and, through its
        // name, the tag shown on it.
        Key[] keys = { Key.Z, Key.X, Key.C, Key.V, Key.B, Key.N };
        for (int i = 0; i < 6; i++)
        {
            bool bonus = i >= 3;
            // Turns the position into a number counted from one within its group: 0 to 2 become
            // missions 1 to 3, and 3 to 5 become bonus runs 1 to 3, so i = 4 is bonus run 2. Being
            // declared inside the loop, n is separate for each button's lambda.
            int n = bonus ? i - 2 : i + 1;
            string scene = bonus ? MissionScene.BonusSceneName(n) : MissionScene.MissionSceneName(n);
            string caption = (bonus ? "BONUS " : "MISSION ") + n.ToString(CultureInfo.InvariantCulture);
            Action open = bonus ? () => Modes.DeliveryMaps.OpenBonus(n) : () => Modes.DeliveryMaps.OpenMission(n);
            // Buttons 136 wide are placed 146 apart, from -245 to 485, leaving gaps of 10. The
            // scene name merely makes the object's name unique; opening goes through DeliveryMaps.
            KeyButton(t, "Delivery " + scene, caption, Ui.Bottom, new Vector2(-245 + i * 146, y), new Vector2(136, 50), open, keys[i].ToString(), 18f)
                .BindKey(keys[i]);
        }
    }

    /// <summary>
    /// Builds one level button in its holder. The order of the button's children matters: child 0
    /// is the caption and child 1 the lock, so new children belong after the lock.
    /// </summary>
    static (Panel holder, Myval level) LevelButton(Transform scroller, int n, float x)
    {
        var holder = Ui.Box(scroller, "Level Holder " + n, Ui.Center, new Vector2(x, 0), new Vector2(185, 210), Color.Clear, 0f);
        // The click handler needs a component that can be added only once the button exists. The
        // lambda captures the variable and reads it on a click, by which time it has been
        // assigned.
        Myval? myval = null;
        var b = Ui.Button(holder.Transform, "Level " + n, (n + 1).ToString(CultureInfo.InvariantCulture), Ui.Center, Vector2.Zero, new Vector2(185, 210), () => myval!.Play_lev(), 72f);
        b.CornerRadius = 16f;
        myval = b.GameObject.AddComponent<Myval>();
        // Levels are counted from zero inside and from one on screen: n = 0 carries MyLevNum 0 and
        // shows "1".
        myval.MyLevNum = n;
        // Under the number, so the lock covers it too.
        Ui.Text(b.Transform.GetChild(0), "Level Word", "LEVEL", Ui.Top, new Vector2(0, 26), new Vector2(180, 24), 18f, Muted);
        // Child 1 is the lock.
        var lockPanel = Ui.Box(b.Transform, "Lock", Ui.Center, Vector2.Zero, new Vector2(185, 210), new Color(22, 25, 32, 255), 16f);
        // The lock panel is opaque and as large as the button, so it hides the number beneath and
        // has to repeat which level this is.
        Ui.Text(lockPanel.Transform, "Locked Level", "LEVEL " + (n + 1).ToString(CultureInfo.InvariantCulture), Ui.Top, new Vector2(0, 26), new Vector2(180, 24), 18f, Muted);
        Padlock(lockPanel.Transform, "Level Lock " + n, Ui.Center, new Vector2(0, -2), 1.1f, Muted);
        Ui.Text(lockPanel.Transform, "Locked Text", "LOCKED", Ui.Bottom, new Vector2(0, -30), new Vector2(180, 26), 18f, new Color(120, 124, 132));
        // The best result is stored under the zero-based level index. It is read once while
        // building, so a new result appears when the scene is next built; zero or less adds no
        // label.
        int best = Keys.Store.GetInt(n);
        if (best > 0)
            Ui.Text(b.Transform, "Best", "BEST " + best.ToString(CultureInfo.InvariantCulture), Ui.Bottom, new Vector2(0, -26), new Vector2(180, 24), 17f, Ui.Accent);
        return (holder, myval);
    }

    static void TrailPathButton(Transform parent, Vector2 at)
    {
        // Created without a click action because the handler belongs to the GUILevelButton, which
        // needs the button's object first; the handler is added once its fields are set.
        var b = Ui.Button(parent, "Mode Trail Path", "", Ui.Bottom, at, new Vector2(240, 56));
        var path = b.GameObject.AddComponent<GUILevelButton>();
        path.levelNo = 1;
        Ui.Text(b.Transform, "Trail Caption", "TRAIL PATH", Ui.Left, new Vector2(78, 0), new Vector2(136, 30), 23f, Ui.Ink, TextAlign.Left);
        path.lockObj = Padlock(b.Transform, "Trail Lock", Ui.Right, new Vector2(-78, 0), 0.5f, Muted);
        // "GO" has the same position as the padlock and starts hidden, so the button looks locked
        // until the component swaps the two.
        var play = Ui.Text(b.Transform, "Trail Play", "GO", Ui.Right, new Vector2(-78, 0), new Vector2(40, 30), 20f, Good);
        play.GameObject.SetActive(false);
        path.playObj = play.GameObject;
        path.lvNumber = Ui.Text(b.Transform, "Trail Number", "", Ui.Right, new Vector2(-34, 0), new Vector2(44, 30), 23f, Ui.Accent);
        b.OnClick.Add(path.OnClick);
        b.KeyTag("P");
        b.BindKey(Key.P);
    }

    // ---- 3: level loading, 4: settings, 5: free-drive loading ----

    static GameObject LevelLoading(Transform parent)
    {
        // The caption's number comes from LevelCaption, and "LOADING" stands in until it is
        // written. The LoadNext component sits on the screen object itself, which Build leaves
        // inactive.
        var screen = Ui.Screen("Level Loading Screen", parent, new Color(10, 12, 16, 250));
        var caption = Ui.Text(screen.Transform, "Level Loading Caption", "LOADING", Ui.Center, new Vector2(0, -40), new Vector2(900, 80), 54f, Ui.Accent);
        LevelCaption.Add(caption, "LOADING LEVEL ");
        Ui.Text(screen.Transform, "Level Loading Tip", Tips[0], Ui.Center, new Vector2(0, 40), new Vector2(900, 30), 20f, Muted);
        screen.GameObject.AddComponent<LoadNext>().Tuning = false;
        return screen.GameObject;
    }

    static GameObject FreeDriveLoading(Transform parent)
    {
        // Works like the level loading screen but with a fixed title and a progress bar, which is
        // driven by the TimedBar component placed on the screen object.
        var screen = Ui.Screen("Free Drive Loading Screen", parent, new Color(10, 12, 16, 250));
        Ui.Text(screen.Transform, "Free Drive Title", "TRAINING GROUND", Ui.Center, new Vector2(0, -60), new Vector2(900, 80), 54f, Ui.Accent);
        Ui.Text(screen.Transform, "Free Drive Caption", "LOADING", Ui.Center, new Vector2(0, 0), new Vector2(900, 36), 26f, Muted);
        var bar = Ui.Bar(screen.Transform, "Free Drive Bar", Ui.Center, new Vector2(0, 60), new Vector2(520, 12));
        screen.GameObject.AddComponent<TimedBar>().bar = bar;
        return screen.GameObject;
    }
}
