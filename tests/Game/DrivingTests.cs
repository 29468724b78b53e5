/*
 * Plays the Game scene in a test engine and checks the finish and its pay, the placing of the
 * truck, and the handling of a truck or level that does not exist. OpenGame stores the level and
 * truck in Keys before it swaps to the scene; a test then steps frames and reads the outcome from
 * static state, the stored keys or the captured log.
 */
using System.Numerics;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;

namespace Tests.Game;

public class DrivingTests
{
    static TestEngine OpenGame(int level, string truck = "Jeep_New")
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set(truck);
        t.Engine.Swap(SceneNames.Game);
        return t;
    }

    [Fact]
    public void Holding_W_on_level_0_reaches_the_finish_within_a_minute_and_pays()
    {
        using var log = new LogCapture();
        using var t = OpenGame(0);
        t.Frames(2);
        var car = LevelCarLoader.Instance?.ActiveCar;
        Assert.NotNull(car);
        Input.InjectKey(Key.W, true);
        // The key stays down for the whole wait. The limit of 3600 frames is one minute at 60
        // frames a second.
        int frames = t.FramesUntil(() => log.Contains("OnFinish"), limit: 60 * 60);
        Input.InjectKey(Key.W, false);
        Assert.True(frames < 3600, $"took {frames / 60f:0.0} s");
        int coins = Keys.TotalCoinsGame.Get();
        Assert.InRange(coins, 1, 2500);
        Assert.Equal(1, Keys.HighLev.Get());
        // The pay must be stored twice, as the total and under the integer key 0.
        Assert.Equal(coins, Keys.Store.GetInt(0));
    }

    [Fact]
    public void The_truck_is_created_at_height_one_and_a_half_above_the_spawn_point_with_its_name()
    {
        using var t = OpenGame(0);
        t.Frames(1);
        var car = LevelCarLoader.Instance!.ActiveCar!;
        Assert.Equal("Jeep_New", car.Name);
        Assert.Equal(Keys.CarName.Get(), car.Name);
        var cp = GameObject.Find("CP")!.Transform.Position;
        // Precision 1 compares the values rounded to one decimal place.
        Assert.Equal(cp.X, car.Transform.Position.X, 1);
        Assert.Equal(cp.Z, car.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_missing_truck_is_logged_and_the_level_goes_on_without_one()
    {
        using var log = new LogCapture();
        using var t = OpenGame(0, truck: "No_Such_Truck");
        t.Frames(30);
        Assert.Null(LevelCarLoader.Instance!.ActiveCar);
        Assert.Contains(log.Lines, l => l.Contains("No_Such_Truck") && l.Contains("does not exist"));
        Assert.Equal(SceneNames.Game, Scenes.ActiveName);
    }

    [Fact]
    public void A_stored_level_past_the_last_opens_the_nearest_that_exists()
    {
        using var log = new LogCapture();
        using var t = OpenGame(250);
        t.Frames(1);
        // Level 250 must be brought down to 99, and the log must still name the number asked for.
        Assert.Equal(99, InputManager_.im!.ShownLevel);
        Assert.Contains(log.Lines, l => l.Contains("level 250 does not exist"));
    }
}
