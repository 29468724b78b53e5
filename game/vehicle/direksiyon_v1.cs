using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>
/// The on-screen driving control in the style chosen in the settings: a steering wheel turned by dragging it
/// (or by A / D and the left stick), left and right buttons, or tilt (Q / E and the right stick). It turns
/// the pointer into a steering angle, <see cref="difAngle"/>; in the wheel and tilt styles the level controls
/// steer by it, full lock at ±360. The gear button swaps drive and reverse.
/// <para>
/// The wheel springs back by <see cref="backStep"/> degrees a frame once let go and is pinned at ±360 past
/// ±350. Touch targets are found on the widget layer by their objects' tags.
/// </para>
/// </summary>
public sealed class direksiyon_v1 : Component
{
    public const string WheelTag = "steeringwheel", BrakeTag = "brake", GasTag = "gas", LeftTag = "left", RightTag = "right";
    public const int None = 0, OnWheel = 1, OnBrake = 2, OnGas = 3, OnLeft = 8, OnRight = 9;
    public const float FullLock = 360f;
    /// <summary>Degrees a second the wheel turns while A or D is held.</summary>
    public const float KeyTurnRate = 540f;

    public static direksiyon_v1? instance;

    /// <summary>The wheel's pointer: its angle follows the finger, as the picture follows the wheel.</summary>
    public Image? direksiyonTexture;
    public GameObject? direksiyon;
    public float difAngle;
    public bool frenStatus, gazStatus, gearStatus;
    public GameObject? gazSprite, frenSprite, frenGyro, vitesSprite;
    public Label? vitesLabel;
    public string vites_r = "R", vites_d = "D";
    public GameObject? LeftRightButtons, direksiyonButton, tiltHint;
    public Button? leftButton, rightButton;
    public int TouchID = -1;
    public float firstAng;
    public float sensitive = 20f;
    public float tAngle;
    public bool touchOut;
    public float backStep = 20f;
    public float sensWheel = 1f;
    public float g_steering = 400f;
    public int CONTROL;
    public float LEFTRIGHT;
    bool frenStatus_temp, gazStatus_temp, keysTurning;
    Key leftKey = Key.A, rightKey = Key.D;

    /// <summary>The level controls steer by <see cref="difAngle"/> (wheel and tilt), not by their buttons.</summary>
    public bool SteersByAngle => CONTROL == Settings.GUISetting.StyleWheel || CONTROL == Settings.GUISetting.StyleTilt;
    /// <summary>The steering the angle asks for, −1 (full left) to 1 (full right).</summary>
    public float SteeringTarget => Math.Clamp(difAngle / FullLock, -1f, 1f);
    /// <summary>Clockwise turn of the wheel picture in degrees.</summary>
    public float PictureAngle => direksiyonTexture?.Rotation ?? 0f;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => ReStart();

    public void ReStart()
    {
        CONTROL = Keys.Control.Get();
        leftKey = Settings.KeyBindings.Get(Settings.DriveAction.Left);
        rightKey = Settings.KeyBindings.Get(Settings.DriveAction.Right);
        TouchID = -1;
        ResetWheel();
        sensitive = 0.6f;
        ShowStyle();
        SizeWheel(Keys.WSize.Get());
    }

    void ShowStyle()
    {
        bool wheel = CONTROL == Settings.GUISetting.StyleWheel, tilt = CONTROL == Settings.GUISetting.StyleTilt;
        bool buttons = CONTROL == Settings.GUISetting.StyleButtons;
        frenGyro?.SetActive(tilt);
        frenSprite?.SetActive(!tilt);
        if (!wheel && direksiyonTexture != null) direksiyonTexture.GameObject.SetActive(false);
        if (!wheel) direksiyon?.SetActive(false);
        if (wheel) direksiyonButton?.SetActive(true);
        LeftRightButtons?.SetActive(buttons);
        tiltHint?.SetActive(tilt);
    }

    /// <summary>"WSIZE" 1, 2 and 3 are 200, 250 and 300 units across; anything else keeps the picture's size.</summary>
    public static float? WheelSize(int wsize) => wsize switch { 1 => 200f, 2 => 250f, 3 => 300f, _ => null };

    void SizeWheel(int wsize)
    {
        if (direksiyonTexture == null || WheelSize(wsize) is not float size) return;
        var centre = (direksiyonTexture.OffsetMin + direksiyonTexture.OffsetMax) * 0.5f;
        direksiyonTexture.OffsetMin = centre - new Vector2(size * 0.5f);
        direksiyonTexture.OffsetMax = centre + new Vector2(size * 0.5f);
    }

    public void OnClickVites()
    {
        gearStatus = !gearStatus;
        if (vitesLabel != null) vitesLabel.Text = gearStatus ? vites_r : vites_d;
        Gearbox.Raise(gearStatus ? GearShift.Reverse : GearShift.Drive);
    }

    protected override void OnUpdate()
    {
        if (CONTROL == Settings.GUISetting.StyleButtons) difAngle = LEFTRIGHT;
        else if (CONTROL == Settings.GUISetting.StyleTilt) difAngle = Input.Acceleration.X * g_steering;
        else
        {
            WheelTouchStep();
            KeyStep(Time.DeltaTime);
            if (touchOut)
            {
                SpringBack();
                // On the same scale as while held: dividing by the drag's 0.6 here would make a wheel let go
                // at 90 steer as if at 150 for a moment, harder than the hand had it.
                difAngle = tAngle / sensWheel;
            }
        }
        PedalStep(Time.DeltaTime);
    }

    // ---- the wheel ----

