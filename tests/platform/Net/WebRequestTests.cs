/*
 * Checks WebRequest against a LoopbackServer on the local machine: decoding, forms, pictures, time
 * and size limits, aborts and redirects. Each test maps paths to handlers, starts a request,
 * usually waits for it, and then checks Error, Text and Bytes. Timeout and MaxBytes are static
 * settings, so they are saved when the test object is built and put back in Dispose. Log lines
 * about this server are collected as well, since several tests check exactly what is logged.
 */
using System.Collections.Concurrent;
using System.Text;
using Platform;
using Platform.Net;

namespace PlatformTests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly LoopbackServer server = new();
    /// <summary>
    /// A concurrent queue, because requests finish on worker threads and may log from there while
    /// the test reads.
    /// </summary>
    readonly ConcurrentQueue<string> log = new();
    readonly TimeSpan savedTimeout = WebRequest.Timeout;
    readonly long savedMaxBytes = WebRequest.MaxBytes;

    public WebRequestTests()
    {
        Log.Line += OnLog;
    }

    public void Dispose()
    {
        Log.Line -= OnLog;
        WebRequest.Timeout = savedTimeout;
        WebRequest.MaxBytes = savedMaxBytes;
        server.Dispose();
    }

    void OnLog(string line)
    {
        // Every test has its own server, so filtering by its base address keeps out lines caused
        // by other tests.
        if (line.Contains(server.BaseUrl)) log.Enqueue(line);
    }

    static WebRequest Wait(WebRequest request) => LoopbackServer.Wait(request);

    [Fact]
    public void Text_arrives_decoded_with_its_bytes()
    {
        string userAgent = "";
        server.Map("hello", c =>
        {
            userAgent = c.Request.UserAgent ?? "";
            LoopbackServer.Write(c, [.. Encoding.UTF8.Preamble, .. "Grüße, Fahrer"u8]);
        });

        // Static as well, so it is set just before the request and cleared right after it
        // finishes.
        WebRequest.UserAgent = "SomeGame/2.5";
        var request = Wait(WebRequest.GetText(server.Url("hello")));
        WebRequest.UserAgent = "";

        Assert.Null(request.Error);
        Assert.Equal("Grüße, Fahrer", request.Text);
        // Bytes keeps the three-byte UTF-8 byte order mark, which Text drops. The text has 13
        // characters but 15 bytes, since ü and ß take two each, making 18 in all.
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("Grüße, Fahrer"), request.Bytes.Length);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("SomeGame/2.5", userAgent);
        Assert.Empty(log);
    }

    [Fact]
    public void Error_status_fails_with_the_code_and_one_log_line()
    {
        server.Map("gone", c => { c.Response.StatusCode = 404; LoopbackServer.Write(c, "no such page"u8.ToArray()); });

        var request = Wait(WebRequest.GetText(server.Url("gone")));

        Assert.Equal("HTTP 404", request.Error);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
        // The whole line is compared, so its wording, method and address are fixed by this test.
        Assert.Equal($"warning: web request GET {server.Url("gone")} failed: HTTP 404", Assert.Single(log));
    }

    [Fact]
    public void Slow_server_times_out_after_the_set_time()
    {
        // Waits far longer than the client's timeout, but ends early once the server is stopping,
        // so disposing it need not wait 20 seconds.
        server.Map("slow", async c => await Task.Delay(TimeSpan.FromSeconds(20), server.Stopping));
        WebRequest.Timeout = TimeSpan.FromMilliseconds(300);

        var request = Wait(WebRequest.GetText(server.Url("slow")));

        Assert.Equal("timed out after 300 ms", request.Error);
        Assert.Single(log);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_without_logging()
    {
        server.Map("slow", async c => await Task.Delay(TimeSpan.FromSeconds(20), server.Stopping));

        var request = WebRequest.GetText(server.Url("slow"));
        request.Abort();

        // Checked without Wait: Abort itself has to complete the request before it returns.
        Assert.True(request.IsDone);
        Assert.Equal("aborted", request.Error);
        Thread.Sleep(100);   // the worker, still unwinding, must not overwrite the result or log
        Assert.Equal("aborted", request.Error);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(true)]    // refused from the announced length
    [InlineData(false)]   // endless chunked body, refused while streaming
    public void Body_over_the_limit_fails(bool announceLength)
    {
        // The limit is 65536 bytes. Eight chunks of 8192 fill it and the ninth goes over, so the
        // endless body is refused after a few writes.
        WebRequest.MaxBytes = 64 * 1024;
        server.Map("big", async c =>
        {
            var chunk = new byte[8192];
            if (announceLength) c.Response.ContentLength64 = 100 * 1024 * 1024;
            else c.Response.SendChunked = true;
            while (!server.Stopping.IsCancellationRequested) await c.Response.OutputStream.WriteAsync(chunk, server.Stopping);
        });

        var request = Wait(WebRequest.GetText(server.Url("big")));

        Assert.Equal("response larger than 64 KiB", request.Error);
        // What was received before the refusal is thrown away, so callers never see a partial
        // body.
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Form_fields_arrive_url_encoded()
    {
        string contentType = "", body = "", method = "";
        server.Map("form", c =>
        {
            method = c.Request.HttpMethod;
            contentType = c.Request.ContentType ?? "";
            body = new StreamReader(c.Request.InputStream, Encoding.UTF8).ReadToEnd();
            LoopbackServer.Write(c, "thanks"u8.ToArray());
        });

        var request = Wait(WebRequest.PostForm(server.Url("form"),
            [new("name", "a b&c=d"), new("town", "Köln"), new("empty", "")]));

        Assert.Null(request.Error);
        Assert.Equal("thanks", request.Text);
        Assert.Equal("POST", method);
        Assert.StartsWith("application/x-www-form-urlencoded", contentType);
        // In form encoding a space becomes +, while & and = inside a value become %26 and %3D so
        // they cannot be taken for separators. An empty value keeps its name and equals sign.
        Assert.Equal("name=a+b%26c%3Dd&town=K%C3%B6ln&empty=", body);
    }

    [Fact]
    public void Failed_post_logs_the_address_but_no_field_value()
    {
        server.Map("form", c => c.Response.StatusCode = 500);

        var request = Wait(WebRequest.PostForm(server.Url("form"), [new("player", "secret-id-4711")]));

        Assert.Equal("HTTP 500", request.Error);
        string line = Assert.Single(log);
        Assert.Contains($"POST {server.Url("form")}", line);
        // Form values can be personal, so the log may name the method and address but never what
        // was sent.
        Assert.DoesNotContain("secret-id-4711", line);
    }

    [Fact]
    public void Picture_comes_with_its_size()
    {
        var png = Pictures.Png(320, 200);
        server.Map("truck.png", c => LoopbackServer.Write(c, png, "image/png"));

        var request = Wait(WebRequest.GetPicture(server.Url("truck.png")));

        Assert.Null(request.Error);
        Assert.Equal((320, 200), (request.PictureWidth, request.PictureHeight));
        // The bytes come back unchanged, as only the header is examined; this picture has no image
        // data at all and still succeeds.
        Assert.Equal(png, request.Bytes);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Oversized_picture_is_refused_from_its_header_without_reading_the_rest()
    {
        // The body never ends: only refusing at the header finishes this before the timeout.
        server.Map("huge.png", async c =>
        {
            c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(Pictures.Png(40000, 40000), server.Stopping);
            var filler = new byte[8192];
            while (!server.Stopping.IsCancellationRequested)
                await c.Response.OutputStream.WriteAsync(filler, server.Stopping);
        });
        WebRequest.Timeout = TimeSpan.FromSeconds(5);

        var request = Wait(WebRequest.GetPicture(server.Url("huge.png")));

        // The error must name the size. Had the client kept reading, this would be the timeout
        // message instead.
        Assert.Equal("picture 40000x40000 is too large", request.Error);
        Assert.Empty(request.Bytes);
        // Although the size was read and appears in the error, the size properties stay zero on a
        // failed request.
        Assert.Equal((0, 0), (request.PictureWidth, request.PictureHeight));
    }

    [Fact]
    public void Body_that_is_no_picture_is_refused()
    {
        // The server claims image/png, but the decision rests on the bytes, not on the content
        // type.
        server.Map("page", c => LoopbackServer.Write(c, "<html></html>"u8.ToArray(), "image/png"));

        var request = Wait(WebRequest.GetPicture(server.Url("page")));

        Assert.Equal("not a PNG, JPEG, GIF or BMP picture", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/etc/passwd")]
    [InlineData("http:127.0.0.1/")]
    [InlineData("http://127.0.0.1/\r\nHost: other")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_addresses_fail_at_once(string? url)
    {
        // There is no Wait here: a bad address, null included, yields a request that is already
        // finished, not an exception.
        var request = WebRequest.GetText(url!);

        Assert.True(request.IsDone);
        Assert.Equal("not an http or https address", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Redirects_are_followed_five_deep_but_not_further_nor_off_http()
    {
        server.Map("hop0", c => LoopbackServer.Write(c, "here"u8.ToArray()));
        for (int i = 1; i <= 6; i++)
        {
            // Declared inside the loop so that each handler keeps its own target. For example,
            // hop2 points to the full address of hop1, while hop3 points to the relative "hop2".
            string next = i % 2 == 0 ? server.Url($"hop{i - 1}") : $"hop{i - 1}";   // absolute and relative
            server.Map($"hop{i}", c => c.Response.Redirect(next));
        }
        server.Map("to-file", c => { c.Response.StatusCode = 302; c.Response.Headers["Location"] = "file:///etc/passwd"; });

        // All three are started before the first Wait, so they can run side by side.
        var five = WebRequest.GetText(server.Url("hop5"));
        var six = WebRequest.GetText(server.Url("hop6"));
        var toFile = WebRequest.GetText(server.Url("to-file"));

        // hop5 needs exactly five redirects to reach hop0, which is the most allowed; hop6 needs
        // one more.
        Assert.Equal("here", Wait(five).Text);
        Assert.Equal("more than 5 redirects", Wait(six).Error);
        Assert.Equal("redirected to an address that is not http or https", Wait(toFile).Error);
        Assert.Equal("", toFile.Text);
    }

    [Fact]
    public void Refused_connection_becomes_an_error()
    {
        // The address is taken while the server still runs; its port then has no listener.
        string url = server.Url("x");
        // The test class disposes the server again afterwards, so LoopbackServer.Dispose has to
        // tolerate a second call.
        server.Dispose();   // nobody listens on the port any more

        var request = Wait(WebRequest.GetText(url));

        Assert.NotNull(request.Error);
        Assert.Empty(request.Bytes);
    }
}
