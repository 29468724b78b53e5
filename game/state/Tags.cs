namespace TruckGame;

/// <summary>Object tags and names by which the game's components find each other.</summary>
public static class Tags
{
    public const string Input = "Input";
    public const string TrainingInput = "TrainingInput";
    public const string Main = "Main";
    public const string Ads = "ads";
    public const string VideoAds = "videoads";
    public const string GroundChange = "groundchange";
    public const string WinchSystem = "winchsystem";
    public const string Player = "Player";
}

public static class ObjectNames
{
    public const string CamKit = "CamKit";
    public const string SpawnPoint = "CP";
    public const string Wheels = "Wheels";
    public const string MudTextures = "MUD Textures";
    public const string Database = "DATABASE";
    public const string BodyCollider = "COLL";
    public const string Bonnet = "CAR_BONNET";
}

/// <summary>Physics layers of the game.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The player's truck: its wheels' rays ignore it.</summary>
    public const int Vehicle = 8;
    public const int Triggers = 9;
    /// <summary>The invisible walls at the world's edge: they stop trucks but not the chase camera's sight.</summary>
    public const int Edge = 10;
    public const int VehicleMask = 1 << Vehicle;
    public const int GroundMask = ~(1 << Vehicle) & ~(1 << Triggers);
    /// <summary>What blocks the chase camera's view: the ground and props, not the world's edge walls.</summary>
    public const int SightMask = GroundMask & ~(1 << Edge);
}
