/*
 * Checks the chain of ever smaller images that MipChain.Build writes end to end into one buffer,
 * full-size image first. Chain runs a build from an empty buffer and returns just the filled part;
 * the reuse test calls Build directly because it must pass the same buffer twice.
 */
using Platform;
using Xunit;

namespace Platform.Tests.Render;

public class MipChainTests
{
    static Color[] Chain(Color[] pixels, int w, int h, out int levels)
    {
        var buffer = Array.Empty<Color>();
        int n = MipChain.Build(pixels, w, h, ref buffer, out levels);
        // Build returns how many entries it filled, and the buffer may be longer, so the slice
        // drops the rest.
        return buffer[..n];
    }

    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(2, 2, new[] { 4, 1 })]
    [InlineData(5, 3, new[] { 15, 2, 1 })]
    [InlineData(1, 7, new[] { 7, 3, 1 })]
    [InlineData(8, 2, new[] { 16, 4, 2, 1 })]
    public void Levels_halve_down_to_one_pixel_and_lie_one_after_another(int w, int h, int[] sizes)
    {
        var pixels = new Color[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color((byte)i, (byte)(255 - i), 7, 255);

        var data = Chain(pixels, w, h, out int levels);

        Assert.Equal(sizes.Length, levels);
        Assert.Equal(sizes.Length, MipChain.LevelCount(w, h));
        Assert.Equal(sizes.Sum(), data.Length);
        Assert.Equal(pixels, data[..pixels.Length]);
    }

    [Fact]
    public void The_last_level_is_the_mean_of_the_image_and_a_flat_image_stays_flat()
    {
        const int n = 16;
        var gradient = new Color[n * n];
        var flat = new Color[n * n];
        long r = 0, g = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Half the image is fully transparent, yet red must average to the plain mean of
                // 120. Weighting colour by alpha would give about 184 and fail.
                var c = new Color((byte)(x * 16), (byte)(y * 8 + x), 0, (byte)(x < 8 ? 0 : 255));
                gradient[y * n + x] = c;
                r += c.R; g += c.G;
                flat[y * n + x] = new Color(201, 13, 77, 128);
            }

        var chain = Chain(gradient, n, n, out _);
        var last = chain[^1];
        // Rounding at each of the four halvings may move the mean by at most one step each.
        Assert.InRange(last.R, r / (n * n) - 4, r / (n * n) + 4);
        Assert.InRange(last.G, g / (n * n) - 4, g / (n * n) + 4);
        Assert.InRange(last.A, 124, 131);

        Assert.All(Chain(flat, n, n, out _), c => Assert.Equal(new Color(201, 13, 77, 128), c));
    }

    [Fact]
    public void A_one_pixel_high_strip_averages_neighbours_along_its_length()
    {
        var strip = new[] { new Color(0, 0, 0, 255), new Color(100, 0, 0, 255), new Color(200, 0, 0, 255), new Color(50, 0, 0, 255) };

        var chain = Chain(strip, 4, 1, out int levels);

        Assert.Equal(3, levels);
        // Level 1 sits at indices 4 and 5, level 2 at 6. The mean of 50 and 125 is 87.5, which
        // must round up to 88.
        Assert.Equal(new byte[] { 50, 125, 88 }, new[] { chain[4].R, chain[5].R, chain[6].R });
    }

    [Fact]
    public void A_buffer_big_enough_is_written_again_and_leaves_nothing_of_the_last_image()
    {
        var big = new Color[8 * 8];
        Array.Fill(big, new Color(255, 255, 255, 255));
        var small = new Color[4 * 4];
        Array.Fill(small, new Color(10, 20, 30, 40));
        var buffer = Array.Empty<Color>();
        MipChain.Build(big, 8, 8, ref buffer, out _);
        // Build may replace the array through the ref parameter, so this reference shows whether
        // the second call did. The first image needs 64 + 16 + 4 + 1 = 85 entries, the second 21.
        var kept = buffer;

        int n = MipChain.Build(small, 4, 4, ref buffer, out int levels);

        Assert.Same(kept, buffer);
        Assert.Equal(3, levels);
        Assert.Equal(16 + 4 + 1, n);
        Assert.All(buffer[..n], c => Assert.Equal(new Color(10, 20, 30, 40), c));
    }
}
