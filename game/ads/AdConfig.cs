using System.Text.Json;
using Platform;
using Platform.Ads;

namespace TruckGame.Ads;

/// <summary>
/// The advert settings of the build: the networks' identifiers and test mode, the placement names, and how the
/// simulated networks behave. Read from content/adverts.json beside the program, or from the file named by
/// MUDLINE_ADVERTS; a missing or unreadable file leaves the defaults, with a line in the log.
/// </summary>
public sealed record AdConfig
{
    public const string FileName = "adverts.json";
    public const string PathVariable = "MUDLINE_ADVERTS";
    public const float MaxVideoSeconds = 15f;

    public string ApplicationId { get; set; } = "mudline-trucks-app";
    public string RewardedUnit { get; set; } = "mudline-rewarded";
    /// <summary>The interstitial units, Highest, High, Med, Mid, Low.</summary>
    public IReadOnlyList<string> InterstitialUnits { get; set; } =
        new[] { "mudline-interstitial-highest", "mudline-interstitial-high", "mudline-interstitial-med", "mudline-interstitial-mid", "mudline-interstitial-low" };
    public string GameId { get; set; } = "mudline-trucks-game";
    public bool TestMode { get; set; } = true;
    public string RewardedPlacement { get; set; } = "rewardedVideo";
    public string VideoPlacement { get; set; } = "video";
    public SimulatedAdSettings Simulation { get; set; } = new();

    /// <summary>The settings in force; set once at start-up, or by tests.</summary>
    public static AdConfig Current { get; set; } = new();

    public string InterstitialUnit(int tier) => tier >= 0 && tier < InterstitialUnits.Count ? InterstitialUnits[tier] : "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Reads the settings file (the environment's choice first) and hands the simulation its part.</summary>
    public static AdConfig Load()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        var config = string.IsNullOrWhiteSpace(path) ? Read(DefaultPath, required: false) : Read(path, required: true);
        Current = config;
        AdSimulation.Settings = config.Simulation;
        return config;
    }

    public static AdConfig Read(string path, bool required)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (required || File.Exists(path)) Log.Warn($"Advert settings {path} cannot be read ({e.Message}); the defaults apply");
            return new AdConfig();
        }
        return Parse(json, path);
    }

    public static AdConfig Parse(string json, string source)
    {
        try
        {
            var config = JsonSerializer.Deserialize(json, AdConfigJson.Default.AdConfig) ?? new AdConfig();
            return config.Checked(source);
        }
        catch (JsonException e)
        {
            Log.Warn($"Advert settings {source} are not valid ({e.Message}); the defaults apply");
            return new AdConfig();
        }
    }

    /// <summary>Five interstitial units, and simulation numbers in range; a bad value falls back to its default.</summary>
    AdConfig Checked(string source)
    {
        var d = new AdConfig();
        var config = this;
        if (InterstitialUnits is not { Count: 5 } || InterstitialUnits.Any(string.IsNullOrEmpty))
        {
            Log.Warn($"Advert settings {source}: interstitialUnits must name five units; the defaults apply");
            config = config with { InterstitialUnits = d.InterstitialUnits };
        }
        var s = Simulation ?? new SimulatedAdSettings();
        var ds = new SimulatedAdSettings();
        static float Seconds(float v, float fallback) => float.IsFinite(v) && v >= 0f && v <= 600f ? v : fallback;
        s = s with
        {
            FillRate = double.IsFinite(s.FillRate) ? Math.Clamp(s.FillRate, 0, 1) : ds.FillRate,
            LoadSeconds = Seconds(s.LoadSeconds, ds.LoadSeconds),
            ReadySeconds = Seconds(s.ReadySeconds, ds.ReadySeconds),
            // A rewarded video never asks more than fifteen seconds of the player.
            VideoSeconds = Math.Min(MaxVideoSeconds, Seconds(s.VideoSeconds, ds.VideoSeconds)),
            InterstitialSeconds = Seconds(s.InterstitialSeconds, ds.InterstitialSeconds),
            CloseAfterSeconds = Seconds(s.CloseAfterSeconds, ds.CloseAfterSeconds),
            UnfilledUnits = s.UnfilledUnits ?? Array.Empty<string>(),
        };
        var rewarded = string.IsNullOrEmpty(RewardedPlacement) ? d.RewardedPlacement : RewardedPlacement;
        // The game's rewarded placement pays on the network too, whatever else the file names.
        s = s with { RewardedPlacements = (s.RewardedPlacements ?? Array.Empty<string>()).Append(rewarded).Distinct().ToArray() };
        return config with
        {
            ApplicationId = ApplicationId ?? d.ApplicationId,
            RewardedUnit = RewardedUnit ?? d.RewardedUnit,
            GameId = GameId ?? d.GameId,
            RewardedPlacement = rewarded,
            VideoPlacement = string.IsNullOrEmpty(VideoPlacement) ? d.VideoPlacement : VideoPlacement,
            Simulation = s,
        };
    }
}
