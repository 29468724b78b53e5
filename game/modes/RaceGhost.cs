using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>
/// The racecourse's ghost: which stored run the player races (the map's best, or a run picked on the maps page
/// for this one start), the split at each gate against it, and keeping the run when it beats the best. The
/// ghost truck itself is made by the scene builder (<see cref="makeGhost"/>) and moved by <see cref="GhostCar"/>.
/// </summary>
public sealed class RaceGhost : Component
{
    /// <summary>A run picked for the next start of its map (the maps page's choice), used once.</summary>
    internal static GhostRun? Picked;
    internal static string PickedLabel = "";

    public string board = "";
    public RunRecorder? recorder;
    public GhostStore store = new(null);
    /// <summary>Makes the translucent truck for a run of the named truck.</summary>
    internal Func<GhostRun, GhostCar>? makeGhost;
    public Label? splitLB;
    public Label? ghostLB;
    public float splitSeconds = 4f;
    /// <summary>False in a replay: the run is shown alone.</summary>
    public bool race = true;

    internal GhostRun? Ghost { get; private set; }
    public GhostCar? Car { get; private set; }
    /// <summary>The last split shown, in seconds (negative: ahead of the ghost).</summary>
    public float LastSplit { get; private set; } = float.NaN;
    /// <summary>The run was kept as the map's new best ghost at the finish.</summary>
    public bool KeptAsBest { get; private set; }
    float splitUntil;
    /// <summary>The finished run's file, when it is whole and holds up to the server's check: it goes to the board with the time.</summary>
    internal byte[]? PostableGhost { get; private set; }
    /// <summary>The level file of the map, for its start line, gates and finish line.</summary>
    public string courseFile = "";

    protected override void OnStart()
    {
        if (splitLB != null) splitLB.Text = "";
        var picked = Picked;
        string label = PickedLabel;
        Picked = null;
        if (!race || !Keys.Ghost.IsOne) { Show(""); return; }
        var run = picked;
        if (run == null)
        {
            run = GhostStore.Read(store.BestPath(board), out string? message);
            if (message != null) Notices.Show(message, 8f);
            label = "GHOST: YOUR BEST";
        }
        if (run == null) { Show(""); return; }
        Use(run, label);
    }

    internal void Use(GhostRun run, string label)
    {
        Ghost = run;
        if (Car != null) GameObject.Destroy(Car.GameObject);
        Car = makeGhost?.Invoke(run);
        if (Car != null) Car.clock = recorder;
        Show(label + "  " + Seconds(run.TimeMs / 1000f));
        Log.Info($"Ghost {board}: {label}, {run.TimeMs} ms, {run.SampleCount} poses");
    }

    void Show(string text)
    {
        if (ghostLB != null) ghostLB.Text = text;
    }

    protected override void OnUpdate()
    {
        if (splitLB != null && splitUntil > 0f && Time.SinceStart > splitUntil)
        {
            splitLB.Text = "";
            splitUntil = 0f;
        }
    }

    /// <summary>The player passed gate <paramref name="number"/>: the time against the ghost's at the same gate.</summary>
    public void Gate(int number)
    {
        recorder?.Gate(number);
        if (Ghost == null || recorder == null) return;
        float ghost = Ghost.GateSeconds(number);
        float mine = recorder.Run.GateSeconds(number);
        if (float.IsNaN(ghost) || float.IsNaN(mine)) return;
        ShowSplit(mine - ghost, "GATE " + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Started() => recorder?.StartLine();

    /// <summary>The finish: the split at the line, and the run kept as the best ghost when it is faster.</summary>
    public void Finished(bool replaying)
    {
        recorder?.FinishLine();
        var run = recorder?.Run;
        if (run == null || !run.Finished) return;
        if (Ghost != null) ShowSplit((run.TimeMs - Ghost.TimeMs) / 1000f, "FINISH");
        if (replaying) Log.Info($"Replay {board} finished: {run.TimeMs} ms, gates {string.Join(",", run.GateSteps.Take(run.GateCount))}");
        if (replaying || !recorder!.Whole) return;
        run.Map = board;
        var bytes = run.Encode();
        GhostStore.Write(store.ReplayPath(board), bytes);
        PostableGhost = Checked(run, bytes);
        var best = GhostStore.Read(store.BestPath(board), out _);
        if (best == null || run.TimeMs < best.TimeMs)
        {
            KeptAsBest = GhostStore.Write(store.BestPath(board), bytes);
            if (KeptAsBest) Log.Info($"Ghost {board}: new best run kept ({run.TimeMs} ms, {bytes.Length} B)");
        }
    }

    /// <summary>The run's file when the server would take it; a run with a RECOVER in it jumps, and goes as a plain time.</summary>
    byte[]? Checked(GhostRun run, byte[] bytes)
    {
        if (courseFile.Length == 0) return null;
        try
        {
            var course = GhostCourse.FromLevelJson(File.ReadAllText(courseFile));
            string? refusal = GhostCheck.Refusal(run, course, run.TimeMs);
            if (refusal == null) return bytes;
            Log.Info($"Ghost {board}: not sent with the time ({refusal})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warn($"Ghost {board}: the map's level file {courseFile} did not read ({e.Message}); the time goes without its ghost");
        }
        return null;
    }

    /// <summary>The result panel's REPLAY: the scene again, driven by this run's recorded controls.</summary>
    public void Replay()
    {
        var run = recorder?.Run;
        if (run == null || !run.Finished || !recorder!.Whole)
        {
            Notices.Show(run != null && run.StartStep < 0 ? "THE START LINE WAS MISSED: NO TIMED RUN TO REPLAY" : "THIS RUN WAS NOT RECORDED WHOLE: NO REPLAY", 5f);
            return;
        }
        run.Map = board;
        if (!RaceReplay.Request(run, out string? error))
        {
            Notices.Show("THE REPLAY COULD NOT BE MADE: " + (error ?? "").ToUpperInvariant(), 5f);
            return;
        }
        Log.Info($"Replay of {board} requested ({run.TimeMs} ms)");
        SceneLoader.RestartLevel();
    }

    void ShowSplit(float delta, string where)
    {
        LastSplit = delta;
        if (splitLB == null) return;
        splitLB.Text = where + "  " + Split(delta);
        float tenths = MathF.Round(delta * 10f);
        splitLB.Color = tenths < 0f ? new Color(120, 230, 120) : tenths > 0f ? new Color(255, 120, 100) : new Color(244, 240, 232);
        splitUntil = Time.SinceStart + splitSeconds;
    }

    /// <summary>"−1.8 s" ahead of the ghost, "+0.4 s" behind it, to a tenth.</summary>
    public static string Split(float seconds)
    {
        float tenths = MathF.Round(seconds * 10f);
        if (tenths == 0f) return "0.0 s";
        return (tenths < 0f ? "\u2212" : "+") + (MathF.Abs(tenths) / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    static string Seconds(float s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
