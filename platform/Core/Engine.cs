using Platform.Prefs;

namespace Platform;

/// <summary>
/// The loop and the bookkeeping of objects and components. One engine runs at a time; the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Preferences"/>, <see cref="Scenes"/>) read it.
/// A frame is, in order (<see cref="Frame(float)"/> is this list, one call a line):
/// <code>
///   clock        frame delta (clamped), time scale, counters
///   before input the BeforeInput hook (scripted input)
///   input        devices and script merged
///   widgets      widget presses and releases, then the AfterInput hook
///   start        components created since the last start join the frame's lists; those not started start
///   physics      n × (components' physics step, world step, trigger/collision calls), n from the accumulator
///                (none while the physics is held); then the bodies' drawing poses
///   start        components created by the physics steps start, so their first frame update is this frame's
///   update       components' frame update
///   routines     delayed calls, then routines
///   late update  components' late update
///   listener     spatial sound is heard from the main camera
///   destroy      objects and components marked this frame
///   notices      expired notices leave
///   draw         the backend draws (nothing when headless); screenshots; the AfterDraw hook
///   load         a requested scene replaces the current one
///   store        changed preferences reach the disk in one transaction
/// </code>
/// A component that throws is handled by <see cref="Failures"/>; a scene whose build throws, by <see cref="Swap"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>At most this many physics steps catch up after a slow frame; the rest of the time is dropped.</summary>
    public const int MaxCatchUpSteps = 4;
    /// <summary>A frame longer than this counts as this long (a debugger stop or a stall).</summary>
    public const float MaxFrameDelta = 0.25f;

    static Engine? current;
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running");
    public static bool IsRunning => current != null;

    readonly List<Component> all = new();
    readonly List<Component> physicsList = new(), updateList = new(), lateList = new();
    readonly List<Component> added = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> deferred = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> destroyComponentQueue = new();
    readonly List<AsyncLoad> loads = new();
    string? syncLoad;
    int deferDepth;
    float accumulator;
    int slowFrames;

    internal readonly RoutineRunner Routines = new();

    public Engine(IBackend backend, PreferenceStore prefs)
    {
        if (current != null) throw new InvalidOperationException("An engine is already running; dispose it first");
        Backend = backend;
        Store = prefs;
        current = this;
        Time.Reset();
        Input.Reset();
        Notices.Clear();
        UI.UiSystem.Reset();
        Camera.ResetAll();
        AudioSource.ResetAll();
        AudioMixer.Reset();
        RenderSettings.Reset();
        PersistentScene = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("");
        if (prefs.Notice != null) Notices.Show(prefs.Notice, 15f);
    }

    public IBackend Backend { get; }
    public PreferenceStore Store { get; }
    public IPhysicsWorld? Physics { get; set; }
    /// <summary>
    /// While set no physics step runs, and the time that passes is not owed to the physics: every body keeps its
    /// pose and velocity, and the components' physics steps wait, until it is cleared (a game's pause). A scene
    /// change clears it.
    /// </summary>
    public bool PhysicsHeld { get; set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene SceneForNewObjects => ActiveScene;
    /// <summary>Components of loaded scenes, in creation order (destroyed ones leave at the end of the frame).</summary>
    public IReadOnlyList<Component> Components => all;
    public bool QuitRequested { get; private set; }
    /// <summary>Called after input each frame, before anything else sees it (the widget layer hooks in here).</summary>
    public event Action? AfterInput;
    /// <summary>Called at the very start of a frame, before input (scripted input hooks in here).</summary>
    public event Action? BeforeInput;
    /// <summary>Called after the frame is drawn (screenshots hook in here).</summary>
    public event Action? AfterDraw;

    public void Quit() => QuitRequested = true;

    readonly List<string> screenshotRequests = new();

    /// <summary>Saves a PNG of this frame once it has been drawn.</summary>
    public void RequestScreenshot(string path) => screenshotRequests.Add(path);

    void SaveRequestedScreenshots()
    {
        if (screenshotRequests.Count == 0) return;
        foreach (var path in screenshotRequests)
            if (Backend.SaveScreenshot(path)) Log.Info($"Screenshot saved: {path}");
        screenshotRequests.Clear();
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of wall time.</summary>
    public void Frame(float realDelta)
    {
        AdvanceClock(realDelta);
        BeforeInput?.Invoke();
        PollInput();
        UI.UiSystem.Frame(this);
        AfterInput?.Invoke();
        RunStarts();
        RunPhysics();
        RunStarts();
        RunUpdate(updateList, Hook.Update);
        Routines.Tick();
        RunUpdate(lateList, Hook.LateUpdate);
        AudioMixer.ListenFrom(Camera.Main?.Transform);
        FlushDestroyed();
        Notices.Tick();
        Backend.Draw(this);
        SaveRequestedScreenshots();
        AfterDraw?.Invoke();
        RunLoads();
        Store.Flush();
    }

    /// <summary>Runs one frame with the backend's own frame time.</summary>
    public void Frame() => Frame(Backend.NextFrameDelta());

    void AdvanceClock(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        Time.UnscaledDeltaTime = realDelta;
        Time.FrameDelta = realDelta * Time.TimeScale;
        Time.SinceStart += Time.FrameDelta;
        Time.UnscaledSinceStart += realDelta;
        Time.FrameCount++;
    }

    void PollInput()
    {
        Input.WindowSize = Backend.WindowSize;
        Backend.PollInput(Input.Device);
        Input.BeginFrame(Time.UnscaledDeltaTime);
    }

    void RunPhysics()
    {
        if (PhysicsHeld)
        {
            // The part of a step already owed stays owed: the drawn poses stand where they were.
            Physics?.UpdateRenderPoses(Time.PhysicsAlpha);
            return;
        }
        accumulator += Time.FrameDelta;
        int steps = 0;
        while (accumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxCatchUpSteps)
        {
            PhysicsStep();
            accumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (accumulator >= Time.FixedDeltaTime)
        {
            // Dropping the debt keeps one slow frame from making every later frame slow too.
            accumulator = 0f;
            // The first frames stall on start-up work (code being compiled, the window opening): not worth a word.
            if (Time.FrameCount > 60 && slowFrames++ % 300 == 0) Log.Warn("The game runs slowly: physics time was dropped to keep up");
        }
        accumulator = MathF.Max(0f, accumulator);
        Time.PhysicsAlpha = Math.Clamp(accumulator / Time.FixedDeltaTime, 0f, 1f);
        Physics?.UpdateRenderPoses(Time.PhysicsAlpha);
    }

    void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        for (int i = 0; i < physicsList.Count; i++)
        {
            var c = physicsList[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, Hook.PhysicsStep);
        }
        Physics?.Step(Time.FixedDeltaTime);
        Physics?.DispatchEvents();
        Time.PhysicsTime += Time.FixedDeltaTime;
        Time.InPhysicsStep = false;
    }

    /// <summary>Runs the physics steps of one fixed step directly (tests of the world that skip frames).</summary>
    public void StepPhysicsOnce()
    {
        RunStarts();
        PhysicsStep();
    }

    void RunUpdate(List<Component> list, Hook hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, hook);
        }
    }

    /// <summary>Every call of the engine into a component goes through here, so a failure is filed once.</summary>
    static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Start: c.OnStart(); break;
                case Hook.PhysicsStep: c.OnPhysicsStep(); break;
                case Hook.Update: c.OnUpdate(); break;
                case Hook.LateUpdate: c.OnLateUpdate(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
            }
            if (c.failures != null) Failures.Worked(c, hook);
        }
        catch (Exception e) { Failures.Report(c, hook, e); }
    }

    void RunStarts()
    {
        // A start may create components; they join the queue and start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
            c.started = true;
            Call(c, Hook.Start);
        }
        startQueue.Clear();
        JoinAdded();
    }

    /// <summary>
    /// The one point where new components join the physics, update and late lists. Nothing is lost by waiting for
    /// it: the loop calls only started components, and components start in the stage that ends here.
    /// </summary>
    void JoinAdded()
    {
        if (added.Count == 0) return;
        foreach (var c in added)
        {
            if (c.destroyed) continue;
            if (c.Hooks.PhysicsStep) physicsList.Add(c);
            if (c.Hooks.Update) updateList.Add(c);
            if (c.Hooks.LateUpdate) lateList.Add(c);
        }
        added.Clear();
    }

    // ---- creation, activation, destruction ----

    /// <summary>While open, new components are created only when the outermost scope closes, so a tree built by code
    /// has all its fields set before any of its components is created (scene builds, templates, levels).</summary>
    public IDisposable DeferCreation()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    sealed class DeferScope(Engine engine) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--engine.deferDepth == 0) engine.CreateDeferred();
        }
    }

    void CreateDeferred()
    {
        // Every component of the new tree is created (and enabled) before any of them starts.
        for (int i = 0; i < deferred.Count; i++)
        {
            var c = deferred[i];
            if (!c.destroyed && c.GameObject.ActiveInHierarchy && !c.created) Create(c);
        }
        deferred.Clear();
    }

    internal void ComponentAdded(Component c)
    {
        // Finds see a component at once; the loop's lists take it at the next start.
        all.Add(c);
        added.Add(c);
        if (deferDepth > 0) { deferred.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        c.created = true;
        Call(c, Hook.Create);
        if (c.Enabled && !c.destroyed && c.GameObject.ActiveInHierarchy) EnableCall(c);
    }

    void EnableCall(Component c)
    {
        if (c.enableCalled) return;
        c.enableCalled = true;
        Call(c, Hook.Enable);
        if (!c.started) startQueue.Add(c);
    }

    void DisableCall(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        Call(c, Hook.Disable);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.created || c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) EnableCall(c); else DisableCall(c);
    }

    internal void RefreshActive(GameObject obj)
    {
        if (!obj.UpdateActiveInHierarchy()) return;
        bool active = obj.ActiveInHierarchy;
        if (!active) Routines.ForgetObject(obj, destroyed: false);
        if (deferDepth == 0)
        {
            var list = obj.components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed) continue;
                if (active)
                {
                    if (!c.created) Create(c);
                    else if (c.Enabled) EnableCall(c);
                }
                else DisableCall(c);
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].GameObject);
    }

    internal void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    static void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.GameObject);
    }

    internal void Destroy(Component c)
    {
        if (!destroyComponentQueue.Contains(c)) destroyComponentQueue.Add(c);
    }

    void FlushDestroyed()
    {
        bool any = destroyComponentQueue.Count > 0 || destroyQueue.Count > 0;
        for (int i = 0; i < destroyComponentQueue.Count; i++) DestroyComponentNow(destroyComponentQueue[i]);
        destroyComponentQueue.Clear();
        if (!any) return;
        for (int i = 0; i < destroyQueue.Count; i++) DestroyObjectNow(destroyQueue[i]);
        destroyQueue.Clear();
        Compact();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.GameObject.ActiveInHierarchy) DisableCall(c);
        c.destroyed = true;
        if (c.created) Call(c, Hook.Destroy);
        Failures.Leave(c);
        c.GameObject.components.Remove(c);
        Routines.StopAll(c);
        Routines.Cancel(c, null);
    }

    void DestroyObjectNow(GameObject obj)
    {
        // Children go first so that a parent's OnDestroy still finds its tree intact above.
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObjectNow(children[i].GameObject);
        obj.IsDestroyed = true;
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            DisableCall(c);
            c.destroyed = true;
            if (c.created) Call(c, Hook.Destroy);
            Failures.Leave(c);
        }
        Routines.ForgetObject(obj, destroyed: true);
        obj.Transform.Parent?.RemoveChildInternal(obj.Transform);
        obj.Scene.Remove(obj);
    }

    void Compact()
    {
        all.RemoveAll(static c => c.destroyed);
        physicsList.RemoveAll(static c => c.destroyed);
        updateList.RemoveAll(static c => c.destroyed);
        lateList.RemoveAll(static c => c.destroyed);
    }

    internal void MoveToScene(GameObject obj, Scene scene)
    {
        obj.Scene.Remove(obj);
        scene.Add(obj);
        foreach (var child in obj.Transform.Children) MoveToScene(child.GameObject, scene);
    }

    // ---- finding ----

    internal GameObject? FindActive(string key, bool byTag)
    {
        var found = FindIn(ActiveScene, key, byTag);
        return found ?? FindIn(PersistentScene, key, byTag);
    }

    static GameObject? FindIn(Scene scene, string key, bool byTag)
    {
        var list = scene.objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (byTag ? o.Tag == key : o.Name == key) return o;
        }
        return null;
    }

    internal List<GameObject> FindAllActive(string tag)
    {
        var result = new List<GameObject>();
        FindAllActive(tag, result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the active objects tagged so; allocates nothing once it has room.</summary>
    internal void FindAllActive(string tag, List<GameObject> into)
    {
        into.Clear();
        AddActive(ActiveScene, tag, into);
        AddActive(PersistentScene, tag, into);
    }

    static void AddActive(Scene scene, string tag, List<GameObject> into)
    {
        var objects = scene.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) into.Add(o);
        }
    }

    internal T? FindComponent<T>() where T : class
    {
        foreach (var c in all)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>All live components of a type, active or not, in creation order (the backend walks renderers this way).</summary>
    public void CollectComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && !all[i].destroyed) into.Add(t);
    }

    // ---- scene loads ----

    internal void RequestLoad(string name)
    {
        if (!Scenes.Exists(name))
        {
            ReportMissingScene(name);
            return;
        }
        syncLoad = name;
    }

    internal AsyncLoad RequestLoadAsync(string name)
    {
        var load = new AsyncLoad(name);
        if (!Scenes.Exists(name))
        {
            load.Error = $"Scene \"{name}\" does not exist";
            ReportMissingScene(name);
            return load;
        }
        loads.Add(load);
        return load;
    }

    static void ReportMissingScene(string name)
    {
        Log.Error($"Scene \"{name}\" does not exist and cannot be loaded");
        Notices.Show($"The scene \"{name}\" is missing from this build.");
    }

    void RunLoads()
    {
        if (syncLoad != null)
        {
            var name = syncLoad;
            syncLoad = null;
            Swap(name);
            return;
        }
        if (loads.Count == 0) return;
        // Only the oldest load advances; later ones wait their turn, as a queue of loads would.
        var head = loads[0];
        head.Progress = MathF.Min(0.9f, head.Progress + 0.3f);
        if (head.Progress < 0.9f) return;
        loads.RemoveAt(0);
        Swap(head.SceneName);
        head.Progress = 1f;
        head.IsDone = true;
    }

    /// <summary>The scene a scene whose build throws is left for (the game's menu); null stays in the empty scene.</summary>
    public string? FallbackScene { get; set; }

    /// <summary>
    /// Replaces the active scene now. Used by the loop and by tests that open a scene directly. A build that throws
    /// leaves nothing of its half-built scene: the error is logged, the player told, and <see cref="FallbackScene"/>
    /// is built instead.
    /// </summary>
    public void Swap(string name)
    {
        var build = Scenes.Builder(name);
        if (build == null) { ReportMissingScene(name); return; }
        var old = ActiveScene;
        PhysicsHeld = false;
        foreach (var o in old.objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null) { MarkDestroyed(o); DestroyObjectNow(o); }
        destroyQueue.RemoveAll(o => o.Scene == old);
        Compact();
        ActiveScene = new Scene(name);
        // Each scene lights itself from the defaults, never from what the last one left behind.
        RenderSettings.Reset();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool failed = false;
        using (DeferCreation())
        {
            try { build(ActiveScene); }
            catch (Exception e)
            {
                failed = true;
                Log.Error($"Scene \"{name}\" failed to build: {e}");
                Notices.Show($"The scene \"{name}\" could not be built; see the log.");
                // Its objects go before any of their components is created; what the build made to outlive
                // the scene (persistent objects) stays.
                foreach (var o in ActiveScene.objects.ToArray())
                    if (!o.IsDestroyed && o.Transform.Parent == null) { MarkDestroyed(o); DestroyObjectNow(o); }
            }
        }
        if (failed)
        {
            Compact();
            if (FallbackScene != null && FallbackScene != name && Scenes.Exists(FallbackScene)) Swap(FallbackScene);
            return;
        }
        // What the first steps would stop for (colliders placed, the ground's index and pool) is done here.
        Physics?.Prepare();
        LastLoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info($"Scene \"{name}\" loaded in {LastLoadMilliseconds:0} ms");
        Scenes.RaiseLoaded(name);
    }

    public double LastLoadMilliseconds { get; private set; }

    public void Dispose()
    {
        if (current != this) return;
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var o in scene.objects.ToArray())
                if (!o.IsDestroyed && o.Transform.Parent == null) { MarkDestroyed(o); DestroyObjectNow(o); }
        Routines.Clear();
        Physics?.Dispose();
        Store.Flush();
        current = null;
    }
}
