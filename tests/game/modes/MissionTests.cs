/*
 * Tests how delivery missions and bonus runs end, and what they pay. MissionTests calls the game's
 * events directly on small hand-built scenes, so no truck has to be driven, and also loads every
 * delivery and bonus level file. MissionRunTests plays whole scenes from key scripts and judges
 * them by log lines, exit code and saved coins. In both, a mission is settled by its first result,
 * and later reports must not change it or pay again.
 */
using System.Numerics;
using GameTests.Kit;
using Platform;
using TruckGame.Modes;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace GameTests.Modes;

public class MissionTests
{
    /// <summary>A two-mission HUD with a trailer and one cargo item per mission, no physics needed.</summary>
    sealed class TwoMissions
    {
        public readonly MissionGUI Gui;
        public readonly Dorse[] Trailers = new Dorse[2];
        public readonly MissionKit[] Cargo = new MissionKit[2];
        public readonly MissionKit[] Ends = new MissionKit[2];

        /// <summary>
        /// The shared missionID ties a trailer, its cargo and its end point together. The reward
        /// sits on the trailer's kit alone.
        /// </summary>
        public TwoMissions(int coins1 = 400, int coins2 = 600)
        {
            Gui = new GameObject("HUD").AddComponent<MissionGUI>();
            // Counts the missions still open: it falls to 1 after one result and to 0 when both
            // are settled, while Total stays at 2.
            Gui.missionCount = 2;
            int[] coins = { coins1, coins2 };
            for (int i = 0; i < 2; i++)
            {
                var t = new GameObject("Trailer " + (i + 1));
                var kit = t.AddComponent<MissionKit>();
                kit.missionID = i + 1;
                kit.successCoin = coins[i];
                Trailers[i] = t.AddComponent<Dorse>();
                Cargo[i] = new GameObject("Cargo " + (i + 1)).AddComponent<MissionKit>();
                Cargo[i].missionID = i + 1;
                var end = new GameObject("End " + (i + 1), tag: Dorse.EndMissionTag);
                Ends[i] = end.AddComponent<MissionKit>();
                Ends[i].missionID = i + 1;
                end.AddComponent<BoxCollider>().IsTrigger = true;
            }
        }

        /// <summary>
        /// Missions are numbered from 1 and the arrays from 0. Passing another mission's number as
        /// atEndOf sends the trailer to the wrong end point. ArriveAt is called directly, so
        /// nothing has to touch the trigger.
        /// </summary>
        public void Deliver(int mission, int atEndOf) =>
            Trailers[mission - 1].GameObject.GetComponent<Dorse>()!.ArriveAt(Ends[atEndOf - 1].GameObject.GetComponent<BoxCollider>()!);

        public void Drop(int mission) => LoadItem.RaiseError(Cargo[mission - 1]);
    }

    [Theory]
    [InlineData(true)]   // delivered first, dropped last
    [InlineData(false)]  // dropped first, delivered last
    public void One_delivered_and_one_dropped_end_the_map_and_pay_the_delivered_bonus_once(bool deliveredFirst)
    {
        using var t = new TestEngine();
        var m = new TwoMissions();
        t.Frames(1);
        // Starting from 100 shows that the bonus is added to the purse and does not replace it:
        // 100 + 400 = 500.
        Keys.TotalCoinsGame.Set(100);
        if (deliveredFirst) { m.Deliver(1, 1); m.Drop(2); }
        else { m.Drop(2); m.Deliver(1, 1); }
        // Late reports change nothing more: a second drop of the same mission, cargo of a delivered one.
        m.Drop(2);
        m.Drop(1);
        t.Frames(2);

        // Both orders must give the same totals: two missions, one delivered, one failed, and only
        // mission 1's 400 paid.
        Assert.True(m.Gui.Ended);
        Assert.Equal((2, 1, 1, 400), (m.Gui.Total, m.Gui.SuccessCount, m.Gui.ErrorCount, m.Gui.TotalBonus));
        Assert.Equal(500, Keys.TotalCoinsGame.Get());
        Assert.Equal(0, m.Gui.missionCount);
    }

