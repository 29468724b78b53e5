/*
 * Feeds unusable ghost files to the reader and expects a refusal with a message. The first test
 * writes damaged bytes to the best-run path with GhostStore.Write, then reads them twice: the
 * first read reports the damage and moves the file aside, the second finds nothing. The last test
 * hands Decode an oversized body directly, without a file.
 */
using Platform;
using TestKit;
using TruckGame.Modes;
using TruckGame.Online;

namespace GameTests.Modes;

public class GhostFileTests
{
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "NOT A GHOST FILE" },
        { "another program's", "NOT A GHOST FILE" },
        { "newer version", "ANOTHER VERSION" },
        { "cut in half", "DAMAGED" },
        { "bytes flipped", "DAMAGED" },
        { "unfinished run", "NO FINISHED RUN" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_file_is_refused_with_a_message_and_set_aside(string damage, string message)
    {
        using var folder = new TempFolder();
        var store = new GhostStore(folder.Root);
        string path = store.BestPath("LD_Forest_Map_01")!;
        var good = GhostFixtures.Drive();
        byte[] bytes = good.Encode();
        // Four letters and a version byte open the file, so index 4 is the version. The flipped
        // bytes start at index 14 and leave that opening whole, which makes the damage show in the
        // body.
        bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "another program's" => "PK\u0003\u0004 not ours"u8.ToArray(),
            "newer version" => bytes.Select((b, i) => i == 4 ? (byte)9 : b).ToArray(),
            "cut in half" => bytes[..(bytes.Length / 2)],
            "bytes flipped" => bytes.Select((b, i) => i > 8 && i % 7 == 0 ? (byte)~b : b).ToArray(),
            _ => Unfinished(good),
        };
        Assert.True(GhostStore.Write(path, bytes));

        Assert.Null(GhostStore.Read(path, out string? said));
        Assert.NotNull(said);
        Assert.Contains(message, said);
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.broken-*"));
        // Set aside, so the next run is raced alone and a new best can be written.
        Assert.Null(GhostStore.Read(path, out said));
        // A file that is not there is no error: null comes back with no message.
        Assert.Null(said);
    }

    /// <summary>
    /// Changes the run it is given, then encodes it, so the file itself is well formed and only its
    /// content is refused.
    /// </summary>
    static byte[] Unfinished(GhostRun run)
    {
        run.FinishStep = -1;
        return run.Encode();
    }

    [Fact]
    public void A_body_that_inflates_past_the_limit_is_refused_not_read()
    {
        var huge = new MemoryStream();
        huge.Write("MLGH"u8);
        huge.WriteByte(GhostRun.Version);
        // The stream has to be disposed before ToArray, since that writes out the last compressed
        // bytes; leaveOpen keeps the memory stream usable afterwards.
        using (var deflate = new System.IO.Compression.DeflateStream(huge, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(new byte[GhostRun.MaxBodyBytes + 1]);
        Assert.Null(GhostRun.Decode(huge.ToArray(), out string? error));
        Assert.Contains("too large", error);
    }
}
