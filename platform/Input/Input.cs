using System.Numerics;

namespace Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What the backend reads from the devices each frame.</summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public readonly bool[] Keys = new bool[KeyCount];
    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 Mouse;
    public readonly bool[] MouseButtons = new bool[3];
    public float Wheel;
    public bool PadConnected;
    public readonly float[] PadAxes = new float[6];
    public const int PadButtonCount = 18;
    public readonly bool[] PadButtons = new bool[PadButtonCount];

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Keys, Keys, KeyCount);
        Mouse = o.Mouse;
        Array.Copy(o.MouseButtons, MouseButtons, 3);
        Wheel = o.Wheel;
        PadConnected = o.PadConnected;
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        Array.Copy(o.PadButtons, PadButtons, PadButtons.Length);
    }

    public void Clear()
    {
        Array.Clear(Keys); Array.Clear(MouseButtons); Array.Clear(PadAxes); Array.Clear(PadButtons);
        Wheel = 0f; PadConnected = false;
    }
}

/// <summary>
/// Keyboard, mouse, gamepad and a simulated accelerometer. The mouse stands in for touch: a held left
/// button is touch 0. A scripted run feeds the same state, so a script drives the game as hands would.
/// Positions are in window pixels; <see cref="ToReference"/> maps them to the 1280×720 layout units.
/// </summary>
public static class Input
{
    static readonly InputState device = new();
    static readonly InputState current = new();
    static readonly InputState previous = new();
    /// <summary>Keys and buttons a script holds down; merged with the devices every frame.</summary>
    internal static readonly InputState Scripted = new();
    internal static bool ScriptOwnsMouse;
    static readonly Touch[] touchBuffer = new Touch[1];
    static int touchCount;
    static Vector2 lastTouchPos;
    static float tiltX, tiltZ;
    /// <summary>Keys and pad buttons that did their work while held: they read as up until let go.</summary>
    static readonly bool[] consumedKeys = new bool[InputState.KeyCount];
    static readonly bool[] consumedPads = new bool[InputState.PadButtonCount];
    /// <summary>Whether anything is marked used, so an ordinary frame skips the masking.</summary>
    static bool anyConsumed;

    public static Vector2 WindowSize { get; internal set; } = new(1280, 720);

    public static bool GetKey(Key k) => current.Keys[(int)k];
    public static bool GetKeyDown(Key k) => current.Keys[(int)k] && !previous.Keys[(int)k];
    public static bool GetKeyUp(Key k) => !current.Keys[(int)k] && previous.Keys[(int)k];

    public static Vector2 MousePosition => current.Mouse;
    public static bool GetMouseButton(int b) => current.MouseButtons[b];
    public static bool GetMouseButtonDown(int b) => current.MouseButtons[b] && !previous.MouseButtons[b];
    public static bool GetMouseButtonUp(int b) => !current.MouseButtons[b] && previous.MouseButtons[b];
    public static float MouseWheel => current.Wheel;

    public static bool PadConnected => current.PadConnected;
    public static float GetAxis(PadAxis a) => current.PadAxes[(int)a];
    public static bool GetPadButton(PadButton b) => current.PadButtons[(int)b];
    public static bool GetPadButtonDown(PadButton b) => current.PadButtons[(int)b] && !previous.PadButtons[(int)b];
    public static bool GetPadButtonUp(PadButton b) => !current.PadButtons[(int)b] && previous.PadButtons[(int)b];