    /// <summary>The code of the target under a touch.</summary>
    public static int TouchIn(Touch touch)
    {
        var hit = UiSystem.HitTest(Input.ToReference(touch.Position));
        return hit?.GameObject.Tag switch
        {
            WheelTag => OnWheel, BrakeTag => OnBrake, GasTag => OnGas, LeftTag => OnLeft, RightTag => OnRight, _ => None,
        };
    }

    void WheelTouchStep()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            int code = TouchIn(touch);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Taken at the grab, so the first drag turns the wheel by the drag and not by where the last one ended.
                    if (code == OnWheel) firstAng = PointerAngle(touch.Position);
                    break;
                case TouchPhase.Moved when code == OnWheel:
                    difAngle = tAngle / sensWheel;
                    TouchID = touch.Id;
                    touchOut = false;
                    float a = PointerAngle(touch.Position);
                    float d = (a - firstAng) * sensitive;
                    firstAng = a;
                    TurnBy(d);
                    break;
                case TouchPhase.Moved:
                    if (count == 1) { touchOut = true; TouchID = -1; }
                    break;
                case TouchPhase.Ended:
                    if (touch.Id == TouchID) touchOut = true;
                    break;
            }
        }
    }

    /// <summary>
    /// The pointer object's z angle when turned to face the finger: a half turn about the direction from the
    /// finger to the wheel's centre, which reads as twice that direction's angle, 0..360 clockwise on screen.
    /// </summary>
    public float PointerAngle(Vector2 windowPosition)
    {
        if (direksiyonTexture == null) return 0f;
        var r = direksiyonTexture.Rect;
        var centre = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        var to = centre - Input.ToReference(windowPosition);
        if (to.LengthSquared() < 1e-6f) return firstAng;
        float a = 2f * MathF.Atan2(to.Y, to.X) * MathUtil.Rad2Deg;
        return ((a % 360f) + 360f) % 360f;
    }

    /// <summary>
    /// Turns the wheel by <paramref name="d"/> degrees: jumps of 50 or more (the angle wrapping round) and
    /// changes under 0.01 are ignored; past ±350 the wheel is pinned at ±360.
    /// </summary>
    public void TurnBy(float d)
    {
        if (!(d > -50f && d < 50f)) return;
        if (d > 0.01f)
        {
            if (tAngle + d <= 350f) SetTurn(tAngle + d);
            else SetTurn(FullLock);
        }
        else if (d < -0.01f)
        {
            if (tAngle + d >= -350f) SetTurn(tAngle + d);
            else SetTurn(-FullLock);
        }
    }

    void SetTurn(float angle)
    {
        tAngle = angle;
        if (direksiyonTexture != null) direksiyonTexture.Rotation = angle;
    }

    /// <summary>One frame of the return to straight after the wheel is let go.</summary>
    public void SpringBack()
    {
        if (tAngle == 0f) { touchOut = false; return; }
        float next = tAngle > 0f ? tAngle - backStep : tAngle + backStep;
        if (tAngle > 0f ? next < 0f : next > 0f)
        {
            ResetWheel();
            touchOut = false;
            return;
        }
        SetTurn(next);
    }

    void ResetWheel()
    {
        SetTurn(0f);
        if (direksiyon != null) direksiyon.Transform.LocalRotation = Quaternion.Identity;
        firstAng = 0f;
    }

    /// <summary>The steering keys (A / D unless chosen otherwise) and the left stick turn the wheel as a hand would; let go, it springs back.</summary>
    void KeyStep(float dt)
    {
        int dir = (Input.GetKey(rightKey) || Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(leftKey) || Input.GetKey(Key.Left) ? 1 : 0);
        float stick = Input.PadConnected ? Input.GetAxis(PadAxis.LeftX) : 0f;
        bool turning = dir != 0 || MathF.Abs(stick) > 0.15f;
        if (turning)
        {
            float step = dir != 0 ? dir * KeyTurnRate * dt : Math.Clamp(stick * FullLock - tAngle, -KeyTurnRate * 1.5f * dt, KeyTurnRate * 1.5f * dt);
            // Steps as a drag would make them, so the pin at ±360 holds for keys too.
            TurnBy(Math.Clamp(step, -49f, 49f));
            difAngle = tAngle / sensWheel;
            touchOut = false;
        }
        else if (keysTurning) touchOut = true;
        keysTurning = turning;
    }

    // ---- pedals and the left/right buttons ----

    void PedalStep(float dt)
    {
        frenStatus_temp = gazStatus_temp = false;
        bool left = leftButton != null && leftButton.IsPressed, right = rightButton != null && rightButton.IsPressed;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Ended) continue;
            switch (TouchIn(touch))
            {
                case OnBrake: frenStatus_temp = true; break;
                case OnGas: gazStatus_temp = true; break;
                case OnLeft: left = true; break;
                case OnRight: right = true; break;
            }
        }
        StepLeftRight(left, right, dt);
        gazStatus = gazStatus_temp;
        frenStatus = frenStatus_temp;
    }

    /// <summary>The button style's value: towards ±360 at 1.5 a second while held, back to 0 at 20.5 once let go.</summary>
    public void StepLeftRight(bool left, bool right, float dt)
    {
        if (right) LEFTRIGHT = Math.Clamp(MathUtil.Lerp(LEFTRIGHT, FullLock, dt * 1.5f), 0f, FullLock);
        else if (left) LEFTRIGHT = Math.Clamp(MathUtil.Lerp(LEFTRIGHT, -FullLock, dt * 1.5f), -FullLock, 0f);
        else LEFTRIGHT = MathUtil.Lerp(LEFTRIGHT, 0f, dt * 20.5f);
    }
}
