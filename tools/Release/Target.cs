namespace TruckGame.Release;

/// <summary>One system the release builds for, and how its package is laid out.</summary>
public sealed record Target(string Rid, string Executable, string Folder, bool NativeCode, string ArchiveExtension)
{
    public const string PackageName = "mudline-trucks";

    /// <summary>
    /// Linux gets the game compiled to one native program, since the SDK's native compiler and linker run here.
    /// Windows and macOS get the runtime and the game's code precompiled for them (their native builds need their
    /// own systems' linkers), which leaves the runtime's compiler only the code it re-optimises while playing.
    /// </summary>
    public static readonly Target Linux = new("linux-x64", "mudline-trucks", "mudline-trucks", NativeCode: true, ".tar.gz");
    public static readonly Target Windows = new("win-x64", "MudlineTrucks.exe", "MudlineTrucks", NativeCode: false, ".zip");
    public static readonly Target Mac = new("osx-arm64", "MudlineTrucks", "Mudline Trucks.app", NativeCode: false, ".zip");

    public static readonly Target[] All = { Linux, Windows, Mac };

    public string ArchiveName(int version) => $"{PackageName}-{version}-{Rid}{ArchiveExtension}";

    /// <summary>Where the program and its files sit inside the package's top folder.</summary>
    public string ProgramFolder => this == Mac ? "Contents/MacOS" : "";
}
