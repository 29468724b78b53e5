using System.Runtime.CompilerServices;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// Colour blends for the build loops. They run a few hundred thousand times while a level opens, before the
/// runtime has recompiled shared helpers at full speed, so the loops keep to these inlined copies.
/// </summary>
static class Colours
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Mix(Color a, Color b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Times(Color c, float k) => new(Byte(c.R * k), Byte(c.G * k), Byte(c.B * k), c.A);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
}
