/*
 * Turns a published game folder into one archive for players, in two steps that share only a list
 * of entries. Layout reads the published files into memory, renames the program and adds the menu
 * or bundle files that Linux and macOS need. Write then picks tar.gz or zip from the archive's
 * name and streams the entries out in list order. Paths and Unix modes are settled in the entries,
 * so the archive writers know nothing of targets.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace TruckGame.Release;

/// <summary>One file of a package: its path inside the archive, its bytes, and its Unix mode.</summary>
public sealed record PackageEntry(string Path, byte[] Data, UnixFileMode Mode)
{
    /// <summary>
    /// Octal 644: the owner may write, everyone may read.
    /// </summary>
    public const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Octal 755: Plain plus the three execute bits.
    /// </summary>
    public const UnixFileMode Program = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
}

/// <summary>Lays out a published game as each system expects it and writes the archive.</summary>
public static class Packager
{
    /// <summary>What the SDK's publish names the program before the package renames it.</summary>
    public const string PublishedName = "TruckGame";
    public const string Title = "Mudline Trucks";

    /// <summary>
    /// Publishing must have finished before this runs, because whatever lies in publishDir, apart
    /// from debug symbols, goes into the package.
    /// </summary>
    public static List<PackageEntry> Layout(Target target, string publishDir, int version, IconFiles icons)
    {
        string top = target.Folder + "/";
        // For macOS this gives "Mudline Trucks.app/Contents/MacOS/"; an empty ProgramFolder adds
        // nothing, so Linux gets "mudline-trucks/" rather than a doubled slash.
        string programs = top + (target.ProgramFolder.Length > 0 ? target.ProgramFolder + "/" : "");
        var entries = new List<PackageEntry>();
        // Sorted by ordinal comparison, since the file system promises no order; the entries then
        // come out alike on different machines.
        foreach (var file in Directory.EnumerateFiles(publishDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(publishDir, file).Replace('\\', '/');
            // Debug symbols are for developers; the players' package leaves them out.
            if (relative.EndsWith(".pdb", StringComparison.Ordinal) || relative.EndsWith(".dbg", StringComparison.Ordinal)) continue;
            // Compares the whole relative path, so only a program at the root of publishDir
            // matches, not a file of the same name in a subfolder.
            bool program = relative == PublishedName || relative == PublishedName + ".exe";
            if (program) relative = target.Executable;
            // The program is marked executable whatever its mode on disk, which keeps it startable
            // when the package is built on Windows, where IsExecutable returns false.
            var mode = program || IsExecutable(file) ? PackageEntry.Program : PackageEntry.Plain;
            entries.Add(new PackageEntry(programs + relative, File.ReadAllBytes(file), mode));
        }

        // Records compare by value, so a copy of Target.Linux with another NativeCode would not
        // match here and would lose its menu files. Windows matches neither branch and gets the
        // published files alone.
        if (target == Target.Linux)
        {
            entries.Add(Text(top + Target.PackageName + ".desktop", DesktopEntry(version)));
            entries.Add(new PackageEntry(top + Target.PackageName + ".png", icons.Png(256), PackageEntry.Plain));
            foreach (int size in IconFiles.PngSizes)
                entries.Add(new PackageEntry($"{top}icons/hicolor/{size}x{size}/apps/{Target.PackageName}.png", icons.Png(size), PackageEntry.Plain));
            // The script finds the icons and the .desktop file relative to its own folder, so it
            // has to sit beside them. It spells out mudline-trucks instead of using
            // Target.PackageName; a rename must reach both.
            entries.Add(Text(top + "add-to-menu.sh", AddToMenuScript, PackageEntry.Program));
        }
        else if (target == Target.Mac)
        {
            entries.Add(Text(top + "Contents/Info.plist", InfoPlist(version)));
            entries.Add(Text(top + "Contents/PkgInfo", "APPL????"));
            entries.Add(new PackageEntry(top + "Contents/Resources/" + IcnsName, icons.Icns(), PackageEntry.Plain));
        }
        return entries;
    }

    /// <summary>
    /// Shared by the bundle path and CFBundleIconFile, which must agree for macOS to find the icon.
    /// </summary>
    public const string IcnsName = "MudlineTrucks.icns";

    /// <summary>
    /// File.GetUnixFileMode throws on Windows, so the system is tested first.
    /// </summary>
    static bool IsExecutable(string file) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0;

    /// <summary>
    /// The bytes carry no byte order mark, so the shell script really begins with "#!".
    /// </summary>
    static PackageEntry Text(string path, string text, UnixFileMode mode = PackageEntry.Plain) =>
        new(path, new UTF8Encoding(false).GetBytes(text), mode);

    /// <summary>
    /// Version is the version of the desktop entry format; the game's build number goes into
    /// X-Mudline-Build. The blank last line of the literal ends the file with a newline.
    /// </summary>
    public static string DesktopEntry(int version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name={Title}
        Comment=Off-road truck driving over mud, sand, gravel and water
        Exec={Target.PackageName}
        Icon={Target.PackageName}
        Terminal=false
        Categories=Game;Simulation;
        X-Mudline-Build={version}

        """;

    /// <summary>The .desktop file names the program by its plain name; this puts the unpacked folder's own in the menu.</summary>
    const string AddToMenuScript = """
        #!/bin/sh
        # Puts the game into the desktop's applications menu, started from this folder.
        set -e
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        for dir in "$here"/icons/hicolor/*; do
          size=$(basename "$dir")
          mkdir -p "$data/icons/hicolor/$size/apps"
          cp "$dir/apps/mudline-trucks.png" "$data/icons/hicolor/$size/apps/"
        done
        mkdir -p "$data/applications"
        sed -e "s|^Exec=.*|Exec=\"$here/mudline-trucks\"|" "$here/mudline-trucks.desktop" > "$data/applications/mudline-trucks.desktop"
        echo "Added to the applications menu: $data/applications/mudline-trucks.desktop"

        """;

    /// <summary>
    /// CFBundleExecutable must equal the name Layout gives the program under Contents/MacOS; both
    /// come from Target.Mac.Executable. Values are inserted without XML escaping, so they must not
    /// contain &amp; or &lt;.
    /// </summary>
    public static string InfoPlist(int version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>{Title}</string>
          <key>CFBundleDisplayName</key><string>{Title}</string>
          <key>CFBundleIdentifier</key><string>games.mudline.trucks</string>
          <key>CFBundleExecutable</key><string>{Target.Mac.Executable}</string>
          <key>CFBundleIconFile</key><string>{IcnsName}</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.racing-games</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    public static void Write(string archivePath, IReadOnlyList<PackageEntry> entries)
    {
        // Writing under a temporary name means a failure midway leaves an earlier archive of the
        // same name untouched.
        string part = archivePath + ".part";
        using (var file = File.Create(part))
        {
            // Tests archivePath rather than part, whose name ends in ".part".
            if (archivePath.EndsWith(".tar.gz", StringComparison.Ordinal)) WriteTarGz(file, entries);
            else WriteZip(file, entries);
        }
        // Runs after the using block has closed the file, so the complete archive is on disk
        // before it takes its final name.
        File.Move(part, archivePath, overwrite: true);
    }

    static void WriteTarGz(Stream file, IReadOnlyList<PackageEntry> entries)
    {
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        // Disposed in reverse order: tar writes its end marker first, then gz flushes and adds its
        // trailer.
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        var stamp = DateTimeOffset.UtcNow;
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            // Folders first, each once, so tar makes them with a normal mode whatever the player's umask.
            for (int slash = e.Path.IndexOf('/'); slash > 0; slash = e.Path.IndexOf('/', slash + 1))
            {
                // For "a/b/c.txt" the loop stops at indexes 1 and 3 and yields "a/" and "a/b/";
                // then IndexOf returns -1 and the loop ends.
                string folder = e.Path[..(slash + 1)];
                if (folders.Add(folder))
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder) { Mode = PackageEntry.Program | UnixFileMode.UserWrite, ModificationTime = stamp });
            }
            using var data = new MemoryStream(e.Data, writable: false);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, e.Path) { Mode = e.Mode, ModificationTime = stamp, DataStream = data });
        }
    }

    static void WriteZip(Stream file, IReadOnlyList<PackageEntry> entries)
    {
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var e in entries)
        {
            var entry = zip.CreateEntry(e.Path, CompressionLevel.SmallestSize);
            // A regular file's Unix mode in the high half: unzip and macOS keep the program's execute bit.
            entry.ExternalAttributes = (int)((0x8000u | (uint)e.Mode) << 16);
            // In Create mode a zip takes one open entry at a time; s is disposed at the end of
            // each pass, before the next CreateEntry.
            using var s = entry.Open();
            s.Write(e.Data);
        }
    }
}
