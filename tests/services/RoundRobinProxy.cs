/*
 * Runs a YARP reverse proxy inside the test process, in front of servers that are already running.
 * StartAsync builds the routing in memory, starts the host and only then wraps it, so an instance
 * always holds a started proxy. The caller sends requests to Address and disposes the proxy to
 * stop it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Yarp.ReverseProxy.Configuration;
using Yarp.ReverseProxy.Health;

namespace Services.Tests;

/// <summary>
/// A reverse proxy on the loopback address that deals requests to several servers in turn, as a load balancer
/// in front of them would. A server whose connections fail, or whose /readyz stops answering, gets no requests
/// until it is ready again.
/// </summary>
public sealed class RoundRobinProxy : IAsyncDisposable
{
    readonly WebApplication app;

    RoundRobinProxy(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>
    /// Ends in a slash, so a relative path such as v1/sync resolves below it.
    /// </summary>
    public Uri Address { get; }

    public static async Task<RoundRobinProxy> StartAsync(IEnumerable<Uri> servers)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Null means no cap on the number of open client connections.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentConnections = null);
        builder.Logging.ClearProviders();
        // The position makes each key unique (server0, server1), as the dictionary requires, even
        // if an address came twice.
        var destinations = servers.Select((uri, i) => (uri, i)).ToDictionary(d => "server" + d.i, d => new DestinationConfig { Address = d.uri.ToString() });
        // One catch-all route leads to one cluster. Two checks take a server out of the rotation:
        // the active one asks /readyz every half second, and the passive one watches forwarded
        // requests for transport failures and allows another try after five seconds.
        builder.Services.AddReverseProxy().LoadFromMemory(
            [new RouteConfig { RouteId = "all", ClusterId = "services", Match = new RouteMatch { Path = "{**rest}" } }],
            [new ClusterConfig
            {
                ClusterId = "services",
                LoadBalancingPolicy = "RoundRobin",
                Destinations = destinations,
                HttpClient = new HttpClientConfig { MaxConnectionsPerServer = 512 },
                HealthCheck = new HealthCheckConfig
                {
                    Active = new ActiveHealthCheckConfig
                    {
                        Enabled = true, Interval = TimeSpan.FromMilliseconds(500), Timeout = TimeSpan.FromMilliseconds(500),
                        Policy = HealthCheckConstants.ActivePolicy.ConsecutiveFailures, Path = "/readyz",
                    },
                    Passive = new PassiveHealthCheckConfig
                    {
                        Enabled = true, Policy = HealthCheckConstants.PassivePolicy.TransportFailureRate,
                        ReactivationPeriod = TimeSpan.FromSeconds(5),
                    },
                },
            }]);
        var app = builder.Build();
        app.MapReverseProxy();
        await app.StartAsync();
        // The port is chosen at start, so the address can only be read after StartAsync.
        return new RoundRobinProxy(app, new Uri(app.Urls.First() + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
