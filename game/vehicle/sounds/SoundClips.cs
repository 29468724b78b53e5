using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// The one-shot sounds, each made once by code into memory: thumps, landing bumps, gear clunks, the rope's
/// snatch, the splash, the buttons' click and the countdown's ticks. How loud a shot plays is worked out from the
/// physics by the functions here, so the level a hit, a landing or a splash gets can be checked on its own.
/// </summary>
public static class SoundClips
{
    public const int Rate = 44100;

    /// <summary>Impulse (N·s) of the softest knock that is heard; below it a touch is silent.</summary>
    public const float QuietImpulse = 1500f;
    /// <summary>Impulse (N·s) of the loudest thump (a truck into a rock at speed).</summary>
    public const float FullImpulse = 90000f;
    /// <summary>Vertical speed (m/s) at touch-down of the softest landing that is heard.</summary>
    public const float QuietLanding = 1.5f;
    public const float FullLanding = 8f;

    static AudioClip? thump, knock, bump, clunkDrive, clunkReverse, lowRange, diffLock, snatch, splash, click, tick, lastTick;

    public static AudioClip Thump => thump ??= Make("Thump", 0.55f, ThumpSample);
    public static AudioClip Knock => knock ??= Make("Knock", 0.25f, KnockSample);
    public static AudioClip Bump => bump ??= Make("Bump", 0.4f, BumpSample);
    public static AudioClip ClunkDrive => clunkDrive ??= Make("Clunk D", 0.22f, (t, n) => ClunkSample(t, n, 1f));
    public static AudioClip ClunkReverse => clunkReverse ??= Make("Clunk R", 0.22f, (t, n) => ClunkSample(t, n, 0.86f));
    public static AudioClip LowRange => lowRange ??= Make("Low Range", 0.35f, LowRangeSample);
    public static AudioClip DiffLock => diffLock ??= Make("Diff Lock", 0.3f, DiffLockSample);
    public static AudioClip Snatch => snatch ??= Make("Snatch", 0.45f, SnatchSample);
    public static AudioClip Splash => splash ??= Make("Splash", 1.1f, SplashSample);
    public static AudioClip Click => click ??= Make("Click", 0.03f, ClickSample, 0.35f);
    public static AudioClip Tick => tick ??= Make("Tick", 0.08f, (t, n) => TickSample(t, 1250f, 1f), 0.45f);
    public static AudioClip LastTick => lastTick ??= Make("Last Tick", 0.12f, (t, n) => TickSample(t, 1870f, 1f), 0.65f);

    /// <summary>Makes every clip now (at start-up), so the first hit of a level costs nothing.</summary>
    public static void Prepare()
    {
        _ = Thump; _ = Knock; _ = Bump; _ = ClunkDrive; _ = ClunkReverse; _ = LowRange; _ = DiffLock;
        _ = Snatch; _ = Splash; _ = Click; _ = Tick; _ = LastTick;
    }

