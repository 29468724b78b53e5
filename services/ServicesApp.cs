/*
 * Sets up and serves an HTTP API for player sign-in, record sync, race-time boards, install and
 * sale reports, and update downloads. Build reads and checks the settings, picks the database and
 * wires the middleware and routes; the caller runs MigrateAsync on the result before starting it.
 * A request passes ErrorsAsJson, then the rate limiter, then one handler. Handlers validate their
 * input before they call ServiceStore. The helpers that authenticate or read a body return a value
 * paired with a ready refusal, and a handler must return that refusal before it touches the value.
 */
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Services;

/// <summary>Builds the game-services web application: configuration, storage, limits and the endpoints.</summary>
public static class ServicesApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The application, not yet started. <paramref name="configure"/> lets a test or benchmark change the
    /// settings after they are read from the configuration.
    /// </summary>
    public static WebApplication Build(string[] args, Action<ServicesOptions>? configure = null, string? contentRoot = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = contentRoot ?? AppContext.BaseDirectory,
        });
        // Loopback unless the operator says otherwise with --urls or ASPNETCORE_URLS.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);

        // The order counts: configuration is bound over the defaults, the callback may override
        // it, and Check runs last so that it judges the values really used.
        var options = new ServicesOptions();
        builder.Configuration.GetSection("Services").Bind(options);
        configure?.Invoke(options);
        if (options.Check() is { } problem) throw new InvalidOperationException("services settings: " + problem);

        // A relative SQLite path is resolved against the content root, not the working directory,
        // so the same file opens wherever the process is started. A PostgreSQL setting of only
        // spaces counts as none.
        var database = string.IsNullOrWhiteSpace(options.Postgres)
            ? Database.ForSqlite(Path.GetFullPath(options.SqlitePath, builder.Environment.ContentRootPath))
            : Database.ForPostgres(options.Postgres);
        // Made absolute because Results.File in UpdateFile would look up a relative path under the
        // web root instead.
        string updates = Path.GetFullPath(options.UpdatesFolder, builder.Environment.ContentRootPath);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel counts the bytes as they are read, so this also bounds a body that declares
            // no length. Going over throws a BadHttpRequestException with status 413, which
            // ErrorsAsJson answers.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        // Passing one of these limits makes the form reader throw InvalidDataException, which
        // ReadFormAsync below turns into a 400.
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.ValueLengthLimit = 1024;
            f.KeyLengthLimit = 64;
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
        });
        // The endpoint handlers take the options, the store and the clock as parameters, and that
        // works because the types are registered here. An unregistered class would be taken for
        // the request body instead.
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServiceStore>();
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, options));

        var app = builder.Build();
        // Added before the limiter and the endpoints so that it surrounds both; a failure in
        // anything placed ahead of it would not get the JSON answer.
        app.Use(ErrorsAsJson);
        app.UseRateLimiter();
        MapEndpoints(app, updates);
        // The message waits for the started event because the addresses really bound, such as a
        // port chosen for port 0, are known only then.
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("game services on {Urls}, {Kind} store, updates from {Folder}",
                string.Join(", ", app.Urls), database.Kind, updates));
        return app;
    }

    /// <summary>Brings the schema up to date; call before starting.</summary>
    public static async Task MigrateAsync(WebApplication app)
    {
        var database = app.Services.GetRequiredService<Database>();
        int before = await database.MigrateAsync();
        // The migration returns the version it started from, so a schema already at LatestVersion
        // logs nothing.
        if (before < Database.LatestVersion)
            app.Logger.LogInformation("{Kind} schema moved from version {Before} to {After}", database.Kind, before, Database.LatestVersion);
    }

    static void ConfigureLimits(RateLimiterOptions r, ServicesOptions options)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // A fixed window lasts one minute, so 60 seconds after a rejection the window that caused
        // it has ended.
        r.OnRejected = async (context, token) =>
        {
            context.HttpContext.Response.Headers.RetryAfter = "60";
            await context.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests; try again later" }, token);
        };
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
        {
            // Requests without a remote address all share the one partition "unknown".
            string address = c.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            // The prefix gives sign-ins a counter of their own, so they do not use up the
            // address's general allowance. With the default settings one address gets 20 sign-ins
            // and, separately, 600 other requests a minute.
            if (c.Request.Path.StartsWithSegments("/v1/signin"))
                return RateLimitPartition.GetFixedWindowLimiter("signin " + address, _ => Window(options.SignInsPerMinute));
            return RateLimitPartition.GetFixedWindowLimiter(address, _ => Window(options.AddressRequestsPerMinute));
        });
        // The key is the token as sent, not yet looked up, so this limit costs no database call.
        // The bucket holds a quarter of the per-minute figure but at least 10: 120 gives 30, and
        // 20 gives 10 rather than 5. Requests without a usable token are left to the address limit
        // alone.
        var perSession = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            BearerToken(c) is { } token
                ? RateLimitPartition.GetTokenBucketLimiter(token, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(10, options.SessionRequestsPerMinute / 4),
                    TokensPerPeriod = options.SessionRequestsPerMinute,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                })
                : RateLimitPartition.GetNoLimiter(""));
        // A request needs a permit from both limiters, so changing tokens does not lift the limit
        // of the address.
        r.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perSession);
    }

    /// <summary>
    /// With no queue, an excess request is refused at once instead of waiting for the next window.
    /// The limiter needs a positive permit count, which ServicesOptions.Check ensures for both
    /// settings passed in.
    /// </summary>
    static FixedWindowRateLimiterOptions Window(int perMinute) =>
        new() { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };

    /// <summary>
    /// Turns exceptions into JSON answers, but only while nothing has been sent: once the response
    /// has started its status can't be replaced, and the exception goes on to the server.
    /// Cancellation also passes through, since the handlers hand RequestAborted to their calls and
    /// a client that left needs no answer.
    /// </summary>
    static async Task ErrorsAsJson(HttpContext c, Func<Task> next)
    {
        try
        {
            await next();
        }
        catch (BadHttpRequestException e) when (!c.Response.HasStarted)
        {
            c.Response.Clear();
            c.Response.StatusCode = e.StatusCode;
            c.Response.Headers.Connection = "close";
            await c.Response.WriteAsJsonAsync(new { error = e.StatusCode == 413 ? "request body too large" : "malformed request" });
        }
        catch (Exception e) when (!c.Response.HasStarted && e is not OperationCanceledException)
        {
            // The details go to the log only; the client gets a fixed message.
            c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Services")
                .LogError(e, "{Method} {Path} failed", c.Request.Method, c.Request.Path);
            // Clear drops the status, headers and buffered body the failed handler may have set,
            // so they don't mix with the error.
            c.Response.Clear();
            c.Response.StatusCode = 500;
            await c.Response.WriteAsJsonAsync(new { error = "server error" });
        }
    }

    static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>
    /// Used by both the session limiter and AuthenticateAsync, so the two agree on what counts as a
    /// token. The scheme is matched by case: "Bearer abc" gives "abc", while "bearer abc", an empty
    /// token, one over 128 characters or a missing header give null.
    /// </summary>
    static string? BearerToken(HttpContext c)
    {
        string header = c.Request.Headers.Authorization.ToString();
        const string Prefix = "Bearer ";
        if (!header.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string token = header[Prefix.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>The signed-in player, or the 401 to answer with.</summary>
    static async Task<(string? Player, IResult? Refusal)> AuthenticateAsync(HttpContext c, ServiceStore store)
    {
        // Exactly one half of the pair is set, which is why callers may write player! once the
        // refusal has been found null.
        if (BearerToken(c) is not { } token) return (null, Error(401, "sign in first: no session token"));
        var player = await store.PlayerForTokenAsync(token, c.RequestAborted);
        return player == null ? (null, Error(401, "the session has expired or is unknown; sign in again")) : (player, null);
    }

    /// <summary>The body as a JSON object, or the 4xx to answer with.</summary>
    static async Task<(JsonElement Body, IResult? Refusal)> ReadJsonAsync(HttpContext c, ServicesOptions options)
    {
        // A missing Content-Length compares as false here, so such a body goes on and is stopped
        // by Kestrel's limit during the read.
        if (c.Request.ContentLength > options.MaxBodyBytes)
        {
            // The unread body stays on the connection, so it cannot carry another request.
            c.Response.Headers.Connection = "close";
            return (default, Error(413, "request body too large"));
        }
        // Only the start is compared, so "application/json; charset=utf-8" is accepted.
        if (c.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (default, Error(415, "send the body as application/json"));
        try
        {
            // Nesting deeper than 8 levels raises a JsonException and so ends in the 400 below.
            using var document = await JsonDocument.ParseAsync(c.Request.Body, new JsonDocumentOptions { MaxDepth = 8 }, c.RequestAborted);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (default, Error(400, "the body must be a JSON object"));
            // The clone must be taken because disposing the document invalidates its own elements.
            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Error(400, "the body is not valid JSON"));
        }
    }

    static void MapEndpoints(WebApplication app, string updatesFolder)
    {
        app.MapPost("/v1/signin", SignInAsync);
        app.MapGet("/v1/record", GetRecordAsync);
        app.MapPost("/v1/sync", SyncAsync);
        app.MapGet("/v1/boards/{map}", GetBoardAsync);
        app.MapPost("/v1/boards/{map}", PostTimeAsync);
        app.MapPost("/insert_count.aspx", InstallReportAsync);
        app.MapPost("/insert_sales.aspx", SaleReportAsync);
        app.MapGet("/updates/{file}", (string file) => UpdateFile(updatesFolder, file));
    }

    static async Task<IResult> SignInAsync(HttpContext c, ServiceStore store, ServicesOptions options)
    {
        var (body, refusal) = await ReadJsonAsync(c, options);
        if (refusal != null) return refusal;
        // Text gives null for a missing or non-string field, and both validators refuse null, so
        // name! and secret! hold further down.
        string? name = Text(body, "name"), secret = Text(body, "secret");
        if (!Validation.IsName(name, 3, 24)) return Error(400, "'name' must be 3 to 24 letters, digits, '_' or '-'");
        if (!Validation.IsSecret(secret)) return Error(400, "'secret' must be 16 to 128 printable characters without spaces");
        var result = await store.SignInAsync(name!, secret!, c.RequestAborted);
        if (result.Outcome == SignInOutcome.WrongSecret) return Error(401, "that name belongs to another player, or the secret is wrong");
        // One call serves new and returning players: any outcome but WrongSecret yields a token,
        // and "registered" tells the client which of the two it was.
        return Results.Json(new { token = result.Token, expires = result.Expires.ToUnixTimeSeconds(), registered = result.Outcome == SignInOutcome.Registered });
    }

    /// <summary>
    /// TryGetProperty throws on anything but an object, which ReadJsonAsync has already ruled out.
    /// If a name occurs twice, the last one counts.
    /// </summary>
    static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    static async Task<IResult> GetRecordAsync(HttpContext c, ServiceStore store)
    {
        var (player, refusal) = await AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        var record = await store.GetRecordAsync(player!, c.RequestAborted);
        // A player with nothing stored gets the empty record rather than a 404.
        return Results.Json((record ?? CloudRecord.Empty).ToWire());
    }

    static async Task<IResult> SyncAsync(HttpContext c, ServiceStore store, ServicesOptions options, TimeProvider clock)
    {
        var (player, refusal) = await AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        var (body, bad) = await ReadJsonAsync(c, options);
        if (bad != null) return bad;
        // TryParse here returns the problem text, so null means success, and only then may "sent"
        // be used.
        if (CloudRecord.TryParse(body, clock.GetUtcNow(), out var sent) is { } problem) return Error(400, problem);
        var merged = await store.SyncAsync(player!, sent, c.RequestAborted);
        // The answer is 422 rather than 400 because the body itself was well formed; it is the
        // merge that does not fit.
        if (merged == null) return Error(422, $"the merged lists would hold more than {CloudRecord.MaxItems} items");
        return Results.Json(merged.ToWire());
    }

    static async Task<IResult> GetBoardAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        if (!options.Boards.ContainsKey(map)) return Error(404, "no such board");
        int top = options.BoardTop;
        if (c.Request.Query.TryGetValue("top", out var asked))
        {
            // NumberStyles.None admits digits only, so "+5", "-1" and " 5" are refused, as is a
            // number too large for an int. Two "top" values join to text like "5,6" and fail as
            // well.
            if (!int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.BoardTop)
                return Error(400, $"'top' must be a whole number from 1 to {options.BoardTop}");
        }
        var entries = await store.TopTimesAsync(map, top, c.RequestAborted);
        return Results.Json(new { map, entries = entries.Select(e => new { rank = e.Rank, name = e.Player, time_ms = e.TimeMs }) });
    }

    /// <summary>
    /// 86,400,000 ms; a run of exactly that length is still accepted.
    /// </summary>
    const long LongestRunMs = 24L * 60 * 60 * 1000;

    static async Task<IResult> PostTimeAsync(string map, HttpContext c, ServiceStore store, ServicesOptions options)
    {
        var (player, refusal) = await AuthenticateAsync(c, store);
        if (refusal != null) return refusal;
        if (!options.Boards.TryGetValue(map, out int minSeconds)) return Error(404, "no such board");
        var (body, bad) = await ReadJsonAsync(c, options);
        if (bad != null) return bad;
        // The kind is tested first because TryGetInt64 throws on a non-number; for a number it
        // returns false on fractions and on values beyond 64 bits.
        if (!body.TryGetProperty("time_ms", out var field) || field.ValueKind != JsonValueKind.Number || !field.TryGetInt64(out long timeMs))
            return Error(400, "'time_ms' must be a whole number of milliseconds");
        // Multiplying as long keeps a large configured minimum from overflowing. With a minimum of
        // 30, 29,999 ms is refused and 30,000 ms is accepted.
        if (timeMs < minSeconds * 1000L) return Error(422, $"a run on this map takes at least {minSeconds} s");
        if (timeMs > LongestRunMs) return Error(422, "a run longer than a day is not a board time");
        var (best, rank) = await store.PostTimeAsync(map, player!, timeMs, c.RequestAborted);
        return Results.Json(new { map, best_ms = best, rank });
    }

    static async Task<(IFormCollection? Form, IResult? Refusal)> ReadFormAsync(HttpContext c, string[] fields)
    {
        // Tested first because reading a form of another content type throws
        // InvalidOperationException, which would end as a 500.
        if (!c.Request.HasFormContentType) return (null, Error(415, "send the report as a form"));
        IFormCollection form;
        try { form = await c.Request.ReadFormAsync(c.RequestAborted); }
        catch (InvalidDataException) { return (null, Error(400, "malformed form")); }
        foreach (var field in fields)
        {
            // A missing field has count 0 and a repeated one count 2, so [0] is read only when
            // there is exactly one value. Callers rely on this when they convert a field to a
            // string.
            if (form[field].Count != 1 || !Validation.IsReportText(form[field][0]))
                return (null, Error(400, $"'{field}' must be given once, 1 to 64 printable characters"));
        }
        return (form, null);
    }

    static async Task<IResult> InstallReportAsync(HttpContext c, ServiceStore store)
    {
        var (form, refusal) = await ReadFormAsync(c, ["COUNTRY", "C_CODE", "MPLATFORM"]);
        if (refusal != null) return refusal;
        await store.AddInstallReportAsync(form!["COUNTRY"]!, form["C_CODE"]!, form["MPLATFORM"]!, c.RequestAborted);
        return Results.Text("OK");
    }

    static async Task<IResult> SaleReportAsync(HttpContext c, ServiceStore store)
    {
        var (form, refusal) = await ReadFormAsync(c, ["COUNTRY", "MPLATFORM", "PRICE", "PRODUCT_CODE"]);
        if (refusal != null) return refusal;
        // The price is passed on as the text received; the form check tests its length and
        // characters, not that it is a number.
        await store.AddSaleReportAsync(form!["COUNTRY"]!, form["MPLATFORM"]!, form["PRICE"]!, form["PRODUCT_CODE"]!, c.RequestAborted);
        return Results.Text("OK");
    }

    /// <summary>
    /// Only plain file names ending in "_update.txt" or "_update.png" are served, so a request can never reach
    /// outside the folder or any other file in it.
    /// </summary>
    static IResult UpdateFile(string folder, string file)
    {
        bool text = file.EndsWith("_update.txt", StringComparison.Ordinal);
        bool picture = file.EndsWith("_update.png", StringComparison.Ordinal);
        // The suffix is 11 characters, so a longer name has something before it. Only the
        // extension is cut: "v2_update.txt" leaves "v2_update". IsName then refuses dots and
        // slashes, so "../x_update.txt" gets a 404.
        string stem = file.Length > 11 ? file[..^4] : "";
        if (!(text || picture) || !Validation.IsName(stem, 1, 80)) return Error(404, "no such update file");
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) return Error(404, "no such update file");
        return Results.File(path, text ? "text/plain; charset=utf-8" : "image/png");
    }
}
