using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.World;

namespace TruckGame.Tools;

/// <summary>
/// Makes the levels of the main path from their numbers alone, so the shipped files can be made again at will.
/// Difficulty rises with the number: longer and steeper tracks, rougher and narrower, more obstacles, more mud,
/// water and sand, narrower bridges, and a timed sprint every fifth level from level 5. Each level takes a layout
/// (winding, switchbacks, hill climb, river crossings, dunes, log yard, quarry, forest track, swamp, canyon) and a
/// theme and time of day, never the same pair twice in a row.
/// </summary>
public static partial class LevelGenerator
{
    /// <summary>
    /// Straight is missing from the rotation in MakePlans, so on the main path only level 0 has it.
    /// </summary>
    enum Layout { Straight, Curves, Winding, Switchbacks, HillClimb, River, Dunes, LogYard, Quarry, Forest, Swamp, Canyon }

    /// <param name="Hills">Hill height in metres at the hardest.</param>
    /// <param name="Density">How many features per 100 m, relative to the usual.</param>
    /// <param name="Speed">How fast a truck gets along, relative to the usual (for the clock of timed levels).</param>
    /// <param name="Features">What gets placed along the track, with weights.</param>
    sealed record Style(string[] Themes, string[] Nouns, float Hills, float Grade, float Width, float Density, float Speed,
        (string Feature, float Weight)[] Features);

    /// <summary>
    /// Draft looks its layout up here, so each layout needs an entry. Weights count relative to
    /// their sum: those of Curves add up to 10, so rocks, at 2, are a fifth of the picks. A feature
    /// name must match a case in Place, which ignores unknown names. The first theme and the first
    /// noun also serve as fallbacks.
    /// </summary>
    static readonly Dictionary<Layout, Style> Styles = new()
    {
        [Layout.Straight] = new(new[] { "meadow" }, new[] { "Tracks" }, 1f, 0f, 1f, 0.3f, 1f,
            new[] { ("mound", 1f) }),
        [Layout.Curves] = new(new[] { "meadow", "savanna", "autumn" }, new[] { "Bends", "Meander", "Lane", "Trail", "Loop" }, 10f, 0f, 1f, 1f, 1f,
            new[] { ("rocks", 2f), ("mud", 2f), ("gravel", 1f), ("log", 1f), ("mound", 1.5f), ("ditch", 1f), ("rock", 1f), ("crates", 0.5f) }),
        [Layout.Winding] = new(new[] { "meadow", "forest", "autumn", "savanna", "alpine" }, new[] { "Twists", "Serpent Trail", "Winding Way", "Wiggle Road", "Coil" }, 14f, 1f, 0.95f, 1f, 0.9f,
            new[] { ("rocks", 2f), ("rock", 1.5f), ("mud", 2f), ("log", 1f), ("ditch", 1f), ("mound", 1f), ("ramp", 0.6f), ("gravel", 0.8f) }),
        [Layout.Switchbacks] = new(new[] { "alpine", "canyon", "forest" }, new[] { "Switchbacks", "Hairpins", "Zigzag Climb", "Ladder", "Stairway" }, 6f, 4f, 1f, 0.8f, 0.75f,
            new[] { ("rocks", 3f), ("rock", 1.5f), ("gravel", 2f), ("ditch", 0.8f), ("mud", 0.8f) }),
        [Layout.HillClimb] = new(new[] { "alpine", "meadow", "canyon", "autumn" }, new[] { "Climb", "Ascent", "Summit Run", "Hill", "Crest" }, 8f, 5f, 1f, 0.9f, 0.8f,
            new[] { ("rocks", 2f), ("rock", 2f), ("ditch", 1.2f), ("mound", 1.2f), ("gravel", 1.5f), ("log", 0.5f) }),
        [Layout.River] = new(new[] { "meadow", "forest", "savanna", "autumn", "alpine" }, new[] { "Crossing", "Fords", "Creek", "River Run", "Waters" }, 9f, 0f, 1f, 0.9f, 0.85f,
            new[] { ("ford", 2f), ("mud", 2f), ("rocks", 1.5f), ("log", 1f), ("pond", 1f), ("gravel", 0.6f) }),
        [Layout.Dunes] = new(new[] { "desert" }, new[] { "Dunes", "Sand Sea", "Dune Run", "Drifts", "Barchans" }, 7f, 2f, 1.05f, 0.7f, 0.8f,
            new[] { ("sand", 3f), ("mound", 2f), ("rocks", 1f), ("ramp", 0.6f), ("barrels", 0.4f) }),
        [Layout.LogYard] = new(new[] { "forest", "autumn", "alpine" }, new[] { "Log Yard", "Timber Yard", "Lumber Run", "Sawmill", "Woodpile" }, 6f, 0f, 1f, 1.3f, 0.85f,
            new[] { ("log", 3f), ("logpile", 2.5f), ("crates", 1.5f), ("barrels", 1.5f), ("ramp", 1f), ("gravel", 1f), ("mud", 1f) }),
        [Layout.Quarry] = new(new[] { "quarry" }, new[] { "Quarry", "Pit", "Gravel Works", "Stone Cut", "Diggings" }, 5f, 3f, 1.05f, 1.1f, 0.8f,
            new[] { ("gravel", 3f), ("rocks", 2.5f), ("rock", 1.5f), ("crates", 1f), ("barrels", 1f), ("ramp", 0.8f), ("ditch", 0.8f) }),
        [Layout.Forest] = new(new[] { "forest", "autumn" }, new[] { "Forest Track", "Woodland Path", "Timber Trail", "Deep Woods", "Glade" }, 10f, 1f, 0.85f, 1f, 0.8f,
            new[] { ("log", 2.5f), ("mud", 2.5f), ("rock", 1f), ("rocks", 1f), ("ditch", 1f), ("gully", 0.7f) }),
        [Layout.Swamp] = new(new[] { "swamp" }, new[] { "Swamp", "Bog", "Marsh", "Mire", "Fen" }, 3f, -2f, 1f, 1.1f, 0.7f,
            new[] { ("mud", 4f), ("ford", 2f), ("pond", 1.5f), ("log", 1.5f), ("mound", 0.5f) }),
        [Layout.Canyon] = new(new[] { "canyon", "desert" }, new[] { "Canyon", "Gorge", "Gulch", "Ravine", "Narrows" }, 6f, 2f, 0.95f, 1f, 0.8f,
            new[] { ("rocks", 3f), ("rock", 2f), ("ditch", 1f), ("gully", 0.8f), ("sand", 1f), ("mound", 0.8f) }),
    };

    /// <summary>
    /// UniqueName looks up the chosen theme here, so a theme used in Styles needs a row. The first
    /// word of a row also begins the numbered fallback names.
    /// </summary>
    static readonly Dictionary<string, string[]> Adjectives = new()
    {
        ["meadow"] = new[] { "Green", "Clover", "Meadow", "Daisy", "Sunny", "Willow", "Buttercup" },
        ["forest"] = new[] { "Pine", "Fir", "Spruce", "Shadow", "Moss", "Fern", "Owl" },
        ["autumn"] = new[] { "Amber", "Maple", "Rust", "Copper", "Harvest", "October", "Acorn" },
        ["alpine"] = new[] { "Alpine", "Frost", "Eagle", "Granite", "Glacier", "High", "Edelweiss" },
        ["desert"] = new[] { "Sun", "Mirage", "Scorpion", "Dust", "Saffron", "Dry", "Camel" },
        ["canyon"] = new[] { "Red", "Echo", "Sandstone", "Ochre", "Vulture", "Mesa", "Coyote" },
        ["quarry"] = new[] { "Slate", "Flint", "Iron", "Basalt", "Chalk", "Cobble", "Marble" },
        ["swamp"] = new[] { "Murky", "Gator", "Black", "Reed", "Misty", "Heron", "Frog" },
        ["savanna"] = new[] { "Golden", "Lion", "Acacia", "Baobab", "Zebra", "Antelope", "Dry Grass" },
    };

    readonly record struct Plan(Layout Layout, string Theme, string TimeOfDay, string Name);

    /// <summary>
    /// Static fields are set in the order they are written, and MakePlans reads Styles and
    /// Adjectives, so this line must stay below both.
    /// </summary>
    static readonly Plan[] Plans = MakePlans();

    /// <summary>The seed a level's land and scenery grow from.</summary>
    public static int SeedOf(int index) => 10007 + index * 7919;

    /// <summary>How hard a level is, 0 (the first) to 1 (the last).</summary>
    public static float DifficultyOf(int index) => Math.Clamp(index / (float)(LevelNames.LevelCount - 1), 0f, 1f);

