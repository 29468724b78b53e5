using System.Diagnostics;

namespace TruckGame.Release;

/// <summary>Runs the SDK's publish of the game for one target into a folder.</summary>
public static class Publisher
{
    public static bool Publish(string root, Target target, int version, string icoPath, string outDir, TextWriter log)
    {
        var args = new List<string>
        {
            "publish", Path.Combine(root, "game", "Game.csproj"),
            "-c", "Release", "-r", target.Rid, "--self-contained", "true",
            "-o", outDir, "--nologo", "-v:minimal", "-clp:NoSummary",
            "-p:BuildNumber=" + version, "-p:GameIcon=" + icoPath,
            "-p:DebugType=none", "-p:GenerateDocumentationFile=false",
        };
        if (target.NativeCode) args.Add("-p:PublishAot=true");
        else args.Add("-p:PublishReadyToRun=true");

        // `dotnet run` tells its children which host started it; a plain start finds dotnet on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, args) { UseShellExecute = false };
        log.WriteLine($"publishing {target.Rid} ({(target.NativeCode ? "native code" : "precompiled runtime and game")})");
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started");
        process.WaitForExit();
        log.WriteLine($"  {target.Rid}: exit {process.ExitCode} after {watch.Elapsed.TotalSeconds:0.0} s");
        return process.ExitCode == 0;
    }
}
