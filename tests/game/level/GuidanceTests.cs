/*
 * Checks what guides the driver: the route arrow and its aim point, the goal text, the damage
 * dial, the fading pedals and the cues along a trail. The RouteGuide calculations are called
 * directly, the trail searches on a made-up winding line, while the goal and cue tests read real
 * level data through LevelFile. Only the pedal test needs a running engine, because the fade takes
 * frames and answers to injected keys and mouse moves.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.World;

namespace GameTests.Level;

public class GuidanceTests
{
    /// <summary>
    /// Angles are signed and stay within half a turn. The last row aims almost straight behind and
    /// slightly left, so it gives -179.4 and not 180.6.
    /// </summary>
    [Theory]
    // heading, direction to the target, degrees the arrow turns (clockwise seen from above: +X is right of +Z)
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 1f, 0f, 90f)]
    [InlineData(0f, 1f, -1f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 1f, 1f, 1f, 45f)]
    [InlineData(0f, 1f, -0.01f, -1f, -179.4f)]
    public void The_arrow_turns_from_the_view_to_the_target(float hx, float hz, float tx, float tz, float degrees) =>
        Assert.Equal(degrees, RouteGuide.ArrowAngle(new Vector2(hx, hz), new Vector2(tx, tz)), 1);

    /// <summary>
    /// 41 points, 15 m apart in Y, swing between about 20 and 80 in X and make roughly three full
    /// bends over 600 m. Y always grows, so the line never crosses itself.
    /// </summary>
    static PathLine Winding()
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= 40; i++) pts.Add(new Vector2(50f + 30f * MathF.Sin(i * 0.5f), i * 15f));
        return new PathLine(pts);
    }

    [Fact]
    public void The_nearby_search_follows_a_drive_along_the_trail_as_the_full_search_does()
    {
        var path = Winding();
        // Starts at -1, before any place on the line is known; each answer then becomes the hint
        // for the next search.
        float hint = -1f;
        // Drive along the line 3 m off it, then jump well back (a reset): the answer always matches the full search.
        for (float s = 0f; s < path.Length; s += 2.5f)
        {
            var dir = path.DirectionAt(s);
            // Swapping the components and negating one gives the sideways direction: travel along
            // (0, 1) puts the point at (1, 0), to the right.
            var p = path.PointAt(s) + new Vector2(dir.Y, -dir.X) * 3f;
            hint = RouteGuide.NearestAlong(path, p, hint);
            Assert.Equal(path.Nearest(p).Along, hint, 1);
        }
        // The hint is now near the end, over 500 m from this point, so a search that looked only
        // around the hint would miss it.
        var back = path.PointAt(40f);
        Assert.Equal(path.Nearest(back).Along, RouteGuide.NearestAlong(path, back, hint), 1);
    }

    [Fact]
    public void The_aim_leads_along_the_trail_and_takes_the_finish_once_it_is_near()
    {
        var path = Winding();
        float finishAlong = path.Length - 10f;
        var finish = path.PointAt(finishAlong);
        var truck = path.PointAt(100f);
        var aim = RouteGuide.Aim(path, truck, 100f, finishAlong, finish, out float left);
        Assert.Equal(path.PointAt(100f + RouteGuide.LookAhead), aim);
        Assert.Equal(finishAlong - 100f, left, 1);

        // At 20 m before the finish the aim must be the finish point itself, not a point beyond it
        // on the trail.
        var close = path.PointAt(finishAlong - 20f);
        Assert.Equal(finish, RouteGuide.Aim(path, close, finishAlong - 20f, finishAlong, finish, out left));
        Assert.InRange(left, 0f, 20.5f);
    }

    [Theory]
    [InlineData(false, 0f, "REACH THE FINISH")]
    [InlineData(true, 120f, "REACH THE FINISH IN 2:00")]
    [InlineData(true, 95f, "REACH THE FINISH IN 1:35")]
    public void The_goal_names_the_time_allowed_on_a_timed_level(bool timed, float seconds, string text)
    {
        // The with expression changes a copy, so everything but the two timing values stays as
        // loaded.
        var data = AnyLevel() with { Timed = timed, CountdownSeconds = seconds };
        Assert.Equal(text, RouteGuide.GoalText(data));
    }

    static LevelData AnyLevel() => LevelFile.Load(0).Data!;

    /// <summary>
    /// Each point costs 10 coins; one point takes the singular, and zero shows no coin line.
    /// </summary>
    [Theory]
    [InlineData(0, "NONE")]
    [InlineData(1, "1 POINT\n-10 COINS")]
    [InlineData(3, "3 POINTS\n-30 COINS")]
    public void The_damage_dial_shows_points_and_the_coins_they_cost(int points, string text) =>
        Assert.Equal(text, Instruments.DamageText(points));

    [Fact]
    public void The_pedals_fade_while_keys_drive_keep_pressing_and_come_back_with_the_mouse()
    {
        using var t = new TestEngine();
        bool held = false;
        // Only the first and third callbacks are watched: W must call the first when pressed and
        // the third when released.
        var controls = DrivingHud.Build(new GameObject("hud").Transform, () => held = true, () => { }, () => held = false, () => { }, () => { }, () => { });
        var panel = controls.Panel.GetComponent<Panel>()!;
        var fade = controls.Panel.AddComponent<TouchControlsFade>();
        fade.panel = panel;
        t.Frames(2);
        Input.InjectKey(Key.W, true);
        t.Frames(30);
        Assert.True(fade.Hidden);
        Assert.Equal(0f, panel.Alpha);
        Assert.True(held, "the faded pedal no longer answers its key");
        Input.InjectKey(Key.W, false);
        t.Frames(1);
        Assert.False(held);
        // Two positions a frame apart make a mouse movement, which is what brings the pedals back.
        Input.InjectMouse(new Vector2(300, 300));
        t.Frames(1);
        Input.InjectMouse(new Vector2(340, 320));
        t.Frames(30);
        Assert.False(fade.Hidden);
        Assert.Equal(1f, panel.Alpha);
    }
}

public class CueTests
{
    [Fact]
    public void The_first_levels_announce_their_climb_and_rock_garden_and_level_0_stays_quiet()
    {
        // Builds the cues from the level's own path and keeps their texts in order, so level 1
        // must give exactly one cue, while level 4 may have others besides the rocks, but no
        // climb.
        string[] Texts(int level)
        {
            var data = LevelFile.Load(level).Data!;
            return RouteGuide.Cues(data, new PathLine(data.Path)).Select(c => c.Text).ToArray();
        }
        Assert.Empty(Texts(0));
        Assert.Equal(new[] { RouteGuide.ClimbCue }, Texts(1));
        Assert.Contains(RouteGuide.RocksCue, Texts(4));
        Assert.DoesNotContain(RouteGuide.ClimbCue, Texts(4));
    }
}