    /// <summary>
    /// Levels 5, 10, 15 and so on. Draft asks this for courses too; their indices, 1001 to 1004,
    /// 2001 and 2002, leave a remainder, so courses have no countdown.
    /// </summary>
    public static bool IsTimed(int index) => index >= 5 && index % 5 == 0;

    /// <summary>
    /// What levels 1 to 10 hold, each bringing one new thing: a gentle climb, a mud patch, a water crossing, a rock
    /// garden, then the four mixed. Level 0 stays the straight run with its own few bumps.
    /// </summary>
    /// <summary>Where along the track (as a fraction) the features met before go; the newest takes the middle.</summary>
    static readonly float[] IntroPlaces = { 0.22f, 0.78f, 0.36f, 0.64f };

    /// <summary>
    /// The row is the level's index. PlaceIntro puts the last name in the middle and the others at
    /// IntroPlaces in turn, so a row can hold at most five names. Row 0 only keeps the numbering
    /// straight, as level 0 is laid out separately.
    /// </summary>
    static readonly string[][] IntroFeatures =
    {
        Array.Empty<string>(),
        new[] { "climb" },
        new[] { "climb", "mud" },
        new[] { "mud", "ford" },
        new[] { "ford", "rockgarden" },
        new[] { "mud", "rockgarden", "climb" },
        new[] { "rockgarden", "ford", "mud" },
        new[] { "climb", "mud", "ford" },
        new[] { "mud", "ford", "rockgarden" },
        new[] { "ford", "climb", "mud", "rockgarden" },
        new[] { "rockgarden", "mud", "climb", "ford" },
    };

    /// <summary>
    /// The result depends on the index alone: each call makes a new Draft with its own seeded
    /// generator, so levels can be made in any order or repeatedly.
    /// </summary>
    public static LevelData Generate(int index)
    {
        if (index < 0 || index >= LevelNames.LevelCount) throw new ArgumentOutOfRangeException(nameof(index));
        return RescueContent.AddTo(new Draft(index, Plans[index]).Make());
    }

