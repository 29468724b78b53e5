using System.Numerics;
using TruckGame.World;

namespace TruckGame.Tools;

/// <summary>
/// The rescue content of the main path and the delivery maps. Every tenth level from level 3 holds a stranded
/// car to tow; every tenth from level 7 a deep mud hole across the track with a firm line through it and winch
/// anchors beyond it, the hole wider and the anchors fewer as the levels get harder. The mission maps hold one, two and three
/// deliveries; the bonus runs one load each.
/// </summary>
public static class RescueContent
{
    public static bool HasTow(int index) => index % 10 == 3;
    public static bool HasWinchHole(int index) => index % 10 == 7;

    /// <summary>
    /// Levels that keep their land as it was first laid out, canyon walls and bridges included: level 18's hole was
    /// sized on the walls beside it, and with them moved off the trail road tyres get through it.
    /// </summary>
    public static bool KeepsFirstLand(int index) => index == 17;

    /// <summary>The level with its tow car or its mud hole and anchors added.</summary>
    public static LevelData AddTo(LevelData level)
    {
        if (HasTow(level.Index)) return level with { Tows = new[] { TowCar(level) } };
        if (!HasWinchHole(level.Index)) return level;
        var (hole, line, anchors) = WinchHole(level);
        var surfaces = new List<SurfaceZone>(level.Surfaces) { hole, line };
        return level with { Surfaces = surfaces, Anchors = anchors };
    }

    static float Difficulty(int index) => Math.Clamp(index / (float)(LevelNames.LevelCount - 1), 0f, 1f);

    /// <summary>The car stands on the track a little way in, to the right, nose along the track.</summary>
    static TowPlan TowCar(LevelData level)
    {
        var line = new PathLine(level.Path);
        float at = MathF.Min(60f, line.Length * 0.25f);
        var p = line.PointAt(at);
        var dir = line.DirectionAt(at);
        var right = new Vector2(dir.Y, -dir.X);
        return new TowPlan(Round(p + right * (level.Track.Width * 0.25f)), Round(line.YawAt(at)));
    }

    /// <summary>
    /// Each hole's size and place, by level number (from 1): radius, depth, the side of the firm line (+1 right, -1
    /// left, 0 outside the bend) and metres the hole moves along the trail from halfway. They come from the mud-hole
    /// benchmark, which drives each hole from three starts: road tyres at full throttle bog down from every one, low
    /// range and chains get through from every one, and a hole a little deeper, wider or further along does the
    /// same, so none rests on a tipping point. The plain size left road tyres crawling out of shallow holes and
    /// stopped everything but chains where a hole sat on a climb: 18, 58 and 78 move on, 28, 38, 88 and 98 move back
    /// off climbs and crests; 88's hole stays small, as the trail climbs steeply just past it. On 48 and 98 the
    /// line outside the bend ran into the rough, so it lies on the right.
    /// </summary>
    static readonly Dictionary<int, (float Radius, float Depth, float Side, float Shift)> Tuned = new()
    {
        [8] = (12f, 0.7f, 0f, 0f), [18] = (10.5f, 0.85f, 0f, 40f), [28] = (10f, 0.55f, 0f, -40f), [38] = (13f, 0.6f, 0f, -20f),
        [48] = (12f, 0.7f, 1f, -10f), [58] = (12f, 0.7f, 0f, 40f), [68] = (12.5f, 0.7f, 0f, -10f), [78] = (14f, 0.85f, -1f, 20f),
        [88] = (12f, 0.7f, 0f, -20f), [98] = (13.5f, 0.75f, 1f, -43f),
    };

    /// <summary>Sideways offset of the firm line through a hole, m: well clear of a truck down the middle (half a track, a tyre and a metre).</summary>
    const float LineOffset = 3.6f, LineHalfWidth = 1.75f;

