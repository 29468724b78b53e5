using Platform;

namespace TruckGame.State;

/// <summary>An integer preference with its default.</summary>
public readonly record struct IntKey(string Name, int Default)
{
    public int Get() => Preferences.GetInt(Name, Default);
    public int Get(int defaultValue) => Preferences.GetInt(Name, defaultValue);
    public void Set(int value) => Preferences.SetInt(Name, value);
    public bool Exists => Preferences.HasKey(Name);
    /// <summary>Flags are 1 for yes; "on" here means equal to 1.</summary>
    public bool IsOne => Get() == 1;
    public override string ToString() => Name;
}

public readonly record struct FloatKey(string Name, float Default)
{
    public float Get() => Preferences.GetFloat(Name, Default);
    public float Get(float defaultValue) => Preferences.GetFloat(Name, defaultValue);
    public void Set(float value) => Preferences.SetFloat(Name, value);
    public override string ToString() => Name;
}

public readonly record struct StringKey(string Name, string Default)
{
    public string Get() => Preferences.GetString(Name, Default);
    public void Set(string value) => Preferences.SetString(Name, value);
    public override string ToString() => Name;
}

/// <summary>
/// Keys made of a prefix, a number in decimal without padding and a suffix ("Car" + 3, "CAR" + 3 + "Upgrade").
/// The names are built once per number and kept, because garage screens read them every frame.
/// </summary>
public sealed class KeyFamily
{
    readonly string prefix, suffix;
    string[] names = Array.Empty<string>();

    public KeyFamily(string prefix, string suffix = "", int defaultInt = 0, float defaultFloat = 0f)
    {
        this.prefix = prefix; this.suffix = suffix; DefaultInt = defaultInt; DefaultFloat = defaultFloat;
    }

    public int DefaultInt { get; }
    public float DefaultFloat { get; }

    /// <summary>Names are kept for indexes below this; a stored index far past any truck or level is not worth a table.</summary>
    const int CachedNames = 1024;

    public string Name(int index)
    {
        if (index < 0 || index >= CachedNames) return prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        if (index >= names.Length) Array.Resize(ref names, Math.Max(index + 1, names.Length * 2 + 8));
        return names[index] ??= prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    public int GetInt(int index) => Preferences.GetInt(Name(index), DefaultInt);
    public int GetInt(int index, int defaultValue) => Preferences.GetInt(Name(index), defaultValue);
    public void SetInt(int index, int value) => Preferences.SetInt(Name(index), value);
    public bool IsOne(int index) => GetInt(index) == 1;
    public float GetFloat(int index) => Preferences.GetFloat(Name(index), DefaultFloat);
    public float GetFloat(int index, float defaultValue) => Preferences.GetFloat(Name(index), defaultValue);
    public void SetFloat(int index, float value) => Preferences.SetFloat(Name(index), value);
    public override string ToString() => prefix + "#" + suffix;
}

/// <summary>
/// Every key of the saved progress, with its kind and the default its readers pass. Nothing else in the game
/// spells a key: readers and writers go through these.
/// </summary>
public static class Keys
{
    // Launch and first run
    public static readonly IntKey SceneLoadCount = new("SceneLoadCount", 0);
    public static readonly IntKey SharkLevelPopup = new("SharkLevelPopup", 0);
    public static readonly IntKey RatePopup = new("RatePopup", 0);
    public static readonly IntKey First = new("First", 0);
    public static readonly IntKey FirstTime = new("FirstTime", 0);
    public static readonly IntKey PlayCount = new("playcount", 0);

    // Level progress and coins
    public static readonly IntKey CurLev = new("CurLev", 0);
    public static readonly IntKey HighLev = new("HighLev", 0);
    /// <summary>Best payout of a main-path level.</summary>
    public static readonly KeyFamily Store = new("Store");
    public static readonly IntKey TotalCoinsGame = new("TotalCoinsGame", 0);

    // Scene-flow flags
    public static readonly IntKey FromGame = new("FromGame", 0);
    public static readonly IntKey Tuning = new("Tuning", 0);
    public static readonly IntKey FreeRoam = new("FreeRoam", 0);

