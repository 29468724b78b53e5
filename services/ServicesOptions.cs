using TruckGame.Online;

namespace Services;

/// <summary>
/// Settings of the game-services server, read from the "Services" section of the configuration
/// (appsettings.json, environment variables such as Services__Postgres, or --Services:Key=value).
/// </summary>
public sealed class ServicesOptions
{
    /// <summary>A PostgreSQL connection string; empty keeps everything in the SQLite file.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>The SQLite file, relative to the server's folder unless absolute.</summary>
    public string SqlitePath { get; set; } = "services.db";
    /// <summary>The folder the update files (version text and picture) are served from.</summary>
    public string UpdatesFolder { get; set; } = "updates";

    public int MaxBodyBytes { get; set; } = 16 * 1024;
    /// <summary>PBKDF2 rounds for new secrets; each player's own count is stored with the hash.</summary>
    public int SecretIterations { get; set; } = 100_000;
    public int SessionHours { get; set; } = 24;
    /// <summary>Sign-ins per minute from one address: each costs a deliberate key derivation.</summary>
    public int SignInsPerMinute { get; set; } = 20;
    /// <summary>Requests per minute of one signed-in session.</summary>
    public int SessionRequestsPerMinute { get; set; } = 120;
    /// <summary>Requests per minute from one address, whoever makes them.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;
    /// <summary>Sign-in attempts per minute at one name, counted in the database so every server shares them.</summary>
    public int SignInsPerAccountPerMinute { get; set; } = 10;
    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public int IdleSeconds { get; set; } = 15;
    /// <summary>A request's headers must arrive within this time of its first byte.</summary>
    public int HeadersSeconds { get; set; } = 10;
    /// <summary>How long stopping waits for the requests in flight.</summary>
    public int ShutdownSeconds { get; set; } = 20;
    /// <summary>
    /// Addresses of the proxies in front of the server, comma-separated; from them the player's address is taken
    /// from X-Forwarded-For. Empty: the connection's own address counts.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    public IReadOnlyList<System.Net.IPAddress> TrustedProxyAddresses() =>
        TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => System.Net.IPAddress.TryParse(a, out var ip) ? ip : null).OfType<System.Net.IPAddress>().ToList();

    /// <summary>"json" (one object a line) or "plain".</summary>
    public string LogFormat { get; set; } = "json";
    /// <summary>The largest ghost (a recorded run, as the game writes it) a board entry may carry.</summary>
    public int MaxGhostBytes { get; set; } = 256 * 1024;
    /// <summary>Times are taken only with a ghost that checks out; off, a plain time is taken as before.</summary>
    public bool BoardGhostRequired { get; set; }
    /// <summary>The folder of the racecourse maps' level files (relative to the server's folder unless absolute).</summary>
    public string CoursesFolder { get; set; } = "courses";

    /// <summary>Most entries a board answer lists.</summary>
    public int BoardTop { get; set; } = 100;

    /// <summary>
    /// The racecourse maps the boards accept, each with the shortest time a real run can take, in seconds.
    /// A time under it is taken for a forged or broken post and refused.
    /// </summary>
    public Dictionary<string, int> BoardMinSeconds { get; set; } = new(StringComparer.Ordinal);

    public static readonly IReadOnlyDictionary<string, int> DefaultBoards = new Dictionary<string, int>
    {
        // The first map is a sprint: its fastest limit is 18 s, and a good run takes 14.
        ["LD_Forest_Map_01"] = 10,
        ["LD_Forest_Map_02"] = 30,
        ["LD_Forest_Map_03"] = 30,
        ["LD_Forest_Map_04"] = 30,
    };

    /// <summary>The boards in force: the configured ones, or the four racecourse maps when none are.</summary>
    public IReadOnlyDictionary<string, int> Boards => BoardMinSeconds.Count > 0 ? BoardMinSeconds : DefaultBoards;

    /// <summary>Null when usable, otherwise what is wrong, for the start-up message.</summary>
    public string? Check()
    {
        if (MaxBodyBytes is < 1024 or > 1024 * 1024) return "MaxBodyBytes must be between 1024 and 1048576";
        if (SecretIterations < 1000) return "SecretIterations must be at least 1000";
        if (SessionHours is < 1 or > 24 * 90) return "SessionHours must be between 1 and 2160";
        if (SignInsPerMinute < 1 || SessionRequestsPerMinute < 1 || AddressRequestsPerMinute < 1) return "request limits must be at least 1";
        if (SignInsPerAccountPerMinute < 1) return "SignInsPerAccountPerMinute must be at least 1";
        if (IdleSeconds is < 1 or > 3600 || HeadersSeconds is < 1 or > 300) return "IdleSeconds must be 1 to 3600 and HeadersSeconds 1 to 300";
        if (ShutdownSeconds is < 0 or > 600) return "ShutdownSeconds must be 0 to 600";
        foreach (var proxy in TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!System.Net.IPAddress.TryParse(proxy, out _)) return $"TrustedProxies: '{proxy}' is not an IP address";
        if (LogFormat is not ("json" or "plain")) return "LogFormat must be json or plain";
        if (BoardTop is < 1 or > 1000) return "BoardTop must be between 1 and 1000";
        if (MaxGhostBytes is < 16 * 1024 or > 4 * 1024 * 1024) return "MaxGhostBytes must be between 16384 and 4194304";
        foreach (var (map, seconds) in Boards)
        {
            if (!CloudWire.IsWord(map, 1, CloudWire.MaxItemLength)) return $"board name '{map}' must be 1 to 32 letters, digits, '_' or '-'";
            if (seconds < 1) return $"board '{map}' needs a shortest time of at least one second";
        }
        return null;
    }
}
