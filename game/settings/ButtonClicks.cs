using Platform.UI;
using TruckGame.Vehicle;

namespace TruckGame.Settings;

/// <summary>Every button click is heard, on the object that carries the music: one listener for the whole run.</summary>
public sealed class ButtonClicks : Platform.Component
{
    public const float Volume = 0.6f;

    protected override void OnEnable() => Button.AnyClick += Clicked;
    protected override void OnDisable() => Button.AnyClick -= Clicked;

    static void Clicked(Button button) => SoundSwitches.Shot(SoundKind.Buttons, SoundClips.Click, Volume);
}
