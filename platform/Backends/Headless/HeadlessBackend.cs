/*
 * Answers the backend calls from plain properties: the frame step is whatever FrameSeconds holds,
 * not measured time, Draw only counts, and PollInput leaves the input state as it was.
 */
namespace Platform;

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

    /// <summary>
    /// Flips the flag alone; WindowSize stays the same, but SetWindowSize has no effect until it is
    /// flipped back.
    /// </summary>
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    public bool IsFullscreen { get; private set; }
    public void SetWindowSize(int width, int height)
    {
        // A resize during fullscreen is dropped, not remembered. Otherwise each side is at least
        // 64, so (10, 300) gives 64 by 300; Open applies no such minimum.
        if (!IsFullscreen) WindowSize = new(Math.Max(64, width), Math.Max(64, height));
    }
    public System.Numerics.Vector2 MonitorSize => WindowSize;
    // Rough width of the default font, so layout code gets plausible numbers without a window.
    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.55f;
    public IAudioOutput Audio => this;
    public int SampleRate => 44100;
    public float MasterVolume { get; set; } = 1f;
    public void Dispose() { }
}
