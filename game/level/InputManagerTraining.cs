using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>
/// The HUD of "New Tuning": chooses the tuning screen, the training ground or the free-roam ground when it is
/// created, ramps the pedal and steering buttons as the level HUD does, and carries the training-complete and
/// wheel-lost panels and the scene's way out.
/// </summary>
public sealed partial class InputManagerTraining : DrivingInput
{
    public const float LostWheelPanelDelay = 1f;

    public static InputManagerTraining? imt;

    public GameObject? DrivingUI, TuningUI, TrainingCompleteUI, wheellostUI;
    public GameObject? ground1, ground2;
    public bool once;
    public ScrollBar? slider;

    protected override void OnCreate()
    {
        towbuttondisable();
        once = true;
        TrainingCompleteUI?.SetActive(false);
        imt = this;
        Time.TimeScale = 1f;
        FindPedalAnimators();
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

    public override void youlost_txtenable()
    {
        base.youlost_txtenable();
        ScrollToStart();
    }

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
}
