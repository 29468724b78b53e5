using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>A truck's factory tuning, as fractions of its spans, and the prefix its saved tuning is kept under.</summary>
public sealed class MechanicDefault
{
    public string KEY = "";
    public float wheelRadius;
    public float wheelOfset;
    public float springLength;
    public float springStrength;
}

/// <summary>
/// The tuning of a truck's wheel set, on its "Wheels" object. Four fractions map to the wheels' radius, spring
/// length, spring force and rim offset; a fraction that changed since the last frame is pushed to every wheel.
/// The fractions are read from the store when the truck is made and written only by <see cref="SaveSetting"/>
/// and <see cref="SetDefaults"/>.
/// </summary>
public sealed partial class MechanicTuning : WheelSetTuner
{
    public MechanicDefault MDefault = new();
    public float maxSpringLength;

    public override float CurrentSpringLength => springLength * maxSpringLength + minSpringLength;
    public override float CurrentSpringForce => springStrength * maxSpringStrength + minSpringStrength;

    protected override void OnCreate()
    {
        PushAll(springForce: true);
        // The stored values differ from the model's, so the next frame pushes them.
        checkwheeltuning();
    }

    protected override void OnStart()
    {
        var screen = GUITuning.instance;
        if (screen != null) screen.MTuning = this;
    }


    /// <summary>The tuning sliders' range; a stored fraction outside it is read as the nearest end.</summary>
    public const float MinFraction = 0f, MaxFraction = 1f;

    /// <summary>
    /// Loads the four fractions of the truck on show; a missing key gives the factory value, a stored value
    /// outside the sliders' range the nearest allowed one (and the player is told).
    /// </summary>
    public void checkwheeltuning()
    {
        Log.Info("calling check");
        int car = CarIndexForLoad();
        string? off = null;
        wheelRadius = Read(Keys.WheelRadiusField, car, MDefault.wheelRadius, "wheel radius", ref off);
        springLength = Read(Keys.SpringLengthField, car, MDefault.springLength, "spring length", ref off);
        springStrength = Read(Keys.SpringStrengthField, car, MDefault.springStrength, "spring strength", ref off);
        wheelOfset = Read(Keys.WheelOffsetField, car, MDefault.wheelOfset, "wheel offset", ref off);
        if (off == null) return;
        Log.Warn($"Tuning of truck {car} ({MDefault.KEY}): stored {off} out of range; the nearest allowed values are used");
        Notices.Show($"The saved tuning of this truck was out of range ({off}); the nearest allowed setting is used.");
    }

    float Read(string field, int car, float factory, string label, ref string? off)
    {
        float stored = Family(field).GetFloat(car, factory);
        float fallback = StoredRange.Clamp(factory, MinFraction, MaxFraction, MinFraction);
        float value = StoredRange.Clamp(stored, MinFraction, MaxFraction, fallback);
        if (value != stored)
        {
            string said = label + " " + stored.ToString("G4", System.Globalization.CultureInfo.InvariantCulture);
            off = off == null ? said : off + ", " + said;
        }
        return value;
    }

    /// <summary>The tuning screen edits "currentcarid"; the menu's garage shows its own present truck.</summary>
    static int CarIndexForLoad()
    {
        if (Keys.Tuning.Get() == 1) return Keys.CurrentCarId.Get();
        if (Scenes.ActiveName == SceneNames.Main && Manager_Main.mm != null) return Manager_Main.mm.PresentCar_ID;
        return Keys.CurrentCarId.Get();
    }

    public void SaveSetting() =>
        Write(Keys.CurrentCarId.Get(), wheelRadius, springLength, springStrength, wheelOfset);

    /// <summary>Stores the factory values at once (no separate save) and takes them.</summary>
    public void SetDefaults()
    {
        int car = Keys.CurrentCarId.Get();
        Log.Info("car id " + car);
        Write(car, MDefault.wheelRadius, MDefault.springLength, MDefault.springStrength, MDefault.wheelOfset);
        wheelRadius = MDefault.wheelRadius;
        springLength = MDefault.springLength;
        springStrength = MDefault.springStrength;
        wheelOfset = MDefault.wheelOfset;
    }

    void Write(int car, float radius, float length, float strength, float offset)
    {
        Family(Keys.WheelRadiusField).SetFloat(car, radius);
        Family(Keys.SpringLengthField).SetFloat(car, length);
        Family(Keys.SpringStrengthField).SetFloat(car, strength);
        Family(Keys.WheelOffsetField).SetFloat(car, offset);
    }

    KeyFamily Family(string field) => Keys.WheelTuning(MDefault.KEY, field);
}
