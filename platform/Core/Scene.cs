namespace Platform;

/// <summary>The objects of one loaded scene, in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> objects = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<GameObject> Objects => objects;
    /// <summary>The record of parts its builder made, for tools and tests; it goes with the scene.</summary>
    public object? Built { get; set; }

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var o in objects) if (o.Transform.Parent == null) yield return o;
        }
    }

    internal void Add(GameObject o) { objects.Add(o); o.Scene = this; }
    internal void Remove(GameObject o) => objects.Remove(o);
}

/// <summary>A scene that can be opened by name: built by code, or by code reading a data file.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>An asynchronous scene load: its progress runs from 0 to 1 over frames, and a routine can wait on it.</summary>
public sealed class AsyncLoad : IRoutineWait
{
    internal AsyncLoad(string name) { SceneName = name; }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the scene does not exist or failed to build; the load then never finishes.</summary>
    public string? Error { get; internal set; }
    public bool KeepWaiting => !IsDone && Error == null;
}

/// <summary>
/// Scenes registered by name, and the loads that replace the current one. A load never happens in the middle
/// of a frame: the new scene replaces the old at the end of the frame it was asked for (or, for an
/// asynchronous load, of the frame its progress completes).
/// </summary>
public static class Scenes
{
    static readonly Dictionary<string, SceneBuilder> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, SceneBuilder build) => Builders[name] = build;
    public static bool Exists(string name) => Builders.ContainsKey(name);
    public static IReadOnlyCollection<string> Names => Builders.Keys;
    internal static SceneBuilder? Builder(string name) => Builders.GetValueOrDefault(name);

    /// <summary>Name of the scene the player is in.</summary>
    public static string ActiveName => Engine.Current.ActiveScene.Name;
    public static Scene Active => Engine.Current.ActiveScene;

    /// <summary>Raised after a scene has been built and its components created, with its name.</summary>
    public static event Action<string>? Loaded;
    internal static void RaiseLoaded(string name) => Loaded?.Invoke(name);

    /// <summary>Replaces the current scene at the end of this frame. A missing name is logged and shown.</summary>
    public static void Load(string name) => Engine.Current.RequestLoad(name);

    public static AsyncLoad LoadAsync(string name) => Engine.Current.RequestLoadAsync(name);

    public static void ClearRegistrations()
    {
        Builders.Clear();
        Loaded = null;
    }
}
