using System.Numerics;
using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The effect sounds that have a switch of their own.</summary>
public enum SoundKind { Skid, Mud, Water, Gravel, Sand, Impacts, Landings, Gears, Winch, Tow, Rattle, Buttons, Countdown, Others }

/// <summary>
/// Each effect sound's switch, under the effects switch: a sound plays only while both are on, so nothing is
/// heard with the effects off. Read every frame by the sounds (a stored integer, no allocation).
/// </summary>
public static class SoundSwitches
{
    static readonly IntKey[] keys =
    {
        Keys.SfxSkid, Keys.SfxMud, Keys.SfxWater, Keys.SfxGravel, Keys.SfxSand, Keys.SfxImpacts, Keys.SfxLandings,
        Keys.SfxGears, Keys.SfxWinch, Keys.SfxTow, Keys.SfxRattle, Keys.SfxButtons, Keys.SfxCountdown, Keys.SfxOthers,
    };

    /// <summary>What the settings page calls each switch.</summary>
    public static readonly string[] Labels =
    {
        "Tyre Skid", "Mud", "Water", "Gravel", "Sand", "Impacts", "Landings", "Gear Clunk", "Winch", "Tow Rope",
        "Trailer Rattle", "Buttons", "Countdown", "Other Trucks",
    };

    public static int Count => keys.Length;

    public static IntKey KeyOf(SoundKind kind) => keys[(int)kind];

    /// <summary>The sound's own switch is on (whatever the effects switch says).</summary>
    public static bool IsSwitchedOn(SoundKind kind) => keys[(int)kind].Get() != 0;

    /// <summary>The sound may play: the effects and its own switch are both on.</summary>
    public static bool IsOn(SoundKind kind) => Keys.Sfx.IsOne && IsSwitchedOn(kind);

    public static void Toggle(SoundKind kind) => keys[(int)kind].Set(IsSwitchedOn(kind) ? 0 : 1);

    /// <summary>1 while the sound may play, else 0: a factor for a voice's level.</summary>
    public static float Gate(SoundKind kind) => IsOn(kind) ? 1f : 0f;

    /// <summary>Plays a one-shot of a kind of sound, when its switch lets it.</summary>
    public static void Shot(SoundKind kind, AudioClip clip, float volume, float pitch = 1f, Vector3? at = null)
    {
        if (!(volume > 0f) || !IsOn(kind)) return;
        AudioMixer.PlayOneShot(clip, volume, AudioChannel.Effects, pitch, at);
    }
}
