namespace Platform;

/// <summary>
/// Named poses sampled by normalised time: the game plays a state at a time and the state's sampler
/// places the parts (a pedal pressed halfway, a steering wheel turned). Animations made by code, not clips.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, Action<float>> states = new(StringComparer.Ordinal);

    public string? CurrentState { get; private set; }
    public float NormalizedTime { get; private set; }

    public void AddState(string name, Action<float> sample) => states[name] = sample;
    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Shows state <paramref name="name"/> at <paramref name="normalizedTime"/> (0 start, 1 end). Layers are not used.</summary>
    public void Play(string name, int layer, float normalizedTime)
    {
        if (!Enabled || !states.TryGetValue(name, out var sample)) return;
        CurrentState = name;
        NormalizedTime = normalizedTime;
        sample(normalizedTime);
    }
}
