/*
 * Runs the benchmarks in table order and prints their figures to standard output. The arguments
 * form a set of names, each either a benchmark's own name or the name of a single figure it
 * reports. A benchmark is called when its name is in the set or when Covers says it produces a
 * picked figure, and the callback handed to it then filters figure by figure. With no names, the
 * whole first table runs and nothing is filtered.
 */
using System.Diagnostics;
using System.Globalization;
using Bench;

// Prints one figure a line as "name: value unit". Names after "--" pick single benchmarks.
var all = new (string Name, Action<Report> Run)[]
{
    ("frame_overhead_us", CoreBench.FrameOverhead),
    ("prefs", r => PrefsBench.Run((n, v, u) => r(n, v, u))),
    ("alloc_bytes_per_frame", CoreBench.AllocPerFrame),
    ("startup_ms", CoreBench.Startup),
    ("level_driving", LevelBench.Driving),
    ("scene_load_ms_game", LevelBench.SceneLoad),
    ("physics_step_us_mission", LevelBench.Mission),
    ("scene_load_ms_showroom", ShowroomBench.SceneLoad),
    ("racecourse", ShowroomBench.Racecourse),
    ("frame_ms_level", WindowBench.LevelFrame),
    ("frame_ms_level_mud", WindowBench.MudFrame),
    ("frame_ms_level_low", WindowBench.LowFrame),
    ("frame_ratio_low_vs_high", WindowBench.LowVsHigh),
    ("frame_ms_levels", LevelsBench.Run),
    ("frame_ratio_batched", BatchBench.Run),
    ("frame_ratio_vs_bare", BareBench.Run),
    ("frame_ms_p99_level", DriveBench.Run),
    ("skidmarks_frame_us", SkidBench.Run),
    ("camera_visible_min", CameraBench.Run),
    ("reverse_kmh_top", GearBench.ReverseTop),
    ("levels_finished_starter", FinishBench.AllLevels),
    ("mudholes", MudHoleBench.Run),
    ("soft_ground", GroundBench.Run),
    ("input_script_100mb", ScriptBench.Run),
    ("services_latency", ServicesBench.Latency),
    ("audio_underruns", AudioBench.Run),
    ("ghosts", GhostBench.Run),
};
// Long runs that only run when asked for by name.
var named = new (string Name, Action<Report> Run)[]
{
    ("services_load_500", ServicesBench.Load),
    ("soft_ground_shots", GroundBench.Shots),
    ("mudhole_shots", MudHoleShots.Run),
    ("services_load_2x2000", ScaleOutBench.Run),
    ("screenshots", ShotBench.Run),
    ("merged_meshes", MergeBench.Run),
};
// The separator is dropped and repeats collapse, so the order of the arguments has no effect on
// the order of the runs. Matching is exact and case-sensitive.
var picked = args.Where(a => a != "--").ToHashSet(StringComparer.Ordinal);
// Set ahead of the loop so that it already holds when the first benchmark starts.
Platform.Log.ToConsole = false;
// An entry of the second table joins only on its own exact name; picking one of its figures, such
// as services_load_2x2000_syncs, does not start it.
foreach (var (name, run) in all.Concat(named.Where(n => picked.Contains(n.Name))))
{
    // With an empty set this never skips, which is what makes a bare run cover the full first
    // table.
    if (picked.Count > 0 && !picked.Contains(name) && !Covers(name, picked)) continue;
    run((n, v, unit) =>
    {
        // Picking a benchmark's name lets all its figures through, while picking a figure prints
        // that one line: "prefs" prints everything PrefsBench reports, but "soft_ground" started
        // for "water_kmh" prints just water_kmh. Invariant culture keeps the decimal point on
        // every machine, and 16.66667 prints as 16.667.
        if (picked.Count == 0 || picked.Contains(n) || picked.Contains(name))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n}: {v:0.###} {unit}"));
    });
}

// Maps a benchmark to the figures it reports under other names, so a picked figure can start its
// owner. For example, "frame_ms_level_50_low" matches the prefix and suffix for "frame_ms_levels"
// and starts LevelsBench. A new figure needs an entry here, or picking it alone runs nothing; a
// benchmark without an entry falls to false and answers to its own name only.
static bool Covers(string group, HashSet<string> picked) => group switch
{
    "prefs" => picked.Any(p => p.StartsWith("prefs_")),
    "startup_ms" => picked.Any(p => p.StartsWith("startup_ms_") || p.StartsWith("early_frame_ms_slowest_")),
    "services_latency" => picked.Any(p => p.StartsWith("services_sync_") || p.StartsWith("services_board_")),
    "input_script_100mb" => picked.Any(p => p.StartsWith("input_script_100mb_")),
    "frame_ms_level" => picked.Overlaps(new[] { "frame_ratio_vs_raw", "frame_ms_raw_draw", "alloc_bytes_per_frame_window" }),
    "frame_ms_levels" => picked.Any(p => p.StartsWith("frame_ms_level_") && (p.EndsWith("_high") || p.EndsWith("_low"))),
    "camera_visible_min" => picked.Any(p => p.StartsWith("camera_visible_")),
    "frame_ms_level_mud" => picked.Contains("alloc_bytes_per_frame_mud"),
    "physics_step_us_mission" => picked.Contains("alloc_bytes_per_frame_mission"),
    "frame_ms_level_low" => picked.Overlaps(new[] { "frame_ms_level_mud_low", "triangles_level_low", "triangles_level_mud_low" }),
    "frame_ratio_vs_bare" => picked.Any(p => p.StartsWith("frame_ratio_vs_bare_") || p.StartsWith("frame_ms_game_level_") || p.StartsWith("frame_ms_bare_level_")),
    "frame_ratio_batched" => picked.Any(p => p.StartsWith("frame_ratio_batched_") || p.Contains("batched_")),
    "frame_ratio_low_vs_high" => picked.Any(p => p.StartsWith("frame_ratio_low_vs_high_") || p.StartsWith("frame_ms_interleaved_")),
    "frame_ms_p99_level" => picked.Any(p => p.StartsWith("frame_ms_p99_level_") || p.StartsWith("frame_ms_max_level")),
    "racecourse" => picked.Overlaps(new[] { "frame_us_racecourse_headless", "frame_ms_racecourse_worst", "alloc_bytes_per_frame_racecourse", "racecourse_seconds_ticked" }),
    "soft_ground" => picked.Overlaps(new[] { "mud_kmh_road", "mud_kmh_chains", "water_kmh", "rut_depth_m", "physics_step_us_mud_deform" }),
    "level_driving" => picked.Overlaps(new[] { "physics_step_us", "sim_speed_x", "frame_us_level_headless", "alloc_bytes_per_frame_level" })
        || picked.Any(p => p.StartsWith("physics_step_us_") || p.StartsWith("sim_speed_x_") || p.StartsWith("alloc_bytes_per_frame_level_")),
    "ghosts" => picked.Any(p => p.StartsWith("ghost_") || p.StartsWith("replay_") || p == "alloc_bytes_per_frame_recording" || p == "recording_us_per_step"),
    "audio_underruns" => picked.Any(p => p.StartsWith("audio_") || p == "alloc_bytes_per_frame_audio_run"),
    _ => false,
};

namespace Bench
{
    /// <summary>
    /// One call gives at most one output line. The name is what the arguments are matched against,
    /// so renaming a figure also means updating Covers; the unit is free text and may be empty.
    /// </summary>
    public delegate void Report(string name, double value, string unit);
}
