/*
 * Drives the start screen's popups with key taps and checks their panels, the stored counters and
 * the links they would open. The constructor replaces the static link launcher with one that
 * records addresses in a list, and Dispose takes it out again. StartScreen writes the keys, opens
 * the menu and enables the start screen; Find then fetches the popup under test from the running
 * engine.
 */
using GameTests.Kit;
using Platform;
using Platform.Net;
using TruckGame.Ads;
using TruckGame.Level;
using TruckGame.Online;
using TruckGame.State;

namespace GameTests.Ads;

/// <summary>The start screen's rating stars, reminder, rate button and promotion card, through their own keys.</summary>
public class PopupTests : IDisposable
{
    /// <summary>
    /// Addresses the popups tried to open, in order. xUnit makes a new instance for each test case,
    /// so it starts empty.
    /// </summary>
    readonly List<string> opened = new();

    /// <summary>
    /// Keeps only the last argument, which is where the address is expected; a launch without
    /// arguments is recorded as an empty string and so still counts as an opening.
    /// </summary>
    public PopupTests() => ExternalLink.Launcher = (_, args) => opened.Add(args.Count > 0 ? args[^1] : "");

    /// <summary>
    /// The launcher is static and would otherwise keep recording for tests in other classes.
    /// </summary>
    public void Dispose() => ExternalLink.Launcher = null;

    /// <summary>
    /// Fails the test unless exactly one component of the type exists, so a duplicated popup is
    /// noticed too.
    /// </summary>
    static T Find<T>() where T : class
    {
        var list = new List<T>();
        Engine.Current.CollectComponents(list);
        return Assert.Single(list);
    }

    /// <summary>
    /// Stores the start count and the rated flag in the callback, before the screen reads them.
    /// Opening the screen then adds one to "OC" itself.
    /// </summary>
    static TestEngine StartScreen(int oc = 0, int rated = 0)
    {
        var t = MenuKit.Open(() => { Keys.OC.Set(oc); Keys.RTUS.Set(rated); }, frames: 2);
        MenuKit.Screens.enableSS();
        t.Frames(2);
        return t;
    }

    /// <summary>
    /// The last tap alone decides: "5,2" drops from five lit stars to two and swaps the store step
    /// for the thanks. The border lies between 3 and 4 stars.
    /// </summary>
    [Theory]
    // stars tapped in turn (1 = leftmost), lit after the last, the step shown
    [InlineData("3", 3, "thanks")]
    [InlineData("4", 4, "rate")]
    [InlineData("5", 5, "rate")]
    [InlineData("5,2", 2, "thanks")]
    [InlineData("1,4", 4, "rate")]
    public void The_stars_light_up_to_the_one_tapped_and_four_or_more_lead_to_the_store(string taps, int lit, string step)
    {
        using var t = StartScreen();
        t.Tap(Key.R);
        var popup = Find<rateGamePopup>();
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.Equal(0, popup.LitStars);
        // Neither step may show until a star has been tapped.
        Assert.False(popup.continuerate!.ActiveSelf || popup.okthanks!.ActiveSelf);
        // Adds the digit to Key.Zero, which relies on the number keys following one another in the
        // enum.
        foreach (var tap in taps.Split(',')) t.Tap(Key.Zero + int.Parse(tap));
        Assert.Equal(lit, popup.LitStars);
        Assert.Equal(step == "rate", popup.continuerate!.ActiveSelf);
        Assert.Equal(step == "thanks", popup.okthanks!.ActiveSelf);
        t.Tap(Key.Escape);
        Assert.False(popup.GameObject.ActiveInHierarchy);
        Assert.False(Find<GUIExitSystem>().popupPanel!.ActiveSelf);   // Escape closed the stars, it did not ask to quit
    }

    /// <summary>
    /// Enter on the store step opens one link, sets "RTUS" to 1 and swaps the coin badge for the
    /// static one. The second block starts a new engine with the key already set, as a later start
    /// of the game would find it.
    /// </summary>
    [Fact]
    public void Rating_in_the_store_opens_the_game_page_once_and_the_badge_stays_for_good()
    {
        using (var t = StartScreen())
        {
            t.Tap(Key.R);
            t.Tap(Key.Five);
            t.Tap(Key.Enter);
            var toggle = Find<GUIRateUsToglePanel>();
            Assert.Equal(new[] { StoreLinks.GamePage }, opened);
            Assert.StartsWith("https://", opened[0]);
            Assert.Equal(1, Keys.RTUS.Get());
            Assert.False(toggle.rtusAddCoin!.ActiveSelf);
            Assert.True(toggle.rtusStatic!.ActiveSelf);
        }
        using (var t = StartScreen(rated: 1))
        {
            var toggle = Find<GUIRateUsToglePanel>();
            Assert.False(toggle.rtusAddCoin!.ActiveSelf);
            Assert.True(toggle.rtusStatic!.ActiveSelf);
        }
    }

    /// <summary>
    /// The start adds one and the dismissal another: 2 becomes 3, which shows the reminder, and
    /// then 4. From 1 the count reaches only 2, so nothing shows, yet closing still makes it 3.
    /// </summary>
    [Theory]
    // "OC" before this start of the game, reminder shown, "OC" after one dismissal
    [InlineData(1, false, 3)]
    [InlineData(2, true, 4)]
    [InlineData(3, false, 5)]
    [InlineData(9, true, 11)]
    [InlineData(19, true, 21)]
    [InlineData(29, true, 31)]
    [InlineData(30, false, 32)]
    public void The_reminder_comes_when_a_start_brings_the_count_to_3_10_20_or_30(int before, bool shown, int afterDismissal)
    {
        using var t = StartScreen(oc: before);
        var reminder = Find<GUIRateUsPopup>();
        Assert.Equal(shown, reminder.RtUspanel!.ActiveSelf);
        // The key is used where the panel is visible; otherwise the close handler is called
        // directly, to show that it counts in either case.
        if (shown) t.Tap(Key.L);
        else reminder.ClickClose();
        Assert.Equal(afterDismissal, Keys.OC.Get());
        Assert.False(reminder.RtUspanel.ActiveSelf);
        Assert.Empty(opened);
    }

    /// <summary>
    /// The go button adds one just as a dismissal does, 2 to 3 by the start and then to 4. It leads
    /// to the stars and opens no link yet.
    /// </summary>
    [Fact]
    public void The_reminders_go_button_counts_on_and_opens_the_stars()
    {
        using var t = StartScreen(oc: 2);
        t.Tap(Key.O);
        Assert.Equal(4, Keys.OC.Get());
        Assert.True(Find<rateGamePopup>().GameObject.ActiveInHierarchy);
        Assert.Empty(opened);
    }

    /// <summary>
    /// The promotion stays open after its button has launched the page; Escape is what closes it.
    /// </summary>
    [Fact]
    public void More_games_shows_the_promotion_whose_button_opens_the_developer_page()
    {
        using var t = StartScreen();
        var promo = Find<crosspromoScript>();
        t.Tap(Key.M);
        Assert.True(promo.crosspromoimage!.ActiveSelf);
        t.Tap(Key.Enter);
        Assert.Equal(new[] { StoreLinks.DeveloperPage }, opened);
        t.Tap(Key.Escape);
        Assert.False(promo.crosspromoimage.ActiveSelf);
    }
}
