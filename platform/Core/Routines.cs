/*
 * Runs delayed calls, delayed destruction and coroutine-style routines from a single Tick. New
 * entries collect in separate "added" lists, which Tick merges before walking the main ones, so
 * game code can queue or start more work during a pass without changing the list being walked.
 * Stopping and cancelling only set flags, and Tick removes the flagged entries after each walk.
 * Delayed calls run first, then routines, and exceptions thrown by a delayed action or a routine
 * step go to Failures so that the pass continues.
 */
using System.Collections;

namespace Platform;

/// <summary>Wait this many seconds of game time (scaled).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait this many seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil : IRoutineWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}

/// <summary>A running routine; stop it through the component that started it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost nested enumerator is on top; the routine ends when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    /// <summary>
    /// Both this time and resumeFrame must be reached before the next step, unless waitOn is set,
    /// which replaces both tests.
    /// </summary>
    internal float resumeAt;
    internal int resumeFrame;
    internal bool realTime;
    internal IRoutineWait? waitOn;
    public bool IsRunning { get; internal set; }
}

/// <summary>Delayed calls and routines of all components, advanced once a frame after the frame updates.</summary>
internal sealed class RoutineRunner
{
    sealed class Delayed
    {
        public Component? owner;
        public Action action = null!;
        public GameObject? destroyTarget;
        /// <summary>
        /// An interval above zero repeats the call; zero or less makes it run once.
        /// </summary>
        public float due, interval;
        public bool cancelled;
    }

    /// <summary>Delayed calls the runner has room for from the start: a crash mid-drive may queue its first few.</summary>
    const int DelayedRoom = 32;

    readonly List<Delayed> delayed = new(DelayedRoom);
    readonly List<Delayed> delayedAdded = new(DelayedRoom);
    readonly List<Routine> routines = new();
    readonly List<Routine> routinesAdded = new();
    readonly Stack<Delayed> delayedPool = new(DelayedRoom);

    public RoutineRunner()
    {
        for (int i = 0; i < DelayedRoom; i++) delayedPool.Push(new Delayed());
    }

    public void Delay(Component owner, Action action, float seconds, float interval)
    {
        var d = delayedPool.Count > 0 ? delayedPool.Pop() : new Delayed();
        d.owner = owner; d.action = action; d.destroyTarget = null; d.cancelled = false;
        d.due = Time.SinceStart + Math.Max(0f, seconds);
        d.interval = interval;
        delayedAdded.Add(d);
    }

    public void DelayDestroy(GameObject target, float seconds)
    {
        var d = delayedPool.Count > 0 ? delayedPool.Pop() : new Delayed();
        d.owner = null; d.action = null!; d.destroyTarget = target; d.cancelled = false;
        d.due = Time.SinceStart + seconds;
        d.interval = -1f;
        delayedAdded.Add(d);
    }

    public void Cancel(Component owner, Action? action)
    {
        Cancel(delayed, owner, action);
        Cancel(delayedAdded, owner, action);
    }

    static void Cancel(List<Delayed> list, Component owner, Action? action)
    {
        // Destroy entries have no owner, so the owner test fails before their null action is
        // touched. Delegates are equal when target and method match, so passing the same method
        // again finds the earlier call.
        foreach (var d in list)
            if (d.owner == owner && (action == null || d.action.Equals(action))) d.cancelled = true;
    }

