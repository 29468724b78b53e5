namespace Platform;

/// <summary>
/// Something that makes sound sample by sample (the engine note, a skid). Called on the audio thread: it reads
/// the parameters the main thread sets as plain fields (one word each, read once a block), keeps its synthesis
/// state to itself, and allocates nothing.
/// </summary>
public interface ISampleGenerator
{
    /// <summary>Adds this source's samples to <paramref name="mix"/> (mono, at <paramref name="sampleRate"/>), scaled by <paramref name="gain"/>.</summary>
    void Generate(Span<float> mix, int sampleRate, float gain);
}
