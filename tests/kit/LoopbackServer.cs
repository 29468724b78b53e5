using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>An HTTP server on 127.0.0.1 for one test; each path is answered by its own handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, Func<HttpListenerContext, Task>> routes = new();
    readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        // Ask the system for a free port, then let the listener take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Cancelled when the test ends, so handlers that stall can let go.</summary>
    public CancellationToken Stopping => stop.Token;

    public string Url(string path) => BaseUrl + path;

    public void Map(string path, Func<HttpListenerContext, Task> handler) => routes["/" + path] = handler;

    public void Map(string path, Action<HttpListenerContext> handler) =>
        Map(path, c => { handler(c); return Task.CompletedTask; });

    async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }   // the listener was stopped
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        try
        {
            if (routes.TryGetValue(context.Request.Url!.AbsolutePath, out var handler)) await handler(context);
            else context.Response.StatusCode = 404;
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client hung up on purpose (timeouts, size limits); nothing to answer.
            try { context.Response.Abort(); } catch (Exception) { /* already gone */ }
        }
    }

    public static void Write(HttpListenerContext context, byte[] body, string type = "text/plain; charset=utf-8")
    {
        context.Response.ContentType = type;
        context.Response.ContentLength64 = body.Length;
        context.Response.OutputStream.Write(body);
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        listener.Close();
    }

    /// <summary>Waits for a request to the server (or anywhere) to end; fails after ten seconds.</summary>
    public static Platform.Net.WebRequest Wait(Platform.Net.WebRequest request)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (request.KeepWaiting && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.IsDone, $"{request.Url} did not finish in time");
        return request;
    }
}
