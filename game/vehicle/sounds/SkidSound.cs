namespace TruckGame.Vehicle;

/// <summary>
/// Tyres sliding on firm ground: a broad rubber scrub, and above it a squeal (noise through two sharp
/// resonances, a little out of tune with each other, that wander) which grows faster than the scrub as the
/// slip rises, as a real tyre only sings once it truly slides, and only on hard ground.
/// </summary>
public sealed class SkidSound : EffectSound
{
    /// <summary>Speed (m/s) of rubber sliding over the ground, sideways and along, below which a tyre makes no sound.</summary>
    public const float QuietBelow = 1f;
    /// <summary>Sliding speed (m/s) of the loudest skid.</summary>
    public const float FullAt = 9f;

    /// <summary>Speed of the slide, m/s: a faster slide sits a little higher.</summary>
    public float Speed;
    /// <summary>How hard the ground is, 0 (packed earth: a scrub, hardly a squeal) to 1 (rock, planks: the full squeal).</summary>
    public float Hardness = 1f;

    NoiseSource noise = new(0x51D5EEDu);
    Resonator scrub, squeal, overtone;
    OnePole wander;
    float scrubTune, squealTune, overtoneTune, wanderA, hardness;

    /// <summary>Level for a tyre sliding at a speed (m/s): silent up to <see cref="QuietBelow"/>, full at <see cref="FullAt"/>.</summary>
    public static float LevelFor(float slideSpeed) =>
        float.IsFinite(slideSpeed) ? Synth.SmoothStep((slideSpeed - QuietBelow) / (FullAt - QuietBelow)) : 0f;

    protected override void Prepare(int rate)
    {
        float speed = Synth.Safe(Speed, 0f, 40f);
        hardness = Synth.Safe(Hardness, 0f, 1f);
        scrubTune = Resonator.Tune(380f + 140f * hardness + 18f * speed, rate);
        wanderA = OnePole.Coefficient(3f, rate);
        squealTune = Resonator.Tune(980f + 9f * speed, rate);
        overtoneTune = Resonator.Tune(2260f + 20f * speed, rate);
    }

    protected override float Sample(int rate, float level)
    {
        float n = noise.Next();
        // The squeal's pitch drifts by a few per cent with slow noise, so it never sounds like a test tone.
        float drift = 1f + 0.35f * wander.Low(noise.Next(), wanderA);
        float body = scrub.Band(n, scrubTune, 1.1f) * 0.55f;
        float sing = level * level * hardness;
        float tone = squeal.Band(n, squealTune * drift, 0.025f) * 0.05f + overtone.Band(n, overtoneTune * drift, 0.035f) * 0.025f;
        return body + tone * sing;
    }

    protected override void Rest() { scrub.Clear(); squeal.Clear(); overtone.Clear(); }
}
