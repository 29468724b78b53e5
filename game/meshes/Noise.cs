using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TruckGame.Meshes;

/// <summary>Seeded 2D gradient noise: the same seed gives the same land on every machine.</summary>
public sealed class Noise
{
    readonly byte[] perm = new byte[512];

    public Noise(int seed)
    {
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint s = (uint)seed * 2654435761u + 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s = Hash(s);
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
    }

    /// <summary>Noise in about -1..1, smooth, with features about 1 unit apart.</summary>
    // Levels are built once, so the first call must already be fast: no warm-up tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(float x, float y)
    {
        int xi = x >= 0f ? (int)x : (int)x - 1, yi = y >= 0f ? (int)y : (int)y - 1;
        float xf = x - xi, yf = y - yi;
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        // Table lookups instead of a branch on the hash: the hash is random, so branches would mispredict.
        ref byte p = ref MemoryMarshal.GetArrayDataReference(perm);
        int px = Unsafe.Add(ref p, X), px1 = Unsafe.Add(ref p, X + 1);
        int aa = Unsafe.Add(ref p, px + Y) & 7, ab = Unsafe.Add(ref p, px + Y + 1) & 7;
        int ba = Unsafe.Add(ref p, px1 + Y) & 7, bb = Unsafe.Add(ref p, px1 + Y + 1) & 7;
        ref float gx = ref MemoryMarshal.GetArrayDataReference(GradX);
        ref float gy = ref MemoryMarshal.GetArrayDataReference(GradY);
        float naa = Unsafe.Add(ref gx, aa) * xf + Unsafe.Add(ref gy, aa) * yf;
        float nba = Unsafe.Add(ref gx, ba) * (xf - 1) + Unsafe.Add(ref gy, ba) * yf;
        float nab = Unsafe.Add(ref gx, ab) * xf + Unsafe.Add(ref gy, ab) * (yf - 1);
        float nbb = Unsafe.Add(ref gx, bb) * (xf - 1) + Unsafe.Add(ref gy, bb) * (yf - 1);
        float x1 = naa + (nba - naa) * u;
        float x2 = nab + (nbb - nab) * u;
        return (x1 + (x2 - x1) * v) * 1.41f;
    }

    static readonly float[] GradX = { 1, -1, 1, -1, 1, -1, 0, 0 };
    static readonly float[] GradY = { 1, 1, -1, -1, 0, 0, 1, -1 };

    /// <summary>Several octaves added, each half as strong and twice as fine; about -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            // The offset keeps octaves from lining up at the origin.
            sum += At(x + i * 17.3f, y - i * 11.7f) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f; y *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>Sharp crests and soft troughs (dune ridges), 0..1.</summary>
    public float Ridged(float x, float y)
    {
        float n = 1f - MathF.Abs(At(x, y));
        return n * n;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d;
        x ^= x >> 15; x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }
}
