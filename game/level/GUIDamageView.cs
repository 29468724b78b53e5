using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>
/// The damage popup of the level HUD: the label on this object flashes the caption and the coins a report
/// costs, in red, and fades out; after the finish line nothing more is shown.
/// </summary>
public sealed class GUIDamageView : Component
{
    public const string Caption = "DAMAGE";
    static readonly Color Flash = Color.FromFloats(1f, 0f, 0f, 1f);

    public AlphaTween? tAlpha;
    public string crashKey = "";
    public bool en;
    Label? label;

    protected override void OnCreate()
    {
        en = true;
        crashKey = "";
        label = GetComponent<Label>();
        _ = CaptionTexts.Length;
    }

    protected override void OnStart() => crashKey = Caption;

    protected override void OnEnable()
    {
        CarDamage.OnDamage += CarDamage__OnDamage;
        FinishDedect.OnFinishLine += FinishDedect__OnFinishLine;
    }

    protected override void OnDisable()
    {
        CarDamage.OnDamage -= CarDamage__OnDamage;
        FinishDedect.OnFinishLine -= FinishDedect__OnFinishLine;
    }

    void FinishDedect__OnFinishLine() => en = false;

    // A report is worth a handful of points: the texts of those are made once.
    readonly string?[] texts = new string?[16];
    string? textsKey;

    // The usual caption's texts are made with the first popup, so a crash in a new level builds none.
    static readonly string[] CaptionTexts = Enumerable.Range(0, 16).Select(p => Make(Caption, p)).ToArray();

    string TextFor(int points)
    {
        if (crashKey == Caption && points >= 0 && points < CaptionTexts.Length) return CaptionTexts[points];
        if (!ReferenceEquals(textsKey, crashKey)) { Array.Clear(texts); textsKey = crashKey; }
        return points >= 0 && points < texts.Length ? texts[points] ??= Make(crashKey, points) : Make(crashKey, points);
    }

    // Static, so the cached path captures nothing: a local function over the points would be a closure made per call.
    static string Make(string key, int points) =>
        key + " " + (points * GUILevelManager.CoinsPerDamagePoint).ToString(CultureInfo.InvariantCulture);

    void CarDamage__OnDamage(float damage)
    {
        if (!en) return;
        int points = CarDamage.RoundPoints(damage);
        if (label != null)
        {
            label.Text = TextFor(points);
            label.Color = Flash;
        }
        if (tAlpha == null) return;
        tAlpha.From = 1f;
        tAlpha.ResetToBeginning();
        tAlpha.PlayForward();
    }
}
