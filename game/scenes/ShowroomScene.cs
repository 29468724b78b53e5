/*
 * Builds the showroom's whole object tree in code and wires it up through delegates and field
 * assignments. Build is the entry point: it makes the hall, turntable and camera, then one Garage
 * component that the page builders share, reading its click handlers and writing labels, buttons
 * and page objects back into it. That sharing fixes the order: the garage comes before the pages,
 * and the first page before the achievements screen and dialog, which need its controls. Meshes go
 * through a MeshKit and Draw, widgets through Ui, KeyButton and Card. Nothing is animated or
 * bought here; the attached components do that at run time.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Meshes;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.State;
using TruckGame.Trucks;

namespace TruckGame.SceneBuilders;

/// <summary>
/// "Showroom": a hall with a turntable under spot lamps, the trucks of the garage one at a time, the orbit camera,
/// and the five pages (showroom, mode select, challenge, missions, maps) with the achievements screen and the
/// confirm dialog over them.
/// </summary>
public static class ShowroomScene
{
    /// <summary>
    /// Handles to what Build made, for callers that need to reach in without searching the scene.
    /// Pages is in page order, so index 0 is the showroom page and index 4 the maps page.
    /// </summary>
    public sealed record Parts(Garage.Garage Garage, garageOrbit Orbit, GameObject[] Pages, GameObject Achievements, GUIPurchaseDialog Dialog);

    /// <summary>
    /// In coins. ModePage copies these into the paid controls it creates, so a change here takes
    /// effect at the next build of the scene and not in one already standing.
    /// </summary>
    public const int FreeDrive2Price = 15000, TuningPrice = 5000;
    /// <summary>
    /// Height of the turntable's upper face above the floor at 0. The drum, the truck shadows and
    /// each truck's startY are all derived from it, so they move together when it changes.
    /// </summary>
    const float TableTop = 0.18f;
    static readonly Color Panel = new(14, 16, 22, 215);

    /// <summary>
    /// The steps depend on each other: trucks need the turntable's transform as parent, pages need
    /// the garage, and the overlays need page01Controls, which is only set inside ShowroomPage.
    /// </summary>
    public static Parts Build(Scene scene)
    {
        Hall();
        var table = Turntable();
        var orbit = OrbitCamera();

        var ui = Ui.Screen("Showroom UI");
        var gameGui = ui.GameObject;
        // Created before any page because the page builders take method references such as
        // garage.clickNext and fill the garage's label and button fields.
        var garage = new GameObject("Garage").AddComponent<Garage.Garage>();
        garage.GameGuiParent = gameGui;
        var designs = TruckCatalog.All;
        // levelBonuses, displayNames and carList are parallel lists, all in the order of
        // TruckCatalog.All: entry 2 in each belongs to the same truck. Filtering or sorting one of
        // them alone would show a truck under another's name or bonus.
        garage.levelBonuses = designs.Select(TruckTemplates.LevelBonusOf).ToArray();
        garage.displayNames = designs.Select(d => d.DisplayName.ToUpperInvariant()).ToArray();
        foreach (var d in designs) garage.carList.Add(Group(table, d));

        var page1 = ShowroomPage(ui.Transform, garage);
        var page2 = ModePage(ui.Transform, garage);
        var page3 = ChallengePage(ui.Transform, garage);
        var page4 = MissionsPage(ui.Transform, garage);
        var page5 = MapsPage(ui.Transform, garage);
        garage.Page_01 = page1; garage.Page_02 = page2; garage.Page_03 = page3; garage.Page_04 = page4; garage.Page_05 = page5;
        // Only the first page starts active. The pages bind the same keys again (Escape on all
        // five, the digits on four of them), so two active pages would mean several buttons bound
        // to one key.
        foreach (var p in new[] { page2, page3, page4, page5 }) p.SetActive(false);

        var achievements = AchievementsScreen(ui.Transform);
        // The same controls object goes to the achievements view and to the purchase dialog,
        // giving both a handle on the showroom buttons they open over. Moving these lines above
        // ShowroomPage would hand over a field not yet set.
        achievements.GetComponent<AchievementsView>()!.under = garage.page01Controls;
        var dialog = Dialog(ui.Transform);
        dialog.under = garage.page01Controls;
        garage.fakeLoading = FakeLoading(ui.Transform);
        DriveWorlds.MessageBanner(ui.Transform);
        FlowScenes.AddLoader(null);
        return new Parts(garage, orbit, new[] { page1, page2, page3, page4, page5 }, achievements, dialog);
    }

    // ---- the hall ----

    static void Hall()
    {
        // These settings are static and belong to no object of the hall, so removing the hall does
        // not undo them. Fog starts at 30, well past the camera's starting distance of 10 from the
        // pivot, which keeps it off the truck and leaves it to the far parts of the hall.
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.35f));
        RenderSettings.SunColor = new Color(255, 244, 226);
        RenderSettings.Ambient = new Color(96, 100, 114);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(18, 20, 26);
        RenderSettings.FogStart = 30f;
        RenderSettings.FogEnd = 90f;
        RenderSettings.SkyTop = new Color(16, 18, 24);
        RenderSettings.SkyHorizon = new Color(30, 32, 40);
        RenderSettings.SkyGround = new Color(16, 16, 18);
        RenderSettings.Background = new Color(16, 18, 24);

        var hall = new GameObject("Hall");
        var kit = new MeshKit("Hall");
        // A polished floor of large tiles in two greys.
        for (int x = -7; x < 7; x++)
            for (int z = -7; z < 7; z++)
            {
                // A chequer pattern that also holds for negative indices: an odd negative sum
                // gives a remainder of -1, which is still not 0. Tile centres run from -26 (x =
                // -7) to 26 (x = 6), so the 4-unit grid fills the span between walls at -28 and
                // 28. The 3.96 size leaves a 0.04 joint, and the tops lie at 0.
                var c = (x + z) % 2 == 0 ? new Color(52, 55, 62) : new Color(44, 46, 52);
                kit.Box(Matrix4x4.CreateTranslation(x * 4f + 2f, -0.1f, z * 4f + 2f), new Vector3(3.96f, 0.2f, 3.96f), c);
            }
        var wall = new Color(66, 70, 80);
        // Walls are 10 high and centred at 5, so they stand on the floor line. At 0.5 thick, their
        // inner faces are at 27.75, the figure the bands and pillars below have to stay in front
        // of.
        kit.Box(Matrix4x4.CreateTranslation(0f, 5f, 28f), new Vector3(56f, 10f, 0.5f), wall);
        kit.Box(Matrix4x4.CreateTranslation(-28f, 5f, 0f), new Vector3(0.5f, 10f, 56f), wall);
        kit.Box(Matrix4x4.CreateTranslation(28f, 5f, 0f), new Vector3(0.5f, 10f, 56f), wall);
        kit.Box(Matrix4x4.CreateTranslation(0f, 5f, -28f), new Vector3(56f, 10f, 0.5f), wall);
        // Orange bands along the walls and panels between pillars.
        foreach (float s in new[] { -1f, 1f })
        {
            // The bands reach in to 27.5 and the pillars to 27.1, so the pillars stand 0.4 proud
            // of the bands and no two faces share a plane, which would flicker.
            kit.Box(Matrix4x4.CreateTranslation(0f, 2.6f, s * 27.6f), new Vector3(55f, 0.3f, 0.2f), Ui.Accent);
            kit.Box(Matrix4x4.CreateTranslation(s * 27.6f, 2.6f, 0f), new Vector3(0.2f, 0.3f, 55f), Ui.Accent);
            // Seven pillars a side, from -24 to 24 in steps of 8.
            for (int k = -3; k <= 3; k++)
            {
                kit.Box(Matrix4x4.CreateTranslation(k * 8f, 5f, s * 27.5f), new Vector3(0.8f, 10f, 0.8f), new Color(90, 94, 104));
                kit.Box(Matrix4x4.CreateTranslation(s * 27.5f, 5f, k * 8f), new Vector3(0.8f, 10f, 0.8f), new Color(90, 94, 104));
            }
        }
        Draw(hall.Transform, "Hall Mesh", kit, new Material(Color.White));

        // Spot lamps over the turntable and light strips in the ceiling: drawn glowing, so the hall reads as lit.
        var lamps = new MeshKit("Lamps");
        // Six lamps, 60 degrees apart on a circle of radius 6.5, each tilted at the point one unit
        // above the turntable's centre. For i = 0 the lamp starts at (6.5, 7.5, 0); the aim line
        // drops 6.5 over 6.5, so its 0.7 length ends near (6.0, 7.0, 0), a 45 degree tilt.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var at = new Vector3(MathF.Cos(a) * 6.5f, 7.5f, MathF.Sin(a) * 6.5f);
            lamps.Cylinder(at, at - Vector3.Normalize(at - new Vector3(0, 1, 0)) * 0.7f, 0.32f, 0.42f, 12, new Color(255, 246, 220), caps: true);
        }
        // Five strips at x = -18, -9, 0, 9 and 18, just under the wall tops at 10. They share the
        // lamps' kit because Draw gives a kit a single material, and both need the emissive one.
        for (int k = -2; k <= 2; k++) lamps.Box(Matrix4x4.CreateTranslation(k * 9f, 9.8f, 0f), new Vector3(1.2f, 0.1f, 40f), new Color(236, 240, 255));
        Draw(hall.Transform, "Lamps", lamps, new Material(Color.White) { Emission = 1f });

        // Draw adds renderers only, so the visible tiles have no collider of their own and this
        // box is the hall's floor for physics. It is 0.5 thick and centred at -0.25, which puts
        // its top at 0, level with the tiles.
        var floor = new GameObject("Floor", hall.Transform);
        floor.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(56f, 0.5f, 56f);
    }

    /// <summary>
    /// Returns the transform that trucks and shadows are parented to. The drum, rim and glow ring
    /// hang under a separate base object, so whatever the Turntable component does to its own
    /// transform carries the trucks but leaves the base where it is.
    /// </summary>
    static Transform Turntable()
    {
        var kit = new MeshKit("Turntable");
        kit.Cylinder(new Vector3(0, 0, 0), new Vector3(0, TableTop, 0), 5.2f, 5.0f, 48, new Color(70, 74, 82), caps: true, capColour: new Color(96, 100, 110));
        // A flat rim, wider than the drum (5.45 against 5.2) but only 0.06 high, so just its outer
        // edge shows around the foot. The glow ring sits a further 0.05 out, clear of the rim's
        // side.
        kit.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0.06f, 0), 5.45f, 5.45f, 48, Ui.Accent, caps: true);
        var stand = new GameObject("Turntable Base");
        Draw(stand.Transform, "Base Mesh", kit, new Material(Color.White));
        var ring = new MeshKit("Ring");
        ring.Cylinder(new Vector3(0, 0.02f, 0), new Vector3(0, 0.08f, 0), 5.5f, 5.5f, 64, new Color(255, 190, 80));
        Draw(stand.Transform, "Glow Ring", ring, new Material(Color.White) { Emission = 0.8f });
        var top = new GameObject("Turntable");
        top.AddComponent<Turntable>();
        return top.Transform;
    }

    /// <summary>
    /// The camera is a child of a pivot 1.3 above the floor, so its local origin is near the middle
    /// of a truck and not at the wheels. The far plane of 200 easily takes in the hall, whose
    /// corners are about 40 from the centre.
    /// </summary>
    static garageOrbit OrbitCamera()
    {
        var pivot = new GameObject("Orbit Pivot");
        pivot.Transform.Position = new Vector3(0f, 1.3f, 0f);
        var camObj = new GameObject("Showroom Camera", pivot.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Near = 0.2f;
        cam.Far = 200f;
        var orbit = camObj.AddComponent<garageOrbit>();
        orbit.distance = 10f;
        orbit.defaultAngle = new Vector2(14f, 215f);
        // The floor's top is at 0: the camera may look up at the truck from low, never from under the tiles.
        orbit.floorHeight = 0f;
        return orbit;
    }

    /// <summary>
    /// Makes one truck's entry for garage.carList. Car and shadow both begin inactive, and nothing
    /// in this class switches them on. The shadow is a sibling of the car and not its child: both
    /// follow the turntable, but raising or dropping the car leaves the shadow flat on the table.
    /// </summary>
    static CarGroup Group(Transform table, TruckDesign d)
    {
        var car = new GameObject(d.Name, table);
        car.SetActive(false);
        car.AddComponent<ShowroomModel>().design = d;
        var shadow = new GameObject(d.Name + " Shadow", table);
        shadow.SetActive(false);
        var kit = new MeshKit("Shadow");
        // Half axes of the shadow ellipse: from the centre line out past the wheels, plus a
        // margin. With a track of 2, wheel width 0.4, wheelbase 3 and wheel radius 0.5, rx = 1 +
        // 0.4 + 0.35 = 1.75 and rz = 1.5 + 0.5 + 0.9 = 2.9.
        float rx = d.TrackWidth * 0.5f + d.WheelWidth + 0.35f, rz = d.Wheelbase * 0.5f + d.WheelRadius + 0.9f;
        const int n = 32;
        // Lifted 0.015 above the table top, because two faces at the same height would flicker
        // against each other.
        var centre = new Vector3(0, TableTop + 0.015f, 0);
        for (int i = 0; i < n; i++)
        {
            // A fan of 32 triangles around the centre; the last one ends at a full turn and closes
            // the ellipse. The later angle is passed first so that the edges' cross product points
            // up.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            kit.Facet(centre, centre + new Vector3(MathF.Cos(a1) * rx, 0, MathF.Sin(a1) * rz), centre + new Vector3(MathF.Cos(a0) * rx, 0, MathF.Sin(a0) * rz), new Color(0, 0, 0, 150));
        }
        Draw(shadow.Transform, "Shadow Mesh", kit, new Material(Color.White) { Transparent = true, Unlit = true, DoubleSided = true });
        // startY is the height at which a wheel of this radius, centred on the car's origin, just
        // touches the table: a radius of 0.5 gives 0.18 + 0.5 = 0.68.
        return new CarGroup { car = car, shadow = shadow, price = d.Price, startY = TableTop + d.WheelRadius };
    }

    /// <summary>
    /// Finish can yield several meshes, and each gets its own object under the same name, so a
    /// lookup by name may not be unique. They all share the one material instance: changing it on
    /// one piece changes it on the rest.
    /// </summary>
    static void Draw(Transform parent, string name, MeshKit kit, Material material)
    {
        foreach (var mesh in kit.Finish())
        {
            var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }

    // ---- pages ----

    static Button KeyButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, string key, float font = 26f, bool accent = false)
    {
        // The key argument is only the text printed on the button. It binds nothing, so callers
        // chain BindKey themselves and have to keep tag and binding in step; an empty string is
        // passed where the caption already shows the arrow.
        var b = Ui.Button(parent, name, caption, anchor, pos, size, onClick, font);
        if (accent) b.Normal = new Color(200, 120, 20, 240);
        return b.KeyTag(key);
    }

    /// <summary>
    /// The label reads 0 until TotalCoinScript, which is given the label to write to, updates it. A
    /// corner radius of 15 on a 30 by 30 picture makes the coin round.
    /// </summary>
    static void Coins(Transform parent)
    {
        var box = Ui.Box(parent, "Coins", Ui.TopRight, new Vector2(-130, 44), new Vector2(220, 52), Panel, 26f);
        Ui.Picture(box.Transform, "Coin", Ui.Left, new Vector2(30, 0), new Vector2(30, 30), new Color(250, 200, 40)).CornerRadius = 15f;
        var l = Ui.Text(box.Transform, "Coins Amount", "0", Ui.Right, new Vector2(-88, 0), new Vector2(150, 40), 28f, Ui.Ink, TextAlign.Right);
        l.GameObject.AddComponent<TotalCoinScript>().text = l;
    }

    /// <summary>
    /// Two nested screens: the page holds the title, coins, truck info and orbit hint, and the
    /// inner controls screen holds the buttons and the paint panel. Keeping them apart lets the
    /// controls be switched off alone while the truck's name and the coin total stay in view.
    /// </summary>
    static GameObject ShowroomPage(Transform parent, Garage.Garage garage)
    {
        var page = Ui.Screen("Page 01 Showroom", parent);
        // The page starts fully transparent and this class does not raise the alpha again, so it
        // stays unseen until something at run time does.
        page.Alpha = 0f;
        var controls = Ui.Screen("Showroom Controls", page.Transform);
        garage.page01Controls = controls.GameObject;
        var t = controls.Transform;
        Ui.Text(page.Transform, "Title", "SHOWROOM", Ui.TopLeft, new Vector2(190, 44), new Vector2(320, 56), 44f, Ui.Accent, TextAlign.Left);
        KeyButton(t, "Menu", "MENU", Ui.TopLeft, new Vector2(94, 110), new Vector2(150, 50), SceneLoader.GoMain, "ESC", 22f).BindKey(Key.Escape);
        Coins(page.Transform);
        KeyButton(t, "Achievements", "ACHIEVEMENTS", Ui.TopRight, new Vector2(-130, 110), new Vector2(220, 50), ArchievementManager.ShowAchievementsUI, "K", 20f).BindKey(Key.K);

        garage.leftButton = KeyButton(t, "Previous Truck", "<", Ui.Left, new Vector2(70, 0), new Vector2(84, 124), garage.clickBack, "", 54f).BindKey(Key.Left).BindPad(PadButton.DpadLeft).GameObject;
        garage.rightButton = KeyButton(t, "Next Truck", ">", Ui.Right, new Vector2(-70, 0), new Vector2(84, 124), garage.clickNext, "", 54f).BindKey(Key.Right).BindPad(PadButton.DpadRight).GameObject;

        var info = Ui.Box(page.Transform, "Truck Info", Ui.Bottom, new Vector2(0, -132), new Vector2(520, 92), Panel, 16f);
        garage.carNameLB = Ui.Text(info.Transform, "Truck Name", "", Ui.Top, new Vector2(0, 30), new Vector2(500, 44), 36f, Ui.Ink);
        Ui.Text(info.Transform, "Bonus Caption", "LEVEL BONUS", Ui.Bottom, new Vector2(-70, -22), new Vector2(200, 28), 20f, Ui.Muted, TextAlign.Right);
        garage.levelBonusLB = Ui.Text(info.Transform, "Level Bonus", "", Ui.Bottom, new Vector2(90, -22), new Vector2(100, 28), 24f, new Color(130, 230, 130), TextAlign.Left);

        // The button needs a click handler when made, but the real one belongs to a component that
        // can only be added once the button's object exists. An empty action goes in first and is
        // then cleared and replaced by price.OnClick. The caption is empty because BUY and the
        // price are two separate labels on top.
        var buy = KeyButton(t, "Buy", "", Ui.Bottom, new Vector2(0, -46), new Vector2(330, 66), () => { }, "B", 28f, accent: true).BindKey(Key.B);
        var price = buy.GameObject.AddComponent<GUIPurchaseButton>();
        buy.OnClick.Clear();
        buy.OnClick.Add(price.OnClick);
        price.garage = garage;
        Ui.Text(buy.Transform, "Buy Caption", "BUY", Ui.Left, new Vector2(60, 0), new Vector2(100, 50), 28f, Ui.Ink);
        price.priceLB = Ui.Text(buy.Transform, "Price", "", Ui.Right, new Vector2(-110, 0), new Vector2(180, 50), 30f, Ui.Ink, TextAlign.Right);
        var hint = Ui.Screen("Shop Hint", buy.Transform);
        var hintFace = Ui.Box(hint.Transform, "Shop Hint Face", Ui.Top, new Vector2(0, -26), new Vector2(300, 30), new Color(250, 178, 40, 230), 10f);
        Ui.Text(hintFace.Transform, "Shop Hint Text", "EARN COINS IN LEVELS TO BUY", Ui.Center, Vector2.Zero, new Vector2(300, 28), 18f, new Color(30, 20, 6));
        hint.Alpha = 1f;
        // The tween runs the hint's alpha from 0 to 1 over 0.4. Set-up leaves it disabled with the
        // alpha at 0, so the hint is hidden until the purchase button, which receives both the
        // tween and the hint, makes use of them.
        var blink = hint.GameObject.AddComponent<AlphaTween>();
        blink.Target = hint;
        blink.From = 0f; blink.To = 1f; blink.Duration = 0.4f;
        blink.Enabled = false;
        hint.Alpha = 0f;
        price.shopBlink = blink;
        price.shopButton = hint;
        garage.purchaseButton = buy.GameObject;
        // Start has the same anchor, position and size as Buy, so the two cover each other exactly
        // and only one should be active at a time. The garage is given both objects for that
        // purpose.
        garage.startButton = KeyButton(t, "Start", "START", Ui.Bottom, new Vector2(0, -46), new Vector2(330, 66), garage.ClickPlayGame, "ENTER", 32f, accent: true)
            .BindKey(Key.Enter).BindPad(PadButton.FaceDown).GameObject;

        var paint = Ui.Box(t, "Paint", Ui.BottomLeft, new Vector2(200, -70), new Vector2(370, 110), Panel, 14f);
        Ui.Text(paint.Transform, "Paint Caption", "PAINT  (1-8)", Ui.Top, new Vector2(0, 20), new Vector2(360, 26), 20f, Ui.Muted);
        var swatches = new GameObject("Swatches", t);
        var paintKeys = new[] { Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight };
        var swatchList = swatches.AddComponent<PaletteSwatches>();
        // The marker is 44 across, around rings of 40 and buttons of 36, so it shows as an outer
        // circle around a swatch. Its starting place is that of swatch 0.
        swatchList.marker = Ui.Picture(paint.Transform, "Worn Paint", Ui.BottomLeft, new Vector2(30, -34), new Vector2(44, 44), Ui.Ink);
        swatchList.marker.CornerRadius = 22f;
        swatchList.marker.Outline = 3f;
        swatchList.faces = new Button[TruckPalettes.Size];
        // Swatch centres are 44 apart: 30 for the first, 338 for the eighth, which just fits the
        // 370 wide panel. paintKeys has eight entries, so a TruckPalettes.Size above 8 would run
        // off its end and needs more keys and a wider panel.
        for (int i = 0; i < TruckPalettes.Size; i++)
        {
            // A thin light ring, so a dark paint still shows its place on the dark panel.
            var ring = Ui.Picture(paint.Transform, "Swatch Ring " + (i + 1).ToString(CultureInfo.InvariantCulture), Ui.BottomLeft, new Vector2(30 + i * 44, -34), new Vector2(40, 40), new Color(200, 204, 212, 200));
            ring.CornerRadius = 20f;
            ring.Outline = 2f;
            var sw = Ui.Button(paint.Transform, "Swatch " + (i + 1).ToString(CultureInfo.InvariantCulture), "", Ui.BottomLeft, new Vector2(30 + i * 44, -34), new Vector2(36, 36));
            var colour = sw.GameObject.AddComponent<GUICarColorButton>();
            // The index is stored on the swatch's own component, so the handler added next does
            // not capture the loop variable, which would have reached its final value by the time
            // of a click.
            colour.colorIndex = i;
            sw.OnClick.Add(colour.OnClick);
            sw.BindKey(paintKeys[i]);
            sw.CornerRadius = 18f;
            swatchList.faces[i] = sw;
        }
        swatchList.garage = garage;
        Ui.Text(page.Transform, "Orbit Hint", "DRAG TO TURN THE VIEW  ·  WHEEL TO ZOOM", Ui.BottomRight, new Vector2(-230, -30), new Vector2(440, 26), 17f, Ui.Muted).Backed();
        return page.GameObject;
    }

    /// <summary>
    /// Returns the inner card, which callers fill, and not the dimmed full-size page around it.
    /// Callers get the page back through card.Transform.Parent, so the card has to remain its
    /// direct child. The page is a raycast target so that it takes pointer hits itself and they
    /// don't go to what lies behind.
    /// </summary>
    static Panel Card(Transform parent, string name, string title, Vector2 size)
    {
        var page = Ui.Screen(name, parent, new Color(6, 8, 12, 120));
        page.RaycastTarget = true;
        var card = Ui.Box(page.Transform, name + " Card", Ui.Center, Vector2.Zero, size, Panel, 20f);
        Ui.Text(card.Transform, "Title", title, Ui.Top, new Vector2(0, 44), new Vector2(size.X - 40, 56), 44f, Ui.Accent);
        return card;
    }

    static GameObject ModePage(Transform parent, Garage.Garage garage)
    {
        var card = Card(parent, "Page 02 Modes", "CHOOSE A MODE", new Vector2(760, 620));
        var t = card.Transform;
        var size = new Vector2(520, 56);
        // Distance of the current row from the card's top. Each y += 68 inside an argument moves
        // on one row, giving 110, 178, 246, 314, 382 and 450. The lock widgets reuse y for their
        // own row, so they have to be created before the next row's button.
        float y = 110;
        KeyButton(t, "Challenge", "CHALLENGE: THE 100 LEVELS", Ui.Top, new Vector2(0, y), size, garage.ClickMode_Challange, "1").BindKey(Key.One);
        KeyButton(t, "Missions", "MISSIONS", Ui.Top, new Vector2(0, y += 68), size, garage.ClickMissions, "2").BindKey(Key.Two);
        KeyButton(t, "Maps", "RACECOURSE MAPS", Ui.Top, new Vector2(0, y += 68), size, garage.ClickRealMaps, "3", accent: true).BindKey(Key.Three);
        KeyButton(t, "Free Drive 1", "FREE DRIVE: FLINT QUARRY", Ui.Top, new Vector2(0, y += 68), size, garage.ClickMode_FreeDrive, "4").BindKey(Key.Four);
        // Narrower than the rows above and shifted left, it spans -260 to 120; the buy button
        // spans 135 to 265, so the pair fills about the width of a full row. Its caption is empty
        // because the text is a separate object, normGroup.
        var fd2 = KeyButton(t, "Free Drive 2", "", Ui.Top, new Vector2(-70, y += 68), new Vector2(380, 56), garage.ClickMode_FreeDrive_2, "5").BindKey(Key.Five);
        var paid = fd2.GameObject.AddComponent<PaidModeControl>();
        paid.scene = SceneNames.FreeDrive2;
        paid.price = FreeDrive2Price;
        paid.buttonCollider = fd2;
        paid.normGroup = Ui.Text(fd2.Transform, "Free Drive 2 Caption", "FREE DRIVE: MOSS RIVER WOODS", Ui.Center, Vector2.Zero, new Vector2(370, 50), 22f).GameObject;
        // The lock text lies right over the normal caption, so the two groups are alternatives and
        // PaidModeControl is given both. The buy button is inside the lock group and disappears
        // with it.
        var modeLock = Ui.Screen("Free Drive 2 Lock", t);
        Ui.Text(modeLock.Transform, "Locked", "LOCKED: MOSS RIVER WOODS", Ui.Top, new Vector2(-70, y), new Vector2(370, 50), 22f, Ui.Muted);
        var buyMode = KeyButton(modeLock.Transform, "Buy Free Drive 2", "", Ui.Top, new Vector2(200, y), new Vector2(130, 56), paid.ClickBuyNow, "7", 22f).BindKey(Key.Seven);
        paid.priceLB = Ui.Text(buyMode.Transform, "Price", "", Ui.Center, Vector2.Zero, new Vector2(120, 50), 22f, Ui.Accent);
        paid.lockGroup = modeLock.GameObject;

        var tune = KeyButton(t, "Tuning", "", Ui.Top, new Vector2(-70, y += 68), new Vector2(380, 56), garage.ClickTuning, "6").BindKey(Key.Six);
        Ui.Text(tune.Transform, "Tuning Caption", "WHEEL TUNING", Ui.Center, Vector2.Zero, new Vector2(370, 50), 24f);
        var tuning = tune.GameObject.AddComponent<TuningPaidControl>();
        tuning.price = TuningPrice;
        tuning.mainCollider = tune;
        // Here the lock group holds only a small line below the button and the buy button beside
        // it. The WHEEL TUNING caption is not handed to the control and remains in either state.
        // At y + 40 the line clears the button's lower edge, which is at y + 28.
        var tuneLock = Ui.Screen("Tuning Lock", t);
        Ui.Text(tuneLock.Transform, "Locked", "TUNING LOCKED FOR THIS TRUCK", Ui.Top, new Vector2(-70, y + 40), new Vector2(370, 16), 14f, Ui.Muted);
        var buyTuning = KeyButton(tuneLock.Transform, "Buy Tuning", "", Ui.Top, new Vector2(200, y), new Vector2(130, 56), tuning.ClickBuyTuning, "8", 22f).BindKey(Key.Eight);
        tuning.priceLB = Ui.Text(buyTuning.Transform, "Price", "", Ui.Center, Vector2.Zero, new Vector2(120, 50), 22f, Ui.Accent);
        tuning.lockGroup = tuneLock.GameObject;

        KeyButton(t, "Back", "BACK", Ui.Bottom, new Vector2(0, -44), new Vector2(200, 56), garage.Back_Page_02, "ESC").BindKey(Key.Escape);
        // The card's parent is the page made by Card, and that is the object the garage has to
        // switch on and off.
        return card.Transform.Parent!.GameObject;
    }

    /// <summary>
    /// The progress label, bar and play caption are created blank and handed to ChallengeView,
    /// which also handles the play click. Adding the view first is what makes view.PlayNext
    /// available to the button.
    /// </summary>
    static GameObject ChallengePage(Transform parent, Garage.Garage garage)
    {
        var card = Card(parent, "Page 03 Challenge", "CHALLENGE", new Vector2(720, 420));
        var t = card.Transform;
        var view = card.GameObject.AddComponent<ChallengeView>();
        Ui.Text(t, "Caption", "THE HUNDRED LEVELS OF THE MAIN PATH", Ui.Top, new Vector2(0, 100), new Vector2(680, 30), 22f, Ui.Muted);
        view.progressLB = Ui.Text(t, "Progress", "", Ui.Top, new Vector2(0, 150), new Vector2(680, 40), 32f);
        view.bar = Ui.Bar(t, "Progress Bar", Ui.Top, new Vector2(0, 196), new Vector2(560, 18));
        Ui.Text(t, "Goal", "FINISH LEVEL 100 TO WIN \"ALL THE WAY\"", Ui.Top, new Vector2(0, 236), new Vector2(680, 28), 20f, Ui.Muted);
        var play = KeyButton(t, "Play Next", "", Ui.Bottom, new Vector2(-120, -50), new Vector2(300, 60), view.PlayNext, "ENTER", 26f, accent: true).BindKey(Key.Enter);
        view.nextLB = Ui.Text(play.Transform, "Play Caption", "", Ui.Center, Vector2.Zero, new Vector2(290, 50), 26f);
        KeyButton(t, "Back", "BACK", Ui.Bottom, new Vector2(170, -50), new Vector2(200, 60), garage.Back_Page_03, "ESC").BindKey(Key.Escape);
        return card.Transform.Parent!.GameObject;
    }

    static GameObject MissionsPage(Transform parent, Garage.Garage garage)
    {
        var card = Card(parent, "Page 04 Missions", "MISSIONS", new Vector2(1000, 460));
        var t = card.Transform;
        var keys = new[] { Key.One, Key.Two, Key.Three };
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass, because the PLAY lambda runs long after the loop and
            // would otherwise see i at its final value of 3. It is also the one-based number
            // OpenMission is given, while MissionTitles is indexed from zero.
            int n = i + 1;
            var m = Ui.Box(t, "Mission Map " + n, Ui.Center, new Vector2((i - 1) * 310, 0), new Vector2(280, 220), new Color(30, 32, 38, 230), 14f);
            Ui.Text(m.Transform, "Number", "MISSION MAP " + n.ToString(CultureInfo.InvariantCulture), Ui.Top, new Vector2(0, 34), new Vector2(260, 30), 22f, Ui.Muted);
            Ui.Text(m.Transform, "Name", Modes.DeliveryMaps.MissionTitles[i], Ui.Top, new Vector2(0, 80), new Vector2(260, 40), 28f, Ui.Ink);
            // The trailer count shown is the mission number itself and is not read from the
            // mission's data, so a mission with a different load would need its own text here.
            Ui.Text(m.Transform, "What", n == 1 ? "1 TRAILER TO DELIVER" : n + " TRAILERS TO DELIVER", Ui.Top, new Vector2(0, 120), new Vector2(260, 26), 18f, Ui.Muted);
            KeyButton(m.Transform, "Play", "PLAY", Ui.Bottom, new Vector2(0, -40), new Vector2(200, 54), () => Modes.DeliveryMaps.OpenMission(n), n.ToString(CultureInfo.InvariantCulture))
                .BindKey(keys[i]);
        }
        KeyButton(t, "Back", "BACK", Ui.Bottom, new Vector2(0, -44), new Vector2(200, 56), garage.Back_Page_04, "ESC").BindKey(Key.Escape);
        return card.Transform.Parent!.GameObject;
    }

    static GameObject MapsPage(Transform parent, Garage.Garage garage)
    {
        var card = Card(parent, "Page 05 Maps", "RACECOURSE MAPS", new Vector2(1220, 640));
        var t = card.Transform;
        var view = card.GameObject.AddComponent<MapCardsView>();
        // boards and ghostLines have one slot for each racecourse map, in the order of
        // RacecourseMaps.All; the ghost buttons pass that same index to the view.
        view.boards = new BestTimesView[RacecourseMaps.All.Length];
        view.ghostLines = new Label[RacecourseMaps.All.Length];
        view.client = card.GameObject.AddComponent<Online.BoardClient>();
        view.store = GhostStore.ForProgress();
        var keys = new[] { Key.One, Key.Two, Key.Three, Key.Four };
        // Laid out for four maps: (i - 1.5) * 296 puts the cards at -444, -148, 148 and 444,
        // inside the 1220 wide card. A fifth map would have no entry in keys and no room in the
        // row.
        for (int i = 0; i < RacecourseMaps.All.Length; i++)
        {
            var map = RacecourseMaps.All[i];
            var m = Ui.Box(t, "Map " + (i + 1), Ui.Top, new Vector2((i - 1.5f) * 296, 320), new Vector2(280, 440), new Color(30, 32, 38, 230), 14f);
            Ui.Text(m.Transform, "Number", "MAP " + (i + 1).ToString(CultureInfo.InvariantCulture) + "  ·  " + map.Difficulty, Ui.Top, new Vector2(0, 26), new Vector2(260, 26), 18f, Ui.Muted);
            Ui.Text(m.Transform, "Name", map.Title, Ui.Top, new Vector2(0, 60), new Vector2(270, 36), 22f, Ui.Ink);
            // Reads three limits and three bonuses by the same index k, so each map has to supply
            // at least three of both. The colour goes with the position, not with the value.
            for (int k = 0; k < 3; k++)
                Ui.Text(m.Transform, "Limit " + (k + 1), "IN " + map.Limits[k].ToString(CultureInfo.InvariantCulture) + " s:  +" + PriceFormat.Format(map.Bonuses[k]),
                    Ui.Top, new Vector2(0, 100 + k * 28), new Vector2(260, 26), 19f, k == 0 ? new Color(250, 215, 90) : k == 1 ? new Color(220, 220, 220) : new Color(214, 150, 96));
            Ui.Text(m.Transform, "Board Caption", "BEST TIMES", Ui.Top, new Vector2(0, 200), new Vector2(260, 24), 18f, Ui.Accent);
            var boardHolder = new GameObject("Board", m.Transform).AddComponent<Panel>();
            boardHolder.Place(Ui.Top, new Vector2(0, 290), new Vector2(270, 150));
            // The board gets three blank lines to fill. They are 28 apart inside a holder 150
            // high, and the compact flag is set for this narrow layout.
            var board = boardHolder.GameObject.AddComponent<BestTimesView>();
            board.lines = new Label[3];
            board.compact = true;
            for (int k = 0; k < 3; k++)
                board.lines[k] = Ui.Text(boardHolder.Transform, "Board Line " + (k + 1), "", Ui.Top, new Vector2(0, 8 + k * 28), new Vector2(270, 26), 17f);
            view.boards[i] = board;
            // A copy for each pass, so both ghost buttons keep their own card's index; capturing i
            // itself would give each of them the final count.
            int index = i;
            Ui.Button(m.Transform, "Race Top Ghost", "TOP GHOST", Ui.Bottom, new Vector2(-68, -106), new Vector2(128, 40), () => view.RaceTop(index), 16f);
            Ui.Button(m.Transform, "Race Own Ghost", "MY GHOST", Ui.Bottom, new Vector2(68, -106), new Vector2(128, 40), () => view.RaceOwn(index), 16f);
            view.ghostLines[i] = Ui.Text(m.Transform, "Ghost Line", "", Ui.Bottom, new Vector2(0, -140), new Vector2(270, 22), 13f, Ui.Muted);
            var drive = KeyButton(m.Transform, "Drive", "DRIVE", Ui.Bottom, new Vector2(0, -40), new Vector2(200, 56), () => MapCardsView.Open(map), (i + 1).ToString(CultureInfo.InvariantCulture), 26f, accent: true);
            drive.BindKey(keys[i]);
        }
        KeyButton(t, "Back", "BACK", Ui.Bottom, new Vector2(0, -40), new Vector2(200, 56), garage.Back_Page_05, "ESC").BindKey(Key.Escape);
        return card.Transform.Parent!.GameObject;
    }

    /// <summary>
    /// Rows are 56 apart from 110 down, and the Close button's upper edge is at 572 on the 640 high
    /// card. Eight rows end at 527; a ninth would reach 583 and overlap the button, so a longer
    /// achievements list needs a taller card.
    /// </summary>
    static GameObject AchievementsScreen(Transform parent)
    {
        var screen = Ui.Screen("Achievements", parent, new Color(6, 8, 12, 200), sortOrder: 500);
        screen.RaycastTarget = true;
        var card = Ui.Box(screen.Transform, "Achievements Card", Ui.Center, Vector2.Zero, new Vector2(900, 640), Panel, 20f);
        Ui.Text(card.Transform, "Title", "ACHIEVEMENTS", Ui.Top, new Vector2(0, 44), new Vector2(860, 56), 44f, Ui.Accent);
        var view = screen.GameObject.AddComponent<AchievementsView>();
        int n = ArchievementManager.All.Length;
        view.states = new Label[n];
        view.rows = new Panel[n];
        for (int i = 0; i < n; i++)
        {
            var (_, title, how) = ArchievementManager.All[i];
            var row = Ui.Box(card.Transform, "Row " + (i + 1), Ui.Top, new Vector2(0, 110 + i * 56), new Vector2(840, 50), new Color(30, 32, 38, 220), 10f);
            Ui.Text(row.Transform, "Name", title, Ui.Left, new Vector2(150, 0), new Vector2(270, 40), 24f, Ui.Ink, TextAlign.Left);
            Ui.Text(row.Transform, "How", how, Ui.Center, new Vector2(-10, 0), new Vector2(300, 40), 19f, Ui.Muted, TextAlign.Left);
            view.states[i] = Ui.Text(row.Transform, "State", "", Ui.Right, new Vector2(-120, 0), new Vector2(220, 40), 21f, Ui.Muted, TextAlign.Right);
            view.rows[i] = row;
        }
        // K and Escape are also bound on the showroom page, to open this screen and to leave for
        // the menu. The showroom controls, which the view holds as under, should therefore not be
        // live at the same time.
        KeyButton(card.Transform, "Close", "CLOSE", Ui.Bottom, new Vector2(0, -40), new Vector2(200, 56), view.Close, "ESC", 24f).BindKey(Key.K).BindKey(Key.Escape);
        screen.GameObject.SetActive(false);
        var obj = screen.GameObject;
        // A static hook, overwritten by each build, so it opens the screen of the scene built
        // last. The lambda keeps that screen's object referenced until the hook is set again.
        ArchievementManager.OpenScreen = () => obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// The component sits on a holder that stays active, and only the window inside it is switched,
    /// so the dialog can be called while nothing of it is visible. Sort order 600 places the window
    /// over the achievements screen at 500.
    /// </summary>
    static GUIPurchaseDialog Dialog(Transform parent)
    {
        var holder = new GameObject("Purchase Dialog", parent);
        var dialog = holder.AddComponent<GUIPurchaseDialog>();
        var window = Ui.Screen("Dialog Window", holder.Transform, new Color(0, 0, 0, 160), sortOrder: 600);
        window.RaycastTarget = true;
        var card = Ui.Box(window.Transform, "Dialog Card", Ui.Center, Vector2.Zero, new Vector2(560, 280), new Color(18, 20, 26, 250), 18f);
        Ui.Text(card.Transform, "Question", "BUY FOR", Ui.Top, new Vector2(0, 50), new Vector2(520, 40), 30f);
        dialog.priceLB = Ui.Text(card.Transform, "Price", "", Ui.Top, new Vector2(0, 104), new Vector2(520, 60), 52f, Ui.Accent);
        Ui.Text(card.Transform, "Coins", "COINS?", Ui.Top, new Vector2(0, 150), new Vector2(520, 30), 24f, Ui.Muted);
        KeyButton(card.Transform, "Confirm", "BUY", Ui.Bottom, new Vector2(-120, -50), new Vector2(200, 64), dialog.ClickConfirm, "Y", 28f, accent: true).BindKey(Key.Y);
        KeyButton(card.Transform, "Cancel", "CANCEL", Ui.Bottom, new Vector2(120, -50), new Vector2(200, 64), dialog.ClickCancel, "N", 28f).BindKey(Key.N);
        window.GameObject.SetActive(false);
        dialog.dialogWindow = window.GameObject;
        return dialog;
    }

    /// <summary>
    /// A plain cover with no loading behind it, handed to the garage hidden. Its sort order of 700
    /// is the highest of the overlays made here, so it hides the pages, achievements and dialog
    /// alike.
    /// </summary>
    static GameObject FakeLoading(Transform parent)
    {
        var screen = Ui.Screen("Showroom Loading", parent, new Color(12, 14, 18), sortOrder: 700);
        Ui.Text(screen.Transform, "Caption", "SHOWROOM", Ui.Center, new Vector2(0, -30), new Vector2(800, 80), 60f, Ui.Accent);
        Ui.Text(screen.Transform, "Sub", "OPENING THE DOORS", Ui.Center, new Vector2(0, 30), new Vector2(800, 40), 24f, Ui.Muted);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}
