using GameTests.Kit;

namespace GameTests.Vehicle;

/// <summary>Towing and winching on the training ground, played from a script as a player would.</summary>
public class RescueRunTests
{
    [Fact]
    public void Backing_up_to_the_stranded_car_hitches_it_it_follows_the_truck_and_a_press_away_from_it_lets_it_go()
    {
        using var run = new ScriptedRun();
        var lines = new List<string>();
        // Back up towards the car behind the truck, brake so it creeps into the hitch window, hitch, tow it
        // some 40 m, stop, and press TOW again away from the tow spot.
        var output = run.Run(new[]
        {
            "30 key S down", "50 key S up", "100 key W down", "110 key W up",
            "150 key T down", "152 key T up",
            "170 key W down", "480 key W up",
            "520 key T down", "522 key T up",
            "560 quit",
        }, "New Tuning", onLog: lines.Add);
        Assert.Equal(0, output.Code);
        Assert.Contains(lines, l => l.Contains("Towing: car hitched"));
        Assert.Contains(lines, l => l.Contains("park the car front of towed car"));
        var letGo = lines.Single(l => l.Contains("Towing: car let go at"));
        // The car stood at (121, 32); it was let go well up the track.
        var at = letGo[(letGo.IndexOf('(') + 1)..letGo.IndexOf(')')].Split(',').Select(float.Parse).ToArray();
        Assert.True(at[1] > 60f, letGo);
        Assert.DoesNotContain(lines, l => l.Contains("lost a wheel", StringComparison.OrdinalIgnoreCase) || l.Contains("Damage"));
    }
}
