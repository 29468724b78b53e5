using System.Globalization;
using Platform;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Ads;

/// <summary>
/// The rating panel: a row of stars; four or more lead on to the step that asks for a rating in the store,
/// fewer to a thank-you note.
/// </summary>
public sealed class rateGamePopup : Component
{
    public const int HighRating = 3;

    public GameObject?[] stars_glow = Array.Empty<GameObject?>();
    public GameObject?[] Stars_blank = Array.Empty<GameObject?>();
    public GameObject? continuerate, okthanks;

    protected override void OnStart()
    {
        continuerate?.SetActive(false);
        okthanks?.SetActive(false);
        for (int j = 0; j < stars_glow.Length; j++) Light(j, false);
    }

    /// <summary>A star button; 0 is the leftmost. Stars 0 to <paramref name="starno"/> are lit.</summary>
    public void clickonstar(int starno)
    {
        Log.Info(starno.ToString(CultureInfo.InvariantCulture));
        bool high = starno >= HighRating;
        continuerate?.SetActive(high);
        okthanks?.SetActive(!high);
        foreach (var s in stars_glow) s?.SetActive(false);
        for (int j = 0; j < stars_glow.Length; j++) Light(j, j <= starno);
    }

    void Light(int j, bool lit)
    {
        stars_glow[j]?.SetActive(lit);
        if (j < Stars_blank.Length) Stars_blank[j]?.SetActive(!lit);
    }

    /// <summary>The stars that are lit now (tests and the screen).</summary>
    public int LitStars => stars_glow.Count(s => s != null && s.ActiveSelf);
}

/// <summary>The reminder to rate: open when the counter "OC" stands at 3, 10, 20 or 30; either button counts it on.</summary>
public sealed class GUIRateUsPopup : Component
{
    static readonly int[] OpenAt = { 3, 10, 20, 30 };

    public GameObject? RtUspanel;
    public string packetName = "";
    /// <summary>Runs after the reminder's go button (the rating stars, set by the scene).</summary>
    public Action? onGo;

    public static bool OpensAt(int count) => Array.IndexOf(OpenAt, count) >= 0;

    protected override void OnCreate()
    {
        if (OpensAt(Keys.OC.Get())) RtUspanel?.SetActive(true);
    }

    public void ClickGo()
    {
        Dismiss();
        onGo?.Invoke();
    }

    public void ClickClose() => Dismiss();

    void Dismiss()
    {
        Keys.OC.Set(Keys.OC.Get() + 1);
        RtUspanel?.SetActive(false);
    }

    /// <summary>
    /// Each start of the game counts once, so the reminder comes at the third start and then now and again;
    /// without it the counter would stay at 0 and the reminder never open.
    /// </summary>
    public static void CountStart()
    {
        var engine = Engine.Current;
        if (countedIn == engine) return;
        countedIn = engine;
        Keys.OC.Set(Keys.OC.Get() + 1);
    }

    static Engine? countedIn;
}

/// <summary>The rate button: opens the game's store page once and is then replaced by a badge, for good.</summary>
public sealed class GUIRateUsToglePanel : Component
{
    public string packetName = "";
    public GameObject? rtusAddCoin, rtusStatic;

    protected override void OnCreate() => Show(Keys.RTUS.Get() != 0);

    public void ClickRtUsAddCoin()
    {
        // A phone-store address means nothing on a desktop: the game's page opens through the safe link opener.
        if (!StoreLinks.OpenGamePage()) Log.Warn("The store page could not be opened: " + StoreLinks.GamePage);
        Keys.RTUS.Set(1);
        Show(true);
    }

    void Show(bool rated)
    {
        rtusStatic?.SetActive(rated);
        rtusAddCoin?.SetActive(!rated);
    }
}

/// <summary>Shows and hides the cross-promotion picture.</summary>
public sealed class crosspromoScript : Component
{
    public GameObject? crosspromoimage;

    public void enablecp() => crosspromoimage?.SetActive(true);
    public void disablecp() => crosspromoimage?.SetActive(false);
}
