using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Modes;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>What a mark on the map stands for.</summary>
public enum MapMark { Truck, Finish, TowCar, Anchor, EndPoint, Gate, Trailer }

/// <summary>
/// The map of the ground being driven: the ground seen from above with its trail, the finish, the truck with
/// its heading, tow cars, winch anchors, trailers, end points and racecourse gates. M (or the pad) opens and
/// closes it over the running game, which it never pauses; the settings can keep a small one in a corner.
/// </summary>
public sealed class LevelMap : Component
{
    /// <summary>Metres of ground the corner map shows across.</summary>
    public const float CornerMetres = 220f;

    /// <summary>The HUD the map belongs to: while it is hidden (a pause, a result card) so are the maps.</summary>
    public GameObject? hud;
    public GameObject? full;
    public TextureWidget? fullImage;
    public GameObject? corner;
    public TextureWidget? cornerImage;
    /// <summary>Makes a mark of a kind under a map picture (the scene builder's look for it).</summary>
    public Func<Transform, MapMark, Image>? makeMark;
    /// <summary>The HUD's reflow: the open card narrows to the room its corner groups leave.</summary>
    public HudReflow? reflow;
    /// <summary>The key under the picture: each piece with its place on one row, and on two where the card is narrow.</summary>
    public (Widget Piece, Vector2 OneRow, Vector2 TwoRows)[] legend = Array.Empty<(Widget, Vector2, Vector2)>();
    /// <summary>Width of the key on one row, in the card's units.</summary>
    public float legendWidth;

    /// <summary>The open card's box.</summary>
    public Widget? card;
    /// <summary>The least width the card narrows to, in its units: the key's two rows still fit.</summary>
    const float CardLeast = 360f;

    readonly PlayerTruck player = new();
    BuiltLevel? level;
    Texture2D? texture;
    readonly List<(Transform Target, MapMark Kind, Image Full, Image Corner)> marks = new();
    Image? truckFull, truckCorner;
    int lookedAt = -1000;
    bool cornerWanted;
    float cardWidth = -1f, cardMid;
    float builtWidth;
    Vector2 builtPicture;

    public bool Open => full != null && full.ActiveSelf;
    public BuiltLevel? Level => level;
    public Texture2D? Texture => texture;
    /// <summary>The truck's mark on the big map.</summary>
    public Image? TruckMark => truckFull;
    /// <summary>The marks placed on the map, by kind (tests and the screenshot check count them).</summary>
    public int Count(MapMark kind) => marks.Count(m => m.Kind == kind) + (kind == MapMark.Truck && truckFull != null ? 1 : 0);

    protected override void OnStart()
    {
        full?.SetActive(false);
        corner?.SetActive(false);
    }

    /// <summary>Opens the map, or closes it (the M key and the MAP button).</summary>
    public void Toggle()
    {
        if (full == null) return;
        full.SetActive(!full.ActiveSelf);
        Log.Info(full.ActiveSelf ? "Map: open" : "Map: closed");
    }

    protected override void OnLateUpdate()
    {
        cornerWanted = Keys.Minimap.Get() == 1;
        if (level == null || level.Root.GameObject.IsDestroyed || !level.Root.GameObject.ActiveInHierarchy) FindLevel();
        bool hudShown = hud == null || hud.ActiveInHierarchy;
        if (!hudShown && Open) full!.SetActive(false);
        bool showCorner = cornerWanted && hudShown && level != null && !Open;
        if (corner != null && corner.ActiveSelf != showCorner) corner.SetActive(showCorner);
        if (level == null || texture == null) return;
        if (Open) { FitCard(); PlaceFull(); }
        if (showCorner) PlaceCorner();
    }

