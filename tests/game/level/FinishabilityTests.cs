using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;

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
}
