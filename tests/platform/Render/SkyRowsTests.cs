using System.Numerics;
using Platform.Backends;
using Xunit;

namespace Platform.Tests.Render;

/// <summary>
/// The sky pass stops above the rows where every pixel would get the flat ground colour; checked pixel by pixel
/// against the sky shader's own view ray.
/// </summary>
public class SkyRowsTests
{
    const int W = 320, H = 180;

    static (Vector3 Right, Vector3 Up, Vector3 Forward) Basis(float yawDeg, float pitchDeg, float rollDeg)
    {
        float y = yawDeg * MathF.PI / 180f, p = pitchDeg * MathF.PI / 180f, r = rollDeg * MathF.PI / 180f;
        var forward = new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
        var right = new Vector3(MathF.Cos(y), 0f, -MathF.Sin(y));
        var up = Vector3.Cross(forward, right);
        return (right * MathF.Cos(r) + up * MathF.Sin(r), up * MathF.Cos(r) - right * MathF.Sin(r), forward);
    }

    /// <summary>The shader's height of the ray through a pixel's centre.</summary>
    static float PixelHeight(int px, int py, (Vector3 Right, Vector3 Up, Vector3 Forward) b, float tanX, float tanY)
    {
        float nx = (px + 0.5f) / W * 2f - 1f, ny = 1f - (py + 0.5f) / H * 2f;
        var ray = b.Forward + nx * tanX * b.Right + ny * tanY * b.Up;
        return ray.Y / ray.Length();
    }

    [Theory]
    [InlineData(0f, -12f, 0f, 60f, "cut")]     // the follow camera behind a truck
    [InlineData(37f, -25f, 0f, 60f, "cut")]
    [InlineData(-120f, 5f, 0f, 75f, "cut")]    // looking a little up: the band sits low in the view
    [InlineData(10f, -20f, 0.05f, 60f, "cut")] // the roll a look-at camera may carry
    [InlineData(0f, -50f, 0f, 60f, "none")]      // looking down: all of it ground colour
    [InlineData(0f, 30f, 0f, 60f, "all")]       // looking up: all of it sky
    [InlineData(0f, -12f, 25f, 60f, "all")]     // rolled: not worked out, every row
    [InlineData(0f, -80f, 0f, 60f, "all")]      // steeply down: not worked out, every row
    public void Rows_below_the_cut_all_have_the_ground_colour_and_the_cut_is_tight(
        float yaw, float pitch, float roll, float fovY, string expect)
    {
        var b = Basis(yaw, pitch, roll);
        float tanY = MathF.Tan(fovY * 0.5f * MathF.PI / 180f), tanX = tanY * W / H;

        int rows = SceneRenderer.SkyRowsAboveGround(b.Right, b.Up, b.Forward, tanX, tanY, H);

        Assert.InRange(rows, 0, H);
        for (int py = rows; py < H; py++)
            for (int px = 0; px < W; px++)
                Assert.True(PixelHeight(px, py, b, tanX, tanY) <= SceneRenderer.SkyGroundBand,
                    $"pixel ({px}, {py}) below the cut {rows} shows more than the ground colour");
        // The lowest row that shows more than the ground colour, against the cut: a few rows spare at most.
        int lowest = -1;
        for (int py = 0; py < H; py++)
            for (int px = 0; px < W; px++)
                if (PixelHeight(px, py, b, tanX, tanY) > SceneRenderer.SkyGroundBand) lowest = py;
        switch (expect)
        {
            case "all": Assert.Equal(H, rows); break;
            case "none": Assert.Equal(-1, lowest); Assert.Equal(0, rows); break;
            default: Assert.InRange(lowest, 0, H - 2); Assert.InRange(rows, lowest + 1, lowest + 1 + 4); break;
        }
    }
}
