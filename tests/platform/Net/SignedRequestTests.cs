/*
 * Exercises WebRequest.PostJson against a local HTTP server that each test object starts and
 * disposes. A test maps a path to a handler, posts to it, waits for the request to finish and
 * compares what the handler saw with what the caller got back.
 */
using System.Text;
using Platform.Net;

namespace PlatformTests.Net;

/// <summary>JSON posts with a bearer token: the body and token arrive, the status is kept, redirects are refused.</summary>
public sealed class SignedRequestTests : IDisposable
{
    readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    static WebRequest Wait(WebRequest request) => LoopbackServer.Wait(request);

    [Fact]
    public void A_json_post_carries_its_body_and_token_and_keeps_the_status()
    {
        string body = "", auth = "", type = "";
        // The handler copies the request into locals before it answers, so they are set by the
        // time Wait returns.
        server.Map("sync", c =>
        {
            body = new StreamReader(c.Request.InputStream).ReadToEnd();
            auth = c.Request.Headers["Authorization"] ?? "";
            type = c.Request.ContentType ?? "";
            LoopbackServer.Write(c, "{\"ok\":true}"u8.ToArray(), "application/json");
        });
        var ok = Wait(WebRequest.PostJson(server.Url("sync"), "{\"COIN\":5}", "tok-1"));
        Assert.Null(ok.Error);
        Assert.Equal(200, ok.Status);
        Assert.Equal("{\"ok\":true}", ok.Text);
        Assert.Equal("{\"COIN\":5}", body);
        Assert.Equal("Bearer tok-1", auth);
        // Compares only the start, because a charset may follow the media type.
        Assert.StartsWith("application/json", type);

        server.Map("refused", c => { c.Response.StatusCode = 401; LoopbackServer.Write(c, Encoding.UTF8.GetBytes("{}")); });
        var refused = Wait(WebRequest.PostJson(server.Url("refused"), "{}", "tok-1"));
        Assert.Equal("HTTP 401", refused.Error);
        // The status stays readable as a number after a failure, so callers need not parse the
        // error text.
        Assert.Equal(401, refused.Status);
    }

    [Fact]
    public void A_signed_request_follows_no_redirect_so_the_token_stays_where_it_was_sent()
    {
        int elsewhere = 0;
        server.Map("elsewhere", c => { elsewhere++; LoopbackServer.Write(c, "{}"u8.ToArray()); });
        // Status 307 asks the client to repeat the same method and body at the new address, so a
        // followed redirect would post again.
        server.Map("moved", c => { c.Response.StatusCode = 307; c.Response.RedirectLocation = server.Url("elsewhere"); });
        var signed = Wait(WebRequest.PostJson(server.Url("moved"), "{}", "tok-2"));
        Assert.Contains("follows no redirect", signed.Error);
        // The counter proves that the second address was never contacted, not just that an error
        // was reported.
        Assert.Equal(0, elsewhere);

        // Without a token the same redirect is followed as before.
        var plain = Wait(WebRequest.PostJson(server.Url("moved"), "{}"));
        Assert.Null(plain.Error);
        Assert.Equal(1, elsewhere);
    }
}
