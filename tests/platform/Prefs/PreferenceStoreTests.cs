/*
 * Checks a key-value store that keeps its values in memory and writes changed ones to an SQLite
 * file on Flush or Dispose. Most tests open a store in a TempFolder, change it inside a block so
 * that it is closed, and reopen the same path to see what reached the disk. Others harm the file
 * before opening, lock or delete it while the store is open, or give a path that cannot be
 * created. They then check three ways of reporting: Notice, the log and the store's Path.
 */
using System.Text.RegularExpressions;
using Platform.Prefs;

namespace PlatformTests.Prefs;

public class PreferenceStoreTests
{
    /// <summary>
    /// Zero, both signs and both ends of the range, where a narrower or unsigned column type would
    /// lose the value.
    /// </summary>
    static readonly int[] Ints = [0, 1, -1, int.MinValue, int.MaxValue];

    /// <summary>
    /// Held as raw bits because comparing floats would hide the cases that matter here: -0 equals
    /// 0, and NaN payloads cannot be told apart.
    /// </summary>
    static readonly int[] FloatBits =
    [
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(float.NaN),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        0x7FC00001, // NaN with a payload
        unchecked((int)0xFFC00000), // negative NaN
    ];

    /// <summary>
    /// The samples aim at different failures: SQL built from text, characters beyond ASCII, C
    /// strings cut at a NUL, altered whitespace, and values larger than a database page.
    /// </summary>
    static readonly string[] Strings =
    [
        "",
        "it's \"quoted\"; DROP TABLE prefs; --",
        "naïve 日本語 🚚",
        "nul\0inside",
        "line\nbreak\ttab",
        new string('x', 100_000),
    ];

    [Fact]
    public void EveryKindRoundTripsBitExactlyAcrossReopen()
    {
        using var folder = new TempFolder();
        string path = folder.File("save/prefs.db");
        // Flush is not called in this block, so closing the store is what has to write all of it.
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Null(store.Notice);
            for (int i = 0; i < Ints.Length; i++)
                store.SetInt($"int {i}", Ints[i]);
            for (int i = 0; i < FloatBits.Length; i++)
                store.SetFloat($"float {i}", BitConverter.Int32BitsToSingle(FloatBits[i]));
            for (int i = 0; i < Strings.Length; i++)
                store.SetString($"string {i}", Strings[i]);
            store.SetString("key with 'quotes' and ü 🚚", "odd key");
            store.SetString("", "empty key");
        }

