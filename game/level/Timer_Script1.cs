/*
 * Counts time upward in physics steps, carrying through seconds into minutes, and redraws the
 * label each step.
 */
using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>The same display counting up: a stopwatch.</summary>
public sealed class Timer_Script1 : Component
{
    public float Minutes;
    public float Sec_;
    public float Milli_;
    public Label? Timerdisplay;
    public bool TimerOn;

    protected override void OnStart() => Time.TimeScale = 1f;

    protected override void OnPhysicsStep()
    {
        if (!TimerOn)
        {
            // Milli_ runs 0 to 59, so the 60th step resets it and adds a second.
            if (Milli_ < 59f) Milli_ += 1f;
            else
            {
                Milli_ = 0f;
                Sec_ += 1f;
                if (Sec_ > 59f) { Minutes += 1f; Sec_ = 0f; }
            }
        }
        // Drawn even while TimerOn holds the count still.
        TimerText.Show(Timerdisplay, Minutes, Sec_, Milli_);
    }
}
