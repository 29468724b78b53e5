using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The maps page: each racecourse map's card shows its best three runs, read afresh each time the page opens,
/// and offers to race the board's top time as a ghost (from the services server) or the player's own best
/// (kept on this machine, else the player's entry on the server).
/// </summary>
public sealed class MapCardsView : Component
{
    public BestTimesView[] boards = Array.Empty<BestTimesView>();
    /// <summary>A line on each card for what became of a ghost asked for.</summary>
    public Label[] ghostLines = Array.Empty<Label>();
    public BoardClient? client;
    public GhostStore store = new(null);

    OnlineResult? pending;
    int pendingMap = -1;
    string pendingLabel = "";

    protected override void OnEnable()
    {
        for (int i = 0; i < boards.Length && i < RacecourseMaps.All.Length; i++) boards[i].Show(RacecourseMaps.All[i].Board);
        foreach (var l in ghostLines) l.Text = "";
    }

    public static void Open(RaceMap map) => SceneLoader.OpenLevelName(map.Scene);

    /// <summary>Races the board's top time on map <paramref name="i"/>.</summary>
    public void RaceTop(int i) => Ask(i, null, "TOP GHOST");

    /// <summary>Races the player's own best on map <paramref name="i"/>: this machine's, else the server's entry of the player.</summary>
    public void RaceOwn(int i)
    {
        var map = RacecourseMaps.All[i];
        var own = GhostStore.Read(store.BestPath(map.Board), out string? message);
        if (own != null)
        {
            Race(map, own, "GHOST: YOUR BEST");
            return;
        }
        if (message != null) Say(i, message);
        string name = CloudSession.PlayerName;
        if (name.Length == 0) { Say(i, message ?? "NO RUN OF YOURS YET: DRIVE ONE"); return; }
        Ask(i, name, "YOUR GHOST ON THE BOARD");
    }

    void Ask(int i, string? name, string label)
    {
        if (pending != null) return;
        pending = client?.FetchGhost(RacecourseMaps.All[i].Board, name);
        if (pending == null) { Say(i, "ONLINE SERVICES ARE OFF"); return; }
        pendingMap = i;
        pendingLabel = label;
        Say(i, "FETCHING THE GHOST…");
    }

    protected override void OnUpdate()
    {
        if (pending == null || !pending.Done) return;
        var result = pending;
        int i = pendingMap;
        pending = null;
        if (!result.Ok) { Say(i, result.Error.ToUpperInvariant()); return; }
        var map = RacecourseMaps.All[i];
        byte[] bytes;
        try { bytes = Convert.FromBase64String(result.Body); }
        catch (FormatException) { Say(i, "THE SERVER'S GHOST DID NOT READ"); return; }
        var run = GhostRun.Decode(bytes, out string? error);
        if (run == null || !run.Finished || run.Map != map.Board)
        {
            Say(i, "THE SERVER'S GHOST WAS REFUSED: " + (error ?? "not a finished run of this map").ToUpperInvariant());
            return;
        }
        GhostStore.Write(store.TopPath(map.Board), bytes);
        string who = client?.LastGhostName ?? "";
        Race(map, run, pendingLabel + (who.Length > 0 ? " " + who.ToUpperInvariant() : ""));
    }

    static void Race(RaceMap map, GhostRun run, string label)
    {
        RaceGhost.Picked = run;
        RaceGhost.PickedLabel = label;
        Log.Info($"Ghost picked for {map.Board}: {label}, {run.TimeMs} ms");
        Open(map);
    }

    void Say(int i, string text)
    {
        if (i >= 0 && i < ghostLines.Length) ghostLines[i].Text = text;
    }
}
