/*
 * Takes one engine through levels 0 to 99, each with a truck drawn at random, and holds or
 * releases the driving keys at random for 240 frames. After every frame the truck's position is
 * compared with the terrain height below it. A failure is noted and ends only that level, so one
 * run reports all the levels that go wrong.
 */
using System.Numerics;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.World;

namespace GameTests.App;

/// <summary>
/// Drives a truck with random controls over every level and checks the physics never loses it:
/// no NaN, never under the ground. Guards the wheel, contact and reset code against any level's shapes.
/// </summary>
public class SoakTests
{
    static readonly Key[] Controls = { Key.W, Key.S, Key.A, Key.D };

    [Fact]
    public void Random_driving_over_every_level_never_sinks_or_explodes()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        // The fixed seed makes a failing run repeatable with the same trucks and key presses.
        var rng = new Random(20261222);
        var trucks = TruckCatalog.All;
        var failures = new List<string>();
        for (int level = 0; level < 100; level++)
        {
            // Level and truck are read from the keys when the scene loads, so both are written
            // before the swap.
            Keys.CurLev.Set(level);
            Keys.CarName.Set(trucks[rng.Next(trucks.Count)].Name);
            t.Engine.Swap(SceneNames.Game);
            t.Frames(1);
            var car = LevelCarLoader.Instance?.ActiveCar;
            var slot = InputManager_.im?.All_Levels[level]?.GetComponent<LevelSlot>();
            if (car == null || slot?.Built == null) { failures.Add($"level {level}: no truck or level"); continue; }
            var terrain = slot.Built.Terrain;
            for (int frame = 0; frame < 240; frame++)
            {
                // Redraws every key each 20 frames and holds it in between. W is down about 70% of
                // the time and the others 25%, so the truck mostly moves forward.
                if (frame % 20 == 0)
                    foreach (var k in Controls) Input.InjectKey(k, rng.NextDouble() < (k == Key.W ? 0.7 : 0.25));
                t.Frames(1);
                var p = car.Transform.Position;
                // Has to come before the height test: comparisons with NaN are false, so a lost
                // truck would pass it.
                if (!MathUtil.IsFinite(p)) { failures.Add($"level {level}: NaN position at frame {frame}"); break; }
                float ground = terrain.HeightAt(p.X, p.Z);
                // Allows the truck's origin to dip 1.5 below the terrain: over ground at 10.0 it
                // fails under 8.5.
                if (p.Y < ground - 1.5f) { failures.Add($"level {level}: truck {car.Name} at {p.Y:0.0} under the ground {ground:0.0}"); break; }
            }
            // The engine is shared, so keys still held would carry over into the next level.
            foreach (var k in Controls) Input.InjectKey(k, false);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
