namespace Platform;

/// <summary>Short messages for the player drawn over everything (a missing scene, a store moved aside).</summary>
public static class Notices
{
    public readonly record struct Notice(string Text, float Until);
    static readonly List<Notice> list = new();

    public static IReadOnlyList<Notice> Active => list;

    public static void Show(string text, float seconds = 8f)
    {
        list.Add(new Notice(text, Time.UnscaledSinceStart + seconds));
        Log.Info("notice: " + text);
    }

    internal static void Tick()
    {
        if (list.Count == 0) return;
        // A loop, not RemoveAll with a lambda: the captured clock would cost an allocation every frame.
        float now = Time.UnscaledSinceStart;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Until <= now) list.RemoveAt(i);
    }

    internal static void Clear() => list.Clear();
}
