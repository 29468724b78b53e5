using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// Small textures made by code (64 to 256 pixels a side). Patterns tile, so materials can repeat them.
/// </summary>
public static class ProceduralTextures
{
    public const int MinSize = 16, MaxSize = 256;

    /// <summary>Tileable value noise between two colours; <paramref name="cells"/> lattice cells across the base octave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Noise(int size, int seed, Color dark, Color light, int cells = 8, int octaves = 3, string name = "noise")
    {
        var t = new Texture2D(Clamp(size), Clamp(size), name);
        int n = t.Width;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = Fractal(x / (float)n, y / (float)n, cells, octaves, seed);
                t.SetPixel(x, y, Color.Lerp(dark, light, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Stripes of two colours (hazard boards, decals); diagonal ones still tile.</summary>
    public static Texture2D Stripes(int size, Color a, Color b, int stripes = 4, bool diagonal = true, string name = "stripes")
    {
        var t = new Texture2D(Clamp(size), Clamp(size), name);
        int n = t.Width;
        stripes = Math.Max(1, stripes);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = diagonal ? (x + y) / (float)n : x / (float)n;
                t.SetPixel(x, y, ((int)MathF.Floor(u * stripes * 2f) & 1) == 0 ? a : b);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A tyre's tread: U runs around the tyre (one repeat of the pattern), V across it from bead to bead.
    /// The sidewall bands near V = 0 and V = 1 stay plain, so rims can sample them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D TyreTread(int size, Color rubber, Color groove, int seed = 7, string name = "tread")
    {
        var t = new Texture2D(Clamp(size), Clamp(size), name);
        int n = t.Width;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                float grain = Fractal(u, v, 16, 2, seed) * 0.12f;
                bool tread = v > 0.28f && v < 0.72f;
                bool cut = false;
                if (tread)
                {
                    // Zig-zag sipes across the tread and one groove down its middle.
                    float zig = MathF.Abs(((u * 4f + MathF.Abs(v - 0.5f) * 2f) % 1f) - 0.5f);
                    cut = zig < 0.06f || MathF.Abs(v - 0.5f) < 0.02f;
                }
                else if (MathF.Abs(v - 0.2f) < 0.012f || MathF.Abs(v - 0.8f) < 0.012f) cut = true;
                var c = cut ? groove : rubber;
                t.SetPixel(x, y, c.Scale(1f - grain));
            }
        t.Apply();
        return t;
    }

    /// <summary>A radiator grille: a frame round vertical slots (or a mesh of holes when <paramref name="mesh"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Grille(int size, Color frame, Color slot, int slats = 7, bool mesh = false, string name = "grille")
    {
        var t = new Texture2D(Clamp(size), Clamp(size), name);
        int n = t.Width;
        int border = Math.Max(2, n / 12);
        float pitch = (n - border * 2) / (float)Math.Max(1, slats);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool inner = x >= border && x < n - border && y >= border && y < n - border;
                bool hole = false;
                if (inner)
                {
                    float fx = ((x - border) % pitch) / pitch;
                    hole = fx > 0.22f && fx < 0.86f;
                    if (mesh)
                    {
                        float fy = ((y - border) % pitch) / pitch;
                        hole = hole && fy > 0.22f && fy < 0.86f;
                    }
                }
                // A little shading at the top of each slot suggests depth.
                var c = hole ? slot.Scale(0.75f + 0.25f * (y / (float)n)) : frame;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Plain colour, for the blank cell of an atlas.</summary>
    public static Texture2D Solid(int size, Color c, string name = "solid")
    {
        var t = new Texture2D(Clamp(size), Clamp(size), name);
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Four equal textures in a 2x2 atlas: cells 0 (top left), 1 (top right), 2 (bottom left), 3 (bottom right).
    /// <see cref="AtlasCell"/> gives each cell's UV rectangle.
    /// </summary>
    public static Texture2D Atlas(Texture2D c0, Texture2D c1, Texture2D c2, Texture2D c3, string name = "atlas")
    {
        int cell = c0.Width;
        var t = new Texture2D(cell * 2, cell * 2, name) { Repeat = false };
        Blit(t, c0, 0, 0); Blit(t, c1, cell, 0); Blit(t, c2, 0, cell); Blit(t, c3, cell, cell);
        t.Apply();
        return t;
    }

    /// <summary>UV rectangle (u0, v0, u1, v1) of an atlas cell, pulled in half a texel against bleeding.</summary>
    public static Vector4 AtlasCell(int index, int atlasSize)
    {
        float pad = 1.5f / Math.Max(1, atlasSize);
        float u = (index & 1) * 0.5f, v = (index >> 1) * 0.5f;
        return new Vector4(u + pad, v + pad, u + 0.5f - pad, v + 0.5f - pad);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Blit(Texture2D target, Texture2D source, int x, int y)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            int ty = y + sy;
            if (ty < 0 || ty >= target.Height) continue;
            for (int sx = 0; sx < source.Width; sx++)
            {
                int tx = x + sx;
                if (tx < 0 || tx >= target.Width) continue;
                target.Pixels[ty * target.Width + tx] = source.Pixels[sy * source.Width + sx];
            }
        }
    }

    static readonly Dictionary<string, Texture2D> templates = new(StringComparer.Ordinal);

    /// <summary>
    /// A fresh texture with the pixels <paramref name="make"/> produced the first time this key was asked for:
    /// patterns are generated once per run, while every caller still owns (and may paint on) its copy.
    /// </summary>
    public static Texture2D Cached(string key, string name, Func<Texture2D> make)
    {
        Texture2D template;
        lock (templates)
        {
            if (!templates.TryGetValue(key, out template!))
            {
                template = make();
                templates[key] = template;
            }
        }
        var copy = new Texture2D(template.Width, template.Height, name) { Smooth = template.Smooth, Repeat = template.Repeat };
        Array.Copy(template.Pixels, copy.Pixels, copy.Pixels.Length);
        copy.Apply();
        return copy;
    }

    static int Clamp(int size) => Math.Clamp(size, MinSize, MaxSize);

    /// <summary>Octaves of tileable value noise, 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>Tileable fractal value noise, 0..1, over the unit square.</summary>
    internal static float Fractal(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            int period = cells << o;
            sum += amp * ValueNoise(u * period, v * period, period, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, period, seed), b = Lattice(x0 + 1, y0, period, seed);
        float c = Lattice(x0, y0 + 1, period, seed), d = Lattice(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Lattice(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
