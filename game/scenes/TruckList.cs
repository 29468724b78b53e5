/*
 * Builds free roam's truck panel from TruckCatalog: navigation buttons, one card per truck, a
 * cursor frame and a scroll bar. A truck's index in the catalogue ties everything together, as the
 * names, the card objects, the buttons and each card's Carno all use it. TruckCardList sits on the
 * panel and CarSelectionScript on the root, and both receive their arrays at the end of Build. The
 * returned Parts let other HUD code reach the pieces.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.Trucks;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The truck list of free roam: one card per truck of the garage, stacked from the cheapest at the bottom, six in
/// view at a time under a scroll bar whose start (value 1) shows the first trucks.
/// </summary>
public static class TruckList
{
    /// <summary>
    /// Both layout constants are taken from TruckCardList, so the scroll bar sized here cannot
    /// drift from the rows that component works with.
    /// </summary>
    public const int Rows = TruckCardList.Rows;
    public const float RowHeight = TruckCardList.RowHeight;
    public sealed record Parts(GameObject Root, ScrollBar Scroll, CarSelectionScript Script, TruckCardList Cards);

    public static Parts Build(Transform parent, LevelCarLoader loader)
    {
        var root = Ui.Screen("Truck List", parent);
        var box = Ui.Box(root.Transform, "Truck Cards", Ui.Right, new Vector2(-165, -60), new Vector2(310, 400), Ui.Dim);
        box.RaycastTarget = true;
        // Added before the buttons, which need its methods as handlers. Its cards, scroll and
        // cursorFrame are set only at the end of Build, so none of those handlers may run earlier.
        var cardList = box.GameObject.AddComponent<TruckCardList>();
        Ui.Text(box.Transform, "Caption", "TRUCKS", Ui.TopLeft, new Vector2(62, 24), new Vector2(110, 30), 24f, Ui.Accent, TextAlign.Left);
        Ui.Button(box.Transform, "Previous Truck", "Q", Ui.TopRight, new Vector2(-172, 24), new Vector2(44, 36), cardList.Previous, 22f)
            .BindKey(Key.Q).BindPad(PadButton.LeftBumper);
        Ui.Button(box.Transform, "Next Truck", "E", Ui.TopRight, new Vector2(-122, 24), new Vector2(44, 36), cardList.Next, 22f)
            .BindKey(Key.E).BindPad(PadButton.RightBumper);
        Ui.Button(box.Transform, "Drive Truck", "F DRIVE", Ui.TopRight, new Vector2(-50, 24), new Vector2(80, 36), cardList.Pick, 16f)
            .BindKey(Key.F).BindPad(PadButton.FaceRight);
        // Left of the HUD's MAP and camera buttons, which take the corner.
        var toggle = Ui.Button(root.Transform, "Trucks Toggle", "TRUCKS", Ui.TopRight, new Vector2(-320, 50), new Vector2(140, 64), null, 26f);
        // Hides the panel and not the root: the toggle is a child of the root, so it stays there
        // to bring the panel back.
        toggle.OnClick.Add(() => box.GameObject.SetActive(!box.GameObject.ActiveSelf));
        toggle.BindKey(Key.Tab).BindPad(PadButton.Start).KeyTag("TAB");

        var trucks = TruckCatalog.All;
        var names = new string[trucks.Count];
        var cards = new GameObject?[trucks.Count];
        var buttons = new Button[trucks.Count];
        for (int i = 0; i < trucks.Count; i++)
        {
            names[i] = trucks[i].Name;
            // Cards are created in catalogue order, and the loop index becomes the number the card
            // reports when it is chosen.
            buttons[i] = Card(box.Transform, trucks[i], i, loader);
            cards[i] = buttons[i].GameObject;
        }
        // The frame is 10 wider and 4 taller than a 268 by 50 card, so it shows 5 units at each
        // side and 2 above and below.
        var frame = Ui.Picture(box.Transform, "Cursor", Ui.Bottom, Vector2.Zero, new Vector2(278, 54), Ui.Accent);
        frame.Outline = 3f;
        frame.CornerRadius = 10f;

        var scroll = new GameObject("Scroll", box.Transform).AddComponent<ScrollBar>();
        scroll.Vertical = true;
        // The position is the bar's centre, so half its height plus 10 keeps its lower end 10
        // units above the panel's bottom for any number of rows.
        scroll.Place(Ui.BottomRight, new Vector2(-13, -(10f + Rows * RowHeight / 2f)), new Vector2(12, Rows * RowHeight));
        // The handle's size is the share of the list in view: with six rows, 12 trucks give 0.5,
        // while 4 trucks give 1.5, which is capped at 1. The inner Max avoids a division by zero
        // for an empty catalogue, and the cast avoids integer division.
        scroll.Size = Math.Min(1f, Rows / (float)Math.Max(1, trucks.Count));

        var script = root.GameObject.AddComponent<CarSelectionScript>();
        script.carnames = names;
        script.mycars = cards;
        // These are the buttons whose objects went into mycars, in the same order, so an index
        // means the same truck in both scripts.
        cardList.cards = buttons;
        cardList.scroll = scroll;
        cardList.cursorFrame = frame;
        return new Parts(root.GameObject, scroll, script, cardList);
    }

    /// <summary>
    /// Each card starts at offset zero, so all of them lie on one spot until they are laid out;
    /// only the index tells them apart.
    /// </summary>
    static Button Card(Transform parent, TruckDesign truck, int index, LevelCarLoader loader)
    {
        var card = Ui.Button(parent, "Card " + index, "", Ui.Bottom, Vector2.Zero, new Vector2(268, 50));
        card.CornerRadius = 10f;
        Ui.Text(card.Transform, "Name", truck.DisplayName.ToUpperInvariant(), Ui.Left, new Vector2(93, 0), new Vector2(170, 40), 16f, Ui.Ink, TextAlign.Left);

        // The bar and the caption share this parent, so the card's script can switch the whole
        // mark through one object.
        var selected = new GameObject("Selected", card.Transform);
        Ui.Picture(selected.Transform, "Bar", Ui.Left, new Vector2(5, 0), new Vector2(6, 38), new Color(110, 220, 110)).CornerRadius = 3f;
        Ui.Text(selected.Transform, "Driving", "DRIVING", Ui.Right, new Vector2(-44, 0), new Vector2(80, 30), 16f, new Color(130, 230, 130));

        // Grouped like the mark above, with the count kept separately so its text can change while
        // the badge stays.
        var badge = new GameObject("Watch Video", card.Transform);
        Ui.Picture(badge.Transform, "Badge", Ui.Right, new Vector2(-46, 0), new Vector2(84, 38), new Color(120, 60, 150, 230)).CornerRadius = 8f;
        Ui.Text(badge.Transform, "Caption", "VIDEO", Ui.Right, new Vector2(-64, 0), new Vector2(50, 30), 14f, Ui.Ink);
        var count = Ui.Text(badge.Transform, "Count", "", Ui.Right, new Vector2(-22, 0), new Vector2(40, 30), 16f, Ui.Accent);

        var script = card.GameObject.AddComponent<mycarscript>();
        // Must equal the card's place in the names and cards arrays, or a click would choose
        // another truck.
        script.Carno = index;
        script.Selected = selected;
        script.watchavideo = badge;
        script.watchedvideos = count;
        script.carloader = loader;
        // Attached last, when every field of the script has been filled.
        card.OnClick.Add(script.CarSelected);
        return card;
    }
}
