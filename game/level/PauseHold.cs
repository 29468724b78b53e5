using Platform;
using TruckGame.Modes;

namespace TruckGame.Level;

/// <summary>
/// Holds the whole simulation while a driving scene is paused: no physics step runs, so the truck, a trailer or a
/// towed car, the countdown and every body keep their state, and continuing carries on exactly where the pause
/// began. Braking the truck still under the pause panel, as a bare hold would, took its speed away.
/// </summary>
public sealed class PauseHold : Component
{
    bool holding;

    protected override void OnEnable()
    {
        GUILevelManager.OnPause += Hold;
        GUILevelManager.OnContunie += Release;
        RacecourseMode.OnPause += Hold;
        RacecourseMode.OnContunie += Release;
    }

    protected override void OnDisable()
    {
        GUILevelManager.OnPause -= Hold;
        GUILevelManager.OnContunie -= Release;
        RacecourseMode.OnPause -= Hold;
        RacecourseMode.OnContunie -= Release;
        Release();
    }

    void Hold()
    {
        holding = true;
        Engine.Current.PhysicsHeld = true;
    }

    void Release()
    {
        if (!holding) return;
        holding = false;
        Engine.Current.PhysicsHeld = false;
    }
}
