using Platform;

namespace TruckGame.Level;

/// <summary>Pause and continue of a level; the result panel raises them.</summary>
public sealed partial class GUILevelManager : Component
{
    public static event Action? OnPause;
    public static event Action? OnContunie;

    public static void RaisePause() => OnPause?.Invoke();
    public static void RaiseContunie() => OnContunie?.Invoke();
}

/// <summary>The start line of a level.</summary>
public sealed partial class StartDedect : Component
{
    public static event Action? OnStartLine;
    public static void RaiseStartLine() => OnStartLine?.Invoke();
}

/// <summary>The finish line of a level.</summary>
public sealed partial class FinishDedect : Component
{
    public static event Action? OnFinishLine;
    public static void RaiseFinishLine() => OnFinishLine?.Invoke();
}
