using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The driving actions whose key a player can choose.</summary>
public enum DriveAction { Gas, Brake, Left, Right, Gear, Camera, Pause, Restart, Tow }

/// <summary>
/// The main keyboard key of each driving action, kept in the store. Binding a key another action has swaps
/// the two, so no key ever does two things. The arrow keys and the pad stay as they are beside these.
/// </summary>
public static class KeyBindings
{
    public static readonly DriveAction[] All = Enum.GetValues<DriveAction>();
    static readonly Key[] defaults = { Key.W, Key.S, Key.A, Key.D, Key.G, Key.C, Key.P, Key.R, Key.T };
    static readonly string[] labels = { "GAS", "BRAKE", "STEER LEFT", "STEER RIGHT", "GEAR", "CAMERA", "PAUSE", "RESTART", "TOW" };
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

/// <summary>
/// The key bindings panel: a click (or Enter on a row) waits for the next key, which becomes that action's key;
/// Escape takes the wait back. While waiting, nothing else on the panel answers keys.
/// </summary>
public sealed class KeyCapture : Component
{
    public Platform.UI.Label?[] keyLabels = Array.Empty<Platform.UI.Label?>();
    public Platform.UI.Button? done;
    public SettingsFocus? focus;
    public int capturing = -1;
    int shownVersion = -1, resumeFocus;
    static readonly Key[] everyKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public void Capture(DriveAction a)
    {
        capturing = (int)a;
        if (done != null) done.Interactable = false;
        if (focus != null) focus.Enabled = false;
        Show();
    }

    protected override void OnEnable() => shownVersion = -1;

    protected override void OnUpdate()
    {
        if (capturing < 0)
        {
            // The key that ended a wait is still down this frame: the rows' keys listen again from the next.
            if (resumeFocus > 0 && --resumeFocus == 0 && focus != null) focus.Enabled = true;
            // Escape that took a wait back must be let go first, or its release would close the panel too.
            if (done != null && !done.Interactable && !Input.GetKey(Key.Escape) && !Input.GetKey(Key.Backspace)) done.Interactable = true;
            if (shownVersion != KeyBindings.Version) Show();
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { End(); return; }
        foreach (var k in everyKey)
        {
            if (!Input.GetKeyDown(k) || KeyBindings.IsReserved(k)) continue;
            KeyBindings.Set((DriveAction)capturing, k);
            Log.Info($"Key for {KeyBindings.Label((DriveAction)capturing)}: {KeyBindings.Name(k)}");
            End();
            return;
        }
    }

    void End()
    {
        capturing = -1;
        resumeFocus = 2;
        Show();
    }

    void Show()
    {
        shownVersion = KeyBindings.Version;
        for (int i = 0; i < keyLabels.Length && i < KeyBindings.All.Length; i++)
            if (keyLabels[i] != null)
                keyLabels[i]!.Text = i == capturing ? "PRESS A KEY" : KeyBindings.Name(KeyBindings.Get(KeyBindings.All[i]));
    }
}

/// <summary>A label whose text is made from the bindings, made again when they change.</summary>
public sealed class BindingText : Component
{
    public Platform.UI.Label? label;
    public Func<string>? text;
    int shown = -1;

    protected override void OnUpdate()
    {
        if (label == null || text == null || shown == KeyBindings.Version) return;
        shown = KeyBindings.Version;
        label.Text = text();
    }
}
