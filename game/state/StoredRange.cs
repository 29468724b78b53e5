namespace TruckGame.State;

/// <summary>
/// Stored numbers come back into the range their control allows when they are read: a hand-edited or damaged
/// store may hold anything, and a wheel radius of 1e30 or a coin count at the integer limit must not reach
/// the physics or the arithmetic. The store itself is left as it is.
/// </summary>
public static class StoredRange
{
    /// <summary>The stored value within [min, max]; a NaN or infinity gives the fallback.</summary>
    public static float Clamp(float stored, float min, float max, float fallback) =>
        float.IsFinite(stored) ? Math.Clamp(stored, min, max) : fallback;

    public static int Clamp(int stored, int min, int max) => Math.Clamp(stored, min, max);

    /// <summary>a + b, held at the integer limits instead of wrapping round to the other sign.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
