using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Lays out the widgets once a frame, right after input, and routes the pointer: a press goes to the
/// top-most target under it and that widget keeps the pointer until release. Bound keys press buttons here too.
/// </summary>
public static class UiSystem
{
    static readonly List<Widget> registered = new();
    static readonly List<Widget> drawList = new();
    static readonly List<Transform> roots = new();
    static Widget? captured;
    static Vector2 lastPointer;
    static int layoutMark;

    /// <summary>Active widgets in drawing order, valid after the frame's layout.</summary>
    public static IReadOnlyList<Widget> DrawList => drawList;
    /// <summary>The pointer is over (or held on) a widget that takes presses; the world should ignore it.</summary>
    public static bool PointerOverWidget { get; private set; }
    /// <summary>Pointer position in layout units.</summary>
    public static Vector2 Pointer { get; private set; }
    public static Vector2 RootSize { get; private set; } = UiScale.Reference;
    /// <summary>While set (and alive), only the widgets under it get bound keys and the pointer: a modal screen.</summary>
    public static Transform? ModalRoot { get; set; }
    /// <summary>The modal screen covers the whole window: nothing under it is laid out or drawn.</summary>
    public static bool ModalCovers { get; set; }

    internal static void Register(Widget w) => registered.Add(w);
    internal static void Unregister(Widget w)
    {
        registered.Remove(w);
        if (captured == w) captured = null;
    }

    internal static void Reset()
    {
        registered.Clear(); drawList.Clear(); roots.Clear();
        captured = null; PointerOverWidget = false;
        ModalRoot = null;
        ModalCovers = false;
    }

    /// <summary>Layout, then bindings and pointer; called by the loop after input.</summary>
    public static void Frame(Engine engine)
    {
        Layout(engine);
        PollBindings();
        RoutePointer();
    }

    /// <summary>Lays out every active widget against the window.</summary>
    public static void Layout(Engine engine)
    {
        RootSize = UiScale.RootSize(engine.Backend.WindowSize);
        drawList.Clear();
        if (registered.Count == 0) return;
        roots.Clear();
        // A level holds hundreds of objects and a few widget trees: only the roots of those are walked.
        int mark = ++layoutMark;
        for (int i = 0; i < registered.Count; i++)
        {
            var t = registered[i].Transform;
            while (t.Parent != null) t = t.Parent;
            t.GameObject.widgetRootMark = mark;
        }
        AddRoots(engine.ActiveScene, mark);
        AddRoots(engine.PersistentScene, mark);
        // Insertion sort keeps creation order among equals and allocates nothing.
        for (int i = 1; i < roots.Count; i++)
        {
            var r = roots[i];
            int key = RootOrder(r), j = i - 1;
            while (j >= 0 && RootOrder(roots[j]) > key) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = r;
        }
        var rootRect = new Vector4(0, 0, RootSize.X, RootSize.Y);
        var modal = ModalCovers ? LiveModal() : null;
        foreach (var r in roots)
            if (modal == null || r == modal) Visit(r, rootRect, Vector2.Zero, 1f, 1f, true);
    }