    // Truck selection and ownership
    public static readonly IntKey CurrentCarId = new("currentcarid", 0);
    public static readonly StringKey CarName = new("CarName", "");
    public static readonly IntKey SelectCarNo = new("selectcarno", 0);
    public static readonly KeyFamily Car = new("Car");
    public static readonly KeyFamily CarTuning = new("CarTuning");
    public static readonly KeyFamily CarChainedTyre = new("CarChainedTyre");
    public static readonly IntKey ChainedCarSelected = new("ChainedCarSelected", 0);
    public static readonly KeyFamily CarWinch = new("CarWinch");
    public static readonly IntKey CarwinchSelected = new("CarwinchSelected", 0);

    // Rewarded-video unlock counters (videos left)
    public static readonly KeyFamily Watchavideo = new("Watchavideo");
    public static readonly KeyFamily WatchaTyrevideo = new("WatchaTyrevideo");
    public static readonly KeyFamily WatchaWinchvideo = new("WatchaWinchvideo");

    // Truck statistics
    public static readonly KeyFamily CarUpgrade = new("CAR", "Upgrade");
    public static readonly KeyFamily CarAcceleration = new("CAR", "Acceleration");
    public static readonly KeyFamily CarDamage = new("CAR", "damage");
    public static readonly KeyFamily CarFuel = new("CAR", "fuel");
    public static readonly KeyFamily CarSpeed = new("CAR", "speed");
    public static readonly IntKey FirstStatics = new("firststatics", 0);

    // Wheel tuning: the prefix belongs to the wheel set's defaults, so the family is made per prefix.
    public const string WheelRadiusField = "wheelRadius";
    public const string SpringLengthField = "springLength";
    public const string SpringStrengthField = "springStrength";
    public const string WheelOffsetField = "wheelOfset";
    static readonly Dictionary<(string, string), KeyFamily> tuningFamilies = new();

    /// <summary>The family prefix + i + field, e.g. ("JeepWheels", "wheelRadius").</summary>
    public static KeyFamily WheelTuning(string prefix, string field)
    {
        lock (tuningFamilies)
        {
            if (!tuningFamilies.TryGetValue((prefix, field), out var f))
                tuningFamilies[(prefix, field)] = f = new KeyFamily(prefix, field);
            return f;
        }
    }

    // Settings and controls
    public static readonly FloatKey Soundvolume = new("Soundvolume", 0f);
    public static readonly IntKey Control = new("CONTROL", 0);
    public static readonly IntKey Anchor = new("ANCHOR", 0);
    public static readonly IntKey WSize = new("WSIZE", 2);
    public static readonly IntKey Quality = new("QUALITY", 0);
    /// <summary>Music on (1) or off; on until the player turns it off.</summary>
    public static readonly IntKey Music = new("MUSIC", 1);
    /// <summary>Engine and effect sounds on (1) or off.</summary>
    public static readonly IntKey Sfx = new("SFX", 1);
    /// <summary>Music and effects volumes under the master volume, 0..1.</summary>
    public static readonly FloatKey MusicVolume = new("MUSICVOLUME", 1f);
    public static readonly FloatKey SfxVolume = new("SFXVOLUME", 1f);
    /// <summary>Each effect sound's own switch under the effects (1 on, the default, or 0).</summary>
    public static readonly IntKey SfxSkid = new("SFXSKID", 1), SfxMud = new("SFXMUD", 1), SfxWater = new("SFXWATER", 1),
        SfxGravel = new("SFXGRAVEL", 1), SfxSand = new("SFXSAND", 1), SfxImpacts = new("SFXIMPACTS", 1),
        SfxLandings = new("SFXLANDINGS", 1), SfxGears = new("SFXGEARS", 1), SfxWinch = new("SFXWINCH", 1),
        SfxTow = new("SFXTOW", 1), SfxRattle = new("SFXRATTLE", 1), SfxButtons = new("SFXBUTTONS", 1),
        SfxCountdown = new("SFXCOUNTDOWN", 1), SfxOthers = new("SFXOTHERS", 1);
    /// <summary>The chase view's distance as a share of its usual one, and its field of view in degrees.</summary>
    public static readonly FloatKey CamDistance = new("CAMDISTANCE", 1f);
    public static readonly FloatKey CamFov = new("CAMFOV", 62f);
    /// <summary>The window fills the screen (1) or not.</summary>
    public static readonly IntKey FullScreen = new("FULLSCREEN", 0);
    /// <summary>The window's size in pixels when it was last a window; 0 until it first is resized.</summary>
    public static readonly IntKey WindowWidth = new("WINDOWW", 0);
    public static readonly IntKey WindowHeight = new("WINDOWH", 0);
    /// <summary>A small map of the ground in a corner while driving (1) or none (0, the default).</summary>
    public static readonly IntKey Minimap = new("MINIMAP", 0);
    /// <summary>The interface's scale in percent, 75 to 200, on top of the one that fits the window.</summary>
    public static readonly IntKey UiScale = new("UISCALE", 100);
    /// <summary>The keyboard key of a driving action ("KEYGAS", "KEYTOW"), by its name; empty is the default key.</summary>
    public static StringKey KeyBinding(string action) => new("KEY" + action, "");
    /// <summary>The notice that the low quality level exists has been shown (once per install).</summary>
    public static readonly IntKey LowQualityHint = new("LOWQUALITYHINT", 0);
    public static readonly IntKey Cam = new("CAM", 0);
    public static readonly IntKey ScreenTilt = new("SCREENTILT", 1);

