using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The four statistics of each truck: writes the defaults once ever, performs an upgrade step and eases the
/// garage's four bars towards the chosen truck's values. Driving does not read them.
/// </summary>
public sealed class StatiticsScript : Component
{
    public const float StepSize = 0.05f;
    public const float Base = 0.1f;
    /// <summary>A statistic at or above this takes no more upgrade steps.</summary>
    public const float Full = 1f;

    public Image? acceleration;
    public Image? damage;
    public Image? fuel;
    public Image? speed;
    public int Carlength;

    /// <summary>The statistics in the order every pass walks them.</summary>
    static readonly KeyFamily[] Stats = { Keys.CarAcceleration, Keys.CarDamage, Keys.CarFuel, Keys.CarSpeed };

    /// <summary>Truck i's starting value of every statistic, in single precision as the defaults are written.</summary>
    public static float DefaultOf(int carIndex) => carIndex * StepSize + Base;

    protected override void OnStart()
    {
        if (Keys.FirstStatics.Get() == 0)
        {
            Defaultvalues();
            Keys.FirstStatics.Set(1);
        }
        // Every bar starts empty and grows to its value.
        SetFill(acceleration, 0f);
        SetFill(damage, 0f);
        SetFill(fuel, 0f);
        SetFill(speed, 0f);
    }

    public void Defaultvalues()
    {
        foreach (var stat in Stats)
            for (int i = 0; i < Carlength; i++)
            {
                stat.SetFloat(i, i * StepSize);
                stat.SetFloat(i, stat.GetFloat(i) + Base);
            }
    }

    public void UpgradeCarvalues(int i)
    {
        foreach (var stat in Stats)
        {
            float v = stat.GetFloat(i);
            if (v < Full) stat.SetFloat(i, v + StepSize);
        }
    }

    protected override void OnUpdate()
    {
        int i = Keys.CurrentCarId.Get();
        float t = Math.Clamp(Time.DeltaTime, 0f, 1f);
        Ease(acceleration, Keys.CarAcceleration.GetFloat(i), t);
        Ease(damage, Keys.CarDamage.GetFloat(i), t);
        Ease(fuel, Keys.CarFuel.GetFloat(i), t);
        Ease(speed, Keys.CarSpeed.GetFloat(i), t);
    }

    /// <summary>A stored statistic is read within the bar's 0..1, so a damaged value cannot make the bar NaN.</summary>
    public static float Shown(float stored) => StoredRange.Clamp(stored, 0f, Full, 0f);

    /// <summary>A stored upgrade level is read within 0..<see cref="Manager_Main.MaxUpgrades"/>.</summary>
    public static int UpgradesOf(int carIndex) => StoredRange.Clamp(Keys.CarUpgrade.GetInt(carIndex), 0, Manager_Main.MaxUpgrades);

    static void Ease(Image? bar, float target, float t)
    {
        if (bar != null) bar.FillAmount = MathUtil.Lerp(bar.FillAmount, Shown(target), t);
    }

    static void SetFill(Image? bar, float v)
    {
        if (bar != null) bar.FillAmount = v;
    }
}

/// <summary>The upgrade offer for the chosen truck.</summary>
#pragma warning disable CS8981 // the scenes know the component by this name
