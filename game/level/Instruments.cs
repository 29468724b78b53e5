using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>
/// The level's dials: speed in km/h, the engine speed the engine note follows, and the damage taken in this
/// level (points, and the coins they cost at the finish). Each dial is a number over an arc that fills with it.
/// </summary>
public sealed class Instruments : Component
{
    public const float SpeedFullScale = 120f;
    public const float RpmFullScale = 7000f;
    /// <summary>The arcs cover three quarters of a turn, open at the bottom.</summary>
    public const float ArcSweep = 0.75f;

    public Label? speed, rpm, damage;
    public Image? speedArc, rpmArc;
    /// <summary>Sums the level's damage for the payout; the dial shows the same sum.</summary>
    public GUILevelManager? manager;

    GameObject? car;
    Rigidbody? body;
    CarSoundSystem? sound;
    int shownSpeed = -1, shownRpm = -1, shownDamage = -1;
    static readonly string[] Numbers = MakeNumbers(400);

    static string[] MakeNumbers(int count)
    {
        var n = new string[count];
        for (int i = 0; i < count; i++) n[i] = i.ToString(CultureInfo.InvariantCulture);
        return n;
    }

    static readonly string[] RpmTexts = MakeRpmTexts(100);

    /// <summary>Thousands with one decimal: "2.4" for 2400 a minute.</summary>
    static string[] MakeRpmTexts(int count)
    {
        var n = new string[count];
        for (int i = 0; i < count; i++) n[i] = (i / 10f).ToString("0.0", CultureInfo.InvariantCulture);
        return n;
    }

    // Made with the first HUD, so a crash mid-drive looks its text up rather than building it.
    static readonly string[] DamageTexts = MakeDamageTexts(256);

    static string[] MakeDamageTexts(int count)
    {
        var n = new string[count];
        for (int i = 0; i < count; i++) n[i] = BuildDamageText(i);
        return n;
    }

    protected override void OnUpdate()
    {
        FindCar();
        float kmh = body != null ? body.Velocity.Length() * 3.6f : 0f;
        float engine = sound != null ? sound.rpm : 0f;
        int s = Math.Clamp((int)MathF.Round(kmh), 0, Numbers.Length - 1);
        if (s != shownSpeed && speed != null) { shownSpeed = s; speed.Text = Numbers[s]; }
        int r = Math.Clamp((int)MathF.Round(engine / 100f), 0, RpmTexts.Length - 1);
        if (r != shownRpm && rpm != null) { shownRpm = r; rpm.Text = RpmTexts[r]; }
        if (speedArc != null) speedArc.FillAmount = ArcSweep * MathUtil.Clamp01(kmh / SpeedFullScale);
        if (rpmArc != null) rpmArc.FillAmount = ArcSweep * MathUtil.Clamp01(engine / RpmFullScale);
        int points = manager?.level_damage ?? 0;
        if (points != shownDamage && damage != null) { shownDamage = points; damage.Text = DamageText(points); }
    }

    /// <summary>"NONE", or the points and the coins they cost, on two lines: "3 POINTS" over "-30 COINS".</summary>
    public static string DamageText(int points) =>
        points <= 0 ? "NONE" : points < DamageTexts.Length ? DamageTexts[points] : BuildDamageText(points);

    static string BuildDamageText(int points) =>
        points <= 0 ? "NONE"
        : points.ToString(CultureInfo.InvariantCulture) + (points == 1 ? " POINT\n-" : " POINTS\n-")
          + (points * GUILevelManager.CoinsPerDamagePoint).ToString(CultureInfo.InvariantCulture) + " COINS";

    void FindCar()
    {
        var now = LevelCarLoader.Instance?.ActiveCar;
        if (now != null && now.IsDestroyed) now = null;
        if (now == car) return;
        car = now;
        body = car?.GetComponent<Rigidbody>();
        sound = car?.GetComponentInChildren<CarSoundSystem>();
    }
}
