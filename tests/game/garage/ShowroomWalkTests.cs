/*
 * Plays two scripted runs and checks what was on screen at each named moment. `Play` listens to
 * the run's log; when a line says a screenshot was not taken, `Look` reads the live scene into a
 * `Seen` record stored under the screenshot's name. The test then compares those records, along
 * with values from the run's stored preferences. Both runs use one `ScriptedRun`, and the second
 * relies on the paint and default truck the first one saved, so their order matters.
 */
using System.Text.RegularExpressions;
using GameTests.Kit;
using Platform;
using TruckGame.Garage;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.State;
using TruckGame.Trucks;

namespace GameTests.Garage;

/// <summary>
/// The showroom as a player walks it, from a fresh store: open it from the start screen, page through the trucks,
/// paint one, look at every page, then after a restart drive the first racecourse map to its finish. The
/// screenshot lines are where the window run takes its pictures; headless they are where the test looks.
/// </summary>
public class ShowroomWalkTests
{
    /// <summary>
    /// Each line holds a frame number and a command. Keys go up one frame after they go down, and
    /// frames are left before each screenshot for the page to change. K both opens and closes the
    /// achievements, and Escape goes back one level, which is why two are needed at the end: from
    /// the maps to the modes, then to the showroom. Inserting a step means moving the later frame
    /// numbers too.
    /// </summary>
    const string PaintAndPages = """
        # Main opens on the garage: Escape to the start screen, H for the showroom.
        10 key ESCAPE down
        11 key ESCAPE up
        30 key H down
        31 key H up
        60 screenshot 01-showroom.png
        65 key RIGHT down
        66 key RIGHT up
        70 key RIGHT down
        71 key RIGHT up
        80 screenshot 02-third-truck.png
        85 key LEFT down
        86 key LEFT up
        90 key LEFT down
        91 key LEFT up
        100 key TWO down
        101 key TWO up
        110 screenshot 03-painted.png
        115 key K down
        116 key K up
        125 screenshot 04-achievements.png
        130 key K down
        131 key K up
        140 key ENTER down
        141 key ENTER up
        150 screenshot 05-modes.png
        155 key ONE down
        156 key ONE up
        165 screenshot 06-challenge.png
        170 key ESCAPE down
        171 key ESCAPE up
        180 key TWO down
        181 key TWO up
        190 screenshot 07-missions.png
        195 key ESCAPE down
        196 key ESCAPE up
        205 key THREE down
        206 key THREE up
        215 screenshot 08-maps.png
        220 key ESCAPE down
        221 key ESCAPE up
        230 key ESCAPE down
        231 key ESCAPE up
        240 screenshot 09-back-on-showroom.png
        245 quit
        """;

    /// <summary>
    /// Enter, Three and One lead through the modes and the maps to the first map. W goes down at
    /// frame 110 and is released after the result is read at 1320, so the truck drives the whole
    /// course on throttle alone, with no steering key.
    /// </summary>
    const string RaceAfterRestart = """
        # Main opens on the garage: Escape to the start screen, H for the showroom.
        10 key ESCAPE down
        11 key ESCAPE up
        30 key H down
        31 key H up
        60 screenshot 10-showroom-after-restart.png
        65 key ENTER down
        66 key ENTER up
        75 key THREE down
        76 key THREE up
        85 key ONE down
        86 key ONE up
        110 key W down
        420 screenshot 11-racing.png
        1320 screenshot 12-result.png
        1325 key W up
        1330 quit
        """;

    /// <summary>
    /// This log line is what triggers a snapshot, so its wording is tied to the checks: if it
    /// changes, nothing is recorded and the lookups by name fail.
    /// </summary>
    static readonly Regex Checkpoint = new(@"Screenshot (\S+) not taken", RegexOptions.Compiled);

    /// <summary>
    /// Holds plain values, not live objects, since the scene is replaced as the script goes on.
    /// `Paint` is -1 when no paint component is found, and `Run` is empty outside a racecourse.
    /// </summary>
    sealed record Seen(string Scene, bool Page1, string Page, string Truck, int Paint, bool Achievements, string Run, int Seconds, int Gates = 0);

