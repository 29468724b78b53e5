using System.Collections.Concurrent;
using TruckGame.Online;

namespace Services;

/// <summary>
/// The start line, gates and finish line of each board's map, read once from its level file in
/// <see cref="ServicesOptions.CoursesFolder"/>: board "LD_Forest_Map_01" is "forest_map_01.json".
/// </summary>
sealed class GhostCourses(ServicesOptions options)
{
    readonly ConcurrentDictionary<string, GhostCourse?> courses = new(StringComparer.Ordinal);

    public static string FileFor(string board) =>
        (board.StartsWith("LD_", StringComparison.Ordinal) ? board[3..] : board).ToLowerInvariant() + ".json";

    /// <summary>The board's course, or null when its level file is missing or does not read (no ghost is then taken).</summary>
    public GhostCourse? For(string board) => courses.GetOrAdd(board, Load);

    GhostCourse? Load(string board)
    {
        string folder = Path.IsPathRooted(options.CoursesFolder) ? options.CoursesFolder : Path.Combine(AppContext.BaseDirectory, options.CoursesFolder);
        string path = Path.Combine(folder, FileFor(board));
        try { return GhostCourse.FromLevelJson(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            Console.Error.WriteLine($"board {board}: no course to check ghosts against ({path}: {e.Message})");
            return null;
        }
    }
}
