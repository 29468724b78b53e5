using System.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using OpenTelemetry.Metrics;

namespace Services;

/// <summary>Builds the game-services web application: configuration, storage, limits and the routes.</summary>
public static class ServicesApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    /// <summary>How the message of a refused setting starts.</summary>
    public const string SettingsProblem = "services settings: ";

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

        var options = new ServicesOptions();
        builder.Configuration.GetSection("Services").Bind(options);
        configure?.Invoke(options);
        if (options.Check() is { } problem) throw new InvalidOperationException(SettingsProblem + problem);

        var database = string.IsNullOrWhiteSpace(options.Postgres)
            ? Database.ForSqlite(Path.GetFullPath(options.SqlitePath, builder.Environment.ContentRootPath))
            : Database.ForPostgres(options.Postgres);
        string updates = Path.GetFullPath(options.UpdatesFolder, builder.Environment.ContentRootPath);

        // One JSON object a line, for a log collector; "plain" for a person at a terminal.
        builder.Logging.ClearProviders();
        if (options.LogFormat == "plain") builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        else builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // A connection that sends nothing is closed after IdleSeconds, one that starts a request must finish
            // its headers in HeadersSeconds, and a body must keep coming at 240 bytes a second after 5 s.
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeadersSeconds);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.ValueLengthLimit = 1024;
            f.KeyLengthLimit = 64;
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
        });
        // Stopping waits this long for the requests in flight; new connections are refused meanwhile.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(options.ShutdownSeconds));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new GhostCourses(options));
        // Made by a factory so that the container disposes it, closing the pool's connections when the app stops.
        builder.Services.AddSingleton(_ => database);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServiceStore>();
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddRateLimiter(r => Limits.Configure(r, options));
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(ServiceMetrics.MeterName)
            .AddPrometheusExporter());

        var app = builder.Build();
        app.Use(MeasuredAndErrorsAsJson);
        if (options.TrustedProxyAddresses().Count > 0)
        {
            // Behind a proxy every player would share its address, and so one address limit.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // Only the proxies named: the default trusts every loopback sender, which a local process could abuse.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxyAddresses()) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
        CloudRoutes.Map(app);
        BoardRoutes.Map(app);
        ReportRoutes.Map(app);
        UpdateRoutes.Map(app, updates);
        HealthRoutes.Map(app);
        app.MapPrometheusScrapingEndpoint("/metrics");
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

    /// <summary>Counts and times every answer, and turns a failure into a JSON error instead of a bare 500.</summary>
    static async Task MeasuredAndErrorsAsJson(HttpContext c, Func<Task> next)
    {
        long started = Stopwatch.GetTimestamp();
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
            c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Services")
                .LogError(e, "{Method} {Path} failed", c.Request.Method, c.Request.Path);
            c.Response.Clear();
            c.Response.StatusCode = 500;
            await c.Response.WriteAsJsonAsync(new { error = "server error" });
        }
        finally
        {
            string route = (c.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            c.RequestServices.GetRequiredService<ServiceMetrics>()
                .Answered(route, c.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
