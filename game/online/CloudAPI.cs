using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;
using Platform.Net;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>What a sync exchanges: the cloud record's fields, read from or written to the store.</summary>
public sealed record CloudRecord(long Version, long Coin, long ChallengeLevel, List<string> Cars, List<string> PaidScenes,
    long LastUpdate, List<string> Devices);

/// <summary>
/// The cloud copy of progress: its field names, the list codec, the validity marker "CL_OK" and the refresh
/// event. <see cref="SyncData"/> sends the local record to our services server, which merges it with the stored
/// one field by field (coins and the challenge level: the higher; owned trucks and paid scenes: the union; the
/// last update: the newer) and answers with the result; that result is written to the store in one frame.
/// </summary>
public static class CloudAPI
{
    public const string VERSION = "VERSION";
    public const string COIN = "COIN";
    public const string CHALLANGE_LEVEL = "CHALLENGE_LEVEL";
    public const string CAR_LIST = "CAR_DEPOV2";
    public const string PAID_SCENE_LIST = "PAID_SCENE_DEPO";
    public const string LAST_UPDATE = "LAST_UPDATE";
    public const string MYDEVICES = "MYDEVICES";

    public const long RecordVersion = 1;
    const long MaxCoin = 1_000_000_000, MaxLevel = 100_000;
    const int MaxItems = 256, MaxDevices = 8;
    /// <summary>Highest truck index a record may name: far above the garage, well inside the item limit.</summary>
    public const int MaxCarIndex = 255;

    /// <summary>Cloud data changed: screens that show prices or ownership redraw.</summary>
    public static event Action? OnRefreshCloud;

    public static bool CloudValid() => Keys.CloudOk.Get(0) != 0;
    public static void SetCloudValid() => Keys.CloudOk.Set(1);

    /// <summary>The list encoder: every item followed by ':'; a missing or empty list gives "".</summary>
    public static string _ConvertSplitString(IReadOnlyList<string>? list)
    {
        if (list == null || list.Count == 0) return "";
        var text = new StringBuilder();
        foreach (var item in list) text.Append(item).Append(':');
        return text.ToString();
    }

