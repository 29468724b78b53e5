using System.Numerics;

namespace TruckGame.Meshes;

/// <summary>
/// The game's icon, painted by code at any size: a green truck on a mud bank under an orange sky, in a rounded
/// square. Each pixel averages a grid of samples, so small sizes stay smooth instead of stepped.
/// </summary>
public static class AppIcon
{
    /// <summary>Straight (not premultiplied) RGBA bytes, rows top to bottom.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 1 to 4096 pixels a side");
        // More samples where a pixel covers more of the picture: 16 px icons need them, 1024 px ones do not.
        int grid = size <= 64 ? 6 : size <= 256 ? 4 : 2;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                    for (int sx = 0; sx < grid; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / grid) / size, (y + (sy + 0.5f) / grid) / size);
                        var c = Sample(p);
                        // Averaged premultiplied, so transparent samples do not darken the edge.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= grid * grid;
                int i = (y * size + x) * 4;
                float a = sum.W;
                rgba[i] = Byte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = Byte(a);
            }
        return rgba;
    }

    static readonly Vector3 SkyTop = Rgb(0xFFB347), SkyBottom = Rgb(0xE8642A), Mud = Rgb(0x5A3A22), MudLight = Rgb(0x7A5234);
    static readonly Vector3 Body = Rgb(0x2E8B3E), BodyDark = Rgb(0x1E5E2A), Glass = Rgb(0xCDE8F6), Tyre = Rgb(0x1C1C1C), Hub = Rgb(0xC8C8C8);

    /// <summary>The colour and coverage at a point of the unit square (y down).</summary>
    static Vector4 Sample(Vector2 p)
    {
        const float inset = 0.03f, corner = 0.2f;
        if (!InRoundedBox(p, new Vector2(inset), new Vector2(1 - inset), corner)) return Vector4.Zero;

        Vector3 c = Vector3.Lerp(SkyTop, SkyBottom, Math.Clamp((p.Y - 0.1f) / 0.7f, 0, 1));
        float bank = 0.74f + 0.025f * MathF.Sin(p.X * 9f + 0.6f);
        if (p.Y > bank) c = p.Y < bank + 0.035f ? MudLight : Mud;

        // The truck: a load bed, a cab with its window, two big wheels sunk a little in the mud.
        if (InRoundedBox(p, new Vector2(0.13f, 0.44f), new Vector2(0.60f, 0.63f), 0.03f)) c = p.Y < 0.48f ? Body : BodyDark;
        if (InRoundedBox(p, new Vector2(0.56f, 0.29f), new Vector2(0.86f, 0.63f), 0.06f)) c = Body;
        if (InRoundedBox(p, new Vector2(0.62f, 0.35f), new Vector2(0.80f, 0.46f), 0.025f)) c = Glass;
        foreach (float wx in WheelX)
        {
            float d = Vector2.Distance(p, new Vector2(wx, 0.68f));
            if (d < 0.135f) c = d < 0.055f ? Hub : Tyre;
        }
        return new Vector4(c, 1);
    }

    static readonly float[] WheelX = { 0.29f, 0.71f };

    static bool InRoundedBox(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) return false;
        float cx = Math.Clamp(p.X, min.X + r, max.X - r), cy = Math.Clamp(p.Y, min.Y + r, max.Y - r);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
    }

    static Vector3 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
