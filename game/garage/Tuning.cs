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

/// <summary>
/// An older wheel mapping without storage: the spring length is the fraction plus a minimum and the spring force
/// a multiple of its minimum. Kept for trucks that are only looked at.
/// </summary>
public sealed class radiusChanger : WheelSetTuner
{
    /// <summary>The spring force is <see cref="WheelSetTuner.minSpringStrength"/> × (fraction + this).</summary>
    public const float StrengthBase = 1.25f;

    public override float CurrentSpringLength => springLength + minSpringLength;
    public override float CurrentSpringForce => minSpringStrength * (springStrength + StrengthBase);

    // The spring force is left as the wheel has it until the strength first changes.
    protected override void OnCreate() => PushAll(springForce: false);

}

/// <summary>
/// A wheel set's four tuning fractions and their ranges; each frame a fraction that changed is pushed to every
/// wheel of the set, so a slider moves the wheels within the frame.
/// </summary>
public abstract class WheelSetTuner : Component
{
    public List<RaycastWheel> Wc = new();
    public float wheelRadius;
    public float minRadius, maxRadius;
    public float springLength;
    public float minSpringLength;
    public float springStrength;
    public float minSpringStrength, maxSpringStrength;
    public float wheelOfset;
    public float maxOffset;
    /// <summary>Radius the wheel meshes were modelled at: a visual is scaled by the radius over this (1 for unit meshes).</summary>
    public float visualRadius = 1f;

    float tempRadius, tempSpringLength, tempSpringStrength, tempWheelOffse;

    public float CurrentRadius => wheelRadius * maxRadius + minRadius;
    public abstract float CurrentSpringLength { get; }
    public abstract float CurrentSpringForce { get; }
    public float CurrentRimOffset => wheelOfset * maxOffset;

    /// <summary>Puts the fractions as they are now on every wheel and takes them as pushed.</summary>
    protected void PushAll(bool springForce)
    {
        tempRadius = wheelRadius;
        tempSpringLength = springLength;
        tempSpringStrength = springStrength;
        tempWheelOffse = wheelOfset;
        float r = CurrentRadius;
        foreach (var wc in Wc)
        {
            if (wc == null) continue;
            wc.Radius = r;
            wc.SpringLength = CurrentSpringLength;
            if (springForce) wc.SpringMaxForce = CurrentSpringForce;
            WheelPush.Offset(wc, CurrentRimOffset);
            WheelPush.ScaleVisual(wc, r, visualRadius);
        }
    }

    protected override void OnUpdate()
    {
        if (wheelRadius != tempRadius)
        {
            tempRadius = wheelRadius;
            WheelPush.Radius(Wc, CurrentRadius, visualRadius);
        }
        if (springLength != tempSpringLength)
        {
            tempSpringLength = springLength;
            WheelPush.SpringLength(Wc, CurrentSpringLength);
        }
        if (springStrength != tempSpringStrength)
        {
            tempSpringStrength = springStrength;
            WheelPush.SpringForce(Wc, CurrentSpringForce);
        }
        if (wheelOfset != tempWheelOffse)
        {
            tempWheelOffse = wheelOfset;
            WheelPush.Offset(Wc, CurrentRimOffset);
        }
    }
}

/// <summary>What a tuning change does to the wheels of a set.</summary>
internal static class WheelPush
{
    /// <summary>A new radius changes the wheel's inertia, so the wheel is reset and restarted as well.</summary>
    public static void Radius(List<RaycastWheel> wheels, float radius, float visualRadius)
    {
        foreach (var wc in wheels)
        {
            if (wc == null || wc.IsDestroyed) continue;
            wc.Radius = radius;
            wc.ResetWheel();
            wc.Restart();
            ScaleVisual(wc, radius, visualRadius);
        }
    }

    public static void SpringLength(List<RaycastWheel> wheels, float length)
    {
        foreach (var wc in wheels) if (wc != null) wc.SpringLength = length;
    }

    public static void SpringForce(List<RaycastWheel> wheels, float force)
    {
        foreach (var wc in wheels) if (wc != null) wc.SpringMaxForce = force;
    }

    public static void Offset(List<RaycastWheel> wheels, float offset)
    {
        foreach (var wc in wheels) if (wc != null) Offset(wc, offset);
    }

    /// <summary>
    /// The wheel's rim offset runs along its own right, the same way on both sides of the truck; a positive
    /// tuning offset should set every wheel out from the body, so the left wheels take it negated.
    /// </summary>
    public static void Offset(RaycastWheel wc, float offset) =>
        wc.RimOffset = wc.Transform.LocalPosition.X < 0f ? -offset : offset;

    public static void ScaleVisual(RaycastWheel wc, float radius, float visualRadius)
    {
        var visual = wc.Visual;
        if (visual == null || visual.IsDestroyed) return;
        float s = radius / (visualRadius > 0f ? visualRadius : 1f);
        visual.Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }
}

