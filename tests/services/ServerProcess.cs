using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Services.Tests;

/// <summary>
/// The server as an operator runs it: its own process, configured through the environment. It can be stopped
/// as a service manager does (SIGTERM) or killed (SIGKILL).
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly List<string> output = [];

    ServerProcess(Process process) => this.process = process;

    public Uri Address { get; private set; } = null!;
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public IReadOnlyList<string> Output
    {
        get { lock (output) return output.ToList(); }
    }

    /// <summary>Starts the server with these settings, given to it through the environment, and waits until it is ready.</summary>
    public static async Task<ServerProcess> StartAsync(ServicesOptions settings, string folder, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Services.dll") },
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var env = start.Environment;
        // A free port of the system's choosing, read back from the start-up line: no race for a port.
        env["ASPNETCORE_URLS"] = "http://127.0.0.1:0";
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
        var server = new ServerProcess(process);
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
            if (server.Address == null)
            {
                var started = server.Output.Where(l => l.Contains("game services on")).Select(l => ListeningOn().Match(l)).FirstOrDefault(m => m.Success);
                if (started == null) { await Task.Delay(20); continue; }
                server.Address = new Uri(started.Value + "/");
            }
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

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex ListeningOn();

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
