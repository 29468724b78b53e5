namespace TruckGame.Online;

/// <summary>Achievement call points; the game services behind them are not part of the desktop game.</summary>
public static partial class ArchievementManager
{
    public static void LevelPathCompleted() { }
}
