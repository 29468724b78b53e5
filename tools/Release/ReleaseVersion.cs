using System.Diagnostics;
using System.Globalization;

namespace TruckGame.Release;

/// <summary>
/// The build number of a release: the latest tag "vN" (or "N") on the checked-out commit's history, else the
/// number in version.txt. The game compares it with the update server's number, so it is a plain integer.
/// </summary>
public static class ReleaseVersion
{
    public const string FileName = "version.txt";

    /// <summary>The number and where it came from; null with the reason when neither gives a usable one.</summary>
    public static (int Number, string Source)? Resolve(string root, out string error)
    {
        error = "";
        string? tag = LatestTag(root);
        if (tag != null)
        {
            if (TryParse(tag, out int n)) return (n, "tag " + tag);
            error = $"the latest tag '{tag}' is not a build number such as v12";
            return null;
        }
        string path = Path.Combine(root, FileName);
        if (!File.Exists(path))
        {
            error = $"no tag and no {FileName} in {root}";
            return null;
        }
        string text = File.ReadAllText(path);
        if (TryParse(text, out int fromFile)) return (fromFile, FileName);
        error = $"{path} holds '{text.Trim()}', not a build number such as 12";
        return null;
    }

    /// <summary>"12", "v12" or "V12" with white space around; 1 or more.</summary>
    public static bool TryParse(string text, out int number)
    {
        var t = text.Trim();
        if (t.Length > 1 && (t[0] == 'v' || t[0] == 'V')) t = t[1..];
        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number > 0;
    }

    /// <summary>The nearest tag in the history, or null when there is none (or no git, or no repository).</summary>
    static string? LatestTag(string root)
    {
        try
        {
            var info = new ProcessStartInfo("git", ["-C", root, "describe", "--tags", "--abbrev=0"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var git = Process.Start(info);
            if (git == null) return null;
            string output = git.StandardOutput.ReadToEnd();
            git.StandardError.ReadToEnd();
            git.WaitForExit();
            return git.ExitCode == 0 && output.Trim().Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No git on this machine: the version file decides.
            return null;
        }
    }
}
