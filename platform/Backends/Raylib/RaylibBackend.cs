using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>
/// The desktop backend: a window, drawing, devices and sound through raylib. All calls must come from the
/// thread that opened the window (the graphics context lives there).
/// <para>
/// A drawn frame is presented (buffers swapped, events polled, frame rate held) at the start of the next
/// frame rather than at the end of <see cref="Draw"/>, so what was drawn is still in the back buffer for
/// <see cref="SaveScreenshot"/> in between.
/// </para>
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    readonly RaylibAudio audio = new();
    readonly Key[] keys;
    GpuResources? gpu;
    SceneRenderer? scene;
    WidgetRenderer? widgets;
    TextRenderer? text;
    readonly SceneTarget sceneTarget = new();
    bool softwareRenderer;
    bool open, framePending, borderless, disposed;
    Vector2 requestedSize = new(1280, 720);
    int windowedWidth, windowedHeight;
    Vector2 windowedPosition;

    public RaylibBackend()
    {
        var all = Enum.GetValues<Key>();
        keys = Array.FindAll(all, k => k != Key.None && (int)k < InputState.KeyCount);
    }

    public bool HasWindow => open;
    public Vector2 WindowSize => open ? new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight()) : requestedSize;
    public bool CloseRequested => open && RL.WindowShouldClose();
    /// <summary>Top left of the window on the desktop, in pixels.</summary>
    public Vector2 WindowPosition => open ? RL.GetWindowPosition() : Vector2.Zero;
    public IAudioOutput Audio => audio;
    /// <summary>Meshes drawn in the last frame, over all cameras (after culling).</summary>
    public int DrawnMeshes => scene?.DrawnMeshes ?? 0;
    /// <summary>Triangles of those meshes: a software renderer's frame time follows this figure.</summary>
    public int DrawnTriangles => scene?.DrawnTriangles ?? 0;

    public void Open(WindowOptions options)
    {
        if (open) { Log.Warn("The window is already open"); return; }
        requestedSize = new Vector2(options.Width, options.Height);
        RaylibLog.Install();
        // The font needs no window to be found and rasterised: that runs while the window opens.
        text ??= new TextRenderer();
        text.BeginLoad();
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        // Multisampling costs a software renderer nearly half its frame rate; a GPU does it for free. The
        // choice has to be made before the window exists, so it rests on whether a GPU can be seen at all.
        bool software = GlDriver.SoftwareExpected();
        if (!software && QualitySettings.Current.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?); nothing will be drawn");
            return;
        }
        GlDriver.Load();
        var renderer = GlDriver.Renderer;
        Log.Info($"Renderer: {renderer}{(software ? " (no multisampling)" : "")}");
        if (!software && GlDriver.IsSoftware(renderer))
            Log.Warn("The renderer is software but multisampling is on; set LIBGL_ALWAYS_SOFTWARE=1 to turn it off");
        open = true;
        // Escape belongs to the game (pause, back), never to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        if (options.Icon is { Length: > 0 } icon) SetIcon(icon);
        // Below this the menus' text gets too small to read; the layout itself holds at any size.
        if (options.Resizable) RL.SetWindowMinSize(640, 360);
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        gpu = new GpuResources();
        text.Load();
        softwareRenderer = GlDriver.IsSoftware(renderer);
        if (softwareRenderer) Log.Info("The renderer is software: the 3D scene is drawn at full size on every quality level, each mesh on its own");
        MeshBatches.On = !softwareRenderer;
        scene = new SceneRenderer(gpu) { OpaqueParts = softwareRenderer ? 3 : 1 };
        widgets = new WidgetRenderer(gpu, text);
        audio.Open();
        Log.Info($"Window {RL.GetRenderWidth()}x{RL.GetRenderHeight()} open; font {text.FontName}");
    }

    void SetIcon(byte[] rgba)
    {
        int side = (int)MathF.Sqrt(rgba.Length / 4);
        if (side * side * 4 != rgba.Length) { Log.Warn("The window icon is not square RGBA; the window keeps the desktop's default"); return; }
        // The window library copies the pixels, so the array only has to stay put for the call.
        fixed (byte* p = rgba)
            RL.SetWindowIcon(new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public float NextFrameDelta()
    {
        if (!open) return 1f / 60f;
        Present();
        float dt = RL.GetFrameTime();
        return dt > 0f && float.IsFinite(dt) ? dt : 1f / 60f;
    }

    /// <summary>Shows the frame drawn last, if it is still waiting; polls the devices as it does.</summary>
    void Present()
    {
        if (!framePending) return;
        framePending = false;
        RL.EndDrawing();
    }

    public void PollInput(InputState into)
    {
        if (!open) return;
        Present();
        var k = into.Keys;
        for (int i = 0; i < keys.Length; i++) k[(int)keys[i]] = RL.IsKeyDown((KeyboardKey)keys[i]);
        into.Mouse = RL.GetMousePosition();
        for (int b = 0; b < into.MouseButtons.Length; b++) into.MouseButtons[b] = RL.IsMouseButtonDown((MouseButton)b);
        into.Wheel = RL.GetMouseWheelMove();
        bool pad = RL.IsGamepadAvailable(0);
        into.PadConnected = pad;
        for (int a = 0; a < into.PadAxes.Length; a++) into.PadAxes[a] = pad ? RL.GetGamepadAxisMovement(0, (GamepadAxis)a) : 0f;
        into.PadButtons[0] = false;
        for (int b = 1; b < into.PadButtons.Length; b++) into.PadButtons[b] = pad && RL.IsGamepadButtonDown(0, (GamepadButton)b);
    }

    // Switches for the benchmark, which times the layers of a frame on their own.
    internal bool DrawsScene = true, DrawsWidgets = true;
    internal SceneRenderer? SceneForBench => scene;
    internal GpuResources? GpuForBench => gpu;

    public void Draw(Engine engine)
    {
        if (!open) return;
        Present();
        RL.BeginDrawing();
        framePending = true;
        ScreenAwake.Tick(RL.GetTime());
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.Background));
        // 2D shapes are drawn with either winding; only the mesh passes cull.
        Rlgl.DisableBackfaceCulling();
        if (DrawsScene) DrawScene(engine, w, h);
        if (DrawsWidgets) widgets!.Draw(new Vector2(w, h));
        Rlgl.DrawRenderBatchActive();
        gpu!.EndFrame();
    }

    /// <summary>
    /// A software renderer draws the scene at full size whatever the render scale: stretching a smaller picture
    /// over the window cost it more than the pixels saved (a level frame 15-35 % longer at 0.8 than at full
    /// size, frame for frame in one run, even with the stretch of the frame before's picture, which waits for
    /// nothing). The benchmark turns this off to weigh the stretch.
    /// </summary>
    internal bool FullSizeOnSoftware = true;

    /// <summary>The 3D scene at the quality level's render scale: straight into the window at full size.</summary>
    void DrawScene(Engine engine, int w, int h)
    {
        float scale = softwareRenderer && FullSizeOnSoftware ? 1f : QualitySettings.Current.RenderScale;
        var (tw, th) = SceneTarget.SizeFor(w, h, scale);
        if (scale >= 0.999f || !sceneTarget.Begin(tw, th, RenderSettings.Background))
        {
            if (sceneTarget.InUse) sceneTarget.Release();
            scene!.Draw(engine, w, h);
            return;
        }
        Rlgl.DisableBackfaceCulling();
        scene!.Draw(engine, tw, th);
        sceneTarget.EndAndPresent(w, h);
    }

    public bool SaveScreenshot(string path)
    {
        if (!open)
        {
            Log.Warn($"Screenshot {path} not taken: there is no window");
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"Screenshot {path} not taken: {e.Message}");
            return false;
        }
        if (!framePending) Log.Warn($"Screenshot {path}: no frame is waiting to be shown, so the picture may be stale");
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = image.Data != null && RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (!ok) Log.Warn($"Screenshot {full} could not be written");
        return ok;
    }

    public void ToggleFullscreen()
    {
        if (!open) return;
        if (!borderless)
        {
            windowedWidth = RL.GetScreenWidth();
            windowedHeight = RL.GetScreenHeight();
            windowedPosition = RL.GetWindowPosition();
            RL.ToggleBorderlessWindowed();
            borderless = true;
            return;
        }
        RL.ToggleBorderlessWindowed();
        borderless = false;
        if (windowedWidth > 0 && windowedHeight > 0)
        {
            RL.SetWindowSize(windowedWidth, windowedHeight);
            RL.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
        }
    }

    public bool IsFullscreen => borderless;

    public System.Numerics.Vector2 MonitorSize
    {
        get
        {
            if (!open) return requestedSize;
            int m = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
            return w > 0 && h > 0 ? new Vector2(w, h) : WindowSize;
        }
    }

    public void SetWindowSize(int width, int height)
    {
        if (!open) { requestedSize = new Vector2(width, height); return; }
        if (borderless) return;
        var monitor = MonitorSize;
        int w = Math.Clamp(width, 64, Math.Max(64, (int)monitor.X)), h = Math.Clamp(height, 64, Math.Max(64, (int)monitor.Y));
        if (w == RL.GetScreenWidth() && h == RL.GetScreenHeight()) return;
        RL.SetWindowSize(w, h);
    }

    public float MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        if (this.text == null) return text.Length * fontSize * 0.55f;
        float f = UiScale.Factor(WindowSize);
        return this.text.MeasureBlock(text, fontSize * f) / f;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!open) return;
        Present();
        widgets?.Dispose();
        sceneTarget.Dispose();
        scene?.Dispose();
        text?.Dispose();
        gpu?.Dispose();
        audio.Dispose();
        RL.CloseWindow();
        GlDriver.Forget();
        open = false;
    }
}
