using System.Text.Json;
using TruckGame.Online;

namespace Services;

/// <summary>What every route reads from a request the same way: errors, the session, a JSON body, a form.</summary>
static class Requests
{
    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    public static string? BearerToken(HttpContext c)
    {
        string header = c.Request.Headers.Authorization.ToString();
        const string Prefix = "Bearer ";
        if (!header.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string token = header[Prefix.Length..].Trim();
        return token.Length is > 0 and <= CloudWire.MaxTokenLength ? token : null;
    }

    /// <summary>The signed-in player, or the 401 to answer with.</summary>
    public static async Task<(string? Player, IResult? Refusal)> AuthenticateAsync(HttpContext c, ServiceStore store)
    {
        if (BearerToken(c) is not { } token) return (null, Error(401, "sign in first: no session token"));
        var player = await store.PlayerForTokenAsync(token, c.RequestAborted);
        return player == null ? (null, Error(401, "the session has expired or is unknown; sign in again")) : (player, null);
    }

    /// <summary>The body as a JSON object whose every text is sound, or the 4xx to answer with.</summary>
    public static Task<(JsonElement Body, IResult? Refusal)> ReadJsonAsync(HttpContext c, ServicesOptions options) =>
        ReadJsonAsync(c, options, options.MaxBodyBytes);

    /// <summary>As <see cref="ReadJsonAsync(HttpContext, ServicesOptions)"/>, for a route whose bodies may be larger than the rest.</summary>
    public static async Task<(JsonElement Body, IResult? Refusal)> ReadJsonAsync(HttpContext c, ServicesOptions options, long maxBytes)
    {
        if (maxBytes != options.MaxBodyBytes && c.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        if (c.Request.ContentLength > maxBytes)
        {
            // The unread body stays on the connection, so it cannot carry another request.
            c.Response.Headers.Connection = "close";
            return (default, Error(413, "request body too large"));
        }
        if (c.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (default, Error(415, "send the body as application/json"));
        try
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, new JsonDocumentOptions { MaxDepth = 8 }, c.RequestAborted);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (default, Error(400, "the body must be a JSON object"));
            if (!CloudWire.HasSoundText(document.RootElement))
                return (default, Error(400, "the body holds text that is not valid UTF-8, or a \\u escape of half a surrogate pair"));
            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Error(400, "the body is not valid JSON"));
        }
    }

    public static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>Whether a URL-encoded body decodes, escapes and all, to valid UTF-8.</summary>
    static bool IsUtf8Form(ReadOnlySpan<byte> body)
    {
        var decoded = new byte[body.Length];
        int n = 0;
        for (int i = 0; i < body.Length; i++)
        {
            if (body[i] == '%' && i + 2 < body.Length && IsHex(body[i + 1]) && IsHex(body[i + 2]))
            {
                decoded[n++] = (byte)(Hex(body[i + 1]) * 16 + Hex(body[i + 2]));
                i += 2;
            }
            else decoded[n++] = body[i];
        }
        return System.Text.Unicode.Utf8.IsValid(decoded.AsSpan(0, n));

        static bool IsHex(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F');
        static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
    }

    /// <summary>A form whose named fields are each there once as plain text, or the 4xx to answer with.</summary>
    public static async Task<(IFormCollection? Form, IResult? Refusal)> ReadFormAsync(HttpContext c, string[] fields)
    {
        if (!c.Request.HasFormContentType) return (null, Error(415, "send the report as a form"));
        // The form reader quietly keeps an escape of broken UTF-8 ("%FF") as it was and turns a broken byte into
        // U+FFFD, so the raw body is checked first.
        c.Request.EnableBuffering();
        var raw = new MemoryStream();
        await c.Request.Body.CopyToAsync(raw, c.RequestAborted);
        if (!IsUtf8Form(raw.GetBuffer().AsSpan(0, (int)raw.Length)))
            return (null, Error(400, "the form holds text that is not valid UTF-8"));
        c.Request.Body.Position = 0;
        IFormCollection form;
        try { form = await c.Request.ReadFormAsync(c.RequestAborted); }
        catch (InvalidDataException) { return (null, Error(400, "malformed form")); }
        foreach (var field in fields)
        {
            if (form[field].Count != 1 || !CloudWire.IsPlainText(form[field][0], 64))
                return (null, Error(400, $"'{field}' must be given once, 1 to 64 characters of valid UTF-8 without control or text-direction characters"));
        }
        return (form, null);
    }
}
