/*
 * Tests the timed racecourse mode through a HUD built in code and a clock the test sets. Seconds
 * arrive in two ways: Tick adds one directly, while raising the start line lets a worker count
 * whole seconds from the clock. Raising the finish line turns the count and the damage reports
 * into bonus, total and board entry. Labels and panels are read back as the player would see them,
 * and the last test covers the object that returns to its first position.
 */
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Modes;
using TruckGame.Online;

namespace GameTests.Modes;

public class RacecourseModeTests
{
    /// <summary>A racecourse HUD with its labels and panels, limits 30/45/60 s for 3000/2000/1000, on a clock the test moves.</summary>
    sealed class Course : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly RacecourseMode Mode;
        /// <summary>
        /// Shared between the test and the counting thread, so it is written and read through
        /// Volatile and a new time is seen promptly.
        /// </summary>
        public double Now;

        public Course()
        {
            var obj = new GameObject("Racecourse");
            Mode = obj.AddComponent<RacecourseMode>();
            Label L(string n) => new GameObject(n).AddComponent<Label>();
            Mode.timeLB = L("time"); Mode.damageLB = L("damage"); Mode.bonusLB = L("bonus"); Mode.totalLB = L("total");
            Mode.successTimeLB = L("success time"); Mode.limitLb01 = L("l1"); Mode.limitLb02 = L("l2"); Mode.limitLb03 = L("l3");
            Mode.sendScoreLB = L("send");
            // Both panels start hidden, so a test that finds one active knows the mode opened it.
            Mode.successPanel = new GameObject("success"); Mode.successPanel.SetActive(false);
            Mode.pausePanel = new GameObject("pause"); Mode.pausePanel.SetActive(false);
            Mode.controlPanel = new GameObject("controls"); Mode.buttonsPanel = new GameObject("buttons");
            (Mode.limit_01, Mode.limit_02, Mode.limit_03) = (30, 45, 60);
            (Mode.bonus_01, Mode.bonus_02, Mode.bonus_03) = (3000, 2000, 1000);
            Mode.truckName = () => "Test_Truck";
            Mode.clock = () => Volatile.Read(ref Now);
            // Run last, once labels, limits and clock are in place, so the mode starts with a
            // complete setup.
            T.Frames(1);
        }

        public void Set(double seconds) => Volatile.Write(ref Now, seconds);