    public bool IsPending(Component owner, Action action)
    {
        foreach (var d in delayed) if (!d.cancelled && d.owner == owner && d.action.Equals(action)) return true;
        foreach (var d in delayedAdded) if (!d.cancelled && d.owner == owner && d.action.Equals(action)) return true;
        return false;
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, IsRunning = true };
        r.stack.Push(body);
        // Only an inactive object refuses the start; a disabled component on an active object may
        // still run routines.
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warn($"Routine not started: {owner} is inactive");
            r.IsRunning = false;
            return r;
        }
        // The first step runs before Start returns, so a body that finishes without yielding never
        // enters a list.
        Advance(r);
        if (r.IsRunning) routinesAdded.Add(r);
        return r;
    }

    public void Stop(Routine? r) { if (r != null) r.IsRunning = false; }

    public void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.IsRunning = false;
        foreach (var r in routinesAdded) if (r.owner == owner) r.IsRunning = false;
    }

    /// <summary>Stops routines and delayed calls whose owner went away or whose object went inactive.</summary>
    public void ForgetObject(GameObject obj, bool destroyed)
    {
        foreach (var r in routines) if (r.owner.GameObject == obj) r.IsRunning = false;
        foreach (var r in routinesAdded) if (r.owner.GameObject == obj) r.IsRunning = false;
        // Deactivation stops routines but leaves delayed calls pending; only destruction cancels
        // those too.
        if (!destroyed) return;
        foreach (var d in delayed) if (d.owner?.GameObject == obj) d.cancelled = true;
        foreach (var d in delayedAdded) if (d.owner?.GameObject == obj) d.cancelled = true;
    }

    public void Tick()
    {
        if (delayedAdded.Count > 0) { delayed.AddRange(delayedAdded); delayedAdded.Clear(); }
        float now = Time.SinceStart;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            // The small tolerance keeps float rounding from pushing a call one frame late.
            if (d.cancelled || now + 1e-6f < d.due) continue;
            if (d.destroyTarget != null) { GameObject.Destroy(d.destroyTarget); d.cancelled = true; continue; }
            if (d.owner == null || d.owner.IsDestroyed) { d.cancelled = true; continue; }
            // The entry is updated before the action runs, so an action that cancels itself stays
            // cancelled. The next due time counts from the previous one, not from now: due 1.0
            // with interval 0.5, reached at 2.2, runs once and becomes due at 1.5, so missed calls
            // catch up one per Tick.
            if (d.interval > 0f) d.due += d.interval; else d.cancelled = true;
            Guard.Run(d.action, d.owner);
        }
        Recycle();

        if (routinesAdded.Count > 0) { routines.AddRange(routinesAdded); routinesAdded.Clear(); }
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.owner.IsDestroyed || !r.owner.GameObject.ActiveInHierarchy) { r.IsRunning = false; continue; }
            if (r.waitOn != null)
            {
                if (r.waitOn.KeepWaiting) continue;
                r.waitOn = null;
            }
            else if (Time.FrameCount < r.resumeFrame) continue;
            else if ((r.realTime ? Time.UnscaledSinceStart : Time.SinceStart) + 1e-6f < r.resumeAt) continue;
            Advance(r);
        }
        // Removal waits until the walk is over, because a step may stop other routines and the
        // indexes must hold.
        routines.RemoveAll(static r => !r.IsRunning);
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
                if (r.owner.failures != null) Failures.Worked(r.owner, Hook.Routine);
            }
            catch (Exception e)
            {
                Failures.Report(r.owner, Hook.Routine, e);
                // An iterator that threw cannot be resumed, so the whole routine ends, including
                // the enumerators that were waiting on the nested one.
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // A finished nested enumerator hands control back to its parent within the same
                // frame.
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    NextFrame(r);
                    return;
                case WaitSeconds w:
                    // Frame 0 has always passed, so only the clock decides.
                    r.resumeAt = Time.SinceStart + w.Seconds; r.realTime = false; r.resumeFrame = 0;
                    return;
                case WaitRealSeconds w:
                    r.resumeAt = Time.UnscaledSinceStart + w.Seconds; r.realTime = true; r.resumeFrame = 0;
                    return;
                case IRoutineWait w:
                    // The condition is first read when Tick reaches the routine, not here.
                    r.waitOn = w;
                    return;
                case IEnumerator nested:
                    // The nested body takes its first step at once, without waiting a frame.
                    r.stack.Push(nested);
                    continue;
                default:
                    // Any other yielded object, a Routine included, waits one frame just like
                    // null.
                    NextFrame(r);
                    return;
            }
        }
    }

    // A plain yield waits for the next frame even when the time scale stops game time.
    static void NextFrame(Routine r)
    {
        // Negative infinity always passes the time test, leaving only the frame test: a yield on
        // frame 10 resumes on frame 11, even if Tick meets the routine again during frame 10.
        r.resumeAt = float.NegativeInfinity;
        r.realTime = false;
        r.resumeFrame = Time.FrameCount + 1;
    }

    /// <summary>Done and cancelled calls leave the list for the pool, so a steady stream of delayed calls allocates nothing.</summary>
    void Recycle()
    {
        // Kept entries slide down in order: with A, cancelled B and C, C moves to slot 1, kept
        // ends at 2 and the last slot is cut. References are cleared so that the pool does not
        // keep dead objects alive.
        int kept = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (!d.cancelled) { delayed[kept++] = d; continue; }
            d.owner = null; d.action = null!; d.destroyTarget = null;
            delayedPool.Push(d);
        }
        delayed.RemoveRange(kept, delayed.Count - kept);
    }

    public void Clear()
    {
        // Dropped delayed entries do not return to the pool; Delay creates new ones once it runs
        // empty.
        delayed.Clear(); delayedAdded.Clear(); routines.Clear(); routinesAdded.Clear();
    }
}

/// <summary>Runs game code so that one failing component is filed with <see cref="Failures"/> and the rest of the frame goes on.</summary>
internal static class Guard
{
    public static void Run(Action action, Component? owner)
    {
        try
        {
            action();
            // A call that returns normally ends the owner's run of delayed-call failures; owners
            // without a failure record skip this.
            if (owner?.failures != null) Failures.Worked(owner, Hook.DelayedCall);
        }
        catch (Exception e) { Failures.Report(owner, Hook.DelayedCall, e); }
    }
}
