using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The settings' switch for the small corner map while driving, kept in "MINIMAP".</summary>
public sealed class MinimapSetting : Component
{
    /// <summary>Shown while the corner map is on.</summary>
    public GameObject? onMark;

    public void Toggle() => Keys.Minimap.Set(Keys.Minimap.Get() == 1 ? 0 : 1);

    protected override void OnUpdate()
    {
        bool on = Keys.Minimap.Get() == 1;
        if (onMark != null && onMark.ActiveSelf != on) onMark.SetActive(on);
    }
}