    /// <summary>
    /// A mud hole across the track halfway along, deep enough that road tyres at full throttle bog down in the
    /// middle; a firm gravel line through it to one side, for a driver who looks; and anchors past it, the first
    /// far enough beyond the mud that a haul ends on firm ground.
    /// </summary>
    static (SurfaceZone Hole, SurfaceZone Line, AnchorPlan[] Anchors) WinchHole(LevelData level)
    {
        var line = new PathLine(level.Path);
        float d = Difficulty(level.Index);
        Tuned.TryGetValue(level.Index + 1, out var tuned);
        float at = line.Length * 0.5f + tuned.Shift;
        var p = line.PointAt(at);
        float radius = Round(level.Track.Width * (0.9f + 0.4f * d));
        float depth = Round(0.72f + 0.12f * d);
        if (tuned.Radius > 0f) (radius, depth) = (tuned.Radius, tuned.Depth);
        var hole = new SurfaceZone(LevelNames.Mud, null, Round(p), radius, depth);
        var kinds = new[] { LevelNames.Tree, LevelNames.Post, LevelNames.Rock };
        // The line lies on the outside of the bend the trail makes through the hole: a driver down the middle who
        // cuts the bend a little keeps off it.
        float turn = Platform.MathUtil.WrapSigned(line.YawAt(at + radius) - line.YawAt(at - radius));
        float lineSide = tuned.Side != 0f ? tuned.Side : turn > 0f ? -1f : 1f;
        int count = d < 0.5f ? 2 : 1;
        var anchors = new AnchorPlan[count];
        for (int i = 0; i < count; i++)
        {
            float s = MathF.Min(line.Length - 20f, at + radius + 9f + 6f * i);
            var q = line.PointAt(s);
            var dir = line.DirectionAt(s);
            // The first away from the firm line; the next across the track from it.
            var side = new Vector2(dir.Y, -dir.X) * (i % 2 == 0 ? -lineSide : lineSide);
            float off = i == 0 ? 4f : level.Track.Width * 0.5f + 2.5f;
            anchors[i] = new AnchorPlan(kinds[(level.Index / 10 + i) % kinds.Length], Round(q + side * off));
        }
        return (hole, FirmLine(level, line, at, hole, lineSide), anchors);
    }

    /// <summary>
    /// The gravel strip beside the trail through the hole: it follows the trail's bends and runs on past every
    /// mud circle the trail crosses around the hole, so a truck on it never has a wheel in the mud.
    /// </summary>
    static SurfaceZone FirmLine(LevelData level, PathLine line, float at, SurfaceZone hole, float side)
    {
        var muds = new List<SurfaceZone>(level.Surfaces) { hole };
        muds.RemoveAll(z => z.Tag != LevelNames.Mud || !z.IsCircle);
        bool InMud(float s)
        {
            var q = line.PointAt(s);
            foreach (var z in muds) if (Vector2.Distance(q, z.Center) <= z.Radius + 0.5f) return true;
            return false;
        }
        float from = at, to = at;
        while (from > 0f && (InMud(from - 1f) || InMud(from - 2f) || InMud(from - 3f))) from -= 1f;
        while (to < line.Length && (InMud(to + 1f) || InMud(to + 2f) || InMud(to + 3f))) to += 1f;
        from = MathF.Max(0f, from - 3f);
        to = MathF.Min(line.Length, to + 3f);
        var inner = new List<Vector2>();
        var outer = new List<Vector2>();
        for (float s = from; s <= to; s += 2f)
        {
            var q = line.PointAt(s);
            var dir = line.DirectionAt(s);
            var across = new Vector2(dir.Y, -dir.X) * side;
            inner.Add(Round(q + across * (LineOffset - LineHalfWidth)));
            outer.Add(Round(q + across * (LineOffset + LineHalfWidth)));
        }
        outer.Reverse();
        inner.AddRange(outer);
        return new SurfaceZone(LevelNames.Gravel, inner, Vector2.Zero, 0f, 0f);
    }

    // ---- the delivery maps ----

