using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Services.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The real server on 127.0.0.1 with a free port and a store of its own: a fresh SQLite file, or a fresh schema
/// in the PostgreSQL database named by SERVICES_TEST_PG. Key derivation is cheap and limits are loose unless a
/// test asks otherwise.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "SERVICES_TEST_PG";
    /// <summary>
    /// PostgreSQL tests that start server processes take turns: the database server is shared with the rest of
    /// the team, and its connections are few.
    /// </summary>
    public const string ServerProcesses = "postgres server processes";

    readonly WebApplication app;
    readonly string folder;
    /// <summary>
    /// Null on SQLite. The name is kept so that DisposeAsync can drop the schema and a second
    /// server can join it.
    /// </summary>
    readonly string? schema;
    readonly string? adminConnection;
    /// <summary>
    /// False for a server started with sameStoreAs, which then leaves folder and schema in place
    /// when disposed.
    /// </summary>
    readonly bool ownsStore;

    TestServer(WebApplication app, string folder, string? schema, string? adminConnection, bool ownsStore)
    {
        this.ownsStore = ownsStore;
        this.app = app;
        this.folder = folder;
        this.schema = schema;
        this.adminConnection = adminConnection;
        // The app must be running by now: it was asked for port 0, and the real port shows up in
        // the server's addresses only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The closing slash makes relative paths such as v1/sync resolve below the server's root.
        Client = new HttpClient { BaseAddress = new Uri(address + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Client { get; }
    public string Folder => folder;
    public string UpdatesFolder => Path.Combine(folder, "updates");
    public ServiceStore Store => app.Services.GetRequiredService<ServiceStore>();
    public Database Database => app.Services.GetRequiredService<Database>();

    /// <summary>Options that a test wants to keep across a restart on the same store.</summary>
    public Action<ServicesOptions> Settings { get; private set; } = _ => { };

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<ServicesOptions>? configure = null, TestServer? sameStoreAs = null)
    {
        string folder = sameStoreAs?.folder ?? Directory.CreateTempSubdirectory("services-test-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "updates"));
        string? schema = sameStoreAs?.schema, admin = null, postgres = "";
        if (kind == StoreKind.Postgres)
        {
            admin = Environment.GetEnvironmentVariable(PostgresVariable)
                ?? throw new InvalidOperationException(PostgresVariable + " is not set");
            if (schema == null)
            {
                schema = "t_" + Guid.NewGuid().ToString("N");
                await using var connection = new NpgsqlConnection(admin);
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await create.ExecuteNonQueryAsync();
            }
            // A small pool each: the database server is shared, and tests start many servers at once.
            postgres = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 4 }.ConnectionString;
        }
        Action<ServicesOptions> settings = o =>
        {
            o.Postgres = postgres;
            o.SqlitePath = Path.Combine(folder, "services.db");
            o.UpdatesFolder = Path.Combine(folder, "updates");
            o.SecretIterations = 1000;
            o.SignInsPerMinute = 10_000;
            o.SessionRequestsPerMinute = 100_000;
            o.AddressRequestsPerMinute = 100_000;
            configure?.Invoke(o);
        };
        var app = ServicesApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], settings, folder);
        await ServicesApp.MigrateAsync(app);
        await app.StartAsync();
        // The first server of a store removes it at the end; one started on the same store leaves that to it.
        return new TestServer(app, folder, schema, admin, ownsStore: sameStoreAs == null) { Settings = settings };
    }

    public async Task StopAsync() => await app.StopAsync();

    /// <summary>Starts another server on this store as its own process, and waits until it is ready.</summary>
    public Task<ServerProcess> StartProcessAsync(IDictionary<string, string>? environment = null)
    {
        var settings = new ServicesOptions();
        Settings(settings);
        return ServerProcess.StartAsync(settings, folder, environment);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first and the app next, so nothing uses the store any more when the code
        // below removes it.
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (!ownsStore) return;
        if (adminConnection != null && schema != null)
        {
            // Pooled connections stay open after use; they are closed before the schema they
            // worked in is dropped.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(adminConnection);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        // The SQLite pool keeps the database file open, and on Windows an open file can't be
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a file still held open; the system's temp cleaning takes it later */ }
    }

    // Requests a test makes, kept short so the tests read as the exchange they check.

    public async Task<string> SignInAsync(string name, string secret = "secret-0123456789abcdef")
    {
        // Signs in and insists on a 200, so tests that expect a refusal post to v1/signin
        // themselves. Repeating a name with the default secret opens one more session for that
        // player.
        var answer = await Client.PostAsJsonAsync("v1/signin", new { name, secret });
        Assert.Equal(200, (int)answer.StatusCode);
        var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("token").GetString()!;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, string? json = null,
        string contentType = "application/json")
    {
        // The answer is returned unchecked for the caller to judge. A null token leaves out the
        // Authorization header and a null body leaves the request without content.
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, contentType);
        return Client.SendAsync(request);
    }

    public Task<HttpResponseMessage> SendBytesAsync(HttpMethod method, string path, byte[] body, string contentType, string? token = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        return Client.SendAsync(request);
    }

    public async Task<JsonElement> SyncAsync(string token, object record)
    {
        // Sends the record as JSON and returns the server's merged one. The server's own error
        // text goes into the failure message.
        var answer = await SendAsync(HttpMethod.Post, "v1/sync", token, JsonSerializer.Serialize(record));
        Assert.True(answer.IsSuccessStatusCode, $"sync answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>A record with a coin change, as the game sends it; without amounts the change asks for COIN to be read plainly.</summary>
    public static Dictionary<string, object> Change(string id, long? earned, long? spent, long coin = 0, string cars = "", string devices = "pc-a:")
    {
        var record = Record(coin: coin, cars: cars, devices: devices);
        record["COIN_CHANGE"] = id;
        if (earned != null) record["COIN_EARNED"] = earned;
        if (spent != null) record["COIN_SPENT"] = spent;
        return record;
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a caller may change the result freely. The keys are
    /// the field names as sent, and lists are text with a colon after each item.
    /// </summary>
    public static Dictionary<string, object> Record(long coin = 0, long level = 0, string cars = "", string scenes = "", long lastUpdate = 0, string devices = "") => new()
    {
        ["VERSION"] = 1, ["COIN"] = coin, ["CHALLENGE_LEVEL"] = level, ["CAR_DEPOV2"] = cars,
        ["PAID_SCENE_DEPO"] = scenes, ["LAST_UPDATE"] = lastUpdate, ["MYDEVICES"] = devices,
    };
}

/// <summary>A test that runs against one store; the PostgreSQL ones skip, saying why, when no database is given.</summary>
[XunitTestCaseDiscoverer("Services.Tests.StoreFactDiscoverer", "Services.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>Marks the test class whose store is PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsPostgresAttribute : Attribute;

/// <summary>
/// Named by text in the attribute above, so renaming this class or its assembly means changing
/// those strings too.
/// </summary>
public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        bool needsPostgres = method.TestClass.Class.GetCustomAttributes(typeof(NeedsPostgresAttribute)).Any();
        // An empty variable counts as missing. The check happens at discovery, so for a skipped
        // test no server is started.
        if (needsPostgres && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TestServer.PostgresVariable)))
        {
            // A skipped case is returned instead of an empty list, which keeps the test visible in
            // the results with its reason.
            return [new XunitSkippedDataRowTestCase(sink, display, displayOptions, method,
                $"PostgreSQL tests skipped: set {TestServer.PostgresVariable} to a connection string (.ci/postgres prints one)")];
        }
        return [new XunitTestCase(sink, display, displayOptions, method)];
    }
}
