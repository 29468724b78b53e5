using System.Globalization;
using System.Text.Json;

namespace Services;

/// <summary>The racecourse boards: GET and POST /v1/boards/{map}.</summary>
static class BoardRoutes
{
    const long LongestRunMs = 24L * 60 * 60 * 1000;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/boards/{map}", GetBoardAsync);
        app.MapPost("/v1/boards/{map}", PostTimeAsync);
    }

    static async Task<IResult> GetBoardAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        if (!options.Boards.ContainsKey(map)) return Requests.Error(404, "no such board");
        int top = options.BoardTop;
        if (c.Request.Query.TryGetValue("top", out var asked))
        {
            if (!int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.BoardTop)
                return Requests.Error(400, $"'top' must be a whole number from 1 to {options.BoardTop}");
        }
        var entries = await store.TopTimesAsync(map, top, c.RequestAborted);
        return Results.Json(new { map, entries = entries.Select(e => new { rank = e.Rank, name = e.Player, time_ms = e.TimeMs }) });
    }

    static async Task<IResult> PostTimeAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        var (player, refusal) = await Requests.AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        if (!options.Boards.TryGetValue(map, out int minSeconds)) return Requests.Error(404, "no such board");
        var (body, bad) = await Requests.ReadJsonAsync(c, options);
        if (bad != null) return bad;
        if (!body.TryGetProperty("time_ms", out var field) || field.ValueKind != JsonValueKind.Number || !field.TryGetInt64(out long timeMs))
            return Requests.Error(400, "'time_ms' must be a whole number of milliseconds");
        if (timeMs < minSeconds * 1000L) return Requests.Error(422, $"a run on this map takes at least {minSeconds} s");
        if (timeMs > LongestRunMs) return Requests.Error(422, "a run longer than a day is not a board time");
        var (best, rank) = await store.PostTimeAsync(map, player!, timeMs, c.RequestAborted);
        return Results.Json(new { map, best_ms = best, rank });
    }
}
