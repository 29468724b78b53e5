using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Online;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Modes;

/// <summary>
/// A racecourse run played again from its recorded controls: the scene is built afresh, the truck placed as it
/// was, and <see cref="ReplayTape"/> drives it. The bar under the picture pauses, plays at half, normal or double
/// speed (the game's time scale, so the physics steps scale with it) and switches between the chase and the
/// orbit view. When the replay drifts from the recorded poses the player is told once.
/// </summary>
public sealed class RaceReplay : Component
{
    public const string DriftNotice = "THIS REPLAY DRIFTED FROM THE RECORDED RUN: THE RECORDED POSES TAKE OVER";
    public static readonly float[] Speeds = { 0.5f, 1f, 2f };

    /// <summary>The run to replay at the next start of its map's scene, taken once.</summary>
    internal static GhostRun? Requested;

    internal GhostRun? run;
    internal ReplayTape? tape;
    public RunRecorder? recorder;
    public CamSelecter? cameras;
    public int chaseView, orbitView = 2;
    public Label? clockLB, speedLB, stateLB, viewLB;
    public Label? pauseLB;
    public GameObject? orbitHint;

    public bool Paused { get; private set; }
    public float Speed { get; private set; } = 1f;
    public bool Orbiting { get; private set; }
    public bool ToldDrift { get; private set; }
    int shownTenths = -1;
    bool finishedShown;

    /// <summary>Keeps a copy of the run (read back from its bytes, as a file would be) for the coming replay.</summary>
    internal static bool Request(GhostRun recorded, out string? error)
    {
        var copy = GhostRun.Decode(recorded.Encode(), out error);
        Requested = copy;
        return copy != null;
    }

    /// <summary>Takes the requested run, if any.</summary>
    internal static GhostRun? Take()
    {
        var r = Requested;
        Requested = null;
        return r;
    }

    protected override void OnStart()
    {
        if (run != null && recorder != null) recorder.replay = tape = new ReplayTape(run, recorder);
        ShowView(false);
        SetSpeed(1f);
        if (stateLB != null) stateLB.Text = "RECORDED RUN: " + Seconds(run?.TimeMs ?? 0);
    }

    protected override void OnDisable() => Time.TimeScale = 1f;

    public void TogglePause()
    {
        Paused = !Paused;
        Time.TimeScale = Paused ? 0f : Speed;
        if (pauseLB != null) pauseLB.Text = Paused ? "PLAY" : "PAUSE";
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        if (!Paused) Time.TimeScale = speed;
        if (speedLB != null) speedLB.Text = speed switch { 0.5f => "½×", 2f => "2×", _ => "1×" };
    }

    public void Slower() => SetSpeed(Speed > 1f ? 1f : 0.5f);
    public void Faster() => SetSpeed(Speed < 1f ? 1f : 2f);

    public void ToggleView() => ShowView(!Orbiting);

    void ShowView(bool orbit)
    {
        Orbiting = orbit;
        cameras?.Show(orbit ? orbitView : chaseView);
        if (viewLB != null) viewLB.Text = orbit ? "ORBIT VIEW" : "CHASE VIEW";
        orbitHint?.SetActive(orbit);
    }

    /// <summary>Back to a run of the map's own, ghost and all.</summary>
    public void Exit()
    {
        Time.TimeScale = 1f;
        SceneLoader.RestartLevel();
    }

    protected override void OnUpdate()
    {
        if (recorder == null) return;
        if (tape != null && tape.PosesTookOver && !ToldDrift)
        {
            ToldDrift = true;
            Notices.Show(DriftNotice, 6f);
        }
        var mine = recorder.Run;
        if (mine.Finished && !finishedShown && stateLB != null)
        {
            finishedShown = true;
            stateLB.Text = "FINISHED IN " + Seconds(mine.TimeMs) + "   (RECORDED " + Seconds(run?.TimeMs ?? 0) + ")";
        }
        // The clock stops at the finish line, as the run's did.
        float seconds = mine.Finished ? mine.TimeMs / 1000f : recorder.RunSeconds;
        int tenths = (int)(Math.Max(0f, seconds) * 10f + 1e-3f);
        if (tenths == shownTenths || clockLB == null) return;
        shownTenths = tenths;
        clockLB.Text = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    static string Seconds(long ms) => (ms / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
