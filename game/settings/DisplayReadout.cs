using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>
/// The settings screen's display readouts: the window's size (or full screen) and the interface scale, with
/// the scale in force when the window is too small for the one asked for. Texts change only with the values.
/// </summary>
public sealed class DisplayReadout : Component
{
    public Label? windowSize, uiScale;
    int shownW = -1, shownH = -1, shownScale = -1, shownEffective = -1;
    bool shownFull;

    protected override void OnUpdate()
    {
        var backend = Engine.Current.Backend;
        var size = backend.WindowSize;
        int w = (int)size.X, h = (int)size.Y;
        bool full = backend.IsFullscreen;
        if (windowSize != null && (w != shownW || h != shownH || full != shownFull))
        {
            (shownW, shownH, shownFull) = (w, h, full);
            windowSize.Text = WindowText(w, h, full);
        }
        int asked = Keys.UiScale.Get();
        int effective = (int)MathF.Round(UiScale.Effective(size) * 100f);
        if (uiScale != null && (asked != shownScale || effective != shownEffective))
        {
            (shownScale, shownEffective) = (asked, effective);
            uiScale.Text = ScaleText(asked, effective);
        }
    }

    public static string WindowText(int w, int h, bool full) =>
        string.Create(CultureInfo.InvariantCulture, $"{w} × {h}{(full ? "  FULL" : "")}");

    /// <summary>"125 %", or "200 % (192 % FITS)" where the window is too small for the scale asked for.</summary>
    public static string ScaleText(int asked, int effective) =>
        effective < asked - 1
            ? string.Create(CultureInfo.InvariantCulture, $"{asked} % ({effective} % FITS)")
            : string.Create(CultureInfo.InvariantCulture, $"{asked} %");
}
