/*
 * Drives a release from the command line: it settles targets, repository root and build number
 * first, then publishes, packs and checks one target after another. A failed build or check is
 * counted and the loop goes on to the next target. The exit code is 0 when all succeeded, 1 when a
 * target failed and 2 when the arguments or the repository gave nothing to work with.
 */
using System.Diagnostics;
using TruckGame.Release;

// Builds the players' packages into OUTDIR: Linux .tar.gz, Windows .zip, macOS .app in a .zip.
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Release -c Release -- OUTDIR [RID ...]");
    Console.Error.WriteLine("  RIDs: " + string.Join(", ", Target.All.Select(t => t.Rid)) + " (all when none is named)");
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
var targets = new List<Target>();
foreach (var rid in args.Skip(1))
{
    // The match is exact and case-sensitive, and one unknown name stops the run before anything is
    // built.
    var t = Target.All.FirstOrDefault(t => t.Rid == rid);
    if (t == null)
    {
        Console.Error.WriteLine($"error: no target '{rid}'; targets: {string.Join(", ", Target.All.Select(t => t.Rid))}");
        return 2;
    }
    targets.Add(t);
}
if (targets.Count == 0) targets.AddRange(Target.All);

// The current folder wins; the tool's own build folder is the fallback for a start from elsewhere.
string? root = FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("error: run this inside the repository (no TruckGame.slnx above the current folder)");
    return 2;
}
// The pattern unwraps the nullable result, so below this block version is a plain pair of number
// and source.
if (ReleaseVersion.Resolve(root, out string versionError) is not { } version)
{
    Console.Error.WriteLine("error: " + versionError);
    return 2;
}
Console.WriteLine($"build {version.Number} (from {version.Source})");

Directory.CreateDirectory(outDir);
string work = Path.Combine(outDir, ".work");
// Leftovers of an interrupted run must go, because Layout packs what it finds in a publish folder.
if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
Directory.CreateDirectory(work);
var icons = new IconFiles();
string ico = Path.Combine(work, "MudlineTrucks.ico");
// Written before the loop, since Publish hands this path to the build.
File.WriteAllBytes(ico, icons.Ico());

int failures = 0;
var total = Stopwatch.StartNew();
foreach (var target in targets)
{
    string publishDir = Path.Combine(work, target.Rid);
    bool built = Publisher.Publish(root, target, version.Number, ico, publishDir, Console.Out);
    if (!built && target.NativeCode)
    {
        // The native compiler needs a C toolchain (gcc or clang and the linker); without one the package is
        // still made, precompiled as the other systems' are, and the log says so.
        Console.Error.WriteLine($"warning: the native {target.Rid} build failed; making it precompiled instead");
        // Clears what the failed native attempt left, so none of it ends up in the package.
        if (Directory.Exists(publishDir)) Directory.Delete(publishDir, recursive: true);
        // Only Publish sees the changed copy; Layout still gets the unchanged target, which it
        // compares by value with Target.Linux.
        built = Publisher.Publish(root, target with { NativeCode = false }, version.Number, ico, publishDir, Console.Out);
    }
    if (!built)
    {
        Console.Error.WriteLine($"error: the {target.Rid} build failed");
        failures++;
        continue;
    }
    string archive = Path.Combine(outDir, target.ArchiveName(version.Number));
    Packager.Write(archive, Packager.Layout(target, publishDir, version.Number, icons));
    var problems = PackageCheck.Verify(target, archive, icons);
    foreach (var p in problems) Console.Error.WriteLine($"error: {Path.GetFileName(archive)}: {p}");
    // A target counts as one failure however many problems were found, which keeps the final
    // subtraction right.
    if (problems.Count > 0) failures++;
    else Console.WriteLine($"{archive}: {new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MiB");
}
Directory.Delete(work, recursive: true);
Console.WriteLine($"{targets.Count - failures} of {targets.Count} packages written in {total.Elapsed.TotalSeconds:0} s");
return failures == 0 ? 0 : 1;

static string? FindRoot(string start)
{
    // Walks upwards and returns the nearest folder holding the solution file; Parent is null at
    // the top of the drive, which ends the search.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "TruckGame.slnx"))) return dir.FullName;
    return null;
}
