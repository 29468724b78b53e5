using Platform;

namespace TruckGame.Modes;

/// <summary>The racecourse's own pause and continue.</summary>
public sealed partial class RacecourseMode : Component
{
    public static event Action? OnPause;
    public static event Action? OnContunie;
    public static void RaisePause() => OnPause?.Invoke();
    public static void RaiseContunie() => OnContunie?.Invoke();
}

/// <summary>The trailer missions' HUD; raises the end of all missions.</summary>
public sealed partial class MissionGUI : Component
{
    public static MissionGUI? instance;
    public static event Action? OnEndMissions;
    public static void RaiseEndMissions() => OnEndMissions?.Invoke();
}