    void FindLevel()
    {
        if (Time.FrameCount - lookedAt < 30) return;
        lookedAt = Time.FrameCount;
        BuiltLevel? found = null;
        var objects = Scenes.Active.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            found = o.GetComponent<LevelSlot>()?.Built ?? o.GetComponent<GroundSlot>()?.Built;
            if (found != null && found.Root.GameObject.ActiveInHierarchy) break;
            found = null;
        }
        if (found == null || found == level) return;
        level = found;
        texture = TerrainMap.Paint(level.Terrain, LevelTheme.Of(level.Data.Theme));
        if (fullImage != null) fullImage.Texture = texture;
        if (cornerImage != null) cornerImage.Texture = texture;
        FitFull();
        MakeMarks();
    }

    /// <summary>
    /// The open card keeps clear of the HUD's corner groups, which grow with the interface scale while the card
    /// keeps a menu's layout: it narrows to the room they leave, its picture with it, and its key goes onto two
    /// rows where one no longer fits. It never gets narrower than those two rows.
    /// </summary>
    void FitCard()
    {
        if (card == null || fullImage == null) return;
        Built();
        float width = builtWidth, mid = 0f;
        if (reflow != null)
        {
            // The card runs down a screen that keeps the 1280×720 layout, shrunk to fit the root: it takes the
            // middle where that is clear, else the widest clear stretch.
            var root = UiScale.RootSize(Engine.Current.Backend.WindowSize);
            float keep = MathF.Min(1f, MathF.Min(root.X / UiScale.Reference.X, root.Y / UiScale.Reference.Y));
            var span = reflow.ClearSpan(0f, root.Y);
            // The clear stretch in the card's units, from the screen's middle.
            float a = (span.X + HudReflow.Gap - root.X * 0.5f) / keep, b = (span.Y - HudReflow.Gap - root.X * 0.5f) / keep;
            width = Math.Clamp(b - a, MathF.Min(CardLeast, builtWidth), builtWidth);
            mid = b - a >= width ? Math.Clamp(0f, a + width * 0.5f, b - width * 0.5f) : (a + b) * 0.5f;
            float most = MathF.Max(0f, (root.X / keep - width) * 0.5f);
            mid = Math.Clamp(mid, -most, most);
        }
        if (MathF.Abs(width - cardWidth) < 0.5f && MathF.Abs(mid - cardMid) < 0.5f) return;
        cardWidth = width;
        cardMid = mid;
        card.OffsetMin = new Vector2(mid - width * 0.5f, card.OffsetMin.Y);
        card.OffsetMax = new Vector2(mid + width * 0.5f, card.OffsetMax.Y);
        FitFull();
        // The key as built runs nearly to the card's edges.
        bool oneRow = legendWidth <= width - 2f * HudReflow.Gap;
        foreach (var (piece, one, two) in legend)
        {
            var size = piece.OffsetMax - piece.OffsetMin;
            var at = oneRow ? one : two;
            piece.OffsetMin = at - size * 0.5f;
            piece.OffsetMax = at + size * 0.5f;
        }
    }

    /// <summary>Takes the card's width and the picture's size as the builder gave them, once.</summary>
    void Built()
    {
        if (builtWidth > 0f || card == null || fullImage == null) return;
        builtWidth = card.OffsetMax.X - card.OffsetMin.X;
        builtPicture = fullImage.OffsetMax - fullImage.OffsetMin;
    }

    /// <summary>The big map keeps the ground's proportions inside the picture's box, as wide as the card leaves it.</summary>
    void FitFull()
    {
        if (fullImage == null || texture == null) return;
        Built();
        float narrower = cardWidth > 0f ? builtWidth - cardWidth : 0f;
        var box = new Vector2(builtPicture.X - narrower, builtPicture.Y);
        float k = MathF.Min(box.X / texture.Width, box.Y / texture.Height);
        var size = new Vector2(texture.Width, texture.Height) * k;
        var mid = (fullImage.OffsetMax + fullImage.OffsetMin) * 0.5f;
        fullImage.OffsetMin = mid - size * 0.5f;
        fullImage.OffsetMax = mid + size * 0.5f;
    }

    void MakeMarks()
    {
        foreach (var m in marks) { GameObject.Destroy(m.Full.GameObject); GameObject.Destroy(m.Corner.GameObject); }
        marks.Clear();
        if (makeMark == null || fullImage == null || cornerImage == null || level == null) return;
        void Add(Transform? target, MapMark kind)
        {
            if (target == null) return;
            marks.Add((target, kind, makeMark(fullImage.Transform, kind), makeMark(cornerImage.Transform, kind)));
        }
        Add(level.Finish, MapMark.Finish);
        foreach (var gate in level.Gates) Add(gate, MapMark.Gate);
        // Marks are objects too: the walk stops at the objects there were before it.
        var objects = Scenes.Active.Objects;
        for (int i = 0, count = objects.Count; i < count; i++)
        {
            var o = objects[i];
            if (!Under(o.Transform, level.Root)) continue;
            if (o.GetComponent<ToeCarScript>() != null) Add(o.Transform, MapMark.TowCar);
            else if (o.GetComponent<Dorse>() != null) Add(o.Transform, MapMark.Trailer);
            else if (o.Tag == winchSelect.AnchorTag) Add(o.Transform, MapMark.Anchor);
            else if (o.Tag == Dorse.EndMissionTag || o.Tag == Dorse.EndBonusTag) Add(o.Transform, MapMark.EndPoint);
        }
        // The truck goes on top of everything.
        truckFull ??= makeMark(fullImage.Transform, MapMark.Truck);
        truckCorner ??= makeMark(cornerImage.Transform, MapMark.Truck);
        truckFull.Transform.SetParent(fullImage.Transform);
        truckCorner.Transform.SetParent(cornerImage.Transform);
        Log.Info($"Map: {marks.Count} marks on the ground of \"{level.Data.Name}\"");
    }

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    Vector2 UvOf(Vector3 world)
    {
        var origin = level!.Root.Position;
        return TerrainMap.Uv(level.Terrain, new Vector2(world.X - origin.X, world.Z - origin.Z));
    }

    void PlaceFull()
    {
        foreach (var m in marks) Put(m.Full, m.Target, Vector2.Zero, Vector2.One);
        PutTruck(truckFull, Vector2.Zero, Vector2.One);
    }

    void PlaceCorner()
    {
        var truck = player.Get();
        if (cornerImage == null || truck == null) return;
        var t = level!.Terrain;
        var span = new Vector2(CornerMetres / t.SizeX, CornerMetres / t.SizeZ);
        var at = UvOf(truck.Transform.RenderMatrix.Translation) - span * 0.5f;
        cornerImage.UV = new Vector4(at.X, at.Y, span.X, span.Y);
        foreach (var m in marks) Put(m.Corner, m.Target, at, span);
        PutTruck(truckCorner, at, span);
    }

    /// <summary>Puts a mark where its target is on the part of the map shown (from, span); hidden off it.</summary>
    void Put(Image mark, Transform target, Vector2 from, Vector2 span)
    {
        bool live = !target.GameObject.IsDestroyed && target.GameObject.ActiveInHierarchy;
        var a = (UvOf(target.Position) - from) / span;
        bool shown = live && a.X >= 0f && a.Y >= 0f && a.X <= 1f && a.Y <= 1f;
        if (mark.GameObject.ActiveSelf != shown) mark.GameObject.SetActive(shown);
        if (shown) mark.AnchorMin = mark.AnchorMax = a;
    }

    void PutTruck(Image? mark, Vector2 from, Vector2 span)
    {
        var truck = player.Get();
        if (mark == null) return;
        if (truck == null || truck.IsDestroyed) { mark.GameObject.SetActive(false); return; }
        Put(mark, truck.Transform, from, span);
        var fwd = Vector3.TransformNormal(Vector3.UnitZ, truck.Transform.RenderMatrix);
        // North is up and the screen's y grows downwards: a heading of +z points up, +x to the right.
        mark.Rotation = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
    }
}
