/*
 * Drives truck recovery in a running level: when recover is offered, where it puts the truck down,
 * and what becomes of a wheel that came off. Each test opens its own level through Open and then
 * moves time on by frames, 60 to the second. The trail's path works in coordinates relative to the
 * level's root, so world positions have the root subtracted before they are measured along it. The
 * HUD and the truck are reached through statics, so a truck fetched before a restart has to be
 * fetched again after it.
 */
using System.Numerics;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace GameTests.Level;

public class RecoveryTests
{
    /// <summary>
    /// The level and truck keys are stored before the swap, because the scene is built from them.
    /// The caller owns the returned engine and disposes it.
    /// </summary>
    static TestEngine Open(int level)
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        t.Engine.Swap(SceneNames.Game);
        t.Frames(30);
        return t;
    }

    static Recovery RecoveryOf() => GameObject.Find("Recovery")!.GetComponent<Recovery>()!;
    static BuiltLevel Built() => InputManager_.im!.All_Levels[InputManager_.im.ShownLevel]!.GetComponent<LevelSlot>()!.Built!;

    /// <summary>
    /// Two frames down and two up, so that a second Press of the same key would count as a new
    /// press and not as one long hold.
    /// </summary>
    static void Press(TestEngine t, Key k)
    {
        Input.InjectKey(k, true); t.Frames(2);
        Input.InjectKey(k, false); t.Frames(2);
    }

    [Fact]
    public void A_truck_on_its_roof_off_the_trail_is_offered_recover_and_stands_upright_on_the_trail_behind_its_last_good_point()
    {
        using var t = Open(7);
        var recovery = RecoveryOf();
        var level = Built();
        var car = LevelCarLoader.Instance!.ActiveCar!;
        var rb = car.GetComponent<Rigidbody>()!;

        // Standing still with no throttle is not being stuck.
        t.Frames(60 * 8);
        Assert.False(recovery.Offered);

        Input.InjectKey(Key.W, true);
        t.Frames(60 * 6);
        Input.InjectKey(Key.W, false);
        // Read before the truck is moved, as the landing place is checked against this value at
        // the end. The 20 m floor shows that the drive made real progress.
        float good = recovery.LastGood;
        Assert.True(good > 20f, $"last good point only {good} m along");

        // Rolled onto its roof, beside the trail.
        var side = car.Transform.Right * 7f;
        // The roll is multiplied on the right, so it turns the truck about its own length and
        // keeps its heading. The 2 m of lift lets it drop onto its roof instead of starting inside
        // the ground.
        car.Transform.SetPositionAndRotation(car.Transform.Position + side + Vector3.UnitY * 2f,
            car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        rb.Velocity = Vector3.Zero;
        t.Frames(60 * 3);
        Assert.True(recovery.Offered);
        // A roll-over alone does not rule out going on; only recover is needed. A lost wheel is
        // the case that sets this flag.
        Assert.False(recovery.CannotGoOn);
        Assert.True(GameObject.Find("Recover Offer")!.ActiveSelf);

        Press(t, Key.F);
        Assert.False(recovery.Offered);
        t.Frames(90);
        var origin = level.Root.Position;
        var p = car.Transform.Position - origin;
        var (off, along) = level.Terrain.Path.Nearest(new Vector2(p.X, p.Z));
        Assert.True(car.Transform.Up.Y > 0.95f, $"up is {car.Transform.Up}");
        Assert.True(off < 1f, $"{off} m off the trail");
        // The truck may gain no ground by recovering, and may land at most 2.5 m further back than
        // the run-up before the last good point.
        Assert.InRange(along, good - Recovery.RunUp - 2.5f, good);
        Assert.True(Recovery.Firm(level.Terrain, level.Terrain.Path, along));
        Assert.True(rb.Velocity.Length() < 0.5f, $"still moving at {rb.Velocity}");
        Assert.All(car.GetComponent<CarController>()!.wheels, w => Assert.True(w.wc.IsGrounded));
    }

    [Fact]
    public void A_last_good_point_at_the_mud_hole_recovers_to_firm_trail_before_it()
    {
        using var t = Open(7);
        var level = Built();
        var path = level.Terrain.Path;
        var hole = level.Data.Surfaces.First(s => s.Tag == "ice" && s.Radius > 6f);
        float holeAlong = path.Nearest(hole.Center).Along;
        // Checks the premise first: if the middle of the hole counted as firm, stepping back from
        // it would prove nothing.
        Assert.False(Recovery.Firm(level.Terrain, path, holeAlong));
        // The third argument is the last good point and the fourth the start to fall back on; a
        // negative last good point, as in the final check, means there is none yet.
        float at = Recovery.RecoveryAlong(level.Terrain, path, holeAlong, 0f);
        Assert.True(at <= holeAlong - Recovery.RunUp);
        Assert.True(Recovery.Firm(level.Terrain, path, at));
        // Before any good point, the start.
        Assert.Equal(3f, Recovery.RecoveryAlong(level.Terrain, path, -1f, 3f));
    }

    [Fact]
    public void A_lost_wheel_offers_restart_beside_recover()
    {
        using var t = Open(99);
        var recovery = RecoveryOf();
        var car = LevelCarLoader.Instance!.ActiveCar!;
        // Breaks the wheel off by a direct call, so the test does not depend on driving the truck
        // hard enough.
        car.GetComponent<ChainedTyreGameplay>()!.Tyre_breaking();
        t.Frames(60 * 3);
        Assert.True(recovery.Offered);
        Assert.True(recovery.CannotGoOn);
        Assert.True(GameObject.Find("Recover Restart")!.ActiveInHierarchy);
    }

    [Fact]
    public void After_a_lost_wheel_recover_leaves_it_lying_and_a_restart_parks_a_fresh_spare()
    {
        using var t = Open(99);
        var recovery = RecoveryOf();
        var tyres = LevelCarLoader.Instance!.ActiveCar!.GetComponent<ChainedTyreGameplay>()!;
        tyres.Tyre_breaking();
        t.Frames(60 * 3);
        var loose = Assert.Single(LooseWheels());
        var lying = loose.Transform.Position;

        recovery.Recover();
        t.Frames(60);
        // The same object must still be there: recover neither clears the wheel away nor makes
        // another, and the tyre state stays broken.
        Assert.Same(loose, Assert.Single(LooseWheels()));
        Assert.True(Vector3.Distance(lying, loose.Transform.Position) < 0.5f, $"moved from {lying} to {loose.Transform.Position}");
        Assert.Null(GameObject.Find(ChainedTyreGameplay.SpareName));
        Assert.True(tyres.tyrebreak);

        InputManager_.im!.RestartScene();
        t.Frames(30);
        Assert.Empty(LooseWheels());
        var spare = GameObject.Find(ChainedTyreGameplay.SpareName)!;
        Assert.True(spare.GetComponent<Rigidbody>()!.Parked);
        var fresh = LevelCarLoader.Instance!.ActiveCar!.GetComponent<ChainedTyreGameplay>()!;
        // The restart builds a new truck, so the earlier component says nothing about the wheels
        // now fitted.
        Assert.NotSame(tyres, fresh);
        Assert.All(fresh.Tyres, w => Assert.True(w.ActiveSelf));
        fresh.Tyre_breaking();
        // The wheel that comes loose is the parked spare itself, now found under the loose wheel's
        // name, not a newly made object.
        Assert.Same(spare, Assert.Single(LooseWheels()));
    }

    /// <summary>
    /// The search is by missing tag and then by name. It returns every match, so Assert.Single also
    /// catches a duplicate wheel.
    /// </summary>
    static GameObject[] LooseWheels() => GameObject.FindAllWithTag(GameObject.Untagged).Where(o => o.Name == "Loose Wheel").ToArray();

    [Fact]
    public void Stuck_at_the_same_spot_after_two_recoveries_the_third_puts_the_truck_past_it()
    {
        using var t = Open(0);
        var recovery = RecoveryOf();
        var level = Built();
        var car = LevelCarLoader.Instance!.ActiveCar!;
        // Straight ahead down the meadow's straight trail.
        Input.InjectKey(Key.W, true);
        t.Frames(60 * 3);
        Input.InjectKey(Key.W, false);
        t.Frames(60);
        float reached = Along(level, car);
        Assert.True(Vector2.Distance(level.Terrain.Path.PointAt(reached), Flat(car.Transform.Position - level.Root.Position)) < 3f);

        // Two recoveries to the same place, each ending where the last began: then the spot is skipped.
        recovery.Recover(); t.Frames(30);
        float back = Along(level, car);
        Assert.True(back < reached - 5f, $"first recovery went to {back} m from {reached} m");
        recovery.Recover(); t.Frames(30);
        // The second recovery only announces the skip; Skips stays 0 until the third one carries
        // it out.
        Assert.True(recovery.WillSkip);
        Assert.Equal(0, recovery.Skips);
        recovery.Recover(); t.Frames(90);
        float past = Along(level, car);
        Assert.Equal(1, recovery.Skips);
        // Past is measured from where the truck had got to, not from where the recoveries put it,
        // with 1 m allowed for settling.
        Assert.True(past >= reached + Recovery.SkipBeyond - 1f, $"put down at {past} m, the truck had reached {reached} m, back {back}, good {recovery.LastGood}");
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.True(Recovery.Firm(level.Terrain, level.Terrain.Path, past));
        Assert.False(recovery.WillSkip);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Gives metres along the trail, not straight-line distance, so positions compare correctly
    /// round bends. Height is ignored.
    /// </summary>
    static float Along(BuiltLevel level, GameObject car)
    {
        var p = car.Transform.Position - level.Root.Position;
        return level.Terrain.Path.Nearest(new Vector2(p.X, p.Z)).Along;
    }
}
