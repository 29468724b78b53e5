using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.World;

namespace GameTests.Level;

/// <summary>
/// Levels driven to the finish with the starter truck and nothing bought, by a driver that has only the
/// player's keys. The benchmark drives all of them; these are the first of each kind of ground.
/// </summary>
public class FinishabilityTests
{
    [Theory]
    [InlineData(0)]   // the straight meadow
    [InlineData(3)]   // the first river crossing
    [InlineData(7)]   // the first mud hole
    [InlineData(73)]  // a canyon whose trail crosses a gully on a bridge at the foot of a descent
    public void The_starter_truck_reaches_the_finish(int level)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        TrailDriver.Prepare();
        t.Engine.Swap(SceneNames.Game);
        t.Frames(1);
        var r = new TrailDriver(t.Engine).Run();
        Assert.True(r.Finished, $"level {level + 1}: {r.Why} after {r.Seconds:0} s, {r.Along:0} m along, {r.Recoveries} recoveries");
        Assert.Equal(0, r.Skips);
    }

    public static IEnumerable<object[]> MudHoleWays()
    {
        foreach (int level in MudHoleRun.Levels)
        {
            yield return new object[] { level, MudHoleRun.Way.Winch };
            yield return new object[] { level, MudHoleRun.Way.LowRange };
        }
        yield return new object[] { 7, MudHoleRun.Way.Line };
    }

    /// <summary>
    /// Every mud hole, from a standing start just before it: full throttle on road tyres down the middle bogs down
    /// and the winch then hauls the truck out; low range down the middle gets through; so does the firm line beside
    /// the first hole.
    /// </summary>
    [Theory]
    [MemberData(nameof(MudHoleWays))]
    public void Road_tyres_bog_down_in_the_middle_of_each_mud_hole_and_low_range_the_winch_or_the_firm_line_gets_through(int level, MudHoleRun.Way way)
    {
        using var t = new TestEngine();
        MudHoleRun.Open(t.Engine, level, way);
        var r = MudHoleRun.Drive(t.Engine, way, MudHoleRun.StandingStart);
        if (way == MudHoleRun.Way.Winch) Assert.True(r.Bogged, $"level {level + 1}, road tyres: {r}");
        Assert.True(r.Through, $"level {level + 1}, {way}: {r}");
    }
}
