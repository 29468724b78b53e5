using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>
/// Where a driving HUD widget belongs: a corner, the dashboard's place at the bottom, the middle column, or the
/// right edge's middle (the tow button and winch cues, which come and go and so give way to the corners).
/// </summary>
public enum HudGroup { TopLeft, TopRight, BottomLeft, BottomRight, Bottom, Centre, Right }

/// <summary>When a widget's size counts for the room its group needs.</summary>
public enum HudRoom
{
    /// <summary>Even while hidden: the banners, which come and go, must not move the middle column about.</summary>
    Always,
    /// <summary>While shown: the pedals, one steering style of several, the corner map, the gearbox buttons a truck has.</summary>
    WhenShown,
    /// <summary>Never: an offer that stands over the controls for a moment.</summary>
    Never,
}

/// <summary>
/// Keeps a driving HUD whole at any interface scale. The HUD is laid out at the player's scale; where the window
/// has too little room for that, each corner group gives way (it is drawn smaller towards its corner, keeping its
/// own layout), the middle column shrinks towards the top, and the centred banners take only the width left
/// between the corner groups beside them, their text fitted to it. With room to spare nothing changes.
/// </summary>
public sealed class HudReflow : Component
{
    /// <summary>Layout units kept free between groups that give way to each other.</summary>
    public const float Gap = 8f;
    /// <summary>Least share of the width the top corners leave to the title between them.</summary>
    const float TitleShare = 0.36f;
    /// <summary>Least share of the width each banner keeps clear of the corners at its height (less if it is narrower).</summary>
    const float BannerShare = 0.4f;

    sealed class Entry
    {
        public Widget widget = null!;
        public HudGroup group;
        /// <summary>The rect at zoom 1 against the reference parent, taken as built (a pedal's press moves it).</summary>
        public Vector4 design;
        public Vector2 anchor, offsetMin, offsetMax;
        /// <summary>As built, and in the compact arrangement (where it has one); offsetMin/Max hold the one in use.</summary>
        public Vector2 builtMin, builtMax, compactMin, compactMax;
        public bool hasCompact;
        public HudRoom room;
        public bool banner;
        /// <summary>A banner's labels with their built offsets: a narrowed banner keeps its text off its rounded ends.</summary>
        public Label[] texts = Array.Empty<Label>();
        public Vector2[] textMin = Array.Empty<Vector2>(), textMax = Array.Empty<Vector2>();
        public bool shown;
        public bool Counts => room == HudRoom.Always || room == HudRoom.WhenShown && shown;
    }

    /// <summary>A widget laid out apart from the HUD that the corner groups keep clear of while it shows.</summary>
    sealed class Obstacle
    {
        public Widget widget = null!;
        public bool shown;
        public Vector4 rect;
    }

    readonly List<Entry> entries = new();
    readonly List<Obstacle> obstacles = new();
    readonly float[] zoom = new float[7];
    Vector2 doneFor = new(-1, -1);

    /// <summary>The reflow of the HUD a builder is filling, found above <paramref name="t"/>; null outside one.</summary>
    public static HudReflow? Of(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
            if (at.GameObject.GetComponent<HudReflow>() is { } r) return r;
        return null;
    }

    /// <summary>Puts a widget, placed at a point of its parent (which covers the HUD), into a group.</summary>
    public T Add<T>(HudGroup group, T widget, HudRoom room = HudRoom.WhenShown) where T : Widget
    {
        var e = new Entry
        {
            widget = widget, group = group, room = room,
            anchor = widget.AnchorMin, offsetMin = widget.OffsetMin, offsetMax = widget.OffsetMax,
            builtMin = widget.OffsetMin, builtMax = widget.OffsetMax,
        };
        var at = UiScale.Reference * widget.AnchorMin;
        e.design = new Vector4(at.X + widget.OffsetMin.X, at.Y + widget.OffsetMin.Y,
            widget.OffsetMax.X - widget.OffsetMin.X, widget.OffsetMax.Y - widget.OffsetMin.Y);
        widget.ZoomPivot = Pivot(group);
        widget.Zoomed = true;
        entries.Add(e);
        doneFor = new Vector2(-1, -1);
        return widget;
    }

