/*
 * Tests the game's online code against a server started for each test, in two ways. Two tests run
 * the whole game through ScriptedRun with a key script, pass the server's address as an argument,
 * and judge the run by its exit code, output and saved preferences. The others build components in
 * a TestEngine inside this process, put the address in Keys.ServicesAddress before anything is
 * sent, and use Settle to turn frames until a request has ended. The board tests also clear
 * CloudSession at both ends, because it is reached through statics and would carry over into the
 * next test.
 */
using System.Net.Http.Json;
using System.Text.Json;
using GameTests.Kit;
using GameTests.Online;
using Platform;
using Platform.UI;
using TestKit;
using TruckGame.Online;
using TruckGame.State;

namespace Services.Tests;

/// <summary>
/// The game's own online clients against the real server: whole scripted runs of the game, and the components
/// in a headless engine. The engine lives in statics, so these run one at a time.
/// </summary>
[Collection("game engine")]
public sealed class GameClientTests
{
    /// <summary>
    /// Used both for the sign-in that fills the server and in the account file the game reads, so
    /// the two meet as one player. It is also searched for in the game's output, where it must not
    /// appear.
    /// </summary>
    const string Secret = "hauler-secret-0123456789abcdef";

    /// <summary>Frames of a headless run are fast; the script stays open long enough for real requests.</summary>
    static readonly string[] OpenCloudAndSync =
    [
        "10 key ESCAPE down", "12 key ESCAPE up",      // the garage opens first on a fresh store; back to the start screen
        "40 key C down", "42 key C up",
        "60 key Y down", "62 key Y up",
        "12000 quit",
    ];

    /// <summary>
    /// The server's record is filled before the game first starts, so the coins, level and trucks
    /// asserted below can only have come from the sync.
    /// </summary>
    [Fact]
    public async Task A_fresh_store_takes_its_coins_and_trucks_from_the_server()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        string token = await server.SignInAsync("hauler", Secret);
        await server.SyncAsync(token, TestServer.Record(coin: 7777, level: 4, cars: "0:4:9:", lastUpdate: 1_700_000_000, devices: "pc-old:"));
        using var run = new ScriptedRun();
        string account = Path.Combine(run.Folder, "account.txt");
        // Name on the first line, secret on the second. Both must match the sign-in above, or the
        // game would not get the record with 7777 coins.
        File.WriteAllLines(account, ["hauler", Secret]);

        var output = run.Run(OpenCloudAndSync, extraArgs: ["--services", server.Client.BaseAddress!.ToString(), "--cloud-account", account]);

