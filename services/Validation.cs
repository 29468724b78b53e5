namespace Services;

/// <summary>The shapes of the short texts the server accepts.</summary>
static class Validation
{
    public const int MaxNameLength = 32;

    /// <summary>Letters, digits, '_' and '-', 1 to 32 of them: player names, map names, list items.</summary>
    public static bool IsName(string? text, int min = 1, int max = MaxNameLength)
    {
        if (text == null || text.Length < min || text.Length > max) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>Printable ASCII without spaces: secrets the game makes.</summary>
    public static bool IsSecret(string? text) =>
        text != null && text.Length is >= 16 and <= 128 && text.All(c => c is > ' ' and < '\x7f');

    /// <summary>A short report value: printable, no control characters.</summary>
    public static bool IsReportText(string? text, int max = 64) =>
        text != null && text.Length >= 1 && text.Length <= max && !text.Any(char.IsControl);
}
