using System.Buffers;
using System.Globalization;
using System.Net;
using System.Text;

namespace Platform.Net;

/// <summary>
/// One HTTP request running on the thread pool. The main thread polls <see cref="IsDone"/> (or a routine yields
/// the request) and then reads the result; a request never throws, every failure ends up in <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    enum Kind { Text, Picture, Form, Json }

    const string Aborted = "aborted";
    const int ChunkSize = 16 * 1024;
    const int MaxRedirects = 5;

    static TimeSpan timeout = TimeSpan.FromSeconds(10);
    static long maxBytes = 8 * 1024 * 1024;

    static readonly HttpClient Client = CreateClient();
    static volatile string userAgent = "";

    /// <summary>The program's name and version sent with every request ("Name/1.0"); the program sets it at start.</summary>
    public static string UserAgent
    {
        get => userAgent;
        set => userAgent = value ?? "";
    }

    /// <summary>How long a request may take in all, from sending to the last byte. Read when a request starts.</summary>
    public static TimeSpan Timeout
    {
        get => timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "the timeout must be positive or infinite");
            timeout = value;
        }
    }

    /// <summary>Largest body accepted; larger ones fail. Read when a request starts.</summary>
    public static long MaxBytes
    {
        get => maxBytes;
        set
        {
            if (value <= 0 || value > Array.MaxLength)
                throw new ArgumentOutOfRangeException(nameof(value), "the size limit must be positive and fit in one array");
            maxBytes = value;
        }
    }

    readonly Kind kind;
    readonly string method;
    readonly TimeSpan requestTimeout;
    readonly long requestMaxBytes;
    readonly CancellationTokenSource cancel = new();
    string? jsonBody, bearer;
    int finished;
    volatile int status;
    volatile bool isDone;
    volatile float progress;
    string? error;
    string text = "";
    byte[] bytes = [];
    int pictureWidth, pictureHeight;

    WebRequest(string url, Kind kind)
    {
        Url = url;
        this.kind = kind;
        method = kind is Kind.Form or Kind.Json ? "POST" : "GET";
        requestTimeout = timeout;
        requestMaxBytes = maxBytes;
    }

    public static WebRequest GetText(string url) => Start(url, Kind.Text, null);

    /// <summary>Downloads a PNG, JPEG, GIF or BMP picture and vouches for its size; decoding is left to the caller.</summary>
    public static WebRequest GetPicture(string url) => Start(url, Kind.Picture, null);

    /// <summary>Posts the fields as application/x-www-form-urlencoded and reads the answer as text.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Start(url, Kind.Form, fields ?? []);

    /// <summary>
    /// Posts a JSON body and reads the answer as text. A bearer token, when given, goes in the Authorization
    /// header; such a request follows no redirect, so the token never travels to an address the caller did not name.
    /// </summary>
    public static WebRequest PostJson(string url, string json, string? bearerToken = null) =>
        Start(url, Kind.Json, null, json ?? "", bearerToken);

    /// <summary>A text download with a bearer token; like <see cref="PostJson"/> it follows no redirect.</summary>
    public static WebRequest GetText(string url, string? bearerToken) => Start(url, Kind.Text, null, null, bearerToken);

    public string Url { get; }
    /// <summary>The HTTP status of the last answer, 0 when none arrived.</summary>
    public int Status => isDone ? status : 0;
    /// <summary>Set after every result field, so a true here makes the others safe to read.</summary>
    public bool IsDone => isDone;
    public bool KeepWaiting => !isDone;
    /// <summary>Null on success, otherwise a short text for a person to read.</summary>
    public string? Error => isDone ? error : null;
    /// <summary>The body decoded as UTF-8 for text and form requests; "" for pictures and on failure.</summary>
    public string Text => isDone ? text : "";
    public byte[] Bytes => isDone ? bytes : [];
    public int PictureWidth => isDone ? pictureWidth : 0;
    public int PictureHeight => isDone ? pictureHeight : 0;
    /// <summary>0..1 while the body arrives, when the server tells its length; 1 when done.</summary>
    public float Progress => isDone ? 1f : progress;

    /// <summary>Stops the request; it is done at once with the error "aborted". Does nothing once done.</summary>
    public void Abort()
    {
        if (!Finish(Aborted, log: false)) return;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { /* the worker already finished and cleaned up: nothing left to stop */ }
        catch (AggregateException e) { Log.Warn($"web request {method} {HttpAddress.ForLog(Url)}: abort raised {e.InnerException?.Message}"); }
    }

    static WebRequest Start(string url, Kind kind, IReadOnlyList<KeyValuePair<string, string>>? fields,
        string? json = null, string? bearerToken = null)
    {
        var request = new WebRequest(url, kind) { jsonBody = json, bearer = bearerToken };
        if (!HttpAddress.TryParse(url, out var uri))
        {
            request.Finish(HttpAddress.NotHttp);
            return request;
        }
        // The worker catches everything itself, so the task never faults unobserved.
        _ = Task.Run(() => request.RunAsync(uri, fields));
        return request;
    }

    async Task RunAsync(Uri uri, IReadOnlyList<KeyValuePair<string, string>>? fields)
    {
        try
        {
            if (requestTimeout != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(requestTimeout);
            await FetchAsync(uri, fields, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // After an abort this Finish loses to the one Abort made.
            Finish("timed out after " + Describe(requestTimeout));
        }
        catch (Exception e)
        {
            Finish(Describe(e));
        }
        finally
        {
            cancel.Dispose();
        }
    }

    async Task FetchAsync(Uri uri, IReadOnlyList<KeyValuePair<string, string>>? fields, CancellationToken token)
    {
        using var response = await SendFollowingRedirectsAsync(uri, fields, token).ConfigureAwait(false);
        if (response == null) return;   // already finished with the reason
        if (!response.IsSuccessStatusCode)
        {
            Finish($"HTTP {(int)response.StatusCode}");
            return;
        }

        long? length = response.Content.Headers.ContentLength;
        if (length > requestMaxBytes)
        {
            Finish(TooLarge());
            return;
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = await ReadBodyAsync(stream, length, token).ConfigureAwait(false);
        if (body == null) return;   // already finished with the reason

        if (kind == Kind.Picture)
        {
            if (CheckPicture(body.GetBuffer().AsSpan(0, (int)body.Length), out int w, out int h) is { } refusal)
            {
                Finish(refusal);
                return;
            }
            FinishPicture(ToArray(body), w, h);
        }
        else
        {
            FinishText(ToArray(body));
        }
    }

    /// <summary>
    /// Sends the request and follows up to <see cref="MaxRedirects"/> redirects, each checked like the first
    /// address. Redirects are followed here rather than by the handler, which would try any scheme it is given.
    /// Null once the request has failed.
    /// </summary>
    async Task<HttpResponseMessage?> SendFollowingRedirectsAsync(Uri uri, IReadOnlyList<KeyValuePair<string, string>>? fields, CancellationToken token)
    {
        var httpMethod = kind is Kind.Form or Kind.Json ? HttpMethod.Post : HttpMethod.Get;
        for (int redirects = 0; ; redirects++)
        {
            using var message = new HttpRequestMessage(httpMethod, uri);
            string agent = userAgent;
            if (agent.Length > 0) message.Headers.UserAgent.TryParseAdd(agent);
            if (httpMethod == HttpMethod.Post && fields != null)
                message.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string?, string?>(f.Key, f.Value)));
            if (httpMethod == HttpMethod.Post && jsonBody != null)
                message.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
            if (bearer != null) message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);

            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            this.status = status;
            if (status is not (301 or 302 or 303 or 307 or 308)) return response;
            if (bearer != null)
            {
                response.Dispose();
                Finish($"HTTP {status}: a signed-in request follows no redirect");
                return null;
            }

            var location = response.Headers.Location;
            response.Dispose();
            string? refusal = location == null ? $"HTTP {status} without a location"
                : redirects == MaxRedirects ? $"more than {MaxRedirects} redirects"
                : null;
            if (refusal == null)
            {
                var next = location!.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!HttpAddress.TryParse(next.AbsoluteUri, out var checkedNext)) refusal = "redirected to an address that is not http or https";
                else if (uri.Scheme == Uri.UriSchemeHttps && checkedNext.Scheme != Uri.UriSchemeHttps) refusal = "redirected from https to http";
                else uri = checkedNext;
            }
            if (refusal != null)
            {
                Finish(refusal);
                return null;
            }
            // Only 307 and 308 promise that the method and body may be sent again.
            if (status is not (307 or 308)) httpMethod = HttpMethod.Get;
        }
    }

    /// <summary>The body, or null once the request has failed (too large, or a picture refused early).</summary>
    async Task<MemoryStream?> ReadBodyAsync(Stream stream, long? length, CancellationToken token)
    {
        var body = new MemoryStream(length is > 0 ? (int)length.Value : ChunkSize);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        bool pictureChecked = kind != Kind.Picture;
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > requestMaxBytes)
                {
                    Finish(TooLarge());
                    return null;
                }
                body.Write(chunk, 0, read);
                if (length is > 0) progress = Math.Min(1f, (float)body.Length / length.Value);

                // Refuse an oversized picture as soon as its header is in, without waiting for the rest.
                if (!pictureChecked && PictureHeader.TryRead(body.GetBuffer().AsSpan(0, (int)body.Length), out int w, out int h, out _))
                {
                    pictureChecked = true;
                    if (!PictureHeader.IsWithinLimits(w, h))
                    {
                        Finish(PictureTooLarge(w, h));
                        return null;
                    }
                }
            }
            return body;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    static string? CheckPicture(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (!PictureHeader.TryRead(data, out width, out height, out _)) return "not a PNG, JPEG, GIF or BMP picture";
        return PictureHeader.IsWithinLimits(width, height) ? null : PictureTooLarge(width, height);
    }

    static string PictureTooLarge(int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"picture {width}x{height} is too large");

    string TooLarge() => "response larger than " + Describe(requestMaxBytes);

    static byte[] ToArray(MemoryStream body) =>
        body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();

    void FinishText(byte[] body)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span.Slice(Encoding.UTF8.Preamble.Length);
        bytes = body;
        text = Encoding.UTF8.GetString(span);
        isDone = true;
    }

    void FinishPicture(byte[] body, int width, int height)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        bytes = body;
        pictureWidth = width;
        pictureHeight = height;
        isDone = true;
    }

    /// <summary>Ends the request with an error; false when it had already ended (the first ending wins).</summary>
    bool Finish(string reason, bool log = true)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return false;
        error = reason;
        if (log)
        {
            // Field values may identify the player, so only the method and address are logged.
            try { Log.Warn($"web request {method} {HttpAddress.ForLog(Url)} failed: {reason}"); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A throwing log listener must not leave the request hanging; the failure is still in Error.
            }
        }
        isDone = true;
        return true;
    }

    static string Describe(Exception e)
    {
        // Most messages name the cause and address ("Connection refused (host:port)"); a few only point inwards.
        var shown = e;
        while (shown.InnerException != null && shown.Message.Contains("inner exception", StringComparison.OrdinalIgnoreCase))
            shown = shown.InnerException;
        string text = shown.Message.Trim();
        return text.Length == 0 ? shown.GetType().Name : text;
    }

    static string Describe(TimeSpan span)
    {
        double ms = span.TotalMilliseconds;
        if (ms < 1000) return ((long)Math.Round(ms)).ToString(CultureInfo.InvariantCulture) + " ms";
        return span.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
    }

    static string Describe(long byteCount)
    {
        const long KiB = 1024, MiB = 1024 * 1024;
        if (byteCount % MiB == 0) return (byteCount / MiB).ToString(CultureInfo.InvariantCulture) + " MiB";
        if (byteCount % KiB == 0) return (byteCount / KiB).ToString(CultureInfo.InvariantCulture) + " KiB";
        return byteCount.ToString(CultureInfo.InvariantCulture) + " bytes";
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,   // followed by the request itself, see SendFollowingRedirectsAsync
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler)
        {
            // Each request has its own deadline (Timeout); the client's own would cut in at 100 s regardless.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        return client;
    }
}