    /// <summary>Volume of a hit's thump, 0..1: silent below <see cref="QuietImpulse"/>, rising with the impulse's logarithm (as loudness is heard) to 1.</summary>
    public static float ImpactVolume(float impulse)
    {
        if (!(impulse > QuietImpulse)) return 0f;
        float v = MathF.Log(impulse / QuietImpulse) / MathF.Log(FullImpulse / QuietImpulse);
        return 0.15f + 0.85f * Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Volume of a landing's bump for the vertical speed at touch-down (m/s).</summary>
    public static float LandingVolume(float speed)
    {
        if (!(speed > QuietLanding)) return 0f;
        return 0.2f + 0.8f * Synth.SmoothStep((speed - QuietLanding) / (FullLanding - QuietLanding));
    }

    /// <summary>Volume of the splash of driving into water of a depth (m) at a speed (m/s); a crawl into a puddle is nearly silent.</summary>
    public static float SplashVolume(float depth, float speed)
    {
        float d = Synth.Safe(depth / 0.5f, 0f, 1f);
        float s = Synth.Safe((MathF.Abs(speed) - 0.5f) / 7.5f, 0f, 1f);
        return d * s <= 0f ? 0f : 0.1f + 0.9f * MathF.Sqrt(d * s);
    }

    // ---- making the clips ----

    static AudioClip Make(string name, float seconds, Func<float, NoiseRef, float> sample, float peak = 0.8f)
    {
        var data = new float[(int)(seconds * Rate)];
        uint seed = 2166136261u;
        foreach (char c in name) seed = (seed ^ c) * 16777619u;
        var noise = new NoiseRef(seed);
        for (int i = 0; i < data.Length; i++) data[i] = sample(i / (float)Rate, noise);
        float most = 0f;
        foreach (var x in data) most = MathF.Max(most, MathF.Abs(x));
        if (most > 0f) for (int i = 0; i < data.Length; i++) data[i] *= peak / most;
        // Every clip ends at silence, so a shot cut off by its end never clicks.
        int tail = Math.Min(data.Length, Rate / 200);
        for (int i = 0; i < tail; i++) data[data.Length - 1 - i] *= i / (float)tail;
        return new AudioClip(name, data, Rate);
    }

    /// <summary>Noise and filters shared across a clip's samples while it is made.</summary>
    sealed class NoiseRef
    {
        NoiseSource source;
        public OnePole A, B, C;
        public Resonator R1, R2, R3;
        public NoiseRef(uint seed) => source = new NoiseSource(seed);
        public float Next() => source.Next();
    }

    static float Attack(float t, float seconds) => MathF.Min(1f, t / seconds);

    static float ThumpSample(float t, NoiseRef n)
    {
        // A body hit: a low, falling boom, the knock of the panel, and a crunch that dies fast.
        float phase = 48f * t + 50f / 14f * (1f - MathF.Exp(-14f * t));
        float boom = MathF.Sin(Synth.Tau * phase) * MathF.Exp(-6.5f * t);
        float panel = n.R1.Band(n.Next(), Resonator.Tune(310f, Rate), 0.35f) * MathF.Exp(-18f * t) * 1.4f;
        float crunch = n.R2.Band(n.Next(), Resonator.Tune(1900f, Rate), 0.8f) * MathF.Exp(-35f * t) * 0.8f;
        return (boom * 0.75f + panel + crunch) * Attack(t, 0.0015f) * 0.9f;
    }

    static float KnockSample(float t, NoiseRef n)
    {
        float body = MathF.Sin(Synth.Tau * 95f * t) * MathF.Exp(-22f * t);
        float tap = n.R1.Band(n.Next(), Resonator.Tune(700f, Rate), 0.4f) * MathF.Exp(-40f * t);
        return (body * 0.6f + tap) * Attack(t, 0.001f) * 0.8f;
    }

    static float BumpSample(float t, NoiseRef n)
    {
        // Landing: the thud of the tyres, the springs' short boing, and the body's rattle as it settles.
        float thud = MathF.Sin(Synth.Tau * (62f * t + 30f / 20f * (1f - MathF.Exp(-20f * t)))) * MathF.Exp(-9f * t);
        float spring = MathF.Sin(Synth.Tau * 170f * t * (1f + 0.08f * MathF.Exp(-12f * t))) * MathF.Exp(-11f * t) * 0.3f;
        float rattle = n.R1.Band(n.Next() * (MathF.Sin(Synth.Tau * 23f * t) > 0.6f ? 1f : 0.1f), Resonator.Tune(2300f, Rate), 0.12f)
            * MathF.Exp(-9f * t) * 0.5f;
        return (thud * 0.8f + spring + rattle) * Attack(t, 0.002f) * 0.85f;
    }

    static float ClunkSample(float t, NoiseRef n, float pitch)
    {
        // A gear going in: two metal clacks a few hundredths apart over a low driveline thunk.
        float kick = (t < 0.0015f ? 1f : 0f) + (t > 0.034f && t < 0.0355f ? 0.7f : 0f);
        float ring = n.R1.Band(kick * n.Next(), Resonator.Tune(1150f * pitch, Rate), 0.05f) * 2.5f
                   + n.R2.Band(kick * n.Next(), Resonator.Tune(2650f * pitch, Rate), 0.07f) * 1.2f;
        float thunk = MathF.Sin(Synth.Tau * 105f * pitch * t) * MathF.Exp(-28f * t) * 0.5f;
        return (ring * MathF.Exp(-20f * t) + thunk) * Attack(t, 0.0008f) * 0.7f;
    }

    static float LowRangeSample(float t, NoiseRef n)
    {
        // The transfer case: a short grind of teeth meeting, then a heavy clunk.
        float grind = t < 0.09f ? n.R1.Band(n.Next(), Resonator.Tune(1600f + 700f * MathF.Sin(Synth.Tau * 60f * t), Rate), 0.3f) * 0.35f * (1f - t / 0.09f) : 0f;
        float late = MathF.Max(0f, t - 0.08f);
        float kick = late > 0f && late < 0.0015f ? 1f : 0f;
        float clunk = n.R2.Band(kick * n.Next(), Resonator.Tune(820f, Rate), 0.06f) * 2.4f * MathF.Exp(-16f * late);
        float thunk = late > 0f ? MathF.Sin(Synth.Tau * 80f * late) * MathF.Exp(-20f * late) * 0.6f : 0f;
        return (grind + clunk + thunk) * Attack(t, 0.002f) * 0.7f;
    }

    static float DiffLockSample(float t, NoiseRef n)
    {
        // An air-locked diff: a short hiss of air, then the lock's click.
        float hiss = t < 0.12f ? n.A.High(n.Next(), OnePole.Coefficient(3000f, Rate)) * 0.25f * MathF.Sin(MathF.PI * t / 0.12f) : 0f;
        float late = MathF.Max(0f, t - 0.1f);
        float kick = late > 0f && late < 0.001f ? 1f : 0f;
        float click = n.R1.Band(kick, Resonator.Tune(1900f, Rate), 0.05f) * 2f * MathF.Exp(-30f * late);
        float thunk = late > 0f ? MathF.Sin(Synth.Tau * 130f * late) * MathF.Exp(-35f * late) * 0.4f : 0f;
        return (hiss + click + thunk) * Attack(t, 0.003f) * 0.75f;
    }

    static float SnatchSample(float t, NoiseRef n)
    {
        // A rope snapping taut: a whip of air, the jolt, and the rope's twang dying away.
        float whip = n.R1.Band(n.Next(), Resonator.Tune(1500f, Rate), 0.6f) * MathF.Exp(-45f * t) * 0.9f;
        float jolt = MathF.Sin(Synth.Tau * (70f * t + 40f / 25f * (1f - MathF.Exp(-25f * t)))) * MathF.Exp(-12f * t) * 0.7f;
        float twang = MathF.Sin(Synth.Tau * 235f * t * (1f - 0.04f * t)) * MathF.Exp(-7f * t) * 0.25f;
        return (whip + jolt + twang) * Attack(t, 0.001f) * 0.85f;
    }

    static float SplashSample(float t, NoiseRef n)
    {
        // A wall of water thrown up: bright at first, duller as it falls back, with drops at the end.
        float cut = OnePole.Coefficient(6500f * MathF.Exp(-2.6f * t) + 400f, Rate);
        float body = n.A.Low(n.Next(), cut) * 1.6f;
        float env = Attack(t, 0.015f) * MathF.Exp(-3.2f * t);
        float drops = n.R1.Band(n.Next() * (n.Next() > 0.985f ? 1f : 0f), Resonator.Tune(1200f + 600f * t, Rate), 0.05f) * MathF.Exp(-2f * t) * 0.6f;
        return body * env + drops * Attack(t, 0.1f);
    }

    static float ClickSample(float t, NoiseRef n)
    {
        float tick = MathF.Sin(Synth.Tau * 2600f * t) * MathF.Exp(-420f * t);
        float body = MathF.Sin(Synth.Tau * 420f * t) * MathF.Exp(-180f * t) * 0.5f;
        return (tick + body) * Attack(t, 0.0004f) * 0.45f;
    }

    static float TickSample(float t, float pitch, float level)
    {
        // A wood block: the struck note and its octave, gone within a tenth of a second.
        float note = MathF.Sin(Synth.Tau * pitch * t) + MathF.Sin(Synth.Tau * pitch * 2.01f * t) * 0.3f * MathF.Exp(-60f * t);
        return note * MathF.Exp(-45f * t) * Attack(t, 0.0006f) * level;
    }
}
