/*
 * Plays whole sessions from timed scripts and compares what was on screen, and what was stored,
 * with what a new player should get. Each test makes one Walk, may seed its progress file, and
 * runs one or two scripts on it; the second run starts from what the first left behind. While a
 * script runs, each screenshot line in the log makes Walk call Look, which picks a reader by the
 * active scene and returns a Seen snapshot. RunResult keeps the snapshots by checkpoint name and
 * in order, along with the output that holds the store at exit.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Platform.Prefs;
using Platform.UI;
using Platform;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.Vehicle;

namespace GameTests.Garage;

/// <summary>
/// A newcomer's first sessions, each played as the player would: a script of keys and clicks run through the
/// game's own entry point against a progress file on disk. The scripts' screenshot lines are where the window
/// run takes its pictures; headless they are the checkpoints at which the test notes what the player sees.
/// </summary>
public class NewcomerWalkTests
{
    /// <summary>
    /// Each script line starts with the frame at which it acts, and the screenshot's file name
    /// without its extension is the checkpoint name the test looks up, so renaming one means
    /// changing the test too. The gas is held from frame 80 to 905, and the finish must be reached
    /// before the shot at 900.
    /// </summary>
    const string EarnCoinsInLevelOne = """
        # The garage opens on the free truck; home to the start screen and back into the garage.
        20 screenshot 1a-01-garage.png
        25 key ESCAPE down
        26 key ESCAPE up
        35 screenshot 1a-02-start-screen.png
        40 key G down
        41 key G up
        50 screenshot 1a-03-garage-again.png
        # Select it and play: the first level, holding the gas until the result panel, then the menu.
        55 key ENTER down
        56 key ENTER up
        65 screenshot 1a-04-selected.png
        70 key ENTER down
        71 key ENTER up
        80 key W down
        400 screenshot 1a-05-driving.png
        900 screenshot 1a-06-level-complete.png
        905 key W up
        # The first level's finish plays a video over the panel; Escape skips it.
        906 key ESCAPE down
        907 key ESCAPE up
        910 key M down
        911 key M up
        930 screenshot 1a-07-garage-with-coins.png
        935 quit
        """;

    /// <summary>
    /// Runs on the file left by the first script and needs the chained tyres to be granted in
    /// between. C has two meanings here: in the garage it fits the chains, in the level it steps
    /// the camera. The drag moves 600 pixels in eight steps of 75 with the button held until frame
    /// 540, so the view is still turned when the picture follows at 600.
    /// </summary>
    const string BuyChainAndPlay = """
        # Third garage start: it opens on the first truck not owned. Page right and back to it.
        20 screenshot 1b-01-garage-on-first-locked.png
        25 key RIGHT down
        26 key RIGHT up
        120 screenshot 1b-02-next-truck.png
        125 key LEFT down
        126 key LEFT up
        220 screenshot 1b-03-back-on-it.png
        # Buy it with the coins of the first level, select it, fit its chained tyres and play.
        225 key B down
        226 key B up
        235 screenshot 1b-04-bought.png
        240 key ENTER down
        241 key ENTER up
        250 screenshot 1b-05-selected-chains-owned.png
        255 key C down
        256 key C up
        265 screenshot 1b-06-chains-fitted.png
        270 key ENTER down
        271 key ENTER up
        330 key W down
        450 screenshot 1b-07-playing-on-chains.png
        # Two camera steps, chase to bonnet to orbit, and a drag round to the side to see the chains.
        455 key W up
        460 key C down
        461 key C up
        465 key C down
        466 key C up
        470 mouse 400 300 move
        471 mouse 400 300 down
        475 mouse 475 300 move
        478 mouse 550 300 move
        481 mouse 625 300 move
        484 mouse 700 300 move
        487 mouse 775 300 move
        490 mouse 850 300 move
        493 mouse 925 300 move
        496 mouse 1000 300 move
        540 mouse 1000 300 up
        600 screenshot 1b-08-chains-seen-from-the-side.png
        605 quit
        """;

    /// <summary>
    /// Expects a store with highest level 1, so the levels at index 0 and 1 are open and the third
    /// is locked. The clicks are window coordinates, so moving or resizing the level buttons breaks
    /// them. After LEFT the script waits 25 frames before it clicks, long enough for the strip to
    /// slide back the ten frames a page takes.
    /// </summary>
    const string LevelStrip = """
        # From the selected truck to the levels. Level 3 is locked: neither its key nor a click opens it.
        5 key ENTER down
        6 key ENTER up
        10 key L down
        11 key L up
        20 screenshot 2-01-levels.png
        25 key THREE down
        26 key THREE up
        30 mouse 947 320 move
        31 mouse 947 320 down
        33 mouse 947 320 up
        40 screenshot 2-02-locked-did-nothing.png
        # Page right and back, then click level 2, which is open.
        45 key RIGHT down
        46 key RIGHT up
        70 screenshot 2-03-page-two.png
        75 key LEFT down
        76 key LEFT up
        100 mouse 537 320 move
        101 mouse 537 320 down
        103 mouse 537 320 up
        105 screenshot 2-04-loading.png
        140 screenshot 2-05-level-two.png
        # Pause and go back to the menu.
        145 key ESCAPE down
        146 key ESCAPE up
        155 screenshot 2-06-paused.png
        160 key M down
        161 key M up
        180 screenshot 2-07-back-in-menu.png
        185 quit
        """;

    /// <summary>
    /// T on the levels screen starts training. The checkpoint for the ground comes 135 frames after
    /// the key because the loading screen stays up for about two seconds first.
    /// </summary>
    const string Training = """
        # From the levels screen to the training ground, and drive.
        5 key ENTER down
        6 key ENTER up
        10 key L down
        11 key L up
        15 key T down
        16 key T up
        25 screenshot 3-01-training-loading.png
        150 screenshot 3-02-training-ground.png
        155 key W down
        400 screenshot 3-03-training-driving.png
        405 key W up
        # Back to the menu.
        410 key ESCAPE down
        411 key ESCAPE up
        430 screenshot 3-04-back-in-menu.png
        435 quit
        """;

    /// <summary>
    /// Free roam and training share one scene, so this visits both in a single run to show that the
    /// first does not leak into the second. F opens free roam from the start screen, but once there
    /// it takes the truck under the cursor.
    /// </summary>
    const string FreeRoamThenTraining = """
        # Free roam from the start screen, in the truck chosen in the garage.
        5 key ESCAPE down
        6 key ESCAPE up
        10 key F down
        11 key F up
        30 screenshot 4-01-free-roam.png
        35 key W down
        200 screenshot 4-02-free-roam-driving.png
        205 key W up
        # In the truck list: the cursor down to the next card and back up to the free truck, then drive it.
        210 key E down
        211 key E up
        215 key Q down
        216 key Q up
        220 key F down
        221 key F up
        240 screenshot 4-03-swapped.png
        245 key W down
        400 screenshot 4-04-swapped-driving.png
        405 key W up
        # Back to the menu, and on to the training ground: it must still be the training ground.
        410 key ESCAPE down
        411 key ESCAPE up
        430 screenshot 4-05-back-in-menu.png
        435 key ENTER down
        436 key ENTER up
        440 key L down
        441 key L up
        445 key T down
        446 key T up
        580 screenshot 4-06-training-after-free-roam.png
        585 quit
        """;

    /// <summary>
    /// T in the garage's selected view opens tuning, while on the levels screen it opens training.
    /// LEFT and RIGHT change the row in focus and DOWN moves to the next row, so the two DOWN
    /// presses pass over spring length and reach spring strength.
    /// </summary>
    const string TuneAndSave = """
        # Tuning from the selected truck: wheel size up five steps, spring strength down two, save, back.
        5 key ENTER down
        6 key ENTER up
        10 key T down
        11 key T up
        30 screenshot 5a-01-tuning.png
        35 key RIGHT down
        36 key RIGHT up
        40 key RIGHT down
        41 key RIGHT up
        45 key RIGHT down
        46 key RIGHT up
        50 key RIGHT down
        51 key RIGHT up
        55 key RIGHT down
        56 key RIGHT up
        60 key DOWN down
        61 key DOWN up
        65 key DOWN down
        66 key DOWN up
        70 key LEFT down
        71 key LEFT up
        75 key LEFT down
        76 key LEFT up
        85 key ENTER down
        86 key ENTER up
        90 screenshot 5a-02-saved.png
        95 key ESCAPE down
        96 key ESCAPE up
        110 screenshot 5a-03-back-in-menu.png
        115 quit
        """;

    /// <summary>
    /// Changes nothing and only opens the screen, so the values it shows can only come from the
    /// store. It has to run on the same Walk as the script that saved them.
    /// </summary>
    const string TuningAfterRestart = """
        # A new start of the game: the tuning screen comes back with the saved values.
        5 key ENTER down
        6 key ENTER up
        10 key T down
        11 key T up
        30 screenshot 5b-01-tuning-after-restart.png
        35 quit
        """;

    /// <summary>
    /// The first catalogue entry is the truck a new player already has, so the tests expect it
    /// wherever nothing else was bought or chosen.
    /// </summary>
    static readonly string FreeTruck = TruckCatalog.All[0].Name;

    [Fact]
    public void Coins_from_the_first_level_buy_the_cheapest_truck_which_plays_on_its_chained_tyres()
    {
        using var walk = new Walk();
        var earn = walk.Run(EarnCoinsInLevelOne);
        Assert.Equal(new[] { "garage trucks", "start", "garage trucks", "garage selected", "driving", "level complete", "garage trucks" },
            earn.Screens);
        // No truck has been bought yet, so each menu checkpoint must show the free one.
        Assert.All(earn.Seen.Values.Where(s => s.Scene == SceneNames.Main), s => Assert.Equal(FreeTruck, s.Truck));
        var driving = earn["1a-05-driving"];
        Assert.Equal((SceneNames.Game, 0, FreeTruck), (driving.Scene, driving.Level, driving.Truck));
        Drove(driving, earn["1a-06-level-complete"], 50f, "the truck drove to the finish");
        // The payout is read from the store instead of being fixed, because it may fall anywhere
        // from 1 to the full amount; the later coin checks are all worked out from it.
        int payout = earn.Int("Store0");
        Assert.InRange(payout, 1, GUILevelManager.FullPayout);
        // The coins are already added when the result panel shows, before the return to the menu.
        Assert.Equal((0, payout, payout), (earn["1a-05-driving"].Coins, earn["1a-06-level-complete"].Coins, earn["1a-07-garage-with-coins"].Coins));
        Assert.Equal((payout, 1), (earn.Int("TotalCoinsGame"), earn.Int("HighLev")));

        // Picks the cheapest truck with a price that the payout covers. If the payout fell below
        // every price there would be nothing to pick and the test would stop here.
        var cheapest = TruckCatalog.All.Where(t => t.Price > 0 && t.Price <= payout).MinBy(t => t.Price)!;
        int index = TruckCatalog.IndexOf(cheapest.Name);
        // Only rewarded videos unlock chained tyres: give them as the videos would.
        walk.Progress(s => s.SetInt(Keys.CarChainedTyre.Name(index), 1));

        var buy = walk.Run(BuyChainAndPlay);
        Assert.Equal(new[] { "garage trucks", "garage trucks", "garage trucks", "garage trucks", "garage selected", "garage selected", "driving", "driving" },
            buy.Screens);
        var opened = buy["1b-01-garage-on-first-locked"];
        // The garage opens on the first truck not owned, so this holds only while the cheapest
        // priced truck is also the first unowned one in the catalogue.
        Assert.Equal((cheapest.Name, false, payout), (opened.Truck, opened.Owned, opened.Coins));
        // Paging right needs a next entry, so the cheapest truck must not be the last in the
        // catalogue.
        Assert.Equal(TruckCatalog.All[index + 1].Name, buy["1b-02-next-truck"].Truck);
        Assert.Equal(cheapest.Name, buy["1b-03-back-on-it"].Truck);
        var bought = buy["1b-04-bought"];
        Assert.Equal((cheapest.Name, true, payout - cheapest.Price), (bought.Truck, bought.Owned, bought.Coins));
        // Owning the chains does not fit them: they show only after C is pressed, as the next
        // check proves.
        Assert.False(buy["1b-05-selected-chains-owned"].Chains);
        Assert.True(buy["1b-06-chains-fitted"].Chains, "the garage shows the truck on chains");
        var play = buy["1b-07-playing-on-chains"];
        Assert.Equal((SceneNames.Game, cheapest.Name, true), (play.Scene, play.Truck, play.Chains));
        Assert.True(play.Speed > 2f, "the truck drives");
        Assert.True(buy["1b-08-chains-seen-from-the-side"].Chains);
        // The purchase, the fitted chains and the chosen truck must all be in the store at exit,
        // since the next start of the game reads them from there.
        Assert.Equal((1, 1, index, cheapest.Name), (buy.Int(Keys.Car.Name(index)), buy.Int("ChainedCarSelected"), buy.Int("currentcarid"), buy.Text("CarName")));
    }

    [Fact]
    public void Only_reached_levels_open_and_the_menu_comes_back_on_the_garage()
    {
        using var walk = new Walk();
        walk.Progress(s =>
        {
            // Level numbers count from 0, so a highest level of 1 opens the first two levels and
            // leaves the third locked.
            s.SetInt(Keys.HighLev.Name, 1);
            s.SetInt(Keys.Store.Name(0), 2500);
        });
        var run = walk.Run(LevelStrip);
        Assert.Equal(new[] { "levels", "levels", "levels", "level loading", "driving", "paused", "garage trucks" }, run.Screens);
        Assert.Equal((0, 0), (run["2-01-levels"].Page, run["2-01-levels"].Level));
        // Page and level are the same as before the key and the click, so neither attempt stored a
        // level or left the screen.
        Assert.Equal((0, 0), (run["2-02-locked-did-nothing"].Page, run["2-02-locked-did-nothing"].Level));
        Assert.Equal(1, run["2-03-page-two"].Page);
        // The menu reader takes the level from the store, so the chosen level is already stored
        // while the loading screen is up.
        Assert.Equal(1, run["2-04-loading"].Level);
        Assert.Equal((SceneNames.Game, 1), (run["2-05-level-two"].Scene, run["2-05-level-two"].Level));
        // Home from a level: "FromGame" was cleared when the level started, so the garage opens.
        Assert.Equal((1, 0), (run.Int("CurLev"), run.Int("FromGame")));
    }

    [Fact]
    public void Training_opens_the_training_ground_in_the_training_truck_and_drives()
    {
        using var walk = new Walk();
        var run = walk.Run(Training);
        Assert.Equal(new[] { "training loading", "training", "training", "garage trucks" }, run.Screens);
        var ground = run["3-02-training-ground"];
        // The training truck is expected here whatever truck the garage had selected.
        Assert.Equal((SceneNames.NewTuning, LevelCarLoader.TrainingTruck), (ground.Scene, ground.Truck));
        Drove(ground, run["3-03-training-driving"], 10f, "the truck drove off");
        Assert.Equal(0, run.Int("Tuning"));
    }

    [Fact]
    public void Free_roam_swaps_trucks_in_place_and_training_afterwards_is_still_the_training_ground()
    {
        using var walk = new Walk();
        var bought = TruckCatalog.All[1].Name;
        walk.Progress(s =>
        {
            // The truck must be both owned and current: the first key marks it as bought, the
            // second makes it the one the garage and free roam start with.
            s.SetInt(Keys.Car.Name(1), 1);
            s.SetInt(Keys.CurrentCarId.Name, 1);
        });
        var run = walk.Run(FreeRoamThenTraining);
        Assert.Equal(new[] { "free roam", "free roam", "free roam", "free roam", "garage trucks", "training" }, run.Screens);
        Assert.Equal(bought, run["4-01-free-roam"].Truck);
        var before = run["4-02-free-roam-driving"];
        var swapped = run["4-03-swapped"];
        Drove(run["4-01-free-roam"], before, 10f, "the bought truck drove off");
        Assert.Equal(FreeTruck, swapped.Truck);
        // Compares only X and Z, as the new truck may sit at another height. The 8 m leave room
        // for rolling on, because the gas is let go at frame 205 and the picture is taken at 240.
        Assert.InRange(Vector2.Distance(new(before.At.X, before.At.Z), new(swapped.At.X, swapped.At.Z)), 0f, 8f);
        Drove(swapped, run["4-04-swapped-driving"], 10f, "the swapped truck drives");
        // The swap made in free roam carries back to the garage, which opened this run with the
        // bought truck selected.
        Assert.Equal(FreeTruck, run["4-05-back-in-menu"].Truck);
        var training = run["4-06-training-after-free-roam"];
        // The scene name alone would not tell training from free roam; the screens list above and
        // the truck here do.
        Assert.Equal((SceneNames.NewTuning, LevelCarLoader.TrainingTruck), (training.Scene, training.Truck));
    }

    [Fact]
    public void Saved_tuning_survives_a_restart_of_the_game_in_the_store_and_on_screen()
    {
        using var walk = new Walk();
        var first = walk.Run(TuneAndSave);
        // Leaving the tuning scene brings the menu up on the level select and not on the garage.
        Assert.Equal(new[] { "tuning", "tuning", "levels" }, first.Screens);
        var before = first["5a-01-tuning"];
        Assert.Equal(0.5f, before.WheelSlider, 3);
        Assert.True(first["5a-02-saved"].Saved, "the saved notice shows");
        string key = FreeTruck + "_0";
        // Five presses raise the wheel size from 0.5 to 0.6, so one press is 0.02; two presses
        // down take spring strength from 0.5 to 0.46. Spring length stays at 0.5 because the
        // cursor only passed over it.
        Assert.Equal(0.6f, first.Float(key + "wheelRadius"), 3);
        Assert.Equal(0.5f, first.Float(key + "springLength"), 3);
        Assert.Equal(0.46f, first.Float(key + "springStrength"), 3);
        Assert.Equal(0, first.Int("Tuning"));

        var second = walk.Run(TuningAfterRestart);
        var after = second["5b-01-tuning-after-restart"];
        Assert.Equal("tuning", after.Screen);
        Assert.Equal(0.6f, after.WheelSlider, 3);
        // The readout text is compared as well as the slider, and the next line makes sure the
        // text had moved from its starting value, so two unchanged readouts cannot pass.
        Assert.Equal(first["5a-02-saved"].WheelSize, after.WheelSize);
        Assert.NotEqual(before.WheelSize, after.WheelSize);
        Assert.Equal(0.6f, second.Float(key + "wheelRadius"), 3);
    }

    static void Drove(Seen from, Seen to, float metres, string what)
    {
        // This is the straight line between two checkpoints, not the path driven, so a truck that
        // circles back counts for little. Both snapshots must hold a truck, because without one
        // the position is left at zero.
        float d = Vector3.Distance(from.At, to.At);
        Assert.True(d > metres, $"{what}: {d:0.0} m, not over {metres} m");
    }

    /// <summary>What the player sees at one screenshot line of a script.</summary>
    sealed record Seen(string Scene, string Screen, string Truck, bool Owned, bool Chains, int Coins, int Level, int Page,
        Vector3 At, float Speed, float WheelSlider, string WheelSize, bool Saved);

    /// <summary>One run of the game: what was seen at each checkpoint, and the store as printed at exit.</summary>
    sealed class RunResult
    {
        /// <summary>
        /// The dictionary finds a checkpoint by name, while the list beside it keeps the order in
        /// which they were passed, which a dictionary does not promise.
        /// </summary>
        public readonly Dictionary<string, Seen> Seen = new();
        public readonly List<string> Order = new();
        /// <summary>
        /// Set by Walk.Run once the game has ended, so the store readers below work only on a
        /// finished run.
        /// </summary>
        public RunOutput Output { get; set; } = null!;

        /// <summary>
        /// A missing checkpoint fails the test with the list of those reached, which shows how far
        /// the script got.
        /// </summary>
        public Seen this[string checkpoint] => Seen.TryGetValue(checkpoint, out var s) ? s
            : throw new Xunit.Sdk.XunitException($"no checkpoint {checkpoint}; seen: {string.Join(", ", Order)}");

        public string[] Screens => Order.Select(o => Seen[o].Screen).ToArray();

        public int Int(string key) => Output.Int(key);
        public float Float(string key) => Output.Float(key);
        public string Text(string key) => Output.String(key);
    }

    /// <summary>Scripted runs that note what is on screen at each screenshot line.</summary>
    sealed class Walk : IDisposable
    {
        /// <summary>
        /// Matches the log line that a headless run writes in place of taking a picture. The name
        /// is read up to the first space, so a screenshot name cannot contain one.
        /// </summary>
        static readonly Regex Checkpoint = new(@"Screenshot (\S+) not taken", RegexOptions.Compiled);
        /// <summary>
        /// One scripted run serves the whole Walk, so progress written or earned before a Run is
        /// there for the next.
        /// </summary>
        readonly ScriptedRun run = new();

        /// <summary>Writes progress into the file as an earlier session (or a watched video) would have left it.</summary>
        public void Progress(Action<PreferenceStore> write) => run.Progress(write);

        public RunResult Run(string script)
        {
            var result = new RunResult();
            // Called while the game is still running, so Look reads the live scene at that frame;
            // after the run the objects would no longer show that moment.
            void OnLine(string line)
            {
                var m = Checkpoint.Match(line);
                if (!m.Success) return;
                var name = Path.GetFileNameWithoutExtension(m.Groups[1].Value);
                result.Order.Add(name);
                result.Seen[name] = Look();
            }
            var output = run.Run(script.Split('\n'), SceneNames.Main, onLog: OnLine);
            // Uses a condition with a message instead of an equality check so that a failure
            // prints the whole log of the run.
            Assert.True(output.Code == 0, "the game exited with " + output.Code + ":\n" + output.Text);
            Assert.DoesNotContain("error:", output.Text);
            result.Output = output;
            return result;
        }

        public void Dispose() => run.Dispose();
    }

    // ---- what is on screen, read from the scene the way the player reads it off the window ----

    static Seen Look() => Scenes.ActiveName switch
    {
        SceneNames.Main => LookAtMenu(),
        SceneNames.Game => LookAtLevel(),
        SceneNames.NewTuning => LookAtNewTuning(),
        var other => Blank(other, "scene " + other),
    };

    /// <summary>
    /// Fills in what the store can tell in every scene and neutral values for the rest, which the
    /// callers replace using with. The wheel slider is NaN so that an expected value cannot match a
    /// snapshot taken away from the tuning screen.
    /// </summary>
    static Seen Blank(string scene, string screen) => new(scene, screen, "", false, false, Keys.TotalCoinsGame.Get(), Keys.CurLev.Get(), 0,
        Vector3.Zero, 0f, float.NaN, "", false);

    static Seen LookAtMenu()
    {
        var parts = MenuScene.Of(Scenes.Active)!;
        var g = parts.Garage;
        int id = g.PresentCar_ID;
        // The garage is one screen with two views, told apart by whether the truck list is active.
        // The level loading and training loading screens are kept apart because they lead to
        // different scenes.
        string screen = parts.Screens.ShownScreen switch
        {
            manager_Ui.StartScreen => "start",
            manager_Ui.GarageScreen => g.CarSelectUI!.ActiveSelf ? "garage trucks" : "garage selected",
            manager_Ui.LevelSelectScreen => "levels",
            manager_Ui.LevelLoadingScreen => "level loading",
            manager_Ui.SettingsScreen => "settings",
            manager_Ui.FreeDriveLoadingScreen => "training loading",
            _ => "none",
        };
        return Blank(SceneNames.Main, screen) with
        {
            Truck = g.All_Cars[id]!.Name,
            Owned = Keys.Car.IsOne(id),
            Chains = g.All_ChainedCarsUI[id]!.ActiveSelf,
            Page = parts.Screens.Page,
        };
    }

    static Seen LookAtLevel()
    {
        var im = InputManager_.im!;
        var panels = im.GetComponent<GUILevelManager>()!;
        // The order decides when more than one panel is active: a result counts before a pause,
        // and driving is what remains when none is up.
        string screen = im._Levelcmpt!.ActiveSelf ? "level complete"
            : im._Levelfailed!.ActiveSelf ? "time up"
            : panels.panelPause!.ActiveSelf ? "paused"
            : "driving";
        // Replaces the stored level with the one the level scene says it is showing, so a mismatch
        // between the two would be seen.
        return WithTruck(Blank(SceneNames.Game, screen) with { Level = im.ShownLevel });
    }

    static Seen LookAtNewTuning()
    {
        var imt = InputManagerTraining.imt!;
        // This scene serves tuning, training and free roam, so the active object decides the name.
        // The ground for free roam is tested after the panels, so a panel on top of it is the one
        // reported.
        string screen = imt.TuningUI!.ActiveSelf ? "tuning"
            : imt.TrainingCompleteUI!.ActiveSelf ? "training complete"
            : imt.wheellostUI!.ActiveSelf ? "wheel lost"
            : imt.ground2!.ActiveSelf ? "free roam"
            : "training";
        var seen = WithTruck(Blank(SceneNames.NewTuning, screen));
        var gui = GUITuning.instance;
        // The sliders and the readout card are looked up only when the tuning panel is showing;
        // otherwise the snapshot keeps its neutral values.
        if (screen != "tuning" || gui == null) return seen;
        var readout = GameObject.Find("Tuning Card")!.GetComponent<TuningReadout>()!;
        return seen with
        {
            WheelSlider = gui.Wheel_Slider!.GetComponent<Slider>()!.Value,
            WheelSize = readout.values[0]!.Text,
            Saved = gui.savedtext!.ActiveSelf,
        };
    }

    static Seen WithTruck(Seen seen)
    {
        var car = LevelCarLoader.Instance?.ActiveCar;
        // With no active truck the snapshot is returned as it came, with an empty name and a zero
        // position.
        if (car == null) return seen;
        var chains = car.GetComponent<ChainedTyreGameplay>()?.chaintyres ?? Array.Empty<GameObject>();
        return seen with
        {
            Truck = car.Name,
            Chains = chains.Length > 0 && chains.All(c => c.ActiveInHierarchy),
            At = car.Transform.Position,
            Speed = car.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f,
        };
    }
}
