using System.Collections;
using System.Globalization;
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
/// one (the challenge level: the higher; owned trucks and paid scenes: the union; the last update: the newer;
/// the coins: a balance that the coins earned and spent here since the last agreed one move, see
/// <see cref="CoinLedger"/>) and answers with the result; that result is written to the store in one frame.
/// </summary>
public static class CloudAPI
{
    public const string VERSION = CloudWire.VERSION;
    public const string COIN = CloudWire.COIN;
    public const string CHALLANGE_LEVEL = CloudWire.CHALLENGE_LEVEL;
    public const string CAR_LIST = CloudWire.CAR_LIST;
    public const string PAID_SCENE_LIST = CloudWire.PAID_SCENE_LIST;
    public const string LAST_UPDATE = CloudWire.LAST_UPDATE;
    public const string MYDEVICES = CloudWire.MYDEVICES;

    public const long RecordVersion = CloudWire.RecordVersion;
    /// <summary>Highest truck index a record may name: far above the garage, well inside the item limit.</summary>
    public const int MaxCarIndex = 255;

    /// <summary>Cloud data changed: screens that show prices or ownership redraw.</summary>
    public static event Action? OnRefreshCloud;

    public static bool CloudValid() => Keys.CloudOk.Get(0) != 0;
    public static void SetCloudValid() => Keys.CloudOk.Set(1);

    /// <summary>The list encoder: every item followed by ':'; a missing or empty list gives "".</summary>
    public static string _ConvertSplitString(IReadOnlyList<string>? list) => CloudWire.Encode(list);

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
    public static List<string> DecodeList(string? text) => CloudWire.Decode(text);

    /// <summary>This machine's progress as a cloud record.</summary>
    public static CloudRecord LocalRecord(long now)
    {
        var cars = new List<string>();
        for (int i = 0; i <= MaxCarIndex; i++)
            if (Keys.Car.IsOne(i)) cars.Add(i.ToString(CultureInfo.InvariantCulture));
        var devices = new List<string>();
        if (Keys.CloudDevice.Get().Length > 0) devices.Add(Keys.CloudDevice.Get());
        return new CloudRecord(RecordVersion, Math.Max(0, Keys.TotalCoinsGame.Get()), Math.Max(0, Keys.HighLev.Get()), cars,
            DecodeList(Keys.PaidScenes.Get()).Where(CloudWire.IsItem).Distinct().ToList(), now, devices);
    }

    /// <summary>The record as sent, with the coin change: COIN is the balance the change was made from.</summary>
    public static string ToJson(CloudRecord r, CoinLedger.Change? change = null)
    {
        var body = new Dictionary<string, object>
        {
            [VERSION] = r.Version, [COIN] = Math.Min(change?.CoinThen ?? r.Coin, CloudWire.MaxCoin), [CHALLANGE_LEVEL] = r.ChallengeLevel,
            [CAR_LIST] = _ConvertSplitString(r.Cars), [PAID_SCENE_LIST] = _ConvertSplitString(r.PaidScenes),
            [LAST_UPDATE] = r.LastUpdate, [MYDEVICES] = _ConvertSplitString(r.Devices),
        };
        if (change != null)
        {
            body[CloudWire.COIN_CHANGE] = change.Id;
            if (!change.Plain)
            {
                body[CloudWire.COIN_EARNED] = change.Earned;
                body[CloudWire.COIN_SPENT] = change.Spent;
            }
        }
        return JsonSerializer.Serialize(body, OnlineJson.Default.DictionaryStringObject);
    }

    /// <summary>
    /// Reads a record the server sent. Every field must be there with a sensible value; fields we do not know are
    /// ignored, so a newer server can add some. Null with the reason when the record cannot be trusted.
    /// <paramref name="appliedChange"/> is the coin change the server says it applied, or "".
    /// </summary>
    public static CloudRecord? TryReadRecord(string json, out string error) => TryReadRecord(json, out error, out _);

