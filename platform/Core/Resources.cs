using System.Numerics;

namespace Platform;

/// <summary>
/// Templates by path ("CARS/Jeep_New"): each is a builder that makes a fresh object tree. Instantiating one
/// creates the components of the whole tree only after it is complete, as a scene load does.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<GameObject>> Templates = new(StringComparer.Ordinal);

    public static void Register(string path, Func<GameObject> build) => Templates[path] = build;
    public static bool Exists(string path) => Templates.ContainsKey(path);
    public static IEnumerable<string> Paths => Templates.Keys;

    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Templates.TryGetValue(path, out var build))
        {
            Log.Error($"Resource \"{path}\" does not exist");
            return null;
        }
        var engine = Engine.Current;
        GameObject obj;
        using (engine.DeferCreation())
        {
            obj = build();
            if (parent != null) obj.Transform.SetParent(parent, keepWorld: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
        }
        return obj;
    }

    public static void ClearRegistrations() => Templates.Clear();
}
