/*
 * Adds up frame time from each enable and shows the total as a share of the free-drive delay.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Garage;

namespace TruckGame.Garage;

/// <summary>Fills a bar over the free-drive loading screen's wait.</summary>
public sealed class TimedBar : Component
{
    public ProgressBar? bar;
    float elapsed;

    /// <summary>
    /// Without this reset, a screen shown again would resume from its earlier fill.
    /// </summary>
    protected override void OnEnable() => elapsed = 0f;

    protected override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        if (bar != null) bar.Value = elapsed / manager_Ui.FreeDriveDelay;
    }
}
