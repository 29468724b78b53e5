/*
 * Feeds the game extreme stored values, refused level files, a huge truck name and input scripts,
 * and checks that each is clamped, replaced or rejected. Tests that need the running game go
 * through OpenGame, which fills the store and then enters the Game scene; the others call the
 * reading or clamping method directly. The level folder and the console's error stream are static,
 * so a test that redirects one puts it back in a finally block.
 */
using System.Text;
using Platform;
using Platform.Prefs;
using Platform.UI;
using TruckGame;
using TruckGame.App;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.World;

namespace GameTests.Level;

/// <summary>
/// Values a damaged or hand-edited store may hold, and level files the check refuses: the game stays up,
/// plays something sensible and tells the player.
/// </summary>
public class HostileValueTests
{
    const string Truck = "Jeep_New";

    /// <summary>
    /// The store is filled before the swap because the scene reads it while loading, and before
    /// runs after the level and truck are set, so it can overwrite either. The caller owns the
    /// returned engine and must dispose it.
    /// </summary>
    static TestEngine OpenGame(int level, string truck = Truck, Action? before = null)
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set(truck);
        before?.Invoke();
        t.Engine.Swap(SceneNames.Game);
        return t;
    }

    static bool NoticeContains(params string[] parts) =>
        Notices.Active.Any(n => parts.All(p => n.Text.Contains(p, StringComparison.Ordinal)));

    /// <summary>
    /// Each case breaks one field. NaN has its own row because it fails every comparison, so a
    /// plain minimum and maximum test would let it through.
    /// </summary>
    [Theory]
    [InlineData(Keys.WheelRadiusField, 1e30f)]
    [InlineData(Keys.SpringStrengthField, 1e30f)]
    [InlineData(Keys.SpringLengthField, -1e30f)]
    [InlineData(Keys.WheelOffsetField, float.PositiveInfinity)]
    [InlineData(Keys.WheelRadiusField, float.NaN)]
    public void A_stored_tuning_value_far_out_of_range_is_driven_at_the_nearest_allowed_value(string field, float stored)
    {
        using var log = new LogCapture();
        using var t = OpenGame(0, before: () => Keys.WheelTuning(Truck + "_", field).SetFloat(0, stored));
        t.Frames(150);
        var tuning = GameObject.Find(ObjectNames.Wheels)!.GetComponent<MechanicTuning>()!;
        foreach (float f in new[] { tuning.wheelRadius, tuning.springLength, tuning.springStrength, tuning.wheelOfset })
            Assert.InRange(f, MechanicTuning.MinFraction, MechanicTuning.MaxFraction);
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        Assert.True(float.IsFinite(truck.Transform.Position.Y));
        Assert.DoesNotContain(log.Lines, l => l.Contains("physics:"));
        Assert.True(NoticeContains("saved tuning", "out of range"), string.Join(" | ", Notices.Active.Select(n => n.Text)));
        Assert.Equal(SceneNames.Game, Scenes.ActiveName);
    }

    /// <summary>
    /// The stored number counts from 0 and the texts from 1: a stored 5 shows Level 6 and offers
    /// Level 7. int.MaxValue is held at 12, the last step, where the offer turns into MaxText.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 12, "Level 13", upgradetext.MaxText)]
    [InlineData(int.MinValue, 0, "Level 1", "Upgrade your Car to  Level 2. Upgrade your Car")]
    [InlineData(5, 5, "Level 6", "Upgrade your Car to  Level 7. Upgrade your Car")]
    public void A_stored_upgrade_level_is_read_within_its_steps(int stored, int read, string level, string offer)
    {
        using var t = new TestEngine();
        Keys.CarUpgrade.SetInt(2, stored);
        int n = StatiticsScript.UpgradesOf(2);
        Assert.Equal(read, n);
        Assert.Equal(level, LevelDisplayCar.TextFor(n));
        Assert.Equal(offer, upgradetext.TextFor(n));
    }

    /// <summary>
    /// Math.Clamp hands NaN back unchanged, so NaN needs handling of its own; here it must give an
    /// empty bar.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 1f)]
    [InlineData(-1e30f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void A_stored_statistic_fills_its_bar_within_0_and_1(float stored, float shown) =>
        Assert.Equal(shown, StatiticsScript.Shown(stored));

    /// <summary>
    /// 2,147,483,548 is int.MaxValue less 99, so adding 100 to it wraps to a negative number. The
    /// row catches a range check that adds before it compares.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(-1, 0)]
    [InlineData(2_147_483_548, 99)]
    [InlineData(int.MaxValue, 99)]
    public void A_stored_level_at_the_integer_limits_opens_the_nearest_level(int stored, int shown)
    {
        using var t = OpenGame(stored);
        t.Frames(2);
        Assert.Equal(shown, InputManager_.im!.ShownLevel);
        // Held in range, so the finish and "next" count from the level that is shown.
        Assert.Equal(shown, Keys.CurLev.Get());
        Assert.Equal("LEVEL " + (shown + 1), GameObject.Find("Level Title")!.GetComponent<Label>()!.Text.Split("  ")[0]);
        InputManager_.im.Next_();
        // NEXT on the last level plays it again: there is no level past it.
        Assert.Equal(Math.Min(shown + 1, 99), Keys.CurLev.Get());
    }

    /// <summary>
    /// Taking an index from int.MinValue wraps in int arithmetic, so a search by distance could
    /// choose the wrong slot. With slots 1 and 3 filled, the lowest number must find 1 and both
    /// high ones 3; a list with no filled slot gives -1.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(2_147_483_548)]
    public void The_nearest_level_search_holds_at_the_integer_limits(int wanted)
    {
        using var t = new TestEngine();
        var levels = new GameObject?[] { null, new("a"), null, new("b"), null };
        int found = InputManager_.NearestLevel(levels, wanted);
        Assert.Equal(wanted < 0 ? 1 : 3, found);
        Assert.Equal(-1, InputManager_.NearestLevel(new GameObject?[3], wanted));
        Assert.Equal(-1, InputManager_.NearestLevel(Array.Empty<GameObject?>(), wanted));
    }

    [Theory]
    [InlineData("--level 100", "at most 99")]
    [InlineData("--level 2147483548", "at most 99")]
    [InlineData("--level -2147483648", "at least 0")]
    public void Level_refuses_numbers_outside_the_levels_with_one_line_and_code_2(string args, string expected)
    {
        var c = CommandLine.Parse(args.Split(' '));
        Assert.Contains(expected, c.Error);
        Assert.DoesNotContain('\n', c.Error!);
        // Console.Error belongs to the whole process, so it is put back even when the assert
        // throws.
        var console = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try { Assert.Equal(2, GameApp.Run(args.Split(' ').Append("--headless").ToArray())); }
        finally { Console.SetError(console); }
        Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(CommandLine.Parse(new[] { "--level", "99" }).Error);
    }

    /// <summary>
    /// The first sum starts 100 below int.MaxValue, so adding 2500 would wrap to a negative total;
    /// it must stop at the limit. The last row shows that ordinary sums stay exact.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_547, 2500, int.MaxValue)]
    [InlineData(int.MaxValue, 500, int.MaxValue)]
    [InlineData(int.MinValue, -10, int.MinValue)]
    [InlineData(1000, 2500, 3500)]
    public void Sums_of_coins_and_counters_hold_at_the_integer_limits(int a, int b, int sum) =>
        Assert.Equal(sum, StoredRange.Add(a, b));

    [Fact]
    public void A_finish_with_coins_at_the_limit_keeps_the_coins_at_the_limit()
    {
        // Only 100 more coins fit below the limit while an undamaged finish pays 2500, so the
        // payout has to be cut. The handler is called directly, without a truck crossing the line.
        using var t = OpenGame(0, before: () => Keys.TotalCoinsGame.Set(2_147_483_547));
        t.Frames(2);
        InputManager_.im!.GetComponent<GUILevelManager>()!.FinishDedect__OnFinishLine();
        Assert.Equal(int.MaxValue, Keys.TotalCoinsGame.Get());
    }

    [Fact]
    public void A_launch_counter_at_the_limit_stays_there()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        // A plain increment from here would wrap to int.MinValue.
        Keys.SceneLoadCount.Set(int.MaxValue);
        t.Engine.Swap(SceneNames.Splash);
        t.Frames(2);
        Assert.Equal(int.MaxValue, Keys.SceneLoadCount.Get());
    }

    /// <summary>Levels 0 to 4 in a folder of their own, with level 3 replaced by the given text.</summary>
    static string LevelsWithRefused(string text)
    {
        // The folder is new for each call and the caller deletes it. Level 3 is written over after
        // the copy, so good levels lie on both sides of it.
        var dir = Directory.CreateTempSubdirectory("levels-refused-").FullName;
        for (int i = 0; i <= 4; i++)
            File.Copy(Path.Combine(LevelFile.DefaultFolder, LevelNames.FileName(i)), Path.Combine(dir, LevelNames.FileName(i)));
        File.WriteAllText(Path.Combine(dir, LevelNames.FileName(3)), text);
        return dir;
    }

    /// <summary>
    /// Replace returns its input unchanged when nothing matches, so the assert stops a reworded
    /// level file from quietly turning the refused case into a good one.
    /// </summary>
    static string Level3With(string find, string replace)
    {
        string text = File.ReadAllText(Path.Combine(LevelFile.DefaultFolder, LevelNames.FileName(3)));
        Assert.Contains(find, text);
        return text.Replace(find, replace);
    }

    public static TheoryData<string, string> RefusedFiles => new()
    {
        { "not JSON", "{ \"index\": 3, \"name\": " },
        { "terrain far too big", Level3With("\"size\": [650, 290]", "\"size\": [1e9, 290]") },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_refused_level_file_shows_the_nearest_good_level_and_names_the_file(string what, string text)
    {
        string dir = LevelsWithRefused(text);
        try
        {
            // Folder must be set before the scene loads its levels. The engine is declared inside
            // the try, so it is disposed before the finally block restores the folder and deletes
            // the files.
            LevelFile.Folder = dir;
            using var t = OpenGame(3);
            t.Frames(30);
            var im = InputManager_.im!;
            // Levels 2 and 4 are both one step from 3; the lower one wins.
            Assert.Equal(2, im.ShownLevel);
            Assert.NotNull(im.All_Levels[2]!.GetComponent<LevelSlot>()!.Built);
            Assert.True(NoticeContains(LevelNames.FileName(3), "refused", "level 3"), what + ": " + string.Join(" | ", Notices.Active.Select(n => n.Text)));
            // The truck stands in the level shown instead of falling through an empty world.
            var truck = LevelCarLoader.Instance!.ActiveCar!;
            var cp = GameObject.Find(ObjectNames.SpawnPoint)!.Transform.Position;
            Assert.InRange(truck.Transform.Position.Y, cp.Y - 5f, cp.Y + 5f);
        }
        finally
        {
            LevelFile.Folder = LevelFile.DefaultFolder;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_megabyte_truck_name_is_cut_short_in_the_log()
    {
        string name = new('x', 1 << 20);
        using var log = new LogCapture();
        using var t = OpenGame(0, truck: name);
        t.Frames(5);
        // Assert.All passes on an empty list, so the next line also proves that something was
        // logged.
        Assert.All(log.Lines, l => Assert.True(l.Length < 1000, $"a log line of {l.Length} characters"));
        Assert.Contains(log.Lines, l => l.Contains("does not exist") && l.Contains("(1048576 characters)"));
        Assert.True(NoticeContains("does not exist"), string.Join(" | ", Notices.Active.Select(n => n.Text)));
        Assert.All(Notices.Active, n => Assert.True(n.Text.Length < 300));
    }

    [Fact]
    public void A_script_in_frame_order_is_read_as_it_plays_and_one_out_of_order_is_sorted()
    {
        var dir = Directory.CreateTempSubdirectory("script-stream-").FullName;
        try
        {
            string ordered = Path.Combine(dir, "ordered.txt");
            var text = new StringBuilder("# many presses\n");
            for (int f = 1; f <= 100_000; f++) text.Append(f).Append(f % 2 == 1 ? " key W down\n" : " key W up\n");
            text.Append("100001 quit\n");
            File.WriteAllText(ordered, text.ToString());
            var script = InputScript.Open(ordered, out var error)!;
            Assert.Null(error);
            Assert.True(script.Streams);
            Assert.Equal(100_001, script.Count);

            using var t = new TestEngine();
            script.Attach(t.Engine);
            t.Frames(3);
            Assert.True(Input.GetKey(Key.W));
            t.Frames(1);
            Assert.False(Input.GetKey(Key.W));
            Assert.False(script.Finished);

            string shuffled = Path.Combine(dir, "shuffled.txt");
            // A stands before B in the file at the same frame, so finding A at index 1 after the
            // sort shows that events of one frame keep their file order.
            File.WriteAllLines(shuffled, new[] { "5 quit", "2 key A down", "2 key B down", "1 key C down" });
            var sorted = InputScript.Open(shuffled, out error)!;
            Assert.False(sorted.Streams);
            Assert.Equal(new[] { 1, 2, 2, 5 }, sorted.Events.Select(e => e.Frame));
            Assert.Equal(Key.A, sorted.Events[1].Key);

            string bad = Path.Combine(dir, "bad.txt");
            // The unknown key sits on the last line, so Open has to read the whole file before it
            // can answer with null and an error.
            File.WriteAllText(bad, text.ToString() + "100002 key NOPE down\n");
            Assert.Null(InputScript.Open(bad, out error));
            Assert.StartsWith("line 100003: unknown key 'NOPE'", error);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