    public static CloudRecord? TryReadRecord(string json, out string error, out string appliedChange)
    {
        error = "";
        appliedChange = "";
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a record"; return null; }
            if (!CloudWire.HasSoundText(root)) { error = "text that is not valid UTF-8"; return null; }
            long version = 0, coin = 0, level = 0, last = 0;
            List<string> cars = [], scenes = [], devices = [];
            string? problem = CloudWire.ReadNumber(root, VERSION, 1, RecordVersion, out version)
                ?? CloudWire.ReadNumber(root, COIN, 0, CloudWire.MaxCoin, out coin)
                ?? CloudWire.ReadNumber(root, CHALLANGE_LEVEL, 0, CloudWire.MaxLevel, out level)
                ?? CloudWire.ReadNumber(root, LAST_UPDATE, 0, CloudWire.LatestUpdate(DateTimeOffset.UtcNow), out last)
                ?? CloudWire.ReadList(root, CAR_LIST, CloudWire.MaxItems, out cars)
                ?? CloudWire.ReadList(root, PAID_SCENE_LIST, CloudWire.MaxItems, out scenes)
                ?? CloudWire.ReadList(root, MYDEVICES, CloudWire.MaxDevices, out devices);
            if (problem == null && cars.Any(c => CarIndex(c) < 0)) problem = $"'{CAR_LIST}' lists a truck this game does not have";
            if (problem != null) { error = problem; return null; }
            if (root.TryGetProperty(CloudWire.COIN_CHANGE, out var applied) && applied.ValueKind == JsonValueKind.String
                && CloudWire.IsChangeId(applied.GetString())) appliedChange = applied.GetString()!;
            return new CloudRecord(version, coin, level, cars, scenes, last, devices);
        }
        catch (JsonException)
        {
            error = "not JSON";
            return null;
        }
    }

    static int CarIndex(string item) =>
        int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i <= MaxCarIndex ? i : -1;

    /// <summary>
    /// Sends this machine's record with its coin change and writes the merged answer to the store. Nothing is
    /// written unless the whole exchange succeeded and the answer reads as a sound record.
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
            var change = CoinLedger.Pending();
            if (change == null)
            {
                change = CoinLedger.Begin();
                // The change is in the store before it leaves: a crash after sending then re-sends the same id.
                yield return null;
            }
            var request = WebRequest.PostJson(server + "/v1/sync", ToJson(LocalRecord(DateTimeOffset.UtcNow.ToUnixTimeSeconds()), change), session.Body);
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
            var record = TryReadRecord(request.Text, out string why, out string applied);
            if (record == null)
            {
                Log.Warn($"CloudAPI: the server's record was refused: {why}");
                result.Fail("the server's record could not be read; nothing was changed");
                yield break;
            }
            Apply(record, change, applied == change.Id);
            result.Succeed();
            yield break;
        }
    }

    /// <summary>Writes a merged record to the store (all in this frame), marks the copy valid and tells the screens.</summary>
    public static void Apply(CloudRecord record, CoinLedger.Change change, bool changeApplied)
    {
        Sync_CloudCoin(record, change, changeApplied);
        Sync_Levels(record);
        Sync_Cars(record);
        Sync_PaidScenes(record);
        Keys.CloudLastSync.Set(record.LastUpdate.ToString(CultureInfo.InvariantCulture));
        SetCloudValid();
        OnRefreshCloud?.Invoke();
    }

    /// <summary>
    /// The server's balance is taken only from an answer that says it applied this machine's change; any other
    /// answer can raise the coins but never lower them.
    /// </summary>
    public static void Sync_CloudCoin(CloudRecord record, CoinLedger.Change change, bool changeApplied)
    {
        if (changeApplied) CoinLedger.Agree(change, record.Coin);
        else CoinLedger.Unconfirmed(record.Coin);
    }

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
        var scenes = DecodeList(Keys.PaidScenes.Get()).Where(CloudWire.IsItem).ToList();
        foreach (var scene in record.PaidScenes)
            if (!scenes.Contains(scene)) scenes.Add(scene);
        Keys.PaidScenes.Set(_ConvertSplitString(scenes));
    }

    /// <summary>The last accepted sync for the popup, or null when there was none.</summary>
    public static DateTimeOffset? LastSync() =>
        long.TryParse(Keys.CloudLastSync.Get(), NumberStyles.None, CultureInfo.InvariantCulture, out long seconds) && seconds > 0
            ? DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, 253402300799)) : null;
}
