using System.Diagnostics;
using System.Globalization;

namespace Platform.Net;

/// <summary>
/// Opens web links in the player's browser. The address goes to the opener as a single argument, never through
/// a shell, and only strict http/https addresses get that far: a link can come from a server or a save file.
/// </summary>
public static class ExternalLink
{
    public const int MaxLength = 2048;

    /// <summary>Test seam: when set, called with the file name and arguments instead of starting a process.</summary>
    internal static Action<string, IReadOnlyList<string>>? Launcher = null;

    /// <summary>Opens the link; false with the reason (also logged) when it is refused or cannot be opened.</summary>
    public static bool TryOpen(string url, out string error)
    {
        error = Check(url, out var uri) ?? Launch(uri);
        if (error.Length == 0) return true;
        try { Log.Warn($"external link {HttpAddress.ForLog(url)} not opened: {error}"); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A throwing log listener must not turn a refused link into a crash; the reason is still returned.
        }
        return false;
    }

    /// <summary>Null when the address may be opened, otherwise why not.</summary>
    static string? Check(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url)) return "empty address";
        if (url.Length > MaxLength)
            return string.Create(CultureInfo.InvariantCulture, $"address longer than {MaxLength} characters");
        foreach (char c in url)
        {
            if (char.IsControl(c)) return "address contains a control character";
            if (char.IsWhiteSpace(c)) return "address contains whitespace";
            // Invisible direction marks and the like can make a link read as a different one.
            if (char.GetUnicodeCategory(c) == UnicodeCategory.Format) return "address contains an invisible formatting character";
        }
        return HttpAddress.TryParse(url, out uri) ? null : HttpAddress.NotHttp;
    }

    /// <summary>"" once the opener has started, otherwise why it did not.</summary>
    static string Launch(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The normalised form has non-ASCII escaped, so the opener sees exactly one plain address.
        string[] arguments = [uri.AbsoluteUri];
        Process? process = null;
        try
        {
            if (Launcher is { } launcher)
            {
                launcher(opener, arguments);
                return "";
            }
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            foreach (var argument in arguments) info.ArgumentList.Add(argument);
            process = new Process { StartInfo = info, EnableRaisingEvents = true };
            // The opener hands off to the browser and exits; it is released then rather than waited for.
            var started = process;
            started.Exited += (_, _) => started.Dispose();
            started.Start();
            return "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            process?.Dispose();
            return $"could not start {opener}: {e.Message}";
        }
    }
}
