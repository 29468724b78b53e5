using Platform;

namespace TruckGame.Settings;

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
