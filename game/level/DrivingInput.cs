using Platform;

namespace TruckGame.Level;

/// <summary>
/// What the level HUD and the training HUD share: the pedal and steering buttons ramped into control values each
/// frame, the pedal pictures that follow them, and the task messages of towing (one shows at a time, the tow
/// button only with its own).
/// </summary>
public abstract class DrivingInput : Component
{
    public const string AnimState = "Anim";
    public const float LostWheelMessageSeconds = 5f;

    public bool _Acceleration, _Brake, _Left, _Right;
    public float Acceleration;
    public float Turns;
    public float driveranim;
    public float animaccelval, animBrakeval;
    public GameObject? Anim_Accel, Anim_Brake;
    public GameObject? TowButton, towtxt, toofartxt, tooclosetxt, youlostawheel, Towfinishtxt, TakeReversetxt, reachtimetxt;
    /// <summary>How far the tow point is from the hitch window, under the too-far and too-close messages.</summary>
    public Platform.UI.Label? towDistance;
    /// <summary>The on-screen wheel: in the wheel and tilt styles steering follows its angle; its gear swaps the pedals.</summary>
    public Vehicle.direksiyon_v1? wheel;
    Animator? accelAnimator, brakeAnimator;

    /// <summary>Finds the pedal pictures' animators; called once the HUD is built.</summary>
    protected void FindPedalAnimators()
    {
        accelAnimator = Anim_Accel?.GetComponent<Animator>();
        brakeAnimator = Anim_Brake?.GetComponent<Animator>();
    }

    // ---- button handlers ----
    public void accel_down() { _Acceleration = true; _Brake = false; }
    public void brake_down() { _Acceleration = false; _Brake = true; }
    public void Brake_Accel_Release() { _Acceleration = false; _Brake = false; }
    public void Left_down() { _Left = true; _Right = false; }
    public void Right_down() { _Left = false; _Right = true; }
    public void Left_Right_Release() { _Left = false; _Right = false; }
    public void towcar() => Vehicle.ToeEnable.myclicked = true;

    // ---- task messages ----
    void ShowOnly(GameObject? shown, bool towButton)
    {
        Show(towtxt, shown); Show(toofartxt, shown); Show(tooclosetxt, shown);
        Show(Towfinishtxt, shown); Show(TakeReversetxt, shown); Show(reachtimetxt, shown);
        TowButton?.SetActive(towButton);
    }

    static void Show(GameObject? message, GameObject? shown) => message?.SetActive(message == shown);

    public void towtxtdisplay() => ShowOnly(towtxt, true);
    public void toofartxtdisplay() => ShowOnly(toofartxt, false);
    public void tooclosetxtdisplay() => ShowOnly(tooclosetxt, false);
    public void Towfinishtxtdisplay() => ShowOnly(Towfinishtxt, false);
    public void TakeReversetxtdisplay() => ShowOnly(TakeReversetxt, false);
    public void reachtimetxtdisplay() => ShowOnly(reachtimetxt, false);
    public void towbuttonenable() => TowButton?.SetActive(true);

    readonly char[] distanceChars = new char[24];
    int shownTenths = int.MinValue;

    /// <summary>
    /// Shows how far the truck has to go to reach the hitch window: "BACK UP 0.8 M" while too far, "TOO CLOSE
    /// 0.3 M" while too close (rounded up, so it never reads 0.0 outside the window); NaN hides it. The text is
    /// rebuilt only when the tenth shown changes.
    /// </summary>
    public void ShowTowDistance(float metresOut, bool tooClose)
    {
        if (towDistance == null) return;
        if (!float.IsFinite(metresOut))
        {
            towDistance.GameObject.SetActive(false);
            shownTenths = int.MinValue;
            return;
        }
        int tenths = Math.Clamp((int)MathF.Ceiling(metresOut * 10f - 1e-3f), 1, 999);
        int key = tooClose ? -tenths : tenths;
        towDistance.GameObject.SetActive(true);
        if (key == shownTenths) return;
        shownTenths = key;
        var span = distanceChars.AsSpan();
        int n = Write(span, tooClose ? "TOO CLOSE " : "BACK UP ");
        (tenths / 10).TryFormat(span[n..], out int whole, default, System.Globalization.CultureInfo.InvariantCulture);
        n += whole;
        span[n++] = '.';
        span[n++] = (char)('0' + tenths % 10);
        n += Write(span[n..], " M");
        towDistance.SetText(span[..n]);
    }

    static int Write(Span<char> to, string text)
    {
        text.AsSpan().CopyTo(to);
        return text.Length;
    }
    /// <summary>
    /// The drive-in-reverse message with the tow button, as <see cref="TakeReversetxtdisplay"/> then
    /// <see cref="towbuttonenable"/> leave them, without switching the button off and on again: a button
    /// switched off in a frame drops the press it was given in it.
    /// </summary>
    public void TakeReverseWithTowButton() => ShowOnly(TakeReversetxt, true);
    public void towbuttondisable() => TowButton?.SetActive(false);

    public virtual void youlost_txtenable()
    {
        youlostawheel?.SetActive(true);
        Invoke(hideLostWheel, LostWheelMessageSeconds);
    }

    /// <summary>Made with the HUD: a method group passed on is a new delegate each time, and wheels come off mid-crash.</summary>
    readonly Action hideLostWheel;

    protected DrivingInput() => hideLostWheel = youlost_txtdisable;

    public void youlost_txtdisable() => youlostawheel?.SetActive(false);

    // A level is often played with a pad and nothing typed: the screen must not go dark under it.
    protected override void OnEnable() => ScreenSettings.KeepAwake = true;
    protected override void OnDisable() => ScreenSettings.KeepAwake = false;

    // ---- ramps ----
    protected override void OnUpdate()
    {
        // In reverse the gas pedal drives backwards and the brake holds against it.
        bool reverse = wheel != null && wheel.gearStatus;
        ControlRamps.Pedals(ref Acceleration, ref animaccelval, ref animBrakeval, reverse ? _Brake : _Acceleration, reverse ? _Acceleration : _Brake, animate: true);
        if (wheel != null && wheel.SteersByAngle) ControlRamps.SteerTowards(ref Turns, ref driveranim, wheel.SteeringTarget);
        else ControlRamps.Steering(ref Turns, ref driveranim, _Left, _Right);
        accelAnimator?.Play(AnimState, 0, animaccelval);
        brakeAnimator?.Play(AnimState, 0, animBrakeval);
    }
}
