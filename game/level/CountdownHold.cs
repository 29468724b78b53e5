using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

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
