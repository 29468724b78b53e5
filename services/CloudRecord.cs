using System.Text.Json;
using TruckGame.Online;

namespace Services;

/// <summary>
/// A player's cloud copy of progress. On the wire it is a JSON object with the seven record fields of
/// <see cref="CloudWire"/>; the two lists and the device list travel in the list codec.
/// </summary>
public sealed record CloudRecord(
    long Version, long Coin, long ChallengeLevel,
    IReadOnlyList<string> Cars, IReadOnlyList<string> PaidScenes,
    long LastUpdate, IReadOnlyList<string> Devices)
{
    public const long CurrentVersion = CloudWire.RecordVersion;
    public const int MaxItems = CloudWire.MaxItems;

    public static CloudRecord Empty { get; } = new(CurrentVersion, 0, 0, [], [], 0, []);

    static readonly string[] SyncFields = [.. CloudWire.RecordFields, CloudWire.COIN_CHANGE, CloudWire.COIN_EARNED, CloudWire.COIN_SPENT];

    /// <summary>
    /// Reads a sync sent by a game: the seven record fields, each present with the right type and a sensible
    /// value, and optionally a coin change. No other field may appear. Null when sound, else the reason for the
    /// 400 answer.
    /// </summary>
    public static string? TryParse(JsonElement body, DateTimeOffset now, out CloudRecord record, out CoinChange? change)
    {
        record = Empty;
        change = null;
        if (body.ValueKind != JsonValueKind.Object) return "the record must be a JSON object";
        foreach (var property in body.EnumerateObject())
            if (Array.IndexOf(SyncFields, property.Name) < 0) return $"unknown field '{Shorten(property.Name)}'";

        long version = 0, coin = 0, level = 0, lastUpdate = 0;
        List<string> cars = [], scenes = [], devices = [];
        string? error =
            CloudWire.ReadNumber(body, CloudWire.VERSION, CurrentVersion, CurrentVersion, out version) ??
            CloudWire.ReadNumber(body, CloudWire.COIN, 0, CloudWire.MaxCoin, out coin) ??
            CloudWire.ReadNumber(body, CloudWire.CHALLENGE_LEVEL, 0, CloudWire.MaxLevel, out level) ??
            CloudWire.ReadList(body, CloudWire.CAR_LIST, CloudWire.MaxItems, out cars) ??
            CloudWire.ReadList(body, CloudWire.PAID_SCENE_LIST, CloudWire.MaxItems, out scenes) ??
            CloudWire.ReadNumber(body, CloudWire.LAST_UPDATE, 0, CloudWire.LatestUpdate(now), out lastUpdate) ??
            CloudWire.ReadList(body, CloudWire.MYDEVICES, CloudWire.MaxDevices, out devices) ??
            ReadChange(body, out change);
        if (error != null) return error;
        record = new CloudRecord(version, coin, level, cars, scenes, lastUpdate, devices);
        return null;
    }

    static string? ReadChange(JsonElement body, out CoinChange? change)
    {
        change = null;
        bool hasId = body.TryGetProperty(CloudWire.COIN_CHANGE, out var id);
        bool hasEarned = body.TryGetProperty(CloudWire.COIN_EARNED, out _), hasSpent = body.TryGetProperty(CloudWire.COIN_SPENT, out _);
        if (!hasId && !hasEarned && !hasSpent) return null;
        if (!hasId) return $"'{CloudWire.COIN_EARNED}' and '{CloudWire.COIN_SPENT}' need a '{CloudWire.COIN_CHANGE}' id";
        if (id.ValueKind != JsonValueKind.String || !CloudWire.IsChangeId(id.GetString()))
            return $"'{CloudWire.COIN_CHANGE}' must be {CloudWire.MinChangeIdLength} to {CloudWire.MaxChangeIdLength} letters, digits, '_' or '-'";
        if (hasEarned != hasSpent) return $"'{CloudWire.COIN_EARNED}' and '{CloudWire.COIN_SPENT}' come together";
        if (!hasEarned)
        {
            change = new CoinChange(id.GetString()!, null, null);
            return null;
        }
        long earned = 0, spent = 0;
        string? error = CloudWire.ReadNumber(body, CloudWire.COIN_EARNED, 0, CloudWire.MaxCoin, out earned)
            ?? CloudWire.ReadNumber(body, CloudWire.COIN_SPENT, 0, CloudWire.MaxCoin, out spent);
        if (error != null) return error;
        change = new CoinChange(id.GetString()!, earned, spent);
        return null;
    }

    static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "...";

    /// <summary>
    /// Combines the stored record with a sent one for everything but the coins: the challenge level takes the
    /// higher, owned trucks and paid scenes the union (stored order first), the last update the newer, and the
    /// devices the union keeping the most recent few. The coins are the <paramref name="balance"/> worked out by
    /// the caller. Null when the union outgrows the item limit.
    /// </summary>
    public static CloudRecord? Merge(CloudRecord stored, CloudRecord sent, long balance)
    {
        var cars = Union(stored.Cars, sent.Cars);
        var scenes = Union(stored.PaidScenes, sent.PaidScenes);
        if (cars.Count > MaxItems || scenes.Count > MaxItems) return null;
        // The sent devices go last so that the device syncing now is never the one dropped.
        var devices = Union(stored.Devices.Except(sent.Devices).ToList(), sent.Devices);
        if (devices.Count > CloudWire.MaxDevices) devices = devices.GetRange(devices.Count - CloudWire.MaxDevices, CloudWire.MaxDevices);
        return new CloudRecord(CurrentVersion, Math.Clamp(balance, 0, CloudWire.MaxCoin), Math.Max(stored.ChallengeLevel, sent.ChallengeLevel),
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

    public Dictionary<string, object> ToWire(string? appliedChange = null)
    {
        var wire = new Dictionary<string, object>
        {
            [CloudWire.VERSION] = Version, [CloudWire.COIN] = Coin, [CloudWire.CHALLENGE_LEVEL] = ChallengeLevel,
            [CloudWire.CAR_LIST] = CloudWire.Encode(Cars), [CloudWire.PAID_SCENE_LIST] = CloudWire.Encode(PaidScenes),
            [CloudWire.LAST_UPDATE] = LastUpdate, [CloudWire.MYDEVICES] = CloudWire.Encode(Devices),
        };
        if (appliedChange != null) wire[CloudWire.COIN_CHANGE] = appliedChange;
        return wire;
    }
}
