/*
 * Plays game effects and judges them by the loudest sample the mixer renders. QuietLevel removes
 * the music and the engine note, a test raises an event such as a hit or a gear shift, and Loudest
 * renders the time after it, which also moves the sound on for the next check. The switch test
 * needs no level and works on the stored settings directly.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.Settings;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class TruckSoundsTests
{
    const int Rate = 44100;

    /// <summary>Level 1 with its truck in place, the music off and the engine note silenced, so only effects sound.</summary>
    static TestEngine QuietLevel()
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.Music.Set(0);
        Keys.Soundvolume.Set(1f);
        Keys.CurLev.Set(1);
        Keys.CarName.Set("Jeep_New");
        t.Engine.Swap(SceneNames.Game);
        t.Frames(30);
        var car = LevelCarLoader.Instance!.ActiveCar!;
        car.GetComponent<CarSoundSystem>()!.RC!.MasterVolume = 0f;
        // The peak is thrown away; rendering half a second lets sounds left from loading the level
        // die down before a test listens.
        Loudest(0.5f);
        return t;
    }

    static float Loudest(float seconds)
    {
        var mix = new float[(int)(seconds * Rate)];
        AudioMixer.Mix(mix, Rate);
        return mix.Max(MathF.Abs);
    }

    static void Hit() => CarDamage.RaiseDamage(6f, 40000f, Vector3.Zero);

    [Fact]
    public void A_hit_thumps_while_its_switch_is_on_and_nothing_at_all_plays_with_the_effects_off()
    {
        using var t = QuietLevel();
        Assert.True(Loudest(0.2f) < 1e-3f, "a truck at rest with its engine silenced is quiet");

        Hit();
        Assert.True(Loudest(1f) > 0.1f, "the thump of a crash");

        foreach (var shift in Enum.GetValues<GearShift>())
        {
            Gearbox.Raise(shift);
            Assert.True(Loudest(0.5f) > 0.05f, $"the {shift} shift clunks");
        }

        Keys.SfxImpacts.Set(0);
        Hit();
        Assert.True(Loudest(0.6f) < 1e-3f, "the impacts' switch is off");
        // Back on, so that the silence checked below comes from the main effects switch and not
        // from this one.
        Keys.SfxImpacts.Set(1);

        Keys.Sfx.Set(0);
        GameSettings.ApplyEffects(false);
        // The engine note is turned up again, because the main switch has to silence it as well.
        car().GetComponent<CarSoundSystem>()!.RC!.MasterVolume = 1f;
        Loudest(0.05f);   // the effects fade out over the first block instead of stopping dead
        Hit();
        Gearbox.Raise(GearShift.Drive);
        CountdownTicks.SecondLeft(3f);
        new GameObject("button").AddComponent<Button>().OnClick.Add(() => { });
        Platform.GameObject.Find("button")!.GetComponent<Button>()!.Click();
        Input.InjectKey(Key.W, true);
        t.Frames(60);
        Input.InjectKey(Key.W, false);
        // Exactly zero, not merely under 1e-3 as above: with the effects off no source may add to
        // the mix.
        Assert.Equal(0f, Loudest(0.5f));

        static GameObject car() => LevelCarLoader.Instance!.ActiveCar!;
    }

    [Fact]
    public void Each_sound_has_its_own_stored_switch()
    {
        using var t = new TestEngine();
        var names = Enum.GetValues<SoundKind>().Select(k => SoundSwitches.KeyOf(k).Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(SoundSwitches.Count, SoundSwitches.Labels.Length);
        Assert.True(SoundSwitches.IsOn(SoundKind.Winch));
        SoundSwitches.Toggle(SoundKind.Winch);
        Assert.Equal(0, Keys.SfxWinch.Get());
        Assert.False(SoundSwitches.IsOn(SoundKind.Winch));
        Assert.True(SoundSwitches.IsOn(SoundKind.Mud));
        // The Mud switch itself stays on; IsOn turns false because the main switch overrules it.
        Keys.Sfx.Set(0);
        Assert.False(SoundSwitches.IsOn(SoundKind.Mud));
    }
}
