using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Services;

/// <summary>
/// The limits each server keeps in its own memory: requests per address and per session. They hold per
/// instance; the limit that must hold across all instances, sign-ins per account, lives in the database.
/// </summary>
static class Limits
{
    public static void Configure(RateLimiterOptions r, ServicesOptions options)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (context, token) =>
        {
            var c = context.HttpContext;
            c.RequestServices.GetRequiredService<ServiceMetrics>().Limited(Requests.BearerToken(c) != null ? "session" : "address");
            c.Response.Headers.RetryAfter = "60";
            await c.Response.WriteAsJsonAsync(new { error = "too many requests; try again later" }, token);
        };
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
        {
            string address = c.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            if (c.Request.Path.StartsWithSegments("/v1/signin"))
                return RateLimitPartition.GetFixedWindowLimiter("signin " + address, _ => Window(options.SignInsPerMinute));
            // Probes and the metrics scrape come often from the one address that watches the server.
            if (IsOperatorPath(c.Request.Path)) return RateLimitPartition.GetNoLimiter("operator");
            return RateLimitPartition.GetFixedWindowLimiter(address, _ => Window(options.AddressRequestsPerMinute));
        });
        var perSession = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            Requests.BearerToken(c) is { } token
                ? RateLimitPartition.GetTokenBucketLimiter(token, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(10, options.SessionRequestsPerMinute / 4),
                    TokensPerPeriod = options.SessionRequestsPerMinute,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                })
                : RateLimitPartition.GetNoLimiter(""));
        r.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perSession);
    }

    public static bool IsOperatorPath(PathString path) =>
        path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz") || path.StartsWithSegments("/metrics");

    static FixedWindowRateLimiterOptions Window(int perMinute) =>
        new() { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };
}
