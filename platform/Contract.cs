namespace Platform;

// The contract between the platform and the game, both ways, in one place.
//
// What the game asks of the platform: a backend (window, input, drawing, audio output) and a physics world,
// below; scene objects and components (Core/GameObject.cs, Core/Component.cs); the static facades
// Time, Input, Preferences, Scenes, Resources and Log; widgets (UI/); web requests and links (Net/).
//
// What the platform calls on the game:
//   scene builders    Scenes.Register(name, build): called when a scene is loaded, to assemble it; a build that
//                     throws leaves no half scene and the engine builds Engine.FallbackScene instead
//   component hooks   OnCreate, OnEnable, OnStart, OnPhysicsStep, OnUpdate, OnLateUpdate, OnDisable, OnDestroy,
//                     in the order Core/Component.cs gives, at the stages Core/Engine.cs lists; one that throws
//                     is handled as Core/Failures.cs says
//   physics calls     OnCollisionEnter, OnTriggerEnter, OnTriggerStay, OnTriggerExit, after the world step
//   ground contact    PhysicsWorld.GroundTagHit, raised by a wheel's ground query with the tag under it
//   soft ground       ISoftGround.Press, asked by each grounded wheel once per engine step, inside the step
//   sound             ISampleGenerator.Generate and streamed clips' ClipRenderer, pulled by AudioMixer on the
//                     audio thread (AudioThread), never on the main thread; they read the parameters the main
//                     thread sets as single words, once a block, and allocate nothing
//   sound device      AudioThread.Read, on the sound library's device thread: copies from the mixed-ahead ring
//   main thread only  AudioSource (Play, Stop, Volume, Position, ...), AudioMixer's volumes, Paused, SetListener
//                     and PlayOneShot: they state wishes the audio thread picks up at its next block
//   buttons           the actions a widget was given, on the main thread when it is clicked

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
    /// <summary>Resizes the window (kept within the monitor); ignored while it fills the screen.</summary>
    void SetWindowSize(int width, int height);
    /// <summary>The size of the monitor the window is on, in pixels (the window's size when headless).</summary>
    System.Numerics.Vector2 MonitorSize { get; }
    /// <summary>The window fills the screen.</summary>
    bool IsFullscreen { get; }
    /// <summary>Width of a text line in layout units at a font size in layout units.</summary>
    float MeasureText(string text, float fontSize);
    IAudioOutput Audio { get; }
}

/// <summary>How the window opens; <paramref name="Icon"/> is square RGBA bytes for the title bar and task bar, or null.</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Truck", bool Resizable = true, int TargetFps = 60, byte[]? Icon = null);

/// <summary>Where generated sound goes. Sources pull samples; the backend mixes them.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    float MasterVolume { get; set; }
}

/// <summary>What the physics world offers the loop; the concrete world lives in Platform.Physics.</summary>
public interface IPhysicsWorld : IDisposable
{
    /// <summary>Advances the world by one fixed step, after the components' physics steps.</summary>
    void Step(float dt);
    /// <summary>Raises trigger and collision calls of the step on the main thread.</summary>
    void DispatchEvents();
    /// <summary>Sets the drawing pose of each body between its last two states.</summary>
    void UpdateRenderPoses(float alpha);
    /// <summary>Does now, while a scene loads, what the first steps would otherwise stop to do.</summary>
    void Prepare();
}
