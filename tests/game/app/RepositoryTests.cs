namespace GameTests.App;

/// <summary>Properties of the source tree itself that a build on this machine would not notice.</summary>
public class RepositoryTests
{
    static string? Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TruckGame.slnx"))) return dir.FullName;
        return null;
    }

    [Fact]
    public void No_two_folders_differ_only_in_case()
    {
        // On the default file systems of Windows and macOS two such folders become one.
        var root = Root();
        if (root == null) return;   // a copy of the built tests outside the tree has nothing to look at
        var twins = Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)
            .Where(d => !d.Contains($"{Path.DirectorySeparatorChar}.git") && !d.Contains($"{Path.DirectorySeparatorChar}bin")
                && !d.Contains($"{Path.DirectorySeparatorChar}obj"))
            .GroupBy(d => d.ToLowerInvariant())
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" / ", g))
            .ToList();
        Assert.Empty(twins);
    }

    [Fact]
    public void Every_source_file_the_readme_names_exists()
    {
        // The README's tables send a newcomer to files by name; a file split or moved must take its line along.
        var root = Root();
        if (root == null) return;
        var sources = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        var named = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(root, "README.md")), @"`([\w./]+\.cs)`")
            .Select(m => m.Groups[1].Value)
            .Distinct();
        Assert.Empty(named.Where(n => !sources.Any(s => s.EndsWith("/" + n, StringComparison.Ordinal))));
    }
}
