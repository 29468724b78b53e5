using TruckGame.Tools;
using TruckGame.World;

// dotnet run --project tools/LevelTool [-- --check] [FOLDER]
// Writes level_000.json … level_099.json and the courses/ files into FOLDER (default: the game's data/levels); --check writes nothing
// and lists the files that differ from what the generator makes.
bool check = args.Contains("--check");
string? folder = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
folder ??= DefaultFolder();
if (folder == null)
{
    Console.Error.WriteLine("level tool: no folder given and no TruckGame.slnx above the current folder");
    return 2;
}

if (!check)
{
    LevelGenerator.WriteAll(folder);
    Console.WriteLine($"level tool: wrote {LevelNames.LevelCount} levels and {LevelGenerator.CourseFiles.Count()} courses to {folder}");
    return 0;
}

var differing = LevelGenerator.Differing(folder);
foreach (var name in differing) Console.WriteLine("differs: " + name);
Console.WriteLine($"level tool: {differing.Count} of {LevelNames.LevelCount + LevelGenerator.CourseFiles.Count()} files differ from the generator");
return differing.Count == 0 ? 0 : 1;

static string? DefaultFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "TruckGame.slnx")))
            return Path.Combine(dir.FullName, "game", "data", "levels");
    return null;
}
