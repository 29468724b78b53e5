using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>Keeps the listener at the stored master volume in scenes without a slider.</summary>
public sealed class Audioenable : Component
{
    protected override void OnUpdate() => AudioMixer.ListenerVolume = Keys.Soundvolume.Get();
}