        /// <summary>Waits (a little wall time) for the worker to catch up with the clock.</summary>
        public void AwaitCount(int count)
        {
            // Five seconds is only a ceiling: the loop leaves as soon as the count is reached, so
            // a good run waits a few milliseconds.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (Mode.BonusCount < count && DateTime.UtcNow < until) Thread.Sleep(2);
            // Equality also fails a count that ran past the expected value, which the loop
            // condition would accept.
            Assert.Equal(count, Mode.BonusCount);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    // seconds, damage reports, bonus, damage text, total
    [InlineData(30, new float[0], 3000, "-0", 3000)]            // exactly the first limit
    [InlineData(31, new float[0], 2000, "-0", 2000)]            // one second more
    [InlineData(45, new[] { 3.4f, 2.6f }, 2000, "-60", 1940)]    // 3 + 3 units
    [InlineData(46, new[] { 2.5f, 0.5f }, 1000, "-20", 980)]     // halves go to the even neighbour: 2 + 0
    [InlineData(60, new float[0], 1000, "-0", 1000)]
    [InlineData(61, new float[0], RacecourseMode.SlowBonus, "-0", 500)]
    [InlineData(90, new[] { 80f }, RacecourseMode.SlowBonus, "-800", -300)]   // a total can go below zero
    public void The_finish_shows_the_bonus_of_the_first_limit_kept_less_ten_a_damage_unit(int seconds, float[] damage, int bonus, string damageText, int total)
    {
        using var c = new Course();
        // Each Tick is one second, so neither the start line nor the clock is needed to reach an
        // exact time.
        for (int i = 0; i < seconds; i++) c.Mode.Tick();
        // Each report is rounded on its own before the units are added. 2.5 and 0.5 become 2 and 0
        // and cost 20; rounding their sum of 3 would cost 30.
        foreach (var d in damage) CarDamage.RaiseDamage(d);
        FinishDedect.RaiseFinishLine();
        // For 45 seconds with 3.4 and 2.6 damage, the second limit still holds: 2000 less 6 units
        // at ten each gives 1940.
        Assert.Equal((seconds + "sc", "+" + bonus, damageText, total.ToString()),
            (c.Mode.successTimeLB!.Text, c.Mode.bonusLB!.Text, c.Mode.damageLB!.Text, c.Mode.totalLB!.Text));
        Assert.True(c.Mode.successPanel!.ActiveSelf);
        Assert.False(c.Mode.controlPanel!.ActiveSelf);
        Assert.Equal("30sc : 3000", c.Mode.limitLb01!.Text);
    }

    [Fact]
    public void A_ten_second_pause_adds_nothing_and_the_part_second_before_it_is_lost()
    {
        using var c = new Course();
        // Crossing the start line sets the worker counting; from here the seconds come from the
        // clock and not from Tick.
        StartDedect.RaiseStartLine();
        c.Set(3.0);
        c.AwaitCount(3);
        // 0.6 of the fourth second has passed when the pause comes, too little to be counted.
        c.Set(3.6);
        c.Mode.ClickPause();
        Assert.True(c.Mode.pausePanel!.ActiveSelf);
        c.Set(13.6);
        // Real time for the worker to wake and count wrongly; without it the check could pass
        // before the worker looked at the clock.
        Thread.Sleep(60);
        Assert.Equal(3, c.Mode.BonusCount);
        c.Mode.ClickContunie();
        // A fresh second from the continue: 0.6 s of the last one went with the pause.
        c.Set(14.5);
        // The clock is 0.9 s past the continue at 13.6. Had the lost 0.6 s been kept, this would
        // already be 1.5 s and the count 4.
        Thread.Sleep(60);
        Assert.Equal(3, c.Mode.BonusCount);
        // One whole second after the continue, so the fourth second is now due.
        c.Set(14.6);
        c.AwaitCount(4);
        // The label is refreshed by the frame, not by the worker, so a frame must run before it is
        // read.
        c.T.Frames(1);
        Assert.Equal("4", c.Mode.timeLB!.Text);
        FinishDedect.RaiseFinishLine();
        // Moving the clock far ahead shows that the finish stopped the count for good.
        c.Set(30);
        Thread.Sleep(60);
        Assert.Equal(4, c.Mode.BonusCount);
    }

    [Fact]
    public void Ticks_from_their_own_thread_are_all_counted_while_the_main_loop_reads_them()
    {
        using var c = new Course();
        const int ticks = 5000;
        var worker = new Thread(() => { for (int i = 0; i < ticks; i++) c.Mode.Tick(); });
        worker.Start();
        var seen = new List<int>();
        // Frames keep running as long as the worker ticks, so the label is read in the middle of
        // updates and not just after them.
        while (worker.IsAlive)
        {
            c.T.Frames(1);
            seen.Add(int.Parse(c.Mode.timeLB!.Text));
        }
        worker.Join();
        // The last ticks may land after the final frame of the loop; one more frame brings the
        // label up to date.
        c.T.Frames(1);
        // 5000 seconds are 83 full minutes and 20 seconds. The minute and second fields must agree
        // with the plain count even though another thread did the ticking.
        Assert.Equal((ticks, ticks / 60, ticks % 60), (c.Mode.BonusCount, Volatile.Read(ref c.Mode.gameTimeDc), Volatile.Read(ref c.Mode.gameTimeSn)));
        Assert.Equal(ticks.ToString(), c.Mode.timeLB!.Text);
        // The label only ever moves forward.
        Assert.Equal(seen.OrderBy(x => x), seen);
    }

    [Fact]
    public void A_finish_without_the_start_line_is_shown_but_kept_off_the_board()
    {
        using var c = new Course();
        FinishDedect.RaiseFinishLine();
        Assert.True(c.Mode.successPanel!.ActiveSelf);
        Assert.Empty(LeaderboardManager.Read(LeaderboardManager.LD_Forest_Map_01));
        // The result panel still opens, and this label tells the player why the run was not
        // recorded.
        Assert.Equal("START LINE MISSED: NOT TIMED", c.Mode.sendScoreLB!.Text);
    }

    [Fact]
    public void A_run_goes_on_its_board_once_and_a_second_finish_changes_nothing()
    {
        using var c = new Course();
        StartDedect.RaiseStartLine();
        // The pause keeps the worker from adding seconds of its own; Tick still counts when called
        // directly, so the time is exactly 20.
        c.Mode.ClickPause();
        for (int i = 0; i < 20; i++) c.Mode.Tick();
        FinishDedect.RaiseFinishLine();
        // Sending again after the finish must not add a second entry, which the Single check below
        // would catch.
        c.Mode.SendScore();
        // These would make 40 seconds if the finished run still took them; the label must stay at
        // 20.
        for (int i = 0; i < 20; i++) c.Mode.Tick();
        FinishDedect.RaiseFinishLine();
        var entry = Assert.Single(LeaderboardManager.Read(LeaderboardManager.LD_Forest_Map_01));
        // 20 seconds is within the first limit of 30 and there was no damage, so the total is the
        // full 3000.
        Assert.Equal((20, 3000, "Test_Truck"), (entry.Seconds, entry.Total, entry.Truck));
        Assert.Equal("20sc", c.Mode.successTimeLB!.Text);
        Assert.Equal((1, "ON THE BOARD: #1"), (c.Mode.BoardPlace, c.Mode.sendScoreLB!.Text));
    }

    [Fact]
    public void Gates_count_only_in_order()
    {
        using var c = new Course();
        c.Mode.gateCount = 3;
        // Gate 2 is refused because 1 is due, 1 counts, its repeat is ignored, and 3 is refused
        // because 2 is due. That leaves one gate passed.
        c.Mode.GatePassed(2);
        c.Mode.GatePassed(1);
        c.Mode.GatePassed(1);
        c.Mode.GatePassed(3);
        Assert.Equal(1, c.Mode.GatesPassed);
        c.Mode.GatePassed(2);
        c.Mode.GatePassed(3);
        Assert.Equal(3, c.Mode.GatesPassed);
    }

    [Fact]
    public void Set_fallPos_puts_its_object_back_where_it_first_was()
    {
        using var t = new TestEngine();
        var obj = new GameObject("Fallen");
        obj.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        obj.AddComponent<Set_fallPos>();
        // The component takes the position it finds when it starts, so the object is placed before
        // this frame and moved only after it.
        t.Frames(1);
        obj.Transform.Position = new System.Numerics.Vector3(9, -40, 9);
        obj.SetActive(false);
        // No frame runs after this, so the object has to be put back by the enabling itself.
        obj.SetActive(true);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.Transform.Position);
    }
}
