/*
 * Checks levels as data, as JSON text and as built scenes. The shipped files are loaded once into
 * Shipped and shared by the tests that measure them, while the parser tests take a generated
 * level, change its JSON tree and parse the text again. The build tests turn a hand-written
 * fixture or generated levels into game objects and probe them with rays and component lookups.
 * Several tests that walk the whole set gather faults in a collection and assert once at the end,
 * so that one run names them together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Platform;
using Platform.Prefs;
using TruckGame.Level;
using TruckGame.Tools;
using TruckGame.World;

namespace GameTests.World;

public class LevelTests
{
    /// <summary>
    /// Lazy, so the files are read once, when a test first asks for them. A file that fails to load
    /// makes the factory throw, and Lazy hands the same exception to each later test that asks. The
    /// levels are shared between tests and must not be changed by them.
    /// </summary>
    static readonly Lazy<LevelData[]> Shipped = new(() =>
        Enumerable.Range(0, LevelNames.LevelCount).Select(i =>
        {
            var r = LevelFile.Load(i);
            Assert.True(r.Ok, r.Error);
            return r.Data!;
        }).ToArray());

    /// <summary>
    /// Drops the height: the result's Y is the world's Z, which is how plan positions are written
    /// throughout these tests.
    /// </summary>
    static Vector2 Ground(Vector3 v) => new(v.X, v.Z);
    /// <summary>
    /// Unit vector on the ground plane for a yaw, as (X, Z): yaw 0 gives (0, 1), along +Z, and yaw
    /// 90 gives (1, 0), along +X.
    /// </summary>
    static Vector2 Heading(float yawDegrees) => new(MathF.Sin(yawDegrees * MathUtil.Deg2Rad), MathF.Cos(yawDegrees * MathUtil.Deg2Rad));

    [Fact]
    public void Every_shipped_level_loads_with_its_own_number_a_unique_name_and_a_clock_every_fifth_level()
    {
        var levels = Shipped.Value;
        // Compares in order, so the number stored in a file must match the place it was loaded
        // from, 0 to 99.
        Assert.Equal(Enumerable.Range(0, 100), levels.Select(l => l.Index));
        Assert.Equal(100, levels.Select(l => l.Name).Distinct().Count());
        foreach (var l in levels)
        {
            // Timed levels are 5, 10, 15 and so on up to 95. Level 0 also divides by 5, so the
            // first condition is needed to keep it untimed.
            Assert.Equal(l.Index >= 5 && l.Index % 5 == 0, l.Timed);
            if (l.Timed) Assert.InRange(l.CountdownSeconds, 90f, 240f);
            else Assert.Equal(0f, l.CountdownSeconds);
        }
    }

    [Fact]
    public void Every_mud_hole_with_anchors_gets_a_winch_zone_on_the_path_just_before_the_mud()
    {
        var grounds = Shipped.Value.Where(l => l.WinchAnchors.Count > 0).ToList();
        grounds.Add(LevelFile.Load(Path.Combine(LevelFile.Folder, "training.json")).Data!);
        // Guards the filter above: the training ground alone would keep the list from being empty,
        // and the loop would then pass without looking at a shipped level.
        Assert.Contains(grounds, l => l.Index == 7);
        foreach (var l in grounds)
        {
            var zones = RescueGear.WinchZones(l);
            Assert.True(zones.Count > 0, $"{l.Name}: no winch zone");
            foreach (var (center, yaw) in zones)
            {
                // Off the mud, within a zone's length of it, and heading into it.
                var patches = l.Surfaces.Where(z => z.Tag == LevelNames.Mud && z.IsCircle).ToList();
                // Measured against each mud circle in the level, not just the nearest, so a zone
                // may not sit in a neighbouring hole either.
                Assert.DoesNotContain(patches, z => Vector2.Distance(z.Center, center) < z.Radius + 0.5f);
                // Nearest by edge, not by centre: a hole of radius 10 whose centre is 14 m away
                // (edge at 4 m) wins over one of radius 2 at 8 m (edge at 6 m).
                var mud = patches.MinBy(z => Vector2.Distance(z.Center, center) - z.Radius)!;
                float edge = Vector2.Distance(mud.Center, center) - mud.Radius;
                Assert.True(edge > 0.5f && edge < RescueGear.WinchZoneLength + 2f, $"{l.Name}: {edge} from the mud at {mud.Center} r {mud.Radius}, zone {center}");
                // A dot product of two unit vectors, so 0.3 lets the zone point up to about 72
                // degrees away from the mud's centre.
                Assert.True(Vector2.Dot(Heading(yaw), Vector2.Normalize(mud.Center - center)) > 0.3f, $"{l.Name}: the zone faces away from the mud");
            }
        }
    }

    /// <summary>
    /// The land around every trail can be driven: the trail runs down the middle of each bridge, a creek under a bridge
    /// meets the trail under the deck only (anywhere else it is deep water with neither bridge nor ford), and no
    /// canyon wall rises within the trail's shoulders. A level that keeps the land its mud hole was sized on is left out.
    /// </summary>
    [Fact]
    public void Every_trail_runs_down_its_bridges_and_keeps_off_deep_water_and_canyon_walls()
    {
        var faults = new List<string>();
        foreach (var l in Shipped.Value.Where(l => !RescueContent.KeepsFirstLand(l.Index)))
        {
            var path = new PathLine(l.Path);
            var bridges = l.Obstacles.Where(o => o.Kind == LevelNames.Bridge).ToList();
            // The trail runs down the middle of each deck from end to end.
            foreach (var b in bridges)
                for (float u = -0.5f; u <= 0.5f; u += 0.05f)
                {
                    // Walks the deck along its yaw from one end to the other; Size.Z is its
                    // length, so a 20 m deck is sampled at every metre.
                    var on = b.Position + Heading(b.Yaw) * (b.Size.Z * u);
                    float off = path.Nearest(on).Distance;
                    // The first fault ends the walk, so a crooked bridge is reported once.
                    // Messages in this test count levels from 1: Index 12 is reported as level 13.
                    if (off > 0.3f) { faults.Add($"level {l.Index + 1}: the trail runs {off:0.0} m off the middle of the bridge at {b.Position}"); break; }
                }
            foreach (var creek in l.Surfaces.Where(z => z.Tag == LevelNames.Water))
            {
                // Inset is positive inside the water and negative outside, so a bridge belongs to
                // this creek even if the middle of its deck lies up to 2 m beyond the water's
                // edge.
                var bridge = bridges.FirstOrDefault(b => Terrain.Inset(creek, b.Position) > -2f);
                // A creek without a bridge is not judged here, since the trail may cross it by a
                // ford.
                if (bridge == null) continue;
                // Both deck ends are turned into distances along the trail. They are put in order
                // afterwards, because a bridge's yaw may point against the direction of the trail
                // and would then give the far end first.
                float from = path.Nearest(bridge.Position - Heading(bridge.Yaw) * (bridge.Size.Z * 0.5f)).Along;
                float to = path.Nearest(bridge.Position + Heading(bridge.Yaw) * (bridge.Size.Z * 0.5f)).Along;
                (from, to) = (MathF.Min(from, to), MathF.Max(from, to));
                // Samples the trail every metre and skips the deck with 1 m to spare at each end:
                // for a deck from 40 to 52 m, the stretch from 39 to 53 m may be over water.
                for (float s = 0f; s < path.Length; s += 1f)
                    if ((s < from - 1f || s > to + 1f) && Terrain.Inset(creek, path.PointAt(s)) > 0f)
                    {
                        faults.Add($"level {l.Index + 1}: the trail runs into the bridged creek at {s:0} m, off the deck ({from:0}–{to:0} m)");
                        break;
                    }
            }
            // Distance from the middle of the trail to the outer edge of one shoulder: a track 6 m
            // wide with 3 m shoulders gives 6 m.
            float corridor = l.Track.Width * 0.5f + l.Track.Shoulder;
            // Canyon walls are the small plateaus; a switchback climb's plateau carries the trail on purpose.
            foreach (var wall in l.Terrain.Landforms.Where(f => f.Kind == LevelNames.Plateau && f.Radius <= 40.5f))
            {
                // Nearest approach of the trail to the wall's centre, sampled at whole metres. It
                // must not be less than the wall's radius plus the corridor: with radius 30 and
                // corridor 6, an approach of 33 m is reported as 3 m into the shoulders.
                float nearest = Enumerable.Range(0, (int)path.Length).Min(s => Vector2.Distance(path.PointAt(s), wall.Center));
                if (nearest < wall.Radius + corridor) faults.Add($"level {l.Index + 1}: a canyon wall at {wall.Center} comes {wall.Radius + corridor - nearest:0} m into the trail's shoulders");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Files edited by hand after the tool wrote them; each name says why it may differ.</summary>
    static readonly string[] EditedOnPurpose = { };

    [Fact]
    public void The_shipped_level_files_are_what_the_level_tool_writes()
    {
        // The two lists must match exactly and in the same order, so a name left in the list after
        // its file has stopped differing fails the test too.
        Assert.Equal(EditedOnPurpose, LevelGenerator.Differing(LevelFile.Folder));
    }

    [Fact]
    public void The_generator_makes_the_same_level_from_the_same_number()
    {
        // Compared as JSON text, so a difference in any written field shows up. The numbers cover
        // both ends of the range and one level between.
        foreach (int i in new[] { 0, 37, 99 })
            Assert.Equal(LevelFile.ToJson(LevelGenerator.Generate(i)), LevelFile.ToJson(LevelGenerator.Generate(i)));
    }

    [Theory]
    [InlineData("bad json", "not valid JSON at line")]
    [InlineData("no terrain", "field 'terrain' is missing")]
    [InlineData("tiny terrain", "field 'terrain.size' must be two numbers between 50 and 2000")]
    [InlineData("spawn outside", "field 'spawn.position' (-5, 10) must lie inside the terrain")]
    [InlineData("lava", "field 'surfaces[0].tag' must be one of \"sand\", \"ice\", \"water\", \"gravel\", not \"lava\"")]
    [InlineData("tree obstacle", "field 'obstacles[0].kind' must be one of")]
    [InlineData("path off the map", "field 'path[1]' (3000, 5) must lie inside the terrain")]
    [InlineData("timed at 0", "field 'countdown' must be more than 0:00 on a timed level: a clock that starts at zero would end the level the moment it begins")]
    [InlineData("timed at 0:00", "field 'countdown' must be more than 0:00 on a timed level")]
    [InlineData("timed without clock", "field 'countdown' is missing")]
    [InlineData("countdown text", "field 'countdown' must be seconds (a number) or minutes and seconds as \"m:ss\"")]
    [InlineData("infinite hills", "field 'terrain.hills' must be a number between 0 and 100")]
    [InlineData("typo", "field 'terrain.hils' is not known here")]
    [InlineData("wrong number", "field 'index' is 3 but the file is level_012.json")]
    [InlineData("anchor off the map", "field 'anchors[0].position' (-4, 20) must lie inside the terrain")]
    [InlineData("unknown anchor", "field 'anchors[0].kind' must be one of \"tree\", \"post\", \"rock\", not \"cloud\"")]
    [InlineData("missions on the path", "field 'missions' belongs to a level whose 'mode' is \"missions\" or \"bonus\"")]
    [InlineData("missions without any", "field 'missions' is missing: a level whose 'mode' is \"missions\" needs its deliveries")]
    [InlineData("a bonus of two loads", "field 'missions[0].count' must be a whole number between 1 and 1")]
    [InlineData("mission number twice", "field 'missions[1].id' repeats mission number 1")]
    [InlineData("a sofa trailer", "field 'missions[0].trailer' must be one of \"flatbed\", \"logs\", \"tanker\", not \"sofa\"")]
    public void A_broken_level_file_is_refused_with_the_file_and_the_field_named(string breakage, string expected)
    {
        // Starts from a complete generated level, so the one change made below is what the parser
        // has to complain about. Its number, 12, has to agree with the file name given to Parse.
        var json = JsonNode.Parse(LevelFile.ToJson(LevelGenerator.Generate(12)))!.AsObject();
        string text;
        switch (breakage)
        {
            // Broken syntax cannot be expressed in a JsonObject, so this case supplies its own
            // text, with the value missing on the second line.
            case "bad json": text = "{ \"index\": 12,\n  \"name\": }"; break;
            default:
                Break(json, breakage);
                text = json.ToJsonString();
                break;
        }
        var result = LevelFile.Parse(text, "level_012.json");
        Assert.False(result.Ok);
        // A refused file yields no half-filled level.
        Assert.Null(result.Data);
        Assert.StartsWith("level_012.json: ", result.Error);
        // Looks for a fragment after the file name has been checked, so the test data can leave
        // out the tail of a long message.
        Assert.Contains(expected, result.Error);
    }

    /// <summary>
    /// Damages the tree in place for one named case. An unknown name throws, so a misspelt
    /// InlineData fails loudly instead of sending an undamaged level to the parser.
    /// </summary>
    static void Break(JsonObject j, string breakage)
    {
        switch (breakage)
        {
            case "no terrain": j.Remove("terrain"); break;
            // 20 is under the lower limit of 50 while 400 is allowed, so one bad number of the
            // pair is enough for a refusal.
            case "tiny terrain": j["terrain"]!["size"] = new JsonArray(20, 400); break;
            case "spawn outside": j["spawn"]!["position"] = new JsonArray(-5, 0, 10); break;
            case "lava":
                j["surfaces"] = new JsonArray(new JsonObject { ["tag"] = "lava", ["center"] = new JsonArray(50, 50), ["radius"] = 5 });
                break;
            case "tree obstacle":
                j["obstacles"] = new JsonArray(new JsonObject
                {
                    ["kind"] = "tree", ["position"] = new JsonArray(50, 50), ["yaw"] = 0, ["size"] = new JsonArray(1, 1, 1),
                });
                break;
            case "path off the map": j["path"]![1] = new JsonArray(3000, 5); break;
            // The timed flag is set by hand because level 12 is not a fifth level. Zero is tried
            // as a number here and as \"0:00\" in the next case, since the two spellings are read
            // differently.
            case "timed at 0": j["timed"] = true; j["countdown"] = 0; break;
            case "timed at 0:00": j["timed"] = true; j["countdown"] = "0:00"; break;
            case "timed without clock": j["timed"] = true; j.Remove("countdown"); break;
            case "countdown text": j["timed"] = true; j["countdown"] = "soon"; break;
            // 1e400 is too large for a double. It is parsed from text because the JSON node then
            // keeps the digits and writes them out again, whereas an infinite double cannot be
            // written as a JSON number.
            case "infinite hills": j["terrain"]!["hills"] = JsonNode.Parse("1e400"); break;
            // The misspelt key is added beside the correct one, so the complaint is about an
            // unknown field and not about a missing one.
            case "typo": j["terrain"]!["hils"] = 3; break;
            case "wrong number": j["index"] = 3; break;
            case "anchor off the map": j["anchors"] = new JsonArray(new JsonObject { ["kind"] = "tree", ["position"] = new JsonArray(-4, 20) }); break;
            case "unknown anchor": j["anchors"] = new JsonArray(new JsonObject { ["kind"] = "cloud", ["position"] = new JsonArray(40, 20) }); break;
            // The delivery itself is valid and the mode is left as generated; it is the
            // combination that must be refused.
            case "missions on the path": j["missions"] = new JsonArray(Mission(1)); break;
            case "missions without any": j["mode"] = "missions"; break;
            case "a bonus of two loads": j["mode"] = "bonus"; j["missions"] = new JsonArray(Mission(1, count: 2)); break;
            // Mission is called twice because a JSON node can have only one parent; putting the
            // same object into the array twice would throw.
            case "mission number twice": j["mode"] = "missions"; j["missions"] = new JsonArray(Mission(1), Mission(1)); break;
            case "a sofa trailer": j["mode"] = "missions"; j["missions"] = new JsonArray(Mission(1, trailer: "sofa")); break;
            default: throw new ArgumentException(breakage);
        }
    }

    /// <summary>
    /// Builds a fresh delivery that is valid with the default arguments in missions mode. A case
    /// passes just the value it wants wrong, such as a count of 2 in bonus mode, where exactly 1 is
    /// allowed.
    /// </summary>
    static JsonObject Mission(int id, int count = 3, string trailer = "flatbed") => new()
    {
        ["id"] = id, ["trailer"] = trailer, ["position"] = new JsonArray(40, 30), ["yaw"] = 0, ["cargo"] = "crate",
        ["count"] = count, ["coins"] = 100,
        ["end"] = new JsonObject { ["center"] = new JsonArray(40, 90), ["size"] = new JsonArray(10, 5, 10), ["yaw"] = 0 },
    };

    [Theory]
    [InlineData("90", 90f)]
    [InlineData("\"2:30\"", 150f)]
    [InlineData("\"0:45\"", 45f)]
    public void A_timed_level_takes_its_countdown_in_seconds_or_as_minutes_and_seconds(string countdown, float seconds)
    {
        var json = JsonNode.Parse(LevelFile.ToJson(LevelGenerator.Generate(12)))!.AsObject();
        json["timed"] = true;
        // The argument is raw JSON, so the quotes inside it decide between a number and a text: 90
        // stays 90 seconds, while \"2:30\" becomes 2 * 60 + 30 = 150.
        json["countdown"] = JsonNode.Parse(countdown);
        var result = LevelFile.Parse(json.ToJsonString(), "level_012.json");
        Assert.True(result.Ok, result.Error);
        Assert.Equal(seconds, result.Data!.CountdownSeconds);
    }

    [Fact]
    public void A_missing_level_file_is_reported_by_name_and_logged()
    {
        using var log = new LogCapture();
        // The console switch is static and outlives the test, so its value is remembered here and
        // put back in the finally block even if an assertion fails.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            // The new Guid makes a folder that does not exist, so the missing folder has to be
            // reported like a missing file, and by the file name without its path.
            var result = LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), "level_042.json"));
            Assert.False(result.Ok);
            Assert.StartsWith("level_042.json: the file is missing", result.Error);
            Assert.True(log.Contains("level_042.json: the file is missing"));
        }
        finally { Log.ToConsole = console; }
    }

    [Fact]
    public void The_first_level_is_a_short_gentle_straight_run_to_a_finish_dead_ahead()
    {
        var level = Shipped.Value[0];
        var terrain = Terrain.Generate(level);
        var spawn = Ground(level.Spawn.Position);
        var heading = Heading(level.Spawn.Yaw);
        var toFinish = level.Finish.Center - spawn;
        // Splits the way to the finish into a part along the heading, by dot product, and a part
        // across it, by cross product. With heading (0, 1) and a finish at (0.5, 200) from the
        // spawn, ahead is 200 and aside is 0.5.
        float ahead = Vector2.Dot(toFinish, heading);
        float aside = MathF.Abs(heading.X * toFinish.Y - heading.Y * toFinish.X);
        Assert.InRange(ahead, 150f, 350f);
        Assert.True(aside < 1f, $"the finish is {aside:0.0} m off the straight line");

        float steepest = 0f;
        float previous = terrain.HeightAt(spawn.X, spawn.Y);
        for (float s = 1f; s <= ahead; s += 1f)
        {
            var p = spawn + heading * s;
            float h = terrain.HeightAt(p.X, p.Y);
            // The samples are 1 m apart, so the height difference is the tangent of the slope: a
            // step of 0.1 m is about 5.7 degrees, just under the limit of 6.
            steepest = MathF.Max(steepest, MathF.Atan(MathF.Abs(h - previous)) * MathUtil.Rad2Deg);
            previous = h;
            // Keeps the straight line at least 1 m inside the track's edge; on a track 8 m wide it
            // may stray less than 3 m from the middle.
            Assert.True(terrain.DistanceToTrack(p.X, p.Y) < level.Track.Width * 0.5f - 1f, $"the line leaves the track {s:0} m out");
        }
        Assert.True(steepest < 6f, $"the ground ahead is {steepest:0.0}° steep somewhere");
        // Nothing to steer round: only gentle ground shapes lie on the track.
        Assert.All(level.Obstacles, o => Assert.Contains(o.Kind, new[] { LevelNames.Mound, LevelNames.Ditch }));
    }

    [Fact]
    public void The_last_levels_are_longer_steeper_narrower_and_more_crowded_than_the_first()
    {
        var levels = Shipped.Value;
        // Both bounds are included, hence the + 1: Mean(80, 99, f) averages 20 levels.
        double Mean(int from, int to, Func<LevelData, double> f) => levels.Skip(from).Take(to - from + 1).Average(f);
        double Length(LevelData l) => new PathLine(l.Path).Length;

        // Lengths and counts are compared as ratios, grades and widths further down as
        // differences. Averages over 20 levels leave room for single levels that break the trend.
        Assert.True(Mean(80, 99, Length) > 2 * Mean(0, 19, Length), "paths do not grow");
        Assert.True(Mean(80, 99, l => l.Obstacles.Count) > 3 * Mean(0, 19, l => l.Obstacles.Count), "obstacles do not multiply");
        Assert.True(Mean(80, 99, l => l.Surfaces.Count) > 2 * Mean(0, 19, l => l.Surfaces.Count), "mud, water and sand do not spread");
        Assert.True(Mean(80, 99, l => l.Track.MaxGrade) > Mean(0, 19, l => l.Track.MaxGrade) + 8, "tracks do not steepen");
        Assert.True(Mean(80, 99, l => l.Track.Width) < Mean(0, 19, l => l.Track.Width) - 2, "tracks do not narrow");
        // One entry per bridge, not per level, so a level with three bridges weighs three times.
        // Average throws on an empty sequence, so the check below also fails if either group has
        // no bridge at all.
        var bridges = levels.SelectMany(l => l.Obstacles.Where(o => o.Kind == LevelNames.Bridge).Select(o => (l.Index, o.Size.X))).ToList();
        Assert.True(bridges.Where(b => b.Index >= 60).Average(b => b.X) < bridges.Where(b => b.Index < 40).Average(b => b.X) - 0.8, "bridges do not narrow");
    }

    [Fact]
    public void Every_level_starts_on_the_ground_facing_down_its_track_and_finishes_on_its_terrain()
    {
        // The levels are checked in parallel, so faults are added from several threads at once,
        // which a plain List does not allow. The bag has no fixed order, which is why the message
        // is sorted at the end.
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Shipped.Value, level =>
        {
            var t = Terrain.Generate(level);
            var p = level.Spawn.Position;
            float above = p.Y - t.HeightAt(p.X, p.Z);
            if (above < 0f || above > 1f) faults.Add($"level {level.Index}: spawn {above:0.00} m above the ground");
            // Compared with the track's direction 6 m along the path. The difference is wrapped
            // first, so that headings of 359 and 1 degrees count as 2 apart and not 358.
            float turn = MathF.Abs(MathUtil.WrapSigned(level.Spawn.Yaw - t.Path.YawAt(6f)));
            if (turn > 10f) faults.Add($"level {level.Index}: spawn faces {turn:0}° off the track");
            // The truck is put down at 1.5 m over the spawn whatever the level says, so the ground there must be level at 0 m.
            for (float dz = -4f; dz <= 4f; dz += 0.5f)
                for (float dx = -4f; dx <= 4f; dx += 0.5f)
                {
                    // Leaves out the corners of the square grid, so the ground is tested within a
                    // circle of 4 m around the spawn.
                    if (dx * dx + dz * dz > 16f) continue;
                    float h = t.HeightAt(p.X + dx, p.Z + dz);
                    // Setting dz to 99 ends the outer loop as the break ends the inner one, so a
                    // level reports its first uneven point and not hundreds of them.
                    if (MathF.Abs(h) > 0.25f) { faults.Add($"level {level.Index}: ground {h:0.00} m high {dx}, {dz} from the spawn"); dz = 99f; break; }
                }
            var f = level.Finish.Center;
            if (!t.Contains(f.X, f.Y)) faults.Add($"level {level.Index}: finish off the terrain");
            // The finish must lie close to the track and within its last 30 m: on a 200 m path, at
            // 170 m or beyond.
            if (t.DistanceToTrack(f.X, f.Y) > 1f || t.Path.Nearest(f).Along < t.Path.Length - 30f)
                faults.Add($"level {level.Index}: finish is not at the end of the track");
            if (t.SurfaceAt(f.X, f.Y) == SurfaceKind.Water) faults.Add($"level {level.Index}: finish under water");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(x => x)));
    }

    /// <summary>A small level with one patch of every surface and one of each obstacle along a straight track.</summary>
    internal static LevelData Fixture() => new(
        Index: 7, Name: "Fixture", Theme: "meadow", Seed: 5, Timed: false, CountdownSeconds: 0f,
        Terrain: new TerrainPlan(new Vector2(260, 260), 1f, 1.5f, 120f, 0.1f, 0f, Array.Empty<Landform>()),
        Track: new TrackPlan(8f, 8f, 0.05f, 6f),
        Path: new[] { new Vector2(60, 20), new Vector2(60, 130), new Vector2(60, 240) },
        Spawn: new SpawnPlan(new Vector3(60, 0.5f, 26), 0f),
        Start: new VolumePlan(new Vector2(60, 26), new Vector3(10, 4, 10), 0f),
        Finish: new VolumePlan(new Vector2(60, 228), new Vector3(14, 6, 6), 0f),
        Surfaces: new[]
        {
            new SurfaceZone(LevelNames.Sand, null, new Vector2(60, 60), 6f, 0f),
            new SurfaceZone(LevelNames.Mud, null, new Vector2(60, 90), 5f, 0.2f),
            new SurfaceZone(LevelNames.Water, null, new Vector2(60, 120), 6f, 0.5f),
            new SurfaceZone(LevelNames.Gravel, new[] { new Vector2(54, 150), new Vector2(66, 150), new Vector2(66, 165), new Vector2(54, 165) }, default, 0f, 0f),
        },
        Obstacles: new[]
        {
            new ObstaclePlan(LevelNames.Rock, new Vector2(57, 40), 20f, new Vector3(1.2f, 0.6f, 1f)),
            new ObstaclePlan(LevelNames.Log, new Vector2(60, 48), 90f, new Vector3(9f, 0.4f, 0.4f)),
            new ObstaclePlan(LevelNames.Ramp, new Vector2(60, 75), 0f, new Vector3(3.5f, 0.8f, 8f)),
            new ObstaclePlan(LevelNames.Ditch, new Vector2(60, 105), 0f, new Vector3(20f, 0.8f, 4f)),
            new ObstaclePlan(LevelNames.Mound, new Vector2(60, 140), 0f, new Vector3(14f, 0.6f, 6f)),
            new ObstaclePlan(LevelNames.Crate, new Vector2(66, 175), 10f, new Vector3(1f, 1f, 1f)),
            new ObstaclePlan(LevelNames.Barrel, new Vector2(54, 178), 0f, new Vector3(0.6f, 0.9f, 0.6f)),
            new ObstaclePlan(LevelNames.Ditch, new Vector2(60, 200), 0f, new Vector3(30f, 3f, 6f)),
            new ObstaclePlan(LevelNames.Bridge, new Vector2(60, 200), 0f, new Vector3(3.5f, 0.9f, 12f)),
        },
        Scenery: new SceneryPlan(40, 20, 10, "pine", 8f),
        Sky: null, Fog: null);

    [Fact]
    public void Building_a_level_makes_the_spawn_the_gates_and_a_tagged_ground_that_rays_read()
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        Log.ToConsole = false;
        try
        {
            var level = Fixture();
            var root = new GameObject("Level").Transform;
            var built = LevelBuilder.Build(level, root);
            var t = built.Terrain;

            var cp = GameObject.Find("CP");
            Assert.NotNull(cp);
            Assert.Same(cp!.Transform, built.Spawn);
            // The spawn's height is the terrain's height at that point plus the 0.5 m of the plan,
            // not the plan's figure alone.
            Assert.Equal(t.HeightAt(60, 26) + 0.5f, built.Spawn.Position.Y, 3);
            Assert.True(Vector3.Dot(built.Spawn.Forward, Vector3.UnitZ) > 0.999f);
            foreach (var (name, transform) in new[] { ("Start", built.Start), ("Finish", built.Finish) })
            {
                var gate = GameObject.Find(name);
                Assert.Same(gate!.Transform, transform);
                var box = gate.GetComponent<BoxCollider>();
                Assert.NotNull(box);
                Assert.True(box!.IsTrigger);
            }
            // The fixture's path runs straight from z = 20 to z = 240, which makes 220 m, give or
            // take the metre allowed.
            Assert.InRange(built.Length, 219f, 221f);
            // The build alone adds no rigid body under the root, not even for the fixture's crate
            // and barrel.
            Assert.Empty(root.GameObject.GetComponentsInChildren<Rigidbody>());

            var ground = root.GameObject.GetComponentsInChildren<MeshCollider>();
            // The fixture's mud patch is the one that carries the tag \"ice\". Sorting by ordinal
            // keeps the expected order independent of the machine's culture.
            Assert.Equal(new[] { "gravel", "ground", "ice", "sand", "water" }, ground.Select(c => c.Tag).Distinct().OrderBy(x => x, StringComparer.Ordinal));
            foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
            {
                var mesh = r.Mesh!;
                mesh.Validate();
                Assert.InRange(mesh.VertexCount, 3, Mesh.MaxVertices);
                // Normals, colours and UVs may be left out altogether, but a mesh that has them
                // needs one for each vertex.
                Assert.True(mesh.Normals.Length == mesh.VertexCount || mesh.Normals.Length == 0, mesh.Name);
                Assert.True(mesh.Colors.Length == mesh.VertexCount || mesh.Colors.Length == 0, mesh.Name);
                Assert.True(mesh.UVs.Length == mesh.VertexCount || mesh.UVs.Length == 0, mesh.Name);
            }
            var water = root.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material!.Transparent).ToList();
            Assert.NotEmpty(water);
            // The drawn water has no collider, so a ray passes through the surface and reaches the
            // ground below, which carries the water tag.
            Assert.All(water, w => Assert.Null(w.GetComponent<Collider>()));

            // What a wheel's ray reads where it lands.
            foreach (var (x, z, tag) in new[] { (60f, 26f, "ground"), (60f, 60f, "sand"), (60f, 90f, "ice"), (60f, 120f, "water"), (60f, 157f, "gravel") })
            {
                // Starts 3 m above the terrain at a point inside each patch; the first point is
                // plain track at the spawn. The rays use the ground mask, and what they hit must
                // lie on layer 0.
                Assert.True(Platform.Physics.Raycast(new Vector3(x, t.HeightAt(x, z) + 3f, z), -Vector3.UnitY, out var hit, 10f, TruckGame.Layers.GroundMask), $"no ground at {x}, {z}");
                Assert.Equal(tag, hit.Collider.Tag);
                Assert.Equal(0, hit.Collider.GameObject.Layer);
            }
            // Far from the track the ground collides on a coarser grid that still follows the drawn one.
            int drawnGround = ground.Sum(c => c.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount);
            Assert.Equal(built.CollisionTriangles, ground.Sum(c => c.TriangleCount));
            // The coarser grid must save at least a quarter of the drawn triangles but keep at
            // least a quarter of them: for 10000 drawn, between 2500 and 7500 collide.
            Assert.InRange(built.CollisionTriangles, drawnGround / 4, drawnGround * 3 / 4);
            Assert.True(Platform.Physics.Raycast(new Vector3(230, 50, 130), -Vector3.UnitY, out var far, 100f, TruckGame.Layers.GroundMask));
            // This point is 170 m to the side of the straight track at x = 60, where the coarse
            // grid may differ from the true height by up to 0.3 m.
            Assert.Equal(t.HeightAt(230, 130), far.Point.Y, 0.3f);
            // The bridge deck spans the gully: a ray down its middle stops on planks well above the ditch floor.
            Assert.True(Platform.Physics.Raycast(new Vector3(60, 20, 200), -Vector3.UnitY, out var deck, 40f, TruckGame.Layers.GroundMask));
            Assert.StartsWith("Bridge", deck.Collider.Name);
            // HeightAt gives the ground under the bridge and knows nothing of the deck, so the gap
            // shows that the ray stopped on the bridge and not in the ditch.
            Assert.True(deck.Point.Y > t.HeightAt(60, 200) + 2f);
        }
        finally { Log.ToConsole = true; }
    }
}

/// <summary>
/// Works on freshly generated levels instead of the shipped files: one test counts how tow cars and
/// winch holes are spread, the other builds one level of each kind and inspects the placed gear.
/// </summary>
public class RescueContentTests
{
    [Fact]
    public void The_main_path_spreads_tow_cars_and_winch_holes_through_the_hundred_levels()
    {
        // Kept in order of level number, so that Depth can use a level's number as its position in
        // the list.
        var levels = Enumerable.Range(0, LevelNames.LevelCount).Select(LevelGenerator.Generate).ToList();
        var tows = levels.Where(l => l.TowCars.Count > 0).Select(l => l.Index).ToList();
        var winches = levels.Where(l => l.WinchAnchors.Count > 0).Select(l => l.Index).ToList();
        Assert.Equal(10, tows.Count);
        Assert.Equal(10, winches.Count);
        Assert.Contains(tows, i => i < 10);
        Assert.Contains(winches, i => i > 90);
        // The hole gets deeper as the levels get harder.
        float Depth(int i) => levels[i].Surfaces.Last(s => s.Tag == LevelNames.Mud).Depth;
        // The winch list keeps that order too, so its first and last entries are the earliest and
        // the latest level with a hole. Depth reads the last mud zone in each.
        Assert.True(Depth(winches[^1]) > Depth(winches[0]));
    }

    [Fact]
    public void A_built_level_holds_its_car_to_tow_held_still_and_its_anchors_tagged_for_the_winch()
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        Log.ToConsole = false;
        try
        {
            // Place takes the result of Build, so the level has to be built first. Level 3 carries
            // exactly one car to tow.
            var tow = TruckGame.Level.RescueGear.Place(LevelBuilder.Build(LevelGenerator.Generate(3), new GameObject("Tow Level").Transform));
            var spot = Assert.Single(tow.Tows);
            // Kinematic, so the waiting car is not moved by gravity or by a knock from the truck.
            Assert.True(spot.TargetCar!.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(spot.hologram);

            var winch = TruckGame.Level.RescueGear.Place(LevelBuilder.Build(LevelGenerator.Generate(7), new GameObject("Winch Level").Transform));
            Assert.NotEmpty(winch.Anchors);
            Assert.All(winch.Anchors, a =>
            {
                Assert.Equal(TruckGame.Vehicle.winchSelect.AnchorTag, a.Tag);
                // The line component is already on the anchor but switched off, so no line is
                // drawn merely because the level was built.
                Assert.False(a.GetComponent<TruckGame.Vehicle.Linerenderscript>()!.Enabled);
            });
        }
        finally { Log.ToConsole = true; }
    }
}
