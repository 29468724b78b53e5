using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Meshes;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The driving HUDs' map: a MAP button (its driving key, M unless rebound; the pad's d-pad down), the big map card over the middle of the
/// picture with its key, and the small corner map the settings can switch on.
/// </summary>
public static class MapHud
{
    // Opaque: the title and banners under the open card must not show through its heading.
    static readonly Color CardColour = new(16, 18, 24, 255);
    static readonly Color TruckColour = new(250, 196, 40), FinishColour = new(250, 250, 250), TowColour = new(240, 120, 40),
        AnchorColour = new(150, 96, 50), EndColour = new(70, 200, 110), GateColour = new(80, 170, 250), TrailerColour = new(200, 90, 200);

    /// <summary>The usual place of the MAP button: right of the pause button.</summary>
    public static readonly Vector2 ButtonAt = new(168f, 50f);

    public static LevelMap Build(Transform parent, Vector2? buttonAt = null, Vector2? buttonAnchor = null)
    {
        // A root of its own, drawn over the rest of the HUD: the open map hides the goal banner and the dials.
        var root = Ui.Screen("Map", null, sortOrder: 40);
        // The corner map grows with the HUD; the big card keeps its layout, as a menu does.
        root.ScaleMode = UiScaleMode.Follow;
        var cardScreen = Ui.Screen("Map Card Screen", root.Transform);
        cardScreen.ScaleMode = UiScaleMode.Keep;
        var map = root.GameObject.AddComponent<LevelMap>();
        // The button goes with the HUD it sits in (a pause hides it); the maps follow that HUD too.
        map.hud = parent.GameObject;
        var anchor = buttonAnchor ?? Ui.TopLeft;
        Ui.Button(parent, "Map Button", "MAP", anchor, buttonAt ?? ButtonAt, new Vector2(104, 64), map.Toggle, 26f)
            .Group(anchor.X > 0.5f ? HudGroup.TopRight : HudGroup.TopLeft)
            .BindKey(Settings.KeyBindings.Get(Settings.DriveAction.Map)).BindPad(PadButton.DpadDown).KeyTag(DrivingHud.KeyName(Settings.DriveAction.Map));

        // From the top edge down: the title and the lines under it (a timer, a mission count, a race clock) go
        // under the card whole, never cut through.
        var card = Ui.Box(cardScreen.Transform, "Map Card", Ui.Center, new Vector2(0f, 0f), new Vector2(600f, 700f), CardColour, 18f);
        // The screen's whole height, 10 units off each edge: where a window is squarer than 16:9 the kept layout
        // is taller than 720, and a card of fixed height would end below the top edge, through the title.
        card.AnchorMin = new Vector2(0.5f, 0f);
        card.AnchorMax = new Vector2(0.5f, 1f);
        card.OffsetMin = new Vector2(-300f, 10f);
        card.OffsetMax = new Vector2(300f, -10f);
        Ui.Text(card.Transform, "Map Title", "MAP", Ui.Top, new Vector2(0f, 28f), new Vector2(300f, 40f), 30f, Ui.Accent);
        Ui.Text(card.Transform, "Map Close", DrivingHud.KeyName(Settings.DriveAction.Map) + "  CLOSE", Ui.TopRight, new Vector2(-70f, 28f), new Vector2(120f, 30f), 18f, Ui.Muted);
        var image = new GameObject("Map Picture", card.Transform).AddComponent<TextureWidget>();
        image.Place(Ui.Top, new Vector2(0f, 336f), new Vector2(560f, 560f));
        (map.legend, map.legendWidth) = Legend(card.Transform);
        map.full = card.GameObject;
        map.card = card;
        map.fullImage = image;
        map.reflow = HudReflow.Of(parent);

        // Under the tilt gauges, clear of the steering wheel.
        var frame = Ui.Box(root.Transform, "Corner Map", Ui.TopLeft, new Vector2(118f, 332f), new Vector2(180f, 180f), CardColour, 12f);
        HudReflow.Of(parent)?.Add(HudGroup.TopLeft, frame, HudRoom.WhenShown);
        var small = new GameObject("Corner Map Picture", frame.Transform).AddComponent<TextureWidget>();
        small.Place(Ui.Center, Vector2.Zero, new Vector2(168f, 168f));
        map.corner = frame.GameObject;
        map.cornerImage = small;
        map.makeMark = Mark;
        return map;
    }

