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

    readonly List<Event> events;
    int next;

    InputScript(List<Event> events) { this.events = events; }

    public IReadOnlyList<Event> Events => events;

    /// <summary>Parses a script; on a bad line returns null and says which line and why.</summary>
    public static InputScript? Parse(IEnumerable<string> lines, out string? error)
    {
        var list = new List<Event>();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!TryParseLine(parts, out var ev, out var why))
            {
                error = $"line {lineNo}: {why}: '{line}'";
                return null;
            }
            list.Add(ev);
        }
        // Stable by frame, so events of one frame keep the order they were written in.
        var ordered = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        error = null;
        return new InputScript(ordered);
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

    public bool Finished => next >= events.Count;

    void Apply(Engine engine)
    {
        int frame = Time.FrameCount;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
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
}
