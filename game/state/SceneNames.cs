using Platform;

namespace TruckGame.State;

/// <summary>Scene names the code opens.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Main = "Main";
    public const string Game = "Game";
    public const string NewTuning = "New Tuning";
    public const string Tuning = "Tuning";
    public const string FreeDrive1 = "FreeDrive_1";
    public const string FreeDrive2 = "FreeDrive_2";
    /// <summary>The showroom garage, opened from the start screen.</summary>
    public const string Showroom = "Showroom";
}
