using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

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
