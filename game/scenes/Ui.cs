using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.SceneBuilders;

/// <summary>Builders for the game's widgets, so every screen shares one look.</summary>
public static class Ui
{
    public static readonly Color Accent = new(250, 178, 40);
    public static readonly Color Ink = new(244, 240, 232);
    public static readonly Color Dim = new(18, 20, 26, 215);
    public static readonly Color ButtonFace = new(46, 52, 62, 235);

    /// <summary>
    /// Anchors are fractions of the parent, with x growing to the right and y downwards, so (1, 1)
    /// is the bottom right corner. Offsets run the same way: a negative y moves a widget up.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>A panel over the whole window (a screen of a menu, an overlay).</summary>
    public static Panel Screen(string name, Transform? parent = null, Color? background = null, int sortOrder = 0)
    {
        var obj = new GameObject(name, parent);
        var p = obj.AddComponent<Panel>();
        p.Stretch();
        p.Background = background ?? Color.Clear;
        p.SortOrder = sortOrder;
        // A screen with a background is a menu or a card over the game: it keeps its layout whole whatever the
        // interface scale; the driving HUDs follow the scale instead.
        if (p.Background.A > 0) p.ScaleMode = UiScaleMode.Keep;
        return p;
    }

    public static Panel Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color background, float radius = 14f)
    {
        var obj = new GameObject(name, parent);
        var p = obj.AddComponent<Panel>();
        p.Place(anchor, pos, size);
        p.Background = background;
        p.CornerRadius = radius;
        return p;
    }

    public static Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 28f, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var obj = new GameObject(name, parent);
        var l = obj.AddComponent<Label>();
        l.Place(anchor, pos, size);
        l.Text = text;
        l.FontSize = fontSize;
        // Ink is not a compile-time constant and so cannot be the parameter's default; null stands
        // for it.
        l.Color = color ?? Ink;
        l.Align = align;
        return l;
    }

    public static readonly Color Muted = new(180, 184, 192);

    /// <summary>Puts a widget into a group of the driving HUD it is built in, so it gives way when room is short.</summary>
    public static T Group<T>(this T widget, HudGroup group, HudRoom room = HudRoom.WhenShown) where T : Widget
    {
        HudReflow.Of(widget.Transform)?.Add(group, widget, room);
        return widget;
    }

    /// <summary>A second place for a grouped widget of a driving HUD, taken when room is short (see <see cref="HudReflow.Compact"/>).</summary>
    public static T Compact<T>(this T widget, Vector2 position) where T : Widget
    {
        HudReflow.Of(widget.Transform)?.Compact(widget, position);
        return widget;
    }

    /// <summary>A banner's text: stretched over its box with the margins it was built with, so it narrows with the box.</summary>
    public static Label Inside(this Label label)
    {
        var box = label.Transform.Parent!.GameObject.GetComponent<Widget>()!;
        var half = (box.OffsetMax - box.OffsetMin - (label.OffsetMax - label.OffsetMin)) * 0.5f;
        label.Stretch(half.X, half.Y, half.X, half.Y);
        return label;
    }

    /// <summary>A centred banner of the driving HUD it is built in: it takes the width left between the corners.</summary>
    public static T Banner<T>(this T widget, HudGroup group = HudGroup.Centre) where T : Widget
    {
        HudReflow.Of(widget.Transform)?.Banner(widget, group);
        return widget;
    }

    /// <summary>
    /// A dark translucent pill behind a label that stands over the 3D world, so light grey text reads on a bright
    /// sky. Its width follows the text's length (a rough per-character measure; the font is not known here).
    /// </summary>
    public static Label Backed(this Label label)
    {
        float width = MathF.Min(label.OffsetMax.X - label.OffsetMin.X, label.Text.Length * label.FontSize * 0.62f + label.FontSize * 1.4f);
        float height = label.FontSize * 1.5f;
        var centre = (label.OffsetMin + label.OffsetMax) * 0.5f;
        var parent = label.Transform.Parent!;
        var pill = Box(parent, label.Name + " Backing", label.AnchorMin, centre, new Vector2(width, height), new Color(12, 14, 18, 150), height * 0.5f);
        // Siblings draw in child order: the label goes back to the end of its parent's list, after the pill.
        label.Transform.SetParent(null, keepWorld: false);
        label.Transform.SetParent(parent, keepWorld: false);
        return label;
    }

    /// <summary>The key that presses a button, small in its bottom right corner.</summary>
    public static Button KeyTag(this Button b, string keyName)
    {
        // An empty name adds no tag but still returns the button, so a chain of calls goes on.
        if (keyName.Length == 0) return b;
        // Each letter adds 9 to the width and moves the tag 4.5, half of that, to the left; change
        // the two together. "ESC" gives an x of -21.5 and a width of 35, "R" gives -12.5 and 17.
        var l = Text(b.Transform, b.Name + " Key", keyName, BottomRight, new Vector2(-8 - keyName.Length * 4.5f, -11), new Vector2(keyName.Length * 9f + 8, 18), 14f, Muted);
        l.Shadow = false;
        return b;
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Action? onClick = null, float fontSize = 30f)
    {
        var obj = new GameObject(name, parent);
        var b = obj.AddComponent<Button>();
        b.Place(anchor, pos, size);
        b.Normal = ButtonFace;
        b.Pressed = Accent;
        // With no handler given, the button is still built, and the caller can add one to OnClick
        // later.
        if (onClick != null) b.OnClick.Add(onClick);
        if (caption.Length > 0)
        {
            // The caption is a child stretched over the button, so it needs no place or size of
            // its own.
            var label = new GameObject(name + " Caption", obj.Transform).AddComponent<Label>();
            label.Stretch();
            label.Text = caption;
            label.FontSize = fontSize;
            label.Color = Ink;
        }
        return b;
    }

    public static Image Picture(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Texture2D? texture = null)
    {
        var obj = new GameObject(name, parent);
        var i = obj.AddComponent<Image>();
        i.Place(anchor, pos, size);
        i.Color = color;
        i.Texture = texture;
        return i;
    }

    public static ProgressBar Bar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        var b = obj.AddComponent<ProgressBar>();
        b.Place(anchor, pos, size);
        b.FillColor = Accent;
        return b;
    }

    /// <summary>The loading overlay: a dark screen with a caption and a progress bar, hidden until a load starts.</summary>
    public static (GameObject overlay, ProgressBar bar) LoadingOverlay(Transform? parent, string caption = "LOADING")
    {
        // Sort order 900 ranks this above screens left at the default 0, such as the pause panel.
        var screen = Screen("Loading Overlay", parent, new Color(10, 12, 16, 240), sortOrder: 900);
        screen.RaycastTarget = true;
        Text(screen.Transform, "Loading Caption", caption, Center, new Vector2(0, -50), new Vector2(800, 80), 54f, Accent);
        var bar = Bar(screen.Transform, "Loading Bar", Center, new Vector2(0, 40), new Vector2(640, 26));
        // Switching off the root hides the caption and the bar with it, so activating the returned
        // overlay is enough to show all three.
        screen.GameObject.SetActive(false);
        return (screen.GameObject, bar);
    }

    /// <summary>
    /// The pause panel of a driving scene: CONTINUE (Enter, Escape, P, Start), RESTART (R), an optional
    /// SHOWROOM (H) and the way back to the menu (M), switched off until the pause button opens it.
    /// </summary>
    public static GameObject PausePanel(Transform parent, Action resume, Action restart, Action menu,
        string menuCaption = "MENU", Action? showroom = null)
    {
        var pause = Screen("Pause", parent, new Color(8, 10, 14, 190));
        pause.RaycastTarget = true;
        // Four buttons sit a little tighter than three.
        bool four = showroom != null;
        var size = four ? new Vector2(280, 66) : new Vector2(250, 70);
        // Rows are centred step apart: three buttons at -40, 50 and 140 leave gaps of 20 between
        // heights of 70, and four at -80, 0, 80 and 160 leave gaps of 14 between heights of 66.
        float y = four ? -80f : -40f, step = four ? 80f : 90f;
        Text(pause.Transform, "Title", "PAUSED", Center, new Vector2(0, four ? -190 : -160), new Vector2(700, 80), 64f, Accent);
        // Nothing here hides the panel again, so that is left to the callbacks. Several inputs
        // continue the game, but the tag names only Escape.
        Button(pause.Transform, "Continue", "CONTINUE", Center, new Vector2(0, y), size, resume)
            .BindKey(Key.Enter).BindKey(Key.Escape).BindKey(Key.P).BindPad(PadButton.Start).KeyTag("ESC");
        // The assignment inside the argument moves y on for the rows below, so the order of these
        // statements is the order on screen.
        Button(pause.Transform, "Restart", "RESTART", Center, new Vector2(0, y += step), size, restart).BindKey(Key.R).KeyTag("R");
        if (showroom != null)
            Button(pause.Transform, "Showroom", "SHOWROOM", Center, new Vector2(0, y += step), size, showroom).BindKey(Key.H).KeyTag("H");
        // Without a showroom y is still at the restart row, so this button takes the third place
        // and leaves no hole.
        Button(pause.Transform, "Menu", menuCaption, Center, new Vector2(0, y + step), size, menu).BindKey(Key.M).KeyTag("M");
        pause.GameObject.SetActive(false);
        return pause.GameObject;
    }
}
