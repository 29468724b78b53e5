using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The driving actions whose key a player can choose.</summary>
public enum DriveAction { Gas, Brake, Left, Right, Gear, Camera, Pause, Restart, Tow, LowRange, DiffLock, Recover, Map }

/// <summary>
/// The main keyboard key of each driving action, kept in the store. Binding a key another action has swaps
/// the two, so no key ever does two things. The arrow keys and the pad stay as they are beside these.
/// </summary>
public static class KeyBindings
{
    public static readonly DriveAction[] All = Enum.GetValues<DriveAction>();
    static readonly Key[] defaults = { Key.W, Key.S, Key.A, Key.D, Key.G, Key.C, Key.P, Key.R, Key.T, Key.L, Key.X, Key.F, Key.M };
    static readonly string[] labels = { "GAS", "BRAKE", "STEER LEFT", "STEER RIGHT", "GEAR", "CAMERA", "PAUSE", "RESTART", "TOW", "LOW RANGE", "DIFF LOCK", "RECOVER", "MAP" };
    static readonly StringKey[] keys = All.Select(a => Keys.KeyBinding(a.ToString().ToUpperInvariant())).ToArray();
    /// <summary>Keys that keep their own meaning everywhere and cannot be given to an action.</summary>
    static readonly Key[] reserved = { Key.Escape, Key.Enter, Key.F11, Key.Up, Key.Down, Key.Left, Key.Right };

    /// <summary>Goes up whenever a binding changes, so what shows them knows to redraw.</summary>
    public static int Version { get; private set; }

    public static Key Default(DriveAction a) => defaults[(int)a];
    public static string Label(DriveAction a) => labels[(int)a];

    public static Key Get(DriveAction a)
    {
        var name = keys[(int)a].Get();
        return name.Length > 0 && KeyNames.TryParse(name, out var k) && !IsReserved(k) ? k : Default(a);
    }

    /// <summary>Some action has this key as its main key.</summary>
    public static bool IsBound(Key k)
    {
        foreach (var a in All) if (Get(a) == k) return true;
        return false;
    }

    public static bool IsReserved(Key k) => k == Key.None || Array.IndexOf(reserved, k) >= 0;

    /// <summary>Gives <paramref name="a"/> the key <paramref name="k"/>; the action that had it takes a's old key. False for a reserved key.</summary>
    public static bool Set(DriveAction a, Key k)
    {
        if (IsReserved(k)) return false;
        var old = Get(a);
        foreach (var other in All)
            if (other != a && Get(other) == k) Store(other, old);
        Store(a, k);
        Version++;
        return true;
    }

    public static void ResetAll()
    {
        foreach (var a in All) keys[(int)a].Set("");
        Version++;
    }

    static void Store(DriveAction a, Key k) => keys[(int)a].Set(k == Default(a) ? "" : k.ToString().ToUpperInvariant());

    /// <summary>How a key is written on screen.</summary>
    public static string Name(Key k) => k switch
    {
        Key.Space => "SPACE", Key.LeftShift => "L SHIFT", Key.RightShift => "R SHIFT", Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL", Key.LeftAlt => "L ALT", Key.RightAlt => "R ALT", Key.Backspace => "BACKSPACE",
        >= Key.Zero and <= Key.Nine => ((int)k - (int)Key.Zero).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Kp0 and <= Key.Kp9 => "NUM " + ((int)k - (int)Key.Kp0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };
}
