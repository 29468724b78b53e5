/*
 * Holds the fixed table of racecourse maps and the two lookups by ScoreType that a run makes.
 * RacecourseMode calls Opened when it starts, to report the map's achievement, and Of when a timed
 * run is posted, to get its board key. Neither lookup keeps state.
 */
using TruckGame.Online;

namespace TruckGame.Modes;

/// <summary>Which racecourse map a run is on; names its best-times board.</summary>
public enum ScoreType { Forest_Map_01 = 0, Forest_Map_02 = 1, Forest_Map_03 = 2, Forest_Map_04 = 3 }

/// <param name="Limits">Seconds, fastest first.</param>
/// <param name="Bonuses">Coins-style points for finishing within the matching limit.</param>
public sealed record RaceMap(ScoreType Type, string Scene, string Title, string File, string Difficulty, int[] Limits, int[] Bonuses,
    string Board, string Achievement);

/// <summary>The four forest racecourse maps, easiest first.</summary>
public static class RacecourseMaps
{
    public const string CourseFolder = "courses";

    /// <summary>
    /// Row order must match the numeric values of ScoreType, because Of uses the value as an index;
    /// a row out of place would send runs to another map's board. Limits rise while bonuses fall,
    /// paired by position: with the first row's values, getBonus gives 2000 at 24 s and 1000 at 25
    /// s.
    /// </summary>
    public static readonly RaceMap[] All =
    {
        new(ScoreType.Forest_Map_01, "Forest_Map_01", "PINE LANE SPRINT", "forest_map_01.json", "EASY",
            new[] { 18, 24, 32 }, new[] { 3000, 2000, 1000 }, LeaderboardManager.LD_Forest_Map_01, ArchievementManager.ForestMap01),
        new(ScoreType.Forest_Map_02, "Forest_Map_02", "FERN HOLLOW BENDS", "forest_map_02.json", "MEDIUM",
            new[] { 35, 45, 60 }, new[] { 4000, 2500, 1200 }, LeaderboardManager.LD_Forest_Map_02, ArchievementManager.ForestMap02),
        new(ScoreType.Forest_Map_03, "Forest_Map_03", "OWL WOOD TRAIL", "forest_map_03.json", "HARD",
            new[] { 60, 80, 105 }, new[] { 5000, 3000, 1500 }, LeaderboardManager.LD_Forest_Map_03, ArchievementManager.ForestMap03),
        new(ScoreType.Forest_Map_04, "Forest_Map_04", "SPRUCE RIDGE CLIMB", "forest_map_04.json", "EXPERT",
            new[] { 85, 110, 145 }, new[] { 6000, 4000, 2000 }, LeaderboardManager.LD_Forest_Map_04, ArchievementManager.ForestMap04),
    };

    /// <summary>
    /// A value with no row throws IndexOutOfRangeException.
    /// </summary>
    public static RaceMap Of(ScoreType type) => All[(int)type];

    /// <summary>The achievement call for opening a map.</summary>
    public static void Opened(ScoreType type)
    {
        // A value without a case passes silently, so a new map needs one here besides its row in
        // All.
        switch (type)
        {
            case ScoreType.Forest_Map_01: ArchievementManager.OpenedForest_Map01(); break;
            case ScoreType.Forest_Map_02: ArchievementManager.OpenedForest_Map02(); break;
            case ScoreType.Forest_Map_03: ArchievementManager.OpenedForest_Map03(); break;
            case ScoreType.Forest_Map_04: ArchievementManager.OpenedForest_Map04(); break;
        }
    }
}
