/*
 * Checks scene loading, object lookup, templates built from Resources and the maths of parented
 * transforms. Scenes and templates are registered as builder functions under a name, then loaded
 * or instantiated by that name on a fresh TestEngine. Swap changes the scene at once and sets up
 * the starting point, while Load and LoadAsync take effect only as frames are stepped. Failures
 * are expected to be logged and reported, not thrown.
 */
using System.Numerics;
using Platform;

namespace PlatformTests.Core;

public class SceneTests
{
    sealed class Marker : Component { }

    [Fact]
    public void Sync_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var t = new TestEngine();
        Scenes.Register("A", _ => new GameObject("in A"));
        Scenes.Register("B", _ => new GameObject("in B", tag: "ads"));
        t.Engine.Swap("A");
        var keeper = new GameObject("keeper");
        // Marks the object to outlive the scene change; "in A" has no such mark and is gone after
        // the frame.
        GameObject.DontDestroyOnLoad(keeper);
        Scenes.Load("B");
        // Asserted before any frame is stepped: the request alone must leave the old scene and its
        // objects in place.
        Assert.Equal("A", Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("in A"));
        t.Frames(1);
        Assert.Equal("B", Scenes.ActiveName);
        Assert.Null(GameObject.Find("in A"));
        Assert.NotNull(GameObject.FindWithTag("ads"));
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void Async_load_progress_rises_over_frames_to_one()
    {
        using var t = new TestEngine();
        Scenes.Register("A", _ => { });
        Scenes.Register("B", _ => new GameObject("in B"));
        t.Engine.Swap("A");
        var load = Scenes.LoadAsync("B");
        var seen = new List<float>();
        // The limit of 20 frames keeps a load that never finishes from hanging the test; IsDone is
        // then asserted separately.
        while (!load.IsDone && seen.Count < 20) { t.Frames(1); seen.Add(load.Progress); }
        Assert.True(load.IsDone);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count >= 3, "progress should take several frames");
        // Equal to its own sorted copy means progress never falls, though it may repeat a value.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal("B", Scenes.ActiveName);
    }

    [Fact]
    public void A_missing_scene_is_logged_and_shown_and_the_game_goes_on()
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        Scenes.Register("A", _ => new GameObject("in A"));
        t.Engine.Swap("A");
        Scenes.Load("Nowhere");
        var load = Scenes.LoadAsync("Nowhere either");
        t.Frames(5);
        Assert.Equal("A", Scenes.ActiveName);
        Assert.NotNull(load.Error);
        // A failed load must also stop waiting, or code that waits on it would never go on.
        Assert.False(load.KeepWaiting);
        Assert.Contains(log.Lines, l => l.Contains("Scene \"Nowhere\" does not exist"));
        Assert.Contains(Notices.Active, n => n.Text.Contains("Nowhere"));
    }

    [Fact]
    public void Find_sees_only_active_objects_by_name_and_tag()
    {
        using var t = new TestEngine();
        var a = new GameObject("CP", tag: "Input");
        var hidden = new GameObject("Hidden", a.Transform);
        hidden.SetActive(false);
        Assert.Same(a, GameObject.Find("CP"));
        Assert.Same(a, GameObject.FindWithTag("Input"));
        Assert.Null(GameObject.Find("Hidden"));
        a.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Input"));
        // Unlike the global GameObject.Find, a search through the parent's transform also returns
        // inactive children, even below an inactive parent.
        Assert.Same(hidden.Transform, a.Transform.Find("Hidden"));
    }

    [Fact]
    public void Resources_build_a_template_tree_and_create_its_components_after_it_is_whole()
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        bool childSeenAtCreate = false;
        Resources.Register("CARS/Box", () =>
        {
            var root = new GameObject("Box");
            // Seen is assigned only after AddComponent returns, and the "Wheels" child is added
            // later still. The flag can become true only if OnCreate is held back until the
            // builder has returned the whole tree.
            root.AddComponent<Probe>().Seen = found => childSeenAtCreate = found;
            new GameObject("Wheels", root.Transform);
            return root;
        });
        var car = GameObject.Instantiate("CARS/Box", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotNull(car);
        Assert.True(childSeenAtCreate);
        Assert.Equal(new Vector3(1, 2, 3), car!.Transform.Position);
        // An unknown template name gives null and a log line instead of an exception, so callers
        // have to check the result.
        Assert.Null(GameObject.Instantiate("CARS/Missing", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(log.Lines, l => l.Contains("CARS/Missing"));
    }

    sealed class Probe : Component
    {
        public Action<bool>? Seen;
        protected internal override void OnCreate() => Seen?.Invoke(Transform.Find("Wheels") != null);
    }

    [Fact]
    public void World_transforms_follow_the_parent_chain()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // A yaw of 90 degrees turns local +Z into world +X. The child's offset (0, 0, 1) becomes
        // (1, 0, 0), and adding the parent's (10, 0, 0) gives (11, 0, 0).
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        // Setting the world position works back to a local one: the difference to the parent is
        // (0, 5, 0), which a turn around Y leaves unchanged.
        child.Transform.Position = new Vector3(10, 5, 0);
        AssertNear(new Vector3(0, 5, 0), child.Transform.LocalPosition);
        // The round trip must return 200 degrees as it went in, not as the equal angle -160.
        var e = MathUtil.ToEuler(MathUtil.FromEuler(10, 200, 30));
        AssertNear(new Vector3(10, 200, 30), e);
    }

    /// <summary>
    /// Rotations leave small float errors, so positions within 0.001 of each other count as equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
