using System.Globalization;
using System.Numerics;
using Platform;

namespace TruckGame.App;

/// <summary>
/// A scripted run: key, mouse, screenshot and quit events on numbered frames, fed into the same input
/// state the devices fill, so a script plays the game exactly as a player's hands would.
/// </summary>
public sealed class InputScript
{
    public enum Kind { KeyDown, KeyUp, MouseDown, MouseUp, MouseMove, Screenshot, Quit }

    public readonly record struct Event(int Frame, Kind Kind, Key Key, Vector2 Position, string? File);

    // A script held in memory (parsed from lines, or a file whose frames are out of order) ...
    readonly List<Event>? events;
    int next;
    // ... or one read from its file as it plays: a script of any length costs one line of memory.
    readonly string? path;
    StreamReader? reader;
    Event? pending;
    int streamLine;
    bool streamDone;

    InputScript(List<Event> events) { this.events = events; Count = events.Count; }

    InputScript(string path, int count) { this.path = path; Count = count; }

    /// <summary>The events in playing order; empty for a script that is read from its file as it plays.</summary>
    public IReadOnlyList<Event> Events => events ?? (IReadOnlyList<Event>)Array.Empty<Event>();

    /// <summary>Number of events in the script.</summary>
    public int Count { get; }

    /// <summary>True when the script is read from its file while it plays rather than held in memory.</summary>
    public bool Streams => path != null;

    /// <summary>Parses a script; on a bad line returns null and says which line and why.</summary>
    public static InputScript? Parse(IEnumerable<string> lines, out string? error)
    {
        var list = new List<Event>();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            if (!TryParse(raw, lineNo, out var ev, out error)) return null;
            if (ev is Event e) list.Add(e);
        }
        error = null;
        // OrderBy is stable, so events of one frame keep the order they were written in.
        return new InputScript(list.OrderBy(e => e.Frame).ToList());
    }

    /// <summary>
    /// Checks a script file line by line, as a stream. A file in frame order (the usual kind) is then read
    /// again as it plays, so even a huge one costs almost no memory; only a file out of order is held and sorted.
    /// File errors are thrown (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static InputScript? Open(string path, out string? error)
    {
        int lineNo = 0, count = 0, lastFrame = 0;
        bool ordered = true;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            if (!TryParse(raw, lineNo, out var ev, out error)) return null;
            if (ev is not Event e) continue;
            count++;
            if (e.Frame < lastFrame) ordered = false;
            lastFrame = Math.Max(lastFrame, e.Frame);
        }
        if (!ordered) return Parse(File.ReadLines(path), out error);
        error = null;
        return new InputScript(path, count);
    }

    /// <summary>One line: false on a fault (with the message); a blank line or comment gives no event.</summary>
    static bool TryParse(string raw, int lineNo, out Event? ev, out string? error)
    {
        ev = null;
        error = null;
        var line = raw.AsSpan().Trim();
        if (line.Length == 0 || line[0] == '#') return true;
        var parts = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!TryParseLine(parts, out var e, out var why))
        {
            error = $"line {lineNo}: {why}: '{Platform.Log.Cut(line.ToString())}'";
            return false;
        }
        ev = e;
        return true;
    }

    static bool TryParseLine(string[] p, out Event ev, out string why)
    {
        ev = default;
        if (p.Length < 2) { why = "expected FRAME and an event"; return false; }
        if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        { why = "FRAME must be a whole number from 1"; return false; }
        switch (p[1])
        {
            case "key":
                if (p.Length != 4) { why = "expected 'FRAME key NAME down|up'"; return false; }
                if (!KeyNames.TryParse(p[2], out var key)) { why = $"unknown key '{p[2]}'"; return false; }
                if (p[3] is not ("down" or "up")) { why = "a key goes 'down' or 'up'"; return false; }
                ev = new Event(frame, p[3] == "down" ? Kind.KeyDown : Kind.KeyUp, key, default, null);
                break;
            case "mouse":
                if (p.Length != 5) { why = "expected 'FRAME mouse X Y down|up|move'"; return false; }
                if (!float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                    !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                { why = "X and Y must be numbers"; return false; }
                Kind k = p[4] switch { "down" => Kind.MouseDown, "up" => Kind.MouseUp, "move" => Kind.MouseMove, _ => (Kind)(-1) };
                if ((int)k < 0) { why = "the mouse goes 'down', 'up' or 'move'"; return false; }
                ev = new Event(frame, k, Key.None, new Vector2(x, y), null);
                break;
            case "screenshot":
                if (p.Length != 3) { why = "expected 'FRAME screenshot FILE'"; return false; }
                ev = new Event(frame, Kind.Screenshot, Key.None, default, p[2]);
                break;
            case "quit":
                if (p.Length != 2) { why = "expected 'FRAME quit'"; return false; }
                ev = new Event(frame, Kind.Quit, Key.None, default, null);
                break;
            default:
                why = $"unknown event '{p[1]}'";
                return false;
        }
        why = "";
        return true;
    }

    /// <summary>Hooks the script into the engine's frames.</summary>
    public void Attach(Engine engine)
    {
        engine.BeforeInput += () => Apply(engine);
    }

    public bool Finished => events != null ? next >= events.Count : streamDone;

    void Apply(Engine engine)
    {
        int frame = Time.FrameCount;
        while (NextDue(frame) is Event e) Play(engine, e);
    }

    /// <summary>The next event due by this frame, or null.</summary>
    Event? NextDue(int frame)
    {
        if (events != null)
            return next < events.Count && events[next].Frame <= frame ? events[next++] : null;
        pending ??= ReadNext();
        if (pending is not Event e || e.Frame > frame) return null;
        pending = null;
        return e;
    }

    Event? ReadNext()
    {
        if (streamDone) return null;
        try
        {
            reader ??= new StreamReader(path!);
            while (reader.ReadLine() is string raw)
            {
                streamLine++;
                if (!TryParse(raw, streamLine, out var ev, out var error))
                {
                    // The file was checked at start; it changed since.
                    Log.Error($"input script {path}, {error}; the script stops here");
                    break;
                }
                if (ev != null) return ev;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"input script {path} cannot be read any more: {e.Message}; the script stops here");
        }
        streamDone = true;
        reader?.Dispose();
        reader = null;
        return null;
    }

    static void Play(Engine engine, Event e)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown: Input.InjectKey(e.Key, true); break;
            case Kind.KeyUp: Input.InjectKey(e.Key, false); break;
            case Kind.MouseMove:
            case Kind.MouseDown:
            case Kind.MouseUp:
                // Script positions are pixels of a 1280×720 window; scale them to the window there is.
                var size = engine.Backend.WindowSize;
                var at = new Vector2(e.Position.X * size.X / 1280f, e.Position.Y * size.Y / 720f);
                Input.InjectMouse(at, e.Kind == Kind.MouseDown ? true : e.Kind == Kind.MouseUp ? false : null);
                break;
            case Kind.Screenshot: engine.RequestScreenshot(e.File!); break;
            case Kind.Quit: engine.Quit(); break;
        }
    }
}
