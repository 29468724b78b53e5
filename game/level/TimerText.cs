using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>"M:S:F" with each number in its shortest form, written into the label's own buffer each step.</summary>
public static class TimerText
{
    /// <summary>Sets the label to the time without making a string (the countdown changes every physics step).</summary>
    public static void Show(Label? label, float minutes, float seconds, float sub)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[64];
        label.SetText(buffer[..Write(buffer, minutes, seconds, sub)]);
    }

    /// <summary>Writes the text into <paramref name="into"/> (at least 64 characters) and returns its length.</summary>
    public static int Write(Span<char> into, float minutes, float seconds, float sub)
    {
        int at = Number(into, minutes);
        into[at++] = ':';
        at += Number(into[at..], seconds);
        into[at++] = ':';
        return at + Number(into[at..], sub);
    }

    static int Number(Span<char> into, float v)
    {
        if (!v.TryFormat(into[..20], out int written, default, CultureInfo.InvariantCulture))
            throw new InvalidOperationException("a float always fits in 20 characters");
        return written;
    }
}
