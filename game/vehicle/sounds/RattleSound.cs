namespace TruckGame.Vehicle;

/// <summary>
/// A trailer and its load shaken over rough ground: metal clanks (two sharp, short-ringing resonances) and
/// wooden knocks of cargo, thicker the harder the shaking.
/// </summary>
public sealed class RattleSound : EffectSound
{
    /// <summary>Shaking (m/s² of vertical jolt) at which the rattle is fullest.</summary>
    public const float FullJolt = 25f;

    NoiseSource noise = new(0x7A77u);
    Resonator clank, clank2, knock;
    float chance, clankTune, clank2Tune, knockTune;

    /// <summary>Level for a trailer's vertical jolt (m/s², the change of its vertical speed over a second).</summary>
    public static float LevelFor(float jolt) => Synth.SmoothStep((Synth.Safe(MathF.Abs(jolt), 0f, 1000f) - 2f) / (FullJolt - 2f));

    protected override void Prepare(int rate)
    {
        chance = 40f / rate;
        clankTune = Resonator.Tune(1750f, rate);
        clank2Tune = Resonator.Tune(3350f, rate);
        knockTune = Resonator.Tune(420f, rate);
    }

    protected override float Sample(int rate, float level)
    {
        float kick = 0f, thud = 0f;
        if (noise.Unit() < chance * (0.3f + level))
        {
            float size = noise.Unit();
            if (noise.Unit() < 0.6f) kick = (0.4f + 0.6f * size) * 1.2f;
            else thud = (0.4f + 0.6f * size) * 3f;
        }
        return clank.Band(kick, clankTune, 0.02f) * 0.9f + clank2.Band(kick, clank2Tune, 0.03f) * 0.5f + knock.Band(thud, knockTune, 0.35f) * 1.4f;
    }

    protected override void Rest() { clank.Clear(); clank2.Clear(); knock.Clear(); }
}
