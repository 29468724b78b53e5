namespace Platform;

/// <summary>
/// The game clock. Frame time and time since start are scaled by <see cref="TimeScale"/>; a scale of 0
/// stops scaled time and the physics steps. Inside a physics step <see cref="DeltaTime"/> reads the step length.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step, fixed.</summary>
    public const float FixedDeltaTime = 0.02f;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }
    static float timeScale = 1f;

    /// <summary>Scaled time of this frame, or the physics step length while a physics step runs.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Scaled time of this frame, whatever stage runs.</summary>
    public static float FrameDelta { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game seconds since the engine started.</summary>
    public static float SinceStart { get; internal set; }
    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float UnscaledSinceStart { get; internal set; }
    /// <summary>Game time at the start of the current physics step.</summary>
    public static float PhysicsTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }
    /// <summary>Fraction of a physics step the frame is past the last step; drawing interpolates by it.</summary>
    public static float PhysicsAlpha { get; internal set; }

    /// <summary>The frame rate the window asks for; 0 leaves it to the display.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        timeScale = 1f;
        FrameDelta = UnscaledDeltaTime = SinceStart = UnscaledSinceStart = PhysicsTime = PhysicsAlpha = 0f;
        FrameCount = 0;
        InPhysicsStep = false;
        TargetFrameRate = 60;
    }
}