/// <summary>
/// The tuning screen, on the camera rig of the tuning scene: four sliders bound to the tuning of the truck on
/// show, and the save, defaults, back and exit buttons. Nothing is edited until a truck has assigned itself
/// through <see cref="MTuning"/>.
/// </summary>
public sealed partial class GUITuning : Component
{
    public const float SavedNoticeSeconds = 1f;

    public GameObject? savedtext;
    public static GUITuning? instance;
    public MechanicTuning? mTuning;
    bool enableTuning;
    // The loader may point mTuning at a truck that has not started yet; only the one that assigned itself is edited.
    MechanicTuning? assigned;
    public GameObject? Wheel_Slider, Length_Slider, Strength_Slider, Offset_Slider;
    Slider? wheel, length, strength, offset;
    GameObject? boundWheel, boundLength, boundStrength, boundOffset;

    public bool TuningEnabled => enableTuning;

    public MechanicTuning? MTuning
    {
        get => mTuning;
        set
        {
            mTuning = value;
            assigned = value;
            if (value == null) { enableTuning = false; return; }
            LoadSliders(value);
            enableTuning = true;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        BindSliders();
    }

    /// <summary>Takes the sliders of the four slider objects, again whenever the scene points at other ones.</summary>
    void BindSliders()
    {
        // Checked first: the handler arguments below are new delegates, and this runs every frame.
        if (Wheel_Slider == boundWheel && Length_Slider == boundLength && Strength_Slider == boundStrength && Offset_Slider == boundOffset)
            return;
        Bind(Wheel_Slider, ref boundWheel, ref wheel, OnChange_WheelRadius);
        Bind(Length_Slider, ref boundLength, ref length, OnChange_SpringLength);
        Bind(Strength_Slider, ref boundStrength, ref strength, OnChange_SpringStrength);
        Bind(Offset_Slider, ref boundOffset, ref offset, OnChange_WheelOffset);
    }

    static void Bind(GameObject? holder, ref GameObject? bound, ref Slider? slider, Action<float> onChange)
    {
        if (holder == bound) return;
        if (slider != null) slider.ValueChanged -= onChange;
        bound = holder;
        slider = holder?.GetComponent<Slider>();
        if (slider != null) slider.ValueChanged += onChange;
    }

    // Taken again on every enable: a screen switched off and on must still be found by the next truck.
    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    protected override void OnDestroy()
    {
        Bind(null, ref boundWheel, ref wheel, OnChange_WheelRadius);
        Bind(null, ref boundLength, ref length, OnChange_SpringLength);
        Bind(null, ref boundStrength, ref strength, OnChange_SpringStrength);
        Bind(null, ref boundOffset, ref offset, OnChange_WheelOffset);
    }

    protected override void OnUpdate()
    {
        BindSliders();
        var t = Editable();
        if (t == null) return;
        if (wheel != null) t.wheelRadius = wheel.Value;
        if (length != null) t.springLength = length.Value;
        if (strength != null) t.springStrength = strength.Value;
        if (offset != null) t.wheelOfset = offset.Value;
    }

    /// <summary>The tuning being edited, or null before a truck has assigned itself (or once it is gone).</summary>
    MechanicTuning? Editable()
    {
        if (!enableTuning) return null;
        var t = mTuning;
        if (t == null || t != assigned || t.IsDestroyed) return null;
        return t;
    }

    void LoadSliders(MechanicTuning t)
    {
        BindSliders();
        if (wheel != null) wheel.Value = t.wheelRadius;
        if (length != null) length.Value = t.springLength;
        if (strength != null) strength.Value = t.springStrength;
        if (offset != null) offset.Value = t.wheelOfset;
    }

    public void OnChange_WheelRadius(float value) { var t = Editable(); if (t != null) t.wheelRadius = value; }
    public void OnChange_SpringLength(float value) { var t = Editable(); if (t != null) t.springLength = value; }
    public void OnChange_SpringStrength(float value) { var t = Editable(); if (t != null) t.springStrength = value; }
    public void OnChange_WheelOffset(float value) { var t = Editable(); if (t != null) t.wheelOfset = value; }

    public void Save()
    {
        var t = Editable();
        if (t == null) return;
        t.SaveSetting();
        savedtext?.SetActive(true);
        CancelInvoke(stopdisplay);
        Invoke(stopdisplay, SavedNoticeSeconds);
    }

    public void stopdisplay() => savedtext?.SetActive(false);

    public void SetDefaults()
    {
        var t = Editable();
        if (t == null) return;
        t.SetDefaults();
        LoadSliders(t);
    }

    public void Back_() => Scenes.Load(SceneNames.Main);

    public void Exit() => SceneLoader.GoMain();
}