    /// <summary>Mission map 1 to 3 (one, two and three deliveries), or bonus run 1 to 3.</summary>
    public static LevelData DeliveryMap(int number, bool bonus)
    {
        // A broad meadow; the truck starts facing north with the first trailer right behind it.
        var spawn = new Vector2(120, 40);
        var missions = new List<MissionPlan>();
        var obstacles = new List<ObstaclePlan>();
        var surfaces = new List<SurfaceZone>();
        string name;
        var path = new List<Vector2> { spawn, new(120, 110) };
        if (bonus)
        {
            var (load, count, trailer, endZ) = number switch
            {
                1 => (LevelNames.Crate, 1, LevelNames.Flatbed, 120f),
                2 => (LevelNames.Barrel, 1, LevelNames.Flatbed, 170f),
                _ => (LevelNames.Pipe, 1, LevelNames.LogTrailer, 230f),
            };
            name = number switch { 1 => "Crate Run", 2 => "Barrel Dash", _ => "Pipe Haul" };
            missions.Add(new MissionPlan(1, trailer, spawn - new Vector2(0, 8.6f), 0f, load, count, 500 * number,
                new VolumePlan(new Vector2(120, endZ), new Vector3(12, 6, 12), 0f)));
            path = new List<Vector2> { spawn, new(120, endZ * 0.5f + 20f), new(120, endZ + 10f) };
            // Rough ground off to the side, and on the longer runs a row of bumps across the track.
            obstacles.Add(new ObstaclePlan(LevelNames.Mound, new Vector2(150, 90), 0f, new Vector3(8, 0.6f, 3)));
            if (number >= 2) obstacles.Add(new ObstaclePlan(LevelNames.Mound, new Vector2(120, 130), 0f, new Vector3(8, 0.25f, 4)));
            if (number >= 3) surfaces.Add(new SurfaceZone(LevelNames.Mud, null, new Vector2(120, 180), 7f, 0.2f));
        }
        else
        {
            name = number switch { 1 => "Farm Delivery", 2 => "Two Loads", _ => "Timber and Fuel" };
            missions.Add(new MissionPlan(1, LevelNames.Flatbed, spawn - new Vector2(0, 8.6f), 0f, LevelNames.Crate, 6, 400,
                new VolumePlan(new Vector2(120, 100), new Vector3(12, 6, 12), 0f)));
            if (number >= 2)
                missions.Add(new MissionPlan(2, LevelNames.Flatbed, new Vector2(120.8f, 134), 0f, LevelNames.Barrel, 4, 600,
                    new VolumePlan(new Vector2(190, 240), new Vector3(12, 6, 12), 0f)));
            if (number >= 3)
                missions.Add(new MissionPlan(3, LevelNames.LogTrailer, new Vector2(80, 150), -90f, LevelNames.Log, 6, 900,
                    new VolumePlan(new Vector2(50, 250), new Vector3(12, 6, 12), 0f)));
            path = new List<Vector2> { spawn, new(120, 110), new(150, 180), new(190, 235) };
            // The long way round crosses rough ground where a load can come off.
            obstacles.Add(new ObstaclePlan(LevelNames.Mound, new Vector2(155, 185), 35f, new Vector3(10, 0.5f, 3)));
            obstacles.Add(new ObstaclePlan(LevelNames.Mound, new Vector2(165, 200), 35f, new Vector3(10, 0.5f, 3)));
            if (number >= 3) surfaces.Add(new SurfaceZone(LevelNames.Mud, null, new Vector2(65, 200), 8f, 0.2f));
        }
        var end = path[^1];
        return new LevelData(number, name, number == 3 ? "forest" : "meadow", 7000 + number * 31 + (bonus ? 500 : 0), false, 0f,
            new TerrainPlan(new Vector2(240, 300), 1f, 1.5f, 120f, 0.05f, 0f, Array.Empty<Landform>()),
            new TrackPlan(9f, 6f, 0.03f, 8f), path,
            new SpawnPlan(new Vector3(spawn.X, 0.5f, spawn.Y), 0f),
            new VolumePlan(spawn, new Vector3(8, 4, 6), 0f),
            new VolumePlan(end, new Vector3(8, 4, 6), 0f),
            surfaces, obstacles, new SceneryPlan(120, 160, 40, number == 3 ? "pine" : "leafy", 12f), null, null,
            bonus ? LevelNames.BonusMode : LevelNames.MissionsMode, null, null, missions);
    }

    /// <summary>Every delivery map as (file name, level).</summary>
    public static IEnumerable<(string File, LevelData Level)> DeliveryMaps()
    {
        for (int n = 1; n <= LevelNames.MissionMapCount; n++) yield return (LevelNames.MissionFileName(n), DeliveryMap(n, bonus: false));
        for (int n = 1; n <= LevelNames.BonusRunCount; n++) yield return (LevelNames.BonusFileName(n), DeliveryMap(n, bonus: true));
    }

    static Vector2 Round(Vector2 p) => new(MathF.Round(p.X * 10f) / 10f, MathF.Round(p.Y * 10f) / 10f);
    static float Round(float v) => MathF.Round(v * 100f) / 100f;
}
