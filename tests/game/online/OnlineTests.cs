/*
 * Exercises the update check, the location lookup, the install and sale reports and the cloud sync
 * over real HTTP on the loopback address. A test maps paths to handlers, builds a component or
 * starts a routine, then lets Settle step engine frames until a log line, a captured flag or a
 * result shows the outcome. Handlers and test body share captured locals, which is how a test
 * learns what was asked and sent. The request limits, the session and the notices are static, so
 * the constructor sets them up and Dispose puts the limits back and forgets the session.
 */
using HttpListenerContext = System.Net.HttpListenerContext;
using System.Text;
using System.Text.Json;
using Platform;
using Platform.Net;
using Platform.UI;
using TruckGame.Online;
using TruckGame.State;

namespace GameTests.Online;

/// <summary>
/// The online components against a web server of the test's own on 127.0.0.1: good answers, bad answers, no
/// answer at all. Nothing here may hang, throw, or show a popup it should not.
/// </summary>
public sealed class OnlineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the limits as they
    /// were before this test changes them.
    /// </summary>
    readonly TimeSpan savedTimeout = WebRequest.Timeout;
    readonly long savedMax = WebRequest.MaxBytes;
    readonly LoopbackServer server = new();
    readonly TestEngine t = new();
    readonly LogCapture log = new();

    public OnlineTests()
    {
        // Two seconds lies well under Settle's ten, so a request without an answer ends as a
        // logged timeout before Settle gives up.
        WebRequest.Timeout = TimeSpan.FromSeconds(2);
        // The notices are given once and remembered in a static, so without this the count of
        // "off" lines would depend on which tests ran before.
        OnlineSettings.ResetNotices();
        CloudSession.Forget();
        Keys.ServicesAddress.Set(server.BaseUrl);
    }

    public void Dispose()
    {
        // Goes in the reverse of the fields' order, so the engine and its routines are gone before
        // the server they talk to.
        log.Dispose();
        t.Dispose();
        server.Dispose();
        // Some tests cut the timeout to 400 ms or the size limit to 64 KB; left in place, those
        // values would reach the next test.
        WebRequest.Timeout = savedTimeout;
        WebRequest.MaxBytes = savedMax;
        CloudSession.Forget();
    }

    /// <summary>
    /// The status has to be set before the body, because HttpListener sends the headers together
    /// with the first bytes written.
    /// </summary>
    static void Text(HttpListenerContext c, string body, int status = 200)
    {
        c.Response.StatusCode = status;
        LoopbackServer.Write(c, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// Runs frames, giving the requests real time between them, until the condition holds, then a few more so the
    /// routine sees the answer. Returns the frames run. Fails after ten seconds: something hangs.
    /// </summary>
    int Settle(Func<bool> done)
    {
        // Real time is measured here, not frames, because the wait is for a network answer that
        // engine time does not speed up.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        for (; !done(); frames++)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException("still waiting after 10 s");
            t.Frames(1);
            // Without the pause the loop would run through a great many frames before the server
            // could answer, and waits counted in engine time would run out early.
            Thread.Sleep(1);
        }
        // These five frames are counted in the result too, so a caller can work out exactly how
        // much engine time has passed.
        for (int i = 0; i < 5; i++, frames++)
        {
            Thread.Sleep(2);
            t.Frames(1);
        }
        return frames;
    }

    // ---- the list codec ----

    [Fact]
    public void The_list_codec_works_as_it_always_has_and_the_sync_decoder_keeps_short_lists()
    {
        // Null and an empty list both encode to empty text, and each item is followed by a colon,
        // the last one included.
        Assert.Equal("", CloudAPI._ConvertSplitString(null));
        Assert.Equal("", CloudAPI._ConvertSplitString([]));
        Assert.Equal("12:7:", CloudAPI._ConvertSplitString(["12", "7"]));
        // The decoders part only at "abc" and "12:", texts of three characters, where the old one
        // returns nothing. From four characters on, as in "abc:" or "a::b", they agree, and both
        // drop empty items.
        var cases = new (string? Text, string[] Old, string[] Sync)[]
        {
            (null, [], []), ("", [], []), ("abc", [], ["abc"]), ("abc:", ["abc"], ["abc"]), (":::x", ["x"], ["x"]),
            ("12:7:", ["12", "7"], ["12", "7"]), ("a::b", ["a", "b"], ["a", "b"]),
            ("12:", [], ["12"]),   // the old decoder loses a one-item list with a short item
        };
        foreach (var c in cases)
        {
            Assert.Equal(c.Old, CloudAPI._ConvertList(c.Text));
            Assert.Equal(c.Sync, CloudAPI.DecodeList(c.Text));
        }
    }

    // ---- update check ----

    GUIUpdateSystem UpdateScene(string version = "5")
    {
        // The holder stays inactive until panel, picture and version are assigned, so the
        // component cannot start with them missing. The panel starts hidden, so finding it active
        // later means that the component showed it.
        var root = new GameObject("Update Root");
        var panel = new GameObject("Update Panel", root.Transform);
        panel.SetActive(false);
        var image = new GameObject("Update Picture", panel.Transform).AddComponent<Image>();
        var holder = new GameObject("Update System", root.Transform);
        holder.SetActive(false);
        var update = holder.AddComponent<GUIUpdateSystem>();
        update.panel = panel;
        update.updateImage = image;
        update.applicationVersion = version;
        holder.SetActive(true);
        return update;
    }

    /// <summary>
    /// Each row is a reason, the version text, the HTTP status and whether the popup is due against
    /// build 5. The text is trimmed and compared as a number: "  12\r\n" counts as 12 and beats 5,
    /// though as text "12" would sort before "5".
    /// </summary>
    public static TheoryData<string, string, int, bool> UpdateAnswers => new()
    {
        { "newer, with a picture", "6", 200, true },
        { "newer, trailing line break", "6\n", 200, true },
        { "newer, Windows line end and spaces", "  12\r\n", 200, true },
        { "equal", "5", 200, false },
        { "equal with a line break", "5\n", 200, false },
        { "older", "4", 200, false },
        { "not a number", "six", 200, false },
        { "a number and more", "6 beta", 200, false },
        { "empty", "", 200, false },
        { "error status", "6", 500, false },
        { "not found", "6", 404, false },
    };

    [Theory]
    [MemberData(nameof(UpdateAnswers))]
    public void The_update_popup_shows_only_for_a_newer_build_with_a_picture(string why, string versionText, int status, bool popup)
    {
        // Counts the picture requests, since the picture should be fetched only after the version
        // text has proved newer.
        int pictureAsks = 0;
        server.Map("updates/trucks_update.txt", c => Text(c, versionText, status));
        server.Map("updates/trucks_update.png", c => { pictureAsks++; LoopbackServer.Write(c, TestPictures.Png(64, 32), "image/png"); });
        var update = UpdateScene();
        // Any of these marks an outcome: a log line for a check that ended without a popup, or the
        // panel itself.
        Settle(() => log.Contains("################") || log.Contains("web request") || log.Contains("not a number") || update.panel!.ActiveSelf);
        // Half a second of further frames gives a popup that should not come the time to appear
        // before its absence is checked.
        t.Frames(30);
        Assert.True(update.panel!.ActiveSelf == popup, why);
        Assert.Equal(popup ? 1 : 0, pictureAsks);
        if (popup)
        {
            // The served picture is 64 by 32, so the width and one pixel show that its decoded
            // content reached the panel.
            Assert.Equal(64, update.updateImage!.Texture!.Width);
            Assert.Equal(new Color(7, 0, 90), update.updateImage.Texture.GetPixel(1, 0));
        }
        // The counter ends at 0 whatever the answer was, so a failed check uses up its turn just
        // as a good one does.
        Assert.Equal(0, Keys.UpdateCheck.Get());
    }

    /// <summary>
    /// The bad sizes fail at different stages. At four bytes a pixel, 60000x60000 would take 14.4
    /// GB, while the 64x32 header is plausible and only the data behind it is broken.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures => new()
    {
        { "not a picture", "<html>sorry</html>"u8.ToArray() },
        { "claims 60000x60000", TestPictures.HeaderOnly(60000, 60000) },
        { "header fine, data broken", TestPictures.HeaderOnly(64, 32) },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_does_not_decode_shows_no_popup(string why, byte[] picture)
    {
        // Build 9 beats the scene's 5, so the check always goes on to ask for the picture.
        server.Map("updates/trucks_update.txt", c => Text(c, "9"));
        bool served = false;
        server.Map("updates/trucks_update.png", c => { served = true; LoopbackServer.Write(c, picture, "image/png"); });
        var update = UpdateScene();
        // The flag turns true before the bytes are written, so the wait also needs the log line of
        // a refused picture or a failed request.
        Settle(() => served && (log.Contains("picture was refused") || log.Contains("web request GET")));
        t.Frames(30);
        Assert.False(update.panel!.ActiveSelf, why);
    }

    [Fact]
    public void A_silent_server_a_missing_server_and_a_huge_answer_end_the_check_quietly()
    {
        WebRequest.Timeout = TimeSpan.FromMilliseconds(400);
        WebRequest.MaxBytes = 64 * 1024;
        // Never answers; the delay ends only when the server's Stopping token is cancelled, so the
        // handler does not outlive the server.
        server.Map("updates/trucks_update.txt", async c => await Task.Delay(Timeout.Infinite, server.Stopping));
        var silent = UpdateScene();
        Settle(() => log.Contains("timed out"));
        Assert.False(silent.panel!.ActiveSelf);

        // Mapping the same path again replaces the silent handler. The answer is 200,000 bytes
        // against a limit of 65,536.
        server.Map("updates/trucks_update.txt", c => Text(c, new string('7', 200_000)));
        // The first scene left the counter at 0, so the next start would skip the check; 2 makes
        // it due again.
        Keys.UpdateCheck.Set(2);
        var huge = UpdateScene();
        Settle(() => log.Contains("larger than"));
        Assert.False(huge.panel!.ActiveSelf);

        // A port nobody listens on.
        var closed = new LoopbackServer();
        // Opening a server and closing it at once yields a port that was free a moment ago,
        // without a fixed number that might be taken.
        string address = closed.BaseUrl;
        closed.Dispose();
        Keys.ServicesAddress.Set(address);
        Keys.UpdateCheck.Set(2);
        var missing = UpdateScene();
        // The log still holds the lines of the silent and the huge request, so only a third one
        // belongs to this scene.
        Settle(() => log.Lines.Count(l => l.Contains("web request GET")) >= 3);
        Assert.False(missing.panel!.ActiveSelf);
    }

    [Fact]
    public void The_check_runs_on_the_first_start_and_every_third_after()
    {
        int asks = 0;
        server.Map("updates/trucks_update.txt", c => { asks++; Text(c, "5"); });
        var seen = new List<(int Asks, int Stored)>();
        for (int start = 0; start < 5; start++)
        {
            int before = asks;
            UpdateScene();
            // Starts 0 and 3 must wait for their request. For the others the condition holds at
            // once, and the frames that follow give an unwanted request time to show up.
            Settle(() => start is not (0 or 3) || asks > before);
            t.Frames(20);
            seen.Add((asks, Keys.UpdateCheck.Get()));
        }
        // A start that asks leaves the counter at 0, the next two raise it to 1 and 2 without
        // asking, and the one after that asks and returns it to 0.
        Assert.Equal([(1, 0), (1, 1), (1, 2), (2, 0), (2, 1)], seen);
    }

    [Fact]
    public void With_no_services_address_nothing_is_sent_and_each_component_says_so_once()
    {
        int asks = 0;
        server.Map("updates/trucks_update.txt", c => { asks++; Text(c, "9"); });
        server.Map("insert_count.aspx", c => { asks++; Text(c, "OK"); });
        Keys.ServicesAddress.Set("");
        // Two rounds are needed: a notice given once per object, not once per component type,
        // would show up as two lines and fail Assert.Single.
        for (int i = 0; i < 2; i++)
        {
            var holder = new GameObject("Online " + i);
            holder.AddComponent<GUIUpdateSystem>();
            holder.AddComponent<WbReport>();
            holder.AddComponent<WbReadLocation>();
            t.Frames(5);
        }
        Assert.Equal(0, asks);
        foreach (var component in new[] { "GUIUpdateSystem: off", "WbReport: off", "WbReadLocation: off" })
            Assert.Single(log.Lines, l => l.Contains(component));
        // Still 2, the value at which a check is due, so starts without an address do not use up
        // the turn.
        Assert.Equal(2, Keys.UpdateCheck.Get());
    }

    // ---- location and reports ----

    public static TheoryData<string, string, string> LocationAnswers => new()
    {
        { "success\nNorway\nNO\n59.9\n10.7\n", "Norway", "NO" },
        { "success\r\nNorway\r\nNO\r\n59.9\r\n", "Norway", "NO" },
        { "success\nNorway", "Norway", "NOLOC" },
        { "success\n", "NOLOC", "NOLOC" },
        { "", "NOLOC", "NOLOC" },
    };

    /// <summary>
    /// The country is the second line and the code the third, and a missing line gives NOLOC:
    /// "success\nNorway" yields Norway and NOLOC. The \r\n row makes sure that no carriage return
    /// ends up in the stored values.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocationAnswers))]
    public void The_location_answer_is_split_at_every_line_end(string answer, string country, string code)
    {
        bool asked = false;
        server.Map("line", c => { asked = true; Text(c, answer); });
        Keys.LocationService.Set(server.BaseUrl);
        new GameObject("Location").AddComponent<WbReadLocation>();
        Settle(() => asked);
        // The flag is set when the request arrives, before the answer is written, so the component
        // needs more frames to read and store it.
        t.Frames(10);
        Assert.Equal(country, Keys.Location.Get());
        Assert.Equal(code, Keys.CountryCode.Get());
    }

    [Fact]
    public void The_install_flag_is_written_only_once_the_server_took_the_report()
    {
        var forms = new List<string>();
        // The handler captures this variable, not its value, so setting it to 200 in the loop
        // changes the answer to the second start's report.
        int status = 500;
        server.Map("insert_count.aspx", c =>
        {
            // The handler may run on another thread than the test body, so the shared list is
            // guarded.
            lock (forms) forms.Add(new StreamReader(c.Request.InputStream).ReadToEnd());
            Text(c, "", status);
        });
        Keys.Location.Set("Norway");
        for (int start = 0; start < 3; start++)
        {
            if (start == 1) status = 200;
            var report = new GameObject("Report " + start).AddComponent<WbReport>();
            Settle(() => !report.Sending);
        }
        Assert.Equal(2, forms.Count);               // refused once, taken once, then never again
        Assert.Equal("COUNTRY=Norway&C_CODE=NOLOC&MPLATFORM=DESKTOP", forms[1]);
        Assert.Equal("true", Keys.Install.Get());
    }

    [Fact]
    public void A_failed_sale_report_is_logged()
    {
        bool asked = false;
        server.Map("insert_sales.aspx", c => { asked = true; Text(c, "no", 503); });
        // With the install flag already set the component sends no install report, which leaves
        // the sale as the only request.
        Keys.Install.Set("true");
        var report = new GameObject("Report").AddComponent<WbReport>();
        report.SendReport("1.99", "coins_1");
        Settle(() => asked && log.Contains("ReportError : "));
        Assert.Contains(log.Lines, l => l.Contains("ReportError : HTTP 503"));
    }

    // ---- cloud sync ----

    const string GoodRecord = """{"VERSION":1,"COIN":4200,"CHALLENGE_LEVEL":6,"CAR_DEPOV2":"0:3:","PAID_SCENE_DEPO":"forest:","LAST_UPDATE":1700000000,"MYDEVICES":"pc-a:"}""";

    /// <summary>
    /// Runs one sync to its end, good or bad. A routine cannot return a value, so the outcome comes
    /// back through the OnlineResult passed in; the CloudPopup serves only as the object that hosts
    /// the routine.
    /// </summary>
    OnlineResult Sync()
    {
        var result = new OnlineResult();
        var host = new GameObject("Sync Host").AddComponent<CloudPopup>();
        host.StartRoutine(CloudAPI.SyncData(result));
        Settle(() => result.Done);
        return result;
    }

    /// <summary>
    /// A sync signs in first and sends the token it gets as its bearer, so sync tests map this path
    /// as well as v1/sync.
    /// </summary>
    void SignInAnswers(int status = 200, string body = """{"token":"tok-123","expires":1,"registered":true}""") =>
        server.Map("v1/signin", c => Text(c, body, status));

    [Fact]
    public void A_sound_answer_is_written_to_the_store_in_one_go_and_screens_are_told()
    {
        SignInAnswers();
        string? sent = null, auth = null;
        // The record has a single closing brace, so this Replace appends one field. The unknown
        // EXTRA must not make the answer fail.
        server.Map("v1/sync", c => { auth = c.Request.Headers["Authorization"]; sent = new StreamReader(c.Request.InputStream).ReadToEnd(); Text(c, GoodRecord.Replace("}", ""","EXTRA":"ignored"}""")); });
        Keys.TotalCoinsGame.Set(100);
        Keys.Car.SetInt(0, 1);
        int refreshed = 0;
        Action onRefresh = () => refreshed++;
        // The event is static, so the handler is taken off in a finally; otherwise it would go on
        // counting the syncs of later tests.
        CloudAPI.OnRefreshCloud += onRefresh;
        try
        {
            Assert.True(Sync().Ok);
        }
        finally { CloudAPI.OnRefreshCloud -= onRefresh; }
        Assert.Equal("Bearer tok-123", auth);
        Assert.Contains("\"COIN\":100", sent);
        Assert.Contains("\"CAR_DEPOV2\":\"0:\"", sent);
        Assert.Equal(4200, Keys.TotalCoinsGame.Get());
        Assert.Equal(6, Keys.HighLev.Get());
        // Truck 3 was not owned here and comes from "0:3:" in the answer.
        Assert.True(Keys.Car.IsOne(3));
        Assert.Equal("forest:", Keys.PaidScenes.Get());
        Assert.True(CloudAPI.CloudValid());
        Assert.Equal(1, refreshed);
    }

    public static TheoryData<string, int, string> BadSyncAnswers => new()
    {
        { "missing field", 200, """{"VERSION":1,"COIN":4200}""" },
        { "coins as text", 200, GoodRecord.Replace("4200", "\"4200\"") },
        { "negative coins", 200, GoodRecord.Replace("4200", "-1") },
        { "unknown truck", 200, GoodRecord.Replace("0:3:", "0:x3:") },
        { "list not a text", 200, GoodRecord.Replace("\"0:3:\"", "[0,3]") },
        { "a truck listed twice", 200, GoodRecord.Replace("0:3:", "0:3:3:") },
        { "last update days ahead", 200, GoodRecord.Replace("1700000000", "99999999999") },
        { "broken text", 200, GoodRecord.Replace("pc-a:", "pc-a\\ud800:") },
        { "not JSON", 200, "<html>" },
        { "an array", 200, "[]" },
        { "refused", 400, """{"error":"no"}""" },
        { "server error", 500, "" },
        { "busy", 429, "" },
    };

    [Theory]
    [MemberData(nameof(BadSyncAnswers))]
    public void A_sync_that_fails_changes_nothing_and_says_why(string why, int status, string answer)
    {
        SignInAnswers();
        server.Map("v1/sync", c => Text(c, answer, status));
        Keys.TotalCoinsGame.Set(100);
        var result = Sync();
        Assert.False(result.Ok, why);
        Assert.False(string.IsNullOrEmpty(result.Error));
        // The answer is taken whole or not at all: the row with the truck listed twice carries a
        // sound COIN of 4200, yet the balance stays at 100.
        Assert.Equal(100, Keys.TotalCoinsGame.Get());
        Assert.False(Keys.Car.IsOne(3));
        Assert.False(CloudAPI.CloudValid());
    }

    [Fact]
    public void An_answer_that_does_not_confirm_the_coin_change_never_lowers_the_coins()
    {
        SignInAnswers();
        string? sent = null;
        // Answers with 0 coins and no COIN_CHANGE, so nothing tells the game that its 2500 coins
        // were counted.
        server.Map("v1/sync", c => { sent = new StreamReader(c.Request.InputStream).ReadToEnd(); Text(c, GoodRecord.Replace("4200", "0")); });
        Keys.TotalCoinsGame.Set(2500);
        Assert.True(Sync().Ok);
        Assert.Equal(2500, Keys.TotalCoinsGame.Get());
        // No balance has been agreed with the cloud yet, so all 2500 coins go out as earned.
        Assert.Contains("\"COIN_EARNED\":2500", sent);
        Assert.Equal("", Keys.CloudCoinChange.Get());

        // One that names the change it applied holds the balance, even a lower one (another machine spent).
        server.Map("v1/sync", c =>
        {
            // The change's id is made by the game, so the handler has to read it from the request
            // to be able to name it in the answer.
            string id = JsonDocument.Parse(new StreamReader(c.Request.InputStream).ReadToEnd()).RootElement.GetProperty("COIN_CHANGE").GetString()!;
            Text(c, GoodRecord.Replace("4200", "900").Replace("}", $$""","COIN_CHANGE":"{{id}}"}"""));
        });
        Assert.True(Sync().Ok);
        // Now the change is confirmed, so the server's 900 replaces 2500 and becomes the agreed
        // balance.
        Assert.Equal(900, Keys.TotalCoinsGame.Get());
        Assert.Equal(900, Keys.CloudCoinAgreed.Get());
    }

    [Fact]
    public void A_refused_sign_in_or_no_server_fails_the_sync_without_a_hang()
    {
        SignInAnswers(401, """{"error":"taken"}""");
        var refused = Sync();
        Assert.Contains("belongs to another player", refused.Error);

        WebRequest.Timeout = TimeSpan.FromMilliseconds(400);
        // The refused sign-in left no token behind, so the second sync signs in again and meets
        // this silent handler.
        server.Map("v1/signin", async c => await Task.Delay(Timeout.Infinite, server.Stopping));
        Assert.Contains("timed out", Sync().Error);
        Assert.False(CloudAPI.CloudValid());
    }

    [Fact]
    public void Leaving_the_screen_mid_sync_sets_the_popup_back_for_another_try()
    {
        SignInAnswers();
        server.Map("v1/sync", c => Text(c, GoodRecord));
        var screen = new GameObject("Start Screen");
        var popup = screen.AddComponent<CloudPopup>();
        var button = new GameObject("Sync", screen.Transform).AddComponent<Button>();
        popup.buttonCollider = popup.buttonSprite = button;
        popup.ClickSyncCloud();
        // Deactivating the screen stops the routine before it can enable the button again, so that
        // has to happen when the screen returns.
        screen.SetActive(false);
        t.Frames(2);
        screen.SetActive(true);
        Assert.True(button.Interactable);
        popup.ClickSyncCloud();
        // LastResult stays null until a sync has run to its end, so this waits for the second one,
        // not the one cut short.
        Settle(() => popup.LastResult != null);
        Assert.True(popup.LastResult!.Ok);
        Assert.Equal(4200, Keys.TotalCoinsGame.Get());
    }

    [Theory]
    [InlineData("https://games.example.org", false)]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://10.0.0.5", false)]
    [InlineData("http://nas.local:5080", false)]
    [InlineData("http://garage-pc:5080", false)]
    [InlineData("http://[fd00::5]:5080", false)]
    [InlineData("http://games.example.org", true)]
    [InlineData("http://203.0.113.7:5080", true)]
    [InlineData("http://172.32.0.1", true)]
    public void The_secret_goes_over_plain_http_only_to_a_local_server(string server, bool refused)
    {
        Assert.Equal(refused, CloudSession.PlainHttpToPublicHost(server));
    }

    [Fact]
    public void The_popup_waits_at_least_three_seconds_and_ignores_a_second_tap()
    {
        SignInAnswers();
        int syncs = 0;
        server.Map("v1/sync", c => { Interlocked.Increment(ref syncs); Text(c, GoodRecord); });
        // The popup component sits outside the body panel, so hiding the body does not deactivate
        // the object that runs the sync.
        var body = new GameObject("Cloud Body");
        var popup = new GameObject("Cloud").AddComponent<CloudPopup>();
        var button = new GameObject("Sync", body.Transform).AddComponent<Button>();
        var label = new GameObject("Last", body.Transform).AddComponent<Label>();
        popup.bodyPanel = body;
        popup.buttonCollider = popup.buttonSprite = button;
        popup.last_update = label;
        popup.OpenPopup();
        popup.ClickSyncCloud();
        popup.ClickSyncCloud();
        Assert.Equal("Wait...", label.Text);
        Assert.False(button.Interactable);
        int frames = Settle(() => syncs == 1);
        Assert.True(frames < 150, "the loopback answer took more than 2.5 s of frames");
        // Settle's frames are subtracted so that exactly 150 have run, 2.5 s at 60 a second. The
        // 60 after that make 3.5 s, past the three-second minimum.
        t.Frames(150 - frames);            // 2.5 s: the answer is in, the wait is not over
        Assert.True(body.ActiveSelf);
        t.Frames(60);
        Assert.False(body.ActiveSelf);
        Assert.True(button.Interactable);
        Assert.Equal(1, syncs);
        Assert.True(popup.LastResult!.Ok);
    }
}
