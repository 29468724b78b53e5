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
    /// <summary>Side-by-side lanes of deep mud, deep water, loose sand and gravel, for trying a truck on each.</summary>
    public const string ProvingGround = "Proving_Ground";
    /// <summary>The showroom garage, opened from the start screen.</summary>
    public const string Showroom = "Showroom";
}
