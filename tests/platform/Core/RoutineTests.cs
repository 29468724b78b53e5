/*
 * Checks delayed calls and coroutine-like routines run by a component, with time moved only by
 * stepping a TestEngine. Frames called without a length advances 1/60 s per frame, which is where
 * the frame counts in the tests come from. The tests start calls or routines on an empty Host
 * component, step some frames, and compare counters or a log of the steps reached.
 */
using System.Collections;
using Platform;

namespace PlatformTests.Core;

public class RoutineTests
{
    sealed class Host : Component { }

    [Fact]
    public void Delayed_calls_fire_on_game_time_repeat_and_cancel()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        int once = 0, repeat = 0, cancelled = 0;
        // A named function, because cancelling and querying need a delegate equal to the one
        // scheduled; two separate lambdas would not match.
        void Cancelled() => cancelled++;
        host.Invoke(() => once++, 0.5f);
        // The first number is the delay to the first call, the second the interval between later
        // ones.
        host.InvokeRepeating(() => repeat++, 0.1f, 0.2f);
        host.Invoke(Cancelled, 0.3f);
        host.CancelInvoke(Cancelled);
        Assert.False(host.IsInvoking(Cancelled));
        t.Frames(29);           // 0.483 s
        Assert.Equal(0, once);
        t.Frames(1);            // 0.5 s
        Assert.Equal(1, once);
        Assert.Equal(3, repeat); // 0.1, 0.3, 0.5
        Assert.Equal(0, cancelled);
        // Without an argument this cancels everything pending on the host; otherwise the next
        // second would add calls at 0.7 s, 0.9 s and so on.
        host.CancelInvoke();
        t.Frames(60);
        Assert.Equal(3, repeat);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_delays_and_physics_but_not_frames()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        int fired = 0, resumed = 0;
        host.Invoke(() => fired++, 0.1f);
        host.StartRoutine(NextFrames());
        IEnumerator NextFrames() { while (true) { yield return null; resumed++; } }
        Time.TimeScale = 0f;
        t.Frames(30);
        Assert.Equal(0, fired);
        Assert.Equal(0f, Time.SinceStart);
        Assert.Equal(30, resumed);           // a plain yield waits one frame, not game time
        Time.TimeScale = 1f;
        // Seven frames are about 0.117 s, safely past the 0.1 s delay, which starts counting only
        // now because game time stood still before.
        t.Frames(7);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Routines_wait_seconds_frames_conditions_and_nested_routines()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return new WaitSeconds(0.25f);
            log.Add("waited " + Time.FrameCount);
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return Inner();
            log.Add("end");
        }
        var r = host.StartRoutine(Body());
        Assert.Equal(new[] { "start" }, log);   // runs to the first yield at once
        t.Frames(15);
        Assert.Equal("waited 15", log[^1]);      // 15 × 1/60 = 0.25 s
        t.Frames(5);
        Assert.Equal(2, log.Count);
        gate = true;
        // The three frames cover the gate opening, the one-frame yield inside the nested routine,
        // and the return to the outer body.
        t.Frames(3);
        Assert.Equal(new[] { "start", "waited 15", "gate", "inner", "inner done", "end" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive()
    {
        using var t = new TestEngine();
        var host = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Loop());
        t.Frames(3);
        host.GameObject.SetActive(false);
        t.Frames(3);
        host.GameObject.SetActive(true);
        t.Frames(3);
        // One tick comes from StartRoutine itself and three from the first three frames.
        // Reactivating the object does not resume the routine, so the last three frames add none.
        Assert.Equal(4, ticks);
        Assert.False(r.IsRunning);
    }
}
