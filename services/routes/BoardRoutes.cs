/*
 * Answers requests for the boards' times and for the ghosts behind them; Map ties the four routes
 * to their handlers. The two reads need no sign-in. The two posts authenticate first, then check
 * the board, the body and the time, and a failed check returns its error before a time is stored.
 * A plain post states its own time_ms, while a ghost post has its time read out of the decoded
 * run. The handlers keep no state between requests: they work on the store, options and courses
 * handed to them.
 */
using System.Globalization;
using System.Text.Json;
using TruckGame.Online;

namespace Services;

/// <summary>The racecourse boards: GET and POST /v1/boards/{map}.</summary>
static class BoardRoutes
{
    /// <summary>
    /// 86,400,000 ms; the test against it is a strict "greater than", so a run of exactly one day
    /// still passes.
    /// </summary>
    const long LongestRunMs = 24L * 60 * 60 * 1000;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/boards/{map}", GetBoardAsync);
        app.MapPost("/v1/boards/{map}", PostTimeAsync);
        app.MapPost("/v1/boards/{map}/ghost", PostGhostAsync);
        app.MapGet("/v1/boards/{map}/ghost", GetGhostAsync);
    }

    static async Task<IResult> GetBoardAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        if (!options.Boards.ContainsKey(map)) return Requests.Error(404, "no such board");
        int top = options.BoardTop;
        if (c.Request.Query.TryGetValue("top", out var asked))
        {
            // NumberStyles.None takes bare digits, so "+5", "-1" and " 5" get the 400, as does a
            // repeated parameter, which joins to "1,2".
            if (!int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.BoardTop)
                return Requests.Error(400, $"'top' must be a whole number from 1 to {options.BoardTop}");
        }
        var entries = await store.TopTimesAsync(map, top, c.RequestAborted);
        return Results.Json(new { map, entries = entries.Select(e => new { rank = e.Rank, name = e.Player, time_ms = e.TimeMs, ghost = e.HasGhost }) });
    }

    static async Task<IResult> PostTimeAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        // Once refusal is null a player is known, which is what the player! further down relies
        // on.
        var (player, refusal) = await Requests.AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        if (!options.Boards.TryGetValue(map, out int minSeconds)) return Requests.Error(404, "no such board");
        var (body, bad) = await Requests.ReadJsonAsync(c, options);
        if (bad != null) return bad;
        // TryGetInt64 is false for a fraction such as 61500.5 or a number beyond 64 bits, so both
        // end in the same 400 as a missing field.
        if (!body.TryGetProperty("time_ms", out var field) || field.ValueKind != JsonValueKind.Number || !field.TryGetInt64(out long timeMs))
            return Requests.Error(400, "'time_ms' must be a whole number of milliseconds");
        // The limit is in seconds and the time in milliseconds: with a minimum of 10, 9999 is
        // refused and 10000 is taken.
        if (timeMs < minSeconds * 1000L) return Requests.Error(422, $"a run on this map takes at least {minSeconds} s");
        if (timeMs > LongestRunMs) return Requests.Error(422, "a run longer than a day is not a board time");
        // Tested after the range checks, so an impossible time is told so even on a server that
        // wants ghosts.
        if (options.BoardGhostRequired) return Requests.Error(422, $"this board takes a time only with its ghost: POST /v1/boards/{map}/ghost");
        var (best, rank) = await store.PostTimeAsync(map, player!, timeMs, c.RequestAborted);
        return Results.Json(new { map, best_ms = best, rank });
    }

    /// <summary>
    /// A time with its ghost, {"ghost": base64 of the game's file}: the ghost must read, be of this map, and hold
    /// up to <see cref="GhostCheck"/> against the map's own start line, gates and finish line; its time is the one
    /// kept. Stored as sent (the file is deflated already), bounded by MaxGhostBytes.
    /// </summary>
    static async Task<IResult> PostGhostAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options, GhostCourses courses)
    {
        var (player, refusal) = await Requests.AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        if (!options.Boards.TryGetValue(map, out int minSeconds)) return Requests.Error(404, "no such board");
        var course = courses.For(map);
        // A configured board can still lack a course; without one there is nothing to hold the run
        // against, so the post ends before its large body is read.
        if (course == null) return Requests.Error(422, "this board takes no ghosts: the server has no course for it");
        // Base64 is four characters for three bytes, and the JSON around it is small.
        var (body, bad) = await Requests.ReadJsonAsync(c, options, options.MaxGhostBytes / 3 * 4 + 1024);
        if (bad != null) return bad;
        if (Requests.Text(body, "ghost") is not { } text) return Requests.Error(400, "'ghost' must be the run's file in base64");
        byte[] file;
        try { file = Convert.FromBase64String(text); }
        catch (FormatException) { return Requests.Error(400, "'ghost' is not base64"); }
        // The body limit leaves 1024 characters of slack, so the decoded size needs its own test.
        // With 262144 bytes allowed, the body may hold 350548 characters, and a base64 text of
        // 350000 of them decodes to 262500 bytes.
        if (file.Length > options.MaxGhostBytes) return Requests.Error(413, $"the ghost is too large: at most {options.MaxGhostBytes} bytes");
        var run = GhostRun.Decode(file, out string? error);
        if (run == null) return Requests.Error(422, "the ghost does not read: " + error);
        if (run.Map != map) return Requests.Error(422, $"the ghost is of '{OnlineText(run.Map)}', not of this board");
        // The time comes from the run itself, so a time_ms sent beside the ghost has no effect.
        long timeMs = run.TimeMs;
        string? wrong = GhostCheck.Refusal(run, course, timeMs);
        if (wrong != null) return Requests.Error(422, "the ghost was refused: " + wrong);
        if (timeMs < minSeconds * 1000L) return Requests.Error(422, $"a run on this map takes at least {minSeconds} s");
        // The base64 text is what gets stored, not the decoded bytes, and GetGhostAsync hands the
        // stored ghost back in its JSON.
        var (best, rank) = await store.PostGhostAsync(map, player!, timeMs, text, c.RequestAborted);
        return Results.Json(new { map, best_ms = best, rank, time_ms = timeMs });
    }

    /// <summary>The ghost of an entry: ?rank=N (1, the top time, when not given) or ?name=PLAYER.</summary>
    static async Task<IResult> GetGhostAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        if (!options.Boards.ContainsKey(map)) return Requests.Error(404, "no such board");
        int rank = 1;
        string? name = null;
        // A name takes precedence: when both are given, the rank is not even parsed and stays 1.
        if (c.Request.Query.TryGetValue("name", out var named))
        {
            name = named.ToString();
            if (!CloudWire.IsWord(name, CloudWire.MinNameLength, CloudWire.MaxNameLength)) return Requests.Error(400, "'name' is not a player's name");
        }
        else if (c.Request.Query.TryGetValue("rank", out var asked)
            && (!int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out rank) || rank < 1 || rank > options.BoardTop))
            return Requests.Error(400, $"'rank' must be a whole number from 1 to {options.BoardTop}");
        var ghost = await store.GhostAsync(map, rank, name, c.RequestAborted);
        if (ghost == null) return Requests.Error(404, "that entry has no ghost");
        return Results.Json(new { map, rank = ghost.Rank, name = ghost.Player, time_ms = ghost.TimeMs, ghost = ghost.Ghost });
    }

    /// <summary>A name from a request, cut short and kept to plain characters, for a message.</summary>
    static string OnlineText(string s) => new(s.Take(40).Where(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-').ToArray());
}
