/*
 * Checks a finished package by reading it back, not by trusting the build steps that wrote it.
 * Verify loads the archive into a dictionary from entry path to bytes and mode through Read, then
 * tests that dictionary first for the paths a system needs and then for what the bytes hold. The
 * byte tests are small header readers that look at fixed offsets in ELF, PE, Mach-O, PNG and icns
 * data and run nothing. They keep no state between calls, and their answers for unsuitable input
 * (-1, false, an empty set) turn into entries in Verify's problem list.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace TruckGame.Release;

/// <summary>
/// Reads a written package back and checks what each system needs to start it: the program where the system
/// looks for it, for the right processor, executable, with the game's content, libraries and icon beside it.
/// </summary>
public static class PackageCheck
{
    /// <summary>
    /// One file of the archive: its unpacked bytes, held in memory, and its Unix permission bits.
    /// </summary>
    public sealed record Item(byte[] Data, UnixFileMode Mode);

    /// <summary>The problems found; empty when the package is sound.</summary>
    public static List<string> Verify(Target target, string archivePath, IconFiles icons)
    {
        var problems = new List<string>();
        Dictionary<string, Item> items;
        try { items = Read(archivePath); }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            // With no contents to test, the read error is returned as the single problem.
            // Exceptions of other types pass on to the caller.
            return [$"{Path.GetFileName(archivePath)} cannot be read: {e.Message}"];
        }

        // Ends in a slash with or without a program folder, so file names can be appended
        // directly. Archive paths use forward slashes on every system.
        string programs = target.Folder + "/" + (target.ProgramFolder.Length > 0 ? target.ProgramFolder + "/" : "");
        // Records a missing file and carries on, so one run lists all the gaps. Later blocks look
        // the same path up again with TryGetValue and skip their content tests when it is absent,
        // which keeps one missing file from being reported twice.
        void Need(string path, string why)
        {
            if (!items.ContainsKey(path)) problems.Add($"missing {path} ({why})");
        }

        string exe = programs + target.Executable;
        Need(exe, "the program");
        Need(programs + "content/adverts.json", "the advert settings");
        if (!items.Keys.Any(k => k.StartsWith(programs + "content/levels/", StringComparison.Ordinal) && k.EndsWith(".json", StringComparison.Ordinal)))
            problems.Add("no level files under content/levels");
        if (items.TryGetValue(exe, out var program))
        {
            // Windows does not go by Unix permission bits, so the execute bit matters for the
            // other two targets only.
            if (target != Target.Windows && (program.Mode & UnixFileMode.UserExecute) == 0) problems.Add($"{exe} is not executable");
            if (ProgramKind(program.Data) is var kind && kind != ExpectedKind(target)) problems.Add($"{exe} is {kind}, not {ExpectedKind(target)}");
        }

        if (target == Target.Linux)
        {
            Need(programs + "libraylib.so", "the window library");
            Need(programs + "libe_sqlite3.so", "the saved-progress database");
            string desktop = target.Folder + "/" + Target.PackageName + ".desktop";
            Need(desktop, "the desktop entry");
            if (items.TryGetValue(desktop, out var entry))
            {
                string text = Encoding.UTF8.GetString(entry.Data);
                // Whole lines are compared, split at line feeds: an entry saved with Windows line
                // ends would keep a carriage return on each line and fail.
                foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Exec=" + Target.PackageName, "Icon=" + Target.PackageName })
                    if (!text.Split('\n').Contains(line)) problems.Add($"{desktop} lacks the line '{line}'");
            }
            foreach (int size in IconFiles.PngSizes)
            {
                string icon = $"{target.Folder}/icons/hicolor/{size}x{size}/apps/{Target.PackageName}.png";
                Need(icon, "the icon");
                // PngSize gives (0, 0) for data that is not a PNG, so a damaged icon is reported
                // here as well as one of the wrong size.
                if (items.TryGetValue(icon, out var png) && PngSize(png.Data) != (size, size)) problems.Add($"{icon} is not a {size}x{size} PNG");
            }
        }
        else if (target == Target.Windows)
        {
            Need(programs + "raylib.dll", "the window library");
            Need(programs + "e_sqlite3.dll", "the saved-progress database");
            if (items.TryGetValue(exe, out var pe))
            {
                // An unreadable header gives -1 and is reported with this message too.
                if (PeSubsystem(pe.Data) != 2) problems.Add($"{exe} would open a console window (not a windows program)");
                // The executable's icon resources hold the .ico's pictures byte for byte.
                foreach (int size in IconFiles.IcoSizes)
                    if (pe.Data.AsSpan().IndexOf(icons.Png(size)) < 0) problems.Add($"{exe} lacks the {size} px icon");
            }
        }
        else
        {
            Need(programs + "libraylib.dylib", "the window library");
            Need(programs + "libe_sqlite3.dylib", "the saved-progress database");
            string plist = target.Folder + "/Contents/Info.plist";
            Need(plist, "the bundle's description");
            if (items.TryGetValue(plist, out var info))
            {
                string text = Encoding.UTF8.GetString(info.Data);
                // The key and its value must stand next to each other with no white space between
                // the tags, so a change to how the plist is laid out must be matched here.
                foreach (var (key, value) in new[] { ("CFBundleExecutable", target.Executable), ("CFBundleIconFile", Packager.IcnsName), ("CFBundlePackageType", "APPL") })
                    if (!text.Contains($"<key>{key}</key><string>{value}</string>", StringComparison.Ordinal)) problems.Add($"{plist} lacks {key} = {value}");
            }
            string icns = target.Folder + "/Contents/Resources/" + Packager.IcnsName;
            Need(icns, "the icon");
            // A damaged .icns yields an empty set, so every expected picture is then reported as
            // lacking.
            if (items.TryGetValue(icns, out var icon) && IcnsTypes(icon.Data) is var types)
                foreach (var (type, _) in IconFiles.IcnsEntries)
                    if (!types.Contains(type)) problems.Add($"{icns} lacks its '{type}' picture");
            // Apple processors refuse any program or library without a signature, an ad hoc one included.
            foreach (var (path, item) in items)
                if (IsMachO(item.Data) && !HasCodeSignature(item.Data))
                    problems.Add($"{path} has no code signature (Apple processors refuse to load it)");
        }
        // Without native code the game ships as a .NET assembly beside the executable, and that
        // assembly is what has to carry the precompiled methods.
        if (!target.NativeCode)
        {
            string game = programs + Packager.PublishedName + ".dll";
            if (!items.TryGetValue(game, out var il)) problems.Add($"missing {game} (the game's code)");
            else if (!IsPrecompiled(il.Data)) problems.Add($"{game} is not precompiled: the runtime would compile all of it at start");
        }
        return problems;
    }

    /// <summary>
    /// Unpacks a .tar.gz or, for any other file name, a zip into memory, keyed by the exact entry
    /// path. Folders are left out, and in a tar so are links, so a linked library counts as
    /// missing. If a path occurs twice, the later entry wins.
    /// </summary>
    public static Dictionary<string, Item> Read(string archivePath)
    {
        var items = new Dictionary<string, Item>(StringComparer.Ordinal);
        using var file = File.OpenRead(archivePath);
        if (archivePath.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                using var data = new MemoryStream();
                e.DataStream?.CopyTo(data);
                items[e.Name] = new Item(data.ToArray(), e.Mode);
            }
        }
        else
        {
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                using var data = new MemoryStream();
                s.CopyTo(data);
                // A zip made with Unix modes keeps them in the upper 16 bits. For 0x81ED0000 the
                // shift and mask leave 0x1ED, octal 755; the mask also drops the file type and the
                // copies of the sign bit.
                items[e.FullName] = new Item(data.ToArray(), (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF));
            }
        }
        return items;
    }

    /// <summary>
    /// Verify compares these texts with ProgramKind's, so the wording must stay the same in both.
    /// </summary>
    static string ExpectedKind(Target t) => t == Target.Linux ? "an x86-64 Linux program" : t == Target.Windows ? "an x86-64 Windows program" : "an arm64 macOS program";

    /// <summary>What the first bytes say the file is.</summary>
    public static string ProgramKind(byte[] d)
    {
        // The machine number is at offset 18 of an ELF header; 62 is x86-64.
        if (d.Length > 20 && d[0] == 0x7F && d[1] == 'E' && d[2] == 'L' && d[3] == 'F')
            return BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18)) == 62 ? "an x86-64 Linux program" : "a Linux program for another processor";
        if (d.Length > 0x40 && d[0] == 'M' && d[1] == 'Z')
        {
            // Offset 0x3C holds the position of the PE header, whose machine field follows a
            // 4-byte signature; 0x8664 is x86-64.
            int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
            if (pe > 0 && pe + 6 < d.Length && BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 4)) == 0x8664) return "an x86-64 Windows program";
            return "a Windows program for another processor";
        }
        // This is the magic number of a thin 64-bit Mach-O file. A universal binary starts
        // differently and comes out as "not a program".
        if (d.Length > 8 && BinaryPrimitives.ReadUInt32LittleEndian(d) == 0xFEEDFACF)
            return BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(4)) == 0x0100000C ? "an arm64 macOS program" : "a macOS program for another processor";
        return "not a program";
    }

    /// <summary>The PE optional header's subsystem: 2 for a windows program, 3 for a console one; -1 when unreadable.</summary>
    public static int PeSubsystem(byte[] d)
    {
        if (d.Length < 0x40) return -1;
        int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
        // The optional header follows 4 signature bytes and a 20-byte file header, and the
        // subsystem is 68 bytes into it in both the 32-bit and 64-bit forms. A PE header at 128
        // puts it at 220.
        int at = pe + 24 + 68;
        return pe > 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at)) : -1;
    }

    static bool IsMachO(byte[] d) => d.Length > 32 && BinaryPrimitives.ReadUInt32LittleEndian(d) == 0xFEEDFACF;

    /// <summary>A .NET assembly that carries native code for its methods: its CLI header names a native header.</summary>
    public static bool IsPrecompiled(byte[] d)
    {
        if (d.Length < 0x40 || d[0] != 'M' || d[1] != 'Z') return false;
        int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
        if (pe <= 0 || pe + 24 > d.Length) return false;
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 6));
        int optional = pe + 24, optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 20));
        bool plus = optional + 2 <= d.Length && BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(optional)) == 0x20B;
        // The data directories start later in the 64-bit form (magic 0x20B). Each takes 8 bytes
        // and number 14 is the CLI header: with the PE header at 128, a 64-bit file has it at 152
        // + 112 + 112 = 376.
        int directories = optional + (plus ? 112 : 96);
        int cliAt = directories + 14 * 8;
        if (cliAt + 8 > d.Length) return false;
        // The directory holds an address in the loaded image, which must be turned into a file
        // position; the section table needed for that follows the optional header.
        int cli = FileOffset(d, BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(cliAt)), optional + optionalSize, sections);
        if (cli < 0 || cli + 72 > d.Length) return false;
        // The managed native header, at 64 in the CLI header: empty in an assembly of intermediate code only.
        return BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(cli + 64)) != 0;
    }

    /// <summary>
    /// Finds the section that covers a loaded address and shifts it to the file: with a section at
    /// 0x2000 stored at 0x200, address 0x2008 becomes 0x208. Gives -1 when no section covers it or
    /// the table runs past the end.
    /// </summary>
    static int FileOffset(byte[] d, int rva, int table, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int s = table + i * 40;
            if (s + 40 > d.Length) return -1;
            int va = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(s + 12)), size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(s + 8));
            int raw = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(s + 20));
            // The size in memory and the size on disk can differ either way, so the larger one
            // bounds the section.
            if (rva >= va && rva < va + Math.Max(size, BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(s + 16)))) return raw + (rva - va);
        }
        return -1;
    }

    /// <summary>
    /// Walks the load commands, which start after the 32-byte header, each giving its type and then
    /// its own length. It tells whether a signature is present, not whether it is valid.
    /// </summary>
    public static bool HasCodeSignature(byte[] d)
    {
        if (d.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(d) != 0xFEEDFACF) return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(16));
        int at = 32;
        for (int i = 0; i < count && at + 8 <= d.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
            if (cmd == 0x1D) return true; // LC_CODE_SIGNATURE
            at += BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 4));
        }
        return false;
    }

    /// <summary>
    /// The IHDR chunk comes first in a PNG, which puts the big-endian width at 16 and height at 20.
    /// </summary>
    public static (int, int) PngSize(byte[] d) =>
        d.Length > 24 && d.AsSpan(0, 8).SequenceEqual(PngFile.Signature)
            ? (BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(20)))
            : (0, 0);

    /// <summary>The entry types of an .icns file, empty when it is not one.</summary>
    public static HashSet<string> IcnsTypes(byte[] d)
    {
        var types = new HashSet<string>(StringComparer.Ordinal);
        if (d.Length < 8 || Encoding.ASCII.GetString(d, 0, 4) != "icns" || BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(4)) != d.Length) return types;
        for (int at = 8; at + 8 <= d.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(at + 4));
            // An entry's length counts its own 8-byte header, so 100 bytes of picture give 108. A
            // smaller value than 8 could stop the walk from advancing; one broken entry discards
            // the types already found.
            if (length < 8 || at + length > d.Length) return [];
            types.Add(Encoding.ASCII.GetString(d, at, 4));
            at += length;
        }
        return types;
    }
}