    /// <summary>
    /// One line under the map naming each kind of mark in its colour; its pieces also get a place on two lines,
    /// for a card narrowed beside a grown HUD. Returns the pieces and the width of the single line.
    /// </summary>
    static ((Widget, Vector2, Vector2)[] Pieces, float Width) Legend(Transform card)
    {
        (string Text, MapMark Kind)[] items =
        {
            ("TRUCK", MapMark.Truck), ("FINISH", MapMark.Finish), ("TOW CAR", MapMark.TowCar), ("ANCHOR", MapMark.Anchor),
            ("TRAILER", MapMark.Trailer), ("END POINT", MapMark.EndPoint), ("GATE", MapMark.Gate),
        };
        // Each item is its mark, a small gap and its text; a row is centred on the card and stays inside it.
        const float markSize = 14f, gap = 5f, spacing = 16f, charWidth = 8f;
        const int secondRowFrom = 4;
        float Width(int from, int to)
        {
            float total = -spacing;
            for (int i = from; i < to; i++) total += markSize + gap + items[i].Text.Length * charWidth + spacing;
            return total;
        }
        var pieces = new List<(Widget, Vector2, Vector2)>();
        float one = -Width(0, items.Length) * 0.5f;
        float two = -Width(0, secondRowFrom) * 0.5f;
        for (int i = 0; i < items.Length; i++)
        {
            var (text, kind) = items[i];
            if (i == secondRowFrom) two = -Width(i, items.Length) * 0.5f;
            float twoY = i < secondRowFrom ? -44f : -20f;
            float width = text.Length * charWidth;
            var holder = new GameObject("Legend " + text, card);
            var place = holder.AddComponent<Panel>();
            place.Place(Ui.Bottom, new Vector2(one + markSize * 0.5f, -30f), new Vector2(12f, 12f));
            Mark(holder.Transform, kind).Place(Ui.Center, Vector2.Zero, new Vector2(markSize, markSize));
            pieces.Add((place, new Vector2(one + markSize * 0.5f, -30f), new Vector2(two + markSize * 0.5f, twoY)));
            float left = one + markSize + gap, leftTwo = two + markSize + gap;
            var label = Ui.Text(card, "Legend Text " + text, text, Ui.Bottom, new Vector2(left + width * 0.5f, -30f), new Vector2(width, 22f), 13f, Ui.Muted, TextAlign.Left);
            pieces.Add((label, new Vector2(left + width * 0.5f, -30f), new Vector2(leftTwo + width * 0.5f, twoY)));
            one = left + width + spacing;
            two = leftTwo + width + spacing;
        }
        return (pieces.ToArray(), Width(0, items.Length));
    }

    /// <summary>A mark's look: the truck an arrow, the finish a chequered flag, gear in its own colour.</summary>
    static Image Mark(Transform parent, MapMark kind)
    {
        var (colour, size) = kind switch
        {
            MapMark.Truck => (TruckColour, 26f),
            MapMark.Finish => (FinishColour, 18f),
            MapMark.TowCar => (TowColour, 14f),
            MapMark.Anchor => (AnchorColour, 14f),
            MapMark.EndPoint => (EndColour, 18f),
            MapMark.Gate => (GateColour, 12f),
            _ => (TrailerColour, 14f),
        };
        var image = Ui.Picture(parent, "Map Mark " + kind, Ui.Center, Vector2.Zero, new Vector2(size, size), colour,
            kind == MapMark.Truck ? Arrow() : kind == MapMark.Finish ? Chequer() : null);
        switch (kind)
        {
            case MapMark.Anchor: image.CornerRadius = size * 0.5f; image.Outline = 3f; break;
            case MapMark.TowCar: case MapMark.Trailer: image.CornerRadius = 3f; break;
            case MapMark.EndPoint: image.CornerRadius = size * 0.5f; break;
            case MapMark.Gate: image.CornerRadius = 2f; break;
        }
        return image;
    }

    /// <summary>A white arrow pointing up on a clear ground, with a dark rim so it reads on any ground.</summary>
    static Texture2D Arrow() => ProceduralTextures.Cached("map arrow", "map arrow", () =>
    {
        const int n = 32;
        var t = new Texture2D(n, n, "map arrow") { Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n;
                // A wide head at the top narrowing to a notched tail.
                float half = 0.9f * v;
                bool inside = MathF.Abs(u) <= half && v <= 0.95f && !(v > 0.7f && MathF.Abs(u) < (v - 0.7f) * 1.6f);
                bool rim = !inside && MathF.Abs(u) <= half + 0.16f && v <= 1f && v > 0.02f && !(v > 0.78f && MathF.Abs(u) < (v - 0.78f) * 1.2f);
                t.SetPixel(x, y, inside ? Color.White : rim ? new Color(20, 20, 20, 230) : new Color(0, 0, 0, 0));
            }
        t.Apply();
        return t;
    });

    static Texture2D Chequer() => ProceduralTextures.Cached("map chequer", "map chequer", () =>
    {
        const int n = 16;
        var t = new Texture2D(n, n, "map chequer") { Repeat = false, Smooth = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? Color.White : new Color(20, 20, 20));
        t.Apply();
        return t;
    });
}
