using TruckGame.World;

namespace TruckGame.Tools;

/// <summary>
/// The grounds that are not levels of the main path: the four racecourse maps (forest trails of rising difficulty,
/// each with numbered checkpoint gates) and the showroom's two free-drive worlds. Made by the same drafting as the
/// levels, from fixed plans, into content/levels/courses.
/// </summary>
public static partial class LevelGenerator
{
    public const string CourseFolder = "courses";

    /// <param name="Difficulty">0..1, as a level's place on the main path.</param>
    /// <param name="Gates">Checkpoint arches along the track.</param>
    /// <param name="Woods">Trees close on both sides of the track.</param>
    sealed record Course(string File, int Index, string Name, Layout Layout, string Theme, string Time, float Difficulty, float Length, int Gates, bool Woods);

    static readonly Course[] Courses =
    {
        // The first map is a straight lane through the pines: a first timed run needs no steering to learn the clock.
        new("forest_map_01.json", 1001, "Pine Lane Sprint", Layout.Straight, "forest", "morning", 0.06f, 380f, 3, true),
        new("forest_map_02.json", 1002, "Fern Hollow Bends", Layout.Curves, "forest", "day", 0.3f, 620f, 4, true),
        new("forest_map_03.json", 1003, "Owl Wood Trail", Layout.Forest, "forest", "evening", 0.55f, 820f, 5, true),
        new("forest_map_04.json", 1004, "Spruce Ridge Climb", Layout.Switchbacks, "forest", "overcast", 0.85f, 950f, 6, true),
        new("freedrive_1.json", 2001, "Flint Quarry", Layout.Quarry, "quarry", "day", 0.5f, 900f, 0, false),
        new("freedrive_2.json", 2002, "Moss River Woods", Layout.River, "forest", "morning", 0.5f, 1100f, 0, false),
    };

    public static IEnumerable<string> CourseFiles => Courses.Select(c => Path.Combine(CourseFolder, c.File));

    public static LevelData GenerateCourse(string file)
    {
        var c = Courses.Single(x => Path.Combine(CourseFolder, x.File) == file || x.File == file);
        return new Draft(c.Index, new Plan(c.Layout, c.Theme, c.Time, c.Name), c).Make();
    }
}