    /// <summary>Writes level_000.json … level_099.json into the folder; each file is read back and checked.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        for (int i = 0; i < LevelNames.LevelCount; i++)
        {
            var level = Generate(i);
            string json = LevelFile.ToJson(level);
            // The text is read back before it is written, so a rejected level throws and never
            // replaces its file. Files written earlier in the run stay.
            var check = LevelFile.Parse(json, LevelNames.FileName(i));
            if (!check.Ok) throw new InvalidOperationException("The generator made a level its reader rejects: " + check.Error);
            File.WriteAllText(Path.Combine(folder, LevelNames.FileName(i)), json);
        }
        foreach (var (file, level) in RescueContent.DeliveryMaps())
        {
            string json = LevelFile.ToJson(level);
            var check = LevelFile.Parse(json, file);
            if (!check.Ok) throw new InvalidOperationException("The generator made a delivery map its reader rejects: " + check.Error);
            File.WriteAllText(Path.Combine(folder, file), json);
        }
        // The names in CourseFiles include the subfolder, so it must exist before the loop writes.
        Directory.CreateDirectory(Path.Combine(folder, CourseFolder));
        foreach (var file in CourseFiles)
        {
            string json = LevelFile.ToJson(GenerateCourse(file));
            var check = LevelFile.Parse(json, Path.GetFileName(file));
            if (!check.Ok) throw new InvalidOperationException("The generator made a course its reader rejects: " + check.Error);
            File.WriteAllText(Path.Combine(folder, file), json);
        }
    }

    /// <summary>The level files in the folder whose text is not what the generator makes (missing ones included).</summary>
    public static List<string> Differing(string folder)
    {
        var differing = new List<string>();
        for (int i = 0; i < LevelNames.LevelCount; i++)
        {
            string path = Path.Combine(folder, LevelNames.FileName(i));
            // The existence check comes first, so a missing file is listed without being read. The
            // comparison is exact: a changed line ending or number format counts as a difference.
            if (!File.Exists(path) || File.ReadAllText(path) != LevelFile.ToJson(Generate(i))) differing.Add(LevelNames.FileName(i));
        }
        foreach (var (file, level) in RescueContent.DeliveryMaps())
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path) || File.ReadAllText(path) != LevelFile.ToJson(level)) differing.Add(file);
        }
        foreach (var file in CourseFiles)
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path) || File.ReadAllText(path) != LevelFile.ToJson(GenerateCourse(file))) differing.Add(file);
        }
        return differing;
    }

    /// <summary>
    /// One generator with a fixed seed runs through the whole path. An extra draw or a longer word
    /// list can therefore change the plans of all levels after that point, not just of one.
    /// </summary>
    static Plan[] MakePlans()
    {
        var plans = new Plan[LevelNames.LevelCount];
        var used = new HashSet<string>();
        var rng = new Rng(424242);
        var rotation = new[] { Layout.Winding, Layout.Switchbacks, Layout.HillClimb, Layout.River, Layout.Dunes, Layout.LogYard,
            Layout.Quarry, Layout.Forest, Layout.Swamp, Layout.Canyon, Layout.Curves };
        // The first four layouts are set by hand. The rest come in shuffled blocks that hold each
        // layout of the rotation once, so none stays away for long.
        var order = new List<Layout> { Layout.Straight, Layout.Curves, Layout.Forest, Layout.River };
        while (order.Count < LevelNames.LevelCount)
        {
            var block = rotation.ToList();
            // Shuffles from the end, swapping each place with a random one at or before it.
            for (int i = block.Count - 1; i > 0; i--) { int j = rng.Int(0, i + 1); (block[i], block[j]) = (block[j], block[i]); }
            // Keeps two equal layouts from meeting where blocks join. The layouts in a block
            // differ, so swapping the first with the last is enough.
            if (block[0] == order[^1]) (block[0], block[^1]) = (block[^1], block[0]);
            order.AddRange(block);
        }
        string lastTheme = "";
        var themeUses = new Dictionary<string, int>();
        for (int i = 0; i < LevelNames.LevelCount; i++)
        {
            var layout = order[i];
            var style = Styles[layout];
            // The least used of the layout's themes, never the last one twice: every kind of place turns up.
            var themes = style.Themes.Where(t => t != lastTheme).DefaultIfEmpty(style.Themes[0]).ToArray();
            // A layout whose only theme was just used gets it again through DefaultIfEmpty, as
            // Dunes does after a desert Canyon. The list is thus never empty, which Min needs.
            int fewest = themes.Min(t => themeUses.GetValueOrDefault(t));
            var candidates = themes.Where(t => themeUses.GetValueOrDefault(t) == fewest).ToArray();
            // The first two levels are meadow whatever their layout lists, and take no draw for
            // the theme.
            string theme = i <= 1 ? "meadow" : rng.Pick(candidates);
            themeUses[theme] = themeUses.GetValueOrDefault(theme) + 1;
            // A swamp is overcast six times in ten and otherwise in the morning. Other themes get
            // day at 50%, morning at 20%, evening at 15% and overcast at 15%.
            string time = i == 0 ? "day" : theme == "swamp" ? (rng.Chance(0.6f) ? "overcast" : "morning")
                : rng.Float() switch { < 0.5f => "day", < 0.7f => "morning", < 0.85f => "evening", _ => "overcast" };
            string name = i == 0 ? "First Tracks" : UniqueName(rng, theme, style, used);
            used.Add(name);
            plans[i] = new Plan(layout, theme, time, name);
            lastTheme = theme;
        }
        return plans;
    }

    /// <summary>
    /// Seven adjectives and five nouns give 35 names for a theme and layout. After 50 random tries
    /// the first pair is numbered instead, as in "Pine Forest Track 2", and counted up until free;
    /// the set is finite, so this ends.
    /// </summary>
    static string UniqueName(Rng rng, string theme, Style style, HashSet<string> used)
    {
        var adjectives = Adjectives[theme];
        for (int attempt = 0; attempt < 50; attempt++)
        {
            string name = rng.Pick(adjectives) + " " + rng.Pick(style.Nouns);
            if (!used.Contains(name)) return name;
        }
        for (int n = 2; ; n++)
        {
            string name = adjectives[0] + " " + style.Nouns[0] + " " + n;
            if (!used.Contains(name)) return name;
        }
    }

    /// <summary>One level being made: its path, land, features and look.</summary>
    sealed class Draft
    {
        const float Margin = 110f;
        readonly int index;
        readonly Plan plan;
        readonly Style style;
        readonly LevelTheme theme;
        readonly Rng rng;
        /// <summary>
        /// Difficulty from 0 to 1. Lerp blends by it, so it shapes nearly all sizes below.
        /// </summary>
        readonly float d;
        readonly int seed;
        readonly Course? course;

        float length, width, grade, bumps, shoulder, hills, hillScale, roughness;
        Vector2 size;
        readonly List<Landform> landforms = new();
        readonly List<SurfaceZone> surfaces = new();
        readonly List<ObstaclePlan> obstacles = new();
        /// <summary>
        /// Stretches of track already in use, as distances from the start. FreeSpot and
        /// RoadsideRocks keep clear of them, so fixed things must be entered before random ones are
        /// placed.
        /// </summary>
        readonly List<(float From, float To)> taken = new();
        List<Vector2> control = new();
        /// <summary>
        /// Set in Make once the control points are known. At, Side, YawAt and the feature methods
        /// read it and can't be called earlier.
        /// </summary>
        PathLine line = null!;

        public Draft(int index, Plan plan, Course? course = null)
        {
            this.index = index;
            this.plan = plan;
            this.course = course;
            style = Styles[plan.Layout];
            theme = LevelTheme.Of(plan.Theme);
            seed = SeedOf(index);
            // The seed comes from the index, so one level's draws don't depend on another level.
            rng = new Rng(seed);
            d = course?.Difficulty ?? DifficultyOf(index);
        }

        /// <summary>
        /// Blends by the level's difficulty and not by an argument: a is the value for the easiest
        /// level, b for the hardest. At d = 0.5, Lerp(9.5, 5.4) gives 7.45.
        /// </summary>
        float Lerp(float a, float b) => a + (b - a) * d;
        float Half => width * 0.5f;

        public LevelData Make()
        {
            ChooseNumbers();
            var local = new List<Landform>();
            var dense = DensePath(local);
            PlaceOnTerrain(dense, local);
            line = new PathLine(control);
            // Nothing is put where the truck starts or finishes.
            taken.Add((0f, 40f));
            taken.Add((line.Length - 35f, line.Length + 1f));
            if (course != null) PlaceGates(course.Gates);
            PlaceFeatures();
            LayStraights();
            // Listed in the order a driver meets them, so the file reads along the track.
            SortAlongTrack(obstacles, o => o.Position);
            SortAlongTrack(surfaces, z => z.Polygon?[0] ?? z.Center);

            float spawnAt = 6f, finishAt = line.Length - 12f;
            var spawnPoint = line.PointAt(spawnAt);
            float spawnYaw = Round(line.YawAt(spawnAt));
            // A course's clock starts at a line a little ahead, so the run begins when the driver sets off.
            float startAt = course != null ? spawnAt + 16f : spawnAt;
            var start = new VolumePlan(line.PointAt(startAt), new Vector3(width + 2f, 4f, course != null ? 4f : 10f), Round(line.YawAt(startAt)));
            var finish = new VolumePlan(line.PointAt(finishAt), new Vector3(width + 6f, 6f, 6f), Round(line.YawAt(finishAt)));

            float areaHa = size.X * size.Y / 10000f;
            bool woods = plan.Layout == Layout.Forest || course?.Woods == true;
            float clearance = woods ? Half + 1.2f : Half + Lerp(5f, 2f);
            float treeBoost = woods ? 1.3f : plan.Layout is Layout.Dunes or Layout.Quarry ? 0.4f : 1f;
            var scenery = new SceneryPlan(
                Math.Min(4000, (int)(theme.TreesPerHectare * areaHa * treeBoost * rng.Range(0.8f, 1.2f))),
                Math.Min(4000, (int)(theme.BushesPerHectare * areaHa * rng.Range(0.8f, 1.2f))),
                Math.Min(2000, (int)(theme.RocksPerHectare * areaHa * rng.Range(0.8f, 1.2f))),
                theme.TreeStyle, Round(clearance));

            var sky = theme.SkyAt(plan.TimeOfDay, index == 0 ? 0f : rng.Range(-40f, 40f));
            var fog = theme.FogAt(plan.TimeOfDay, sky);
            bool timed = IsTimed(index);
            float countdown = timed ? Countdown() : 0f;

            var terrain = new TerrainPlan(size, Resolution(), Round(hills), Round(hillScale), Round(roughness), 0f, landforms);
            var track = new TrackPlan(Round(width), Round(grade), Round(bumps), Round(shoulder));
            var draft = new LevelData(index, plan.Name, plan.Theme, seed, timed, countdown, terrain, track, control,
                new SpawnPlan(new Vector3(spawnPoint.X, 0f, spawnPoint.Y), spawnYaw), start, finish,
                surfaces, obstacles, scenery, sky, fog);
            // The spawn height comes from the finished land.
            var ground = Terrain.Generate(draft);
            float y = ground.HeightAt(spawnPoint.X, spawnPoint.Y) + 0.5f;
            return draft with { Spawn = new SpawnPlan(new Vector3(spawnPoint.X, Round(y), spawnPoint.Y), spawnYaw) };
        }

        void SortAlongTrack<T>(List<T> items, Func<T, Vector2> at)
        {
            // ToList finishes the query before the list is cleared; a lazy one would read the
            // emptied list. Equal distances keep the order in which they were placed. The list is
            // refilled in place because the field is read-only.
            var keyed = items.Select((item, i) => (Along: line.Nearest(at(item)).Along, i, item)).OrderBy(k => k.Along).ThenBy(k => k.i).ToList();
            items.Clear();
            items.AddRange(keyed.Select(k => k.item));
        }

        void ChooseNumbers()
        {
            if (course != null)
            {
                ChooseCourseNumbers(course);
                return;
            }
            // Level 0 has hand-set numbers and takes no draws here.
            if (index == 0)
            {
                length = 300f; width = 10f; grade = 2.5f; bumps = 0.02f; shoulder = 10f;
                hills = 0.8f; hillScale = 160f; roughness = 0.04f;
                return;
            }
            // Levels 1 to 3 have set lengths of 410, 440 and 470 m. Later ones grow with
            // difficulty, up to 1750 m at the end before the 12% spread, and are cut at 1650 m.
            length = index <= 3 ? 380f + index * 30f : MathF.Min(1650f, (420f + 1330f * MathF.Pow(d, 1.15f)) * rng.Range(0.88f, 1.12f));
            // A quarry needs room for its approach and spiral. A timed quarry is shortened after
            // this and can go below 620 m.
            if (plan.Layout == Layout.Quarry) length = MathF.Max(length, 620f);
            if (IsTimed(index)) length *= 0.75f;
            width = Math.Clamp(Lerp(9.5f, 5.4f) * style.Width * rng.Range(0.94f, 1.06f), 4.2f, 11f);
            // The style's share grows with difficulty and may be negative. On the hardest level
            // Switchbacks reach 22 + 4 = 26, give or take 1, and Swamp 22 - 2 = 20.
            grade = Math.Clamp(Lerp(5f, 22f) + style.Grade * d + rng.Range(-1f, 1f), 3f, 30f);
            bumps = Lerp(0.05f, 0.4f) * rng.Range(0.85f, 1.15f);
            shoulder = rng.Range(6f, 9f);
            hills = style.Hills * Lerp(0.35f, 1f) * rng.Range(0.8f, 1.2f);
            hillScale = rng.Range(110f, 230f);
            roughness = Math.Clamp(Lerp(0.06f, 0.5f) * rng.Range(0.8f, 1.2f), 0f, 1f);
            // This is Countdown turned round: it allows length / Speed() * 1.3 seconds but at most
            // 240. Staying at 90% of that leaves room for a line longer than planned. With d = 1
            // and style speed 1, the limit is about 797 m.
            if (IsTimed(index))
            {
                // A timed sprint must be possible in the time the clock allows.
                length = MathF.Min(length, 0.9f * 240f * Speed() / 1.3f);
            }
        }

        /// <summary>
        /// The course table fixes length and difficulty, so fewer values are drawn than for a
        /// level, and the lower ends of the ranges are gentler.
        /// </summary>
        void ChooseCourseNumbers(Course c)
        {
            length = c.Length;
            width = Math.Clamp(Lerp(9.5f, 5.4f) * style.Width * rng.Range(0.96f, 1.04f), 5f, 11f);
            grade = Math.Clamp(Lerp(4f, 20f) + style.Grade * d, 3f, 30f);
            bumps = Lerp(0.03f, 0.35f);
            shoulder = rng.Range(6f, 9f);
            hills = style.Hills * Lerp(0.2f, 1f) * rng.Range(0.9f, 1.1f);
            hillScale = rng.Range(130f, 230f);
            roughness = Math.Clamp(Lerp(0.04f, 0.45f), 0f, 1f);
        }

        /// <summary>Checkpoint arches at even steps along the track; nothing else is put under them.</summary>
        void PlaceGates(int count)
        {
            for (int k = 1; k <= count; k++)
            {
                // Dividing by count + 1 leaves a gap at both ends: three gates on 380 m stand at
                // 95, 190 and 285 m. A count of 0 never enters the loop.
                float s = line.Length * k / (count + 1f);
                Add(LevelNames.Gate, At(s), YawAt(s), new Vector3(width + 3f, 4.5f, 2f));
                taken.Add((s - 8f, s + 8f));
            }
        }

        /// <summary>
        /// Expected pace in metres per second, from 8.5 on the easiest level down to 4.8 on the
        /// hardest, scaled by the layout.
        /// </summary>
        float Speed() => Lerp(8.5f, 4.8f) * style.Speed;

        float Countdown()
        {
            // Expected time plus 30%, rounded up to five seconds: 610 m at 6 m/s take 101.7 s,
            // with the margin 132.2, so 135. The clamp then keeps it between 90 and 240.
            float seconds = line.Length / Speed() * 1.3f;
            return Math.Clamp(MathF.Ceiling(seconds / 5f) * 5f, 90f, 240f);
        }

        float Resolution()
        {
            // The side a square would need for 260,000 of them to cover the land, rounded up to a
            // quarter and kept between 1 and 2. For 1000 by 700 m that is 1.64, so 1.75.
            float res = MathF.Sqrt(size.X * size.Y / 260_000f);
            return Math.Clamp(MathF.Ceiling(res * 4f) / 4f, 1f, 2f);
        }

        // ---- the path ----

        /// <summary>The centre line in metre steps, in a frame where the truck starts at the origin heading +Z.</summary>
        List<Vector2> DensePath(List<Landform> local)
        {
            var turtle = new Turtle();
            // Tightest turn allowed: half the track, its shoulder and 4 m to spare, so the inner
            // edge of a bend doesn't fold over itself. A width of 8 and a shoulder of 7 give 15 m.
            float rMin = Half + shoulder + 4f;
            switch (plan.Layout)
            {
                case Layout.Straight:
                    turtle.Forward(length);
                    break;
                case Layout.Curves:
                    Sines(turtle, length, rng.Range(15f, 28f), rng.Range(180f, 300f), rng.Range(4f, 10f), rMin);
                    break;
                case Layout.Winding:
                case Layout.River:
                case Layout.Swamp:
                    // After the length come the swing in degrees, its wavelength in metres and the
                    // swing of a smaller ripple.
                    Sines(turtle, length, Lerp(30f, 62f), rng.Range(110f, 170f), rng.Range(12f, 22f), rMin);
                    break;
                case Layout.Forest:
                case Layout.Canyon:
                    Sines(turtle, length, Lerp(35f, 70f), rng.Range(80f, 130f), rng.Range(15f, 25f), rMin);
                    break;
                case Layout.Dunes:
                case Layout.LogYard:
                    Sines(turtle, length, Lerp(25f, 50f), rng.Range(140f, 220f), rng.Range(10f, 18f), rMin);
                    break;
                case Layout.HillClimb:
                    Sines(turtle, length, Lerp(10f, 25f), rng.Range(250f, 400f), 5f, rMin);
                    break;
                case Layout.Switchbacks:
                    Switchbacks(turtle, local, rMin);
                    break;
                case Layout.Quarry:
                    // Returns at once, because the quarry builds its own point list, adds its pit
                    // and brings both into the common frame itself.
                    return Quarry(local, rMin);
            }
            var pts = turtle.Points;
            if (plan.Layout == Layout.HillClimb)
            {
                int hillsOnPath = length > 900f ? 2 : 1;
                for (int k = 0; k < hillsOnPath; k++)
                {
                    // One hill goes at the middle of the path, two at a third and two thirds. They
                    // shift only sideways, across the general heading of +Z.
                    var at = pts[(int)((k + 1f) / (hillsOnPath + 1f) * (pts.Count - 1))];
                    local.Add(new Landform(LevelNames.Hill, at + new Vector2(rng.Range(-20f, 20f), 0f),
                        Round(rng.Range(110f, 180f)), Round(Lerp(12f, 42f) * rng.Range(0.9f, 1.1f))));
                }
            }
            if (plan.Layout == Layout.Canyon) CanyonWalls(pts, local);
            if (plan.Layout == Layout.Dunes)
            {
                // A single dune field covers the whole path: its radius is half the diagonal of
                // the bounds plus the margin.
                var (min, max) = Bounds(pts);
                local.Add(new Landform(LevelNames.Dunes, (min + max) * 0.5f, Round((max - min).Length() * 0.5f + Margin), Round(Lerp(2f, 6.5f))));
            }
            return pts;
        }

        /// <summary>
        /// The heading, not the position, is a sum of two sine waves: a wide swing and a shorter
        /// ripple at 35 to 50% of its wavelength. The random phases make tracks with like settings
        /// differ.
        /// </summary>
        void Sines(Turtle t, float len, float amplitude, float wavelength, float ripple, float rMin)
        {
            float p1 = rng.Range(0f, MathF.Tau), p2 = rng.Range(0f, MathF.Tau);
            float w2 = wavelength * rng.Range(0.35f, 0.5f);
            float a = amplitude * MathUtil.Deg2Rad, r = ripple * MathUtil.Deg2Rad;
            // Heading is zero at the start so the truck looks down the track.
            float h0 = a * MathF.Sin(p1) + r * MathF.Sin(p2);
            // At s = 0 the starting heading h0 is taken off in full, at 30 m by half, and from 60
            // m on not at all, so the path leaves straight and eases into its swing.
            t.Follow(s => a * MathF.Sin(MathF.Tau * s / wavelength + p1) + r * MathF.Sin(MathF.Tau * s / w2 + p2) - h0 * MathF.Max(0f, 1f - s / 60f),
                len, 1f / rMin);
        }

        void Switchbacks(Turtle t, List<Landform> local, float rMin)
        {
            float radius = MathF.Max(rMin, 13f);
            float leg = rng.Range(60f, 100f) * Lerp(1f, 0.8f);
            float slant = rng.Range(14f, 22f) * MathUtil.Deg2Rad;
            // A turn swings from one slanted leg to its mirror image. With a slant of 18 degrees
            // that is 144 degrees, or about 38 m on a 15 m radius.
            float turnLength = (MathF.PI - 2f * slant) * radius;
            // The 110 m are the 50 m lead-in and the 60 m run-out. The rest is shared among whole
            // legs with their turns, at least 2 and at most 10.
            int legs = Math.Clamp((int)MathF.Round((length - 110f) / (leg + turnLength)), 2, 10);
            float side = rng.Sign();
            t.Forward(50f);
            float climbFrom = t.Pos.Y;
            for (int k = 0; k < legs; k++)
            {
                float heading = side * (MathF.PI / 2f - slant);
                t.TurnTo(heading, 1f / radius);
                t.Forward(leg);
                side = -side;
            }
            float climbTo = t.Pos.Y;
            t.TurnTo(0f, 1f / radius);
            t.Forward(60f);
            // The outer 0.4 of a plateau's radius is its slope, so r = band / 0.4 stretches that
            // slope over the legs. A 60 m climb gives a band of 80 and r = 200; the slope then
            // runs from 10 m before the first leg to 10 m past the last.
            float band = MathF.Max(40f, climbTo - climbFrom + 20f);
            float r = band / 0.4f;
            float centerX = t.Points.Average(p => p.X);
            local.Add(new Landform(LevelNames.Plateau, new Vector2(centerX, climbFrom - 10f + r), Round(r), Round(Lerp(12f, 40f))));
            length = t.Points.Count;
        }

        List<Vector2> Quarry(List<Landform> local, float rMin)
        {
            float r0 = 100f + 20f * d, r1 = 38f;
            // Distance between neighbouring rings: two half tracks, two shoulders and 8 m. This
            // bounds the turns: the widest case needs 37 m, and 62 / 37 is still about 1.7, above
            // the minimum of 0.8 that Clamp is given.
            float spacing = 2f * (Half + shoulder) + 8f;
            float maxTurns = (r0 - r1) / spacing;
            float approach = 60f;
            float turns = Math.Clamp((length - approach) / (MathF.Tau * (r0 + r1) * 0.5f), 0.8f, maxTurns);
            float sweep = turns * MathF.Tau;
            float spiral = sweep * (r0 + r1) * 0.5f;
            // When the rings can't hold the wanted length, the approach takes up the rest, so the
            // track as a whole still comes close to it.
            approach = MathF.Max(approach, length - spiral);
            // The spiral winds in towards the pit floor; the approach is built backwards from its first point.
            var spiralPts = new List<Vector2>();
            // An angle of 1 / r covers about one metre of arc, which matches the Turtle's steps
            // that other code counts by.
            for (float theta = 0f; theta <= sweep;)
            {
                float r = r0 + (r1 - r0) * theta / sweep;
                spiralPts.Add(new Vector2(r * MathF.Cos(theta), r * MathF.Sin(theta)));
                theta += 1f / r;
            }
            // At its first point the spiral moves towards +Z, so walking backwards from there
            // means heading pi. The sway below fades in over 40 m, which keeps the joint smooth.
            var back = new Turtle { Pos = spiralPts[0], Heading = MathF.PI };
            float a = Lerp(10f, 35f) * MathUtil.Deg2Rad, wl = rng.Range(120f, 180f), p = rng.Range(0f, MathF.Tau);
            back.Follow(s => MathF.PI + a * MathF.Sin(MathF.Tau * s / wl + p) * MathF.Min(1f, s / 40f), approach, 1f / rMin);
            var pts = new List<Vector2>(back.Points.Count + spiralPts.Count);
            // Reversed so that the approach leads to the spiral. Point 0 is left out because it is
            // the spiral's first point, added just after.
            for (int i = back.Points.Count - 1; i >= 1; i--) pts.Add(back.Points[i]);
            pts.AddRange(spiralPts);
            local.Add(new Landform(LevelNames.Pit, Vector2.Zero, Round(r0 + 35f), Round(Lerp(14f, 32f))));
            // Start the frame at the first point, heading +Z.
            var origin = pts[0];
            // The direction is taken over eight steps, which evens out small bends at the very
            // start.
            var dir = Vector2.Normalize(pts[Math.Min(8, pts.Count - 1)] - origin);
            float turn = MathF.Atan2(dir.X, dir.Y);
            for (int i = 0; i < pts.Count; i++) pts[i] = Rotate(pts[i] - origin, -turn);
            // The pit is turned and moved like the points; otherwise it would no longer lie under
            // the spiral.
            for (int i = 0; i < local.Count; i++) local[i] = local[i] with { Center = Rotate(local[i].Center - origin, -turn) };
            return pts;
        }

        /// <summary>Flat-topped buttes on both sides, their cliffs rising just past the track's shoulders.</summary>
        void CanyonWalls(List<Vector2> pts, List<Landform> local)
        {
            float step = rng.Range(30f, 40f);
            for (float s = 30f; s < pts.Count - 30; s += step)
            {
                int i = (int)s;
                var dir = Vector2.Normalize(pts[Math.Min(i + 2, pts.Count - 1)] - pts[Math.Max(i - 2, 0)]);
                var side = new Vector2(dir.Y, -dir.X);
                foreach (float sign in new[] { -1f, 1f })
                {
                    if (rng.Chance(0.2f)) continue;
                    float radius = rng.Range(26f, 40f);
                    // A plateau's cliff starts at 0.6 of its radius; keep the whole of it clear of the corridor.
                    float off = Half + shoulder + 3f + radius + rng.Range(0f, 8f);
                    float height = Round(Lerp(10f, 26f) * rng.Range(0.7f, 1.2f));
                    var centre = pts[i] + side * sign * off;
                    if (TidiesLand && !ClearOfTrail(pts, ref centre, side * sign, radius + Half + shoulder + 3f)) continue;
                    local.Add(new Landform(LevelNames.Plateau, centre, Round(radius), height));
                }
            }
        }

        /// <summary>
        /// Whether the land of a level is laid out clear of its trail everywhere: canyon walls away from every bend
        /// (not only the stretch they were placed beside) and bridges where the trail runs straight. The racecourses
        /// keep the ground their limits were set on, and a mud-hole level or two the land its hole was sized on.
        /// </summary>
        bool TidiesLand => course == null && !RescueContent.KeepsFirstLand(index);

        /// <summary>
        /// Moves a wall outward until no point of the trail comes within <paramref name="clearance"/> of its centre:
        /// the trail bends back past walls placed beside another stretch. False when a few moves do not clear it.
        /// </summary>
        static bool ClearOfTrail(List<Vector2> pts, ref Vector2 centre, Vector2 outward, float clearance)
        {
            for (int attempt = 0; attempt < 4; attempt++)
            {
                float nearest = float.MaxValue;
                foreach (var p in pts) nearest = MathF.Min(nearest, Vector2.Distance(p, centre));
                if (nearest >= clearance) return true;
                centre += outward * (clearance - nearest + 1f);
            }
            return false;
        }

        /// <summary>Turns and moves the path onto the terrain, sizes the terrain and keeps the path's control points.</summary>
        void PlaceOnTerrain(List<Vector2> dense, List<Landform> local)
        {
            // Level 0 keeps its heading of +Z; others are turned at random, so tracks don't all
            // cross their land the same way.
            float turn = index == 0 ? 0f : rng.Range(-MathF.PI, MathF.PI);
            for (int i = 0; i < dense.Count; i++) dense[i] = Rotate(dense[i], turn);
            var (min, max) = Bounds(dense);
            var extent = max - min;
            // For a long path the margin shrinks to half of what remains under the largest terrain
            // size, less a metre.
            float margin = MathF.Min(Margin, (LevelFile.MaxTerrainSize - MathF.Max(extent.X, extent.Y)) * 0.5f - 1f);
            size = new Vector2(MathF.Ceiling((extent.X + 2f * margin) / 10f) * 10f, MathF.Ceiling((extent.Y + 2f * margin) / 10f) * 10f);
            // Moves the lower corner of the bounds to the margin and adds half of what the
            // rounding to tens gained. An extent of 283 with margins of 110 is 503, rounded to
            // 510, so 3.5 m go on each side.
            var offset = new Vector2(margin, margin) - min + (size - (extent + new Vector2(2f * margin))) * 0.5f;
            for (int i = 0; i < dense.Count; i++) dense[i] += offset;
            // Landforms must get the same turn and offset as the points, or hills and pits would
            // drift away from the track.
            foreach (var f in local)
                landforms.Add(f with { Center = RoundPoint(Rotate(f.Center, turn) + offset) });
            control = Decimate(dense);
        }

        /// <summary>
        /// Thins the metre points: one is kept after 14 m, or after 3 m once the direction has
        /// changed by 9 degrees since the last kept one. A 15 m bend turns 3.8 degrees per metre,
        /// so it keeps a point every 3 m. Both ends stay.
        /// </summary>
        static List<Vector2> Decimate(List<Vector2> dense)
        {
            var kept = new List<Vector2> { RoundPoint(dense[0]) };
            int last = 0;
            for (int i = 1; i < dense.Count - 1; i++)
            {
                float gap = i - last;
                var before = dense[last + 1] - dense[last];
                var now = dense[i + 1] - dense[i];
                float bend = MathUtil.Angle(new Vector3(before.X, 0, before.Y), new Vector3(now.X, 0, now.Y));
                if (gap >= 14f || (bend >= 9f && gap >= 3f)) { kept.Add(RoundPoint(dense[i])); last = i; }
            }
            kept.Add(RoundPoint(dense[^1]));
            return kept;
        }

        // ---- features ----

        void PlaceFeatures()
        {
            // The first level gets three low bumps and a gravel strip from 115 to 160 m, with no
            // random features or roadside rocks.
            if (index == 0)
            {
                foreach (float s in new[] { 80f, 150f, 215f }) Mound(s, 0.12f, 6f);
                Gravel(115f, 45f);
                return;
            }
            // Creeks come first, so the features placed after them can avoid their crossings.
            if (plan.Layout == Layout.River) Rivers();
            // Levels with a row in the table use it and go no further. Courses have indices above
            // 1000 and always take the random branch.
            if (index < IntroFeatures.Length)
            {
                PlaceIntro(IntroFeatures[index]);
                return;
            }
            float perHundred = index <= 3 ? 0.8f : Lerp(1.1f, 5f) * style.Density;
            int count = (int)MathF.Round(line.Length / 100f * perHundred);
            for (int k = 0; k < count; k++)
            {
                string feature = PickFeature();
                if (index < 8 && feature is "gully" or "ramp") feature = "rocks";
                // A gully asks for 30 m each way, as its ditch and bridge need level track before
                // and after them; the rest ask for 8 m.
                float s = FreeSpot(feature == "gully" ? 30f : 8f);
                // A negative distance means that 40 tries found no room, so the track is taken as
                // full and the remaining features are dropped.
                if (s < 0f) break;
                Place(feature, s);
            }
            RoadsideRocks();
        }

        /// <summary>
        /// The first levels' features, fixed: the newest one in the middle of the track, where the driver has
        /// settled in, and the ones met before it once more nearer the start and the end.
        /// </summary>
        void PlaceIntro(string[] features)
        {
            // On a river layout the creek is the water crossing.
            var list = plan.Layout == Layout.River ? features.Where(f => f != "ford").ToArray() : features;
            // Level 3 is a river by plan and has mud and ford: the ford is dropped and mud takes
            // the middle. A row with nothing left still gets its roadside rocks.
            if (list.Length == 0) { RoadsideRocks(); return; }
            Place(list[^1], Claim(line.Length * 0.5f, list[^1]));
            for (int k = 0; k < list.Length - 1; k++)
                Place(list[k], Claim(line.Length * IntroPlaces[k], list[k]));
            RoadsideRocks();
        }

        /// <summary>Marks the stretch a fixed feature covers as taken and returns where it goes.</summary>
        float Claim(float s, string feature)
        {
            // Half the stretch to reserve. The climb is a mound 58 m long, so 32 m cover its half
            // of 29 with 3 to spare.
            float half = feature switch { "climb" => 32f, "rockgarden" => 10f, _ => 8f };
            taken.Add((s - half, s + half));
            return s;
        }

        string PickFeature()
        {
            float total = style.Features.Sum(f => f.Weight);
            // Weights are taken off the pick until it runs out. With weights 2, 1, 1 and a pick of
            // 2.5, the first leaves 0.5 and the second goes below zero, so it is chosen. The last
            // return catches rounding errors.
            float pick = rng.Range(0f, total);
            foreach (var (feature, weight) in style.Features)
            {
                pick -= weight;
                if (pick <= 0f) return feature;
            }
            return style.Features[^1].Feature;
        }

        /// <summary>A distance along the track with room for a feature of the given half length, or -1.</summary>
        float FreeSpot(float halfLength)
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                float s = rng.Range(40f, line.Length - 40f);
                // At least 6 m stay free between two stretches. With the start taken up to 40 m, a
                // feature of half length 8 can go no nearer than 54 m.
                if (taken.All(t => s + halfLength + 6f < t.From || s - halfLength - 6f > t.To))
                {
                    taken.Add((s - halfLength, s + halfLength));
                    return s;
                }
            }
            return -1f;
        }

        void Place(string feature, float s)
        {
            switch (feature)
            {
                case "rock": RockOnTrack(s); break;
                case "rocks": RockCluster(s); break;
                case "log": Log(s); break;
                case "logpile": LogPile(s); break;
                case "ramp": Ramp(s); break;
                case "ditch": Ditch(s); break;
                case "mound": Mound(s, Lerp(0.3f, 1.3f) * rng.Range(0.8f, 1.2f), rng.Range(5f, 9f)); break;
                case "crates": Cluster(s, LevelNames.Crate); break;
                case "barrels": Cluster(s, LevelNames.Barrel); break;
                case "gully": Gully(s); break;
                case "mud": Mud(s); break;
                case "gravel": Gravel(s, rng.Range(25f, 70f)); break;
                case "sand": Sand(s); break;
                case "ford": Ford(s); break;
                case "pond": Pond(s); break;
                // The climb is an ordinary mound, drawn out so long that its 2.6 m become a gentle
                // slope.
                case "climb": Mound(s, 2.6f, 58f); break;
                case "rockgarden": RockGarden(s); break;
            }
        }

        Vector2 At(float s) => line.PointAt(s);
        /// <summary>
        /// Points to the +X side when the track heads for +Z. Positive offsets from the centre line
        /// are on that side, negative ones on the other.
        /// </summary>
        Vector2 Side(float s) { var dir = line.DirectionAt(s); return new Vector2(dir.Y, -dir.X); }
        float YawAt(float s) => line.YawAt(s);

        void Add(string kind, Vector2 position, float yaw, Vector3 sizeOf)
        {
            // Keeps the centre at least a metre inside the terrain, since offsets from the track
            // could carry it past the border.
            position = Vector2.Clamp(position, new Vector2(1f), size - new Vector2(1f));
            obstacles.Add(new ObstaclePlan(kind, RoundPoint(position), Round(MathUtil.WrapSigned(yaw)),
                new Vector3(Round(sizeOf.X), Round(sizeOf.Y), Round(sizeOf.Z))));
        }

        void RockOnTrack(float s)
        {
            // Max keeps the offset range valid on narrow tracks: at 4.2 m wide, half less 1.4 is
            // 0.7, so 0.8 is used above the lower bound of 0.6.
            float h = Lerp(0.2f, 0.55f) * rng.Range(0.8f, 1.2f);
            // Never dead centre and never the full width: there is always a line past it.
            float u = rng.Sign() * rng.Range(0.6f, MathF.Max(0.8f, Half - 1.4f));
            Add(LevelNames.Rock, At(s) + Side(s) * u, rng.Range(0f, 360f), new Vector3(h * rng.Range(1.3f, 2f), h, h * rng.Range(1.2f, 1.8f)));
        }

        void RockCluster(float s)
        {
            int n = rng.Int(2, 5);
            float sideSign = rng.Sign();
            for (int k = 0; k < n; k++)
            {
                // Each rock takes its own point and side direction, so the group follows a bend
                // instead of cutting across it.
                float along = s + rng.Range(-6f, 6f);
                float h = Lerp(0.6f, 1.8f) * rng.Range(0.6f, 1.3f);
                // Half the rock's height is added so that bigger stones stand further out from the
                // edge. Three in ten then switch to the other side.
                float u = sideSign * (Half + rng.Range(0.3f, 3f) + h * 0.5f);
                if (rng.Chance(0.3f)) u = -u;
                Add(LevelNames.Rock, At(along) + Side(along) * u, rng.Range(0f, 360f), new Vector3(h * rng.Range(1.2f, 1.8f), h, h * rng.Range(1.1f, 1.6f)));
            }
        }

        /// <summary>Low rocks strewn across the track over a short stretch, with lines between them to pick.</summary>
        void RockGarden(float s)
        {
            int n = rng.Int(6, 9);
            for (int k = 0; k < n; k++)
            {
                // Rows lie 2.4 m apart and shift by at most 0.6 m each way, so neighbours keep at
                // least 1.2 m between them along the track.
                float along = s + (k - n * 0.5f) * 2.4f + rng.Range(-0.6f, 0.6f);
                // Alternate sides so a weaving line stays open.
                float u = (k % 2 == 0 ? 1f : -1f) * rng.Range(0.8f, MathF.Max(1f, Half - 0.6f));
                float h = rng.Range(0.22f, 0.42f);
                Add(LevelNames.Rock, At(along) + Side(along) * u, rng.Range(0f, 360f), new Vector3(h * rng.Range(1.4f, 2f), h, h * rng.Range(1.3f, 1.8f)));
            }
        }

        void Log(float s)
        {
            float dia = Lerp(0.22f, 0.5f) * rng.Range(0.85f, 1.15f);
            // A metre or more longer than the track is wide, so the log is to be driven over and
            // not around.
            Add(LevelNames.Log, At(s) + Side(s) * rng.Range(-0.8f, 0.8f), YawAt(s) + rng.Range(-20f, 20f), new Vector3(width + rng.Range(1f, 3f), dia, dia));
        }

        void LogPile(float s)
        {
            float sideSign = rng.Sign();
            int n = rng.Int(3, 7);
            float dia = rng.Range(0.4f, 0.6f), len = rng.Range(6f, 10f);
            for (int k = 0; k < n; k++)
            {
                // The logs lie side by side from 1.5 m off the edge, 1.05 diameters apart so they
                // don't overlap. The quarter turn lays them along the track, not across it.
                float u = sideSign * (Half + 1.5f + k * dia * 1.05f);
                Add(LevelNames.Log, At(s) + Side(s) * u, YawAt(s) + 90f + rng.Range(-3f, 3f), new Vector3(len, dia, dia));
            }
        }

        void Ramp(float s)
        {
            float h = Lerp(0.5f, 1.3f) * rng.Range(0.85f, 1.15f);
            // The length grows by twice the height, which keeps tall ramps from getting too steep.
            Add(LevelNames.Ramp, At(s) + Side(s) * rng.Range(-1f, 1f), YawAt(s), new Vector3(rng.Range(3.2f, 4.2f), h, rng.Range(6f, 10f) + h * 2f));
        }

        void Ditch(float s)
        {
            float depth = Lerp(0.35f, 1.2f) * rng.Range(0.85f, 1.15f);
            // Reaches across both shoulders, so the ditch can't be passed within the track's
            // corridor.
            Add(LevelNames.Ditch, At(s), YawAt(s) + rng.Range(-15f, 15f), new Vector3(width + shoulder * 2f, depth, Lerp(3f, 5.5f) * rng.Range(0.9f, 1.1f)));
        }

        void Mound(float s, float height, float along)
        {
            Add(LevelNames.Mound, At(s), YawAt(s), new Vector3(width + 6f, height, along));
        }

        void Cluster(float s, string kind)
        {
            int n = rng.Int(2, 6);
            float sideSign = rng.Sign();
            // The group starts 1.2 m past the edge and spreads only outwards from there, so the
            // track itself stays open.
            var basePoint = At(s) + Side(s) * sideSign * (Half + 1.2f);
            for (int k = 0; k < n; k++)
            {
                var at = basePoint + Side(s) * sideSign * rng.Range(0f, 3f) + line.DirectionAt(s) * rng.Range(-3f, 3f);
                var box = kind == LevelNames.Crate ? new Vector3(rng.Range(0.8f, 1.4f)) : new Vector3(0.6f, 0.9f, 0.6f);
                Add(kind, at, rng.Range(0f, 360f), box);
            }
            // From the middle of the path on, a lone one sits on the track edge.
            if (d > 0.5f && rng.Chance(0.5f))
                Add(kind, At(s + 4f) + Side(s + 4f) * sideSign * (Half - 1f), rng.Range(0f, 360f), kind == LevelNames.Crate ? new Vector3(1f) : new Vector3(0.6f, 0.9f, 0.6f));
        }

        /// <summary>
        /// From 5 m down to 2.7 m with difficulty. Decks under 3.3 m get no rails, which without
        /// the random part begins at a difficulty of about 0.74.
        /// </summary>
        float BridgeWidth() => Math.Clamp(Lerp(5f, 2.7f) * rng.Range(0.95f, 1.05f), 2.6f, 5.5f);
        float RailHeight(float deckWidth) => deckWidth >= 3.3f ? 0.9f : 0f;

        /// <summary>
        /// The spot within <paramref name="reach"/> of <paramref name="s"/> (not before <paramref name="earliest"/>) where
        /// the trail strays least from a straight line over 2 × <paramref name="half"/> and a run-in at each end: a
        /// straight deck laid there carries a truck that follows the trail from bank to bank, and the trail comes to
        /// it straight enough to line up. The nearest of equally straight spots.
        /// </summary>
        float Straightest(float s, float half, float reach, float earliest)
        {
            float best = s, bow = Bow(s, half + RunIn);
            for (float k = 1f; k <= reach; k += 1f)
                foreach (float c in new[] { s - k, s + k })
                {
                    if (c - half < earliest || c + half > line.Length - 40f) continue;
                    float b = Bow(c, half + RunIn);
                    if (b < bow - 0.05f) (best, bow) = (c, b);
                }
            return best;
        }

        /// <summary>Stretches of trail to lay straight once every feature is placed, as (start, end) points on it.</summary>
        readonly List<(Vector2 From, Vector2 To)> straights = new();

        /// <summary>
        /// Where a bridge over 2 × <paramref name="half"/> of trail at <paramref name="s"/> goes: on the straight line
        /// between the trail's points <see cref="RunIn"/> metres (and two more) beyond its ends, its middle halfway.
        /// The trail is laid along that line too once every feature is placed (<see cref="LayStraights"/>), so the
        /// deck's centre line is the trail's and a driver comes onto it in line; the bend moves to the line's ends.
        /// </summary>
        (Vector2 At, float Yaw) DeckOver(float s, float half)
        {
            float from = s - half - RunIn - 2f, to = s + half + RunIn + 2f;
            if (from < 1f || to > line.Length - 1f) return Chord(s, half);
            Vector2 a = At(from), b = At(to);
            if (!straights.Any(t => Vector2.Distance(t.From, a) + Vector2.Distance(t.To, b) < 1f)) straights.Add((a, b));
            var d = b - a;
            return ((a + b) * 0.5f, MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
        }

        /// <summary>
        /// Lays each stretch queued by <see cref="DeckOver"/> straight: its path points go and four in line take
        /// their place, 4 m apart at each end (the curve through the points is straight where four in a row are in
        /// line, so the trail runs straight from 4 m inside each end, <see cref="RunIn"/> − 2 m short of the deck,
        /// and bends round to the line over the first 4 m and the <see cref="BendRoom"/> before). Done last, so
        /// the features along the rest of the trail fall where they did. A stretch that overlaps one laid already
        /// stays as it is.
        /// </summary>
        void LayStraights()
        {
            var laidAlong = new List<(float From, float To)>();
            foreach (var (a, b) in straights)
            {
                float from = line.Nearest(a).Along, to = line.Nearest(b).Along;
                if (to <= from || laidAlong.Any(t => from < t.To + 2f && to > t.From - 2f)) continue;
                var dir = Vector2.Normalize(b - a);
                var kept = new List<Vector2>(control.Count + 4);
                bool laid = false;
                foreach (var p in control)
                {
                    float along = line.Nearest(p).Along;
                    // Points just outside the stretch go too, so the bend at each end spreads over a few metres.
                    if (along < from - BendRoom) { kept.Add(p); continue; }
                    if (along <= to + BendRoom) continue;
                    if (!laid) { kept.AddRange(new[] { a, a + dir * 4f, b - dir * 4f, b }.Select(RoundPoint)); laid = true; }
                    kept.Add(p);
                }
                if (!laid) continue;
                control = kept;
                line = new PathLine(control);
                laidAlong.Add((line.Nearest(a).Along, line.Nearest(b).Along));
            }
        }

        /// <summary>Metres beyond a straightened stretch over which the trail bends round to it.</summary>
        const float BendRoom = 4f;

        /// <summary>Metres of trail before and after a bridge that should run on in line with its deck.</summary>
        const float RunIn = 6f;

        /// <summary>How far the trail strays from the straight line between its points at s ± half.</summary>
        float Bow(float s, float half)
        {
            var a = At(s - half);
            var dir = Vector2.Normalize(At(s + half) - a);
            float worst = 0f;
            for (float u = -half; u <= half; u += 1f)
            {
                var p = At(s + u) - a;
                worst = MathF.Max(worst, MathF.Abs(p.X * dir.Y - p.Y * dir.X));
            }
            return worst;
        }

        /// <summary>The middle and heading of the straight line between the trail's points at s ± half: a deck there meets the trail at both ends.</summary>
        (Vector2 At, float Yaw) Chord(float s, float half)
        {
            Vector2 a = At(s - half), b = At(s + half);
            var d = b - a;
            return ((a + b) * 0.5f, MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
        }

        void Gully(float s)
        {
            float span = Lerp(8f, 15f) * rng.Range(0.9f, 1.1f);
            float deck = BridgeWidth();
            var (at, yaw) = (At(s), YawAt(s));
            if (TidiesLand)
            {
                // Within the stretch the gully claimed (30 m either way), past where a tow car stands.
                s = Straightest(s, (span + 4f) * 0.5f, 12f, 72f);
                (at, yaw) = DeckOver(s, (span + 4f) * 0.5f);
            }
            Add(LevelNames.Ditch, at, yaw, new Vector3(width + shoulder * 2f + 14f, Lerp(2.2f, 3.5f), span - 3f));
            Add(LevelNames.Bridge, at, yaw, new Vector3(deck, RailHeight(deck), span + 4f));
        }

        void Mud(float s)
        {
            float r = (Lerp(3.5f, 7f) + rng.Range(0f, 3f));
            surfaces.Add(new SurfaceZone(LevelNames.Mud, null, RoundPoint(At(s) + Side(s) * rng.Range(-1.5f, 1.5f)), Round(r), Round(Lerp(0.1f, 0.3f))));
            // The patch enters its own stretch as well, since its radius can reach 10 m on hard
            // levels, more than the 8 m reserved before.
            taken.Add((s - r, s + r));
        }

        void Gravel(float s, float len)
        {
            float half = Half + 2f;
            var left = new List<Vector2>();
            var right = new List<Vector2>();
            // Here s is where the strip begins, not its middle. It takes a pair of edge points
            // every 6 m and stops 20 m before the end of the line.
            for (float a = s; a <= MathF.Min(s + len, line.Length - 20f); a += 6f)
            {
                left.Add(ClampIn(At(a) + Side(a) * half));
                right.Add(ClampIn(At(a) - Side(a) * half));
            }
            // One pair of points encloses no area, so nothing is added.
            if (left.Count < 2) return;
            // The second edge is reversed so that the corners run round the outline in one
            // direction without crossing.
            right.Reverse();
            surfaces.Add(new SurfaceZone(LevelNames.Gravel, left.Concat(right).Select(RoundPoint).ToArray(), default, 0f, 0f));
        }

        void Sand(float s)
        {
            float r = rng.Range(14f, 32f) * Lerp(0.8f, 1.3f);
            surfaces.Add(new SurfaceZone(LevelNames.Sand, null, RoundPoint(ClampIn(At(s) + Side(s) * rng.Range(-6f, 6f))), Round(r), 0f));
        }

        void Ford(float s)
        {
            float r = rng.Range(5f, 9f) + 3f * d;
            surfaces.Add(new SurfaceZone(LevelNames.Water, null, RoundPoint(At(s)), Round(r), Round(Lerp(0.3f, 0.7f))));
            // Besides the water itself, 8 m on each side are kept free, so the truck has an even
            // run in and out.
            taken.Add((s - r - 8f, s + r + 8f));
        }

        void Pond(float s)
        {
            float r = rng.Range(8f, 18f);
            // The radius is part of the offset, so the near shore lies at least 4 m beyond the
            // shoulder however large the pond is.
            float u = rng.Sign() * (Half + shoulder + r + rng.Range(4f, 20f));
            surfaces.Add(new SurfaceZone(LevelNames.Water, null, RoundPoint(ClampIn(At(s) + Side(s) * u)), Round(r), Round(rng.Range(0.8f, 1.5f))));
        }

        /// <summary>Creeks across the track: strips of water with a wandering course, some with a bridge.</summary>
        void Rivers()
        {
            int n = index <= 3 ? 1 : 1 + (int)MathF.Round(2f * d) + (rng.Chance(0.4f) ? 1 : 0);
            for (int k = 0; k < n; k++)
            {
                float s = line.Length * (k + 1f) / (n + 1f) + rng.Range(-20f, 20f);
                float riverWidth = index <= 3 ? 7f : Lerp(7f, 16f) * rng.Range(0.85f, 1.15f);
                bool bridge = index >= 6 && (riverWidth > 11f || rng.Chance(0.4f));
                float depth = index <= 3 ? 0.3f : bridge ? rng.Range(1.2f, 1.8f) : Lerp(0.35f, 0.8f);
                float angle = rng.Range(-25f, 25f) * MathUtil.Deg2Rad;
                float reach = rng.Range(60f, 100f);
                float phase = rng.Range(0f, MathF.Tau);
                float crossing = riverWidth / MathF.Max(0.5f, MathF.Cos(angle));
                // The stretch claimed stays where the creek was drawn, so the features after it fall where they did.
                float claim = s;
                if (bridge && TidiesLand) s = BridgeSpot(s, (crossing + 10f) * 0.5f, c => Creek(c, angle, reach, phase, riverWidth));
                surfaces.Add(new SurfaceZone(LevelNames.Water, Creek(s, angle, reach, phase, riverWidth).Select(RoundPoint).ToArray(), default, 0f, Round(depth)));
                taken.Add((claim - crossing - 12f, claim + crossing + 12f));
                if (bridge)
                {
                    float deck = BridgeWidth();
                    var (at, yaw) = TidiesLand ? DeckOver(s, (crossing + 10f) * 0.5f) : (At(s), YawAt(s));
                    Add(LevelNames.Bridge, at, yaw, new Vector3(deck, RailHeight(deck), crossing + 10f));
                }
            }
        }

        /// <summary>The outline of a creek crossing the track at <paramref name="s"/>, at an angle to the square.</summary>
        List<Vector2> Creek(float s, float angle, float reach, float phase, float riverWidth)
        {
            var course = Rotate(Side(s), angle);
            var across = new Vector2(course.Y, -course.X);
            var left = new List<Vector2>();
            var right = new List<Vector2>();
            for (float a = -reach; a <= reach; a += 8f)
            {
                float wander = 4f * MathF.Sin(a / 22f + phase) * MathF.Min(1f, MathF.Abs(a) / 15f);
                var c = At(s) + course * a + across * wander;
                float w = riverWidth * 0.5f * (1f + 0.15f * MathF.Sin(a / 13f + phase * 2f));
                left.Add(ClampIn(c + across * w));
                right.Add(ClampIn(c - across * w));
            }
            right.Reverse();
            left.AddRange(right);
            return left;
        }

        /// <summary>
        /// Where near <paramref name="s"/> a bridged creek goes: a spot where the trail meets the water under the deck
        /// only (a bend that comes back to the creek would meet deep water with no bridge and no ford), and of
        /// those the straightest. The straightest spot when no spot near keeps the trail out of the water elsewhere.
        /// </summary>
        float BridgeSpot(float s, float half, Func<float, List<Vector2>> creek)
        {
            float best = -1f, bow = float.MaxValue;
            for (float k = 0f; k <= 12f; k += 1f)
                foreach (float c in k == 0f ? new[] { s } : new[] { s - k, s + k })
                {
                    if (c - half < 72f || c + half > line.Length - 40f || !OnlyUnderDeck(creek(c), c, half)) continue;
                    float b = Bow(c, half + RunIn);
                    if (b < bow - 0.05f) (best, bow) = (c, b);
                }
            return best >= 0f ? best : Straightest(s, half, 12f, 72f);
        }

        /// <summary>The trail runs through the outline only within <paramref name="half"/> of <paramref name="s"/>.</summary>
        bool OnlyUnderDeck(List<Vector2> outline, float s, float half)
        {
            for (float a = 0f; a <= line.Length; a += 1f)
                if (MathF.Abs(a - s) > half && Inside(outline, At(a))) return false;
            return true;
        }

        static bool Inside(List<Vector2> poly, Vector2 p)
        {
            bool inside = false;
            for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            {
                Vector2 a = poly[i], b = poly[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
            }
            return inside;
        }

        /// <summary>Big stones just off the track here and there, the kind a careless driver clips.</summary>
        void RoadsideRocks()
        {
            // The number is cut to a whole one: 600 m at a difficulty of 0.5 give 7.5, so 7. It is
            // an upper limit, because a rock that falls within 4 m of a taken stretch is dropped
            // and not tried again.
            int n = (int)(line.Length / 100f * Lerp(0.5f, 2f));
            for (int k = 0; k < n; k++)
            {
                float s = rng.Range(45f, line.Length - 40f);
                if (taken.Any(t => s > t.From - 4f && s < t.To + 4f)) continue;
                float h = rng.Range(0.7f, 1.6f);
                Add(LevelNames.Rock, At(s) + Side(s) * rng.Sign() * (Half + shoulder * 0.6f + h), rng.Range(0f, 360f), new Vector3(h * 1.5f, h, h * 1.3f));
            }
        }

        Vector2 ClampIn(Vector2 p) => Vector2.Clamp(p, new Vector2(1f), size - new Vector2(1f));
    }

    /// <summary>Walks a path in metre steps, turning no faster than a given curvature.</summary>
    sealed class Turtle
    {
        public Vector2 Pos;
        /// <summary>Radians; 0 heads +Z, a quarter turn heads +X.</summary>
        public float Heading;
        public readonly List<Vector2> Points = new();

        void Step()
        {
            // The starting point is recorded with the first step, so n steps leave n + 1 points. A
            // start other than the origin has to be set before that.
            if (Points.Count == 0) Points.Add(Pos);
            Pos += new Vector2(MathF.Sin(Heading), MathF.Cos(Heading));
            Points.Add(Pos);
        }

        public void Forward(float metres)
        {
            for (int i = 0; i < (int)metres; i++) Step();
        }

        public void Follow(Func<float, float> heading, float metres, float maxCurvature)
        {
            for (int i = 0; i < (int)metres; i++)
            {
                // The difference is wrapped, so the turn goes the short way even when the headings
                // lie on either side of pi.
                float delta = WrapPi(heading(i) - Heading);
                // One step is a metre, so the limit per step is the curvature. If the wanted
                // heading changes faster, the walk lags behind and catches up later.
                Heading += Math.Clamp(delta, -maxCurvature, maxCurvature);
                Step();
            }
        }

        /// <summary>Turns on an arc until facing <paramref name="target"/>, the short way round through +Z.</summary>
        public void TurnTo(float target, float curvature)
        {
            float total = target - Heading;
            // Rounded up, so each step turns at most by the curvature and the last one ends on the
            // target: 2.51 radians at 1/15 per metre take 38 steps. Already facing it gives 0
            // steps and skips the division.
            int steps = (int)MathF.Ceiling(MathF.Abs(total) / curvature);
            for (int i = 0; i < steps; i++)
            {
                Heading += total / steps;
                Step();
            }
        }

        static float WrapPi(float a)
        {
            while (a > MathF.PI) a -= MathF.Tau;
            while (a < -MathF.PI) a += MathF.Tau;
            return a;
        }
    }

    static Vector2 Rotate(Vector2 v, float radians)
    {
        // Turns like a heading: +Z towards +X.
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        // A quarter turn takes (0, 1) to (1, 0), in keeping with Heading and Side; a different
        // sign here would mirror the landforms against the path.
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    static (Vector2 Min, Vector2 Max) Bounds(IEnumerable<Vector2> pts)
    {
        // Starting from the extremes lets the first point set both corners. An empty list would
        // return those extremes, so callers pass at least one point.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// Sizes and angles keep two decimals and positions one, which keeps the files short and their
    /// text stable.
    /// </summary>
    static float Round(float v) => MathF.Round(v * 100f) / 100f;
    static Vector2 RoundPoint(Vector2 p) => new(MathF.Round(p.X * 10f) / 10f, MathF.Round(p.Y * 10f) / 10f);
}
