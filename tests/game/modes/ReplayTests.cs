using System.Text.RegularExpressions;
using GameTests.Kit;
using Platform;
using Platform.UI;
using TruckGame.App;
using TruckGame.Modes;
using TruckGame.Online;

namespace GameTests.Modes;

public class ReplayTests
{
    /// <summary>
    /// The reproducibility guard: a racecourse run driven from the keyboard, replayed from its recording in a
    /// fresh scene, finishes on the same physics step with the gates at the same steps. It fails when anything
    /// the truck's motion depends on is left out of the recording or changes between two builds of a scene
    /// (an unseeded random, a frame-rate dependent force, a list in another order).
    /// </summary>
    [Fact]
    public void A_recorded_run_replays_to_the_same_finish_time_and_gate_order()
    {
        using var run = new ScriptedRun();
        // A swerve out and back on the way, so the steering is part of what is replayed.
        var output = run.Run(new[] { "2 key W down", "150 key A down", "156 key A up", "157 key D down", "163 key D up",
            "1000 key W up", "1010 key Y down", "1012 key Y up", "2000 quit" }, scene: "Forest_Map_01");
        Assert.Equal(0, output.Code);

        var kept = Regex.Match(output.Text, @"new best run kept \((\d+) ms");
        var replayed = Regex.Match(output.Text, @"Replay LD_Forest_Map_01 finished: (\d+) ms, gates ([\d,]+)");
        Assert.True(kept.Success, output.Text);
        Assert.True(replayed.Success, output.Text);
        Assert.Equal(kept.Groups[1].Value, replayed.Groups[1].Value);
        Assert.DoesNotContain("Replay drifted", output.Text);

        var ghost = GhostStore.Read(new GhostStore(run.Folder).BestPath("LD_Forest_Map_01"), out string? message);
        Assert.Null(message);
        Assert.NotNull(ghost);
        Assert.Equal(string.Join(",", ghost.GateSteps.Take(ghost.GateCount)), replayed.Groups[2].Value);
        Assert.Equal(3, ghost.GateCount);
        Assert.True(ghost.GateSteps[0] < ghost.GateSteps[1] && ghost.GateSteps[1] < ghost.GateSteps[2]);
        // What the server would say of it.
        Assert.Null(GhostCheck.Refusal(ghost, GhostFixtures.Course(), ghost.TimeMs));
        Assert.Contains(ghost.InSteer.Take(ghost.InputCount), s => s != 0);
    }

    [Fact]
    public void A_replay_that_leaves_the_recorded_poses_is_held_on_them_and_says_so_once()
    {
        using var run = new ScriptedRun();
        run.Run(new[] { "2 key W down", "1000 quit" }, scene: "Forest_Map_01");
        var recorded = GhostStore.Read(new GhostStore(run.Folder).BestPath("LD_Forest_Map_01"), out _);
        Assert.NotNull(recorded);
        // As if another build had driven it: from the first second on, the poses lie 2 m to the side.
        for (int i = 10; i < recorded.SampleCount; i++) recorded.Poses[i * 7] += 2000;
        RaceReplay.Requested = recorded;
        var notices = new List<string>();
        var output = run.Run(new[] { "600 quit" }, scene: "Forest_Map_01", onLog: line => { if (line.Contains("drifted")) notices.Add(line); });
        Assert.Equal(0, output.Code);
        Assert.Single(notices);
        Assert.Contains("2.00 m", notices[0]);
        Assert.Contains("at 1.00 s", notices[0]);
    }

    /// <summary>The REPLAY tag takes the top-left corner: no button of the run's HUD is left showing under it.</summary>
    [Fact]
    public void No_button_shows_under_the_replay_tag()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        RaceReplay.Requested = GhostFixtures.Drive();
        t.Engine.Swap("Forest_Map_01");
        t.Frames(10);
        UiSystem.Layout(t.Engine);
        var tag = GameObject.Find("Replay Tag")?.GetComponent<Widget>() ?? throw new Xunit.Sdk.XunitException("no REPLAY tag");
        var r = tag.Rect;
        foreach (var w in UiSystem.DrawList)
            if (w is Button b && b.EffectiveAlpha > 0.02f)
            {
                var o = b.Rect;
                bool overlap = r.X < o.X + o.Z && o.X < r.X + r.Z && r.Y < o.Y + o.W && o.Y < r.Y + r.W;
                Assert.False(overlap, $"{b.Name} {o} shows under the REPLAY tag {r}");
            }
    }

    /// <summary>
    /// The racecourse's message ("NEW BEST TIME" as the result card opens, an achievement as a map first opens)
    /// lies over no text or button: not the map's title and clock during the run, not the card's rows after it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_racecourse_message_covers_no_text_or_button(bool resultCard)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        t.Engine.Swap("Forest_Map_01");
        t.Frames(10);
        if (resultCard) GameObject.FindObjectOfType<RacecourseMode>()!.successPanel!.SetActive(true);
        TruckGame.Online.NativeMessage.instance!.ShowMessage("NEW BEST TIME: 14 s");
        t.Frames(1);
        UiSystem.Layout(t.Engine);
        var message = GameObject.Find("Message Box")!.GetComponent<Widget>()!;
        var r = message.Rect;
        int seen = 0;
        foreach (var w in UiSystem.DrawList)
        {
            if (w.EffectiveAlpha <= 0.02f || Under(w.Transform, message.Transform)) continue;
            if (w is not Button && !(w is Label l && !l.TextSpan.IsEmpty && l.Transform.Parent?.GameObject.GetComponent<Button>() == null)) continue;
            seen++;
            var o = w.Rect;
            Assert.False(r.X < o.X + o.Z && o.X < r.X + r.Z && r.Y < o.Y + o.W && o.Y < r.Y + r.W, $"the message {r} lies over {w.Name} {o}");
        }
        Assert.True(seen > 5, $"{seen} texts and buttons on screen");
    }

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
