using System.Collections;

namespace Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the overridden hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy. For a scene that is
///   loading, every component of the scene is created before any of them starts.</item>
/// <item><see cref="OnEnable"/> right after OnCreate, and each time the component or its object becomes
///   active again; <see cref="OnDisable"/> when either becomes inactive, and before OnDestroy.</item>
/// <item><see cref="OnStart"/> once, before the component's first physics step or frame.</item>
/// <item>Each frame: <see cref="OnPhysicsStep"/> for every fixed 0.02 s step the accumulator owes (zero or more),
///   followed in each step by the world step and then the trigger and collision calls
///   (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>,
///   <see cref="OnCollisionEnter"/>); then <see cref="OnUpdate"/>; then delayed calls and routines;
///   then <see cref="OnLateUpdate"/>.</item>
/// <item>At the end of the frame, objects marked for destruction get OnDisable and <see cref="OnDestroy"/>,
///   and a requested scene replaces the current one.</item>
/// </list>
/// Inactive components get no calls but OnDestroy (when they had been created).
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Hookable)]
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    bool enabled = true;
    internal bool created, started, destroyed, enableCalled;
    internal Failures.Record? failures;
    internal readonly ComponentHooks Hooks;

    /// <summary>What the hook lookup reads of every component type, kept when the build trims the program.</summary>
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes Hookable =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    protected Component() { Hooks = ComponentHooks.For(GetType()); }

    /// <summary>A disabled component keeps its state but gets no enable, frame or physics calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Engine.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => GameObject.Engine.Routines.Delay(this, action, seconds, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, then every <paramref name="interval"/>.</summary>
    public void InvokeRepeating(Action action, float seconds, float interval) =>
        GameObject.Engine.Routines.Delay(this, action, seconds, Math.Max(interval, 0.0001f));

    public void CancelInvoke(Action action) => GameObject.Engine.Routines.Cancel(this, action);
    public void CancelInvoke() => GameObject.Engine.Routines.Cancel(this, null);
    public bool IsInvoking(Action action) => GameObject.Engine.Routines.IsPending(this, action);

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes after the frame updates.
    /// Yield null for the next frame, a <see cref="WaitSeconds"/>, a <see cref="WaitUntil"/>, any
    /// <see cref="IRoutineWait"/> or another routine's enumerator. A routine stops with its component's object.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.Engine.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => GameObject.Engine.Routines.Stop(routine);
    public void StopAllRoutines() => GameObject.Engine.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>Which hooks a component type overrides, found once per type so that the loop calls only those.</summary>
internal sealed class ComponentHooks
{
    static readonly Dictionary<Type, ComponentHooks> Cache = new();
    public bool PhysicsStep, Update, LateUpdate, Triggers, Collisions;

    public static ComponentHooks For([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Hookable)] Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var h)) return h;
            h = new ComponentHooks
            {
                PhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep)),
                Update = Overrides(type, nameof(Component.OnUpdate)),
                LateUpdate = Overrides(type, nameof(Component.OnLateUpdate)),
                Triggers = Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) || Overrides(type, nameof(Component.OnTriggerExit)),
                Collisions = Overrides(type, nameof(Component.OnCollisionEnter)),
            };
            Cache[type] = h;
            return h;
        }
    }

    static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Hookable)] Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
