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

/// <summary>An averaged frame-rate label, refreshed twice a second; also asks for 60 frames a second.</summary>
public sealed class FpsRead : Component
{
    public Label? fpsLabel;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        timeleft = updateInterval;
    }

    protected override void OnUpdate()
    {
        // Real time, so that a paused game (time scale 0) reads "00" instead of never updating.
        float dt = Time.UnscaledDeltaTime;
        timeleft -= dt;
        accum += dt > 0f ? Time.TimeScale / dt : 0f;
        frames++;
        if (timeleft > 0f) return;
        if (fpsLabel != null) fpsLabel.Text = (accum / frames).ToString("00", CultureInfo.InvariantCulture);
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }
}

/// <summary>Takes numbered screenshots into a folder on request.</summary>
public sealed class LumaroScreenShoot : Component
{
    public string filePath = "";
    public bool oneShoot;
    public int count;
    // Kept with the component as scene settings; the capture takes the window as it is.
    public Camera? myCamera;
    public object? renderTexture;
    public bool isTransparent;
    public int resWidthN = 1920;
    public int resHeightN = 1080;

    protected override void OnUpdate()
    {
        if (!oneShoot) return;
        oneShoot = false;
        OnTake("screen_" + count.ToString(CultureInfo.InvariantCulture));
        count++;
    }

    /// <summary>Saves the frame being drawn as filePath/filename.png, with the platform's own separator.</summary>
    public void OnTake(string filename)
    {
        var path = ShotPath(filePath, filename);
        Engine.Current.RequestScreenshot(path);
    }

    public static string ShotPath(string folder, string filename) =>
        System.IO.Path.Combine(folder, filename + ".png");
}

/// <summary>A logging facade whose calls do nothing (the publisher's promotion module talks to it).</summary>
public static class VarnelDebug
{
    public static void Log(object? message) { }
    public static void Log(object? message, object? context) { }
    public static void LogError(object? message) { }
    public static void LogError(object? message, object? context) { }
    public static void LogError(Exception? exception, object? context) { }
    public static void LogException(Exception? exception) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(object? message, object? context) { }
    public static void print(object? message) { }
}
