/*
 * Checks how the window size and the interface scale are chosen, stepped and kept. The size rules
 * and the readout are plain functions fed with numbers, while the remembered window and the scale
 * row run on a TestEngine, the latter through key taps on the settings screen. UiScale.User is
 * static, so the test that changes it sets it back to 1 even when it fails.
 */
using System.Numerics;
using Platform;
using TruckGame.Settings;
using TruckGame.State;
using static GameTests.Kit.MenuKit;

namespace GameTests.Settings;

public class DisplaySettingsTests
{
    /// <summary>
    /// A size that is not on offer steps to its neighbour in the given direction: 1500x850 goes up
    /// to 1600x900 and down to 1366x768.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1, 1280, 800)]
    [InlineData(1280, 720, 1920, 1080, -1, 1024, 600)]
    [InlineData(1500, 850, 3840, 2160, 1, 1600, 900)]
    [InlineData(1500, 850, 3840, 2160, -1, 1366, 768)]
    // The largest the monitor holds, then no further; a window bigger than any offered size steps down.
    [InlineData(1920, 1080, 1920, 1080, 1, 1920, 1080)]
    [InlineData(3000, 2000, 3840, 2160, -1, 2560, 1440)]
    public void The_window_row_steps_through_the_sizes_the_monitor_holds(int w, int h, int mw, int mh, int by, int ew, int eh)
    {
        Assert.Equal((ew, eh), GameSettings.NextWindowSize(new Vector2(w, h), new Vector2(mw, mh), by));
    }

    /// <summary>
    /// A given size wins over the kept one. A kept size that is missing or too small, such as
    /// 100x900, gives way to 1280x720.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, 1280, 720)]
    [InlineData(null, 1600, 900, 1600, 900)]
    [InlineData(null, 100, 900, 1280, 720)]
    [InlineData("2560x1440", 1600, 900, 2560, 1440)]
    public void The_window_opens_at_the_given_size_else_the_kept_one(string? given, int keptW, int keptH, int w, int h)
    {
        (int, int)? size = given == null ? null : (int.Parse(given.Split('x')[0]), int.Parse(given.Split('x')[1]));
        Assert.Equal((w, h), GameSettings.OpeningSize(size, keptW, keptH));
    }

    [Fact]
    public void A_resized_window_is_kept_but_not_its_full_screen_size()
    {
        using var t = new TestEngine();
        // The window still has its starting size here, so nothing is stored.
        GameSettings.RememberWindow(t.Backend);
        Assert.False(Keys.WindowWidth.Exists);
        t.Backend.SetWindowSize(1600, 900);
        GameSettings.RememberWindow(t.Backend);
        Assert.Equal((1600, 900), (Keys.WindowWidth.Get(), Keys.WindowHeight.Get()));
        t.Backend.ToggleFullscreen();
        t.Backend.SetWindowSize(3840, 2160);
        GameSettings.RememberWindow(t.Backend);
        Assert.Equal(1600, Keys.WindowWidth.Get());
    }

    [Fact]
    public void The_ui_scale_row_steps_by_a_quarter_within_75_and_200_percent_and_is_kept()
    {
        try
        {
            using var t = Open();
            Screens.Settings();
            t.Frames(2);
            t.Tap(Key.Period);
            t.Tap(Key.Period);
            Assert.Equal(150, Keys.UiScale.Get());
            Assert.Equal(1.5f, UiScale.User);
            // Two steps up gave 150. Eight down would reach -50, so the row must stop at 75.
            for (int i = 0; i < 8; i++) t.Tap(Key.Comma);
            Assert.Equal(75, Keys.UiScale.Get());
            Assert.Equal(0.75f, UiScale.User);
            Assert.Equal("75 %", GameObject.Find("Ui Scale Value")!.GetComponent<Platform.UI.Label>()!.Text);
            // Without a window the monitor is the window's own size, so only smaller sizes are offered.
            t.Tap(Key.RightBracket);
            Assert.Equal(new Vector2(1280, 720), t.Backend.WindowSize);
            t.Tap(Key.LeftBracket);
            Assert.Equal(new Vector2(1024, 600), t.Backend.WindowSize);
        }
        finally { UiScale.User = 1f; }
    }

    /// <summary>
    /// The second number appears only when the effective scale differs from the one asked for.
    /// </summary>
    [Theory]
    [InlineData(100, 100, "100 %")]
    [InlineData(200, 192, "200 % (192 % FITS)")]
    [InlineData(75, 75, "75 %")]
    public void The_scale_readout_says_when_the_window_holds_it_back(int asked, int effective, string text) =>
        Assert.Equal(text, DisplayReadout.ScaleText(asked, effective));
}
