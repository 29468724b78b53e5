/*
 * Each test feeds one part of the engine layer something it can't use and checks both the damage
 * limit and the message. The physics test runs a broken vehicle beside a good one in the same
 * world. The save tests work in temporary folders and compare the disk before and after. The log
 * tests look at the length and text of lines from Log.Cut, from a LogCapture and from the log
 * file; those that switch off Log's console output put it back in a finally, since the setting is
 * static.
 */
using System.Numerics;
using Platform;
using Platform.Prefs;
using static TestKit.PhysicsKit;

namespace PlatformTests.Core;

/// <summary>
/// The engine layer under hostile values: a wheel whose step throws, a folder or a read-only file where the
/// save should be, and values far too long for a log line.
/// </summary>
public class HostilePlatformTests
{
    /// <summary>
    /// Hangs four wheels under a 2 × 1 × 4 box, one near each corner. Each mount is called
    /// "&lt;name&gt; wheel", which is the name the log assertion looks for.
    /// </summary>
    static Rigidbody WheeledBox(Vector3 at, float wheelRadius, string name)
    {
        var body = Box(at, new Vector3(2, 1, 4), 1500f, name);
        foreach (var z in new[] { 1.4f, -1.4f })
            foreach (var x in new[] { -0.9f, 0.9f })
            {
                var mount = new GameObject(name + " wheel", body.Transform);
                mount.Transform.LocalPosition = new Vector3(x, -0.3f, z);
                mount.AddComponent<RaycastWheel>().Radius = wheelRadius;
            }
        return body;
    }

    [Fact]
    public void A_wheel_whose_step_throws_puts_its_body_back_and_the_world_goes_on()
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        // Keeps bodies at rest from being put to sleep, so the wheels are stepped for the whole
        // run.
        Platform.Physics.World.AllowSleep = false;
        MeshGround(size: 80f, cells: 8);
        // A radius of 1e30 gives the wheel an infinite inertia; its spin turns NaN and the brake's sign throws.
        var broken = WheeledBox(new Vector3(-10, 2f, 0), 1e30f, "broken");
        var good = WheeledBox(new Vector3(10, 2f, 0), 0.45f, "good");
        // Gives the new components their first frame before the broken wheels are reset.
        t.Frames(1);
        foreach (var w in broken.GameObject.GetComponentsInChildren<RaycastWheel>()) w.ResetWheel();

        Seconds(2f);

