using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>A click or tap on an anchor tagged "winchtag", through the main camera, starts a pull towards it.</summary>
public sealed class winchSelect : Component
{
    public const string AnchorTag = "winchtag";
    public const float Reach = 100f;

    protected override void OnUpdate()
    {
        // A press on a HUD button is the button's, not a tap on the anchor behind it.
        if (!Input.GetMouseButtonDown(0) || UiSystem.PointerOverWidget) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var (origin, dir) = cam.ScreenPointToRay(Input.MousePosition, Input.WindowSize);
        if (!Physics.Raycast(origin, dir, out var hit, Reach, ~Layers.VehicleMask & ~Layers.FoliageMask)) return;
        if (hit.Collider.GameObject.Tag != AnchorTag) return;
        Tap(hit.Collider.GameObject);
    }

    /// <summary>What a tap on an anchor does: the cable and the pull, or the no-winch message.</summary>
    public static void Tap(GameObject anchor)
    {
        var winch = winchSystem.Find();
        if (!winchSystem.TruckHasWinch())
        {
            Log.Info("Winch: this truck has none");
            winch?.nowinchbrother();
            return;
        }
        var line = anchor.GetComponent<LineRenderer>();
        if (line != null) line.Enabled = true;
        var script = anchor.GetComponent<Linerenderscript>();
        if (script == null) return;
        script.Enabled = true;
        script.resettarget();
    }
}
