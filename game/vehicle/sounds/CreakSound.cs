namespace TruckGame.Vehicle;

/// <summary>
/// A cable or rope under load creaking: now and then a creak, a train of stick-slip clicks at a rate that drifts
/// within the creak, through a woody and a metallic resonance. More strain, more and longer creaks.
/// </summary>
public sealed class CreakSound : EffectSound
{
    /// <summary>How hard the cable is loaded, 0..1.</summary>
    public float Strain;

    NoiseSource noise = new(0xC4EAu);
    Resonator wood, metal;
    float creakLeft, creakEnv, clickRate, clickDrift, clickPhase, chance;
    float woodTune, metalTune;

    protected override void Prepare(int rate)
    {
        float strain = Synth.Safe(Strain, 0f, 1f);
        chance = (0.7f + 3.5f * strain) / rate;
        woodTune = Resonator.Tune(1150f, rate);
        metalTune = Resonator.Tune(2750f, rate);
    }

    protected override float Sample(int rate, float level)
    {
        if (creakLeft <= 0f && noise.Unit() < chance)
        {
            creakLeft = (0.08f + 0.25f * noise.Unit()) * rate;
            clickRate = 110f + 220f * noise.Unit();
            clickDrift = (noise.Next() * 120f) / creakLeft;
            creakEnv = 0f;
        }
        float kick = 0f;
        if (creakLeft > 0f)
        {
            creakLeft--;
            creakEnv = MathF.Min(1f, creakEnv + 200f / rate) * (creakLeft < 400f ? 0.995f : 1f);
            clickRate = Math.Clamp(clickRate + clickDrift, 60f, 500f);
            clickPhase += clickRate / rate;
            if (clickPhase >= 1f) { clickPhase -= 1f; kick = creakEnv * (0.7f + 0.3f * noise.Unit()); }
        }
        return wood.Band(kick, woodTune, 0.06f) * 0.9f + metal.Band(kick, metalTune, 0.09f) * 0.4f;
    }

    protected override void Rest() { wood.Clear(); metal.Clear(); creakLeft = 0f; }
}
