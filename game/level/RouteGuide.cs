using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>
/// The way to the finish on the level HUD: an arrow that points along the trail a little ahead of the truck (so
/// it leads round the bends, not across them), the metres left to the finish, the level's goal for a few seconds
/// after the start, and "turn back" near the edge of the world.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>How far ahead along the trail the arrow aims.</summary>
    public const float LookAhead = 28f;
    /// <summary>Within this many metres of the finish the arrow aims straight at it.</summary>
    public const float FinishNear = 40f;
    /// <summary>Metres from the world's edge at which "turn back" shows.</summary>
    public const float EdgeWarning = 28f;
    public const float GoalSeconds = 5f;
    /// <summary>A cue shows this many metres before its feature, for <see cref="CueSeconds"/>.</summary>
    public const float CueDistance = 35f, CueSeconds = 4f;
    public const string ClimbCue = "CLIMB AHEAD: KEEP A STEADY THROTTLE", RocksCue = "ROCKS AHEAD: SLOW DOWN AND PICK A LINE";
    /// <summary>The nearest point is searched this many path points either side of the last one.</summary>
    const int SearchWindow = 40;

    public Image? arrow;
    public Label? distance;
    public GameObject? goal;
    public Label? goalText;
    public GameObject? turnBack;
    /// <summary>A word on what lies just ahead (a climb, a rock garden), where the goal was shown.</summary>
    public GameObject? ahead;
    public Label? aheadText;
    /// <summary>The HUD whose shown level is guided.</summary>
    public InputManager_? hud;

    BuiltLevel? level;
    Vector3 origin;
    float finishAlong, alongHint = -1f, goalLeft, cueLeft;
    (float Along, string Text)[] cues = Array.Empty<(float, string)>();
    int nextCue;
    int shownMetres = -1;
    string[] metreTexts = Array.Empty<string>();

    public float Remaining { get; private set; }
    public float ArrowDegrees { get; private set; }
    public bool NearEdge { get; private set; }

    protected override void OnStart()
    {
        goalLeft = GoalSeconds;
        turnBack?.SetActive(false);
        FindLevel();
    }

    void FindLevel()
    {
        level = null;
        if (hud == null || hud.ShownLevel < 0 || hud.ShownLevel >= hud.All_Levels.Length) return;
        var slot = hud.All_Levels[hud.ShownLevel]?.GetComponent<LevelSlot>();
        if (slot?.Built == null) return;
        level = slot.Built;
        origin = level.Root.Position;
        var f = level.Finish.Position - origin;
        finishAlong = level.Terrain.Path.Nearest(new Vector2(f.X, f.Z)).Along;
        alongHint = -1f;
        // Every figure the label can show is made now, so driving writes no new strings.
        float farthest = level.Terrain.Path.Length + MathF.Sqrt(level.Terrain.SizeX * level.Terrain.SizeX + level.Terrain.SizeZ * level.Terrain.SizeZ);
        metreTexts = new string[(int)(farthest / 10f) + 2];
        for (int i = 0; i < metreTexts.Length; i++) metreTexts[i] = (i * 10).ToString(CultureInfo.InvariantCulture) + " m";
        if (goalText != null) goalText.Text = GoalText(slot.Data!);
        cues = Cues(slot.Data!, level.Terrain.Path);
        nextCue = 0;
        goal?.SetActive(true);
    }

    /// <summary>What the level asks, shown as it starts: "REACH THE FINISH", or with the time allowed.</summary>
    public static string GoalText(LevelData data)
    {
        if (!data.Timed) return "REACH THE FINISH";
        int s = (int)MathF.Ceiling(data.CountdownSeconds);
        return "REACH THE FINISH IN " + (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        if (level == null) { FindLevel(); if (level == null) return; }
        if (goalLeft > 0f)
        {
            goalLeft -= Time.DeltaTime;
            if (goalLeft <= 0f) goal?.SetActive(false);
        }
        var truck = LevelCarLoader.Instance?.ActiveCar;
        if (truck == null || truck.IsDestroyed) return;
        var m = truck.Transform.RenderMatrix;
        var p3 = m.Translation - origin;
        // The arrow turns with the view the player sees (the chase camera lags the truck in a bend).
        var cam = Camera.Main;
        var fwd3 = cam != null ? cam.Transform.Forward : Vector3.TransformNormal(Vector3.UnitZ, m);
        var at = new Vector2(p3.X, p3.Z);
        var path = level.Terrain.Path;
        alongHint = NearestAlong(path, at, alongHint);
        var f3 = level.Finish.Position - origin;
        var finish = new Vector2(f3.X, f3.Z);
        var aim = Aim(path, at, alongHint, finishAlong, finish, out float remaining);
        Remaining = remaining;
        ArrowDegrees = ArrowAngle(new Vector2(fwd3.X, fwd3.Z), aim - at);
        if (arrow != null) arrow.Rotation = ArrowDegrees;
        int metres = (int)MathF.Round(remaining / 10f) * 10;
        if (metres != shownMetres && distance != null)
        {
            shownMetres = metres;
            distance.Text = MetreText(metres);
        }
        UpdateCues();
        NearEdge = EdgeDistance(level.Terrain, at) < EdgeWarning;
        if (turnBack != null && turnBack.ActiveSelf != NearEdge) turnBack.SetActive(NearEdge);
    }

    void UpdateCues()
    {
        if (cueLeft > 0f)
        {
            cueLeft -= Time.DeltaTime;
            if (cueLeft <= 0f) ahead?.SetActive(false);
        }
        // Features driven past unseen (a reset, a short cut) are skipped, not shown late.
        while (nextCue < cues.Length && cues[nextCue].Along < alongHint - 5f) nextCue++;
        if (nextCue >= cues.Length || cues[nextCue].Along - alongHint > CueDistance) return;
        if (aheadText != null) aheadText.Text = cues[nextCue].Text;
        goal?.SetActive(false);
        goalLeft = 0f;
        ahead?.SetActive(true);
        cueLeft = CueSeconds;
        nextCue++;
    }

    /// <summary>
    /// The cues of a level in the order they are met: one for each climb (a mound of 1.5 m or more) and one for
    /// each rock garden, three or more rocks on the track each less than 25 m from the last; a lone rock has none.
    /// </summary>
    public static (float Along, string Text)[] Cues(LevelData data, PathLine path)
    {
        var list = new List<(float Along, string Text)>();
        float lastRock = float.NegativeInfinity;
        var found = new List<(float Along, ObstaclePlan O)>();
        foreach (var o in data.Obstacles)
        {
            var (off, along) = path.Nearest(o.Position);
            if (o.Kind == LevelNames.Mound && o.Size.Y >= 1.5f) found.Add((along - o.Size.Z * 0.5f, o));
            else if (o.Kind == LevelNames.Rock && off < data.Track.Width * 0.5f) found.Add((along, o));
        }
        found.Sort((a, b) => a.Along.CompareTo(b.Along));
        float gardenStart = 0f;
        int inGarden = 0;
        foreach (var (along, o) in found)
        {
            if (o.Kind == LevelNames.Mound) { list.Add((along, ClimbCue)); continue; }
            if (along - lastRock > 25f)
            {
                if (inGarden >= 3) list.Add((gardenStart, RocksCue));
                gardenStart = along;
                inGarden = 0;
            }
            inGarden++;
            lastRock = along;
        }
        if (inGarden >= 3) list.Add((gardenStart, RocksCue));
        list.Sort((a, b) => a.Along.CompareTo(b.Along));
        return list.ToArray();
    }

    string MetreText(int metres) => metreTexts[Math.Clamp(metres / 10, 0, metreTexts.Length - 1)];

    /// <summary>
    /// Distance along the trail of the point nearest <paramref name="p"/>: a search near the last answer, or the
    /// whole line when there is none or the truck has left the neighbourhood.
    /// </summary>
    public static float NearestAlong(PathLine path, Vector2 p, float hint)
    {
        if (hint < 0f) return path.Nearest(p).Along;
        var pts = path.Points;
        int centre = Math.Clamp((int)(hint / PathLine.Step), 0, pts.Length - 2);
        int from = Math.Max(0, centre - SearchWindow), to = Math.Min(pts.Length - 2, centre + SearchWindow);
        float best = float.MaxValue, along = hint;
        for (int i = from; i <= to; i++)
        {
            var (d, t) = PathLine.SegmentDistance(p, pts[i], pts[i + 1]);
            if (d < best) { best = d; along = path.Distance[i] + t * (path.Distance[i + 1] - path.Distance[i]); }
        }
        // At the edge of the window the true nearest point may lie beyond it (a hairpin, a jump back).
        bool atEdge = (along <= path.Distance[from] + 0.01f && from > 0) || (along >= path.Distance[to + 1] - 0.01f && to < pts.Length - 2);
        return atEdge ? path.Nearest(p).Along : along;
    }

    /// <summary>
    /// The point the arrow aims at: <see cref="LookAhead"/> metres on along the trail, or the finish once it is
    /// near; <paramref name="remaining"/> is the way left, along the trail and then across to the finish.
    /// </summary>
    public static Vector2 Aim(PathLine path, Vector2 truck, float along, float finishAlong, Vector2 finish, out float remaining)
    {
        float direct = Vector2.Distance(truck, finish);
        float onTrail = MathF.Max(0f, finishAlong - along);
        // The way left is the trail's (a winding trail is longer than the straight line); near the end, the line's.
        remaining = direct < FinishNear || onTrail <= 0f ? direct : onTrail + Vector2.Distance(path.PointAt(along), truck);
        if (direct < FinishNear || onTrail < LookAhead) return finish;
        return path.PointAt(along + LookAhead);
    }

    /// <summary>Degrees clockwise from the heading of the view to the direction <paramref name="toTarget"/>, −180..180.</summary>
    public static float ArrowAngle(Vector2 heading, Vector2 toTarget)
    {
        if (heading.LengthSquared() < 1e-6f || toTarget.LengthSquared() < 1e-6f) return 0f;
        // x is to the right of z when seen from above, so atan2(x, z) grows clockwise.
        float h = MathF.Atan2(heading.X, heading.Y), t = MathF.Atan2(toTarget.X, toTarget.Y);
        return MathUtil.WrapSigned((t - h) * MathUtil.Rad2Deg);
    }

    /// <summary>Metres to the nearest edge of the ground.</summary>
    public static float EdgeDistance(Terrain t, Vector2 p) =>
        MathF.Min(MathF.Min(p.X, t.SizeX - p.X), MathF.Min(p.Y, t.SizeZ - p.Y));
}
