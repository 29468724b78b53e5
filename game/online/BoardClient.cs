using System.Collections;
using System.Globalization;
using System.Text.Json;
using Platform;
using Platform.Net;

namespace TruckGame.Online;

/// <summary>A board entry as the server lists it.</summary>
public readonly record struct BoardTime(int Rank, string Name, long TimeMs);

/// <summary>
/// Posts racecourse times to the services server's boards and reads them back. A racecourse calls
/// <see cref="SendScore"/> at its finish; the result arrives in <see cref="LastPost"/>.
/// </summary>
public sealed class BoardClient : Component
{
    public const int MaxListed = 100;

    /// <summary>The board of a racecourse map, "LD_Forest_Map_01" for map 0 and so on.</summary>
    public static string BoardFor(int map) => "LD_Forest_Map_" + (map + 1).ToString("00", CultureInfo.InvariantCulture);

    public OnlineResult? LastPost { get; private set; }
    public long LastBestMs { get; private set; }
    public int LastRank { get; private set; }

    /// <summary>Sends a finished run's time; false (logged once) when online services are off.</summary>
    public bool SendScore(string board, long timeMs) => Send(board, timeMs, null);

    /// <summary>
    /// Sends a finished run with its ghost (the run's file): the server checks the run and keeps the time it
    /// replays to. False (logged once) when online services are off.
    /// </summary>
    public bool SendGhost(string board, byte[] ghost) => Send(board, 0, ghost);

    bool Send(string board, long timeMs, byte[]? ghost)
    {
        string server = OnlineSettings.ServicesFor(nameof(BoardClient));
        if (server.Length == 0) return false;
        LastPost = new OnlineResult();
        StartRoutine(Post(server, board, timeMs, ghost, LastPost));
        return true;
    }

    /// <summary>
    /// Fetches a board entry's ghost, the top time's (<paramref name="name"/> null) or a named player's; the
    /// result's body is the ghost file in base64. Null when online services are off.
    /// </summary>
    public OnlineResult? FetchGhost(string board, string? name)
    {
        string server = OnlineSettings.ServicesFor(nameof(BoardClient));
        if (server.Length == 0) return null;
        var result = new OnlineResult();
        StartRoutine(Fetch(server, board, name, result));
        return result;
    }

    IEnumerator Fetch(string server, string board, string? name, OnlineResult result)
    {
        string url = server + "/v1/boards/" + Uri.EscapeDataString(board) + "/ghost" + (name != null ? "?name=" + Uri.EscapeDataString(name) : "?rank=1");
        var request = WebRequest.GetText(url);
        yield return request;
        if (request.Error != null)
        {
            Log.Info($"BoardClient: no ghost from the board: {request.Error}");
            result.Fail(request.Status == 404 ? "no ghost on the server for that run" : CloudSession.Explain(request, "ghost"));
            yield break;
        }
        try
        {
            using var answer = JsonDocument.Parse(request.Text);
            result.Succeed(answer.RootElement.GetProperty("ghost").GetString() ?? "");
            LastGhostName = OnlineSettings.ForLog(answer.RootElement.GetProperty("name").GetString(), 24);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            result.Fail("the server's answer did not read");
        }
    }

    /// <summary>The player whose ghost came last.</summary>
    public string LastGhostName { get; private set; } = "";

    IEnumerator Post(string server, string board, long timeMs, byte[]? ghost, OnlineResult result)
    {
        string url = server + "/v1/boards/" + Uri.EscapeDataString(board) + (ghost != null ? "/ghost" : "");
        string body = ghost != null
            ? JsonSerializer.Serialize(new Dictionary<string, string> { ["ghost"] = Convert.ToBase64String(ghost) }, OnlineJson.Default.DictionaryStringString)
            : JsonSerializer.Serialize(new Dictionary<string, long> { ["time_ms"] = timeMs }, OnlineJson.Default.DictionaryStringInt64);
        for (int attempt = 0; ; attempt++)
        {
            var session = new OnlineResult();
            yield return CloudSession.SignIn(server, session);
            if (!session.Ok) { result.Fail(session.Error); yield break; }
            var request = WebRequest.PostJson(url, body, session.Body);
            yield return request;
            if (request.Error != null && CloudSession.SessionRefused(request) && attempt == 0)
            {
                CloudSession.Forget();
                continue;
            }
            if (request.Error != null)
            {
                Log.Info($"BoardClient: time not posted: {request.Error}");
                result.Fail(CloudSession.Explain(request, "time"));
                yield break;
            }
            try
            {
                using var answer = JsonDocument.Parse(request.Text);
                LastBestMs = answer.RootElement.GetProperty("best_ms").GetInt64();
                LastRank = answer.RootElement.GetProperty("rank").GetInt32();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // The time was taken; only the server's summary of it is unreadable.
                LastBestMs = 0;
                LastRank = 0;
            }
            result.Succeed(request.Text);
            yield break;
        }
    }

    /// <summary>Reads a board's answer; entries that do not read are left out, never thrown on.</summary>
    public static List<BoardTime> ReadBoard(string json)
    {
        var times = new List<BoardTime>();
        try
        {
            using var document = JsonDocument.Parse(json);
            if (!document.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return times;
            foreach (var e in entries.EnumerateArray())
            {
                if (times.Count == MaxListed) break;
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("rank", out var r) && r.TryGetInt32(out int rank)
                    && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("time_ms", out var t) && t.TryGetInt64(out long ms))
                    times.Add(new BoardTime(rank, OnlineSettings.ForLog(n.GetString(), 24), ms));
            }
        }
        catch (JsonException) { /* an unreadable board shows as empty */ }
        return times;
    }
}
