using Platform;
using TruckGame.Online;

namespace TruckGame.Modes;

/// <summary>
/// Ghost and replay files beside the saved progress: "ghosts/BOARD.ghost" is the best run of a map,
/// "ghosts/BOARD.top.ghost" the board's top run as the services server gave it, "replays/BOARD.last" the last
/// finished run. A file is written whole under another name and then moved into place, so a crash leaves the old
/// one. A file that does not read is moved aside (renamed ".broken-DATE", never deleted) and refused with a
/// message; the run goes on without it. With the progress in memory (tests, a store that could not open) nothing
/// reaches the disk.
/// </summary>
public sealed class GhostStore
{
    public const string GhostFolder = "ghosts", ReplayFolder = "replays";
    readonly string? root;

    public GhostStore(string? root) => this.root = root;

    /// <summary>Beside the progress file of the running engine.</summary>
    public static GhostStore ForProgress()
    {
        string path = Engine.IsRunning ? Engine.Current.Store.Path : ":memory:";
        return new GhostStore(path == ":memory:" ? null : Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    public bool OnDisk => root != null;

    public string? BestPath(string board) => root == null ? null : Path.Combine(root, GhostFolder, board + ".ghost");
    public string? TopPath(string board) => root == null ? null : Path.Combine(root, GhostFolder, board + ".top.ghost");
    public string? ReplayPath(string board) => root == null ? null : Path.Combine(root, ReplayFolder, board + ".last");

    /// <summary>Reads a ghost file; null when there is none, and null with <paramref name="message"/> when it is damaged.</summary>
    internal static GhostRun? Read(string? path, out string? message)
    {
        message = null;
        if (path == null || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"The ghost file {Path.GetFileName(path)} could not be read ({e.Message})";
            Log.Warn(message);
            return null;
        }
        var run = GhostRun.Decode(bytes, out string? error);
        if (run != null && run.Finished && run.SampleCount > 0) return run;
        error ??= "it holds no finished run";
        string aside = path + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: refused again next time, which is still no crash.
            aside = path;
        }
        message = $"GHOST FILE REFUSED: {error.ToUpperInvariant()}; KEPT AS {Path.GetFileName(aside).ToUpperInvariant()}";
        Log.Warn($"Ghost file {path} refused ({error}); moved to {aside}");
        return null;
    }

    /// <summary>Writes a file whole; false (logged) when the disk refuses it.</summary>
    public static bool Write(string? path, byte[] bytes)
    {
        if (path == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string part = path + ".part";
            File.WriteAllBytes(part, bytes);
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Ghost file {path} not written: {e.Message}");
            return false;
        }
    }
}
