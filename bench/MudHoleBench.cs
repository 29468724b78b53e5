using GameTests.Kit;
using Platform;
using Platform.Prefs;
using TruckGame.World;
using Way = GameTests.Kit.MudHoleRun.Way;

namespace Bench;

/// <summary>
/// The mud hole of every tenth level from level 8 with the starter truck, six ways (<see cref="MudHoleRun"/>).
/// Each way prints the seconds it took to reach firm ground past the hole, or -1 where the truck stuck in it. Each
/// way is also driven from a start a little nearer and a little farther back (<see cref="Starts"/>): a hole counts
/// for a way only when every start gives the same answer, so a hole balanced on a tipping point shows.
/// FINISH_LEVELS picks levels (by their shown number), MUD_WAYS ways (by name, comma-separated), MUD_STARTS=1 the
/// middle start only; BENCH_LEVEL_DIR reads the level files from another folder (what the level tool wrote there);
/// MUD_DETAIL=1 prints where each way ended and the trail's height through the hole.
/// </summary>
public static class MudHoleBench
{
    /// <summary>Metres before the hole's edge of the standing starts and of the run-ups; the middle one is the figure printed.</summary>
    public static readonly float[] Starts = { 4f, MudHoleRun.StandingStart, 9f }, RunUps = { 35f, MudHoleRun.RunUp, 55f };

    public static void Run(Report report)
    {
        var only = Environment.GetEnvironmentVariable("FINISH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        var folder = Environment.GetEnvironmentVariable("BENCH_LEVEL_DIR");
        if (!string.IsNullOrEmpty(folder)) LevelFile.Folder = folder;
        var ways = Environment.GetEnvironmentVariable("MUD_WAYS")?.Split(',').Select(Enum.Parse<Way>).ToArray() ?? Enum.GetValues<Way>();
        int[] starts = Environment.GetEnvironmentVariable("MUD_STARTS") == "1" ? new[] { 1 } : new[] { 0, 1, 2 };
        int roadBogged = 0, lowThrough = 0, momentumThrough = 0, chainsThrough = 0, winchOut = 0, lineThrough = 0, chainsFaster = 0, counted = 0;
        foreach (int level in MudHoleRun.Levels)
        {
            if (only != null && !only.Contains(level + 1)) continue;
            counted++;
            var times = new float[6];
            var through = new int[6];
            Array.Fill(times, float.NaN);
            foreach (Way way in ways)
                foreach (int start in starts)
                {
                    float t = Through(level, way, start);
                    if (t >= 0f) through[(int)way]++;
                    if (start == 1) times[(int)way] = t;
                }
            bool All(Way w) => through[(int)w] == starts.Length;
            bool None(Way w) => ways.Contains(w) && through[(int)w] == 0;
            string Of(Way w) => starts.Length == 1 ? "" : $" ({through[(int)w]}/{starts.Length})";
            Console.Error.WriteLine($"LEVEL {level + 1} mud hole: road {times[0]:0.0} s{Of(Way.Road)}, low range {times[1]:0.0} s{Of(Way.LowRange)}, " +
                $"run-up {times[2]:0.0} s{Of(Way.Momentum)}, chains {times[3]:0.0} s{Of(Way.Chains)}, winch {times[4]:0.0} s{Of(Way.Winch)}, firm line {times[5]:0.0} s{Of(Way.Line)}");
            for (int w = 0; w < 6; w++)
            {
                report($"mudhole_s_{(Way)w}_level_{level + 1}".ToLowerInvariant(), times[w], "s");
                if (ways.Contains((Way)w)) report($"mudhole_starts_through_{(Way)w}_level_{level + 1}".ToLowerInvariant(), through[w], "starts");
            }
            if (None(Way.Road)) roadBogged++;
            if (All(Way.LowRange)) lowThrough++;
            if (All(Way.Momentum)) momentumThrough++;
            if (All(Way.Chains)) chainsThrough++;
            if (All(Way.Winch)) winchOut++;
            if (All(Way.Line)) lineThrough++;
            // Clearly faster: a sixth less time at least, or through where low range is not.
            if (times[3] >= 0f && (times[1] < 0f || times[3] < times[1] * (5f / 6f))) chainsFaster++;
        }
        report("mudholes", counted, "holes");
        report("mudholes_road_bogged", roadBogged, "holes");
        report("mudholes_low_range_through", lowThrough, "holes");
        report("mudholes_run_up_through", momentumThrough, "holes");
        report("mudholes_chains_through", chainsThrough, "holes");
        report("mudholes_chains_faster_than_low_range", chainsFaster, "holes");
        report("mudholes_winched_out", winchOut, "holes");
        report("mudholes_firm_line_through", lineThrough, "holes");
    }

    /// <summary>Seconds from the start to firm trail past the hole, or -1.</summary>
    static float Through(int level, Way way, int start)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        MudHoleRun.Open(engine, level, way);
        var outcome = MudHoleRun.Drive(engine, way, way == Way.Momentum ? RunUps[start] : Starts[start]);
        if (Detail) Describe(way, start, outcome);
        return outcome.Seconds;
    }

    static readonly bool Detail = Environment.GetEnvironmentVariable("MUD_DETAIL") == "1";

    /// <summary>Where a way ended against the hole, and once a level the trail's height through it.</summary>
    static void Describe(Way way, int start, MudHoleRun.Outcome outcome)
    {
        if (way == Way.Road && start == 1)
        {
            var built = MudHoleRun.Shown();
            var path = built.Terrain.Path;
            var heights = new System.Text.StringBuilder();
            for (float s = outcome.HoleFrom - 4f; s <= outcome.HoleTo + 6f; s += 2f)
            {
                var q = path.PointAt(s);
                heights.Append($" {built.Terrain.HeightAt(q.X, q.Y):0.00}");
            }
            Console.Error.WriteLine($"  hole {outcome.HoleFrom:0}-{outcome.HoleTo:0} m along, trail height every 2 m from 4 m before it:{heights}");
        }
        Console.Error.WriteLine($"  {way} from start {start}: {outcome}");
    }
}