    /// <summary>
    /// A centred banner of the middle column: its width shrinks to the room left between the corner groups at
    /// its height, and its labels fit their text to it.
    /// </summary>
    public T Banner<T>(T widget, HudGroup group = HudGroup.Centre) where T : Widget
    {
        Add(group, widget, HudRoom.Always);
        var e = entries[^1];
        e.banner = true;
        if (widget is Label own) own.FitWidth = true;
        var texts = new List<Label>();
        foreach (var l in widget.GameObject.GetComponentsInChildren<Label>(includeInactive: true))
            if (l != widget) { l.FitWidth = true; texts.Add(l); }
        e.texts = texts.ToArray();
        e.textMin = texts.ConvertAll(l => l.OffsetMin).ToArray();
        e.textMax = texts.ConvertAll(l => l.OffsetMax).ToArray();
        return widget;
    }

    /// <summary>
    /// A second place for a grouped widget, its middle at <paramref name="position"/> from the same anchor: where
    /// the built arrangement would have to shrink further, the group takes this one if that leaves it larger
    /// (the gearbox buttons go from a column above the brake to a row above both pedals).
    /// </summary>
    public void Compact(Widget widget, Vector2 position)
    {
        foreach (var e in entries)
            if (e.widget == widget)
            {
                var half = (e.builtMax - e.builtMin) * 0.5f;
                e.compactMin = position - half;
                e.compactMax = position + half;
                e.hasCompact = true;
            }
        doneFor = new Vector2(-1, -1);
    }

    /// <summary>
    /// A widget laid out apart from the HUD, at a menu's size (free roam's truck list), that the corner groups keep
    /// clear of while it shows: a corner piece that meets it gives way alone, as the HUD grows with the scale. The
    /// right edge's cues come and go over it as they do over the rest.
    /// </summary>
    public void Avoid(Widget widget)
    {
        obstacles.Add(new Obstacle { widget = widget });
        doneFor = new Vector2(-1, -1);
    }

    public float ZoomOf(HudGroup g) => zoom[(int)g];

    /// <summary>The compact arrangement is in use.</summary>
    public bool Compacted { get; private set; }

    void Arrange(bool compact)
    {
        Compacted = compact;
        foreach (var e in entries)
        {
            if (!e.hasCompact) continue;
            e.offsetMin = compact ? e.compactMin : e.builtMin;
            e.offsetMax = compact ? e.compactMax : e.builtMax;
        }
    }

    static Vector2 Pivot(HudGroup g) => g switch
    {
        HudGroup.TopLeft => new(0, 0),
        HudGroup.TopRight => new(1, 0),
        HudGroup.BottomLeft => new(0, 1),
        HudGroup.BottomRight => new(1, 1),
        HudGroup.Bottom => new(0.5f, 1),
        HudGroup.Right => new(1, 0.5f),
        _ => new(0.5f, 0),
    };

    protected override void OnEnable() => Apply();
    protected override void OnUpdate() => Apply();

