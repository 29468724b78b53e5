using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>
/// Brings a truck shown for display to life: the front and brake lights blink together every 2 seconds,
/// and while the front lights are lit a sweep value rises (then falls while they are out) that swings the
/// dashboard needles, the steering wheel, the front wheels and the optional readouts.
/// </summary>
public sealed class CarComponents : Component
{
    const float FlipSeconds = 2f;
    const float SteerDegrees = 15f;
    const float SteerFollowRate = 2.5f;

    public bool blink;
    public bool frontLightsOn;
    public bool brakeEffectsOn;
    public GameObject? brakeEffects;
    public GameObject? frontLightEffects;
    public GameObject? reverseEffect;
    public Transform? SpeedNeedle;
    public Transform? RpmNeedle;
    public Vector2 SpeedNeedleRotateRange;
    public Vector2 RpmNeedleRotateRange;
    public Vector3 SpeedEulers;
    public Vector3 RpmdEulers;
    public float _NeedleSmoothing = 1f;
    public Transform? steeringWheel;
    public Transform? wheel_FR;
    public Transform? wheel_FL;
    public float rotateNeedles;
    public Label? txtSpeed;
    public Label? txtRPM;
    public Slider? sliderRPM;

    // The needles' angles as last set: reading them back from the rotation would wrap to 0..360 and could
    // decompose differently, which makes a lerp swing the long way round.
    Vector3 speedNeedleNow, rpmNeedleNow;
    int shownSpeed = int.MinValue, shownRpm = int.MinValue;

    protected override void OnCreate()
    {
        blink = frontLightsOn = brakeEffectsOn = true;
        if (SpeedNeedle != null) speedNeedleNow = Signed(SpeedEulers = SpeedNeedle.LocalEulerAngles);
        if (RpmNeedle != null) rpmNeedleNow = Signed(RpmdEulers = RpmNeedle.LocalEulerAngles);
        InvokeRepeating(FlipLights, FlipSeconds, FlipSeconds);
    }

    static Vector3 Signed(Vector3 e) => new(MathUtil.WrapSigned(e.X), MathUtil.WrapSigned(e.Y), MathUtil.WrapSigned(e.Z));

    void FlipLights()
    {
        frontLightsOn = !frontLightsOn;
        brakeEffectsOn = !brakeEffectsOn;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (blink)
        {
            TurnOnFrontLights();
            TurnOnBackLights();
        }
        if (SpeedNeedle != null) speedNeedleNow = MoveNeedle(SpeedNeedle, speedNeedleNow, SpeedEulers, SpeedNeedleRotateRange, dt);
        if (RpmNeedle != null) rpmNeedleNow = MoveNeedle(RpmNeedle, rpmNeedleNow, RpmdEulers, RpmNeedleRotateRange, dt);
        TurnWheels(dt);
        ShowReadouts();
    }

    /// <summary>Shows the front lights by their flag and moves the sweep up while lit, down while out.</summary>
    public void TurnOnFrontLights()
    {
        frontLightEffects?.SetActive(frontLightsOn);
        rotateNeedles += frontLightsOn ? Time.DeltaTime : -Time.DeltaTime;
    }

    /// <summary>Shows the brake lights by their flag.</summary>
    public void TurnOnBackLights() => brakeEffects?.SetActive(brakeEffectsOn);

    Vector3 MoveNeedle(Transform needle, Vector3 now, Vector3 rest, Vector2 range, float dt)
    {
        var target = new Vector3(rest.X, rest.Y, MathUtil.Lerp(range.X, range.Y, MathUtil.Clamp01(rotateNeedles)));
        now = Vector3.Lerp(now, target, MathUtil.Clamp01(dt * _NeedleSmoothing));
        needle.LocalEulerAngles = now;
        return now;
    }

    void TurnWheels(float dt)
    {
        float t = MathUtil.Clamp01(dt * SteerFollowRate);
        if (steeringWheel != null)
        {
            var e = steeringWheel.LocalEulerAngles;
            var target = MathUtil.FromEuler(e.X, e.Y, rotateNeedles * SteerDegrees);
            steeringWheel.LocalRotation = Quaternion.Slerp(steeringWheel.LocalRotation, target, t);
        }
        if (wheel_FL == null) return;
        var fl = wheel_FL.LocalEulerAngles;
        var steer = MathUtil.FromEuler(fl.X, -rotateNeedles * SteerDegrees, fl.Z);
        wheel_FL.LocalRotation = Quaternion.Slerp(wheel_FL.LocalRotation, steer, t);
        if (wheel_FR != null) wheel_FR.LocalRotation = Quaternion.Slerp(wheel_FR.LocalRotation, steer, t);
    }

    void ShowReadouts()
    {
        if (txtSpeed != null) Show(txtSpeed, (int)(rotateNeedles * 100f), ref shownSpeed);
        if (txtRPM != null) Show(txtRPM, (int)(rotateNeedles * 1000f), ref shownRpm);
        if (sliderRPM != null) sliderRPM.Value = rotateNeedles * 1000f;
    }

    static void Show(Label label, int value, ref int shown)
    {
        if (value == shown) return;
        shown = value;
        label.Text = NumberText.Of(value);
    }
}

/// <summary>Text of small whole numbers, made once each, so readouts that change every frame allocate nothing.</summary>
internal static class NumberText
{
    // Negative too: the display sweep drifts a little below zero over a long run.
    const int Lowest = -2048, Count = 8192;
    static readonly string?[] texts = new string?[Count];

    public static string Of(int value)
    {
        uint slot = (uint)(value - Lowest);
        if (slot >= Count) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts[slot] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