    [Fact]
    public void The_end_point_of_another_mission_and_an_unhitched_trailers_fallen_load_are_told_apart()
    {
        using var t = new TestEngine();
        var m = new TwoMissions();
        t.Frames(1);
        // Trailer 1 carries missionID 1 and the end point 2, so the arrival must count for neither
        // mission.
        m.Deliver(1, atEndOf: 2);
        Assert.False(m.Trailers[0].Delivered);
        Assert.Equal(0, m.Gui.SuccessCount);

        // Cargo knocked off a trailer never hitched still fails its mission.
        m.Drop(2);
        Assert.True(m.Trailers[1].Failed);
        Assert.False(m.Trailers[0].Failed);
        // One failure leaves one mission open, so the map has not ended and nothing is paid yet.
        Assert.Equal((1, 1), (m.Gui.ErrorCount, m.Gui.missionCount));
        Assert.Equal(0, Keys.TotalCoinsGame.Get());
    }

    /// <summary>
    /// The first event decides and the rest are ignored: "se" stays a success although the load
    /// falls afterwards, and "eee" is a single failure.
    /// </summary>
    [Theory]
    // events in order: 'e' load on the ground, 's' bonus end point reached
    [InlineData("s", true, false)]
    [InlineData("eee", false, true)]
    [InlineData("se", true, false)]
    [InlineData("es", false, true)]
    public void A_bonus_run_ends_by_whichever_comes_first(string events, bool success, bool failed)
    {
        using var t = new TestEngine();
        var hud = new GameObject("Bonus HUD").AddComponent<GUIBonusLevel>();
        hud.endPanel = new GameObject("End");
        hud.succecText = new GameObject("Success", hud.endPanel.Transform);
        hud.errorText = new GameObject("Error", hud.endPanel.Transform);
        hud.controlPanel = new GameObject("Controls");
        // Hidden at the start, so finding it active later proves that the event opened it.
        hud.endPanel.SetActive(false);
        // The test gives the HUD no reference to the truck; the tagged winch and its currentCar
        // are the link by which the finish reaches the CarController.
        var winch = new GameObject("Winch", null, TruckGame.Tags.WinchSystem).AddComponent<winchSystem>();
        winch.currentCar = new GameObject("Truck");
        var controller = winch.currentCar.AddComponent<CarController>();
        t.Frames(1);
        foreach (char c in events)
            if (c == 'e') hud.BonusLoad__OnErrorBonus(); else hud.Dorse__OnSuccesBonus();
        Assert.Equal((success, failed), (hud.Succeeded, hud.Failed));
        // A held key does not drive the truck on under the result panel.
        Assert.True(controller.onfinish);
        Assert.True(hud.endPanel.ActiveSelf);
        Assert.Equal(success, hud.succecText.ActiveSelf);
        Assert.Equal(failed, hud.errorText.ActiveSelf);
        Assert.False(hud.controlPanel.ActiveSelf);
    }

    /// <summary>
    /// Map n must hold exactly n deliveries, so Mission_02 has two. Bonus files are checked for
    /// their mode instead. Adding a map or changing its deliveries has to keep to this count.
    /// </summary>
    [Fact]
    public void Every_delivery_map_reads_back_with_its_deliveries()
    {
        for (int n = 1; n <= LevelNames.MissionMapCount; n++)
        {
            var r = LevelFile.Load(Path.Combine(LevelFile.Folder, LevelNames.MissionFileName(n)));
            Assert.True(r.Ok, r.Error);
            Assert.Equal(n, r.Data!.Deliveries.Count);
        }
        for (int n = 1; n <= LevelNames.BonusRunCount; n++)
        {
            var r = LevelFile.Load(Path.Combine(LevelFile.Folder, LevelNames.BonusFileName(n)));
            Assert.True(r.Ok, r.Error);
            Assert.Equal(LevelNames.BonusMode, r.Data!.Mode);
        }
    }
}

