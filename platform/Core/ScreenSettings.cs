namespace Platform;

/// <summary>What the game asks of the display beyond drawing.</summary>
public static class ScreenSettings
{
    /// <summary>Keep the screen from dimming or sleeping (a level being played with a pad, nothing typed).
    /// Honoured where the desktop offers a way; elsewhere it does nothing.</summary>
    public static bool KeepAwake { get; set; }
}
