/*
 * Turns a seed into a repeatable stream: each helper draws on Next, which advances the one shared
 * state, so results depend on the order and number of earlier calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TruckGame.Meshes;

/// <summary>A small seeded random source whose sequence never changes between runtimes.</summary>
public sealed class Rng
{
    ulong state;

    /// <summary>
    /// Going through uint keeps a negative seed within 32 bits: -1 becomes 4294967295.
    /// </summary>
    public Rng(int seed) { state = (ulong)(uint)seed * 0x9E3779B97F4A7C15ul + 0x632BE59BD9B4E019ul; Next(); }

    public ulong Next()
    {
        // splitmix64
        ulong z = state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Float() => (Next() >> 40) / (float)(1 << 24);
    public float Range(float min, float max) => min + (max - min) * Float();
    /// <summary>
    /// Int(3, 7) adds a remainder of 0 to 3, giving 3 to 6; equal bounds divide by zero, so Pick
    /// throws on an empty list.
    /// </summary>
    public int Int(int minInclusive, int maxExclusive) => minInclusive + (int)(Next() % (ulong)(maxExclusive - minInclusive));
    /// <summary>
    /// Float stays below 1, so p = 1 always passes and p = 0 never does.
    /// </summary>
    public bool Chance(float p) => Float() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
    public float Sign() => Float() < 0.5f ? -1f : 1f;
}
