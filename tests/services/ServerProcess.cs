using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Services.Tests;

/// <summary>
/// The server as an operator runs it: its own process, configured through the environment. It can be stopped
/// as a service manager does (SIGTERM) or killed (SIGKILL).
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly List<string> output = [];

    ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public IReadOnlyList<string> Output
    {
        get { lock (output) return output.ToList(); }
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts the server with these settings, given to it through the environment, and waits until it is ready.</summary>
    public static async Task<ServerProcess> StartAsync(ServicesOptions settings, string folder, IDictionary<string, string>? environment = null)
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Services.dll") },
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var env = start.Environment;
        env["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        env["Services__Postgres"] = settings.Postgres;
        env["Services__SqlitePath"] = settings.SqlitePath;
        env["Services__UpdatesFolder"] = settings.UpdatesFolder;
        env["Services__SecretIterations"] = settings.SecretIterations.ToString();
        env["Services__SignInsPerMinute"] = settings.SignInsPerMinute.ToString();
        env["Services__SessionRequestsPerMinute"] = settings.SessionRequestsPerMinute.ToString();
        env["Services__AddressRequestsPerMinute"] = settings.AddressRequestsPerMinute.ToString();
        env["DOTNET_gcServer"] = "0";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) env[key] = value;

        var process = Process.Start(start)!;
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (server.output) server.output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (server.output) server.output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException("the server stopped at start:\n" + string.Join("\n", server.Output));
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the server was not ready after 60 s:\n" + string.Join("\n", server.Output));
            try
            {
                using var ready = await probe.GetAsync(new Uri(server.Address, "readyz"));
                if (ready.IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException) { /* not listening yet */ }
            catch (TaskCanceledException) { /* still starting */ }
            await Task.Delay(50);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int signal);

    /// <summary>kill -9: no shutdown, no flush, whatever was in flight is cut off.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops the server; true when it exits within the time.</summary>
    public bool Terminate(TimeSpan patience)
    {
        Signal(process.Id, 15);
        return process.WaitForExit(patience);
    }

    public ValueTask DisposeAsync()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
        return ValueTask.CompletedTask;
    }
}
