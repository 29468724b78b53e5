using Platform;
using Platform.Prefs;

namespace TestKit;

/// <summary>A headless engine with an in-memory store, torn down at the end of a test.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(PreferenceStore? store = null, bool quiet = true)
    {
        Log.ToConsole = !quiet;
        Store = store ?? PreferenceStore.InMemory();
        Backend = new HeadlessBackend();
        Engine = new Engine(Backend, Store);
    }

    public Engine Engine { get; }
    public HeadlessBackend Backend { get; }
    public PreferenceStore Store { get; }

    /// <summary>Runs frames of 1/60 s (or the given length).</summary>
    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Engine.Frame(seconds);
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 5000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Engine.Frame(1f / 60f);
        }
        throw new Xunit.Sdk.XunitException($"condition not met in {limit} frames");
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.ToConsole = true;
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<string> lines = new();
    public LogCapture() => Log.Line += OnLine;
    void OnLine(string l) { lock (lines) lines.Add(l); }
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }
    public bool Contains(string part) => Lines.Any(l => l.Contains(part));
    public int Count(string prefix, string fragment) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(fragment));
    public void Dispose() => Log.Line -= OnLine;
}
