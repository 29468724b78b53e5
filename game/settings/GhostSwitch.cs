using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The racecourse ghost's switch: shows whether it is on and turns it over.</summary>
public sealed class GhostSwitch : Component
{
    public GameObject? onMark;

    public void Click() => Keys.Ghost.Set(Keys.Ghost.IsOne ? 0 : 1);

    protected override void OnUpdate()
    {
        bool on = Keys.Ghost.IsOne;
        if (onMark != null && onMark.ActiveSelf != on) onMark.SetActive(on);
    }
}