    // Showroom garage
    /// <summary>Default is the showroom's own default car index, passed by the reader.</summary>
    public static readonly IntKey DefCar = new("DEFCAR", 0);
    public static readonly IntKey Fin = new("FIN", 0);
    /// <summary>Chosen colour of the truck whose palette object has this name.</summary>
    public static string PaletteColor(string objectName) => objectName + "_Color";
    public static readonly FloatKey XAix = new("XAIX", 0f);
    public static readonly FloatKey YAix = new("YAIX", 0f);
    public static readonly FloatKey Distance = new("DISTANCE", 0f);
    /// <summary>1 once the showroom's paid mode that opens this scene is bought.</summary>
    public static IntKey PaidMode(string scene) => new(scene + "_Paid", 0);

    // Achievements and best times, kept on this machine
    /// <summary>The date (yyyy-MM-dd) an achievement was unlocked; empty while locked.</summary>
    public static StringKey Achievement(string key) => new("ACH_" + key, "");
    /// <summary>Highest level number reported as challenge progress.</summary>
    public static readonly IntKey ChallengeLevel = new("ACH_CHALLENGE_Level", 0);
    /// <summary>A racecourse map's best-times board, in the board's own text form.</summary>
    public static StringKey Board(string board) => new(board, "");
    /// <summary>A racecourse run is raced against a ghost of a stored run (1, the default) or alone (0).</summary>
    public static readonly IntKey Ghost = new("GHOST", 1);

    // Popups and online services
    public static readonly IntKey OC = new("OC", 0);
    public static readonly IntKey RTUS = new("RTUS", 0);
    public static readonly IntKey UpdateCheck = new("UPDTv2", 2);
    public static readonly IntKey CloudOk = new("CL_OK", 0);
    public static readonly StringKey Location = new("LCT", "NOLOC");
    public static readonly StringKey CountryCode = new("CCODE", "NOLOC");
    public static readonly StringKey Install = new("INSTALLx1", "");

    // Our game-services server: where it is, and who this player is there. Empty addresses switch the online
    // components off. The secret is made once on this machine and never shown or logged.
    public static readonly StringKey ServicesAddress = new("SERVICES", "");
    public static readonly StringKey LocationService = new("LOCATION_SERVICE", "");
    public static readonly StringKey CloudName = new("CLOUD_NAME", "");
    public static readonly StringKey CloudSecret = new("CLOUD_SECRET", "");
    public static readonly StringKey CloudDevice = new("CLOUD_DEVICE", "");
    /// <summary>Unix seconds of the last sync the server accepted, as decimal text; empty when never.</summary>
    public static readonly StringKey CloudLastSync = new("CLOUD_LAST", "");
    /// <summary>The coin balance this machine last agreed with the server; -1 before the first such sync.</summary>
    public static readonly IntKey CloudCoinAgreed = new("CLOUD_COIN_AGREED", -1);
    /// <summary>The coin change sent but not yet answered, kept so that a retry sends the same id; empty when none.</summary>
    public static readonly StringKey CloudCoinChange = new("CLOUD_COIN_CHANGE", "");
    /// <summary>The unlocked paid scenes, in the cloud list codec.</summary>
    public static readonly StringKey PaidScenes = new("PAID_SCENE_DEPO", "");

    /// <summary>Videos needed to unlock truck i the first time the counters are set up.</summary>
    public static int InitialTruckVideos(int carIndex) => carIndex == 1 ? 10 : 5;
    /// <summary>The counters are set up for trucks 0 to this, inclusive.</summary>
    public const int LastCountedCar = 30;
}
