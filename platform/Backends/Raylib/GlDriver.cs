using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>
/// The two OpenGL calls the library does not wrap: the renderer's name (for the log) and a flush (hands what
/// has been drawn so far to a software renderer's threads while the rest of the frame is still being sent).
/// Both are optional.
/// </summary>
internal static unsafe class GlDriver
{
    const uint GlRenderer = 0x1F01;
    static delegate* unmanaged<uint, byte*> getString;
    static delegate* unmanaged<void> flush;
    static bool loaded;

    /// <summary>Finds the functions; needs a current context (after the window opened).</summary>
    public static void Load()
    {
        if (loaded) return;
        loaded = true;
        // The library's loader keeps the functions of the current context in exported pointers.
        if (NativeLibrary.TryLoad(RL.NativeLibName, typeof(RL).Assembly, null, out var lib))
        {
            if (NativeLibrary.TryGetExport(lib, "glad_glGetString", out var g)) getString = *(delegate* unmanaged<uint, byte*>*)g;
            if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var f)) flush = *(delegate* unmanaged<void>*)f;
        }
        if ((getString == null || flush == null) && OperatingSystem.IsWindows() && Environment.Is64BitProcess
            && NativeLibrary.TryLoad("opengl32.dll", out var gl))
        {
            if (getString == null && NativeLibrary.TryGetExport(gl, "glGetString", out var g)) getString = (delegate* unmanaged<uint, byte*>)g;
            if (flush == null && NativeLibrary.TryGetExport(gl, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
        }
    }

    public static void Forget()
    {
        loaded = false;
        getString = null;
        flush = null;
    }

    public static void Flush()
    {
        if (flush != null) flush();
    }

    public static string Renderer
    {
        get
        {
            if (getString == null) return "";
            var s = getString(GlRenderer);
            return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
        }
    }

    /// <summary>Whether the context about to be made will be a software one: asked for, or no GPU device is visible.</summary>
    public static bool SoftwareExpected()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver is "llvmpipe" or "softpipe") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFileSystemEntries("/dev/dri").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
