using Platform;

namespace TruckGame.Settings;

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
