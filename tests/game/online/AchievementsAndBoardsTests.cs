/*
 * Tests the best times board, which lives as one line of text, and the achievements kept in the
 * store. Board runs go through Add, Format and Parse, so ordering, size limit and text form are
 * checked together. The achievement test replaces the static Today to control the date and puts it
 * back afterwards.
 */
using Platform;
using TruckGame.Online;
using TruckGame.State;

namespace GameTests.Online;

public class AchievementsAndBoardsTests
{
    static BoardEntry Run(int s, int total = 0, string truck = "T", string date = "2026-01-01") => new(s, total, truck, date);

    [Fact]
    public void A_board_keeps_the_ten_fastest_a_tie_going_to_the_better_total_then_to_the_earlier_run()
    {
        string text = "";
        int place = 0;
        // A has 50 seconds; B, C and D share 40. C beats B on total, and D equals C but came
        // later, giving C, D, B, A.
        foreach (var (s, total, truck) in new[] { (50, 100, "A"), (40, 100, "B"), (40, 300, "C"), (40, 300, "D") })
            (text, place) = Post(text, Run(s, total, truck));
        Assert.Equal(2, place);     // D ties C and comes after it
        Assert.Equal(new[] { "C", "D", "B", "A" }, BestTimes.Parse(text).Select(e => e.Truck));
        // Ten runs of 10 to 19 seconds, all faster than the four above, push those off the full
        // board.
        for (int i = 0; i < 10; i++) (text, _) = Post(text, Run(10 + i, truck: "F" + i));
        var board = BestTimes.Parse(text);
        Assert.Equal(BestTimes.Size, board.Count);
        Assert.Equal("F9", board[^1].Truck);
        // Place 0 means the run did not make the board: 99 seconds is slower than the last entry's
        // 19.
        Assert.Equal(0, Post(text, Run(99)).Place);
    }

    /// <summary>
    /// Formats after each run, so the next Add starts from stored text just as a later game would.
    /// </summary>
    static (string, int Place) Post(string text, BoardEntry run)
    {
        var (list, place) = BestTimes.Add(text, run);
        return (BestTimes.Format(list), place);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("12,x,T,2026-01-01")]
    [InlineData("-3,10,T,2026-01-01")]
    [InlineData(";;;")]
    public void A_damaged_board_entry_is_dropped_and_the_rest_kept(string bad)
    {
        var board = BestTimes.Parse("30,100,Jeep,2026-01-01;" + bad + ";20,50,Van,2026-01-02");
        // The text holds 30 before 20, so this also shows that Parse sorts what it reads.
        Assert.Equal(new[] { 20, 30 }, board.Select(e => e.Seconds));
    }

    [Fact]
    public void Separators_in_a_truck_name_cannot_split_an_entry()
    {
        var (list, _) = BestTimes.Add("", Run(5, truck: "Bad;Name,9"));
        Assert.Equal("BadName9", Assert.Single(BestTimes.Parse(BestTimes.Format(list))).Truck);
    }

    [Fact]
    public void An_achievement_unlocks_once_and_keeps_its_first_date()
    {
        using var t = new TestEngine();
        // Today is static and shared, so the finally block must restore it even when a check
        // fails.
        var old = ArchievementManager.Today;
        try
        {
            ArchievementManager.Today = () => new DateTime(2026, 3, 4);
            Assert.True(ArchievementManager.Unlock(ArchievementManager.ForestMap02));
            ArchievementManager.Today = () => new DateTime(2027, 1, 1);
            // A second unlock on a later day must leave the stored date alone.
            ArchievementManager.OpenedForest_Map02();
            Assert.Equal("2026-03-04", Keys.Achievement(ArchievementManager.ForestMap02).Get());
            ArchievementManager.Challenge_Set(40);
            // A lower level after a higher one is ignored: 40 stays. Reaching a level does not
            // unlock the challenge; completing the path does.
            ArchievementManager.Challenge_Set(12);
            Assert.Equal((40, false), (Keys.ChallengeLevel.Get(), ArchievementManager.IsUnlocked(ArchievementManager.CHALLENGE)));
            ArchievementManager.LevelPathCompleted();
            Assert.True(ArchievementManager.IsUnlocked(ArchievementManager.CHALLENGE));
        }
        finally { ArchievementManager.Today = old; }
    }
}
