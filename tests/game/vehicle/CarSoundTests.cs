/*
 * Checks the sound system that turns the drivetrain's figure into an engine note, and the
 * dashboard display that sweeps its needle, labels and lights. The sound tests assemble a small
 * rig with Build, set carRpm by hand and step a frame so that the sound system passes the value on
 * to the EngineSound. One test uses complete trucks from TruckTemplates to check the wiring and
 * the pitch. Time is counted in frames, 60 to the second, so 42 frames stand for 0.7 seconds.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.Trucks;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

public class CarSoundTests
{
    sealed class Rig
    {
        public CarController Controller = null!;
        public EngineSound Engine = null!;
        public CarSoundSystem Sound = null!;
    }

    /// <summary>A sound system over a controller that never steps (its figure is set by hand) and an inactive engine note.</summary>
    static Rig Build(TestEngine t)
    {
        var rig = new Rig();
        // Creation is held back until the block ends, so the sound system already has its
        // controller and engine note when it starts.
        using (t.Engine.DeferCreation())
        {
            var parked = new GameObject("controller");
            parked.SetActive(false);
            rig.Controller = parked.AddComponent<CarController>();
            var root = new GameObject("truck");
            var note = new GameObject("Engine Sound", root.Transform);
            note.SetActive(false);
            rig.Engine = note.AddComponent<EngineSound>();
            // Deliberately below full volume, so the creation test can see that starting the
            // system raises it to 1.
            rig.Engine.MasterVolume = 0.2f;
            rig.Sound = root.AddComponent<CarSoundSystem>();
            rig.Sound.CControl = rig.Controller;
            rig.Sound.RC = rig.Engine;
        }
        return rig;
    }

    [Fact]
    public void Creation_starts_the_engine_note_at_full_volume_and_idle()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // Checked before any frame has run: creation alone must activate the note object, which
        // Build left inactive.
        Assert.True(rig.Engine.GameObject.ActiveSelf);
        Assert.Equal(1f, rig.Engine.MasterVolume);
        Assert.True(rig.Engine.Source!.IsPlaying);
        t.Frames(1);
        Assert.Equal(900f, rig.Sound.rpm);
        Assert.Equal(900f, rig.Engine.EngineRpm);
    }

    [Theory]
    [InlineData(0f, 900f)]
    [InlineData(0.5f, 900f)]
    [InlineData(3f, 3000f)]
    [InlineData(-4f, 4000f)]
    [InlineData(7.01f, 7000f)]
    [InlineData(250f, 7000f)]
    public void The_engine_rpm_follows_the_drivetrain_between_idle_and_the_maximum(float carRpm, float sent)
    {
        // The expected value is the size of carRpm times 1000, held between 900 and 7000. So 0.5
        // gives 500 and is raised to 900, -4 gives 4000 because the sign is dropped, and 7.01
        // gives 7010 and is cut to 7000.
        using var t = new TestEngine();
        var rig = Build(t);
        rig.Controller.carRpm = carRpm;
        t.Frames(1);
        Assert.Equal(sent, rig.Engine.EngineRpm, 0.5f);
        Assert.Equal(sent, rig.Sound.rpm, 0.5f);
    }

    [Fact]
    public void After_the_finish_the_note_halves_about_every_0_7_seconds_and_ignores_the_drivetrain()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        var parked = Build(t);
        // Disabled before the finish is raised, so this second system must miss the event and keep
        // its en flag.
        parked.Sound.Enabled = false;
        rig.Controller.carRpm = parked.Controller.carRpm = 3f;
        t.Frames(1);

        FinishDedect.RaiseFinishLine();
        // Would send 7000 if the system still listened to the drivetrain; the falling values below
        // show that it does not.
        rig.Controller.carRpm = 7f;
        t.Frames(42);
        Assert.False(rig.Sound.en);
        // Measured against the 3000 it had at the finish: about 1500 after 42 frames, and about
        // 750 after 84.
        Assert.InRange(rig.Engine.EngineRpm / 3000f, 0.45f, 0.55f);
        t.Frames(42);
        Assert.InRange(rig.Engine.EngineRpm / 3000f, 0.2f, 0.3f);
        // A system that was not active at the finish did not hear it.
        Assert.True(parked.Sound.en);
    }

    [Fact]
    public void Every_truck_carries_a_wired_engine_note_and_heavier_trucks_sound_deeper()
    {
        using var t = new TestEngine();
        var light = TruckCatalog.All.MinBy(s => s.Mass)!;
        // Mass times axles picks the heavy truck, so the number of axles counts as well as the
        // weight.
        var heavy = TruckCatalog.All.MaxBy(s => s.Mass * s.Axles)!;
        EngineSound NoteOf(TruckDesign design)
        {
            GameObject root;
            using (t.Engine.DeferCreation()) root = TruckTemplates.Build(design);
            var sound = root.GetComponent<CarSoundSystem>()!;
            Assert.Same(root.GetComponent<CarController>(), sound.CControl);
            Assert.Same(root.Transform.Find("Engine Sound")!.GameObject.GetComponent<EngineSound>(), sound.RC);
            Assert.True(sound.RC!.Source!.IsPlaying);
            return sound.RC;
        }
        var a = NoteOf(light);
        var b = NoteOf(heavy);
        // Both notes are compared at the same 900 rpm, so the difference comes from the trucks and
        // not from engine speed. The heavy one must be at least 15% lower.
        Assert.True(b.FiringFrequency(900f) < a.FiringFrequency(900f) * 0.85f,
            $"{heavy.Name} {b.FiringFrequency(900f)} Hz against {light.Name} {a.FiringFrequency(900f)} Hz");
    }

    [Fact]
    public void Display_lights_blink_every_two_seconds_while_the_sweep_rises_to_two_and_returns()
    {
        using var t = new TestEngine();
        CarComponents car;
        GameObject front, brake;
        Transform needle, steering;
        Label speed;
        Slider bar;
        using (t.Engine.DeferCreation())
        {
            var root = new GameObject("display truck");
            front = new GameObject("front lights", root.Transform);
            brake = new GameObject("brake lights", root.Transform);
            needle = new GameObject("needle", root.Transform).Transform;
            needle.LocalEulerAngles = new Vector3(0f, 0f, 10f);
            steering = new GameObject("steering wheel", root.Transform).Transform;
            speed = new GameObject("speed").AddComponent<Label>();
            bar = new GameObject("rpm bar").AddComponent<Slider>();
            // Leaves room for the sweep's peak of 2, which the bar shows as 2000.
            bar.Max = 5000f;
            car = root.AddComponent<CarComponents>();
            car.frontLightEffects = front;
            car.brakeEffects = brake;
            car.SpeedNeedle = needle;
            car.SpeedNeedleRotateRange = new Vector2(10f, 100f);
            car._NeedleSmoothing = 5f;
            car.steeringWheel = steering;
            car.txtSpeed = speed;
            car.sliderRPM = bar;
        }
        Assert.True(car.blink && car.frontLightsOn && car.brakeEffectsOn);
        Assert.Equal(10f, car.SpeedEulers.Z, 0.01f);

        float peak = 0f, wheelPeak = 0f;
        int frame = 0, wheelPeakFrame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t.Frames(1);
                frame++;
                peak = MathF.Max(peak, car.rotateNeedles);
                float z = steering.LocalEulerAngles.Z;
                // A wheel turned slightly below zero can read as nearly 360 degrees, so angles of
                // 180 and above are left out of the peak.
                if (z < 180f && z > wheelPeak) { wheelPeak = z; wheelPeakFrame = frame; }
            }
        }

        // Stops at frame 115, shortly before the change at 120, so the lights are still on and the
        // sweep is close to its top.
        Run(115);
        Assert.True(front.ActiveSelf && brake.ActiveSelf);
        Assert.True(needle.LocalEulerAngles.Z > 60f, $"needle at {needle.LocalEulerAngles.Z}");
        // The label is cut to a whole number, not rounded: a sweep of 1.955 shows 195, while the
        // bar stands at 1955.
        Assert.Equal(((int)(car.rotateNeedles * 100f)).ToString(), speed.Text);
        Assert.Equal(car.rotateNeedles * 1000f, bar.Value, 0.01f);

        // Frame 125 is just past the two-second change, so the lights are off and the peak of
        // about 2 has been recorded.
        Run(10);
        Assert.False(front.ActiveSelf || brake.ActiveSelf);
        Assert.InRange(peak, 1.95f, 2.05f);

        // Frame 245 is just past the second change at 240: the lights are on again and the sweep
        // is back near 0, with a small overshoot allowed.
        Run(120);
        Assert.True(front.ActiveSelf && brake.ActiveSelf);
        Assert.InRange(car.rotateNeedles, -0.05f, 0.1f);
        // The wheel lags its target, so it turns back a little after the sweep does.
        Assert.InRange(wheelPeakFrame, 120, 170);
        Assert.InRange(wheelPeak, 15f, 30f);
        Assert.Equal(((int)(car.rotateNeedles * 100f)).ToString(), speed.Text);
    }
}
