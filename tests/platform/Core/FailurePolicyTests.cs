/*
 * Checks how the engine contains exceptions from game code, both in component hooks and in scene
 * builds. A Hostile throws from one chosen hook while the tests count its calls, its log lines,
 * its notices and whether it stays enabled; a Counter beside it shows that the others still get
 * their frames. The scene test throws in the middle of a build and uses Recorder's static list to
 * see which objects were ever created. LogCapture is opened before TestEngine, so it also hears
 * what the engine logs while starting and closing.
 */
using Platform;
using TestKit;

namespace PlatformTests.Core;

public class FailurePolicyTests
{
    /// <summary>Throws from one hook, on every call or on every other one; counts its calls.</summary>
    sealed class Hostile : Component
    {
        public string hook = "";
        public bool everyOther;
        public int calls;

        /// <summary>
        /// Calls from a hook other than the chosen one return uncounted. With everyOther set, odd
        /// calls pass and even ones throw, so the first failure is call 2.
        /// </summary>
        void Fail(string at)
        {
            if (at != hook) return;
            calls++;
            if (!everyOther || calls % 2 == 0) throw new InvalidOperationException("hostile " + at);
        }

        protected internal override void OnStart()
        {
            // Runs on a timer of a millisecond rather than once a frame, so its call count says
            // nothing about the number of frames.
            if (hook == "invoke") InvokeRepeating(() => Fail("invoke"), 0f, 0.001f);
        }

        // A routine stops at its first failure: a new one each frame makes the run.
        System.Collections.IEnumerator Once()
        {
            Fail("routine");
            yield break;
        }

        protected internal override void OnPhysicsStep() => Fail("physics");
        protected internal override void OnUpdate()
        {
            if (hook == "routine") StartRoutine(Once());
            Fail("update");
        }
        protected internal override void OnLateUpdate() => Fail("late");
    }

    sealed class Counter : Component
    {
        public int updates;
        protected internal override void OnUpdate() => updates++;
    }

    [Theory]
    // hook, throws on every other call only, switched off
    [InlineData("update", false, true)]
    [InlineData("late", false, true)]
    [InlineData("physics", false, true)]   // 50 steps a second: some frames take none, the run goes on over them
    [InlineData("invoke", false, true)]
    [InlineData("routine", false, true)]
    [InlineData("update", true, false)]    // works in between: never a run, never switched off
    [InlineData("physics", true, false)]
    public void A_hostile_component_costs_one_trace_and_is_switched_off_after_a_run_of_failing_frames(string hook, bool everyOther, bool switchedOff)
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        var hostile = new GameObject("bad").AddComponent<Hostile>();
        // Set before the first frame, because OnStart reads hook once to decide whether to
        // schedule the repeating call.
        hostile.hook = hook;
        hostile.everyOther = everyOther;
        var neighbour = new GameObject("good").AddComponent<Counter>();
        // Three times the limit, so two thirds of the run lies beyond the switch-off and would
        // show further calls, traces or notices.
        int frames = 3 * Failures.SwitchOffAfterFrames;
        t.Frames(frames);

        Assert.Equal(frames, neighbour.updates);
        // Only the first failure gets a trace, however many follow.
        Assert.Single(log.Lines, l => l.Contains("Hostile on bad failed") && l.Contains("hostile " + hook));
        Assert.Equal(switchedOff, !hostile.Enabled);
        Assert.Equal(switchedOff ? 1 : 0, log.Lines.Count(l => l.Contains("Hostile on bad switched off")));
        Assert.Equal(switchedOff ? 1 : 0, Notices.Active.Count(n => n.Text.Contains("Hostile stopped working")));
        // Integer division matches the even calls: 7 calls threw on 2, 4 and 6, and 7 / 2 = 3.
        int failures = everyOther ? hostile.calls / 2 : hostile.calls;
        // The failure that was traced is left out of the untraced count, hence one less.
        Assert.Equal(failures - 1, Failures.Untraced(hostile));
        // Update, late and routine fail once a frame, so calls equal frames. Physics steps and
        // timed calls don't come once a frame, so they are left out.
        if (switchedOff && hook != "physics" && hook != "invoke")
            Assert.Equal(Failures.SwitchOffAfterFrames, hostile.calls);
    }

    [Fact]
    public void A_switched_off_component_turned_back_on_is_switched_off_again_without_a_second_notice()
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        var hostile = new GameObject("bad").AddComponent<Hostile>();
        hostile.hook = "update";
        t.Frames(Failures.SwitchOffAfterFrames);
        Assert.False(hostile.Enabled);
        // Enabling it again lets it fail anew, and a second run of failing frames switches it off
        // again.
        hostile.Enabled = true;
        t.Frames(Failures.SwitchOffAfterFrames);

        Assert.False(hostile.Enabled);
        // Each switch-off is logged, but the player's notice and the trace appear once over both
        // runs.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Hostile on bad switched off")));
        Assert.Single(Notices.Active, n => n.Text.Contains("Hostile stopped working"));
        Assert.Single(log.Lines, l => l.Contains("hostile update"));
    }

    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so it outlives a test case; the theory clears it before it registers its scenes.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add(Name + ".create");
        protected internal override void OnDestroy() => Calls.Add(Name + ".destroy");
    }

    [Theory]
    // fallback scene registered, its build throws too, scene active after the failed build
    [InlineData(true, false, "Menu")]
    [InlineData(true, true, "Menu")]     // a broken fallback is left empty, not retried forever
    [InlineData(false, false, "Broken")]
    public void A_scene_whose_build_throws_leaves_nothing_half_built_and_goes_to_the_fallback(bool fallback, bool fallbackThrows, string endsIn)
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        Recorder.Calls.Clear();
        Scenes.Register("Broken", _ =>
        {
            new GameObject("half").AddComponent<Recorder>();
            var keep = new GameObject("kept");
            keep.AddComponent<Recorder>();
            // Taken out of the scene before the throw, so it must survive the failed build while
            // "half" is dropped.
            GameObject.DontDestroyOnLoad(keep);
            throw new InvalidOperationException("no ground");
        });
        Scenes.Register("Menu", _ =>
        {
            new GameObject("menu").AddComponent<Recorder>();
            if (fallbackThrows) throw new InvalidOperationException("no menu either");
        });
        // Menu is registered in each case; only this property decides whether the engine goes
        // there.
        t.Engine.FallbackScene = fallback ? "Menu" : null;
        // Registrations are static, so they are cleared in the finally even when an assert fails.
        try
        {
            t.Engine.Swap("Broken");
            t.Frames(2);

            Assert.Equal(endsIn, Scenes.ActiveName);
            // Creation waits until the build is done, so an object of a failed build never gets
            // its OnCreate.
            Assert.DoesNotContain("half.create", Recorder.Calls);
            Assert.Contains("kept.create", Recorder.Calls);
            bool menuStands = fallback && !fallbackThrows;
            Assert.Equal(menuStands, Recorder.Calls.Contains("menu.create"));
            // An empty list covers both a broken fallback and no fallback: the scene is active by
            // name but holds nothing. "kept" is missing because it no longer belongs to a scene.
            Assert.Equal(menuStands ? new[] { "menu" } : Array.Empty<string>(), Scenes.Active.Objects.Select(o => o.Name));
            Assert.Single(log.Lines, l => l.Contains("Scene \"Broken\" failed to build") && l.Contains("no ground"));
            Assert.Contains(Notices.Active, n => n.Text == "The scene \"Broken\" could not be built; see the log.");
        }
        finally { Scenes.ClearRegistrations(); }
    }
}
