/*
 * Packs made-up publish folders and checks what PackageCheck says about the result. FakePublish
 * fills a temporary folder with files that hold little more than the headers written by Program
 * and Assembly. Build sends that folder through Packager.Layout and Packager.Write, then returns
 * the problems PackageCheck.Verify lists, where an empty list is a pass. The fault test spoils a
 * folder in one way at a time and looks for the message that names it.
 */
using System.Buffers.Binary;
using TruckGame.Release;

namespace ReleaseTests;

public class PackageTests
{
    /// <summary>
    /// Shared so that the images appended to the Windows program, those given to the layout and
    /// those the check compares with come from one source.
    /// </summary>
    static readonly IconFiles Icons = new();

    /// <summary>The smallest program header each system's check accepts, with the Windows icon appended.</summary>
    static byte[] Program(Target target, bool signed = true)
    {
        var d = new byte[512];
        if (target == Target.Linux)
        {
            d[0] = 0x7F; d[1] = (byte)'E'; d[2] = (byte)'L'; d[3] = (byte)'F';
            // The ELF machine field; 62 is x86-64.
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(18), 62);
            return d;
        }
        if (target == Target.Windows)
        {
            d[0] = (byte)'M'; d[1] = (byte)'Z';
            // The field at 0x3C says the PE header starts at 0x80. The machine type lies 4 bytes
            // into it, after the signature's place, and the subsystem 24 + 68 bytes in, where 2 is
            // a windowed program.
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(0x3C), 0x80);
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x84), 0x8664);
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x80 + 24 + 68), 2);
            return [.. d, .. IconFiles.IcoSizes.SelectMany(Icons.Png)];
        }
        BinaryPrimitives.WriteUInt32LittleEndian(d, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(4), 0x0100000C);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 1);
        // The first load command follows the 32-byte Mach-O header. 0x1D is a code signature; 0x19
        // is a segment, so the unsigned program still has one command, only of another kind.
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(32), signed ? 0x1Du : 0x19u);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(36), 16);
        return d;
    }

    /// <summary>The smallest PE file whose CLI header the check reads: with or without a native header.</summary>
    static byte[] Assembly(bool precompiled)
    {
        // Just large enough for the one section: raw offset 0x400 plus raw size 0x200.
        var d = new byte[0x600];
        d[0] = (byte)'M'; d[1] = (byte)'Z';
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(0x3C), 0x80);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x84), 0x8664);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x86), 1);   // one section
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x94), 240); // optional header size (PE32+)
        int optional = 0x98;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(optional), 0x20B);
        // In PE32+ the data directories start 112 bytes into the optional header, 8 bytes each,
        // and number 14 points at the CLI header.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(optional + 112 + 14 * 8), 0x2000); // CLI header RVA
        int section = optional + 240;
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(section + 8), 0x1000);  // virtual size
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(section + 12), 0x2000); // virtual address
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(section + 16), 0x200);  // raw size
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(section + 20), 0x400);  // raw offset
        // RVA 0x2000 is the section's first byte, so it maps to file offset 0x400. The CLI header
        // there begins with its own size, 72.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(0x400), 72);
        // Byte 64 of the CLI header is the managed native header's address. Left at zero, the
        // assembly counts as not precompiled.
        if (precompiled) BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(0x400 + 64), 0x2100);
        return d;
    }

    /// <summary>
    /// Keeps folder names apart when one test publishes the same target several times into one
    /// TempFolder, so no file of an earlier publish leaks into a later one.
    /// </summary>
    static int _publishes;

    /// <summary>
    /// leaveOut must match an entry of the files list exactly, forward slashes included; a name
    /// that matches none leaves the publish complete. precompiled matters just for targets without
    /// NativeCode, since the others get no managed assembly.
    /// </summary>
    static string FakePublish(TempFolder dir, Target target, bool signed = true, string? leaveOut = null, bool precompiled = true)
    {
        string root = Path.Combine(dir.Root, "publish-" + target.Rid + "-" + ++_publishes);
        Directory.CreateDirectory(Path.Combine(root, "content", "levels"));
        string exe = Path.Combine(root, Packager.PublishedName + (target == Target.Windows ? ".exe" : ""));
        File.WriteAllBytes(exe, Program(target, signed));
        // Published without its execute bit: the package sets it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, PackageEntry.Plain);
        var files = new List<string> { "content/adverts.json", "content/levels/level_001.json" };
        files.AddRange(target == Target.Linux ? ["libraylib.so", "libe_sqlite3.so"]
            : target == Target.Windows ? ["raylib.dll", "e_sqlite3.dll"] : ["libraylib.dylib", "libe_sqlite3.dylib"]);
        foreach (var f in files.Where(f => f != leaveOut)) File.WriteAllText(Path.Combine(root, f), "{}");
        // Gives the test that no .pdb is packed something to find.
        File.WriteAllText(Path.Combine(root, "Game.pdb"), "symbols");
        if (!target.NativeCode) File.WriteAllBytes(Path.Combine(root, Packager.PublishedName + ".dll"), Assembly(precompiled));
        // The signed flag reaches this library as well as the program, and the unsigned case looks
        // for the message about the library.
        if (target == Target.Mac) File.WriteAllBytes(Path.Combine(root, "libclrjit.dylib"), Program(Target.Mac, signed));
        return root;
    }

    static List<string> Build(TempFolder dir, Target target, string publish)
    {
        // The name depends on the target alone here, as the number stays 5, so a test can open the
        // archive again by the same name.
        string archive = dir.File(target.ArchiveName(5));
        Packager.Write(archive, Packager.Layout(target, publish, 5, Icons));
        return PackageCheck.Verify(target, archive, Icons);
    }

    public static TheoryData<string> Rids => new(Target.All.Select(t => t.Rid));

    [Theory]
    [MemberData(nameof(Rids))]
    public void A_complete_publish_makes_a_package_that_passes_and_keeps_the_program_executable(string rid)
    {
        var target = Target.All.Single(t => t.Rid == rid);
        using var dir = new TempFolder();
        Assert.Empty(Build(dir, target, FakePublish(dir, target)));
        var items = PackageCheck.Read(dir.File(target.ArchiveName(5)));
        // ProgramFolder may be empty; adding its slash regardless would give a key with a double
        // slash that matches no item.
        string programs = target.Folder + "/" + (target.ProgramFolder.Length > 0 ? target.ProgramFolder + "/" : "");
        Assert.True((items[programs + target.Executable].Mode & UnixFileMode.UserExecute) != 0);
        Assert.DoesNotContain(items.Keys, k => k.EndsWith(".pdb"));
        Assert.All(items.Keys, k => Assert.StartsWith(target.Folder + "/", k));
    }

    [Fact]
    public void Each_fault_a_system_would_trip_over_is_named()
    {
        using var dir = new TempFolder();
        // Contains asks for one matching problem and lets others stand beside it, so a spoiled
        // folder may set off more than one message.
        Assert.Contains(Build(dir, Target.Linux, FakePublish(dir, Target.Linux, leaveOut: "libraylib.so")), p => p.Contains("missing mudline-trucks/libraylib.so"));
        Assert.Contains(Build(dir, Target.Mac, FakePublish(dir, Target.Mac, signed: false)), p => p.Contains("libclrjit.dylib has no code signature"));
        Assert.Contains(Build(dir, Target.Windows, FakePublish(dir, Target.Windows, precompiled: false)), p => p.Contains("TruckGame.dll is not precompiled"));
        Assert.Contains(Build(dir, Target.Windows, FakePublish(dir, Target.Windows, leaveOut: "content/levels/level_001.json")), p => p.Contains("no level files"));

        // A Linux program in the Windows package, and a Windows one without its icon.
        string win = FakePublish(dir, Target.Windows);
        // One swap causes both problems: the Linux header has the wrong format, and Program
        // appends the icon images for Windows alone.
        File.WriteAllBytes(Path.Combine(win, "TruckGame.exe"), Program(Target.Linux));
        var problems = Build(dir, Target.Windows, win);
        Assert.Contains(problems, p => p.Contains("is an x86-64 Linux program, not an x86-64 Windows program"));
        Assert.Contains(problems, p => p.Contains("lacks the 256 px icon"));
    }
}
