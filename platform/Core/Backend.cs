namespace Platform;

/// <summary>
/// Everything the engine asks of a device layer. The raylib backend opens a window and draws; the headless
/// one draws nothing, needs no display and gives every frame 1/60 s, which is how tests and benchmarks run.
/// </summary>
public interface IBackend : IDisposable
{
    bool HasWindow { get; }
    /// <summary>Window size in pixels (the requested size when headless).</summary>
    System.Numerics.Vector2 WindowSize { get; }
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    void Open(WindowOptions options);
    /// <summary>Seconds of wall time the frame that is starting stands for.</summary>
    float NextFrameDelta();
    void PollInput(InputState into);
    /// <summary>Draws the frame: cameras and their 3D objects, then the widgets, then notices.</summary>
    void Draw(Engine engine);
    /// <summary>Saves what was last drawn as a PNG; false (and a log line) when it could not.</summary>
    bool SaveScreenshot(string path);
    void ToggleFullscreen();
    /// <summary>Width of a text line in layout units at a font size in layout units.</summary>
    float MeasureText(string text, float fontSize);
    IAudioOutput Audio { get; }
}

public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Truck", bool Resizable = true, int TargetFps = 60);

/// <summary>Where generated sound goes. Sources pull samples; the backend mixes them.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    float MasterVolume { get; set; }
}

/// <summary>The backend for tests, benchmarks and --headless: nothing is drawn or heard.</summary>
public sealed class HeadlessBackend : IBackend, IAudioOutput
{
    public bool HasWindow => false;
    public System.Numerics.Vector2 WindowSize { get; private set; } = new(1280, 720);
    public bool CloseRequested => false;
    public float FrameSeconds { get; set; } = 1f / 60f;
    public int FramesDrawn { get; private set; }

    public void Open(WindowOptions options) => WindowSize = new(options.Width, options.Height);
    public float NextFrameDelta() => FrameSeconds;
    public void PollInput(InputState into) { }
    public void Draw(Engine engine) => FramesDrawn++;

    public bool SaveScreenshot(string path)
    {
        Log.Warn($"Screenshot {path} not taken: there is no window (headless)");
        return false;
    }

    public void ToggleFullscreen() { }
    // Rough width of the default font, so layout code gets plausible numbers without a window.
    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.55f;
    public IAudioOutput Audio => this;
    public int SampleRate => 44100;
    public float MasterVolume { get; set; } = 1f;
    public void Dispose() { }
}

/// <summary>Short messages for the player drawn over everything (a missing scene, a store moved aside).</summary>
public static class Notices
{
    public readonly record struct Notice(string Text, float Until);
    static readonly List<Notice> list = new();

    public static IReadOnlyList<Notice> Active => list;

    public static void Show(string text, float seconds = 8f)
    {
        list.Add(new Notice(text, Time.UnscaledSinceStart + seconds));
        Log.Info("notice: " + text);
    }

    internal static void Tick()
    {
        if (list.Count == 0) return;
        // A loop, not RemoveAll with a lambda: the captured clock would cost an allocation every frame.
        float now = Time.UnscaledSinceStart;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Until <= now) list.RemoveAt(i);
    }

    internal static void Clear() => list.Clear();
}
