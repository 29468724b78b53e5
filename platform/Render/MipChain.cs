namespace Platform;

/// <summary>
/// A texture's smaller levels, each a 2×2 average of the one above, down to 1×1, laid out one after another
/// as the graphics library takes them. Made on the CPU because a software renderer's own mipmap pass compiles
/// a blit program first: 90–110 ms for the first texture of a run, against well under a millisecond here.
/// </summary>
internal static class MipChain
{
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// Pixels of every level, the full-size one first (row-major, top row first, as given), written to the front
    /// of <paramref name="buffer"/>, which is replaced only when too small: a texture redrawn while the game runs
    /// then costs no allocation. Returns how many pixels were written.
    /// </summary>
    public static int Build(Color[] pixels, int width, int height, ref Color[] buffer, out int levels)
    {
        levels = LevelCount(width, height);
        int total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) total += w * h;
        if (buffer.Length < total) buffer = new Color[total];
        var data = buffer;
        Array.Copy(pixels, data, width * height);
        int src = 0, sw = width, sh = height;
        int dst = width * height;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            Halve(data, src, sw, sh, dst, dw, dh);
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return total;
    }

    /// <summary>
    /// One level from the one above: each pixel averages the 2×2 block it covers; where a side is already one
    /// pixel (or odd), the edge row or column is used twice.
    /// </summary>
    static void Halve(Color[] data, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                var a = data[src + y0 * sw + x0];
                var b = data[src + y0 * sw + x1];
                var c = data[src + y1 * sw + x0];
                var d = data[src + y1 * sw + x1];
                data[dst + y * dw + x] = new Color(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                    (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                    (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }
}
