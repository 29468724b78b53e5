using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Ads;
using Platform.UI;
using TruckGame.Garage;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>
/// What the simulated advert networks show: the game's own adverts. Every other advert is a truck of the garage,
/// turning on a stand before its own camera, with its name, build and price; the rest are a level, as a map of
/// its route over its ground and sky colours, with its name and clock. Locked trucks and the next levels first.
/// </summary>
public static class HouseAdverts
{
    /// <summary>Far below every level, where no scene camera reaches.</summary>
    public static readonly Vector3 StandPosition = new(0f, -4000f, 0f);

    /// <summary>
    /// The returned stand has no parent, so clearing the request's content does not remove it; the
    /// caller has to deal with it through this reference.
    /// </summary>
    public static GameObject? Build(AdCreativeRequest request)
    {
        // With an empty catalogue, odd numbers get a level as well, which also protects PickTruck
        // from taking a remainder by zero.
        if (request.Number % 2 == 1 && TruckCatalog.All.Count > 0) return TruckAdvert(request.Content, PickTruck(request.Number));
        LevelAdvert(request.Content, PickLevel(request.Number));
        return null;
    }

    // Each run starts the rotation somewhere else, so the first advert of every session is not the same truck.
    static readonly int RunOffset = Random.Shared.Next(1 << 16);

    static TruckDesign PickTruck(int number)
    {
        var all = TruckCatalog.All;
        // A free truck counts as owned: the garage hands it over before any advert could sell it.
        var locked = Enumerable.Range(0, all.Count).Where(i => !Owned(i, all[i])).ToArray();
        int turn = RunOffset + number / 2;
        int index = locked.Length > 0 ? locked[turn % locked.Length] : turn % all.Count;
        return all[index];
    }

    static int PickLevel(int number)
    {
        int next = Math.Clamp(Keys.HighLev.Get(), 0, LevelNames.LevelCount - 1);
        return (next + (RunOffset + number / 2) % 3) % LevelNames.LevelCount;
    }

    // ---- a truck on its stand ----

