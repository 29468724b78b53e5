/*
 * Accepts log, warning, error and exception calls and discards them: every body is empty, so
 * nothing is formatted or written, though callers still evaluate their arguments.
 */
using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>A logging facade whose calls do nothing (the publisher's promotion module talks to it).</summary>
public static class VarnelDebug
{
    public static void Log(object? message) { }
    public static void Log(object? message, object? context) { }
    public static void LogError(object? message) { }
    public static void LogError(object? message, object? context) { }
    /// <summary>
    /// An argument typed as Exception binds here, not to the object overload.
    /// </summary>
    public static void LogError(Exception? exception, object? context) { }
    public static void LogException(Exception? exception) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(object? message, object? context) { }
    public static void print(object? message) { }
}
