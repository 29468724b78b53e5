using Platform;

namespace TruckGame.Level;

/// <summary>
/// Stops the level's countdown for good at the finish line, so a finished level never turns into a failed one.
/// (While the game is paused the countdown stands still with the physics steps it counts, see <see cref="PauseHold"/>.)
/// </summary>
public sealed class CountdownHold : Component
{
    public Timer_Script? countdown;

    protected override void OnEnable() => FinishDedect.OnFinishLine += Finished;

    protected override void OnDisable() => FinishDedect.OnFinishLine -= Finished;

    void Finished()
    {
        if (countdown != null) countdown.TimerOn = true;
    }
}