    static GameObject TruckAdvert(Transform content, TruckDesign design)
    {
        var world = new GameObject("House Advert Stand");
        world.Transform.Position = StandPosition;
        var turn = new GameObject("Turntable", world.Transform);
        turn.Transform.LocalPosition = Vector3.Zero;
        turn.AddComponent<Ads.AdvertTurntable>();
        var truck = new GameObject("Advert Truck " + design.Name, turn.Transform);
        truck.Transform.LocalPosition = Vector3.Zero;
        TruckLook.Build(design, truck.Transform);

        float size = MathF.Max(design.Wheelbase + 2.5f, 4f);
        var camObj = new GameObject("Advert Camera", world.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 1000f;
        cam.FieldOfView = 38f;
        cam.Near = 0.2f;
        cam.Far = 60f;
        // The truck sits right of centre, clear of the panel on the left, bumper and mirrors included.
        camObj.Transform.LocalPosition = new Vector3(-size * 1.1f, size * 0.45f + 1f, -size * 1.25f);
        camObj.Transform.LookAt(StandPosition + new Vector3(-size * 0.52f, 0.9f, size * 0.1f));

        var side = Ui.Box(content, "Advert Side", Ui.Left, new Vector2(300, 20), new Vector2(560, 520), new Color(12, 14, 18, 210), 18f);
        Ui.Text(side.Transform, "Advert Kicker", "NOW IN THE GARAGE", Ui.Top, new Vector2(0, 60), new Vector2(520, 30), 22f, Ui.Muted);
        Ui.Text(side.Transform, "Advert Headline", design.DisplayName.ToUpperInvariant(), Ui.Top, new Vector2(0, 120), new Vector2(540, 70), 52f, Ui.Accent);
        string build = (design.Axles * 2).ToString(CultureInfo.InvariantCulture) + "x" + design.DrivenWheelCount.ToString(CultureInfo.InvariantCulture)
            + "  •  " + (design.Mass / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " TONNES";
        Ui.Text(side.Transform, "Advert Build", build, Ui.Top, new Vector2(0, 180), new Vector2(520, 30), 24f);
        Ui.Text(side.Transform, "Advert Pitch", "MUD, SAND AND RIVERS ARE\nNO OBSTACLE", Ui.Top, new Vector2(0, 260), new Vector2(520, 80), 26f, Ui.Ink);
        int index = TruckCatalog.IndexOf(design.Name);
        string offer = Owned(index, design) ? "ALREADY IN YOUR GARAGE"
            : design.Price.ToString(CultureInfo.InvariantCulture) + " COINS OR " + VideosLeft(index) + " VIDEOS";
        Ui.Text(side.Transform, "Advert Offer", offer, Ui.Bottom, new Vector2(0, -70), new Vector2(520, 40), 28f, Ui.Accent);
        return world;
    }

    /// <summary>
    /// The index must be the truck's place in the catalogue, because the saved flag is kept by
    /// index.
    /// </summary>
    static bool Owned(int index, TruckDesign design) => Keys.Car.IsOne(index) || design.Price <= 0;

    /// <summary>The truck's video counter, or what it starts at when the garage has not set it up yet.</summary>
    static string VideosLeft(int index)
    {
        int left = Keys.Watchavideo.GetInt(index);
        return (left > 0 ? left : Keys.InitialTruckVideos(index)).ToString(CultureInfo.InvariantCulture);
    }

    // ---- a level's map ----

    static void LevelAdvert(Transform content, int index)
    {
        // The load may yield no data. The advert is still built then, with the meadow theme, an
        // empty name, the no-clock line and a blank map card.
        var load = LevelFile.Load(index);
        var level = load.Data;
        var theme = LevelTheme.Of(level?.Theme ?? "meadow");
        var sky = level?.Sky ?? theme.Sky;
        var back = Ui.Box(content, "Advert Sky", Ui.Center, Vector2.Zero, Vector2.Zero, sky.Top, 0f);
        back.Stretch();
        var horizon = Ui.Box(content, "Advert Horizon", Ui.Center, Vector2.Zero, Vector2.Zero, sky.Horizon, 0f);
        horizon.Stretch(0, 300, 0, 0);
        Hills(content, theme);
        var ground = Ui.Box(content, "Advert Ground", Ui.Center, Vector2.Zero, Vector2.Zero, theme.GrassLow, 0f);
        // The 470 here is also the height at which Hills places its pictures; change both together
        // or the hills will float or sink.
        ground.Stretch(0, 470, 0, 0);

        var frame = Ui.Box(content, "Advert Map Frame", Ui.Right, new Vector2(-300, 30), new Vector2(476, 476), new Color(250, 236, 200), 24f);
        var card = Ui.Box(frame.Transform, "Advert Map", Ui.Center, Vector2.Zero, new Vector2(460, 460), theme.GrassHigh, 20f);
        if (level != null) Map(card.Transform, level, theme, new Vector2(460, 460));

        var side = Ui.Box(content, "Advert Side", Ui.Left, new Vector2(320, 30), new Vector2(560, 460), new Color(12, 14, 18, 238), 18f);
        Ui.Text(side.Transform, "Advert Kicker", "A NEW TRAIL AWAITS", Ui.Top, new Vector2(0, 60), new Vector2(520, 30), 22f, Ui.Muted);
        Ui.Text(side.Transform, "Advert Headline", "LEVEL " + (index + 1).ToString(CultureInfo.InvariantCulture), Ui.Top, new Vector2(0, 120), new Vector2(540, 70), 58f, Ui.Accent);
        Ui.Text(side.Transform, "Advert Level Name", (level?.Name ?? "").ToUpperInvariant(), Ui.Top, new Vector2(0, 180), new Vector2(540, 36), 28f);
        string clock = level is { Timed: true } ? "BEAT THE CLOCK: " + LevelFile.FormatCountdown(level.CountdownSeconds) : "NO CLOCK, JUST THE GROUND";
        Ui.Text(side.Transform, "Advert Clock", clock, Ui.Top, new Vector2(0, 250), new Vector2(520, 30), 24f, Ui.Ink);
        Ui.Text(side.Transform, "Advert Offer", "UP TO " + GUILevelManagerPayout + " COINS AT THE FINISH", Ui.Bottom, new Vector2(0, -70), new Vector2(520, 40), 26f, Ui.Accent);
    }

    static string GUILevelManagerPayout => Level.GUILevelManager.FullPayout.ToString(CultureInfo.InvariantCulture);

    /// <summary>A line of round hills along the horizon; the ground drawn after hides their lower halves.</summary>
    static void Hills(Transform content, LevelTheme theme)
    {
        // The fixed seed draws the same hills every time, so adverts differ by theme colours and
        // not by outline.
        var rng = new Random(5);
        for (int i = 0; i < 9; i++)
        {
            float w = 220 + rng.Next(200);
            var hill = Ui.Picture(content, "Advert Hill " + i, Ui.TopLeft, new Vector2(i * 160 + rng.Next(60), 470), new Vector2(w, w * 0.8f),
                i % 2 == 0 ? theme.GrassHigh : theme.Rock);
            // The radius is half the hill's height of 0.8 w, which rounds the ends fully: a width
            // of 300 gives height 240 and radius 120.
            hill.CornerRadius = w * 0.4f;
        }
    }

    /// <summary>The route from start to finish, the special ground along it, drawn to fit the card.</summary>
    static void Map(Transform card, LevelData level, LevelTheme theme, Vector2 size)
    {
        var pts = level.Path;
        if (pts.Count == 0) return;
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // A span of at least 1 keeps the divisions below from dividing by zero when the route is a
        // single point or runs straight along one axis.
        var span = Vector2.Max(max - min, new Vector2(1, 1));
        float scale = MathF.Min((size.X - 80) / span.X, (size.Y - 80) / span.Y);
        // Maps a level point onto the card, keeping proportions and a margin of 40. On a 460 card,
        // a route 200 by 100 gets scale 1.9 and measures 380 by 190; the spare 95 above and below
        // centres it, so min lands at (40, 135).
        Vector2 At(Vector2 p) => new Vector2(40, 40) + (p - min) * scale + ((size - new Vector2(80, 80)) - span * scale) * 0.5f;

        foreach (var zone in level.Surfaces.Take(24))
        {
            // The scale is fitted to the route alone, so a zone centred outside the route's bounds
            // could land off the card.
            if (zone.Center.X < min.X || zone.Center.Y < min.Y || zone.Center.X > max.X || zone.Center.Y > max.Y) continue;
            var colour = zone.Tag switch
            {
                LevelNames.Water => new Color(70, 130, 200, 200),
                LevelNames.Mud => theme.Mud,
                LevelNames.Sand => theme.Sand,
                _ => theme.Gravel,
            };
            // Zones that are not circles are drawn as if their radius were 12, and small ones are
            // enlarged to 10 on the card so they stay visible.
            float r = MathF.Max(10f, (zone.IsCircle ? zone.Radius : 12f) * scale);
            var blob = Ui.Picture(card, "Zone", Ui.TopLeft, At(zone.Center), new Vector2(r * 2, r * 2), colour);
            blob.CornerRadius = r;
        }
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = At(pts[i]); var b = At(pts[i + 1]);
            // Dots sit about 12 apart: a stretch of 100 gets 8 steps of 12.5. The inner loop stops
            // before b because the next stretch starts there, and the last point gets the finish
            // pin.
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 12f));
            for (int s = 0; s < steps; s++)
            {
                var dot = Ui.Picture(card, "Route", Ui.TopLeft, Vector2.Lerp(a, b, s / (float)steps), new Vector2(9, 9), new Color(250, 236, 200));
                dot.CornerRadius = 4.5f;
            }
        }
        Flag(card, "Start", At(pts[0]), new Color(96, 206, 110));
        Flag(card, "Finish", At(pts[^1]), Ui.Accent);
    }

    static void Flag(Transform card, string name, Vector2 at, Color colour)
    {
        var pin = Ui.Picture(card, name + " Pin", Ui.TopLeft, at, new Vector2(26, 26), colour);
        pin.CornerRadius = 13f;
        Ui.Text(card, name + " Label", name.ToUpperInvariant(), Ui.TopLeft, at + new Vector2(0, -28), new Vector2(120, 24), 18f, Ui.Ink);
    }
}