    static void AddRoots(Scene scene, int mark)
    {
        var list = scene.objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.widgetRootMark == mark && o.Transform.Parent == null && o.ActiveInHierarchy && !o.IsDestroyed) roots.Add(o.Transform);
        }
    }

    static int RootOrder(Transform t)
    {
        var comps = t.GameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Widget w) return w.SortOrder;
        return 0;
    }

    /// <summary>
    /// Lays out one object's widgets against <paramref name="parent"/>, a rect in local units that map to root
    /// units as origin + local × scale, then its children. A subtree that keeps the reference gets local units
    /// of its own when it is smaller than the reference, so it is laid out as at 1280×720 and shrunk to fit.
    /// </summary>
    static void Visit(Transform t, Vector4 parent, Vector2 origin, float scale, float parentAlpha, bool root)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var childParent = parent;
        var childOrigin = origin;
        float childScale = scale;
        float alpha = parentAlpha;
        bool first = true;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.Enabled || w.IsDestroyed) continue;
            var mode = w.ScaleMode == UiScaleMode.Inherit && root ? UiScaleMode.Keep : w.ScaleMode;
            if (first && mode == UiScaleMode.Follow && scale != 1f)
            {
                // Back to root units, against the parent's place on the window.
                parent = new Vector4(origin.X + parent.X * scale, origin.Y + parent.Y * scale, parent.Z * scale, parent.W * scale);
                origin = Vector2.Zero;
                scale = 1f;
            }
            var local = Compute(w, parent);
            var wOrigin = origin;
            float wScale = scale;
            if (w.Zoomed && first)
            {
                float k = Math.Clamp(w.Zoom, 1e-3f, 1f);
                // Laid out against a parent grown away from the pivot, then shrunk back towards it.
                var pivot = new Vector2(parent.X + parent.Z * w.ZoomPivot.X, parent.Y + parent.W * w.ZoomPivot.Y);
                var size = Vector2.Max(new Vector2(parent.Z, parent.W) / k, UiScale.Reference);
                var at = pivot - size * w.ZoomPivot;
                local = Compute(w, new Vector4(at.X, at.Y, size.X, size.Y));
                wOrigin = origin + pivot * (1f - k) * scale;
                wScale = scale * k;
            }
            var r = new Vector4(wOrigin.X + local.X * wScale, wOrigin.Y + local.Y * wScale, local.Z * wScale, local.W * wScale);
            float a = parentAlpha * (w is Panel p ? MathUtil.Clamp01(p.Alpha) : 1f);
            w.Rect = r;
            w.LayoutScale = wScale;
            w.EffectiveAlpha = a;
            w.layoutFrame = Time.FrameCount;
            drawList.Add(w);
            if (!first) continue;
            first = false;
            alpha = a;
            childParent = local;
            childOrigin = wOrigin;
            childScale = wScale;
            float fit = MathF.Min(1f, MathF.Min(local.Z / UiScale.Reference.X, local.W / UiScale.Reference.Y));
            if (mode == UiScaleMode.Keep && fit < 1f && fit > 0f)
            {
                childParent = new Vector4(0, 0, local.Z / fit, local.W / fit);
                childOrigin = new Vector2(r.X, r.Y);
                childScale = wScale * fit;
            }
        }
        if (first)
        {
            // No widget here: the children lay out against the same parent, in the same units.
            childParent = parent;
            childOrigin = origin;
            childScale = scale;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], childParent, childOrigin, childScale, alpha, root && first);
    }

    static Vector4 Compute(Widget w, Vector4 parent)
    {
        float x0 = parent.X + parent.Z * w.AnchorMin.X + w.OffsetMin.X;
        float y0 = parent.Y + parent.W * w.AnchorMin.Y + w.OffsetMin.Y;
        float x1 = parent.X + parent.Z * w.AnchorMax.X + w.OffsetMax.X;
        float y1 = parent.Y + parent.W * w.AnchorMax.Y + w.OffsetMax.Y;
        return new Vector4(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    static void PollBindings()
    {
        var modal = LiveModal();
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i] is Button b && (modal == null || Under(b.Transform, modal))) b.PollBindings();
    }

    /// <summary>A modal screen is up: game code reading keys itself should leave them to it.</summary>
    public static bool HasModal => LiveModal() != null;

    static Transform? LiveModal()
    {
        var m = ModalRoot;
        return m != null && !m.GameObject.IsDestroyed && m.GameObject.ActiveInHierarchy ? m : null;
    }

    static bool Under(Transform t, Transform root)
    {
        for (var at = t; at != null; at = at.Parent) if (at == root) return true;
        return false;
    }

    static void RoutePointer()
    {
        var p = Input.ToReference(Input.MousePosition);
        Pointer = p;
        var hit = HitTest(p);
        PointerOverWidget = hit != null || captured != null;
        if (Input.GetMouseButtonDown(0))
        {
            captured = hit;
            hit?.PointerDown(p);
        }
        else if (captured != null && Input.GetMouseButton(0))
        {
            if (p != lastPointer) captured.PointerDrag(p);
        }
        if (captured != null && !Input.GetMouseButton(0))
        {
            var c = captured;
            captured = null;
            c.PointerUp(p, c.IsActiveAndEnabled && c.Contains(p));
        }
        lastPointer = p;
    }

    /// <summary>The top-most active widget that takes presses at a point, or null.</summary>
    public static Widget? HitTest(Vector2 p)
    {
        var modal = LiveModal();
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var w = drawList[i];
            if (modal != null && !Under(w.Transform, modal)) continue;
            if (w.RaycastTarget && w.EffectiveAlpha > 0.02f && w.Contains(p)) return w;
        }
        return null;
    }
}

/// <summary>
/// Makes its object's widgets the modal screen while the object is active: only its buttons get keys and the
/// pointer. The screen that was modal before gets them back when it goes.
/// </summary>
public sealed class ModalPanel : Component
{
    Transform? before;

    protected internal override void OnEnable()
    {
        before = UiSystem.ModalRoot;
        UiSystem.ModalRoot = Transform;
    }

    protected internal override void OnDisable()
    {
        if (UiSystem.ModalRoot == Transform) UiSystem.ModalRoot = before;
        before = null;
    }
}
