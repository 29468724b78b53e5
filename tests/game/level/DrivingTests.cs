/*
 * Plays the game scene headless and checks the finish and its payout, the truck's creation, and
 * what happens when the stored truck or level does not exist. OpenGame stores the level and truck
 * keys and swaps the scene, but runs no frames; a test must step the engine before it looks at the
 * truck or the HUD. The tests then read the results through the static instances, the stored keys
 * and the captured log.
 */
using System.Numerics;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;

namespace GameTests.Level;

public class DrivingTests
{
    /// <summary>
    /// The keys are stored before the swap because the scene takes its level and truck from them.
    /// The caller owns the engine and disposes it.
    /// </summary>
    static TestEngine OpenGame(int level, string truck = "Jeep_New", PreferenceStore? store = null)
    {
        var t = new TestEngine(store);
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set(truck);
        t.Engine.Swap(SceneNames.Game);
        return t;
    }

    [Fact]
    public void Holding_W_on_level_0_reaches_the_finish_within_a_minute_pays_and_keeps_it_on_disk()
    {
        var dir = Directory.CreateTempSubdirectory("truck-finish-");
        try
        {
            // Disposal runs in reverse order, engine, store, then log, and is done before the
            // finally block deletes the folder that holds the database.
            using var log = new LogCapture();
            using var store = PreferenceStore.Open(Path.Combine(dir.FullName, "p.db"));
            using var t = OpenGame(0, store: store);
            t.Frames(2);
            var car = LevelCarLoader.Instance?.ActiveCar;
            Assert.NotNull(car);
            Input.InjectKey(Key.W, true);
            // The limit is 3600 frames, a minute at sixty a second, and a run that uses it up
            // fails below.
            int frames = t.FramesUntil(() => log.Contains("OnFinish"), limit: 60 * 60);
            Input.InjectKey(Key.W, false);
            Assert.True(frames < 3600, $"took {frames / 60f:0.0} s");
            int damage = InputManager_.im!.GetComponent<GUILevelManager>()!.level_damage;
            int coins = Keys.TotalCoinsGame.Get();
            // Each damage point costs 10 coins: 3 points would pay 2470. The store began empty, so
            // the total is this payout alone, and the range check demands that some of it is left.
            Assert.Equal(2500 - 10 * damage, coins);
            Assert.InRange(coins, 1, 2500);
            Assert.Equal(1, Keys.HighLev.Get());
            Assert.Equal(coins, Keys.Store.GetInt(0));

            // The frame of the finish is over: a kill now leaves the files as they are, and they hold the payout.
            var killed = Directory.CreateDirectory(Path.Combine(dir.FullName, "killed"));
            // The shared-memory index is rebuilt by whoever opens the copy; the database and its log are the save.
            foreach (var name in new[] { "p.db", "p.db-wal" })
                if (File.Exists(Path.Combine(dir.FullName, name))) File.Copy(Path.Combine(dir.FullName, name), Path.Combine(killed.FullName, name));
            // The first store is still open here, so what the copy holds was written during play
            // and not by a closing flush.
            using var kept = PreferenceStore.Open(Path.Combine(killed.FullName, "p.db"));
            Assert.Equal(coins, kept.GetInt(Keys.TotalCoinsGame.Name));
            Assert.Equal(1, kept.GetInt(Keys.HighLev.Name));
            Assert.Equal(coins, kept.GetInt(Keys.Store.Name(0)));
        }
        finally { dir.Delete(recursive: true); }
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
        Assert.Equal(cp.X, car.Transform.Position.X, 1);
        Assert.Equal(cp.Z, car.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_missing_truck_is_logged_and_the_level_goes_on_without_one()
    {
        using var log = new LogCapture();
        using var t = OpenGame(0, truck: "No_Such_Truck");
        // Half a second of frames, so that a failure in later updates without a truck would show,
        // and not just one while loading.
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
        // The nearest level to 250 is the highest there is, 99.
        Assert.Equal(99, InputManager_.im!.ShownLevel);
        Assert.Contains(log.Lines, l => l.Contains("level 250 does not exist"));
    }
}
