using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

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
