/*
 * Builds the training HUD, the truck list of free roam and the wheel tuning screen, and holds the
 * components that run them. The static builders create the objects, bind buttons, keys and pad to
 * handlers, and fill the public fields the components depend on. In the truck list the scroll
 * value decides the first visible card and so the card positions, while cursor moves write back to
 * the scroll bar. On the tuning screen the focus gives a key direction to one stepper, the stepper
 * moves its slider, and the readout shows values taken from the tuned truck.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.Vehicle;

namespace TruckGame.Content;

/// <summary>The training HUD of "New Tuning": driving controls, messages, and the training-complete and wheel-lost panels.</summary>
public static class TrainingHud
{
    /// <summary>
    /// Needs the finished truck list, whose scroll bar goes to the input manager, and creates that
    /// manager first because the controls below bind to its methods. The two panels hang under the
    /// root and not under the driving screen, so they can show while the driving screen is off.
    /// </summary>
    public static InputManagerTraining Build(GameObject training, GameObject freeRoam, GameObject tuningScreen, TruckList.Parts list)
    {
        var root = Ui.Screen("Training HUD");
        root.GameObject.Tag = Tags.TrainingInput;
        var imt = root.GameObject.AddComponent<InputManagerTraining>();
        imt.ground1 = training;
        imt.ground2 = freeRoam;
        imt.TuningUI = tuningScreen;
        imt.slider = list.Scroll;

        var driving = Ui.Screen("Driving UI", root.Transform);
        imt.DrivingUI = driving.GameObject;
        var controls = DrivingHud.Build(driving.Transform, imt.accel_down, imt.brake_down, imt.Brake_Accel_Release,
            imt.Left_down, imt.Right_down, imt.Left_Right_Release);
        imt.Anim_Accel = controls.Accel.GameObject;
        imt.Anim_Brake = controls.Brake.GameObject;

        Ui.Button(driving.Transform, "Back", "BACK", Ui.TopLeft, new Vector2(80, 50), new Vector2(130, 64), imt.Back_, 26f)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.Select);
        Ui.Button(driving.Transform, "Retry", "RETRY", Ui.TopLeft, new Vector2(225, 50), new Vector2(140, 64), imt.retry, 26f)
            .BindKey(Key.R);
        var cam = new GameObject("Cam Button Logic", driving.Transform).AddComponent<CamSelectButton>();
        Ui.Button(driving.Transform, "Camera", "CAM", Ui.TopRight, new Vector2(-70, 50), new Vector2(110, 64), cam.OnClick, 26f)
            .BindKey(Key.C).BindPad(PadButton.FaceUp);
        DrivingHud.Inclinometer(driving.Transform);
        var title = Ui.Text(driving.Transform, "Ground Title", "", Ui.Top, new Vector2(0, 40), new Vector2(620, 44), 32f, Ui.Accent);
        var groundTitle = driving.GameObject.AddComponent<GroundTitle>();
        groundTitle.label = title;
        groundTitle.freeRoam = freeRoam;

        Messages(driving.Transform, imt);
        imt.TrainingCompleteUI = CompletePanel(root.Transform, imt);
        imt.wheellostUI = WheelLostPanel(root.Transform, imt);
        return imt;
    }

    /// <summary>
    /// DrivingHud.Messages builds the labels and the tow button, with towcar as the handler, and
    /// this copies the references into the manager. A message added there must also be copied here
    /// before the manager can use it.
    /// </summary>
    static void Messages(Transform parent, InputManagerTraining imt)
    {
        var m = DrivingHud.Messages(parent, imt.towcar);
        imt.towtxt = m.Tow; imt.toofartxt = m.TooFar; imt.tooclosetxt = m.TooClose; imt.Towfinishtxt = m.TowFinished;
        imt.TakeReversetxt = m.TakeReverse; imt.reachtimetxt = m.ReachTime; imt.youlostawheel = m.LostWheel;
        imt.TowButton = m.TowButton;
    }

    static GameObject CompletePanel(Transform parent, InputManagerTraining imt)
    {
        var panel = Ui.Screen("Training Complete", parent, new Color(8, 10, 14, 170));
        // The dimmed sheet takes pointer hits itself, so a click beside the card does not fall
        // through to the driving buttons beneath.
        panel.RaycastTarget = true;
        var card = Ui.Box(panel.Transform, "Card", Ui.Center, Vector2.Zero, new Vector2(720, 380), Ui.Dim, 22f);
        Ui.Text(card.Transform, "Title", "TRAINING COMPLETE", Ui.Top, new Vector2(0, 64), new Vector2(700, 70), 54f, Ui.Accent);
        Ui.Text(card.Transform, "Text", "You have the feel of it: sand, mud, water and gravel.", Ui.Center, new Vector2(0, -30), new Vector2(680, 40), 26f);
        Ui.Text(card.Transform, "Text 2", "Pick a truck in the garage and take on the levels.", Ui.Center, new Vector2(0, 10), new Vector2(680, 40), 26f);
        Ui.Button(card.Transform, "Drive Again", "DRIVE AGAIN", Ui.Bottom, new Vector2(-140, -70), new Vector2(240, 70), imt.retry)
            .BindKey(Key.R).BindKey(Key.Enter).BindPad(PadButton.FaceDown);
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(140, -70), new Vector2(240, 70), imt.HomeButton)
            .BindKey(Key.M).BindKey(Key.Escape).BindPad(PadButton.FaceRight);
        // Built hidden. The caller stores the returned object on the manager, which is how the
        // panel can be switched on later.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    static GameObject WheelLostPanel(Transform parent, InputManagerTraining imt)
    {
        // Not over the whole window: the truck list beside it must stay within reach.
        var card = Ui.Box(parent, "Wheel Lost", Ui.Center, new Vector2(-150, -20), new Vector2(600, 300), Ui.Dim, 22f);
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Title", "YOU LOST A WHEEL", Ui.Top, new Vector2(0, 56), new Vector2(580, 64), 48f, new Color(255, 110, 90));
        Ui.Text(card.Transform, "Text", "Pick a truck from the list to drive on.", Ui.Center, new Vector2(0, -20), new Vector2(580, 40), 26f);
        Ui.Button(card.Transform, "Continue", "CONTINUE", Ui.Bottom, new Vector2(-190, -60), new Vector2(170, 64), imt.continuefreeroam, 26f)
            .BindKey(Key.Enter).BindPad(PadButton.FaceDown);
        Ui.Button(card.Transform, "Retry", "RETRY", Ui.Bottom, new Vector2(0, -60), new Vector2(170, 64), imt.retry, 26f)
            .BindKey(Key.R);
        // Not the right face button: that one drives the truck picked in the list beside this panel.
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(190, -60), new Vector2(170, 64), imt.HomeButton, 26f)
            .BindKey(Key.M).BindPad(PadButton.Select);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }
}

/// <summary>Names the ground being driven in the HUD title.</summary>
public sealed class GroundTitle : Component
{
    public const string TrainingText = "TRAINING: DRIVE TO THE FINISH ARCH", FreeRoamText = "FREE ROAM";
    public Label? label;
    public GameObject? freeRoam;

    protected override void OnStart()
    {
        // Read once, at start, so a later switch of the ground leaves the title as it is. An unset
        // or inactive freeRoam gives the training text.
        if (label != null) label.Text = freeRoam != null && freeRoam.ActiveSelf ? FreeRoamText : TrainingText;
    }
}

/// <summary>
/// The truck list of free roam: one card per truck of the garage, stacked from the cheapest at the bottom, six in
/// view at a time under a scroll bar whose start (value 1) shows the first trucks.
/// </summary>
public static class TruckList
{
    /// <summary>
    /// Card positions, scroll bar height, wheel step and cursor limits derive from Rows and
    /// RowHeight. Six rows of 56 take 336 of the box's 400 units; with the margin of 10 at the
    /// bottom that leaves 54 for the header. The box height and the card height of 50 are written
    /// out separately and must be adjusted by hand.
    /// </summary>
    public const int Rows = 6;
    public const float RowHeight = 56f;
    public sealed record Parts(GameObject Root, ScrollBar Scroll, CarSelectionScript Script, TruckCardList Cards);

    /// <summary>
    /// One index runs through everything: truck i of the catalog gives names[i], cards[i],
    /// buttons[i] and Carno i, so the arrays must keep the catalog's order. The cards are created
    /// at a zero offset and get their real places in the first update of TruckCardList.
    /// </summary>
    public static Parts Build(Transform parent, LevelCarLoader loader)
    {
        var root = Ui.Screen("Truck List", parent);
        var box = Ui.Box(root.Transform, "Truck Cards", Ui.Right, new Vector2(-165, -60), new Vector2(310, 400), Ui.Dim);
        box.RaycastTarget = true;
        var cardList = box.GameObject.AddComponent<TruckCardList>();
        Ui.Text(box.Transform, "Caption", "TRUCKS", Ui.TopLeft, new Vector2(62, 24), new Vector2(110, 30), 24f, Ui.Accent, TextAlign.Left);
        Ui.Button(box.Transform, "Previous Truck", "Q", Ui.TopRight, new Vector2(-172, 24), new Vector2(44, 36), cardList.Previous, 22f)
            .BindKey(Key.Q).BindPad(PadButton.LeftBumper);
        Ui.Button(box.Transform, "Next Truck", "E", Ui.TopRight, new Vector2(-122, 24), new Vector2(44, 36), cardList.Next, 22f)
            .BindKey(Key.E).BindPad(PadButton.RightBumper);
        Ui.Button(box.Transform, "Drive Truck", "F DRIVE", Ui.TopRight, new Vector2(-50, 24), new Vector2(80, 36), cardList.Pick, 16f)
            .BindKey(Key.F).BindPad(PadButton.FaceRight);
        // The toggle hangs on the root and not in the box, so it stays on screen to bring the box
        // back after switching it off.
        var toggle = Ui.Button(root.Transform, "Trucks Toggle", "TRUCKS", Ui.TopRight, new Vector2(-215, 50), new Vector2(140, 64), null, 26f);
        toggle.OnClick.Add(() => box.GameObject.SetActive(!box.GameObject.ActiveSelf));
        toggle.BindKey(Key.Tab).BindPad(PadButton.Start);

        var trucks = TruckCatalog.All;
        var names = new string[trucks.Count];
        var cards = new GameObject?[trucks.Count];
        var buttons = new Button[trucks.Count];
        for (int i = 0; i < trucks.Count; i++)
        {
            names[i] = trucks[i].Name;
            buttons[i] = Card(box.Transform, trucks[i], i, loader);
            cards[i] = buttons[i].GameObject;
        }
        var frame = Ui.Picture(box.Transform, "Cursor", Ui.Bottom, Vector2.Zero, new Vector2(278, 54), Ui.Accent);
        frame.Outline = 3f;
        frame.CornerRadius = 10f;

        var scroll = new GameObject("Scroll", box.Transform).AddComponent<ScrollBar>();
        scroll.Vertical = true;
        // Offsets grow downwards, so a negative y rises from the bottom edge. The bar's centre is
        // 10 + 6 * 56 / 2 = 178 above that edge, level with the middle of the six rows.
        scroll.Place(Ui.BottomRight, new Vector2(-13, -(10f + Rows * RowHeight / 2f)), new Vector2(12, Rows * RowHeight));
        // The handle covers the share of trucks in view: 10 trucks give 0.6, six or fewer give 1.
        // Math.Max keeps the divisor above zero for an empty catalog.
        scroll.Size = Math.Min(1f, Rows / (float)Math.Max(1, trucks.Count));

        var script = root.GameObject.AddComponent<CarSelectionScript>();
        script.carnames = names;
        script.mycars = cards;
        cardList.cards = buttons;
        cardList.scroll = scroll;
        cardList.cursorFrame = frame;
        return new Parts(root.GameObject, scroll, script, cardList);
    }

    /// <summary>
    /// Makes the button and hands its DRIVING mark, VIDEO badge and count label to a mycarscript on
    /// the same object. TruckCardList.Pick clicks this same button, so pointer, keys and pad all
    /// end in CarSelected.
    /// </summary>
    static Button Card(Transform parent, TruckDesign truck, int index, LevelCarLoader loader)
    {
        var card = Ui.Button(parent, "Card " + index, "", Ui.Bottom, Vector2.Zero, new Vector2(268, 50));
        card.CornerRadius = 10f;
        Ui.Text(card.Transform, "Name", truck.DisplayName.ToUpperInvariant(), Ui.Left, new Vector2(93, 0), new Vector2(170, 40), 16f, Ui.Ink, TextAlign.Left);

        var selected = new GameObject("Selected", card.Transform);
        Ui.Picture(selected.Transform, "Bar", Ui.Left, new Vector2(5, 0), new Vector2(6, 38), new Color(110, 220, 110)).CornerRadius = 3f;
        Ui.Text(selected.Transform, "Driving", "DRIVING", Ui.Right, new Vector2(-44, 0), new Vector2(80, 30), 16f, new Color(130, 230, 130));

        var badge = new GameObject("Watch Video", card.Transform);
        Ui.Picture(badge.Transform, "Badge", Ui.Right, new Vector2(-46, 0), new Vector2(84, 38), new Color(120, 60, 150, 230)).CornerRadius = 8f;
        Ui.Text(badge.Transform, "Caption", "VIDEO", Ui.Right, new Vector2(-64, 0), new Vector2(50, 30), 14f, Ui.Ink);
        var count = Ui.Text(badge.Transform, "Count", "", Ui.Right, new Vector2(-22, 0), new Vector2(40, 30), 16f, Ui.Accent);

        var script = card.GameObject.AddComponent<mycarscript>();
        script.Carno = index;
        script.Selected = selected;
        script.watchavideo = badge;
        script.watchedvideos = count;
        script.carloader = loader;
        card.OnClick.Add(script.CarSelected);
        return card;
    }
}

/// <summary>
/// Places the cards of the truck list from its scroll bar, moves a keyboard cursor over them and picks the card
/// under it, so the list is driven by keys and pad as well as by the pointer.
/// </summary>
public sealed class TruckCardList : Component
{
    public Button[] cards = Array.Empty<Button>();
    public ScrollBar? scroll;
    public Image? cursorFrame;
    public int cursor;
    /// <summary>
    /// No first card or clamped cursor is ever -1, so the first update with a scroll bar places
    /// both the cards and the frame.
    /// </summary>
    int shownFirst = -1, shownCursor = -1;
    Panel? box;

    /// <summary>
    /// The panel is needed to tell whether the pointer is over the list; without one on the same
    /// object the mouse wheel is ignored.
    /// </summary>
    protected override void OnStart() => box = GetComponent<Panel>();

    /// <summary>The first card in view for a scroll value; value 1 is the start of the list.</summary>
    public static int FirstVisible(float value, int count, int rows) =>
        (int)MathF.Round((1f - MathUtil.Clamp01(value)) * Math.Max(0, count - rows));

    /// <summary>
    /// The inverse of FirstVisible for a whole card. With 10 trucks and 6 rows the span is 4: first
    /// 1 gives 1 - 1/4 = 0.75, and FirstVisible turns 0.75 back into round(0.25 * 4) = 1. When all
    /// cards fit, it gives 1 and so avoids dividing by zero.
    /// </summary>
    public static float ValueFor(int first, int count, int rows)
    {
        int span = Math.Max(0, count - rows);
        return span == 0 ? 1f : 1f - first / (float)span;
    }

    /// <summary>
    /// Without a scroll bar the value counts as 1, which puts the list at its start.
    /// </summary>
    public int First => FirstVisible(scroll?.Value ?? 1f, cards.Length, TruckList.Rows);

    protected override void OnUpdate()
    {
        if (scroll == null) return;
        float wheel = Input.MouseWheel;
        // One unit of wheel moves the list by one card: with 10 trucks that is 1/4 of the bar's
        // range. A positive turn lowers the value, towards later trucks. The length test keeps the
        // divisor above zero.
        if (wheel != 0f && box != null && box.Contains(UiSystem.Pointer) && cards.Length > TruckList.Rows)
            scroll.Value -= wheel / (cards.Length - TruckList.Rows);
        int first = First;
        // Cards are moved only when the first one changes, the frame also when the cursor moves.
        // Both tests need the old shownFirst, so it is stored after them.
        if (first != shownFirst) Place(first);
        if (first != shownFirst || cursor != shownCursor) PlaceCursor(first);
        shownFirst = first;
        shownCursor = cursor;
    }

    /// <summary>
    /// Card i sits in row i - first, and cards outside rows 0 to 5 are switched off. With first 2,
    /// cards 2 to 7 show, with card 2 lowest because row 0 is next to the bottom edge.
    /// </summary>
    void Place(int first)
    {
        for (int i = 0; i < cards.Length; i++)
        {
            int row = i - first;
            bool shown = row >= 0 && row < TruckList.Rows;
            cards[i].GameObject.SetActive(shown);
            if (shown) cards[i].Place(Ui.Bottom, new Vector2(-12, -RowCentre(row)), new Vector2(268, 50));
        }
    }

    /// <summary>
    /// The frame is hidden while scrolling has taken its card out of view. The cursor keeps its
    /// number, and the next cursor move scrolls it back into view.
    /// </summary>
    void PlaceCursor(int first)
    {
        if (cursorFrame == null) return;
        int row = cursor - first;
        bool shown = row >= 0 && row < TruckList.Rows;
        cursorFrame.GameObject.SetActive(shown);
        if (shown) cursorFrame.Place(Ui.Bottom, new Vector2(-12, -RowCentre(row)), new Vector2(278, 56));
    }

    /// <summary>
    /// Distance from the bottom edge up to the middle of a row: row 0 gives 38, row 5 gives 318.
    /// The callers negate it because offsets grow downwards.
    /// </summary>
    static float RowCentre(int row) => 10f + TruckList.RowHeight * (row + 0.5f);

    public void Next() => MoveCursor(1);
    public void Previous() => MoveCursor(-1);

    /// <summary>
    /// Stops at both ends without wrapping, then scrolls just far enough to keep the cursor in
    /// view. With 10 trucks and cards 0 to 5 showing, a step from 5 to 6 makes first 6 - 6 + 1 = 1
    /// and the bar 0.75. The cards themselves move in the next update.
    /// </summary>
    void MoveCursor(int by)
    {
        if (cards.Length == 0) return;
        cursor = Math.Clamp(cursor + by, 0, cards.Length - 1);
        int first = First;
        if (cursor < first) first = cursor;
        else if (cursor >= first + TruckList.Rows) first = cursor - TruckList.Rows + 1;
        // Written even when the cursor was already in view, which snaps a bar left between two
        // cards to a whole card.
        if (scroll != null) scroll.Value = ValueFor(first, cards.Length, TruckList.Rows);
    }

    public void Pick()
    {
        // The range test also covers an empty list, where the cursor is 0 but there is no card 0.
        if (cursor < 0 || cursor >= cards.Length) return;
        cards[cursor].Click();
    }
}

/// <summary>
/// The wheel tuning screen: a display bay with its own orbiting camera, and a panel of four sliders with the
/// save, defaults, back and exit buttons. <see cref="GUITuning"/> sits on the camera rig and is pointed at the sliders.
/// </summary>
public static class TuningScreen
{
    public const float SliderStep = 0.02f;
    /// <summary>
    /// The order matters: rows 0 to 3 must match the slider fields assigned in Build and the
    /// indices used in TuningReadout.OnUpdate. A fifth caption would also overrun the four labels
    /// of TuningReadout.
    /// </summary>
    static readonly string[] Captions = { "WHEEL SIZE", "SPRING LENGTH", "SPRING STRENGTH", "WHEEL OFFSET" };

    /// <summary>
    /// GUITuning goes on camKit, outside this screen's root, so switching the root off does not
    /// switch it off. The root is returned inactive, with the wiring done, and has to be activated
    /// to show the screen.
    /// </summary>
    public static GameObject Build(GameObject camKit)
    {
        var root = new GameObject(TuningScene.TuningScreenName);
        var look = Bay(root.Transform);
        TuningCamera(root.Transform, look);

        var screen = Ui.Screen("Tuning Panel", root.Transform);
        var card = Ui.Box(screen.Transform, "Tuning Card", Ui.Left, new Vector2(215, 0), new Vector2(400, 660), Ui.Dim, 18f);
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Title", "WHEEL TUNING", Ui.Top, new Vector2(0, 34), new Vector2(380, 48), 38f, Ui.Accent);
        var truckName = Ui.Text(card.Transform, "Truck Name", "", Ui.Top, new Vector2(0, 74), new Vector2(380, 30), 22f);

        var gui = camKit.AddComponent<GUITuning>();
        var readout = card.GameObject.AddComponent<TuningReadout>();
        readout.truckName = truckName;
        var focus = card.GameObject.AddComponent<TuningFocus>();
        var steppers = new SliderStepper[Captions.Length];
        var sliders = new GameObject[Captions.Length];
        for (int i = 0; i < Captions.Length; i++)
        {
            // Rows are 92 apart, with captions at 128, 220, 312 and 404 and each slider 40 below
            // its caption. TuningFocus places its frame by the same spacing, so the two must
            // change together.
            float y = 128f + i * 92f;
            Ui.Text(card.Transform, Captions[i] + " Caption", Captions[i], Ui.Top, new Vector2(-80, y), new Vector2(210, 30), 22f, Ui.Ink, TextAlign.Left);
            readout.values[i] = Ui.Text(card.Transform, Captions[i] + " Value", "", Ui.Top, new Vector2(110, y), new Vector2(140, 30), 22f, Ui.Accent, TextAlign.Right);
            // No press handler here: SliderStepper polls IsPressed, because it has to tell a tap
            // from a hold.
            var minus = Ui.Button(card.Transform, Captions[i] + " Less", "-", Ui.Top, new Vector2(-160, y + 40), new Vector2(44, 44), null, 30f);
            var slider = new GameObject(Captions[i] + " Slider", card.Transform).AddComponent<Slider>();
            slider.Place(Ui.Top, new Vector2(0, y + 40), new Vector2(250, 22));
            var plus = Ui.Button(card.Transform, Captions[i] + " More", "+", Ui.Top, new Vector2(160, y + 40), new Vector2(44, 44), null, 30f);
            var stepper = card.GameObject.AddComponent<SliderStepper>();
            stepper.slider = slider;
            stepper.less = minus;
            stepper.more = plus;
            steppers[i] = stepper;
            sliders[i] = slider.GameObject;
        }
        gui.Wheel_Slider = sliders[0];
        gui.Length_Slider = sliders[1];
        gui.Strength_Slider = sliders[2];
        gui.Offset_Slider = sliders[3];

        // Starts on row 0: 148 lies midway between the first caption at 128 and its slider at 168.
        var frame = Ui.Picture(card.Transform, "Focus", Ui.Top, new Vector2(0, 148), new Vector2(388, 88), Ui.Accent);
        frame.Outline = 2f;
        frame.CornerRadius = 10f;
        focus.rows = steppers;
        focus.frame = frame;
        KeyOnly(card.Transform, "Row Up", focus.Up).BindKey(Key.Up).BindKey(Key.W).BindPad(PadButton.DpadUp);
        KeyOnly(card.Transform, "Row Down", focus.Down).BindKey(Key.Down).BindKey(Key.S).BindPad(PadButton.DpadDown);
        // These two have no handler either; TuningFocus polls them and passes the direction to the
        // focused row.
        var less = KeyOnly(card.Transform, "Adjust Less", null).BindKey(Key.Left).BindKey(Key.A).BindPad(PadButton.DpadLeft).BindAxis(PadAxis.LeftX, -0.5f);
        var more = KeyOnly(card.Transform, "Adjust More", null).BindKey(Key.Right).BindKey(Key.D).BindPad(PadButton.DpadRight).BindAxis(PadAxis.LeftX, 0.5f);
        focus.less = less;
        focus.more = more;
        Ui.Text(card.Transform, "Hint", "UP/DOWN CHOOSE   LEFT/RIGHT ADJUST", Ui.Top, new Vector2(0, 500), new Vector2(380, 26), 17f, new Color(190, 190, 186));

        Ui.Button(card.Transform, "Save", "SAVE", Ui.Top, new Vector2(-95, 550), new Vector2(176, 52), gui.Save, 26f)
            .BindKey(Key.Enter).BindPad(PadButton.FaceDown);
        Ui.Button(card.Transform, "Defaults", "DEFAULTS", Ui.Top, new Vector2(95, 550), new Vector2(176, 52), gui.SetDefaults, 24f)
            .BindKey(Key.R).BindPad(PadButton.FaceLeft);
        Ui.Button(card.Transform, "Back", "BACK", Ui.Top, new Vector2(-95, 612), new Vector2(176, 52), gui.Back_, 26f)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.FaceRight);
        Ui.Button(card.Transform, "Exit", "EXIT", Ui.Top, new Vector2(95, 612), new Vector2(176, 52), gui.Exit, 26f)
            .BindKey(Key.M).BindPad(PadButton.Start);

        var saved = Ui.Text(screen.Transform, "Saved", "SAVED", Ui.Top, new Vector2(130, 60), new Vector2(400, 60), 48f, new Color(130, 230, 130));
        saved.GameObject.SetActive(false);
        gui.savedtext = saved.GameObject;
        root.SetActive(false);
        return root;
    }

    /// <summary>A button with no face: the keys and pad buttons bound to it act on the focused slider.</summary>
    static Button KeyOnly(Transform parent, string name, Action? press)
    {
        // Zero size and no pointer hits leave only the bound keys and pad inputs to press it. With
        // a null handler the caller has to poll IsPressed instead.
        var b = Ui.Button(parent, name, "", Ui.TopLeft, Vector2.Zero, Vector2.Zero);
        b.RaycastTarget = false;
        b.Normal = b.Pressed = Color.Clear;
        if (press != null) b.Press += press;
        return b;
    }

    /// <summary>A lit floor with a turntable and the spawn point "CP" in its middle; returns the point the camera circles.</summary>
    static Transform Bay(Transform parent)
    {
        var bay = new GameObject("Tuning Bay", parent);
        var floor = new GameObject("Floor", bay.Transform);
        // Lowered by half its thickness of 0.5, so the top of the floor lies at y = 0. The mesh
        // box below repeats these numbers, and both must change together or trucks would stand
        // above or below the visible floor.
        floor.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 0.5f, 80f);
        var b = new MeshBuilder("tuning_bay");
        b.Color = new Color(58, 62, 70);
        b.Box(new Vector3(0f, -0.25f, 0f), new Vector3(80f, 0.5f, 80f));
        b.Color = new Color(92, 98, 108);
        b.Cylinder(new Vector3(0f, 0.01f, 0f), 5f, 0.04f, 48);
        b.Color = new Color(250, 178, 40);
        // Wider than the turntable by 0.25 and slightly lower, so only its edge shows, as a ring
        // around it.
        b.Cylinder(new Vector3(0f, 0.005f, 0f), 5.25f, 0.03f, 48);
        var mesh = b.Build();
        var r = new GameObject("Bay Mesh", bay.Transform).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White);

        var cp = new GameObject(ObjectNames.SpawnPoint, bay.Transform);
        cp.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        cp.Transform.LocalRotation = MathUtil.FromEuler(0f, -30f, 0f);
        var look = new GameObject("Look Point", bay.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        return look.Transform;
    }

    /// <summary>
    /// The camera is a child of the screen's root, so it goes on and off with the screen. It starts
    /// about 8.7 from the look point, inside the 4.5 to 16 range handed to CameraRotate.
    /// </summary>
    static void TuningCamera(Transform parent, Transform look)
    {
        var obj = new GameObject("Tuning Camera", parent);
        obj.Transform.Position = new Vector3(-6f, 3f, -6f);
        obj.Transform.Rotation = MathUtil.FromEuler(18f, 45f, 0f);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Near = 0.1f;
        cam.Far = 300f;
        // Above the rig's views, which stay on beneath it, so leaving the screen needs no camera switching.
        cam.Depth = 10f;
        var orbit = obj.AddComponent<CameraRotate>();
        orbit.targetObject = look;
        orbit.averageDistance = 10.5f;
        orbit.minDistance = 4.5f;
        orbit.maxDistance = 16f;
        orbit.yMinLimit = 4f;
        orbit.yMaxLimit = 45f;
        orbit.XMinLimit = -360f;
        orbit.XMaxLimit = 360f;
    }

    /// <summary>The studio light of the bay; a ground, when one is shown, sets its own.</summary>
    public static void ApplyLight()
    {
        // RenderSettings is shared, so these values stay until other code sets them. Build does
        // not call this method; it has to be called when the bay comes on show, after any ground
        // has set its own light.
        RenderSettings.SkyTop = new Color(34, 40, 52);
        RenderSettings.SkyHorizon = new Color(70, 78, 92);
        RenderSettings.SkyGround = new Color(30, 32, 36);
        RenderSettings.SunColor = new Color(255, 246, 232);
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        RenderSettings.Ambient = new Color(110, 116, 130);
        RenderSettings.Fog = false;
        RenderSettings.Background = new Color(30, 34, 40);
    }
}

/// <summary>Moves one slider by steps while its − or + button, or a key on the focused row, is held.</summary>
public sealed class SliderStepper : Component
{
    /// <summary>
    /// Seconds before a hold starts to repeat, then the share of the slider's range covered per
    /// second. At 0.6 a full sweep takes about 1.7 seconds.
    /// </summary>
    public const float RepeatDelay = 0.35f, RepeatRate = 0.6f;
    public Slider? slider;
    public Button? less, more;
    /// <summary>−1, 0 or +1 from the keys, while this row has the focus.</summary>
    public int keyDirection;
    /// <summary>
    /// Seconds the current press has lasted. A negative value means nothing is held, so the next
    /// press counts as new.
    /// </summary>
    float held = -1f;

    protected override void OnUpdate()
    {
        if (slider == null) return;
        // Keys and buttons add up, and opposite ones cancel to 0, which ends the hold. A key and
        // the + button together give 2, but Math.Sign below reduces that to the speed of one.
        int dir = keyDirection + (more != null && more.IsPressed ? 1 : 0) - (less != null && less.IsPressed ? 1 : 0);
        if (dir == 0) { held = -1f; return; }
        if (held < 0f)
        {
            held = 0f;
            // A new press moves one step at once: on a slider from 0 to 2 that is 0.02 * 2 = 0.04.
            slider.Value += Math.Sign(dir) * TuningScreen.SliderStep * (slider.Max - slider.Min);
            return;
        }
        // Unscaled time keeps the repeat going while game time is slowed or stopped. On a slider
        // from 0 to 2, a frame of 0.02 seconds adds 0.6 * 2 * 0.02 = 0.024.
        held += Time.UnscaledDeltaTime;
        if (held > RepeatDelay) slider.Value += Math.Sign(dir) * RepeatRate * (slider.Max - slider.Min) * Time.UnscaledDeltaTime;
    }
}

/// <summary>Which slider row the keys act on, with a frame around it.</summary>
public sealed class TuningFocus : Component
{
    public SliderStepper[] rows = Array.Empty<SliderStepper>();
    /// <summary>
    /// The key-only buttons shared by the whole screen, not the buttons beside a slider.
    /// </summary>
    public Button? less, more;
    public Image? frame;
    public int index;

    public void Up() => Move(-1);
    public void Down() => Move(1);

    void Move(int by)
    {
        if (rows.Length == 0) return;
        index = Math.Clamp(index + by, 0, rows.Length - 1);
        // Must follow the row layout in TuningScreen.Build. Row 2 gives 148 + 184 = 332, midway
        // between its caption at 312 and its slider at 352.
        if (frame != null) frame.Place(Ui.Top, new Vector2(0, 148f + index * 92f), new Vector2(388, 88));
    }

    protected override void OnUpdate()
    {
        int dir = (more != null && more.IsPressed ? 1 : 0) - (less != null && less.IsPressed ? 1 : 0);
        // Every row is written on each update, so a row that loses the focus gets 0 and stops
        // moving even while the key is still down.
        for (int i = 0; i < rows.Length; i++) rows[i].keyDirection = i == index ? dir : 0;
    }
}

/// <summary>Shows what the sliders mean: the truck on show and its wheel size, spring length and force, and offset.</summary>
public sealed class TuningReadout : Component
{
    public Label? truckName;
    public Label?[] values = new Label?[4];
    /// <summary>
    /// The last value shown in each row, in thousandths. The starting value matches no real
    /// reading, so the first one is written even when it is 0.
    /// </summary>
    readonly int[] shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    MechanicTuning? shownTruck;

    protected override void OnUpdate()
    {
        var t = GUITuning.instance?.MTuning;
        // With no truck to read, the labels keep their last text.
        if (t == null || t.IsDestroyed) return;
        // The name is looked up only when the tuned truck changes. It is the name of the object
        // holding the Rigidbody; one the catalog does not know is shown as it is, and without a
        // Rigidbody the label is empty.
        if (t != shownTruck)
        {
            shownTruck = t;
            var car = t.GetComponentInParent<Rigidbody>()?.GameObject.Name ?? "";
            if (truckName != null) truckName.Text = (TruckCatalog.Find(car)?.DisplayName ?? car).ToUpperInvariant();
        }
        // The radius is doubled to show a diameter, so 0.45 reads "0.90 m". The force below is
        // divided by 1000, so 35000 reads "35.0 kN".
        Show(0, t.CurrentRadius * 2f, "0.00", " m");
        Show(1, t.CurrentSpringLength, "0.00", " m");
        Show(2, t.CurrentSpringForce / 1000f, "0.0", " kN");
        // The three parts of the format serve positive, negative and zero values: 0.05 reads
        // "+0.05 m", while 0.004 rounds to zero and reads "0.00 m" without a sign.
        Show(3, t.CurrentRimOffset, "+0.00;-0.00;0.00", " m");
    }

    void Show(int i, float value, string format, string unit)
    {
        var label = values[i];
        if (label == null) return;
        // Comparing in thousandths spares the label a rewrite for tiny changes: 0.9001 and 0.9004
        // both give 900. A missing label returns before this, so its value is not marked as shown
        // and is written once the label is set.
        int key = (int)MathF.Round(value * 1000f);
        if (key == shown[i]) return;
        shown[i] = key;
        label.Text = value.ToString(format, CultureInfo.InvariantCulture) + unit;
    }
}
