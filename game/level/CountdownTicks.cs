using TruckGame.Settings;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>The countdown's last seconds are heard: a tick each second from ten, a higher one for the last three, a low one at zero.</summary>
public static class CountdownTicks
{
    public const int FromSeconds = 10, LastSeconds = 3;

    /// <summary>Called as the countdown's seconds fall to <paramref name="seconds"/> in its last minute.</summary>
    public static void SecondLeft(float seconds)
    {
        if (seconds > FromSeconds || seconds < 0f) return;
        if (seconds == 0f) SoundSwitches.Shot(SoundKind.Countdown, SoundClips.LastTick, 1f, 0.62f);
        else if (seconds <= LastSeconds) SoundSwitches.Shot(SoundKind.Countdown, SoundClips.LastTick, 0.9f);
        else SoundSwitches.Shot(SoundKind.Countdown, SoundClips.Tick, 0.7f);
    }
}