        using var reopened = PreferenceStore.Open(path);
        Assert.Null(reopened.Notice);
        Assert.Equal(path, reopened.Path);
        for (int i = 0; i < Ints.Length; i++)
            Assert.Equal(Ints[i], reopened.GetInt($"int {i}"));
        // Comparing hexadecimal text makes a failed NaN case readable, and the default of 42
        // exposes a key that was lost.
        for (int i = 0; i < FloatBits.Length; i++)
            Assert.Equal(FloatBits[i].ToString("X8"), BitConverter.SingleToInt32Bits(reopened.GetFloat($"float {i}", 42f)).ToString("X8"));
        // The explicit default separates a stored empty string from an absent key, which would
        // otherwise read as "" too.
        for (int i = 0; i < Strings.Length; i++)
            Assert.Equal(Strings[i], reopened.GetString($"string {i}", "missing"));
        Assert.Equal("odd key", reopened.GetString("key with 'quotes' and ü 🚚"));
        Assert.Equal("empty key", reopened.GetString(""));
        // 5 + 8 + 6 + 2 = 21; the 2 are the odd key and the empty key.
        Assert.Equal(Ints.Length + FloatBits.Length + Strings.Length + 2, reopened.Entries().Count);
    }

    [Fact]
    public void WrongKindReadsLikeAnAbsentKeyAndAWriteChangesTheKind()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Equal(0, store.GetInt("missing"));
            Assert.Equal(0f, store.GetFloat("missing"));
            Assert.Equal("", store.GetString("missing"));
            Assert.Equal(5, store.GetInt("missing", 5));
            Assert.False(store.HasKey("missing"));

            store.SetInt("k", 4);
            // The stored 4 is not converted to 4.0: asking for another kind gives back the
            // caller's default.
            Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
            Assert.Equal("d", store.GetString("k", "d"));
            // Puts the integer on disk first, so that the later text has to replace an existing
            // row of another kind.
            store.Flush();
            store.SetString("k", "now text");
            Assert.Equal(9, store.GetInt("k", 9));
        }

        using var reopened = PreferenceStore.Open(path);
        Assert.Equal("now text", reopened.GetString("k"));
        Assert.Equal(9, reopened.GetInt("k", 9));
        // One entry remains, so a key has one kind at a time and not one value per kind.
        Assert.Equal([("k", PrefKind.String, "now text")], reopened.Entries());
    }

    [Fact]
    public void RewritingTheStoredValueLeavesNothingToFlush()
    {
        using var folder = new TempFolder();
        using var store = PreferenceStore.Open(folder.File("prefs.db"));
        store.SetInt("i", 1);
        store.SetFloat("f", float.NaN);
        store.SetString("s", "abc");
        store.Flush();
        int commits = store.CommitCount;

        store.SetInt("i", 1);
        // NaN is unequal to itself, so a comparison with == would mark this key as changed on
        // every write.
        store.SetFloat("f", float.NaN);
        // A new instance with the same text, so the store must compare contents and not
        // references.
        store.SetString("s", new string("abc".AsSpan()));
        Assert.Equal(0, store.DirtyCount);
        store.Flush();
        Assert.Equal(commits, store.CommitCount);

        // Floats compare by bits: 0 and -0 differ. A key changed twice is written once.
        store.SetFloat("f", 0f);
        store.SetFloat("f", -0f);
        store.SetInt("i", 2);
        // Three writes touched two keys, f and i, and dirtiness is counted per key.
        Assert.Equal(2, store.DirtyCount);
        store.Flush();
        // Both keys go out in a single commit.
        Assert.Equal(commits + 1, store.CommitCount);
        Assert.Equal(0, store.DirtyCount);
    }

    [Fact]
    public void EntriesAreSortedOrdinallyAndFormattedInvariantly()
    {
        using var store = PreferenceStore.InMemory();
        store.SetFloat("b", 0.1f);
        store.SetInt("C", -5);
        store.SetString("a", "x");
        store.SetFloat("d", 1e10f);
        store.SetFloat("e", float.NaN);
        Assert.Equal(":memory:", store.Path);
        // By character code "C" (67) comes before "a" (97), where a cultural order would put it
        // after "b". Numbers keep the point as decimal sign whatever the machine's language.
        Assert.Equal(
            [("C", PrefKind.Int, "-5"), ("a", PrefKind.String, "x"), ("b", PrefKind.Float, "0.1"),
             ("d", PrefKind.Float, "1E+10"), ("e", PrefKind.Float, "NaN")],
            store.Entries());
    }

    [Fact]
    public void TextThatUtf8CannotHoldIsRefusedAsKeyAndMendedAsValue()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            // Half of a surrogate pair has no UTF-8 form. Replacing it in a key could make two
            // different keys equal, so the write is refused.
            Assert.Throws<ArgumentException>(() => store.SetInt("bad \uDC00 key", 1));
            store.SetString("s", "a\uD800b");
            // The replacement is visible before anything is saved, so a value reads the same
            // before and after a restart.
            Assert.Equal("a\uFFFDb", store.GetString("s"));
        }
        using var reopened = PreferenceStore.Open(path);
        Assert.Equal("a\uFFFDb", reopened.GetString("s"));
        // The refused key has left no entry behind.
        Assert.Single(reopened.Entries());
    }

    /// <summary>
    /// These names are the cases of MakeBadFile; one added here without a case there ends in its
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "random bytes", "empty file", "foreign SQLite", "foreign SQLite left with a WAL", "newer schema", "damaged page",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsMovedAsideUntouchedAndAFreshStoreStarts(string kind)
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        MakeBadFile(kind, path, folder);
        // Read before the store opens the path, since opening is what moves the files.
        var original = ReadWithCompanions(path);

        using (var log = new LogCapture())
        using (var store = PreferenceStore.Open(path))
        {
            // The pattern ends right after the time digits, so moved companions such as "-wal" do
            // not match and exactly one main file must be found.
            string broken = Assert.Single(Directory.GetFiles(folder.Root), f => Regex.IsMatch(f, @"prefs\.db\.broken-\d{8}-\d{6}$"));
            Assert.Equal(path, store.Path);
            Assert.NotNull(store.Notice);
            Assert.Contains(broken, store.Notice);
            Assert.DoesNotContain('\n', store.Notice);
            Assert.Equal(1, log.Count("warning", broken));
            // Companions must have moved along under the new name, byte for byte. A WAL left at
            // the old path would sit beside the fresh database.
            Assert.Equal(original, ReadWithCompanions(broken));
            Assert.Empty(store.Entries());
            store.SetInt("after", 7);
        }

        // The replacement must be accepted at the next start without another notice.
        using var reopened = PreferenceStore.Open(path);
        Assert.Null(reopened.Notice);
        Assert.Equal(7, reopened.GetInt("after"));
    }

    static void MakeBadFile(string kind, string path, TempFolder folder)
    {
        const string Foreign = "PRAGMA application_id = 42; CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);";
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed yields the same bytes in each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "empty file":
                // SQLite itself opens a file of zero length as a new database, so this case needs
                // a check by the store.
                File.WriteAllBytes(path, []);
                break;
            case "foreign SQLite":
                NativeSqlite.Run(path, Foreign);
                break;
            case "foreign SQLite left with a WAL":
                string source = folder.File("source.db");
                using (var other = new NativeSqlite(source))
                {
                    other.Exec("PRAGMA journal_mode = WAL; " + Foreign);
                    // Copied while the connection is open, because closing the last one would
                    // merge the WAL into the database and delete it.
                    File.Copy(source, path);
                    File.Copy(source + "-wal", path + "-wal");
                }
                File.Delete(source);
                break;
            case "newer schema":
                using (var store = PreferenceStore.Open(path))
                    store.SetInt("a", 1);
                // The file is a valid store in all but its schema number, so the number alone must
                // cause the refusal.
                NativeSqlite.Run(path, "PRAGMA user_version = 99");
                break;
            case "damaged page":
                // 300 values of 100 characters fill well over 30,000 bytes, so the page
                // overwritten below is in use. Closing the store first brings the rows into the
                // main file.
                using (var store = PreferenceStore.Open(path))
                    for (int i = 0; i < 300; i++)
                        store.SetString($"key {i}", new string('v', 100));
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    var garbage = new byte[4096];
                    new Random(3).NextBytes(garbage);
                    file.Position = 4096; // page 2; the header on page 1 still says the file is ours
                    file.Write(garbage);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Keyed by suffix rather than full name, so sets under different names can be compared. Absent
    /// files are left out, which makes a lost or added companion count as a difference.
    /// </summary>
    static Dictionary<string, byte[]> ReadWithCompanions(string path) =>
        new[] { "", "-wal", "-shm", "-journal" }
            .Where(suffix => File.Exists(path + suffix))
            .ToDictionary(suffix => suffix, suffix => File.ReadAllBytes(path + suffix));

    [Fact]
    public void FilesLeftByACrashHoldEveryFlushedValue()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        string copy = folder.File("crashed.db");
        using (var store = PreferenceStore.Open(path))
        {
            store.SetInt("laps", 3);
            store.SetString("name", "Ada");
            store.Flush();
            store.SetFloat("best", 61.5f);
            store.SetInt("laps", 4);
            store.Flush();
            // Exists in memory alone when the copy is made. Closing the store writes it to the
            // first file later, but not to the copy.
            store.SetInt("unflushed", 1);
            // What a killed process leaves behind: the database and its WAL, never closed.
            File.Copy(path, copy);
            // Recent commits may still be in the WAL and not in the main file, so the database by
            // itself could lack flushed values.
            File.Copy(path + "-wal", copy + "-wal");
        }

        using var recovered = PreferenceStore.Open(copy);
        Assert.Null(recovered.Notice);
        // The second flush must win over the 3 written by the first, while the name from the first
        // flush has to survive.
        Assert.Equal(4, recovered.GetInt("laps"));
        Assert.Equal("Ada", recovered.GetString("name"));
        Assert.Equal(61.5f, recovered.GetFloat("best"));
        Assert.False(recovered.HasKey("unflushed"));
    }

    [Fact]
    public void FailedFlushKeepsChangesAndALaterFlushWritesThem()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using var log = new LogCapture();
        using (var store = PreferenceStore.Open(path))
        {
            store.SetInt("a", 1);
            store.Flush();
            // A second connection to the same file; its open write transaction blocks other
            // writers until the rollback.
            using (var other = new NativeSqlite(path))
            {
                // Another writer holds the file: our flush must fail at once instead of stalling the frame.
                other.Exec("BEGIN IMMEDIATE");
                store.SetInt("a", 2);
                store.SetString("b", "two");
                store.Flush();
                store.Flush();
                // Both changes stay marked after two failed attempts, so nothing is forgotten
                // before a flush succeeds.
                Assert.Equal(2, store.DirtyCount);
                // Two flushes failed but one error is logged, which keeps a lasting lock from
                // flooding the log.
                Assert.Equal(1, log.Count("error", "will retry"));
                other.Exec("ROLLBACK");
            }
            store.Flush();
            Assert.Equal(0, store.DirtyCount);
        }

        using var reopened = PreferenceStore.Open(path);
        Assert.Equal(2, reopened.GetInt("a"));
        Assert.Equal("two", reopened.GetString("b"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoreRemovedWhileRunningIsRewrittenFromMemory(bool removeFolder)
    {
        using var folder = new TempFolder();
        string path = folder.File("save/prefs.db");
        using var log = new LogCapture();
        using (var store = PreferenceStore.Open(path))
        {
            store.SetInt("kept", 1);
            store.Flush();
            if (removeFolder)
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
            else
                foreach (var name in new[] { path, path + "-wal", path + "-shm" })
                    File.Delete(name);
            store.SetInt("later", 2);
            // "kept" was already saved and is no longer dirty, so writing just the changed keys
            // would lose it. The flush has to write the full contents from memory, and recreate
            // the folder if that is gone too.
            store.Flush();
            Assert.Equal(1, log.Count("error", "disappeared"));
        }

        using var reopened = PreferenceStore.Open(path);
        Assert.Null(reopened.Notice);
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.Equal(2, reopened.GetInt("later"));
    }

    [Fact]
    public void UnwritableLocationFallsBackToMemory()
    {
        using var folder = new TempFolder();
        // A plain file stands where the path needs a folder, so creation fails whatever rights the
        // test runs with.
        File.WriteAllText(folder.File("plain file"), "not a folder");
        using var log = new LogCapture();
        using var store = PreferenceStore.Open(folder.File("plain file/prefs.db"));

        Assert.StartsWith("Your progress will not be saved: ", store.Notice);
        Assert.Equal(":memory:", store.Path);
        Assert.Equal(1, log.Count("error", "memory only"));
        // After the fallback the store still takes writes, and Flush does not throw; the values
        // last as long as the store.
        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void AfterDisposeReadsWorkAndWritesStayInMemory()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        using var log = new LogCapture();
        // Declared without using, because the test closes the store itself and goes on calling it.
        var store = PreferenceStore.Open(path);
        store.SetInt("a", 1);
        store.Dispose();
        // A second Dispose has to be harmless.
        store.Dispose();

        store.SetInt("a", 2);
        store.SetInt("b", 3);
        store.Flush();
        Assert.Equal(2, store.GetInt("a"));
        // Two writes and a flush after closing give a single warning.
        Assert.Equal(1, log.Count("warning", "after the store was closed"));

        using var reopened = PreferenceStore.Open(path);
        // The file keeps the 1 saved by Dispose; the later 2 was visible in memory only.
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(reopened.HasKey("b"));
    }
}
