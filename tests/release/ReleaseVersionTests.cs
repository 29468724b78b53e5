/*
 * Pins which texts count as a build number and where ReleaseVersion.Resolve takes the number from.
 * The parsing test needs no files, while the other two give Resolve a fresh temporary folder,
 * which one of them turns into a real repository by running git. On failure Resolve returns null
 * and explains itself through its out argument.
 */
using System.Diagnostics;
using TruckGame.Release;

namespace ReleaseTests;

public class ReleaseVersionTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" v7\n", 7)]
    [InlineData("V3", 3)]
    [InlineData("", null)]
    [InlineData("v", null)]
    [InlineData("1.2", null)]
    [InlineData("-3", null)]
    [InlineData("0", null)]
    [InlineData("12a", null)]
    public void Build_numbers_are_plain_positive_integers_with_an_optional_v(string text, int? expected)
    {
        bool ok = ReleaseVersion.TryParse(text, out int n);
        // Null in the data means the text is refused; n is then ignored.
        Assert.Equal(expected, ok ? n : null);
    }

    static void Git(string dir, params string[] args)
    {
        // The identity is passed on each call, so commits work on a machine where git has none
        // configured.
        var info = new ProcessStartInfo("git", ["-C", dir, "-c", "user.name=t", "-c", "user.email=t@t", .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void The_latest_tag_wins_over_the_file_and_a_bad_one_is_an_error()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(ReleaseVersion.FileName), "4\n");
        Assert.Equal((4, ReleaseVersion.FileName), ReleaseVersion.Resolve(dir.Root, out _));

        Git(dir.Root, "init", "-q");
        Git(dir.Root, "add", ".");
        Git(dir.Root, "commit", "-q", "-m", "first");
        // A repository without tags still takes its number from the file.
        Assert.Equal(4, ReleaseVersion.Resolve(dir.Root, out _)?.Number);
        Git(dir.Root, "tag", "v9");
        Assert.Equal((9, "tag v9"), ReleaseVersion.Resolve(dir.Root, out _));
        // The new commit makes beta the latest tag. Resolve must then fail, not fall back to v9 or
        // to the file's 4.
        Git(dir.Root, "commit", "-q", "--allow-empty", "-m", "second");
        Git(dir.Root, "tag", "beta");
        Assert.Null(ReleaseVersion.Resolve(dir.Root, out string error));
        Assert.Contains("beta", error);
    }

    [Fact]
    public void A_version_file_without_a_number_is_an_error_naming_what_it_holds()
    {
        using var dir = new TempFolder();
        Assert.Null(ReleaseVersion.Resolve(dir.Root, out string missing));
        Assert.Contains("no tag and no version.txt", missing);
        File.WriteAllText(dir.File(ReleaseVersion.FileName), "1.4.2");
        Assert.Null(ReleaseVersion.Resolve(dir.Root, out string bad));
        Assert.Contains("'1.4.2'", bad);
    }
}
