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
        // The truck slows hard as it reaches the mud hole, and the car on the rope may bump into it ("hit Body");
        // nothing else may cost damage.
        Assert.DoesNotContain(lines, l => l.Contains("lost a wheel", StringComparison.OrdinalIgnoreCase) || (l.Contains("Damage") && !l.Contains("hit Body")));
    }

    static float[] PointIn(string line)
    {
        var inside = line[(line.IndexOf('(') + 1)..line.IndexOf(')')];
        return inside.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    [Fact]
    public void A_click_on_the_tree_winches_the_truck_out_of_the_mud_hole_and_stops_short_of_the_tree()
    {
        using var run = new ScriptedRun();
        var lines = new List<string>();
        // Drive into the mud hole and stop in it, then click the tree beyond it (where the chase camera shows it).
        var output = run.Run(new[]
        {
            "30 key W down", "120 key W up", "120 key S down", "140 key S up",
            "203 mouse 702 245 move", "205 mouse 702 245 down", "207 mouse 702 245 up",
            "400 quit",
        }, "New Tuning", onLog: lines.Add);
        Assert.Equal(0, output.Code);
        var from = PointIn(lines.Single(l => l.Contains("Winch: pulling from")));
        var to = PointIn(lines.Single(l => l.Contains("Winch: pull done at")));
        // The hole is 5.5 m round (129.6, 62); the tree stands at (138.5, 78).
        Assert.True(Dist(from, 129.6f, 62f) < 5.5f, $"the pull should start in the mud, not at ({from[0]}, {from[1]})");
        Assert.InRange(Dist(to, 138.5f, 78f), 2.5f, 4f);
        Assert.DoesNotContain(lines, l => l.Contains("Damage") || l.Contains("physics: body"));
    }

    static float Dist(float[] p, float x, float z) => MathF.Sqrt((p[0] - x) * (p[0] - x) + (p[1] - z) * (p[1] - z));
}
