namespace Services;

/// <summary>
/// For whoever runs the server: GET /healthz (the process answers) and GET /readyz (it can reach its database
/// and is not shutting down, so a proxy may send it players).
/// </summary>
static class HealthRoutes
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Results.Json(new { status = "ok" }));
        app.MapGet("/readyz", ReadyAsync);
    }

    static async Task<IResult> ReadyAsync(HttpContext c, Database database, IHostApplicationLifetime lifetime)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
            return Results.Json(new { status = "stopping" }, statusCode: 503);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await database.PingAsync(timeout.Token);
            return Results.Json(new { status = "ready", database = database.Kind });
        }
        catch (Exception e) when (e is not OperationCanceledException || timeout.IsCancellationRequested)
        {
            return Results.Json(new { status = "database unreachable", database = database.Kind }, statusCode: 503);
        }
    }
}
