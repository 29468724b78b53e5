using System.Text.Json;

namespace TruckGame.Online;

/// <summary>
/// The cloud record as it travels between the game and the services server: the field names, the limits, the
/// list codec and the shapes of names, items, secrets and stored text. The game and the server both compile this
/// one file, so the two cannot drift apart; what each side does with a value that breaks a rule (the server
/// refuses the request, the game distrusts the answer) stays with that side. Internal, so that a program that
/// uses both the game and the server sees one of the two copies.
/// </summary>
internal static class CloudWire
{
    public const string VERSION = "VERSION", COIN = "COIN", CHALLENGE_LEVEL = "CHALLENGE_LEVEL", CAR_LIST = "CAR_DEPOV2",
        PAID_SCENE_LIST = "PAID_SCENE_DEPO", LAST_UPDATE = "LAST_UPDATE", MYDEVICES = "MYDEVICES";

    /// <summary>The seven fields every record carries, in their order on the wire.</summary>
    public static readonly string[] RecordFields = [VERSION, COIN, CHALLENGE_LEVEL, CAR_LIST, PAID_SCENE_LIST, LAST_UPDATE, MYDEVICES];

    /// <summary>
    /// A sync may also carry the coins this device earned and spent since the balance it last agreed with the
    /// server, under an id of the device's making, so that a retried sync is applied once. The answer echoes the
    /// id it applied. With the id alone, COIN is read as an older game's plain balance.
    /// </summary>
    public const string COIN_CHANGE = "COIN_CHANGE", COIN_EARNED = "COIN_EARNED", COIN_SPENT = "COIN_SPENT";

    public const long RecordVersion = 1;
    public const long MaxCoin = 1_000_000_000;
    public const long MaxLevel = 100_000;
    public const int MaxItems = 256;
    public const int MaxDevices = 8;
    public const int MaxItemLength = 32;
    public const int MinNameLength = 3, MaxNameLength = 24;
    public const int MinSecretLength = 16, MaxSecretLength = 128;
    public const int MinChangeIdLength = 8, MaxChangeIdLength = 64;
    public const int MaxTokenLength = 128;

    /// <summary>A device clock may run a little fast; a last update further ahead than this is wrong.</summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromDays(1);

    /// <summary>The latest LAST_UPDATE that is believable at <paramref name="now"/>, in Unix seconds.</summary>
    public static long LatestUpdate(DateTimeOffset now) => (now + ClockSlack).ToUnixTimeSeconds();

    /// <summary>The list codec's encoder: every item followed by ':', so 12 and 7 give "12:7:" and none gives "".</summary>
    public static string Encode(IReadOnlyList<string>? items)
    {
        if (items == null || items.Count == 0) return "";
        return string.Concat(items.Select(i => i + ":"));
    }

    /// <summary>The decoder both sides read with: split at ':' and drop empty pieces, so a short one-item list survives.</summary>
    public static List<string> Decode(string? text) =>
        string.IsNullOrEmpty(text) ? [] : text.Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Letters, digits, '_' and '-': the only characters of list items, names and ids.</summary>
    public static bool IsWord(string? text, int min, int max)
    {
        if (text == null || text.Length < min || text.Length > max) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>A list item: a truck index, a scene name, a device id.</summary>
    public static bool IsItem(string? text) => IsWord(text, 1, MaxItemLength);

    public static bool IsPlayerName(string? text) => IsWord(text, MinNameLength, MaxNameLength);

    public static bool IsChangeId(string? text) => IsWord(text, MinChangeIdLength, MaxChangeIdLength);

    /// <summary>Printable ASCII without spaces: the secrets the game makes.</summary>
    public static bool IsSecret(string? text) =>
        text != null && text.Length is >= MinSecretLength and <= MaxSecretLength && text.All(c => c is > ' ' and < '\x7f');

    /// <summary>
    /// Free text fit to keep and show again later: no control characters, none of the marks that reorder text
    /// (a right-to-left override turns "gpj.exe" into "exe.jpg" on screen), no replacement character left by a
    /// broken encoding, no half of a surrogate pair.
    /// </summary>
    public static bool IsPlainText(string? text, int max)
    {
        if (string.IsNullOrEmpty(text) || text.Length > max) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || IsBidiControl(c) || c == '\uFFFD') return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>The bidirectional embeddings, overrides, isolates and marks.</summary>
    public static bool IsBidiControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')
        or '\u200E' or '\u200F' or '\u061C';

    /// <summary>A whole number field between <paramref name="min"/> and <paramref name="max"/>; null when sound, else why not.</summary>
    public static string? ReadNumber(JsonElement body, string name, long min, long max, out long value)
    {
        value = 0;
        if (!body.TryGetProperty(name, out var field)) return $"missing field '{name}'";
        if (field.ValueKind != JsonValueKind.Number || !field.TryGetInt64(out value)) return $"'{name}' must be a whole number";
        if (value < min || value > max) return min == max ? $"'{name}' must be {min}" : $"'{name}' must be between {min} and {max}";
        return null;
    }

    /// <summary>A list field in the codec: at most <paramref name="maxItems"/> items, each an item, none twice.</summary>
    public static string? ReadList(JsonElement body, string name, int maxItems, out List<string> items)
    {
        items = [];
        if (!body.TryGetProperty(name, out var field)) return $"missing field '{name}'";
        if (field.ValueKind != JsonValueKind.String) return $"'{name}' must be a text in the list codec";
        var decoded = Decode(field.GetString());
        if (decoded.Count > maxItems) return $"'{name}' holds more than {maxItems} items";
        foreach (var item in decoded)
            if (!IsItem(item)) return $"'{name}' items must be 1 to {MaxItemLength} letters, digits, '_' or '-'";
        if (decoded.Distinct(StringComparer.Ordinal).Count() != decoded.Count) return $"'{name}' lists an item twice";
        items = decoded;
        return null;
    }

    /// <summary>
    /// Whether every name and text in the document is sound UTF-16 once read: invalid UTF-8 bytes and escapes
    /// such as "\ud800" that pair with nothing are found here rather than deep inside a handler.
    /// </summary>
    public static bool HasSoundText(JsonElement element, int depth = 0)
    {
        if (depth > 64) return false;
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    return IsSoundUtf16(element.GetString()!);
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                        if (!IsSoundUtf16(property.Name) || !HasSoundText(property.Value, depth + 1)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!HasSoundText(item, depth + 1)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;   // the reader's way of saying the bytes do not transcode
        }
    }

    static bool IsSoundUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }
}
