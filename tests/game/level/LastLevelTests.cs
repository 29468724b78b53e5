/*
 * Plays the end of the level list through whole scripted runs of the game. ScriptedRun takes
 * script lines, a scene, optional arguments and a callback for output lines; one test uses that
 * callback to cross the finish at chosen frames, the other seeds the store before its run. The
 * exit code, the printed text and the stored values are checked afterwards.
 */
using GameTests.Kit;
using TruckGame.Level;
using TruckGame.State;

namespace GameTests.Level;

public class LastLevelTests
{
    [Fact]
    public void Next_on_the_last_level_plays_it_again_and_keeps_its_payout_under_its_own_number()
    {
        using var run = new ScriptedRun();
        // Each "finish" line crosses the finish line; N presses NEXT on the result panel.
        void OnLine(string line)
        {
            if (line.Contains("finish.png not taken", StringComparison.Ordinal)) FinishDedect.RaiseFinishLine();
        }
        var output = run.Run(new[]
        {
            "40 screenshot finish.png", "50 key N down", "51 key N up",
            "200 screenshot finish.png", "210 key N down", "211 key N up",
            "360 screenshot finish.png", "380 quit",
        }, SceneNames.Game, new[] { "--level", "99" }, OnLine);

        Assert.Equal(0, output.Code);
        // Split returns one piece more than there are matches, so taking off 2 leaves the loads
        // after the first: three loads give 4 pieces and 2 replays.
        Assert.Equal(2, output.Text.Split("Scene \"Game\" loaded").Length - 2);
        Assert.Equal(99, output.Int("CurLev"));
        Assert.Equal(2500, output.Int("Store99"));
        Assert.False(output.Prefs.ContainsKey("Store100"), "a payout was kept under a level that does not exist");
    }

    [Fact]
    public void A_stored_level_past_the_list_is_played_as_the_last_and_stored_as_it()
    {
        using var run = new ScriptedRun();
        // A store from a build with more levels.
        run.Progress(s => s.SetInt(Keys.CurLev.Name, 140));
        var output = run.Run(new[] { "40 quit" }, SceneNames.Game);
        Assert.Equal(0, output.Code);
        Assert.Contains("showing level 99", output.Text);
        Assert.Equal(99, output.Int("CurLev"));
    }
}
