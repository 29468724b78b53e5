using System.Globalization;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>The mission maps and bonus runs: their scenes, titles, and the way in from the menus.</summary>
public static class DeliveryMaps
{
    public const string MissionPrefix = "Mission_", BonusPrefix = "Bonus_";
    public static readonly string[] MissionTitles = { "FARM DELIVERY", "TWO LOADS", "TIMBER AND FUEL" };
    public static readonly string[] BonusTitles = { "CRATE RUN", "BARREL DASH", "PIPE HAUL" };

    public static string MissionScene(int number) => MissionPrefix + number.ToString("00", CultureInfo.InvariantCulture);
    public static string BonusScene(int number) => BonusPrefix + number.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Opens mission map 1 to 3 through the scene loader, with its achievement.</summary>
    public static void OpenMission(int number)
    {
        switch (number)
        {
            case 1: ArchievementManager.OpenedMission_Map01(); break;
            case 2: ArchievementManager.OpenedMission_Map02(); break;
            case 3: ArchievementManager.OpenedMission_Map03(); break;
        }
        SceneLoader.OpenLevelName(MissionScene(number));
    }

    public static void OpenBonus(int number) => SceneLoader.OpenLevelName(BonusScene(number));
}