    /// <summary>Works the groups out again when the room or what is shown has changed.</summary>
    public void Apply()
    {
        var root = UiScale.RootSize(Engine.Current.Backend.WindowSize);
        bool changed = root != doneFor;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            bool shown = e.widget.GameObject.ActiveInHierarchy;
            if (shown != e.shown && e.room == HudRoom.WhenShown) changed = true;
            e.shown = shown;
        }
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            bool shown = !o.widget.IsDestroyed && o.widget.GameObject.ActiveInHierarchy;
            // Where it was last laid out: a list shown this frame is placed from the next.
            var rect = shown ? o.widget.Rect : default;
            if (shown != o.shown || rect != o.rect) changed = true;
            o.shown = shown;
            o.rect = rect;
        }
        if (!changed) return;
        doneFor = root;
        Reflow(root);
    }

    /// <summary>A widget's rect at zoom 1 against the reference parent, in the arrangement in use.</summary>
    static Vector4 Design(Entry e)
    {
        var at = UiScale.Reference * e.anchor;
        return new Vector4(at.X + e.offsetMin.X, at.Y + e.offsetMin.Y, e.offsetMax.X - e.offsetMin.X, e.offsetMax.Y - e.offsetMin.Y);
    }

    /// <summary>Extent of a group away from its corner, in design units: (width, height).</summary>
    Vector2 Extent(HudGroup g)
    {
        var pivot = UiScale.Reference * Pivot(g);
        Vector2 most = Vector2.Zero;
        foreach (var e in entries)
        {
            if (e.group != g || e.banner || !e.Counts) continue;
            var d = Design(e);
            float x0 = d.X, y0 = d.Y, x1 = x0 + d.Z, y1 = y0 + d.W;
            float w = g switch
            {
                HudGroup.TopLeft or HudGroup.BottomLeft => x1 - pivot.X,
                HudGroup.TopRight or HudGroup.BottomRight or HudGroup.Right => pivot.X - x0,
                _ => 2f * MathF.Max(x1 - pivot.X, pivot.X - x0),
            };
            float h = Pivot(g).Y == 0 ? y1 - pivot.Y : pivot.Y - y0;
            most = Vector2.Max(most, new Vector2(w, h));
        }
        return most;
    }

    void Reflow(Vector2 root)
    {
        Arrange(false);
        Solve(root);
        bool any = false;
        foreach (var e in entries) any |= e.hasCompact && e.Counts && zoom[(int)e.group] < 1f;
        if (any)
        {
            Span<float> built = stackalloc float[zoom.Length];
            zoom.CopyTo(built);
            float before = Sum(built);
            Arrange(true);
            Solve(root);
            if (Sum(zoom) <= before + 0.02f)
            {
                Arrange(false);
                built.CopyTo(zoom);
            }
        }
        Place(root);
    }

    static float Sum(ReadOnlySpan<float> z)
    {
        float sum = 0f;
        foreach (var k in z) sum += k;
        return sum;
    }

    void Solve(Vector2 root)
    {
        static float Room(float room, float need) => need <= 0f ? 1f : MathF.Min(1f, room / need);
        for (int g = 0; g < zoom.Length; g++) zoom[g] = 1f;
        // The top corners leave the title its share of the width between them.
        float top = Room(root.X * (1f - TitleShare), Extent(HudGroup.TopLeft).X + Extent(HudGroup.TopRight).X);
        zoom[(int)HudGroup.TopLeft] = zoom[(int)HudGroup.TopRight] = top;
        // A piece that leaves the window, or two pieces of different corners that meet, make their groups give way
        // just as far as it takes; every banner keeps a strip of the middle at its height, and a corner reaching
        // into it gives way alone. Each step can only shrink a group, so a few rounds settle it.
        for (int round = 0; round < 12; round++)
        {
            bool moved = false;
            for (int i = 0; i < entries.Count; i++)
            {
                var a = entries[i];
                if (a.group == HudGroup.Centre || a.banner || !a.Counts) continue;
                if (!Inside(Placed(a, root), root)) { Shrink(a, null, root); moved = true; }
                for (int j = i + 1; j < entries.Count; j++)
                {
                    var b = entries[j];
                    if (b.group == a.group || b.group == HudGroup.Centre || b.banner || !b.Counts) continue;
                    if (!Meet(a, b, root)) continue;
                    // The right edge's cues give way alone; two corners share the cost.
                    if (a.group == HudGroup.Right) Shrink(a, b, root, alone: true);
                    else if (b.group == HudGroup.Right) Shrink(b, a, root, alone: true);
                    else Shrink(a, b, root);
                    moved = true;
                }
            }
            foreach (var o in obstacles)
            {
                if (!o.shown || o.rect.Z <= 0f || o.rect.W <= 0f) continue;
                foreach (var a in entries)
                {
                    if (a.group is HudGroup.Centre or HudGroup.Right || a.banner || !a.Counts) continue;
                    if (Touches(Placed(a, root), o.rect) && GiveWay(a, o.rect, root)) moved = true;
                }
            }
            zoom[(int)HudGroup.Centre] = MathF.Min(zoom[(int)HudGroup.Centre], CentreZoom(root));
            foreach (var banner in entries)
            {
                if (!banner.banner || !banner.Counts) continue;
                foreach (var c in entries)
                {
                    if (c.group == HudGroup.Centre || c.banner || !c.Counts || !Overlap(Placed(c, root), Strip(banner, root))) continue;
                    // A bottom corner and the middle column both give way (the column rises as it shrinks); a top
                    // corner or the right edge's cues give way alone.
                    // A banner that stands over the truck already at 100 % (the turn-back warning) does not lift
                    // the column: the column is held above the truck, and shrinking it would only shrink the rest.
                    bool share = banner.group == HudGroup.Centre && !OverTruck(banner)
                        && c.group is HudGroup.BottomLeft or HudGroup.BottomRight or HudGroup.Bottom;
                    ShrinkClear(c, banner, root, share);
                    moved = true;
                }
            }
            if (!moved) break;
        }
        zoom[(int)HudGroup.Centre] = MathF.Min(zoom[(int)HudGroup.Centre], CentreZoom(root));
    }

    /// <summary>Hands the zooms to the widgets, moves the ones with a second place, and narrows the banners.</summary>
    void Place(Vector2 root)
    {
        foreach (var e in entries)
        {
            e.widget.Zoom = zoom[(int)e.group];
            if (e.hasCompact)
            {
                e.widget.OffsetMin = e.offsetMin;
                e.widget.OffsetMax = e.offsetMax;
            }
            if (!e.banner) continue;
            // Restore the built width, then narrow it to the room between the corners at the banner's height.
            e.widget.OffsetMin = e.offsetMin;
            e.widget.OffsetMax = e.offsetMax;
            var at = Placed(e, root);
            float y0 = at.Y, y1 = at.Y + at.W;
            // Text alone keeps a little air from its neighbours; a box may touch them, as the hints do at 100 %.
            float room = RoomBetweenCorners(root, y0, y1) - (e.widget is Label ? 2f * Gap : 0f);
            float half = room * 0.5f / zoom[(int)e.group];
            float mid = (e.offsetMin.X + e.offsetMax.X) * 0.5f;
            float built = (e.offsetMax.X - e.offsetMin.X) * 0.5f;
            bool narrowed = half < built;
            if (narrowed)
            {
                e.widget.OffsetMin = new Vector2(mid - half, e.offsetMin.Y);
                e.widget.OffsetMax = new Vector2(mid + half, e.offsetMax.Y);
            }
            for (int t = 0; t < e.texts.Length; t++)
            {
                var l = e.texts[t];
                Vector2 min = e.textMin[t], max = e.textMax[t];
                // A stretched text in a narrowed box keeps half a letter clear of each end.
                if (narrowed && l.AnchorMin.X == 0f && l.AnchorMax.X == 1f)
                {
                    float pad = l.FontSize * 0.5f;
                    min.X = MathF.Max(min.X, pad);
                    max.X = MathF.Min(max.X, -pad);
                }
                l.OffsetMin = min;
                l.OffsetMax = max;
            }
        }
    }

    /// <summary>
    /// The middle column ends above the dashboard (its design runs as laid out for the reference height), and the
    /// banners that clear the truck at 100 % stay clear of it: the truck sits in the picture's middle at any scale,
    /// while the column grows down from the top.
    /// </summary>
    float CentreZoom(Vector2 root)
    {
        float columnBottom = 0f;
        foreach (var e in entries)
            if (e.group == HudGroup.Centre && e.banner && e.Counts) columnBottom = MathF.Max(columnBottom, e.design.Y + e.design.W);
        float below = Extent(HudGroup.Bottom).Y * zoom[(int)HudGroup.Bottom] + Gap;
        float k = columnBottom <= 0f ? 1f : MathF.Min(1f, (root.Y - below) / columnBottom);
        return MathF.Min(k, AboveTruckZoom(root, MathF.Min(k, zoom[(int)HudGroup.Centre])));
    }

    /// <summary>Top of the truck in the chase view, as a share of the picture's height.</summary>
    const float TruckTop = 0.45f;

    /// <summary>A banner of the middle column that reaches down over the truck as built.</summary>
    static bool OverTruck(Entry e) => e.design.Y + e.design.W > TruckTop * UiScale.Reference.Y;

    /// <summary>The largest zoom up to <paramref name="upTo"/> at which no banner that ends above the truck at 100 % reaches down to it.</summary>
    float AboveTruckZoom(Vector2 root, float upTo)
    {
        int c = (int)HudGroup.Centre;
        float kept = zoom[c];
        float line = TruckTop * root.Y;
        bool Clear(float k)
        {
            zoom[c] = k;
            foreach (var e in entries)
                if (e.group == HudGroup.Centre && e.banner && e.Counts && !OverTruck(e))
                {
                    var at = Placed(e, root);
                    if (at.Y + at.W > line + 0.01f) return false;
                }
            return true;
        }
        float result = upTo;
        if (!Clear(upTo))
        {
            // A centred banner drifts to the middle of a tall parent as the zoom falls, so the clear zooms need not
            // reach down to 0: step down to the first clear one, then part the difference.
            float hi = upTo, lo = -1f;
            for (float k = upTo - 0.02f; k > 0.05f; k -= 0.02f)
            {
                if (Clear(k)) { lo = k; break; }
                hi = k;
            }
            if (lo < 0f) result = upTo;
            else
            {
                for (int step = 0; step < 12; step++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Clear(mid)) lo = mid; else hi = mid;
                }
                result = lo;
            }
        }
        zoom[c] = kept;
        return result;
    }

    static bool Overlap(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    /// <summary>The strip of the middle a banner keeps clear of the corners at its height.</summary>
    Vector4 Strip(Entry banner, Vector2 root)
    {
        var at = Placed(banner, root);
        float need = MathF.Min(at.Z, BannerShare * root.X);
        return new Vector4((root.X - need) * 0.5f, at.Y, need, at.W);
    }

    /// <summary>Shrinks the group of <paramref name="c"/> (and with <paramref name="share"/> the banner's), the least that takes it out of the banner's strip.</summary>
    void ShrinkClear(Entry c, Entry banner, Vector2 root, bool share)
    {
        int g = (int)c.group, gb = (int)banner.group;
        float k = zoom[g], kb = zoom[gb], lo = 0f, hi = 1f;
        for (int step = 0; step < 14; step++)
        {
            float mid = (lo + hi) * 0.5f;
            zoom[g] = k * mid;
            if (share) zoom[gb] = kb * mid;
            if (Overlap(Placed(c, root), Strip(banner, root))) hi = mid; else lo = mid;
        }
        zoom[g] = MathF.Max(0.05f, k * lo);
        if (share) zoom[gb] = MathF.Max(0.05f, kb * lo);
    }

    /// <summary>
    /// Two pieces overlap or come closer than the gap. The gap grows as their groups shrink: pieces built
    /// touching (the tilt hint beside the dashboard) stay as they are at 100 %, and part once they have given way.
    /// </summary>
    bool Meet(Entry ea, Entry eb, Vector2 root)
    {
        var a = Placed(ea, root);
        var b = Placed(eb, root);
        float gap = Gap * (1f - MathF.Min(zoom[(int)ea.group], zoom[(int)eb.group]));
        return a.X < b.X + b.Z + gap && b.X < a.X + a.Z + gap && a.Y < b.Y + b.W + gap && b.Y < a.Y + a.W + gap;
    }

    /// <summary>Two rects overlap or come closer than the gap.</summary>
    static bool Touches(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z + Gap && b.X < a.X + a.Z + Gap && a.Y < b.Y + b.W + Gap && b.Y < a.Y + a.W + Gap;

    /// <summary>Shrinks the group of <paramref name="a"/> alone, the least that takes it clear of <paramref name="rect"/>; false where no zoom would.</summary>
    bool GiveWay(Entry a, Vector4 rect, Vector2 root)
    {
        int g = (int)a.group;
        float k = zoom[g], lo = 0f, hi = 1f;
        zoom[g] = k * 0.05f;
        bool clearSmall = !Touches(Placed(a, root), rect);
        zoom[g] = k;
        // A piece whose corner lies under the widget stays as it is: shrinking it would only make it vanish.
        if (!clearSmall) return false;
        for (int step = 0; step < 14; step++)
        {
            float mid = (lo + hi) * 0.5f;
            zoom[g] = k * mid;
            if (Touches(Placed(a, root), rect)) hi = mid; else lo = mid;
        }
        zoom[g] = MathF.Max(0.05f, k * lo);
        return true;
    }

    static bool Inside(Vector4 r, Vector2 root) =>
        r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Z <= root.X + 0.01f && r.Y + r.W <= root.Y + 0.01f;

    /// <summary>Shrinks the groups of <paramref name="a"/> and <paramref name="b"/> by one factor, the least that parts them (or puts a back inside).</summary>
    void Shrink(Entry a, Entry? b, Vector2 root, bool alone = false)
    {
        int ga = (int)a.group, gb = b == null || alone ? ga : (int)b.group;
        float ka = zoom[ga], kb = zoom[gb];
        float lo = 0f, hi = 1f;
        for (int step = 0; step < 14; step++)
        {
            float mid = (lo + hi) * 0.5f;
            zoom[ga] = ka * mid;
            zoom[gb] = (gb == ga ? ka : kb) * mid;
            bool fine = b == null ? Inside(Placed(a, root), root) : !Meet(a, b, root);
            if (fine) lo = mid; else hi = mid;
        }
        zoom[ga] = MathF.Max(0.05f, ka * lo);
        if (gb != ga) zoom[gb] = MathF.Max(0.05f, kb * lo);
    }

    /// <summary>
    /// Width of the middle strip clear of every corner widget that reaches into the band y0..y1 (root units). A
    /// banner may touch its neighbours: at 100 % the surface hints fill the strip between the gauges exactly.
    /// </summary>
    float RoomBetweenCorners(Vector2 root, float y0, float y1)
    {
        float reach = 0f;
        foreach (var e in entries)
        {
            if (e.group == HudGroup.Centre || e.banner || !e.Counts) continue;
            var r = Placed(e, root);
            if (r.Y >= y1 || r.Y + r.W <= y0) continue;
            float fromLeft = r.X + r.Z, fromRight = root.X - r.X;
            // A widget on the left half keeps the strip from its right edge, one on the right from its left edge.
            reach = MathF.Max(reach, r.X + r.Z * 0.5f < root.X * 0.5f ? fromLeft : fromRight);
        }
        return MathF.Max(0f, root.X - 2f * reach);
    }

    /// <summary>
    /// The stretch across the root (left, right) that the corner pieces in sight, as last drawn, leave clear over
    /// the band y0..y1. Faded pedals and the dashboard do not count: a card over the middle may hide them.
    /// </summary>
    public Vector2 ClearSpan(float y0, float y1)
    {
        var root = UiScale.RootSize(Engine.Current.Backend.WindowSize);
        float left = 0f, right = root.X;
        foreach (var e in entries)
        {
            if (e.group is HudGroup.Centre or HudGroup.Bottom || e.banner || !e.Counts || !e.shown || e.widget.EffectiveAlpha <= 0.02f) continue;
            var r = Placed(e, root);
            if (r.Y >= y1 || r.Y + r.W <= y0) continue;
            if (r.X + r.Z * 0.5f < root.X * 0.5f) left = MathF.Max(left, r.X + r.Z);
            else right = MathF.Min(right, r.X);
        }
        return new Vector2(left, MathF.Max(left, right));
    }

    /// <summary>Where a corner widget lands at its group's zoom, in root units (as the layout places it).</summary>
    Vector4 Placed(Entry e, Vector2 root)
    {
        float k = zoom[(int)e.group];
        var pivotFrac = Pivot(e.group);
        var pivot = root * pivotFrac;
        var size = Vector2.Max(root / k, UiScale.Reference);
        var at = pivot - size * pivotFrac;
        var a = at + size * e.anchor;
        var min = a + e.offsetMin;
        var max = a + e.offsetMax;
        var p0 = pivot + (min - pivot) * k;
        var p1 = pivot + (max - pivot) * k;
        return new Vector4(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
    }
}
