using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>A marker that survives scene changes; the level HUD sets <see cref="once"/> when a level starts.</summary>
public sealed class UIChecker : Component
{
    public static bool once;

    protected override void OnStart()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        once = false;
    }
}
