using System.Numerics;
using Platform;

namespace TruckGame.World;

/// <summary>Names the files use.</summary>
public static class LevelNames
{
    /// <summary>Surface tags; "ice" is the game's name for mud.</summary>
    public const string Sand = "sand", Mud = "ice", Water = "water", Gravel = "gravel";
    public static readonly string[] SurfaceTags = { Sand, Mud, Water, Gravel };
    /// <summary>The tag of plain ground, outside every surface.</summary>
    public const string Ground = "ground";

    public const string Rock = "rock", Log = "log", Ramp = "ramp", Ditch = "ditch", Mound = "mound",
        Bridge = "bridge", Crate = "crate", Barrel = "barrel", Gate = "gate";
    /// <summary>A gate is a numbered checkpoint arch over the track (across = span, height = clearance); gates count in file order.</summary>
    public static readonly string[] ObstacleKinds = { Rock, Log, Ramp, Ditch, Mound, Bridge, Crate, Barrel, Gate };

    public const string Hill = "hill", Pit = "pit", Plateau = "plateau", Dunes = "dunes";
    public static readonly string[] LandformKinds = { Hill, Pit, Plateau, Dunes };

    public static readonly string[] Themes = { "meadow", "forest", "autumn", "alpine", "desert", "canyon", "quarry", "swamp", "savanna" };
    public static readonly string[] TreeStyles = { "pine", "leafy", "acacia", "dead", "cactus" };

    public const int LevelCount = 100;

    /// <summary>A run along the path to the finish; deliveries to end points; one load to the bonus end point.</summary>
    public const string PathMode = "path", MissionsMode = "missions", BonusMode = "bonus";
    public static readonly string[] Modes = { PathMode, MissionsMode, BonusMode };

    public const string Tree = "tree", Post = "post";
    public static readonly string[] AnchorKinds = { Tree, Post, Rock };

    public const string Flatbed = "flatbed", LogTrailer = "logs", Tanker = "tanker";
    public static readonly string[] TrailerKinds = { Flatbed, LogTrailer, Tanker };

    public const string Pipe = "pipe";
    public static readonly string[] CargoKinds = { Crate, Barrel, Log, Pipe };

    public const int MissionMapCount = 3, BonusRunCount = 3;
    public static string MissionFileName(int number) => $"mission_{number:00}.json";
    public static string BonusFileName(int number) => $"bonus_{number:00}.json";

    public static string FileName(int index) => $"level_{index:000}.json";
}