        Assert.True(output.Code == 0, output.Text);
        Assert.Contains("CloudPopup: synced", output.Text);
        Assert.Equal("7777", output.Prefs["TotalCoinsGame"].Value);
        Assert.Equal("4", output.Prefs["HighLev"].Value);
        Assert.Equal("1", output.Prefs["Car4"].Value);
        Assert.Equal("1", output.Prefs["Car9"].Value);
        Assert.Equal("1", output.Prefs["CL_OK"].Value);
        Assert.DoesNotContain(Secret, output.Text);
        // The server now also knows this machine.
        var record = await server.Store.GetRecordAsync("hauler");
        // One device is "pc-old" from the seeded record; the second was added by the game's own
        // sync.
        Assert.Equal(2, record!.Devices.Count);
    }

    [Fact]
    public async Task The_install_report_arrives_once_over_two_starts()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var run = new ScriptedRun();
        string[] args = ["--services", server.Client.BaseAddress!.ToString()];
        // Both starts go through the same ScriptedRun. The flag is set after each of them, and the
        // single row counted at the end shows that the second start added no report.
        for (int start = 0; start < 2; start++)
        {
            var output = run.Run(["8000 quit"], extraArgs: args);
            Assert.True(output.Code == 0, output.Text);
            Assert.Equal("true", output.Prefs["INSTALLx1"].Value);
        }
        Assert.Equal(1, await server.Store.CountAsync("install_reports"));
    }

    /// <summary>
    /// Turns engine frames and real time together: the frame lets game routines notice an answer,
    /// the 2 ms delay lets the request and the server work. After 15 seconds a hang becomes a test
    /// failure. The five frames at the end let code that reacts to the finished request run before
    /// the caller asserts.
    /// </summary>
    static async Task Settle(TestEngine t, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new Xunit.Sdk.XunitException("still waiting after 15 s");
            t.Frames(1);
            await Task.Delay(2);
        }
        t.Frames(5);
    }

    [Fact]
    public async Task A_posted_racecourse_time_is_on_the_servers_board()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var t = new TestEngine();
        CloudSession.Forget();
        Keys.ServicesAddress.Set(server.Client.BaseAddress!.ToString());
        var board = new GameObject("Board").AddComponent<BoardClient>();
        // BoardFor counts from zero while the map names count from one: index 2 is the board read
        // below as LD_Forest_Map_03. The time is in milliseconds, so 83_000 is 83 seconds.
        Assert.True(board.SendScore(BoardClient.BoardFor(2), 83_000));
        await Settle(t, () => board.LastPost!.Done);
        Assert.True(board.LastPost!.Ok, board.LastPost.Error);
        Assert.Equal(1, board.LastRank);

        var listed = BoardClient.ReadBoard(await server.Client.GetStringAsync("v1/boards/LD_Forest_Map_03"));
        Assert.Equal([new BoardTime(1, Keys.CloudName.Get(), 83_000)], listed);

        // A time no real run can make is refused, and the board keeps the true one.
        board.SendScore(BoardClient.BoardFor(2), 2_000);
        // The lambda reads LastPost afresh at each check. SendScore must have replaced it before
        // returning, or this wait would end at once on the first post, whose Ok is true.
        await Settle(t, () => board.LastPost!.Done);
        Assert.False(board.LastPost!.Ok);
        Assert.Single(BoardClient.ReadBoard(await server.Client.GetStringAsync("v1/boards/LD_Forest_Map_03")));
        CloudSession.Forget();
    }

    [Fact]
    public async Task A_run_sent_with_its_ghost_is_checked_listed_and_fetched_back()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var t = new TestEngine();
        CloudSession.Forget();
        Keys.ServicesAddress.Set(server.Client.BaseAddress!.ToString());
        var board = new GameObject("Board").AddComponent<BoardClient>();
        var run = GameTests.Modes.GhostFixtures.Drive();
        // The encoded run carries its own time, so none is passed beside it; LastBestMs below
        // shows which time the server took from it.
        Assert.True(board.SendGhost("LD_Forest_Map_01", run.Encode()));
        await Settle(t, () => board.LastPost!.Done);
        Assert.True(board.LastPost!.Ok, board.LastPost.Error);
        Assert.Equal(run.TimeMs, board.LastBestMs);

        // The board holds one ghost at this point, so with null as the second argument it is this
        // player's run that comes back, as Base64 text in the body.
        var fetched = board.FetchGhost("LD_Forest_Map_01", null)!;
        await Settle(t, () => fetched.Done);
        Assert.True(fetched.Ok, fetched.Error);
        Assert.Equal(Keys.CloudName.Get(), board.LastGhostName);
        Assert.Equal(run.TimeMs, GhostRun.Decode(Convert.FromBase64String(fetched.Body), out _)!.TimeMs);

        // A forged one: the time on the board stays the checked run's.
        run.FinishStep -= 200;
        // FinishStep was moved 200 steps earlier while the recorded poses stayed as they were, so
        // the claimed time no longer fits the drive.
        board.SendGhost("LD_Forest_Map_01", run.Encode());
        await Settle(t, () => board.LastPost!.Done);
        Assert.False(board.LastPost!.Ok);
        // Nothing was posted to this second map, so the fetch must end with an error rather than
        // wait for ever.
        var missing = board.FetchGhost("LD_Forest_Map_02", null)!;
        await Settle(t, () => missing.Done);
        Assert.Contains("no ghost", missing.Error);
        CloudSession.Forget();
    }

    /// <summary>
    /// The game's own version is set to "2" below. Published "3" is newer and opens the panel;
    /// published "2" is equal and does not, even with the line break a text file often ends in.
    /// </summary>
    [Theory]
    [InlineData("3", true)]
    [InlineData("2\n", false)]
    public async Task The_update_popup_shows_for_a_newer_build_on_the_server_only(string published, bool popup)
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        File.WriteAllText(Path.Combine(server.UpdatesFolder, "trucks_update.txt"), published);
        File.WriteAllBytes(Path.Combine(server.UpdatesFolder, "trucks_update.png"), TestPictures.Png(120, 60));
        using var t = new TestEngine();
        using var log = new LogCapture();
        Keys.ServicesAddress.Set(server.Client.BaseAddress!.ToString());
        var panel = new GameObject("Update Panel");
        panel.SetActive(false);
        var holder = new GameObject("Update");
        // The holder stays inactive while the component's version, panel and picture are filled
        // in, so that its start-up code first runs at SetActive(true) with all of them in place.
        holder.SetActive(false);
        var update = holder.AddComponent<GUIUpdateSystem>();
        update.applicationVersion = "2";
        update.panel = panel;
        update.updateImage = new GameObject("Picture", panel.Transform).AddComponent<Image>();
        holder.SetActive(true);
        // The log line is the one sign that works in both cases, since without a popup the panel
        // never changes. The popup case waits for the panel as well.
        await Settle(t, () => log.Contains("################") && (!popup || panel.ActiveSelf));
        // Further frames and real time give a popup that should not come the chance to show late,
        // before its absence is believed.
        t.Frames(30);
        await Task.Delay(100);
        t.Frames(30);
        Assert.Equal(popup, panel.ActiveSelf);
    }
}
