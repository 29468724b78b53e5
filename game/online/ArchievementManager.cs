using System.Globalization;
using Platform;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// The achievements, kept on this machine: an unlocked one is its key in the store with the date it was won.
/// A game-services client can be put behind the same calls later; nothing here waits on one.
/// </summary>
public static partial class ArchievementManager
{
    public const string ForestMap01 = "ForestMap01", ForestMap02 = "ForestMap02", ForestMap03 = "ForestMap03", ForestMap04 = "ForestMap04";
    public const string MissionMap01 = "MissionMap01", MissionMap02 = "MissionMap02", MissionMap03 = "MissionMap03";
    public const string CHALLENGE = "CHALLENGE";

    /// <summary>Every achievement in the order the achievements screen lists them, with its title and what wins it.</summary>
    public static readonly (string Key, string Title, string How)[] All =
    {
        (ForestMap01, "PINE LANE", "Open racecourse map 1"),
        (ForestMap02, "FERN HOLLOW", "Open racecourse map 2"),
        (ForestMap03, "OWL WOOD", "Open racecourse map 3"),
        (ForestMap04, "SPRUCE RIDGE", "Open racecourse map 4"),
        (MissionMap01, "MISSION MAP 1", "Open mission map 1"),
        (MissionMap02, "MISSION MAP 2", "Open mission map 2"),
        (MissionMap03, "MISSION MAP 3", "Open mission map 3"),
        (CHALLENGE, "ALL THE WAY", "Finish level 100"),
    };

    /// <summary>Set by the achievements screen of the open scene; <see cref="ShowAchievementsUI"/> opens it.</summary>
    public static Action? OpenScreen;
    /// <summary>The date used for new unlocks; tests pin it.</summary>
    public static Func<DateTime> Today = () => DateTime.Now;

    public static void OpenedForest_Map01() => Unlock(ForestMap01);
    public static void OpenedForest_Map02() => Unlock(ForestMap02);
    public static void OpenedForest_Map03() => Unlock(ForestMap03);
    public static void OpenedForest_Map04() => Unlock(ForestMap04);
    public static void OpenedMission_Map01() => Unlock(MissionMap01);
    public static void OpenedMission_Map02() => Unlock(MissionMap02);
    public static void OpenedMission_Map03() => Unlock(MissionMap03);

    public static void ShowAchievementsUI()
    {
        if (OpenScreen != null) OpenScreen();
        else Log.Info("Achievements: no achievements screen in this scene");
    }

    /// <summary>Challenge progress: the highest level number reached is kept; level 100 wins the achievement.</summary>
    public static void Challenge_Set(double levelNo)
    {
        if (!double.IsFinite(levelNo) || levelNo < 1) return;
        int level = (int)Math.Min(levelNo, SceneLoader.MaxLevel);
        if (level > Keys.ChallengeLevel.Get()) Keys.ChallengeLevel.Set(level);
        if (level >= SceneLoader.MaxLevel) Unlock(CHALLENGE);
    }

    /// <summary>The finish of the last level of the numbered path.</summary>
    public static void LevelPathCompleted() => Challenge_Set(SceneLoader.MaxLevel);

    public static bool IsUnlocked(string key) => Keys.Achievement(key).Get().Length > 0;
    public static string UnlockedOn(string key) => Keys.Achievement(key).Get();

    /// <summary>Unlocks once: the first date stays, and only the first unlock is announced.</summary>
    public static bool Unlock(string key)
    {
        if (IsUnlocked(key)) return false;
        Keys.Achievement(key).Set(Today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        string title = Array.Find(All, a => a.Key == key).Title ?? key;
        Log.Info($"Achievement unlocked: {key}");
        NativeMessage.instance?.ShowMessage("ACHIEVEMENT: " + title);
        return true;
    }
}
