/*
 * Signs players in and reads or merges their cloud records. A sign-in yields the token and its
 * expiry; the other two routes authenticate the request first and act on the player that gives
 * them. Input is checked for shape before the store works on it, and records travel in the form
 * CloudRecord's ToWire and TryParse define.
 */
using TruckGame.Online;

namespace Services;

/// <summary>Sign-in and the cloud record: POST /v1/signin, GET /v1/record, POST /v1/sync.</summary>
static class CloudRoutes
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/signin", SignInAsync);
        app.MapGet("/v1/record", GetRecordAsync);
        app.MapPost("/v1/sync", SyncAsync);
    }

    static async Task<IResult> SignInAsync(HttpContext c, ServiceStore store, ServicesOptions options, ServiceMetrics metrics)
    {
        var (body, refusal) = await Requests.ReadJsonAsync(c, options);
        if (refusal != null) return refusal;
        string? name = Requests.Text(body, "name"), secret = Requests.Text(body, "secret");
        if (!CloudWire.IsPlayerName(name))
            return Requests.Error(400, $"'name' must be {CloudWire.MinNameLength} to {CloudWire.MaxNameLength} letters, digits, '_' or '-'");
        if (!CloudWire.IsSecret(secret))
            return Requests.Error(400, $"'secret' must be {CloudWire.MinSecretLength} to {CloudWire.MaxSecretLength} printable characters without spaces");
        // Counted before the secret is looked at, so right and wrong attempts use up the same
        // allowance and one over the limit never reaches SignInAsync.
        if (!await store.CountSignInAsync(name!, c.RequestAborted))
        {
            metrics.Limited("account");
            c.Response.Headers.RetryAfter = "60";
            return Requests.Error(429, "too many sign-ins to this name; try again in a minute");
        }
        var result = await store.SignInAsync(name!, secret!, c.RequestAborted);
        if (result.Outcome == SignInOutcome.WrongSecret) return Requests.Error(401, "that name belongs to another player, or the secret is wrong");
        // An outcome other than WrongSecret gets a token; registered tells the game whether this
        // sign-in created the name.
        return Results.Json(new { token = result.Token, expires = result.Expires.ToUnixTimeSeconds(), registered = result.Outcome == SignInOutcome.Registered });
    }

    static async Task<IResult> GetRecordAsync(HttpContext c, ServiceStore store)
    {
        var (player, refusal) = await Requests.AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        var record = await store.GetRecordAsync(player!, c.RequestAborted);
        // A player with no stored record gets the empty one, not a 404.
        return Results.Json((record ?? CloudRecord.Empty).ToWire());
    }

    static async Task<IResult> SyncAsync(HttpContext c, ServiceStore store, ServicesOptions options, TimeProvider clock)
    {
        var (player, refusal) = await Requests.AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        var (body, bad) = await Requests.ReadJsonAsync(c, options);
        if (bad != null) return bad;
        // TryParse returns the problem as text, or null when the body is good, so the pattern
        // matches on failure.
        if (CloudRecord.TryParse(body, clock.GetUtcNow(), out var sent, out var change) is { } problem) return Requests.Error(400, problem);
        var merged = await store.SyncAsync(player!, sent, change, c.RequestAborted);
        if (merged == null) return Requests.Error(422, $"the merged lists would hold more than {CloudRecord.MaxItems} items");
        // The change's id goes back with the merged record; it is null when the body carried no
        // change.
        return Results.Json(merged.ToWire(change?.Id));
    }
}
