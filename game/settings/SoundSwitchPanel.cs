using Platform;

namespace TruckGame.Settings;

/// <summary>The page of sound switches: each switch's on-mark follows its stored value every frame.</summary>
public sealed class SoundSwitchPanel : Component
{
    /// <summary>The on-marks, one a <see cref="SoundKind"/> in order.</summary>
    public GameObject?[] marks = Array.Empty<GameObject?>();

    protected override void OnUpdate()
    {
        for (int i = 0; i < marks.Length; i++) marks[i]?.SetActive(SoundSwitches.IsSwitchedOn((SoundKind)i));
    }
}
