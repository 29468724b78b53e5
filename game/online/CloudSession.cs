using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Platform.Net;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>The outcome of an online routine: ok, or a short reason a player can read.</summary>
public sealed class OnlineResult
{
    public bool Done { get; private set; }
    public bool Ok { get; private set; }
    public string Error { get; private set; } = "";
    public string Body { get; private set; } = "";

    public void Succeed(string body = "") { Done = true; Ok = true; Body = body; }
    public void Fail(string error) { Done = true; Ok = false; Error = error; }
}

/// <summary>
/// This player's sign-in on the services server. The name, the secret and a device id are made once and kept
/// in the store; the session token lives only in memory and is fetched again when missing or refused.
/// </summary>
public static class CloudSession
{
    static string token = "", tokenServer = "";

    public static string PlayerName => Keys.CloudName.Get();

    /// <summary>Makes the name, secret and device id on first use; keeps those already there.</summary>
    public static void EnsureIdentity()
    {
        if (Keys.CloudName.Get().Length == 0) Keys.CloudName.Set("driver-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(5)).ToLowerInvariant());
        if (Keys.CloudSecret.Get().Length < CloudWire.MinSecretLength) Keys.CloudSecret.Set(Base64Url(RandomNumberGenerator.GetBytes(32)));
        if (Keys.CloudDevice.Get().Length == 0) Keys.CloudDevice.Set("pc-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant());
    }

    /// <summary>
    /// Takes over an account from another machine: a file with the name on its first line and the secret on its
    /// second. Null when done, otherwise why not; the secret is never echoed.
    /// </summary>
    public static string? ImportAccount(string[] lines)
    {
        var filled = lines.Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        if (filled.Length != 2) return "the account file needs two lines: the name, then the secret";
        string name = filled[0], secret = filled[1];
        if (!CloudWire.IsPlayerName(name))
            return $"the name must be {CloudWire.MinNameLength} to {CloudWire.MaxNameLength} letters, digits, '_' or '-'";
        if (!CloudWire.IsSecret(secret))
            return $"the secret must be {CloudWire.MinSecretLength} to {CloudWire.MaxSecretLength} printable characters without spaces";
        Keys.CloudName.Set(name);
        Keys.CloudSecret.Set(secret);
        Forget();
        return null;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static void Forget() { token = ""; tokenServer = ""; }

    /// <summary>A token for <paramref name="server"/>: the one in memory, or a fresh sign-in.</summary>
    public static IEnumerator SignIn(string server, OnlineResult result)
    {
        if (token.Length > 0 && tokenServer == server)
        {
            result.Succeed(token);
            yield break;
        }
        if (PlainHttpToPublicHost(server))
        {
            result.Fail("the secret is only sent over https, or plain http on this machine or a home network");
            yield break;
        }
        EnsureIdentity();
        string body = JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = Keys.CloudName.Get(), ["secret"] = Keys.CloudSecret.Get() }, OnlineJson.Default.DictionaryStringString);
        var request = WebRequest.PostJson(server + "/v1/signin", body);
        yield return request;
        if (request.Error != null)
        {
            result.Fail(Explain(request, "sign-in"));
            yield break;
        }
        string? fresh = null;
        try
        {
            using var answer = JsonDocument.Parse(request.Text);
            if (answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("token", out var t)
                && t.ValueKind == JsonValueKind.String) fresh = t.GetString();
        }
        catch (JsonException) { /* handled below as a sign-in answer we cannot read */ }
        if (string.IsNullOrEmpty(fresh) || fresh.Length > CloudWire.MaxTokenLength)
        {
            result.Fail("the server's sign-in answer could not be read");
            yield break;
        }
        token = fresh;
        tokenServer = server;
        result.Succeed(token);
    }

    /// <summary>
    /// Plain http carries the secret readable by anyone on the way, which is fine only on this machine or a home
    /// network: loopback, private address ranges, and names that only a local network resolves.
    /// </summary>
    public static bool PlainHttpToPublicHost(string server)
    {
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp) return false;
        string host = uri.IdnHost;
        if (uri.IsLoopback || !host.Contains('.') || host.EndsWith(".local", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".lan", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".home.arpa", StringComparison.OrdinalIgnoreCase))
            return false;
        if (!System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)) return true;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
            return !(ip.IsIPv6LinkLocal || ip.IsIPv6UniqueLocal || ip.IsIPv6SiteLocal);
        var b = ip.GetAddressBytes();
        bool local = b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
        return !local;
    }

    /// <summary>A failed request in words for the popup.</summary>
    public static string Explain(WebRequest request, string what) => request.Status switch
    {
        401 when what == "sign-in" => "sign-in refused: this name belongs to another player",
        401 => "the server no longer knows this session",
        400 or 422 => $"the server refused the {what}",
        413 => $"the {what} is too large for the server",
        429 => "the server is busy with this player; try again in a minute",
        >= 500 => "the server had an error; try again later",
        _ => $"{what} failed: {request.Error}",
    };

    /// <summary>Whether a failed request means the token should be dropped and a fresh sign-in tried.</summary>
    public static bool SessionRefused(WebRequest request) => request.Status == 401;
}
