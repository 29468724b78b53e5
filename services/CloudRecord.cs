using System.Text.Json;

namespace Services;

/// <summary>
/// A player's cloud copy of progress. On the wire it is a JSON object with exactly these fields; the two lists
/// and the device list travel in the game's list codec (every item followed by ':').
/// </summary>
public sealed record CloudRecord(
    long Version, long Coin, long ChallengeLevel,
    IReadOnlyList<string> Cars, IReadOnlyList<string> PaidScenes,
    long LastUpdate, IReadOnlyList<string> Devices)
{
    public const string VERSION = "VERSION", COIN = "COIN", CHALLENGE_LEVEL = "CHALLENGE_LEVEL", CAR_LIST = "CAR_DEPOV2",
        PAID_SCENE_LIST = "PAID_SCENE_DEPO", LAST_UPDATE = "LAST_UPDATE", MYDEVICES = "MYDEVICES";

    public const long CurrentVersion = 1;
    public const long MaxCoin = 1_000_000_000;
    public const long MaxLevel = 100_000;
    public const int MaxItems = 256;
    public const int MaxDevices = 8;
    /// <summary>A device clock may run a little fast; one further ahead than this is wrong.</summary>
    static readonly TimeSpan ClockSlack = TimeSpan.FromDays(1);

    static readonly string[] FieldNames = [VERSION, COIN, CHALLENGE_LEVEL, CAR_LIST, PAID_SCENE_LIST, LAST_UPDATE, MYDEVICES];

    public static CloudRecord Empty { get; } = new(CurrentVersion, 0, 0, [], [], 0, []);

    /// <summary>The list codec's encoder: "12:7:" for 12 and 7, "" for none.</summary>
    public static string Encode(IReadOnlyList<string> items) => items.Count == 0 ? "" : string.Concat(items.Select(i => i + ":"));

    /// <summary>Splits at ':' and drops empty pieces. Unlike the game's old decoder, a short one-item list survives.</summary>
    public static List<string> Decode(string text) => text.Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Reads a record sent by a game. Every field must be present with the right type and a sensible value, and
    /// no other field may appear; otherwise the reason is returned for the 400 answer.
    /// </summary>
    public static string? TryParse(JsonElement body, DateTimeOffset now, out CloudRecord record)
    {
        record = Empty;
        if (body.ValueKind != JsonValueKind.Object) return "the record must be a JSON object";
        foreach (var property in body.EnumerateObject())
            if (Array.IndexOf(FieldNames, property.Name) < 0) return $"unknown field '{Shorten(property.Name)}'";

        long latest = (now + ClockSlack).ToUnixTimeSeconds();
        long version = 0, coin = 0, level = 0, lastUpdate = 0;
        IReadOnlyList<string> cars = [], scenes = [], devices = [];
        string? error =
            Number(body, VERSION, CurrentVersion, CurrentVersion, out version) ??
            Number(body, COIN, 0, MaxCoin, out coin) ??
            Number(body, CHALLENGE_LEVEL, 0, MaxLevel, out level) ??
            List(body, CAR_LIST, MaxItems, out cars) ??
            List(body, PAID_SCENE_LIST, MaxItems, out scenes) ??
            Number(body, LAST_UPDATE, 0, latest, out lastUpdate) ??
            List(body, MYDEVICES, MaxDevices, out devices);
        if (error != null) return error;
        record = new CloudRecord(version, coin, level, cars, scenes, lastUpdate, devices);
        return null;
    }

    static string? Number(JsonElement body, string name, long min, long max, out long value)
    {
        value = 0;
        if (!body.TryGetProperty(name, out var field)) return $"missing field '{name}'";
        if (field.ValueKind != JsonValueKind.Number || !field.TryGetInt64(out value)) return $"'{name}' must be a whole number";
        if (value < min || value > max) return min == max ? $"'{name}' must be {min}" : $"'{name}' must be between {min} and {max}";
        return null;
    }

    static string? List(JsonElement body, string name, int maxItems, out IReadOnlyList<string> items)
    {
        items = [];
        if (!body.TryGetProperty(name, out var field)) return $"missing field '{name}'";
        if (field.ValueKind != JsonValueKind.String) return $"'{name}' must be a text in the list codec";
        var decoded = Decode(field.GetString()!);
        if (decoded.Count > maxItems) return $"'{name}' holds more than {maxItems} items";
        foreach (var item in decoded)
            if (!Validation.IsName(item)) return $"'{name}' items must be 1 to 32 letters, digits, '_' or '-'";
        if (decoded.Distinct(StringComparer.Ordinal).Count() != decoded.Count) return $"'{name}' lists an item twice";
        items = decoded;
        return null;
    }

    static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "...";

    /// <summary>
    /// Combines the stored record with a sent one, field by field: coins and the challenge level take the higher,
    /// owned trucks and paid scenes the union (stored order first), the last update the newer, and the devices the
    /// union keeping the most recent few. Null when the union outgrows the item limit.
    /// </summary>
    public static CloudRecord? Merge(CloudRecord stored, CloudRecord sent)
    {
        var cars = Union(stored.Cars, sent.Cars);
        var scenes = Union(stored.PaidScenes, sent.PaidScenes);
        if (cars.Count > MaxItems || scenes.Count > MaxItems) return null;
        // The sent devices go last so that the device syncing now is never the one dropped.
        var devices = Union(stored.Devices.Except(sent.Devices).ToList(), sent.Devices);
        if (devices.Count > MaxDevices) devices = devices.GetRange(devices.Count - MaxDevices, MaxDevices);
        return new CloudRecord(CurrentVersion, Math.Max(stored.Coin, sent.Coin), Math.Max(stored.ChallengeLevel, sent.ChallengeLevel),
            cars, scenes, Math.Max(stored.LastUpdate, sent.LastUpdate), devices);
    }

    static List<string> Union(IReadOnlyList<string> first, IReadOnlyList<string> second)
    {
        var result = new List<string>(first);
        var seen = new HashSet<string>(first, StringComparer.Ordinal);
        foreach (var item in second)
            if (seen.Add(item)) result.Add(item);
        return result;
    }

    public Dictionary<string, object> ToWire() => new()
    {
        [VERSION] = Version, [COIN] = Coin, [CHALLENGE_LEVEL] = ChallengeLevel,
        [CAR_LIST] = Encode(Cars), [PAID_SCENE_LIST] = Encode(PaidScenes),
        [LAST_UPDATE] = LastUpdate, [MYDEVICES] = Encode(Devices),
    };

    public bool SameAs(CloudRecord other) =>
        Version == other.Version && Coin == other.Coin && ChallengeLevel == other.ChallengeLevel
        && Cars.SequenceEqual(other.Cars) && PaidScenes.SequenceEqual(other.PaidScenes)
        && LastUpdate == other.LastUpdate && Devices.SequenceEqual(other.Devices);
}
