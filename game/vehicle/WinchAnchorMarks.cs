using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>
/// Rings over the winch anchors a click can reach, shown only when the truck may winch and the scene takes
/// clicks on anchors. Without them nothing tells a player that a tree or a post is something to click.
/// </summary>
public sealed class WinchAnchorMarks : Component
{
    /// <summary>How high above an anchor's foot its ring floats.</summary>
    public const float RingHeight = 2.7f;
    const float ScanSeconds = 1f;

    /// <summary>The ring widgets, filled by the HUD builder; at most this many anchors are marked at once.</summary>
    public readonly List<Widget> rings = new();

    readonly List<GameObject> anchors = new();
    bool clickable;
    float nextScan;

    protected override void OnUpdate()
    {
        Scan();
        int used = 0;
        var cam = Camera.Main;
        if (clickable && cam != null && winchSystem.TruckHasWinch())
            for (int i = 0; i < anchors.Count && used < rings.Count; i++)
                if (Place(rings[used], anchors[i], cam)) used++;
        for (int i = used; i < rings.Count; i++) rings[i].GameObject.SetActive(false);
    }

    // The anchors of the level on show; looked up once a second, since a level switches its objects rarely.
    void Scan()
    {
        if (Time.UnscaledSinceStart < nextScan) return;
        nextScan = Time.UnscaledSinceStart + ScanSeconds;
        GameObject.FindAllWithTag(winchSelect.AnchorTag, anchors);
        clickable = GameObject.FindObjectOfType<winchSelect>() != null;
    }

    /// <summary>The ring and its caption as drawn around their middle, in layout units.</summary>
    static readonly Vector2 Drawn = new(56f, 60f);

    static bool OverButton(Vector2 at)
    {
        var list = UiSystem.DrawList;
        float x0 = at.X - Drawn.X * 0.5f, y0 = at.Y - Drawn.Y * 0.5f, x1 = x0 + Drawn.X, y1 = y0 + Drawn.Y;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!w.RaycastTarget || w.EffectiveAlpha <= 0.02f || !w.GameObject.ActiveInHierarchy) continue;
            var r = w.Rect;
            if (x0 < r.X + r.Z && r.X < x1 && y0 < r.Y + r.W && r.Y < y1) return true;
        }
        return false;
    }

    static bool Place(Widget ring, GameObject anchor, Camera cam)
    {
        if (anchor.IsDestroyed || !anchor.ActiveInHierarchy) return false;
        var top = anchor.Transform.Position + Vector3.UnitY * RingHeight;
        if (Vector3.Distance(top, cam.Transform.Position) > winchSelect.Reach) return false;
        var screen = cam.WorldToScreen(top, Input.WindowSize);
        if (screen.Z <= 0.5f) return false;
        var at = Input.ToReference(new Vector2(screen.X, screen.Y));
        if (at.X < -50f || at.Y < -50f || at.X > UiSystem.RootSize.X + 50f || at.Y > UiSystem.RootSize.Y + 50f) return false;
        // A ring over a HUD button would promise a click the button takes.
        if (OverButton(at)) return false;
        var size = ring.OffsetMax - ring.OffsetMin;
        ring.AnchorMin = ring.AnchorMax = Vector2.Zero;
        ring.OffsetMin = at - size * 0.5f;
        ring.OffsetMax = at + size * 0.5f;
        ring.GameObject.SetActive(true);
        return true;
    }
}
