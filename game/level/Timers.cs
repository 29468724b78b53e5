using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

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
            if (Milli_ < 59f) Milli_ += 1f;
            else
            {
                Milli_ = 0f;
                Sec_ += 1f;
                if (Sec_ > 59f) { Minutes += 1f; Sec_ = 0f; }
            }
        }
        TimerText.Show(Timerdisplay, Minutes, Sec_, Milli_);
    }
}

/// <summary>
/// Keeps the level's countdown fair: it stands still while the game is paused (a paused player cannot run out
/// of time) and stops for good at the finish line, so a finished level never turns into a failed one.
/// </summary>
public sealed class CountdownHold : Component
{
    public Timer_Script? countdown;
    bool holding;

    protected override void OnEnable()
    {
        GUILevelManager.OnPause += Paused;
        GUILevelManager.OnContunie += Continued;
        FinishDedect.OnFinishLine += Finished;
    }

    protected override void OnDisable()
    {
        GUILevelManager.OnPause -= Paused;
        GUILevelManager.OnContunie -= Continued;
        FinishDedect.OnFinishLine -= Finished;
    }

    void Paused()
    {
        if (countdown == null || countdown.TimerOn) return;
        countdown.TimerOn = true;
        holding = true;
    }

    void Continued()
    {
        if (!holding || countdown == null) return;
        holding = false;
        countdown.TimerOn = false;
    }

    void Finished()
    {
        holding = false;
        if (countdown != null) countdown.TimerOn = true;
    }
}

/// <summary>
/// On the level-failed panel: while it shows, the truck is held as it is while paused and the driving controls
/// and HUD buttons are hidden, so a level whose time ran out cannot still be driven to the finish for the payout
/// (nor paused and continued out of the panel). Closing the panel (continue) gives everything back.
/// </summary>
public sealed class LevelFailedHold : Component
{
    public GameObject?[] hide = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        foreach (var o in hide) o?.SetActive(false);
        GUILevelManager.RaisePause();
    }

    protected override void OnDisable()
    {
        // Leaving the level (try again, menu) takes the panel down with everything else: nothing to give back.
        if (GameObject.IsDestroyed) return;
        foreach (var o in hide) o?.SetActive(true);
        GUILevelManager.RaiseContunie();
    }
}

/// <summary>Reloads the level through the scene loader.</summary>
public sealed class tryAgainButton : Component
{
    public void OnClick() => SceneLoader.RestartLevel();
}

/// <summary>"M:S:F" with each number in its shortest form, written into the label's own buffer each step.</summary>
public static class TimerText
{
    /// <summary>Sets the label to the time without making a string (the countdown changes every physics step).</summary>
    public static void Show(Label? label, float minutes, float seconds, float sub)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[64];
        label.SetText(buffer[..Write(buffer, minutes, seconds, sub)]);
    }

    /// <summary>Writes the text into <paramref name="into"/> (at least 64 characters) and returns its length.</summary>
    public static int Write(Span<char> into, float minutes, float seconds, float sub)
    {
        int at = Number(into, minutes);
        into[at++] = ':';
        at += Number(into[at..], seconds);
        into[at++] = ':';
        return at + Number(into[at..], sub);
    }

    static int Number(Span<char> into, float v)
    {
        if (!v.TryFormat(into[..20], out int written, default, CultureInfo.InvariantCulture))
            throw new InvalidOperationException("a float always fits in 20 characters");
        return written;
    }
}
