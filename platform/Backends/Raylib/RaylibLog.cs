using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>Sends the window library's warnings and errors into our log instead of its own console lines.</summary>
internal static unsafe class RaylibLog
{
    static bool installed;

    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (installed) return;
        // Formatting the C varargs needs a known va_list layout; elsewhere the library prints its own lines.
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        RL.SetTraceLogCallback(&OnLine);
        installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + text);
            else Log.Warn("raylib: " + text);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code; the line is lost, nothing else.
        }
    }
}