/// <summary>The delivery maps played from a script, the way a player drives them.</summary>
public class MissionRunTests
{
    /// <summary>
    /// S backs the truck up from 30 to 100 to hitch, then W pulls forward from 120 and is not
    /// released before the quit at 1300.
    /// </summary>
    static readonly string[] HitchAndDrive = { "30 key S down", "100 key S up", "120 key W down", "1300 quit" };

    [Fact]
    public void On_the_two_load_map_one_trailer_is_delivered_the_other_loses_its_load_and_the_bonus_is_paid_once()
    {
        using var run = new ScriptedRun();
        var lines = new List<string>();
        // Back onto the first trailer, pull it straight up the track through its end point, and drive on into
        // the second trailer standing on the track: its barrels come off.
        var output = run.Run(HitchAndDrive, "Mission_02", onLog: lines.Add);
        Assert.Equal(0, output.Code);
        Assert.Contains(lines, l => l.Contains("Missions: trailer 1 hitched"));
        Assert.Contains(lines, l => l.Contains("Missions: mission 1 delivered"));
        Assert.Contains(lines, l => l.Contains("Missions: mission 2 failed"));
        Assert.Contains(lines, l => l.Contains("Missions: all ended: total 2, delivered 1, failed 1, bonus 400"));
        // Two missions end but the purse is paid once, for the whole map; the 400 saved below is
        // mission 1's reward alone.
        Assert.Single(lines, l => l.Contains("coins paid"));
        Assert.Equal(400, output.Int("TotalCoinsGame"));
    }

    /// <summary>
    /// The two cases mirror each other: the line one must log is the line the other must not, so a
    /// run that reports both results fails either way.
    /// </summary>
    [Theory]
    // straight home: delivered; a hard swerve at speed: the load comes off
    [InlineData(false, "Bonus run: delivered", "Bonus run: the load touched the ground")]
    [InlineData(true, "Bonus run: the load touched the ground", "Bonus run: delivered")]
    public void A_bonus_run_ends_delivered_or_with_the_load_on_the_ground(bool swerve, string seen, string notSeen)
    {
        using var run = new ScriptedRun();
        var lines = new List<string>();
        var script = new List<string> { "30 key S down", "100 key S up", "120 key W down", "900 quit" };
        // D is held from 350 to 420, while W is still down. These lines are added after "900
        // quit", so the script relies on events being taken by their number, not by their place in
        // the list.
        if (swerve) script.AddRange(new[] { "350 key D down", "420 key D up" });
        var output = run.Run(script, "Bonus_01", onLog: lines.Add);
        Assert.Equal(0, output.Code);
        Assert.Contains(lines, l => l.Contains("Connect"));
        Assert.Contains(lines, l => l.Contains(seen));
        Assert.DoesNotContain(lines, l => l.Contains(notSeen));
        // A bonus run pays nothing.
        Assert.False(output.Prefs.ContainsKey("TotalCoinsGame") && output.Int("TotalCoinsGame") != 0);
    }

    /// <summary>
    /// Each key is held for 2 and the next comes at least 38 after its release, which leaves the
    /// menus time to change page between presses. A change to the menus' keys or page order breaks
    /// these scripts. Arrival is proved by the target scene's "loaded" line in the log.
    /// </summary>
    [Theory]
    // the showroom's missions page; the level select's deliveries row
    [InlineData("Showroom", new[] { "40 key ENTER down", "42 key ENTER up", "80 key TWO down", "82 key TWO up", "120 key ONE down", "122 key ONE up", "400 quit" }, "Mission_01")]
    [InlineData("Main", new[] { "40 key L down", "42 key L up", "100 key ENTER down", "102 key ENTER up", "140 key L down", "142 key L up", "200 key V down", "202 key V up", "500 quit" }, "Bonus_01")]
    public void A_player_reaches_the_delivery_maps_from_the_menus(string from, string[] script, string scene)
    {
        using var run = new ScriptedRun();
        var lines = new List<string>();
        var output = run.Run(script, from, onLog: lines.Add);
        Assert.Equal(0, output.Code);
        Assert.Contains(lines, l => l.Contains($"Scene \"{scene}\" loaded"));
    }
}
