/*
 * Turns level JSON into a LevelData and back, and reports a faulty file as one line of text. Load
 * reads the file and hands its text to Parse, which opens the JSON document and runs Read over it.
 * Read and its helpers take values through Fields, whose getters check kind and range and throw
 * FieldError at the first fault; Parse catches that and puts the file name in front. The terrain
 * is read before anything with a position, because its size gives the Area that positions are
 * checked against. In the other direction Write saves the text from ToJson, which builds a
 * JsonObject and lays it out with Pretty.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Platform;

namespace TruckGame.World;

/// <summary>A level read from its file, or the reason it could not be: the file name and the field at fault.</summary>
public readonly record struct LevelLoadResult(LevelData? Data, string? Error)
{
    /// <summary>
    /// Load and Parse fill exactly one of the two values, so Error can be read without a null check
    /// once Ok is false. A default LevelLoadResult has neither.
    /// </summary>
    public bool Ok => Data != null;
}

/// <summary>
/// Reads and writes the level files. A file is checked field by field; the first fault comes back as one line
/// naming the file and the field, so a hand-edited level says what is wrong with it instead of failing later.
/// </summary>
public static partial class LevelFile
{
    /// <summary>
    /// The upper limit also serves as a coarse range for coordinates: positions are first accepted
    /// from -2000 to 4000, then Area narrows them to the real terrain with a message that names its
    /// extent.
    /// </summary>
    public const float MinTerrainSize = 50f, MaxTerrainSize = 2000f;
    /// <summary>More cells than this would make opening the level slow.</summary>
    public const int MaxTerrainCells = 1_000_000;
    /// <summary>
    /// Applies to timed levels only; the countdown of an untimed level is dropped before this limit
    /// is tested.
    /// </summary>
    public const float MaxCountdown = 3600f;

    /// <summary>The shipped level files; tests point it at a folder of their own.</summary>
    public static string Folder { get; set; } = DefaultFolder;
    /// <summary>
    /// Worked out from the program's own directory rather than the working directory, so it does
    /// not depend on where the game was started from.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");
    /// <summary>
    /// Folder is read at each call, so a change to it affects the next load by index but not a load
    /// by explicit path.
    /// </summary>
    public static string PathOf(int index) => Path.Combine(Folder, LevelNames.FileName(index));

    public static LevelLoadResult Load(int index) => Load(PathOf(index));

    /// <summary>Reads a level file; a fault is logged as well as returned.</summary>
    public static LevelLoadResult Load(string path)
    {
        // Messages use the bare file name, and Read also compares it with the level's index, so
        // renaming a numbered file can make it fail.
        string fileName = Path.GetFileName(path);
        string text;
        try
        {
            // Only I/O and access failures become a result. Other exceptions, such as the one for
            // an empty path, go on to the caller.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The two "not found" exceptions derive from IOException, so the filter above lets
            // them in; they are told apart here to give the full path that was tried instead of
            // the system's message.
            var missing = new LevelLoadResult(null, e is FileNotFoundException or DirectoryNotFoundException
                ? $"{fileName}: the file is missing ({path})"
                : $"{fileName}: the file could not be read: {e.Message}");
            Log.Error(missing.Error!);
            return missing;
        }
        // Parse does not log, so the fault is logged here once. A caller that uses Parse directly
        // has to report Error itself.
        var result = Parse(text, fileName);
        if (!result.Ok) Log.Error(result.Error!);
        return result;
    }

    /// <summary>Checks and reads the text of a level file; <paramref name="fileName"/> only names it in errors.</summary>
    public static LevelLoadResult Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted on reading, but comments are not kept in
            // the document, so a level that is loaded and written again loses them.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            return new LevelLoadResult(null, $"{fileName}: not valid JSON{where}");
        }
        // Every JsonElement is a view into this document and dies with it. Read therefore has to
        // finish inside the block and return only copied values: strings, numbers and records.
        using (doc)
        {
            try
            {
                return new LevelLoadResult(Read(doc.RootElement, fileName), null);
            }
            catch (FieldError e)
            {
                // FieldError messages already start with the field at fault, so only the file name
                // is added, as in "level_007.json: field 'seed' is missing".
                return new LevelLoadResult(null, $"{fileName}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Names of another form, such as mission_01.json, do not match, and their index is then not
    /// compared with the file name.
    /// </summary>
    [GeneratedRegex(@"^level_(\d+)\.json$")]
    private static partial Regex NumberedFile();

    /// <summary>
    /// Seconds need two digits from 00 to 59, while minutes may have any number of digits: "1:30"
    /// matches, "1:5" and "1:75" do not.
    /// </summary>
    [GeneratedRegex(@"^(\d+):([0-5]\d)$")]
    private static partial Regex MinutesSeconds();

    /// <summary>
    /// Fields are read in a fixed order and the first fault ends the reading, so the order here
    /// decides which of several faults is reported. Keep terrain ahead of anything that needs area,
    /// and mode ahead of missions.
    /// </summary>
    static LevelData Read(JsonElement root, string fileName)
    {
        // A new top-level field has to be added to this list as well as read below, or Fields
        // refuses a file that contains it. Sky, fog, mode, tows, anchors, missions and, on an
        // untimed level, countdown may be left out.
        var f = new Fields(root, "", "index", "name", "theme", "seed", "timed", "countdown", "terrain", "track", "path",
            "spawn", "start", "finish", "surfaces", "obstacles", "scenery", "sky", "fog", "mode", "tows", "anchors", "missions");
        int index = f.Integer("index", 0, 9999);
        // Catches a level copied to a new number without changing its index: level_007.json must
        // hold index 7. Leading zeros vanish in the parse.
        var numbered = NumberedFile().Match(fileName);
        if (numbered.Success && int.Parse(numbered.Groups[1].Value, CultureInfo.InvariantCulture) != index)
            throw new FieldError($"field 'index' is {index} but the file is {fileName}");
        string name = f.Text("name", 1, 60);
        string theme = f.OneOf("theme", LevelNames.Themes);
        int seed = f.Integer("seed", 0, int.MaxValue);
        bool timed = f.Boolean("timed");
        float countdown = ReadCountdown(f, timed);

        var terrain = ReadTerrain(f.Object("terrain", "size", "resolution", "hills", "hillScale", "roughness", "baseHeight", "landforms"));
        var area = new Area(terrain.Size);
        var track = ReadTrack(f.Object("track", "width", "maxGrade", "bumps", "shoulder"));
        var path = f.Points("path", 2, 5000, area);
        // Points has made sure of at least two entries, so both ends exist. A loop that comes back
        // to its first point is refused too, since only the distance between the ends counts.
        if ((path[^1] - path[0]).Length() < 1f)
            throw new FieldError("field 'path' must run somewhere: its first and last points are less than 1 m apart");

        var spawnFields = f.Object("spawn", "position", "yaw");
        // Triple applies one range to all three numbers, so it is set wide enough for x and z, and
        // the height gets its own tighter limit two lines down.
        var spawnPos = spawnFields.Triple("position", -MaxTerrainSize, 2 * MaxTerrainSize);
        // Area works on the ground plane, so the world's X and Z are packed into a Vector2 and the
        // height is left out.
        area.Require(new Vector2(spawnPos.X, spawnPos.Z), spawnFields.Full("position"));
        if (MathF.Abs(spawnPos.Y) > 1000f) throw new FieldError("field 'spawn.position' must have a height between -1000 and 1000");
        var spawn = new SpawnPlan(spawnPos, spawnFields.Number("yaw", -720f, 720f));
        var start = ReadVolume(f.Object("start", "center", "size", "yaw"), area);
        var finish = ReadVolume(f.Object("finish", "center", "size", "yaw"), area);

        var surfaces = new List<SurfaceZone>();
        // itemPath carries the position in the list, so a fault deep in an entry reads like
        // "surfaces[3].radius".
        foreach (var (item, itemPath) in f.Items("surfaces", 0, 2000))
            surfaces.Add(ReadSurface(new Fields(item, itemPath, "tag", "polygon", "center", "radius", "depth"), area));
        var obstacles = new List<ObstaclePlan>();
        foreach (var (item, itemPath) in f.Items("obstacles", 0, 5000))
            obstacles.Add(ReadObstacle(new Fields(item, itemPath, "kind", "position", "yaw", "size"), area));

        var sf = f.Object("scenery", "trees", "bushes", "rocks", "treeStyle", "clearance");
        var scenery = new SceneryPlan(sf.Integer("trees", 0, 20000), sf.Integer("bushes", 0, 20000), sf.Integer("rocks", 0, 20000),
            sf.OneOf("treeStyle", LevelNames.TreeStyles), sf.Number("clearance", 0f, 200f));

        SkyPlan? sky = null;
        // Has treats an explicit null like a missing field, so both leave sky null. Once the
        // object is there, all six of its fields are required.
        if (f.Has("sky"))
        {
            var s = f.Object("sky", "top", "horizon", "ground", "sun", "sunElevation", "sunAzimuth");
            sky = new SkyPlan(s.Colour("top"), s.Colour("horizon"), s.Colour("ground"), s.Colour("sun"),
                s.Number("sunElevation", 5f, 90f), s.Number("sunAzimuth", -360f, 360f));
        }
        FogPlan? fog = null;
        if (f.Has("fog"))
        {
            var g = f.Object("fog", "color", "start", "end");
            float fogStart = g.Number("start", 0f, 5000f);
            float fogEnd = g.Number("end", 1f, 10000f);
            // The two ranges overlap, so start 200 with end 100 would pass them both; equal values
            // are refused as well, which keeps the fog's span above zero.
            if (fogEnd <= fogStart) throw new FieldError($"field 'fog.end' ({Fields.Show(fogEnd)}) must be more than 'fog.start' ({Fields.Show(fogStart)})");
            fog = new FogPlan(g.Colour("color"), fogStart, fogEnd);
        }

        // Path mode is the default, and ToJson relies on this when it leaves the field out for
        // such levels.
        string mode = f.Has("mode") ? f.OneOf("mode", LevelNames.Modes) : LevelNames.PathMode;
        // Stays an empty list when the field is absent, so a level read from a file never has null
        // here; the same holds for anchors and missions.
        var tows = new List<TowPlan>();
        if (f.Has("tows"))
            foreach (var (item, itemPath) in f.Items("tows", 0, 20))
            {
                var t = new Fields(item, itemPath, "position", "yaw");
                var at = t.Pair("position", -MaxTerrainSize, 2 * MaxTerrainSize);
                area.Require(at, t.Full("position"));
                tows.Add(new TowPlan(at, t.Number("yaw", -720f, 720f)));
            }
        var anchors = new List<AnchorPlan>();
        if (f.Has("anchors"))
            foreach (var (item, itemPath) in f.Items("anchors", 0, 200))
            {
                var a = new Fields(item, itemPath, "kind", "position");
                string kind = a.OneOf("kind", LevelNames.AnchorKinds);
                var at = a.Pair("position", -MaxTerrainSize, 2 * MaxTerrainSize);
                area.Require(at, a.Full("position"));
                anchors.Add(new AnchorPlan(kind, at));
            }
        var missions = ReadMissions(f, mode, area);

        return new LevelData(index, name, theme, seed, timed, countdown, terrain, track, path, spawn, start, finish,
            surfaces, obstacles, scenery, sky, fog, mode, tows, anchors, missions);
    }

    /// <summary>
    /// Mode and deliveries must agree: a path level may not have the field, and the other two modes
    /// must have at least one entry. A null value counts as absent in both checks.
    /// </summary>
    static List<MissionPlan> ReadMissions(Fields f, string mode, Area area)
    {
        var missions = new List<MissionPlan>();
        if (mode == LevelNames.PathMode)
        {
            if (f.Has("missions")) throw new FieldError("field 'missions' belongs to a level whose 'mode' is \"missions\" or \"bonus\"");
            return missions;
        }
        // A bonus level has a single delivery, and further down its cargo count is fixed at 1 as
        // well; a missions level takes up to 9 deliveries of 1 to 8 items.
        int most = mode == LevelNames.BonusMode ? 1 : 9;
        if (!f.Has("missions")) throw new FieldError($"field 'missions' is missing: a level whose 'mode' is \"{mode}\" needs its deliveries");
        foreach (var (item, itemPath) in f.Items("missions", 1, most))
        {
            var m = new Fields(item, itemPath, "id", "trailer", "position", "yaw", "cargo", "count", "coins", "end");
            int id = m.Integer("id", 1, 99);
            // Ids need not be in order or without gaps, only different from those already read.
            // With nine entries at most, a plain search is enough.
            if (missions.Exists(x => x.Id == id)) throw new FieldError($"field '{m.Full("id")}' repeats mission number {id}");
            string trailer = m.OneOf("trailer", LevelNames.TrailerKinds);
            var at = m.Pair("position", -MaxTerrainSize, 2 * MaxTerrainSize);
            area.Require(at, m.Full("position"));
            float yaw = m.Number("yaw", -720f, 720f);
            string cargo = m.OneOf("cargo", LevelNames.CargoKinds);
            int count = mode == LevelNames.BonusMode ? m.Integer("count", 1, 1) : m.Integer("count", 1, 8);
            int coins = m.Integer("coins", 0, 100000);
            var end = ReadVolume(m.Object("end", "center", "size", "yaw"), area);
            missions.Add(new MissionPlan(id, trailer, at, yaw, cargo, count, coins, end));
        }
        return missions;
    }

    /// <summary>
    /// Returns the seconds on the clock, or 0 for an untimed level, where the field is optional. If
    /// it is present it must still be well formed, even though its value is then dropped.
    /// </summary>
    static float ReadCountdown(Fields f, bool timed)
    {
        if (!f.Has("countdown"))
        {
            if (timed) throw new FieldError("field 'countdown' is missing: a timed level needs its time, in seconds or as \"m:ss\"");
            return 0f;
        }
        var e = f.Required("countdown");
        float seconds;
        // Accepts a plain number, fractions included, or clock text: "1:30" gives 1 * 60 + 30 =
        // 90. A number too large for a float turns into infinity and is stopped by the upper limit
        // on a timed level.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) seconds = (float)d;
        else if (e.ValueKind == JsonValueKind.String && MinutesSeconds().Match(e.GetString()!) is { Success: true } m)
            seconds = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 60 + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        else throw new FieldError("field 'countdown' must be seconds (a number) or minutes and seconds as \"m:ss\"");

        if (!timed)
        {
            // Only the number form can get here below zero, because the clock pattern has no sign.
            if (seconds < 0f) throw new FieldError("field 'countdown' must not be negative");
            // An untimed level has no clock, whatever the file says.
            return 0f;
        }
        if (seconds <= 0f)
            throw new FieldError("field 'countdown' must be more than 0:00 on a timed level: a clock that starts at zero would end the level the moment it begins");
        if (seconds > MaxCountdown)
            throw new FieldError($"field 'countdown' must be at most {MaxCountdown:0} seconds (1 hour)");
        return seconds;
    }

    static TerrainPlan ReadTerrain(Fields t)
    {
        var size = t.Pair("size", MinTerrainSize, MaxTerrainSize);
        float res = t.Number("resolution", 0.25f, 8f);
        // A part cell at the edge counts as a whole one: 50 m at 8 m is 6.25, so 7 cells. A
        // terrain of 2000 by 2000 m at 2 m gives 1000 * 1000 = 1,000,000 cells, exactly the limit;
        // at 1.9 m it gives 1053 * 1053 = 1,108,809 and is refused.
        long cells = (long)MathF.Ceiling(size.X / res) * (long)MathF.Ceiling(size.Y / res);
        if (cells > MaxTerrainCells)
            throw new FieldError($"field 'terrain.resolution' of {Fields.Show(res)} m gives {cells} cells on this terrain; at most {MaxTerrainCells} are allowed");
        var area = new Area(size);
        var landforms = new List<Landform>();
        // The list is optional, and without it the terrain has an empty one.
        if (t.Has("landforms"))
            foreach (var (item, itemPath) in t.Items("landforms", 0, 200))
            {
                var l = new Fields(item, itemPath, "kind", "center", "radius", "height");
                string kind = l.OneOf("kind", LevelNames.LandformKinds);
                var center = l.Pair("center", -MaxTerrainSize, 2 * MaxTerrainSize);
                landforms.Add(new Landform(kind, center, l.Number("radius", 5f, 3000f), l.Number("height", 0f, 200f)));
            }
        return new TerrainPlan(size, res, t.Number("hills", 0f, 100f), t.Number("hillScale", 20f, 2000f),
            t.Number("roughness", 0f, 1f), t.Number("baseHeight", -100f, 500f), landforms);
    }

    static TrackPlan ReadTrack(Fields t) =>
        new(t.Number("width", 3f, 30f), t.Number("maxGrade", 1f, 40f), t.Number("bumps", 0f, 1.5f), t.Number("shoulder", 1f, 60f));

    /// <summary>
    /// Used for the start, the finish and the end point of a delivery. Only the centre has to be on
    /// the terrain; the box itself may reach over the edge.
    /// </summary>
    static VolumePlan ReadVolume(Fields v, Area area)
    {
        var center = v.Pair("center", -MaxTerrainSize, 2 * MaxTerrainSize);
        area.Require(center, v.Full("center"));
        return new VolumePlan(center, v.Triple("size", 0.5f, 100f), v.Number("yaw", -720f, 720f));
    }

    static SurfaceZone ReadSurface(Fields s, Area area)
    {
        string tag = s.OneOf("tag", LevelNames.SurfaceTags);
        // The depth used when the zone names none: water 0.6 m, mud 0.15 m, other ground 0. A
        // depth in the file replaces it, even when it is 0.
        float defaultDepth = tag == LevelNames.Water ? 0.6f : tag == LevelNames.Mud ? 0.15f : 0f;
        float depth = s.Has("depth") ? s.Number("depth", 0f, 5f) : defaultDepth;
        // Either half of a circle marks the zone as one, so a radius without a center gets past
        // the next check and is then reported as a missing 'center' rather than as "neither".
        bool polygon = s.Has("polygon"), circle = s.Has("center") || s.Has("radius");
        // The two flags are equal only when both shapes are given or none is, and those are the
        // two cases to refuse.
        if (polygon == circle)
            throw new FieldError($"field '{s.Path}' needs either a 'polygon' or a 'center' with a 'radius', not {(polygon ? "both" : "neither")}");
        // Center and Radius are left at zero for a polygon and mean nothing there;
        // SurfaceZone.IsCircle tells the shapes apart by the null Polygon returned for a circle
        // below.
        if (polygon) return new SurfaceZone(tag, s.Points("polygon", 3, 500, area), default, 0f, depth);
        var center = s.Pair("center", -MaxTerrainSize, 2 * MaxTerrainSize);
        area.Require(center, s.Full("center"));
        return new SurfaceZone(tag, null, center, s.Number("radius", 0.5f, 1000f), depth);
    }

    static ObstaclePlan ReadObstacle(Fields o, Area area)
    {
        string kind = o.OneOf("kind", LevelNames.ObstacleKinds);
        var pos = o.Pair("position", -MaxTerrainSize, 2 * MaxTerrainSize);
        area.Require(pos, o.Full("position"));
        float yaw = o.Number("yaw", -720f, 720f);
        // A bridge's height is the height of its rails, and a bridge may have none.
        var size = o.Triple("size", 0f, 60f);
        // Triple has to let 0 through for the sake of bridges, so the real minimum is applied
        // here. A bridge of (4, 0, 10) passes, while a crate of (1, 0, 1) is refused.
        if (size.X < 0.05f || size.Z < 0.05f || (size.Y < 0.05f && kind != LevelNames.Bridge))
            throw new FieldError($"field '{o.Full("size")}' must be three numbers between 0.05 and 60");
        return new ObstaclePlan(kind, pos, yaw, size);
    }

    /// <summary>The terrain rectangle, for the inside checks.</summary>
    readonly struct Area(Vector2 size)
    {
        /// <summary>
        /// The edges belong to the terrain, so a point at exactly (0, 0) or at the full size is
        /// inside. The Y compared here is the world's Z.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= 0f && p.Y >= 0f && p.X <= size.X && p.Y <= size.Y;

        public void Require(Vector2 p, string field)
        {
            if (!Contains(p))
                throw new FieldError($"field '{field}' ({Fields.Show(p.X)}, {Fields.Show(p.Y)}) must lie inside the terrain, which spans 0..{Fields.Show(size.X)} along x and 0..{Fields.Show(size.Y)} along z");
        }
    }

    /// <summary>
    /// Carries a fault from any depth of reading straight up to Parse, the only place that catches
    /// it. Code that can throw it must run inside Parse's try block, or it would reach the game as
    /// an exception.
    /// </summary>
    sealed class FieldError(string message) : Exception(message);

    /// <summary>One JSON object being read, with its path for messages and the names it may hold.</summary>
    readonly struct Fields
    {
        /// <summary>
        /// Shares the memory of the document, so a Fields must not be kept after Parse has disposed
        /// of it.
        /// </summary>
        readonly JsonElement obj;
        /// <summary>
        /// Empty for the root object, otherwise a path such as "terrain" or "missions[0].end".
        /// Inside this struct the name hides System.IO.Path.
        /// </summary>
        public readonly string Path;

        /// <summary>
        /// Checks the shape before any field is read: the element must be an object, and each of
        /// its names must be in known. Names are compared exactly, so a misspelt optional field or
        /// "Seed" for "seed" is reported instead of being silently ignored.
        /// </summary>
        public Fields(JsonElement obj, string path, params string[] known)
        {
            string what = path.Length == 0 ? "the file" : $"field '{path}'";
            if (obj.ValueKind != JsonValueKind.Object) throw new FieldError($"{what} must be an object {{ ... }}");
            this.obj = obj;
            Path = path;
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    throw new FieldError($"field '{Full(p.Name)}' is not known here (known: {string.Join(", ", known)})");
        }

        public string Full(string name) => Path.Length == 0 ? name : Path + "." + name;
        /// <summary>
        /// Null counts as absent here and in Required, so the two agree: after Has returns true,
        /// Required will not report the field as missing.
        /// </summary>
        public bool Has(string name) => obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        public JsonElement Required(string name)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                throw new FieldError($"field '{Full(name)}' is missing");
            return v;
        }

        /// <summary>
        /// The child takes on the longer path and checks its own names at once, so an unknown name
        /// inside it is reported before any of its values.
        /// </summary>
        public Fields Object(string name, params string[] known) => new(Required(name), Full(name), known);

        public float Number(string name, float min, float max)
        {
            var e = Required(name);
            // Both bounds are inclusive and are tested on the double, before narrowing to float. A
            // number in quotes is not accepted.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
                throw new FieldError($"field '{Full(name)}' must be a number between {Show(min)} and {Show(max)}");
            return (float)d;
        }

        public int Integer(string name, int min, int max)
        {
            var e = Required(name);
            // Reading as a 64-bit number lets a value such as 3000000000 fail the range test
            // instead of wrapping round in the cast. TryGetInt64 also refuses fractions, 3.0
            // included.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v) || v < min || v > max)
                throw new FieldError($"field '{Full(name)}' must be a whole number between {min} and {max}");
            return (int)v;
        }

        public bool Boolean(string name)
        {
            var e = Required(name);
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new FieldError($"field '{Full(name)}' must be true or false");
            return e.GetBoolean();
        }

        public string Text(string name, int minLength, int maxLength)
        {
            var e = Required(name);
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // The minimum counts the trimmed text, so a name of blanks is refused, while the
            // maximum counts the text as written, outer blanks included. The trimmed text is
            // returned.
            if (s == null || s.Trim().Length < minLength || s.Length > maxLength)
                throw new FieldError($"field '{Full(name)}' must be text of {minLength} to {maxLength} characters");
            return s.Trim();
        }

        public string OneOf(string name, string[] allowed)
        {
            var e = Required(name);
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // The comparison is exact and case matters, so "Sand" is not "sand". The message
            // quotes the wrong word only if the value was text at all.
            if (s == null || Array.IndexOf(allowed, s) < 0)
                throw new FieldError($"field '{Full(name)}' must be one of {string.Join(", ", allowed.Select(a => "\"" + a + "\""))}{(s != null ? $", not \"{s}\"" : "")}");
            return s;
        }

        public Color Colour(string name)
        {
            var e = Required(name);
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (s == null || s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                throw new FieldError($"field '{Full(name)}' must be a colour written \"#rrggbb\"");
            // Each cast keeps the lowest eight bits of the shifted number: "#ff8000" gives red
            // 255, green 128 and blue 0.
            return new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }

        public Vector2 Pair(string name, float min, float max)
        {
            var v = NumberArray(Required(name), 2, min, max);
            if (v == null) throw new FieldError($"field '{Full(name)}' must be two numbers between {Show(min)} and {Show(max)}");
            return new Vector2(v[0], v[1]);
        }

        public Vector3 Triple(string name, float min, float max)
        {
            var v = NumberArray(Required(name), 3, min, max);
            if (v == null) throw new FieldError($"field '{Full(name)}' must be three numbers between {Show(min)} and {Show(max)}");
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>A list of [x, z] points, each inside the terrain.</summary>
        public Vector2[] Points(string name, int minCount, int maxCount, Area area)
        {
            var e = Required(name);
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < minCount || e.GetArrayLength() > maxCount)
                throw new FieldError($"field '{Full(name)}' must be a list of {minCount} to {maxCount} points [x, z]");
            var points = new Vector2[e.GetArrayLength()];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Built before the point is checked, so both faults below can name the exact
                // entry, for example "path[12]".
                string at = $"{Full(name)}[{i}]";
                var v = NumberArray(item, 2, -MaxTerrainSize, 2 * MaxTerrainSize);
                if (v == null) throw new FieldError($"field '{at}' must be a point [x, z] of two numbers");
                points[i] = new Vector2(v[0], v[1]);
                area.Require(points[i], at);
                i++;
            }
            return points;
        }

        /// <summary>
        /// Fills a list instead of yielding, so the count has been checked by the time the call
        /// returns. The entries themselves are unchecked; callers wrap each one in a Fields with
        /// the path given here.
        /// </summary>
        public IEnumerable<(JsonElement Item, string Path)> Items(string name, int minCount, int maxCount)
        {
            var e = Required(name);
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < minCount || e.GetArrayLength() > maxCount)
                throw new FieldError($"field '{Full(name)}' must be a list of {minCount} to {maxCount} entries");
            var list = new List<(JsonElement, string)>();
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add((item, $"{Full(name)}[{i++}]"));
            return list;
        }

        /// <summary>
        /// Returns null for any fault, whether wrong kind, wrong count or a number out of range,
        /// because the caller knows the field's name and words the message.
        /// </summary>
        static float[]? NumberArray(JsonElement e, int count, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return null;
            var v = new float[count];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max) return null;
                v[i++] = (float)d;
            }
            return v;
        }

        /// <summary>
        /// For messages only: at most two decimals and a point whatever the system's language, so
        /// 0.25 shows as "0.25" and 50 as "50".
        /// </summary>
        public static string Show(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    }

    // ---- writing ----

    public static void Write(LevelData level, string path)
    {
        // GetFullPath comes first because a bare file name has no directory part, and
        // CreateDirectory does not accept an empty one. An existing folder is left as it is.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // Replaces an existing file. The ranges that Parse enforces are not tested here, so code
        // that builds a level itself can call Parse on the text from ToJson to find out whether it
        // will load.
        File.WriteAllText(path, ToJson(level));
    }

    /// <summary>
    /// Properties come out in the order they are added. Measurements are rounded to two decimals
    /// and the countdown to whole seconds, so reading the text back gives a level that is close to,
    /// but not always equal to, the one passed in. An untimed level gets "0:00", which
    /// ReadCountdown accepts.
    /// </summary>
    public static string ToJson(LevelData l)
    {
        var root = new JsonObject
        {
            ["index"] = l.Index,
            ["name"] = l.Name,
            ["theme"] = l.Theme,
            ["seed"] = l.Seed,
            ["timed"] = l.Timed,
            ["countdown"] = FormatCountdown(l.Timed ? l.CountdownSeconds : 0f),
            ["terrain"] = new JsonObject
            {
                ["size"] = Arr(l.Terrain.Size),
                ["resolution"] = Num(l.Terrain.Resolution),
                ["hills"] = Num(l.Terrain.Hills),
                ["hillScale"] = Num(l.Terrain.HillScale),
                ["roughness"] = Num(l.Terrain.Roughness),
                ["baseHeight"] = Num(l.Terrain.BaseHeight),
                ["landforms"] = new JsonArray(l.Terrain.Landforms.Select(f => (JsonNode)new JsonObject
                {
                    ["kind"] = f.Kind, ["center"] = Arr(f.Center), ["radius"] = Num(f.Radius), ["height"] = Num(f.Height),
                }).ToArray()),
            },
            ["track"] = new JsonObject
            {
                ["width"] = Num(l.Track.Width), ["maxGrade"] = Num(l.Track.MaxGrade),
                ["bumps"] = Num(l.Track.Bumps), ["shoulder"] = Num(l.Track.Shoulder),
            },
            ["path"] = new JsonArray(l.Path.Select(p => (JsonNode)Arr(p)).ToArray()),
            ["spawn"] = new JsonObject { ["position"] = Arr(l.Spawn.Position), ["yaw"] = Num(l.Spawn.Yaw) },
            ["start"] = Volume(l.Start),
            ["finish"] = Volume(l.Finish),
            ["surfaces"] = new JsonArray(l.Surfaces.Select(Surface).ToArray()),
            ["obstacles"] = new JsonArray(l.Obstacles.Select(o => (JsonNode)new JsonObject
            {
                ["kind"] = o.Kind, ["position"] = Arr(o.Position), ["yaw"] = Num(o.Yaw), ["size"] = Arr(o.Size),
            }).ToArray()),
            ["scenery"] = new JsonObject
            {
                ["trees"] = l.Scenery.Trees, ["bushes"] = l.Scenery.Bushes, ["rocks"] = l.Scenery.Rocks,
                ["treeStyle"] = l.Scenery.TreeStyle, ["clearance"] = Num(l.Scenery.Clearance),
            },
        };
        // From here on, parts are written only when they hold something; Read supplies path mode,
        // empty lists or null for those left out.
        if (l.Mode != LevelNames.PathMode) root["mode"] = l.Mode;
        if (l.TowCars.Count > 0)
            root["tows"] = new JsonArray(l.TowCars.Select(t => (JsonNode)new JsonObject { ["position"] = Arr(t.Position), ["yaw"] = Num(t.Yaw) }).ToArray());
        if (l.WinchAnchors.Count > 0)
            root["anchors"] = new JsonArray(l.WinchAnchors.Select(a => (JsonNode)new JsonObject { ["kind"] = a.Kind, ["position"] = Arr(a.Position) }).ToArray());
        if (l.Deliveries.Count > 0)
            root["missions"] = new JsonArray(l.Deliveries.Select(m => (JsonNode)new JsonObject
            {
                ["id"] = m.Id, ["trailer"] = m.Trailer, ["position"] = Arr(m.Position), ["yaw"] = Num(m.Yaw),
                ["cargo"] = m.Cargo, ["count"] = m.CargoCount, ["coins"] = m.Coins, ["end"] = Volume(m.End),
            }).ToArray());
        if (l.Sky is { } sky)
            root["sky"] = new JsonObject
            {
                ["top"] = Hex(sky.Top), ["horizon"] = Hex(sky.Horizon), ["ground"] = Hex(sky.Ground), ["sun"] = Hex(sky.Sun),
                ["sunElevation"] = Num(sky.SunElevation), ["sunAzimuth"] = Num(sky.SunAzimuth),
            };
        if (l.Fog is { } fog)
            root["fog"] = new JsonObject { ["color"] = Hex(fog.Color), ["start"] = Num(fog.Start), ["end"] = Num(fog.End) };

        var sb = new StringBuilder(8192);
        // The top flag puts the root object on several lines even if it would fit on one.
        Pretty(sb, root, 0, top: true);
        sb.Append('\n');
        return sb.ToString();
    }

    static JsonNode Surface(SurfaceZone s)
    {
        var o = new JsonObject { ["tag"] = s.Tag };
        // Writes one shape and never both, as ReadSurface demands.
        if (s.Polygon != null) o["polygon"] = new JsonArray(s.Polygon.Select(p => (JsonNode)Arr(p)).ToArray());
        else { o["center"] = Arr(s.Center); o["radius"] = Num(s.Radius); }
        if (s.Depth > 0f) o["depth"] = Num(s.Depth);
        return o;
    }

    static JsonObject Volume(VolumePlan v) => new() { ["center"] = Arr(v.Center), ["size"] = Arr(v.Size), ["yaw"] = Num(v.Yaw) };

    /// <summary>Seconds as "m:ss", the way a clock shows them.</summary>
    public static string FormatCountdown(float seconds)
    {
        // Rounds before splitting, so 89.6 becomes 90 and shows as "1:30", never "1:60". Minutes
        // are not turned into hours: 3600 gives "60:00".
        int s = (int)MathF.Round(seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    // Adding zero turns a rounded -0 into 0.
    static double Num(float v) => Math.Round((double)v, 2) + 0.0;
    /// <summary>
    /// Builds new nodes on each call, which matters because a JsonNode can have only one parent.
    /// </summary>
    static JsonArray Arr(Vector2 v) => new(Num(v.X), Num(v.Y));
    static JsonArray Arr(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));
    /// <summary>
    /// Two lower-case digits for each part, the seven-character form that Colour reads.
    /// </summary>
    static string Hex(Color c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}";

    static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Compared with the indent plus the flat text of a node; the key in front and the comma behind
    /// are not counted.
    /// </summary>
    const int LineWidth = 110;

    /// <summary>Indented JSON that keeps short lists and small objects on one line, so a path reads as a column of points.</summary>
    static void Pretty(StringBuilder sb, JsonNode? node, int indent, bool top = false)
    {
        if (node is JsonValue || node == null)
        {
            sb.Append(node?.ToJsonString(Plain) ?? "null");
            return;
        }
        string flat = Flat(node);
        // The rule is applied again at each level: a long path is broken up, but a point in it
        // such as [12.5, 40] takes 10 characters at indent 4 and stays on its line.
        if (!top && indent + flat.Length <= LineWidth) { sb.Append(flat); return; }
        string pad = new(' ', indent + 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                sb.Append(pad).Append(JsonValue.Create(key).ToJsonString(Plain)).Append(": ");
                Pretty(sb, value, indent + 2);
                // Counting up before the test leaves the last property without a comma, which
                // strict JSON requires.
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent).Append('}');
        }
        else if (node is JsonArray arr)
        {
            sb.Append("[\n");
            for (int i = 0; i < arr.Count; i++)
            {
                sb.Append(pad);
                Pretty(sb, arr[i], indent + 2);
                sb.Append(i + 1 < arr.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent).Append(']');
        }
    }

    /// <summary>
    /// Gives the one-line form of a node, which Pretty both measures and prints, so the length
    /// tested is the length written. Pretty calls it anew at each level it opens, so nested nodes
    /// are rendered more than once.
    /// </summary>
    static string Flat(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                // Without this case an empty object would come out as braces around two spaces; an
                // empty array needs no such care, as the join then adds nothing between the
                // brackets.
                if (obj.Count == 0) return "{}";
                return "{ " + string.Join(", ", obj.Select(p => JsonValue.Create(p.Key).ToJsonString(Plain) + ": " + Flat(p.Value))) + " }";
            case JsonArray arr:
                return "[" + string.Join(", ", arr.Select(Flat)) + "]";
            default:
                return node?.ToJsonString(Plain) ?? "null";
        }
    }
}
