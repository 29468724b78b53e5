using System.Globalization;
using Platform;
using Platform.Prefs;
using TruckGame.App;

namespace GameTests.Kit;

/// <summary>
/// Runs of the whole game, headless, against a progress file and log folder of their own: the way a player's
/// session goes, from a script of key, mouse and screenshot lines.
/// </summary>
public sealed class ScriptedRun : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("truck-run-");
    readonly string? oldState = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
    int runs;

    public ScriptedRun() => Environment.SetEnvironmentVariable("XDG_STATE_HOME", dir.FullName);

    public string Folder => dir.FullName;
    public string PrefsPath => Path.Combine(dir.FullName, "progress.db");

    /// <summary>Writes progress into the file as an earlier session (or a watched video) would have left it.</summary>
    public void Progress(Action<PreferenceStore> write)
    {
        using var store = PreferenceStore.Open(PrefsPath);
        write(store);
    }

    /// <summary>
    /// Plays the script (one line each, as <c>--input</c> reads them) from <paramref name="scene"/> and returns
    /// what the game printed, with the store as it was at exit. <paramref name="onLog"/> sees every log line as
    /// it is written, while the scene it speaks of is still the active one.
    /// </summary>
    public RunOutput Run(IEnumerable<string> script, string scene = "Main", IEnumerable<string>? extraArgs = null,
        Action<string>? onLog = null)
    {
        var file = Path.Combine(dir.FullName, $"script{++runs}.txt");
        File.WriteAllLines(file, script);
        var args = new List<string> { "--headless", "--scene", scene, "--prefs", PrefsPath, "--input", file, "--print-prefs" };
        if (extraArgs != null) args.AddRange(extraArgs);
        var output = new StringWriter();
        var oldOut = Console.Out;
        int code;
        if (onLog != null) Log.Line += onLog;
        Console.SetOut(output);
        try { code = GameApp.Run(args.ToArray()); }
        finally
        {
            Console.SetOut(oldOut);
            if (onLog != null) Log.Line -= onLog;
        }
        return new RunOutput(code, output.ToString());
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", oldState);
        dir.Delete(recursive: true);
    }
}

/// <summary>What one scripted run printed, and the store it printed at exit (key, kind, value a line).</summary>
public sealed class RunOutput
{
    public RunOutput(int code, string text)
    {
        Code = code;
        Text = text;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.TrimEnd('\r').Split('\t');
            if (parts.Length == 3) Prefs[parts[0]] = (parts[1], parts[2]);
        }
    }

    public int Code { get; }
    public string Text { get; }
    public Dictionary<string, (string Kind, string Value)> Prefs { get; } = new();

    public int Int(string key) => Prefs.TryGetValue(key, out var p) ? int.Parse(p.Value, CultureInfo.InvariantCulture)
        : throw new Xunit.Sdk.XunitException($"no key {key} in the store");
    public float Float(string key) => Prefs.TryGetValue(key, out var p) ? float.Parse(p.Value, CultureInfo.InvariantCulture)
        : throw new Xunit.Sdk.XunitException($"no key {key} in the store");
    public string String(string key) => Prefs.TryGetValue(key, out var p) ? p.Value
        : throw new Xunit.Sdk.XunitException($"no key {key} in the store");
}