    /// <summary>True in the frame any key or pad button goes down.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < InputState.KeyCount; i++) if (current.Keys[i] && !previous.Keys[i]) return true;
            for (int i = 0; i < current.PadButtons.Length; i++) if (current.PadButtons[i] && !previous.PadButtons[i]) return true;
            return false;
        }
    }

    /// <summary>
    /// Marks every key and pad button now held as used: each reads as up until it is let go, so the press that
    /// skipped one screen does not also press a button on the next.
    /// </summary>
    public static void ConsumeHeld()
    {
        for (int i = 0; i < InputState.KeyCount; i++) consumedKeys[i] |= current.Keys[i];
        for (int i = 0; i < current.PadButtons.Length; i++) consumedPads[i] |= current.PadButtons[i];
        anyConsumed = true;
        Array.Clear(current.Keys);
        Array.Clear(current.PadButtons);
    }

    public static int TouchCount => touchCount;
    public static Touch GetTouch(int index) => touchBuffer[index];

    /// <summary>
    /// Gravity as a phone would feel it, in g: (0, -1, 0) held flat... tilted by Q and E (and the right stick),
    /// so tilt steering and the tilt camera can be played on a desktop.
    /// </summary>
    public static Vector3 Acceleration => new(tiltX, -MathF.Sqrt(MathF.Max(0f, 1f - tiltX * tiltX - tiltZ * tiltZ)), tiltZ);

    /// <summary>Maps window pixels to reference layout units (1280×720, scaled to fit and centred).</summary>
    public static Vector2 ToReference(Vector2 window) => UiScale.WindowToReference(window, WindowSize);

    internal static InputState Device => device;

    /// <summary>Holds or lets go of a key as if pressed by hand, until changed again (scripted runs, tests).</summary>
    public static void InjectKey(Key k, bool down) => Scripted.Keys[(int)k] = down;

    /// <summary>Moves the pointer (window pixels) and optionally presses or releases the left button; from then on the script owns the mouse.</summary>
    public static void InjectMouse(Vector2 windowPosition, bool? leftDown = null)
    {
        ScriptOwnsMouse = true;
        Scripted.Mouse = windowPosition;
        if (leftDown.HasValue) Scripted.MouseButtons[0] = leftDown.Value;
    }

    public static void InjectPadButton(PadButton b, bool down) => Scripted.PadButtons[(int)b] = down;

    /// <summary>Moves one frame on: what the devices say, with the script's keys and mouse on top.</summary>
    internal static void BeginFrame(float dt)
    {
        previous.CopyFrom(current);
        current.CopyFrom(device);
        for (int i = 0; i < InputState.KeyCount; i++) current.Keys[i] |= Scripted.Keys[i];
        if (ScriptOwnsMouse)
        {
            current.Mouse = Scripted.Mouse;
            for (int i = 0; i < 3; i++) current.MouseButtons[i] |= Scripted.MouseButtons[i];
        }
        for (int i = 0; i < current.PadButtons.Length; i++) current.PadButtons[i] |= Scripted.PadButtons[i];
        if (anyConsumed) anyConsumed = MaskConsumed(current.Keys, consumedKeys) | MaskConsumed(current.PadButtons, consumedPads);
        UpdateTouch();
        UpdateTilt(dt);
    }

    /// <summary>Reads used keys as up and forgets those let go; true while any is still held.</summary>
    static bool MaskConsumed(bool[] held, bool[] consumed)
    {
        bool left = false;
        for (int i = 0; i < held.Length; i++)
        {
            if (!consumed[i]) continue;
            if (held[i]) { held[i] = false; left = true; }
            else consumed[i] = false;
        }
        return left;
    }

    static void UpdateTouch()
    {
        bool down = current.MouseButtons[0], was = previous.MouseButtons[0];
        var pos = current.Mouse;
        touchCount = 0;
        if (down || was)
        {
            TouchPhase phase = down && !was ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : pos != lastTouchPos ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : pos - lastTouchPos;
            touchBuffer[0] = new Touch(0, pos, delta, phase);
            touchCount = 1;
        }
        lastTouchPos = pos;
    }

    static void UpdateTilt(float dt)
    {
        float target = (GetKey(Key.E) ? 0.7f : 0f) - (GetKey(Key.Q) ? 0.7f : 0f);
        if (current.PadConnected && MathF.Abs(current.PadAxes[(int)PadAxis.RightX]) > 0.15f) target = current.PadAxes[(int)PadAxis.RightX] * 0.7f;
        tiltX = MathUtil.MoveTowards(tiltX, target, dt * 2f);
        tiltZ = 0f;
    }

    internal static void Reset()
    {
        device.Clear(); current.Clear(); previous.Clear(); Scripted.Clear();
        Array.Clear(consumedKeys); Array.Clear(consumedPads); anyConsumed = false;
        ScriptOwnsMouse = false;
        touchCount = 0; tiltX = tiltZ = 0f;
        WindowSize = new Vector2(1280, 720);
    }
}

/// <summary>
/// The mapping between window pixels and layout units. At the player's scale of 1 the 1280×720 reference just
/// fits the window; the layout root is the whole window in those units, so anchored widgets follow the window's
/// edges. A larger scale is held where the root would get smaller than the screens are laid out for.
/// </summary>
public static class UiScale
{
    public static readonly Vector2 Reference = new(1280, 720);
    /// <summary>
    /// The smallest root, in layout units: half the reference, which 200 % leaves in a 16:9 window. Menus keep
    /// their layout shrunk to fit and the driving HUDs reflow, so only a window smaller than 1280×720 holds 200 % back.
    /// </summary>
    public static readonly Vector2 MinRoot = new(640, 360);
    public const float MinUser = 0.75f, MaxUser = 2f;

    static float user = 1f;

    /// <summary>The player's interface scale, <see cref="MinUser"/> to <see cref="MaxUser"/>.</summary>
    public static float User
    {
        get => user;
        set => user = float.IsFinite(value) ? Math.Clamp(value, MinUser, MaxUser) : 1f;
    }

    /// <summary>Pixels per layout unit at which the reference just fits the window.</summary>
    public static float Fit(Vector2 window) => MathF.Max(1e-3f, MathF.Min(window.X / Reference.X, window.Y / Reference.Y));

    /// <summary>Pixels per layout unit: the fit times the player's scale, held where the root would get too small.</summary>
    public static float Factor(Vector2 window)
    {
        float most = MathF.Min(window.X / MinRoot.X, window.Y / MinRoot.Y);
        return MathF.Max(1e-3f, MathF.Min(Fit(window) * user, most));
    }

    /// <summary>The scale in force in this window as a share of the fit: the player's, or less where it is held.</summary>
    public static float Effective(Vector2 window) => Factor(window) / Fit(window);

    /// <summary>Size of the layout root, in layout units.</summary>
    public static Vector2 RootSize(Vector2 window) => window / Factor(window);

    public static Vector2 WindowToReference(Vector2 p, Vector2 window) => p / Factor(window);

    public static Vector2 ReferenceToWindow(Vector2 p, Vector2 window) => p * Factor(window);
}
