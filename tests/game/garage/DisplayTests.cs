/*
 * Checks the truck on display in the garage of the Main scene: its drive, its laps, its
 * replacement and its chains. The tests open the menu through MenuKit, press the garage manager's
 * methods and then read the result from Parts.Set, whose Loader holds the present truck and whose
 * Display counts builds and put-backs. Timing matters throughout, because a change of truck or a
 * put-back is spread over many frames under an overlay.
 */
using Platform;
using TruckGame.SceneBuilders;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.Vehicle;
using static GameTests.Kit.MenuKit;

namespace GameTests.Garage;

public class DisplayTests
{
    [Fact]
    public void In_Main_the_display_truck_has_brake_torque_0_and_motor_torque_300_on_every_wheel_whatever_was_set_above()
    {
        using var t = Open(frames: 10);
        var car = Parts.Set.Loader.ActiveCar!;
        var controller = car.GetComponent<CarController>()!;
        Assert.Equal(CarController.DisplayThrottle, controller.GetSpeed());
        Assert.All(controller.wheels, w =>
        {
            Assert.Equal(300f, w.wc.MotorTorque);
            Assert.Equal(0f, w.wc.BrakeTorque);
        });
    }

    [Fact]
    public void The_truck_rolls_to_the_finish_volume_and_is_put_back_at_the_start()
    {
        using var t = Open();
        var set = Parts.Set;
        var car = set.Loader.ActiveCar!;
        Assert.Equal(TruckCatalog.All[0].Name, car.Name);
        Assert.Equal(GarageSet.StartZ, car.Transform.Position.Z, 1);
        float furthest = float.MinValue;
        // Both counters are read before the lap, as only their change matters: PutBacks must rise
        // and Builds must not.
        int putBacks = set.Display.PutBacks, builds = set.Display.Builds;
        int frames = 0;
        // The highest z is sampled inside the loop because the truck is already back at the start
        // when the loop ends. At 60 frames a second the limit is one minute.
        t.FramesUntil(() =>
        {
            furthest = MathF.Max(furthest, car.Transform.Position.Z);
            frames++;
            return set.Display.PutBacks > putBacks;
        }, limit: 60 * 60);
        Assert.True(furthest > GarageSet.FinishZ - 3f, $"the truck got only to z = {furthest:0.0}");
        // The jump back is dimmed, never blacked out: a full black every lap read as the garage going dark.
        var overlay = GarageManager.blckscreen!;
        Assert.True(overlay.ActiveSelf, "the put-back is not dimmed");
        Assert.Same(car, set.Loader.ActiveCar);
        // Put back, not made again: a lap of the display costs no new truck.
        Assert.Equal(builds, set.Display.Builds);
        // One lap has to last between 3 and 40 seconds.
        Assert.InRange(frames, 3 * 60, 40 * 60);
        Assert.Equal(GarageSet.StartZ, car.Transform.Position.Z, 0);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);
        var panel = overlay.GetComponent<Platform.UI.Panel>()!;
        float darkest = 0f;
        // Counting starts at the put-back and ends when the overlay is switched off. The dimming
        // must last from a third of a second to one second, and its peak opacity must stay near
        // the middle.
        int dimFrames = t.FramesUntil(() => { darkest = MathF.Max(darkest, panel.Alpha); return !overlay.ActiveSelf; }, limit: 120);
        Assert.InRange(darkest, 0.3f, 0.6f);
        Assert.InRange(dimFrames, 20, 60);
    }

    [Fact]
    public void Changing_the_truck_swaps_the_model_behind_the_black_overlay()
    {
        using var t = Open(frames: 5);
        var set = Parts.Set;
        var black = GarageManager.blckscreen!;
        GarageManager.NextCar();
        Assert.True(black.ActiveSelf);
        // The steps add up from the button press: at 40 frames the old truck still stands, at 50
        // the new one is there with the overlay still up, and at 110 the overlay is gone.
        t.Frames(40);   // two thirds of a second
        Assert.Equal(TruckCatalog.All[0].Name, set.Loader.ActiveCar!.Name);
        t.Frames(10);
        Assert.Equal(TruckCatalog.All[1].Name, set.Loader.ActiveCar!.Name);
        Assert.Equal(1, Keys.CurrentCarId.Get());
        Assert.Equal(1, set.Loader.currentcarid);
        Assert.True(black.ActiveSelf, "the overlay lifted before the new truck was in place");
        Assert.Equal(1, set.Display.ShownCarIndex);
        t.Frames(60);
        Assert.False(black.ActiveSelf);
        // Only the new truck is left in the scene.
        t.Frames(1);
        // Filtering on CarController counts drivable trucks and passes over any object that merely
        // has the same name.
        Assert.Single(Scenes.Active.Objects, o => o.Name == TruckCatalog.All[1].Name && o.GetComponent<CarController>() != null);
        Assert.DoesNotContain(Scenes.Active.Objects, o => o.Name == TruckCatalog.All[0].Name && o.GetComponent<CarController>() != null);
    }

    [Fact]
    public void Equipping_chains_redresses_the_present_truck()
    {
        // Truck 0 owns chains here but they are not equipped, so it starts undressed and the
        // button equips them instead of asking for a video.
        using var t = Open(() => Keys.CarChainedTyre.SetInt(0, 1));
        var set = Parts.Set;
        Assert.False(TyreChains.IsDressed(set.Loader.ActiveCar!));
        // The first press must dress the truck at once, with no frame in between. After the second
        // press one frame runs before the chains are checked as gone.
        GarageManager.CarTyrecheck_button();
        Assert.True(TyreChains.IsDressed(set.Loader.ActiveCar!));
        GarageManager.CarTyrecheck_button();
        t.Frames(1);
        Assert.False(TyreChains.IsDressed(set.Loader.ActiveCar!));
    }
}
