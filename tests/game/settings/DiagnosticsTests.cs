/*
 * Checks two frame-rate readouts and the screenshot counter by adding each component to a fresh
 * TestEngine and stepping it. The expected rates follow from the frame length passed to Frames.
 */
using Platform;
using Platform.UI;
using TruckGame.Settings;

namespace GameTests.Settings;

public class DiagnosticsTests
{
    [Fact]
    public void FPSDisplay_converges_to_the_frame_time()
    {
        using var t = new TestEngine();
        var d = new GameObject("fps").AddComponent<FPSDisplay>();
        // The reading closes in on the frame time over many steps, hence 400 of them; 1 / 0.02 s
        // gives 50 fps.
        t.Frames(400, 0.02f);
        Assert.Equal("20.0 ms (50 fps)", FPSDisplay.Text(d.deltaTime));
        Assert.Equal("20.0 ms (50 fps)", d.GameObject.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void FpsRead_shows_00_over_a_paused_game_and_the_rate_otherwise()
    {
        using var t = new TestEngine();
        var label = new GameObject("l").AddComponent<Label>();
        var f = new GameObject("fps").AddComponent<FpsRead>();
        f.fpsLabel = label;
        t.Frames(40, 1f / 50f);
        Assert.Equal("50", label.Text);
        Assert.Equal(60, Time.TargetFrameRate);
        // Frames still step at 1/50 s here, so "00" can only come from the zero time scale.
        Time.TimeScale = 0f;
        t.Frames(40, 1f / 50f);
        Assert.Equal("00", label.Text);
    }

    [Fact]
    public void Two_screenshot_requests_are_numbered_in_turn()
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        var s = new GameObject("shots").AddComponent<LumaroScreenShoot>();
        s.filePath = "shots";
        s.oneShoot = true;
        t.Frames(1);
        // Numbering starts at 0, so the second request leaves count at 2 and writes to screen_1.
        s.oneShoot = true;
        t.Frames(1);
        Assert.Equal(2, s.count);
        Assert.Equal(Path.Combine("shots", "screen_0.png"), LumaroScreenShoot.ShotPath("shots", "screen_0"));
        Assert.Contains(log.Lines, l => l.Contains(Path.Combine("shots", "screen_1.png")));
    }
}
