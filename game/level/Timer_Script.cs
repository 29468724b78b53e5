using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>
/// A level countdown shown as minutes:seconds:sub-seconds; a displayed second is 60 physics steps.
/// When it runs out the level-failed panel opens and the countdown stops.
/// </summary>
public sealed class Timer_Script : Component
{
    public float Minutes;
    public float Sec_;
    public float Milli_;
    public Label? Timerdisplay;
    /// <summary>Set means stopped.</summary>
    public bool TimerOn;

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        if (Sec_ == 0f && Minutes >= 1f) { Sec_ = 60f; Minutes -= 1f; }
    }

    protected override void OnPhysicsStep()
    {
        if (TimerOn) return;
        if (Milli_ < 59f) Milli_ += 1f;
        else
        {
            Milli_ = 0f;
            Sec_ -= 1f;
            if (Minutes == 0f) CountdownTicks.SecondLeft(Sec_);
            if (Sec_ == 0f)
            {
                if (Minutes == 0f)
                {
                    Sec_ = Milli_ = Minutes = 0f;
                    TimerOn = true;
                    InputManager_.im?._Levelfailed?.SetActive(true);
                    Enabled = false;
                }
                else { Sec_ = 60f; Minutes -= 1f; }
            }
        }
        Write();
    }

    void Write() => TimerText.Show(Timerdisplay, Minutes, Sec_, Milli_);

    /// <summary>Sets the clock of a timed level and shows it; the count runs from the level's start line.</summary>
    public void StartCountdown(float seconds)
    {
        int whole = Math.Max(1, (int)MathF.Round(seconds));
        Minutes = whole / 60;
        Sec_ = whole % 60;
        Milli_ = 0;
        TimerOn = false;
        Timerdisplay?.GameObject.SetActive(true);
    }

    public void Continue_afterwatchvideo()
    {
        Enabled = true;
        TimerOn = false;
        Sec_ = 10f;
    }

    public void Continue_withGoldCoins()
    {
        Enabled = true;
        Sec_ = 10f;
        TimerOn = false;
    }
}
