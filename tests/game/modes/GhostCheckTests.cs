/*
 * Checks GhostCheck.Refusal, which answers null for a run that holds and a message for one that
 * does not. GhostFixtures.Drive makes an honest run along the course, and one test expects it to
 * pass both before and after a trip through Encode and Decode. The other test spoils the run in
 * one way per case and looks for that case's words in the message. Path forgeries are driven in
 * through Drive's shift, the rest are written into the finished run.
 */
using System.Numerics;
using TruckGame.Online;

namespace GameTests.Modes;

public class GhostCheckTests
{
    [Fact]
    public void A_run_driven_along_the_course_holds_and_reads_back_unchanged()
    {
        var run = GhostFixtures.Drive();
        var course = GhostFixtures.Course();
        Assert.True(run.Finished);
        Assert.Equal(course.Gates.Length, run.GateCount);
        Assert.Null(GhostCheck.Refusal(run, course, run.TimeMs));

        var back = GhostRun.Decode(run.Encode(), out string? error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((run.Map, run.Truck, run.StartStep, run.FinishStep, run.TimeMs), (back.Map, back.Truck, back.StartStep, back.FinishStep, back.TimeMs));
        Assert.Equal(run.GateSteps.Take(run.GateCount), back.GateSteps.Take(back.GateCount));
        // Seven numbers per sample, three of position and four of rotation. Only the filled front
        // of each array is compared, up to its own run's count.
        Assert.Equal(run.Poses.Take(run.SampleCount * 7), back.Poses.Take(back.SampleCount * 7));
        Assert.Equal(run.WheelTurn.Take(run.SampleCount), back.WheelTurn.Take(back.SampleCount));
        Assert.Equal(run.InAccel.Take(run.InputCount), back.InAccel.Take(back.InputCount));
        Assert.Null(GhostCheck.Refusal(back, course, run.TimeMs));
    }

    /// <summary>
    /// Each forgery's name is paired with a fragment of the message, so a run refused for some
    /// other reason still fails its case.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "claimed time", "not the" },
        { "finish moved earlier", "not at the finish line" },
        { "start moved later", "not at the start line" },
        { "gate skipped", "does not pass gate 2" },
        { "gate dropped", "passes 2 gates" },
        { "gates swapped", "before the one ahead" },
        { "teleport", "jumps" },
        { "poses cut short", "stop before its finish" },
        { "not finished", "does not finish" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_ghost_is_refused_with_what_is_wrong(string forgery, string reason)
    {
        var course = GhostFixtures.Course();
        var honest = GhostFixtures.Drive();
        int gate2 = honest.GateSteps[1];
        // A shift moves only the poses: Drive takes the gate steps from the unshifted path, so the
        // run goes on claiming gate 2.
        GhostRun run = forgery switch
        {
            // The path swings 25 m wide of the second gate for a few seconds, smoothly, and comes back.
            "gate skipped" => GhostFixtures.Drive(shift: s => Wide(s, gate2)),
            // Forty metres forward in one sample, half way to the finish.
            "teleport" => GhostFixtures.Drive(shift: s => s > honest.FinishStep / 2 ? new Vector2(0f, -40f) : Vector2.Zero),
            _ => GhostFixtures.Drive(),
        };
        long claimed = run.TimeMs;
        switch (forgery)
        {
            case "claimed time": claimed -= 2000; break;
            // The claim is read again after the step is moved, so it agrees with the run and the
            // refusal has to come from the finish line.
            case "finish moved earlier": run.FinishStep -= 150; claimed = run.TimeMs; break;
            case "start moved later": run.StartStep += 150; claimed = run.TimeMs; break;
            // Gate steps a, b, c become a, c with a count of 2.
            case "gate dropped": run.GateSteps[1] = run.GateSteps[2]; run.GateCount--; break;
            case "gates swapped": (run.GateSteps[0], run.GateSteps[1]) = (run.GateSteps[1], run.GateSteps[0]); break;
            // Drive leaves FinishStep / SampleSteps + 1 samples, so this drops the last 11.
            case "poses cut short": run.SampleCount = run.FinishStep / GhostRun.SampleSteps - 10; break;
            case "not finished": run.FinishStep = -1; break;
        }
        var refusal = GhostCheck.Refusal(run, course, claimed);
        Assert.NotNull(refusal);
        Assert.Contains(reason, refusal);
    }

    /// <summary>
    /// A raised cosine over 150 steps each side of the gate: 25 m at the gate, 12.5 m at 75 steps,
    /// 0 at 150, so no two poses lie far enough apart to be taken for a jump.
    /// </summary>
    static Vector2 Wide(int step, int gate)
    {
        float d = (step - gate) / 150f;
        return MathF.Abs(d) >= 1f ? Vector2.Zero : new Vector2(25f * (1f + MathF.Cos(d * MathF.PI)) * 0.5f, 0f);
    }
}
