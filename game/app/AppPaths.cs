namespace TruckGame.App;

/// <summary>Where the game keeps saved progress and its log: the user's data and state folders (XDG on Linux).</summary>
public static class AppPaths
{
    public const string Folder = "mudline-trucks";

    public static string DataDir => Path.Combine(Base("XDG_DATA_HOME", ".local/share", Environment.SpecialFolder.ApplicationData), Folder);
    public static string StateDir => Path.Combine(Base("XDG_STATE_HOME", ".local/state", Environment.SpecialFolder.LocalApplicationData), Folder);
    public static string PrefsFile => Path.Combine(DataDir, "progress.db");
    public static string LogFile => Path.Combine(StateDir, "game.log");

    static string Base(string xdgVariable, string homeRelative, Environment.SpecialFolder other)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable(xdgVariable);
            // The XDG rules ignore relative paths: they are not where a user would look.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, homeRelative);
        }
        return Environment.GetFolderPath(other, Environment.SpecialFolderOption.Create);
    }
}
