using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>A smoothed frame-time readout in the top-left corner (a development aid).</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;
    Label? label;
    int shownTenthsMs = -1, shownFps = -1;

    protected override void OnCreate()
    {
        var obj = new GameObject("FPSDisplay Label", Transform);
        label = obj.AddComponent<Label>();
        label.Align = TextAlign.Left;
        label.VAlign = VerticalAlign.Top;
        label.Color = Color.White;
        label.SortOrder = 1000;
    }

    protected override void OnUpdate()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        if (label == null) return;
        var window = Engine.Current.Backend.WindowSize;
        int h = (int)window.Y;
        int size = h / 2 * 2 / 25;
        float f = UiScale.Factor(window);
        label.AnchorMin = new(0, 0); label.AnchorMax = new(1, 0);
        label.OffsetMin = new(0, 0); label.OffsetMax = new(0, size / f);
        label.FontSize = size / f;
        // Reformat only when the shown figures change, so the readout costs nothing most frames.
        int tenths = (int)MathF.Round(deltaTime * 10000f);
        int fps = deltaTime > 0f ? (int)MathF.Round(1f / deltaTime) : 0;
        if (tenths == shownTenthsMs && fps == shownFps) return;
        shownTenthsMs = tenths; shownFps = fps;
        label.Text = Text(deltaTime);
    }

    /// <summary>The readout for a smoothed frame time, e.g. "20.0 ms (50 fps)".</summary>
    public static string Text(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
