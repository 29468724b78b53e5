using System.Globalization;
using Platform;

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