    /// <summary>
    /// The old list decoder, kept as it always worked: a text under 4 characters is taken for no list, so
    /// "12:" decodes to nothing. The sync does not use it for that reason; see <see cref="DecodeList"/>.
    /// </summary>
    public static List<string> _ConvertList(string? text)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(text) || text.Length < 4) return list;
        foreach (var piece in text.Split(':'))
            if (piece.Length > 0) list.Add(piece);
        return list;
    }

    /// <summary>The decoder the sync uses: split at ':' and drop empty pieces, so one short item survives.</summary>
    public static List<string> DecodeList(string? text) =>
        string.IsNullOrEmpty(text) ? new List<string>() : text.Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>This machine's progress as a cloud record.</summary>
    public static CloudRecord LocalRecord(long now)
    {
        var cars = new List<string>();
        for (int i = 0; i <= MaxCarIndex; i++)
            if (Keys.Car.IsOne(i)) cars.Add(i.ToString(CultureInfo.InvariantCulture));
        var devices = new List<string>();
        if (Keys.CloudDevice.Get().Length > 0) devices.Add(Keys.CloudDevice.Get());
        return new CloudRecord(RecordVersion, Math.Max(0, Keys.TotalCoinsGame.Get()), Math.Max(0, Keys.HighLev.Get()), cars,
            DecodeList(Keys.PaidScenes.Get()).Where(IsItem).Distinct().ToList(), now, devices);
    }

    public static string ToJson(CloudRecord r) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        [VERSION] = r.Version, [COIN] = r.Coin, [CHALLANGE_LEVEL] = r.ChallengeLevel,
        [CAR_LIST] = _ConvertSplitString(r.Cars), [PAID_SCENE_LIST] = _ConvertSplitString(r.PaidScenes),
        [LAST_UPDATE] = r.LastUpdate, [MYDEVICES] = _ConvertSplitString(r.Devices),
    });

    /// <summary>
    /// Reads a record the server sent. Every field must be there with a sensible value; fields we do not know are
    /// ignored, so a newer server can add some. Null with the reason when the record cannot be trusted.
    /// </summary>
    public static CloudRecord? TryReadRecord(string json, out string error)
    {
        error = "";
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a record"; return null; }
            long version = 0, coin = 0, level = 0, last = 0;
            List<string> cars = [], scenes = [], devices = [];
            string? problem = Number(root, VERSION, 1, RecordVersion, ref version) ?? Number(root, COIN, 0, MaxCoin, ref coin)
                ?? Number(root, CHALLANGE_LEVEL, 0, MaxLevel, ref level) ?? Number(root, LAST_UPDATE, 0, long.MaxValue / 2, ref last)
                ?? List(root, CAR_LIST, MaxItems, ref cars) ?? List(root, PAID_SCENE_LIST, MaxItems, ref scenes)
                ?? List(root, MYDEVICES, MaxDevices, ref devices);
            if (problem == null && cars.Any(c => CarIndex(c) < 0)) problem = $"'{CAR_LIST}' lists a truck this game does not have";
            if (problem != null) { error = problem; return null; }
            return new CloudRecord(version, coin, level, cars, scenes, last, devices);
        }
        catch (JsonException)
        {
            error = "not JSON";
            return null;
        }
    }

    static string? Number(JsonElement root, string name, long min, long max, ref long value)
    {
        if (!root.TryGetProperty(name, out var field)) return $"'{name}' is missing";
        if (field.ValueKind != JsonValueKind.Number || !field.TryGetInt64(out value) || value < min || value > max)
            return $"'{name}' is not a sensible number";
        return null;
    }

    static string? List(JsonElement root, string name, int maxItems, ref List<string> items)
    {
        if (!root.TryGetProperty(name, out var field)) return $"'{name}' is missing";
        if (field.ValueKind != JsonValueKind.String) return $"'{name}' is not a list";
        items = DecodeList(field.GetString());
        if (items.Count > maxItems || !items.All(IsItem)) return $"'{name}' is not a sensible list";
        return null;
    }

    static bool IsItem(string item) => item.Length is >= 1 and <= 32 && item.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    static int CarIndex(string item) =>
        int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i <= MaxCarIndex ? i : -1;

    /// <summary>
    /// Sends this machine's record and writes the merged answer to the store. Nothing is written unless the whole
    /// exchange succeeded and the answer reads as a sound record.
    /// </summary>
    public static IEnumerator SyncData(OnlineResult result)
    {
        string server = OnlineSettings.ServicesFor(nameof(CloudAPI));
        if (server.Length == 0)
        {
            result.Fail("online services are off: no services address is set");
            yield break;
        }
        for (int attempt = 0; ; attempt++)
        {
            var session = new OnlineResult();
            yield return CloudSession.SignIn(server, session);
            if (!session.Ok)
            {
                result.Fail(session.Error);
                yield break;
            }
            var request = WebRequest.PostJson(server + "/v1/sync", ToJson(LocalRecord(DateTimeOffset.UtcNow.ToUnixTimeSeconds())), session.Body);
            yield return request;
            if (request.Error != null && CloudSession.SessionRefused(request) && attempt == 0)
            {
                CloudSession.Forget();   // the server was restarted or the session ran out: sign in once more
                continue;
            }
            if (request.Error != null)
            {
                result.Fail(CloudSession.Explain(request, "record"));
                yield break;
            }
            var record = TryReadRecord(request.Text, out string why);
            if (record == null)
            {
                Log.Warn($"CloudAPI: the server's record was refused: {why}");
                result.Fail("the server's record could not be read; nothing was changed");
                yield break;
            }
            Apply(record);
            result.Succeed();
            yield break;
        }
    }

    /// <summary>Writes a merged record to the store (all in this frame), marks the copy valid and tells the screens.</summary>
    public static void Apply(CloudRecord record)
    {
        Sync_CloudCoin(record);
        Sync_Levels(record);
        Sync_Cars(record);
        Sync_PaidScenes(record);
        Keys.CloudLastSync.Set(record.LastUpdate.ToString(CultureInfo.InvariantCulture));
        SetCloudValid();
        OnRefreshCloud?.Invoke();
    }

    public static void Sync_CloudCoin(CloudRecord record) => Keys.TotalCoinsGame.Set((int)Math.Clamp(record.Coin, 0, int.MaxValue));

    /// <summary>Levels only ever open further.</summary>
    public static void Sync_Levels(CloudRecord record) =>
        Keys.HighLev.Set(Math.Max(Keys.HighLev.Get(), (int)Math.Clamp(record.ChallengeLevel, 0, int.MaxValue)));

    /// <summary>Owned trucks are a union: a sync never takes one away.</summary>
    public static void Sync_Cars(CloudRecord record)
    {
        foreach (var item in record.Cars)
            if (CarIndex(item) is >= 0 and var index) Keys.Car.SetInt(index, 1);
    }

    public static void Sync_PaidScenes(CloudRecord record)
    {
        var scenes = DecodeList(Keys.PaidScenes.Get()).Where(IsItem).ToList();
        foreach (var scene in record.PaidScenes)
            if (!scenes.Contains(scene)) scenes.Add(scene);
        Keys.PaidScenes.Set(_ConvertSplitString(scenes));
    }

    /// <summary>The last accepted sync for the popup, or null when there was none.</summary>
    public static DateTimeOffset? LastSync() =>
        long.TryParse(Keys.CloudLastSync.Get(), NumberStyles.None, CultureInfo.InvariantCulture, out long seconds) && seconds > 0
            ? DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, 253402300799)) : null;
}
