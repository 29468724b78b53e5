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
