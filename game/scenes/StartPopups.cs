/*
 * Builds the start screen's popups from code and wires their buttons to the behaviours that run
 * them. Build puts the badge toggle, the reminder and the promotion behaviour on one holder
 * object, while the rating behaviour sits on its own dimmed panel. Behaviours are created before
 * the panels whose buttons call them, and the Parts record comes last because the reminder's onGo
 * hook points at its OpenRating. The panels and the badge are handed over switched off, so showing
 * them is left to the behaviours or to a caller holding Parts.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Ads;
using TruckGame.Online;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The start screen's popups: the rating stars (the RATE US button), the reminder to rate that comes now and
/// again at a start of the game, the badge that replaces the rate button once the store page was opened, and
/// the cross-promotion card (MORE GAMES).
/// </summary>
public static class StartPopups
{
    /// <summary>
    /// Sizes both star arrays and centres the row. The keys are found by adding the index to
    /// Key.One and Key.Kp1, so a count above 9 would run past the digit keys; the hint "PRESS 1 TO
    /// 5" is plain text and has to be changed by hand.
    /// </summary>
    public const int StarCount = 5;

    /// <summary>
    /// Rating sits on the full-screen dimmer, so switching its GameObject takes the dimmer, the
    /// card and the buttons along in one step.
    /// </summary>
    public sealed record Parts(rateGamePopup Rating, GUIRateUsPopup Reminder, GUIRateUsToglePanel Toggle, crosspromoScript Promo)
    {
        public void OpenRating() => Rating.GameObject.SetActive(true);
        public void CloseRating() => Rating.GameObject.SetActive(false);
    }

    static readonly Color Card = new(18, 20, 26, 250);
    static readonly Color Lit = new(250, 190, 40), Unlit = new(90, 94, 104);

    /// <summary>Builds the popups over <paramref name="screen"/>; <paramref name="rateButton"/> is the button the badge replaces.</summary>
    public static Parts Build(Transform screen, GameObject rateButton)
    {
        // The holder stays active while the panels come and go, so hiding the reminder or the
        // promotion does not switch off the behaviour that has to show it again.
        var holder = new GameObject("Start Popups", screen);
        var toggle = holder.AddComponent<GUIRateUsToglePanel>();
        toggle.packetName = StoreLinks.GameId;
        toggle.rtusAddCoin = rateButton;
        toggle.rtusStatic = Badge(rateButton);

        // The toggle must exist by now: the store button inside the rating panel captures it.
        var rating = Rating(screen, toggle);
        var reminder = holder.AddComponent<GUIRateUsPopup>();
        reminder.packetName = StoreLinks.GameId;
        reminder.RtUspanel = Reminder(screen, reminder);
        // Runs once per Build, so building the start screen again calls it again.
        GUIRateUsPopup.CountStart();
        var promo = holder.AddComponent<crosspromoScript>();
        promo.crosspromoimage = Promotion(screen, promo);
        var parts = new Parts(rating, reminder, toggle, promo);
        // Set after the record is made: Parts needs the reminder, and the reminder's hook needs
        // Parts.
        reminder.onGo = parts.OpenRating;
        return parts;
    }

    /// <summary>
    /// Makes the badge a sibling of the rate button, not a child, so it can show while the button
    /// is hidden. The anchors and offsets are copied once, so moving the button later does not move
    /// the badge. The button must carry a Widget; without one the first anchor read fails.
    /// </summary>
    static GameObject Badge(GameObject rateButton)
    {
        var b = rateButton.GetComponent<Widget>()!;
        var badge = new GameObject("Rated Badge", rateButton.Transform.Parent);
        var panel = badge.AddComponent<Panel>();
        panel.AnchorMin = b.AnchorMin; panel.AnchorMax = b.AnchorMax;
        panel.OffsetMin = b.OffsetMin; panel.OffsetMax = b.OffsetMax;
        panel.Background = new Color(40, 44, 52, 140);
        panel.CornerRadius = 10f;
        var l = Ui.Text(badge.Transform, "Rated Text", "★ RATED, THANKS", Ui.Center, Vector2.Zero, new Vector2(190, 40), 19f, Lit);
        l.Stretch();
        badge.SetActive(false);
        return badge;
    }

    /// <summary>
    /// The dimmer takes raycasts across the whole screen, so clicks beside a card do not reach the
    /// start screen behind it. It is returned still active: the caller fills it and then switches
    /// it off.
    /// </summary>
    static Panel Dim(Transform parent, string name)
    {
        var dim = Ui.Screen(name, parent, background: new Color(0, 0, 0, 160));
        dim.RaycastTarget = true;
        dim.GameObject.AddComponent<ModalPanel>();
        return dim;
    }

    /// <summary>
    /// Fills the popup behaviour's fields while building the card: the two star arrays, the block
    /// leading to the store and the thank-you block. A star's click goes to clickonstar with a
    /// zero-based index, so the third star passes 2.
    /// </summary>
    static rateGamePopup Rating(Transform parent, GUIRateUsToglePanel toggle)
    {
        var dim = Dim(parent, "Rate Popup");
        var popup = dim.GameObject.AddComponent<rateGamePopup>();
        var card = Ui.Box(dim.Transform, "Rate Card", Ui.Center, Vector2.Zero, new Vector2(640, 420), Card, 20f);
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Rate Question", "HOW DO YOU LIKE THE GAME?", Ui.Top, new Vector2(0, 56), new Vector2(520, 50), 32f, Ui.Accent);
        Ui.Text(card.Transform, "Rate Hint", "TAP A STAR, OR PRESS 1 TO 5", Ui.Top, new Vector2(0, 96), new Vector2(600, 26), 17f, Ui.Muted);
        popup.stars_glow = new GameObject?[StarCount];
        popup.Stars_blank = new GameObject?[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            // A for loop has one variable shared by the lambdas made in it. Without this copy a
            // click on whichever star would pass 5, the value of i after the loop.
            int star = i;
            // Centres the row on the card: with five stars 104 apart, x runs -208, -104, 0, 104,
            // 208, which leaves gaps of 12 between buttons 92 wide. Dividing by 2f keeps an even
            // count centred too.
            var x = (i - (StarCount - 1) / 2f) * 104f;
            var b = Ui.Button(card.Transform, "Star " + (i + 1), "", Ui.Top, new Vector2(x, 170), new Vector2(92, 92), () => popup.clickonstar(star));
            b.Normal = new Color(30, 33, 40, 255);
            b.BindKey(Key.One + i).BindKey(Key.Kp1 + i);
            b.KeyTag((i + 1).ToString(CultureInfo.InvariantCulture));
            // Blank and Glow share one position and size, so swapping which is active looks like
            // the star lighting up. Index i must mean the same star in both arrays.
            popup.Stars_blank[i] = Ui.Text(b.Transform, "Blank", "★", Ui.Center, new Vector2(0, -2), new Vector2(90, 90), 64f, Unlit).GameObject;
            popup.stars_glow[i] = Ui.Text(b.Transform, "Glow", "★", Ui.Center, new Vector2(0, -2), new Vector2(90, 90), 64f, Lit).GameObject;
        }

        var go = new GameObject("Continue Rate", card.Transform);
        go.AddComponent<Panel>().Place(Ui.Bottom, new Vector2(0, -90), new Vector2(600, 150));
        Ui.Text(go.Transform, "Continue Text", "THANK YOU! A RATING IN THE STORE HELPS US MOST", Ui.Top, new Vector2(0, 20), new Vector2(600, 30), 19f);
        // Goes through the toggle, which holds the rate button and the badge, and then closes the
        // rating panel with the dimmer.
        Ui.Button(go.Transform, "Rate In Store", "RATE IN THE STORE", Ui.Top, new Vector2(0, 74), new Vector2(320, 60), () =>
        {
            toggle.ClickRtUsAddCoin();
            dim.GameObject.SetActive(false);
        }, 24f).BindKey(Key.Enter).KeyTag("ENTER");
        popup.continuerate = go;

        var thanks = new GameObject("Ok Thanks", card.Transform);
        // Takes the same rectangle as Continue Rate, so the two blocks would overlap if shown
        // together. Both are left active here; what hides them at this point is the dimmer being
        // off.
        thanks.AddComponent<Panel>().Place(Ui.Bottom, new Vector2(0, -90), new Vector2(600, 150));
        Ui.Text(thanks.Transform, "Thanks Text", "THANK YOU! WE READ EVERY RATING\nAND KEEP MAKING THE GAME BETTER", Ui.Top, new Vector2(0, 44), new Vector2(600, 64), 20f);
        popup.okthanks = thanks;

        // Hides the dimmer directly, with the same effect as Parts.CloseRating; the popup
        // behaviour is not called.
        Ui.Button(card.Transform, "Rate Close", "X", Ui.TopRight, new Vector2(-34, 34), new Vector2(48, 48), () => dim.GameObject.SetActive(false), 24f)
            .BindKey(Key.Escape).BindKey(Key.X).BindPad(PadButton.FaceRight);
        Ui.Text(card.Transform, "Rate Close Key", "ESC", Ui.TopRight, new Vector2(-34, 70), new Vector2(48, 18), 13f, Ui.Muted);
        dim.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// A corner card without a dimmer, so the start screen around it stays usable. Its buttons call
    /// the reminder behaviour, which must therefore exist before the card.
    /// </summary>
    static GameObject Reminder(Transform parent, GUIRateUsPopup reminder)
    {
        var card = Ui.Box(parent, "Rate Reminder", Ui.BottomRight, new Vector2(-250, -110), new Vector2(440, 170), Card, 18f);
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Reminder Title", "ENJOYING THE MUD?", Ui.Top, new Vector2(0, 34), new Vector2(420, 36), 28f, Ui.Accent);
        Ui.Text(card.Transform, "Reminder Text", "A FEW STARS HELP A SMALL TEAM", Ui.Top, new Vector2(0, 68), new Vector2(420, 24), 17f, Ui.Muted);
        Ui.Button(card.Transform, "Reminder Go", "RATE IT", Ui.Bottom, new Vector2(-100, -40), new Vector2(180, 54), reminder.ClickGo, 22f)
            .BindKey(Key.O).KeyTag("O");
        Ui.Button(card.Transform, "Reminder Close", "LATER", Ui.Bottom, new Vector2(100, -40), new Vector2(180, 54), reminder.ClickClose, 22f)
            .BindKey(Key.L).KeyTag("L");
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>
    /// Closing goes through promo.disablecp and not straight to the dimmer, so the behaviour takes
    /// part in it. The picture is put together from plain boxes.
    /// </summary>
    static GameObject Promotion(Transform parent, crosspromoScript promo)
    {
        var dim = Dim(parent, "Cross Promotion");
        var card = Ui.Box(dim.Transform, "Promotion Card", Ui.Center, Vector2.Zero, new Vector2(720, 440), Card, 20f);
        card.RaycastTarget = true;
        var art = Ui.Box(card.Transform, "Promotion Art", Ui.Top, new Vector2(0, 130), new Vector2(660, 200), new Color(64, 104, 160), 14f);
        Ui.Box(art.Transform, "Promotion Haze", Ui.Bottom, new Vector2(0, -70), new Vector2(660, 60), new Color(150, 170, 190), 0f);
        Ui.Picture(art.Transform, "Promotion Sun", Ui.BottomRight, new Vector2(-110, -110), new Vector2(56, 56), new Color(255, 220, 150)).CornerRadius = 28f;
        // Four hills at x = -246, -82, 82 and 246, each 160 wide: gaps of 4, and the row ends at
        // 326 from the middle, inside the art's half width of 330. Even and odd ones take
        // different greens.
        for (int i = 0; i < 4; i++)
        {
            var hill = Ui.Picture(art.Transform, "Promotion Hill " + i, Ui.Bottom, new Vector2(-246 + i * 164, -62), new Vector2(160, 70),
                i % 2 == 0 ? new Color(110, 140, 76) : new Color(92, 122, 66));
            hill.CornerRadius = 35f;
        }
        Ui.Box(art.Transform, "Promotion Dirt", Ui.Bottom, new Vector2(0, -22), new Vector2(660, 44), new Color(150, 112, 76), 14f);
        Ui.Text(art.Transform, "Promotion Title", "MORE FROM THE MUDLINE WORKSHOP", Ui.Top, new Vector2(0, 50), new Vector2(640, 44), 32f, Ui.Ink);
        Ui.Text(card.Transform, "Promotion Text", "OUR OTHER GAMES ARE ON OUR STORE PAGE", Ui.Top, new Vector2(0, 262), new Vector2(660, 30), 20f, Ui.Muted);
        Ui.Button(card.Transform, "Promotion Visit", "VISIT OUR PAGE", Ui.Bottom, new Vector2(-130, -60), new Vector2(230, 64), () =>
        {
            // A failure is written to the log and nothing else happens; the card stays open either
            // way.
            if (!StoreLinks.OpenDeveloperPage()) Log.Warn("The store page could not be opened: " + StoreLinks.DeveloperPage);
        }, 24f).BindKey(Key.Enter).KeyTag("ENTER");
        Ui.Button(card.Transform, "Promotion Close", "CLOSE", Ui.Bottom, new Vector2(130, -60), new Vector2(230, 64), promo.disablecp, 24f)
            .BindKey(Key.Escape).BindKey(Key.X).BindPad(PadButton.FaceRight).KeyTag("ESC");
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }
}
