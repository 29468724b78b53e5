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

    readonly PlayerTruck player = new();
    BuiltLevel? level;
    Texture2D? texture;
    readonly List<(Transform Target, MapMark Kind, Image Full, Image Corner)> marks = new();
    Image? truckFull, truckCorner;
    int lookedAt = -1000;
    bool cornerWanted;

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
        if (Open) PlaceFull();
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

    /// <summary>The big map keeps the ground's proportions inside the box the builder gave it.</summary>
    void FitFull()
    {
        if (fullImage == null || texture == null) return;
        var box = fullImage.OffsetMax - fullImage.OffsetMin;
        float side = MathF.Min(box.X, box.Y);
        float w = side * texture.Width / MathF.Max(texture.Width, texture.Height), h = side * texture.Height / MathF.Max(texture.Width, texture.Height);
        var mid = (fullImage.OffsetMax + fullImage.OffsetMin) * 0.5f;
        fullImage.OffsetMin = mid - new Vector2(w, h) * 0.5f;
        fullImage.OffsetMax = mid + new Vector2(w, h) * 0.5f;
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