        Assert.True(Platform.Physics.World.CaughtFailures > 0);
        Assert.True(MathUtil.IsFinite(broken.Transform.Position), $"broken at {broken.Transform.Position}");
        // The box must stay within half a metre of its starting X of -10: a finite position alone
        // would also allow it to be flung away.
        Assert.InRange(broken.Transform.Position.X, -10.5f, -9.5f);
        // The good truck settled on its springs meanwhile.
        Assert.InRange(good.Transform.Position.Y, 0.8f, 1.4f);
        Assert.Contains(log.Lines, l => l.Contains("physics: wheel broken wheel failed") && l.Contains("ArithmeticException"));
        // Four wheels can fail on many steps, yet the player is told once.
        Assert.Single(Notices.Active, n => n.Text.Contains("could not be simulated"));
    }

    [Fact]
    public void A_folder_where_the_save_should_be_is_named_and_nothing_is_left_beside_it()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-folder-").FullName;
        try
        {
            string path = Path.Combine(dir, "progress.db");
            Directory.CreateDirectory(path);
            // Opens the store twice, so anything the first start left behind would meet the
            // second.
            for (int start = 0; start < 2; start++)
            {
                using var store = PreferenceStore.Open(path);
                Assert.Contains("there is a folder where the save file should be", store.Notice);
                Assert.DoesNotContain("already exists", store.Notice);
                store.SetInt("HighLev", 4);
                store.Flush();
                // With no file to write to, the value still reads back within the session.
                Assert.Equal(4, store.GetInt("HighLev"));
            }
            Assert.Equal(new[] { "progress.db" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
            Assert.Empty(Directory.GetFileSystemEntries(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_read_only_save_is_loaded_and_played_from_memory_and_the_player_is_told_why()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-readonly-").FullName;
        string path = Path.Combine(dir, "progress.db");
        try
        {
            // Closed before the snapshot below, so the bytes compared later are those of a
            // finished save.
            using (var first = PreferenceStore.Open(path))
            {
                first.SetInt("TotalCoinsGame", 7300);
                first.SetString("CarName", "Pickup_Ranch");
            }
            // Keeps the name and content of each file in the folder, not just the save, so a stray
            // extra file or a changed neighbour shows up too.
            var files = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
            // Works on Unix systems only; .NET throws PlatformNotSupportedException for this call
            // on Windows.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            // The block closes the store before the folder is compared, so a write made on closing
            // would be caught as well.
            using (var store = PreferenceStore.Open(path))
            {
                Assert.Equal(7300, store.GetInt("TotalCoinsGame"));
                Assert.Equal("Pickup_Ranch", store.GetString("CarName"));
                Assert.Contains("nothing new will be saved", store.Notice);
                Assert.Contains("read-only", store.Notice);
                store.SetInt("TotalCoinsGame", 9800);
                store.Flush();
                Assert.Equal(9800, store.GetInt("TotalCoinsGame"));
            }
            // Nothing was written, moved or added.
            Assert.Equal(files.Keys.Order(), Directory.GetFiles(dir).Order());
            foreach (var (file, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The limit is 80: a value of exactly 80 stays whole, and one of 1 &lt;&lt; 20 keeps 80
    /// characters and gains "… (1048576 characters)".
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(80, 80)]
    [InlineData(1 << 20, 80)]
    public void Values_in_log_lines_are_cut_to_a_sane_length(int length, int kept)
    {
        string value = new('x', length);
        string cut = Log.Cut(value);
        Assert.StartsWith(new string('x', kept), cut);
        Assert.Equal(length > kept ? $"… ({length} characters)" : "", cut[kept..]);
    }

    [Fact]
    public void A_cut_never_splits_a_character_and_a_huge_line_is_cut_at_the_sink()
    {
        // The emoji takes two chars, at indexes 79 and 80. A cut after 80 would keep half of it,
        // so the cut moves back to 79.
        string value = new string('a', 79) + "😀" + new string('b', 100);
        Assert.StartsWith(new string('a', 79) + "…", Log.Cut(value));
        using var log = new LogCapture();
        Log.ToConsole = false;
        try { Log.Info(new string('y', 1 << 20)); }
        finally { Log.ToConsole = true; }
        // The margin of 40 leaves room for what is added to a cut line.
        Assert.InRange(log.Lines.Single().Length, Log.LineLength, Log.LineLength + 40);
    }

    [Fact]
    public void A_line_from_a_buffer_reaches_the_file_and_the_listeners_as_written()
    {
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        Log.ToConsole = false;
        Log.OpenFile(path);
        try
        {
            // The text fills 27 of the 32 chars. Logging only that slice keeps the five unused
            // ones out of the line.
            Span<char> buffer = stackalloc char[32];
            "Damage 7.7 points: hit Tree".AsSpan().CopyTo(buffer);
            Log.Info(buffer[..27]);
            // Opened after the first line was logged, so "heard too" is at index 0 here but second
            // in the file.
            using (var log = new LogCapture())
            {
                Log.Info("heard too".AsSpan());
                Log.Info(new string('y', 1 << 20).AsSpan());
                Assert.Equal("heard too", log.Lines[0]);
                Assert.InRange(log.Lines[1].Length, Log.LineLength, Log.LineLength + 40);
            }
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = true;
        }
        // Read only after the finally has closed the log.
        var lines = File.ReadAllLines(path);
        Assert.Equal(new[] { "Damage 7.7 points: hit Tree", "heard too" }, lines[..2]);
        // The huge line counts as one: it is cut, not dropped or split.
        Assert.Equal(3, lines.Length);
    }
}
