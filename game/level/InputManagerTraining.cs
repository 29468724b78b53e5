using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>
/// The HUD of "New Tuning": chooses the tuning screen, the training ground or the free-roam ground when it is
/// created, ramps the pedal and steering buttons as the level HUD does, and carries the training-complete and
/// wheel-lost panels and the scene's way out.
/// </summary>
public sealed partial class InputManagerTraining : Component
{
    public const float LostWheelMessageSeconds = 5f;
    public const float LostWheelPanelDelay = 1f;

    public static InputManagerTraining? imt;

    public bool _Acceleration, _Brake, _Left, _Right;
    public float Acceleration;
    public float Turns;
    public float driveranim;
    public float animaccelval, animBrakeval;
    public GameObject? Anim_Accel, Anim_Brake;
    public GameObject? TowButton, towtxt, toofartxt, tooclosetxt, youlostawheel, Towfinishtxt, TakeReversetxt, reachtimetxt;
    public GameObject? DrivingUI, TuningUI, TrainingCompleteUI, wheellostUI;
    public GameObject? ground1, ground2;
    public bool once;
    public ScrollBar? slider;
    Animator? accelAnimator, brakeAnimator;

    protected override void OnCreate()
    {
        towbuttondisable();
        once = true;
        TrainingCompleteUI?.SetActive(false);
        imt = this;
        Time.TimeScale = 1f;
        accelAnimator = Anim_Accel?.GetComponent<Animator>();
        brakeAnimator = Anim_Brake?.GetComponent<Animator>();
        if (Keys.Tuning.Get() == 1)
        {
            Tuning();
            return;
        }
        bool freeRoam = Keys.FreeRoam.Get() != 0;
        ground1?.SetActive(!freeRoam);
        ground2?.SetActive(freeRoam);
        Training();
    }

    protected override void OnStart() => ScrollToStart();

    protected override void OnDestroy()
    {
        if (imt == this) imt = null;
    }

    void ScrollToStart()
    {
        if (slider != null) slider.Value = 1f;
    }

    // ---- screens ----
    public void Tuning()
    {
        DrivingUI?.SetActive(false);
        TuningUI?.SetActive(true);
    }

    public void Training()
    {
        DrivingUI?.SetActive(true);
        TuningUI?.SetActive(false);
    }

    /// <summary>Called by the finish line of the training ground, on every entry.</summary>
    public void TrainingComplete() => TrainingCompleteUIenable();

    public void TrainingCompleteUIenable()
    {
        DrivingUI?.SetActive(false);
        TuningUI?.SetActive(false);
        TrainingCompleteUI?.SetActive(true);
        if (!once) return;
        once = false;
        Ads.AdHooks.ShowInterstitial();
    }

    public void youlost_txtenable()
    {
        youlostawheel?.SetActive(true);
        ScrollToStart();
        Invoke(youlost_txtdisable, LostWheelMessageSeconds);
    }

    public void youlost_txtdisable() => youlostawheel?.SetActive(false);

    public void youlostwheel() => Invoke(waitwheellost, LostWheelPanelDelay);

    public void waitwheellost()
    {
        wheellostUI?.SetActive(true);
        Ads.AdHooks.ShowInterstitial();
        DrivingUI?.SetActive(false);
    }

    public void continuefreeroam()
    {
        wheellostUI?.SetActive(false);
        DrivingUI?.SetActive(true);
    }

    public void HomeButton() => Scenes.Load(SceneNames.Main);

    public void returntoCarselection() => Back_();

    public void Back_()
    {
        Keys.Tuning.Set(0);
        Scenes.Load(SceneNames.Main);
    }

    public void retry() => Scenes.Load(Scenes.ActiveName);

    // ---- button handlers, as on the level HUD ----
    public void accel_down() { _Acceleration = true; _Brake = false; }
    public void brake_down() { _Acceleration = false; _Brake = true; }
    public void Brake_Accel_Release() { _Acceleration = false; _Brake = false; }
    public void Left_down() { _Left = true; _Right = false; }
    public void Right_down() { _Left = false; _Right = true; }
    public void Left_Right_Release() { _Left = false; _Right = false; }
    public void towcar() => Vehicle.ToeEnable.myclicked = true;

    // ---- task messages ----
    void ShowOnly(GameObject? shown, bool towButton) =>
        TaskMessageView.ShowOnly(shown, towButton, TowButton, toofartxt, tooclosetxt, Towfinishtxt, TakeReversetxt, reachtimetxt, towtxt);

    public void towtxtdisplay() => ShowOnly(towtxt, true);
    public void toofartxtdisplay() => ShowOnly(toofartxt, false);
    public void tooclosetxtdisplay() => ShowOnly(tooclosetxt, false);
    public void Towfinishtxtdisplay() => ShowOnly(Towfinishtxt, false);
    public void TakeReversetxtdisplay() => ShowOnly(TakeReversetxt, false);
    public void reachtimetxtdisplay() => ShowOnly(reachtimetxt, false);
    public void towbuttonenable() => TowButton?.SetActive(true);
    public void towbuttondisable() => TowButton?.SetActive(false);

    // ---- ramps ----
    protected override void OnUpdate()
    {
        ControlRamps.Pedals(ref Acceleration, ref animaccelval, ref animBrakeval, _Acceleration, _Brake, animate: true);
        ControlRamps.Steering(ref Turns, ref driveranim, _Left, _Right);
        accelAnimator?.Play(InputManager_.AnimState, 0, animaccelval);
        brakeAnimator?.Play(InputManager_.AnimState, 0, animBrakeval);
    }
}
