using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>
/// Sets the low quality level's 3D drawing size to 0.8 of the window. The figure is set, never multiplied, so
/// any number of starts leave it at 0.8, and the display's own mode is never touched.
/// </summary>
public sealed class ResulationSetting : Component
{
    public const float Factor = 0.8f;

    protected override void OnStart() => QualitySettings.SetRenderScale(GameQuality.Low, Factor);
}
