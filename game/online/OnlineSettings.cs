using Platform;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// Where the online components talk to: our game-services server, and a geolocation service answering "/line".
/// Both are settings (preference keys, set with --services and --location-service); empty means off, and each
/// component then says once in the log that it sends nothing. An address written without a scheme gets https;
/// plain http stays possible for a server on the player's own machine or network.
/// </summary>
public static class OnlineSettings
{
    static readonly HashSet<string> ToldOff = new(StringComparer.Ordinal);

    /// <summary>The services address without a trailing '/', or "" when none (or an unusable one) is set.</summary>
    public static string ServicesAddress => Normalise(Keys.ServicesAddress.Get(), Keys.ServicesAddress.Name);

    public static string LocationAddress => Normalise(Keys.LocationService.Get(), Keys.LocationService.Name);

    /// <summary>
    /// The address as the requests want it: trimmed, https when no scheme was given, no trailing '/'. "" for an
    /// empty or unusable one (logged once).
    /// </summary>
    public static string Normalise(string? setting, string keyName = "address")
    {
        string text = (setting ?? "").Trim();
        if (text.Length == 0) return "";
        if (!text.Contains("://", StringComparison.Ordinal)) text = "https://" + text;
        text = text.TrimEnd('/');
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            TellOnce("bad " + keyName, $"Online: the setting {keyName} is not an http or https address; nothing is sent");
            return "";
        }
        return text;
    }

    /// <summary>
    /// The services address, or "" after logging once for this component that it is off. Each component
    /// asks before it sends anything.
    /// </summary>
    public static string ServicesFor(string component)
    {
        string address = ServicesAddress;
        if (address.Length == 0) TellOnce(component, $"{component}: off, no services address is set");
        return address;
    }

    public static string LocationFor(string component)
    {
        string address = LocationAddress;
        if (address.Length == 0) TellOnce(component, $"{component}: off, no location service is set");
        return address;
    }

    static void TellOnce(string what, string line)
    {
        lock (ToldOff)
            if (!ToldOff.Add(what)) return;
        Log.Info(line);
    }

    /// <summary>Lets a test see the once-only lines again.</summary>
    internal static void ResetNotices()
    {
        lock (ToldOff) ToldOff.Clear();
    }

    /// <summary>Server text made fit for one log line: control characters as '?', long text cut.</summary>
    public static string ForLog(string? text, int max = 80)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > max ? text[..max] + "..." : text;
        return string.Create(cut.Length, cut, (dst, src) =>
        {
            for (int i = 0; i < dst.Length; i++) dst[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
