/*
 * Pins down the order in which the engine calls component hooks, and when it holds them back.
 * Recorder adds "object.hook" to a static list; Run clears the list, hands a fresh TestEngine to
 * the test's delegate and returns what was recorded, and most tests compare that list whole, so an
 * extra call fails as surely as a missing one. Physics steps are 0.02 s long, so frames of 0.001 s
 * keep physics entries out of the lists, while frames of 0.02 s give one step.
 */
using Platform;

namespace PlatformTests.Core;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        string Id => GameObject.Name;
        /// <summary>
        /// Runs inside OnStart, after "start" is noted, so that a test can act in the middle of the
        /// start phase.
        /// </summary>
        public Action<Recorder>? OnStartDo;
        void Note(string what) => Calls.Add(Id + "." + what);
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnStart() { Note("start"); OnStartDo?.Invoke(this); }
        protected internal override void OnPhysicsStep() => Note("physics");
        protected internal override void OnUpdate() => Note("update");
        protected internal override void OnLateUpdate() => Note("late");
        protected internal override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Copies the list before the engine is disposed, so calls made during its shutdown are not in
    /// the result and the next Clear can't empty it.
    /// </summary>
    static List<string> Run(Action<TestEngine> act)
    {
        Recorder.Calls.Clear();
        using var t = new TestEngine();
        act(t);
        return Recorder.Calls.ToList();
    }

    [Fact]
    public void A_loading_scene_creates_every_component_before_any_starts()
    {
        var calls = Run(t =>
        {
            Scenes.Register("S", _ =>
            {
                new GameObject("a").AddComponent<Recorder>();
                new GameObject("b").AddComponent<Recorder>();
            });
            t.Engine.Swap("S");
            t.Frames(1, 0.02f);
        });
        // Each phase runs over both objects before the next begins. Create and enable come as a
        // pair for each object.
        Assert.Equal(new[]
        {
            "a.create", "a.enable", "b.create", "b.enable",
            "a.start", "b.start",
            "a.physics", "b.physics",
            "a.update", "b.update",
            "a.late", "b.late",
        }, calls);
    }

    /// <summary>
    /// At 0.02 s a step, 0.05 s holds two steps with 0.01 s left over, and 0.25 s would hold twelve
    /// but runs four.
    /// </summary>
    [Theory]
    // frame length, physics steps expected in the first frame
    [InlineData(0.019f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.25f, 4)]   // catch-up is capped
    [InlineData(5f, 4)]      // a stall counts as a quarter second, still capped
    public void Physics_steps_follow_the_accumulator_with_a_cap(float frame, int steps)
    {
        var calls = Run(t =>
        {
            new GameObject("a").AddComponent<Recorder>();
            t.Frames(1, frame);
        });
        Assert.Equal(steps, calls.Count(c => c == "a.physics"));
    }

    /// <summary>
    /// A held physics runs no step however long the hold lasts, owes nothing for it (no catch-up burst after it),
    /// and a scene change lets go of it.
    /// </summary>
    [Fact]
    public void Held_physics_takes_no_steps_and_owes_none_afterwards()
    {
        // No expected value is -1, so a result that was never set fails the comparison.
        int held = -1, after = -1, swapped = -1;
        Run(t =>
        {
            Scenes.Register("S", _ => new GameObject("a").AddComponent<Recorder>());
            t.Engine.Swap("S");
            t.Frames(1, 0.02f);
            t.Engine.PhysicsHeld = true;
            int start = Recorder.Calls.Count(c => c == "a.physics");
            // 50 × 0.05 s = 2.5 s of held time, enough for many steps if any of it were owed.
            t.Frames(50, 0.05f);
            held = Recorder.Calls.Count(c => c == "a.physics") - start;
            t.Engine.PhysicsHeld = false;
            // Counts afresh from the release: a single 0.02 s frame must give one step, where a
            // debt would give more.
            start = Recorder.Calls.Count(c => c == "a.physics");
            t.Frames(1, 0.02f);
            after = Recorder.Calls.Count(c => c == "a.physics") - start;
            t.Engine.PhysicsHeld = true;
            t.Engine.Swap("S");
            // Read straight after Swap with no frame between, so the swap itself must let go of
            // the hold.
            swapped = t.Engine.PhysicsHeld ? 1 : 0;
        });
        Assert.Equal((0, 1, 0), (held, after, swapped));
    }

    [Fact]
    public void Inactive_objects_are_created_when_first_activated_and_get_no_frames()
    {
        var calls = Run(t =>
        {
            var obj = new GameObject("a");
            // Switched off before the component is added; on an active object AddComponent would
            // create and enable it at once.
            obj.SetActive(false);
            obj.AddComponent<Recorder>();
            t.Frames(2, 0.001f);
            // Nothing may stand before this marker, which proves that the two inactive frames
            // called no hook.
            Recorder.Calls.Add("--");
            obj.SetActive(true);
            t.Frames(1, 0.001f);
            obj.SetActive(false);
            // The object is disabled already, so destroying it adds "destroy" but no second
            // "disable".
            GameObject.Destroy(obj);
            t.Frames(1, 0.001f);
        });
        Assert.Equal(new[] { "--", "a.create", "a.enable", "a.start", "a.update", "a.late", "a.disable", "a.destroy" }, calls);
    }

    [Fact]
    public void Parent_deactivation_disables_children_and_reactivation_enables_them_without_a_second_start()
    {
        var calls = Run(t =>
        {
            var parent = new GameObject("p");
            var child = new GameObject("c", parent.Transform);
            child.AddComponent<Recorder>();
            t.Frames(1, 0.001f);
            // Drops the first create, enable and start, so a repeated start would stand out in the
            // list.
            Recorder.Calls.Clear();
            parent.SetActive(false);
            Assert.False(child.ActiveInHierarchy);
            // Only the parent was switched off: the child keeps its own flag, which is why it
            // comes back with the parent.
            Assert.True(child.ActiveSelf);
            t.Frames(1, 0.001f);
            parent.SetActive(true);
            t.Frames(1, 0.001f);
        });
        Assert.Equal(new[] { "c.disable", "c.enable", "c.update", "c.late" }, calls);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_children_first()
    {
        var calls = Run(t =>
        {
            var parent = new GameObject("p");
            parent.AddComponent<Recorder>();
            new GameObject("c", parent.Transform).AddComponent<Recorder>();
            t.Frames(1, 0.001f);
            Recorder.Calls.Clear();
            GameObject.Destroy(parent);
            Assert.Null(GameObject.Find("x"));
            // Stands ahead of the other entries, so Destroy itself called no hook: both objects
            // still get their update and late update in the next frame before they go.
            Recorder.Calls.Add("marked");
            t.Frames(1, 0.001f);
            Assert.Null(GameObject.Find("p"));
        });
        Assert.Equal(new[] { "marked", "p.update", "c.update", "p.late", "c.late", "c.disable", "c.destroy", "p.disable", "p.destroy" }, calls);
    }

    [Fact]
    public void A_component_added_during_start_starts_in_the_same_frame()
    {
        var calls = Run(t =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            // No scene is loading, so b is created and enabled inside a's OnStart. It is also
            // started before the first update, so it misses none.
            a.OnStartDo = r => new GameObject("b").AddComponent<Recorder>();
            t.Frames(1, 0.001f);
        });
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "b.create", "b.enable", "b.start", "a.update", "b.update", "a.late", "b.late" }, calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frames_but_keeps_it()
    {
        var calls = Run(t =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            t.Frames(1, 0.001f);
            Recorder.Calls.Clear();
            a.Enabled = false;
            t.Frames(1, 0.001f);
            a.Enabled = true;
            t.Frames(1, 0.001f);
        });
        // Create and start are missing here because disabling keeps the component: it takes up its
        // frames where it left off.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.update", "a.late" }, calls);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var calls = Run(t =>
        {
            // Made before the recorder, so in each frame its exception comes before a's update,
            // which must run all the same.
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("a").AddComponent<Recorder>();
            t.Frames(2, 0.001f);
        });
        Assert.Equal(2, calls.Count(c => c == "a.update"));
        Assert.Contains(log.Lines, l => l.Contains("Thrower on bad failed"));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
