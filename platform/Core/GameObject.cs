using System.Numerics;

namespace Platform;

/// <summary>
/// A named, tagged object of a scene with a transform and components. Objects are created into the scene
/// that is active (or being built); <see cref="DontDestroyOnLoad"/> moves one to the scene that survives loads.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    /// <summary>The widget layout's frame mark on a root that holds widgets: the layout walks only those.</summary>
    internal int widgetRootMark;
    bool activeSelf = true;
    bool activeInHierarchy = true;

    public GameObject(string name = "Object", Transform? parent = null, string tag = Untagged)
        : this(Engine.Current, name, parent, tag) { }

    internal GameObject(Engine engine, string name, Transform? parent, string tag)
    {
        Engine = engine;
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
        Scene = parent?.GameObject.Scene ?? engine.SceneForNewObjects;
        Scene.Add(this);
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorld: false);
            Layer = parent.GameObject.Layer;
        }
    }

    internal Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; }
    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Engine.RefreshActive(this);
    }

    /// <summary>Recomputes the cached hierarchy flag; returns whether it changed.</summary>
    internal bool UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy) return false;
        activeInHierarchy = now;
        return true;
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null && parent.GameObject.Scene != Scene) Engine.MoveToScene(this, parent.GameObject.Scene);
        Engine.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to {c.GameObject.Name}");
        c.GameObject = this;
        components.Add(c);
        Engine.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindActive(name, byTag: false);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindActive(tag, byTag: true);

    public static List<GameObject> FindAllWithTag(string tag) => Engine.Current.FindAllActive(tag);

    /// <summary>The same into a list of the caller's, cleared first: nothing allocated once the list has room.</summary>
    public static void FindAllWithTag(string tag, List<GameObject> into) => Engine.Current.FindAllActive(tag, into);

    /// <summary>The first component of this type on an active object, in creation order.</summary>
    public static T? FindObjectOfType<T>() where T : class => Engine.Current.FindComponent<T>();

    /// <summary>Builds a copy of a resource template such as "CARS/Jeep_New"; null (and a log line) when it is missing.</summary>
    public static GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Resources.Instantiate(resourcePath, position, rotation, parent);

    /// <summary>Marks the object and its subtree for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Engine.Destroy(obj);
    }

    public static void Destroy(GameObject? obj, float delaySeconds)
    {
        if (obj == null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        obj.Engine.Routines.DelayDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.GameObject.Engine.Destroy(c);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        // Already kept: moving it again would only change its place among the kept objects (and what Find sees first).
        if (root.Scene == obj.Engine.PersistentScene) return;
        obj.Engine.MoveToScene(root, obj.Engine.PersistentScene);
    }

    public override string ToString() => Name;
}
