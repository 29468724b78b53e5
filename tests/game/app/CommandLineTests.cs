/*
 * Checks how launch options and input scripts are parsed, and how a run started with them ends.
 * The two option theories feed a line to CommandLine.Parse and read either the parsed values or a
 * fragment of the error. The script tests do the same with InputScript.Parse, which hands back
 * null and an error when a line is bad. The last two tests go further: one plays a scripted
 * headless run through ScriptedRun, the other calls GameApp.Run directly and reads its exit code.
 */
using TruckGame.App;

namespace GameTests.App;

public class CommandLineTests
{
    [Theory]
    [InlineData("--scene Main --level 4 --frames 10 --headless --print-prefs", null)]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--level -3", "at least 0")]
    [InlineData("--level two", "not 'two'")]
    [InlineData("--scene --headless", "option --scene needs a value")]
    public void Options_parse_or_say_what_is_wrong(string line, string? error)
    {
        // The line is cut at single spaces, so no option value in these rows can contain one. In
        // "--scene --headless" the word after --scene is itself an option, which must be reported
        // as a missing value and not taken as a scene name.
        var c = CommandLine.Parse(line.Split(' '));
        if (error == null)
        {
            Assert.Null(c.Error);
            Assert.Equal("Main", c.Scene);
            Assert.Equal(4, c.Level);
            Assert.Equal(10, c.Frames);
            Assert.True(c.Headless && c.PrintPrefs);
        }
        else Assert.Contains(error, c.Error);
    }

    [Theory]
    [InlineData("--window 1920x1080", 1920, 1080, null)]
    [InlineData("--window 3840X2160 --ui-scale 150", 3840, 2160, null)]
    [InlineData("--window 1920", 0, 0, "a size such as 1920x1080")]
    [InlineData("--window 100x100", 0, 0, "320x200 to 16384x16384")]
    [InlineData("--window -1x800", 0, 0, "not '-1x800'")]
    [InlineData("--ui-scale 250", 0, 0, "at most 200")]
    public void Window_size_and_interface_scale_options(string line, int w, int h, string? error)
    {
        var c = CommandLine.Parse(line.Split(' '));
        // The 0, 0 in the failing rows only fill the parameters: the method returns here before
        // any size is compared.
        if (error != null) { Assert.Contains(error, c.Error); return; }
        Assert.Null(c.Error);
        Assert.Equal((w, h), c.WindowSize);
    }

    [Theory]
    [InlineData("0 key W down", "FRAME must be a whole number from 1")]
    [InlineData("3 key NOPE down", "unknown key 'NOPE'")]
    [InlineData("3 key W sideways", "'down' or 'up'")]
    [InlineData("3 mouse 10 down", "expected 'FRAME mouse X Y down|up|move'")]
    [InlineData("3 mouse x 10 down", "X and Y must be numbers")]
    [InlineData("3 jump", "unknown event 'jump'")]
    public void A_bad_script_line_is_named(string line, string why)
    {
        var s = InputScript.Parse(new[] { "# a comment", "", "1 key W down", line }, out var error);
        Assert.Null(s);
        Assert.Contains("line 4", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void Script_events_keep_their_order_within_a_frame()
    {
        var s = InputScript.Parse(new[] { "5 quit", "2 key LEFT_SHIFT down", "2 mouse 640 360 down", "3 screenshot a.png" }, out var error)!;
        Assert.Null(error);
        // The input frames 5, 2, 2, 3 come out as 2, 2, 3, 5. Sorting must be stable: the key was
        // written before the mouse press of frame 2, so it has to be Events[0].
        Assert.Equal(new[] { 2, 2, 3, 5 }, s.Events.Select(e => e.Frame));
        Assert.Equal(InputScript.Kind.KeyDown, s.Events[0].Kind);
        Assert.Equal(Platform.Key.LeftShift, s.Events[0].Key);
    }

    [Fact]
    public void A_headless_scripted_run_walks_the_menu_and_prints_the_store()
    {
        using var run = new ScriptedRun();
        // On the 1280×720 window: SELECT under the garage's first truck, then PLAY in its selected view.
        var output = run.Run(new[]
        {
            "60 mouse 540 628 down", "61 mouse 540 628 up",
            "120 mouse 1110 630 down", "121 mouse 1110 630 up",
            "160 quit",
        }, extraArgs: new[] { "--level", "3" });
        Assert.Equal(0, output.Code);
        Assert.Equal(3, output.Int("CurLev"));
        Assert.Contains("Scene \"Game\" loaded", output.Text);
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--scene Atlantis --headless")]
    public void Bad_options_exit_with_code_2(string line)
    {
        // Console.Error is shared by the whole process, so the old writer goes back in a finally
        // block even when the assertion fails.
        var oldErr = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(2, GameApp.Run(line.Split(' '))); }
        finally { Console.SetError(oldErr); }
    }
}
