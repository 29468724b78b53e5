using System.Runtime.InteropServices;

namespace Platform.Backends;

/// <summary>
/// Holds the screen saver off while <see cref="ScreenSettings.KeepAwake"/> is set: on Windows through the
/// thread's execution state, on X11 by resetting the saver's timer every half minute. Other desktops (Wayland,
/// macOS) are left to their own settings.
/// </summary>
internal static unsafe class ScreenAwake
{
    const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;
    const double X11Interval = 30.0;

    static bool applied;
    static double lastReset = double.NegativeInfinity;
    static IntPtr x11Display;
    static delegate* unmanaged<IntPtr, int> resetSaver, flush;
    static bool x11Tried;

    public static void Tick(double now)
    {
        bool want = ScreenSettings.KeepAwake;
        if (OperatingSystem.IsWindows())
        {
            if (want == applied) return;
            applied = want;
            SetThreadExecutionState(want ? EsContinuous | EsDisplayRequired : EsContinuous);
            return;
        }
        if (!want || !OperatingSystem.IsLinux() || now - lastReset < X11Interval) return;
        lastReset = now;
        if (!OpenX11()) return;
        resetSaver(x11Display);
        flush(x11Display);
    }

    static bool OpenX11()
    {
        if (x11Tried) return x11Display != IntPtr.Zero;
        x11Tried = true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XResetScreenSaver", out var reset)
            || !NativeLibrary.TryGetExport(lib, "XFlush", out var fl)) return false;
        resetSaver = (delegate* unmanaged<IntPtr, int>)reset;
        flush = (delegate* unmanaged<IntPtr, int>)fl;
        x11Display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        return x11Display != IntPtr.Zero;
    }

    [DllImport("kernel32.dll")]
    static extern uint SetThreadExecutionState(uint flags);
}
