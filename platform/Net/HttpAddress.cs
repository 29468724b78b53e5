namespace Platform.Net;

/// <summary>The one check of "is this an http or https address" shared by requests and links.</summary>
internal static class HttpAddress
{
    public const string NotHttp = "not an http or https address";

    /// <summary>
    /// True for an absolute http or https address with a host. The text must spell the scheme out with "://":
    /// on Unix, Uri would otherwise take "/etc/passwd" for a file address and "https:host" for an https one.
    /// </summary>
    public static bool TryParse(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(text)) return false;
        if (!text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && !text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (char c in text)
            if (char.IsControl(c)) return false;   // Uri silently drops some of them; we refuse instead
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>An address made safe for one log line: control characters shown as '?', long ones cut.</summary>
    public static string ForLog(string? text)
    {
        if (text == null) return "(null)";
        const int MaxLogged = 300;
        var chars = text.Length > MaxLogged ? text.AsSpan(0, MaxLogged) : text.AsSpan();
        var safe = string.Create(chars.Length, text, (dst, src) =>
        {
            for (int i = 0; i < dst.Length; i++) dst[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
        return text.Length > MaxLogged ? safe + "..." : safe;
    }
}