    static Seen Look()
    {
        if (Scenes.ActiveName == SceneNames.Showroom)
        {
            var parts = (TruckGame.SceneBuilders.ShowroomScene.Parts)Scenes.Active!.Built!;
            var g = parts.Garage;
            // Achievements win over any page. Otherwise the last active page other than `Pages[0]`
            // is named, counting from one: array index 1 reads "page 2". When none is active the
            // search gives -1 and the result is "showroom".
            string page = parts.Achievements.ActiveSelf ? "achievements"
                : Array.FindLastIndex(parts.Pages, p => p.ActiveSelf && p != parts.Pages[0]) is var i and > 0 ? "page " + (i + 1) : "showroom";
            var model = g.carList[g.CarIndex].car!.GetComponent<ShowroomModel>()!;
            return new Seen(SceneNames.Showroom, g.page01Controls!.ActiveSelf, page, g.ShownName, model.Paint?.AppliedIndex ?? -1, parts.Achievements.ActiveSelf, "", 0);
        }
        var mode = GameObject.Find("Racecourse HUD")?.GetComponent<RacecourseMode>();
        var car = TruckGame.Level.LandSpace_CarLoader.ACTIVE_CAR;
        // `Finished` is tested before `Running`, so a completed run reads "finished" whatever the
        // other flag says. `BonusCount` fills `Seconds`, which the test later compares with the
        // time on the board.
        return new Seen(Scenes.ActiveName, false, "", car?.Name ?? "", car?.GetComponent<CarColorPalet>()?.AppliedIndex ?? -1, false,
            mode == null ? "" : mode.Finished ? "finished" : mode.Running ? "timing" : "waiting", mode?.BonusCount ?? 0, mode?.GatesPassed ?? 0);
    }

    static (RunOutput Output, Dictionary<string, Seen> Seen) Play(ScriptedRun run, string script)
    {
        var seen = new Dictionary<string, Seen>();
        // Called while the game is still running, which is what lets `Look` see the scene as it
        // stands at that frame. A name logged twice keeps the later snapshot.
        void OnLine(string line)
        {
            var m = Checkpoint.Match(line);
            if (m.Success) seen[Path.GetFileNameWithoutExtension(m.Groups[1].Value)] = Look();
        }
        var output = run.Run(script.Split('\n'), SceneNames.Main, onLog: OnLine);
        // Checked before any snapshot is used, so a crashed run fails with its full output instead
        // of a missing dictionary key.
        Assert.True(output.Code == 0, "the game exited with " + output.Code + ":\n" + output.Text);
        return (output, seen);
    }

    [Fact]
    public void A_newcomer_paints_a_truck_walks_every_page_and_after_a_restart_drives_a_racecourse_map_onto_its_board()
    {
        using var run = new ScriptedRun();
        string free = TruckCatalog.All[0].Name, third = TruckCatalog.All[2].Name;

        var (first, s) = Play(run, PaintAndPages);
        Assert.Equal((SceneNames.Showroom, "showroom", free, 0), (s["01-showroom"].Scene, s["01-showroom"].Page, s["01-showroom"].Truck, s["01-showroom"].Paint));
        Assert.Equal(third, s["02-third-truck"].Truck);
        // Two steps left return to the first truck, and key Two picks colour index 1, counting
        // from zero.
        Assert.Equal((free, 1), (s["03-painted"].Truck, s["03-painted"].Paint));
        Assert.Equal("achievements", s["04-achievements"].Page);
        Assert.Equal(("page 2", false), (s["05-modes"].Page, s["05-modes"].Page1));
        Assert.Equal("page 3", s["06-challenge"].Page);
        Assert.Equal("page 4", s["07-missions"].Page);
        Assert.Equal("page 5", s["08-maps"].Page);
        Assert.Equal(("showroom", true), (s["09-back-on-showroom"].Page, s["09-back-on-showroom"].Page1));
        Assert.Equal(1, first.Int(Keys.PaletteColor(free)));
        // Browsing saves the default truck, so 0 here means the walk back to the first one was
        // stored too.
        Assert.Equal(0, first.Int(Keys.DefCar.Name));

        // Same `run`, so the preferences carry over: the paint seen next comes from the store, as
        // this script presses no colour key.
        var (second, r) = Play(run, RaceAfterRestart);
        Assert.Equal((free, 1), (r["10-showroom-after-restart"].Truck, r["10-showroom-after-restart"].Paint));
        var racing = r["11-racing"];
        Assert.Equal(("Forest_Map_01", free, 1, "timing"), (racing.Scene, racing.Truck, racing.Paint, racing.Run));
        var result = r["12-result"];
        Assert.Equal(("finished", 3), (result.Run, result.Gates));
        var board = BestTimes.Parse(second.String(LeaderboardManager.LD_Forest_Map_01));
        var entry = Assert.Single(board);
        // The board must hold the very seconds the mode counted, together with the truck's name,
        // and `Assert.Single` rules out a second entry for one finish.
        Assert.Equal((result.Seconds, free), (entry.Seconds, entry.Truck));
        Assert.InRange(entry.Seconds, 5, RacecourseMaps.All[0].Limits[2]);
        // Only the shape of the stored date is checked, so the test passes on any day.
        Assert.Matches(@"^\d{4}-\d\d-\d\d$", second.String(Keys.Achievement(ArchievementManager.ForestMap01).Name));
        Assert.Contains($"Paint: {free} in colour 1", second.Text);
    }
}
