using System.Collections.Concurrent;
using System.Numerics;
using Platform;
using Platform.Backends;
using Platform.Prefs;

namespace PlatformTests.Window;

/// <summary>
/// The one window of the test run. Its graphics context belongs to the thread that opened it, and test
/// methods may run on any thread, so every window call goes through <see cref="Run"/> onto that thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> queue = new();
    readonly Thread? thread;
    readonly string folder = Path.Combine(Path.GetTempPath(), "window-tests-" + Environment.ProcessId);
    int shots;

    public WindowFixture()
    {
        if (!WindowDisplay.Available) return;
        thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        thread.Start();
        Run(() =>
        {
            Log.ToConsole = false;
            Backend = new RaylibBackend();
            Backend.Open(new WindowOptions(Width, Height, "window tests", Resizable: false, TargetFps: 0));
        });
    }

    public RaylibBackend Backend { get; private set; } = null!;
    public string Folder => folder;

    public void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    void Loop()
    {
        foreach (var (work, done) in queue.GetConsumingEnumerable())
        {
            try { work(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }
    }

    /// <summary>
    /// Builds a scene in a fresh engine, runs <paramref name="frames"/> frames (with <paramref name="eachFrame"/>
    /// before each), saves a screenshot and reads it back; <paramref name="then"/> runs before the engine goes.
    /// </summary>
    public PngImage Render(Action<Engine> build, int frames = 3, Action<Engine, int>? eachFrame = null, Action<Engine>? then = null)
    {
        PngImage? image = null;
        Run(() =>
        {
            Assert.True(Backend.HasWindow, "the test window did not open");
            using var engine = new Engine(Backend, PreferenceStore.InMemory());
            build(engine);
            for (int i = 0; i < frames; i++)
            {
                eachFrame?.Invoke(engine, i);
                engine.Frame(1f / 60f);
            }
            var path = Path.Combine(folder, $"shot{++shots}.png");
            Assert.True(Backend.SaveScreenshot(path), "the screenshot was not saved");
            image = PngImage.Load(path);
            then?.Invoke(engine);
        });
        return image!;
    }

    public void Dispose()
    {
        if (thread == null) return;
        Run(() => Backend?.Dispose());
        Log.ToConsole = true;
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

/// <summary>Small meshes whose triangles face outwards by cross(b - a, c - a), like the game's builders.</summary>
internal static class TestMeshes
{
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = Vector3.Cross(MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int s = vertices.Count;
            vertices.AddRange(new[] { (n - u - v) * 0.5f, (n + u - v) * 0.5f, (n + u + v) * 0.5f, (n - u + v) * 0.5f });
            normals.AddRange(new[] { n, n, n, n });
            bool outward = Vector3.Dot(Vector3.Cross(vertices[s + 1] - vertices[s], vertices[s + 2] - vertices[s]), n) > 0;
            var quad = outward ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
            foreach (var q in quad) indices.Add((ushort)(s + q));
        }
        return new Mesh("cube") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Indices = indices.ToArray() };
    }

    /// <summary>A square grid of n × n quads of the given size about the y = 0 plane (a gentle swell), facing up.</summary>
    public static Mesh Grid(int n, float size)
    {
        var vertices = new List<Vector3>();
        var indices = new List<ushort>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x * size, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f) * 0.4f, z * size));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange(new[] { (ushort)a, (ushort)c, (ushort)b, (ushort)b, (ushort)c, (ushort)d });
            }
        var mesh = new Mesh("grid") { Vertices = vertices.ToArray(), Indices = indices.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A quad in the z = 0 plane from (x0, y0) to (x1, y1), facing -Z (towards a camera behind it).</summary>
    public static Mesh Quad(float x0, float y0, float x1, float y1, bool dynamic = false)
    {
        var mesh = new Mesh("quad") { Dynamic = dynamic, Indices = new ushort[] { 0, 2, 1, 0, 3, 2 } };
        SetQuad(mesh, x0, y0, x1, y1);
        return mesh;
    }

    public static void SetQuad(Mesh mesh, float x0, float y0, float x1, float y1)
    {
        mesh.Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) };
        mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.UVs = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        mesh.MarkChanged();
    }
}
