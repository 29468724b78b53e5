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

    [Theory]
    // Full throttle on road tyres down the middle of the first mud hole bogs down; low range down the middle and
    // the firm line beside it get through.
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Road_tyres_bog_down_in_the_middle_of_the_mud_hole_and_get_through_in_low_range_or_on_its_firm_line(bool line, bool low, bool through)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(7);
        Keys.CarName.Set("Jeep_New");
        TrailDriver.Prepare();
        t.Engine.Swap(SceneNames.Game);
        t.Frames(1);
        var level = InputManager_.im!.All_Levels[7]!.GetComponent<LevelSlot>()!.Built!;
        var path = level.Terrain.Path;
        float anchor = path.Nearest(level.Data.WinchAnchors[0].Position).Along;
        var hole = level.Data.Surfaces.Where(s => s.Tag == LevelNames.Mud && s.IsCircle && path.Nearest(s.Center).Along < anchor)
            .OrderByDescending(s => path.Nearest(s.Center).Along).First();
        float at = path.Nearest(hole.Center).Along;
        GameObject.Find("Recovery")!.GetComponent<Recovery>()!.PutOnTrail(at - hole.Radius - 6f);
        t.Frames(45);
        var r = new TrailDriver(t.Engine, new TrailDriver.Options(LowRange: false, Recover: false, StartInLow: low, StopAlong: at + hole.Radius + 4f,
            MaxSeconds: 30f, FindLines: line)).Run();
        Assert.True(r.Finished == through, $"{r.Why} after {r.Seconds:0.0} s at {r.Along:0} m; the hole is {at - hole.Radius:0} to {at + hole.Radius:0} m");
    }
}
