using Platform;

namespace TruckGame.Level;

/// <summary>The layer test of the start and finish volumes.</summary>
public static class LayerMask
{
    /// <summary>Index of the highest set bit of a mask; -1 for 0 or a negative mask (matches no layer).</summary>
    public static int HighestLayer(int mask)
    {
        int layer = -1;
        while (mask > 0) { mask >>= 1; layer++; }
        return layer;
    }
}
