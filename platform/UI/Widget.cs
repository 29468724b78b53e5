using System.Numerics;

namespace Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>How a widget's subtree takes the player's interface scale (<see cref="UiScale.User"/>).</summary>
public enum UiScaleMode
{
    /// <summary>As its parent; a root widget that inherits keeps the reference.</summary>
    Inherit,
    /// <summary>Laid out in a canvas at least the 1280×720 reference, shrunk to fit where the scale leaves less
    /// room: a menu is never cut off, it just cannot grow past the window.</summary>
    Keep,
    /// <summary>Laid out at the player's scale against its parent's edges: the driving HUD grows or shrinks.</summary>
    Follow,
}
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rectangle of the interface, laid out against its nearest widget ancestor (or the window). Positions are
/// layout units: the 1280×720 reference fitted into the window, y down. Anchors are fractions of the parent
/// rect; offsets are added to the anchored corners. Widgets are drawn parents first, siblings in child order,
/// and the top-most one under the pointer gets the press.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    public Vector2 OffsetMax { get; set; } = new(50, 50);
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes pointer presses (and so hides what is under it from the pointer).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>Root widgets draw in ascending order of this, then in creation order.</summary>
    public int SortOrder { get; set; }
    /// <summary>How the subtree under this widget takes the player's interface scale.</summary>
    public UiScaleMode ScaleMode { get; set; }
    /// <summary>
    /// The widget and its subtree are laid out against a parent <see cref="Zoom"/> times smaller than its own (and
    /// at least the 1280×720 reference), then drawn that much smaller about <see cref="ZoomPivot"/>: a HUD group
    /// gives way to its neighbours while keeping its own layout. Off, the widget lays out against its parent.
    /// </summary>
    public bool Zoomed { get; set; }
    /// <summary>0..1, the size a <see cref="Zoomed"/> widget is drawn at.</summary>
    public float Zoom { get; set; } = 1f;
    /// <summary>The point of the parent's rect (fractions) a zoomed widget shrinks towards.</summary>
    public Vector2 ZoomPivot { get; set; }

    /// <summary>The laid-out rectangle in layout units (x, y, width, height), valid after the frame's layout.</summary>
    public Vector4 Rect { get; internal set; }
    /// <summary>Root layout units per unit of this widget's own sizes (fonts, corners, outlines): below 1 inside
    /// a menu shrunk to fit the window.</summary>
    public float LayoutScale { get; internal set; } = 1f;
    /// <summary>Product of the alphas of the panels above and at this widget.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;
    internal int layoutFrame = -1;

    /// <summary>Places the widget at a fixed size around an anchor point of the parent, offset by <paramref name="position"/>.</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = position - size * 0.5f;
        OffsetMax = position + size * 0.5f;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, top, right, bottom).</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top); OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    public bool Contains(Vector2 p) => p.X >= Rect.X && p.Y >= Rect.Y && p.X <= Rect.X + Rect.Z && p.Y <= Rect.Y + Rect.W;

    /// <summary>Pointer pressed on this widget (it was the top-most target).</summary>
    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool over) { }

    protected internal override void OnCreate() => UiSystem.Register(this);
    protected internal override void OnDestroy() => UiSystem.Unregister(this);
}

/// <summary>Text in a rectangle.</summary>
public sealed class Label : Widget
{
    string? text = "";
    char[] chars = Array.Empty<char>();
    int length;

    /// <summary>
    /// The text shown. After <see cref="SetText"/> the string is made on the first read only, so a text that
    /// changes every step (a countdown) costs nothing while only the renderer looks at it.
    /// </summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set { text = value ?? ""; length = 0; }
    }

    /// <summary>The text as characters, without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Shows a copy of <paramref name="value"/>; its buffer is kept and reused, so this allocates only to grow.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan)) return;
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
    }

    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>Draws a soft dark shadow under the text, readable over the 3D world.</summary>
    public bool Shadow { get; set; } = true;
    /// <summary>Nothing of the text is drawn outside the label's rectangle.</summary>
    public bool Clip { get; set; }
    /// <summary>A line wider than the label is drawn at a smaller size that fits its width (not with <see cref="Clip"/> or <see cref="Wrap"/>).</summary>
    public bool FitWidth { get; set; }
    /// <summary>A line wider than the label breaks at its spaces onto further lines (not with <see cref="Clip"/>).</summary>
    public bool Wrap { get; set; }
    /// <summary>
    /// With <see cref="Clip"/>, a text wider than the label runs through it as a ticker at this many layout units
    /// a second, starting over seamlessly; 0 leaves it still.
    /// </summary>
    public float ScrollSpeed { get; set; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A solid or textured rectangle, optionally only partly filled (gauges, timers).</summary>
public sealed class Image : Widget
{
    public Texture2D? Texture { get; set; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>0..1 of the rectangle drawn, from the left (horizontal), bottom (vertical) or clockwise from the top (radial).</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Rounded corners in layout units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Rotation about the rect's centre, in degrees clockwise (needles, steering wheels).</summary>
    public float Rotation { get; set; }
    /// <summary>Draws only an outline of this width, when above zero.</summary>
    public float Outline { get; set; }
}

/// <summary>A texture drawn with a UV rectangle (previews, scrolling pictures).</summary>
public sealed class TextureWidget : Widget
{
    public Texture2D? Texture { get; set; }
    /// <summary>(u, v, width, height) of the texture shown.</summary>
    public Vector4 UV { get; set; } = new(0, 0, 1, 1);
}

/// <summary>Groups widgets and fades them together.</summary>
public sealed class Panel : Widget
{
    public float Alpha { get; set; } = 1f;
    /// <summary>Background fill; fully transparent by default.</summary>
    public Color Background { get; set; } = Color.Clear;
    public float CornerRadius { get; set; }
}

/// <summary>A bar that shows a value 0..1.</summary>
public sealed class ProgressBar : Widget
{
    float value;
    public float Value { get => value; set => this.value = MathUtil.Clamp01(float.IsFinite(value) ? value : 0f); }
    public Color Back { get; set; } = new(20, 20, 20, 180);
    public Color FillColor { get; set; } = new(250, 180, 40);
}
