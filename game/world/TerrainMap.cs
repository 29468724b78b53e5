using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

/// <summary>
/// A level's ground seen from above, north (+z) up: the surfaces in the theme's colours, shaded by the slopes
/// with a contour every few metres, and the trail drawn over it.
/// </summary>
public static class TerrainMap
{
    public const int Size = 256;
    const float ContourMetres = 4f;
    static readonly Color Water = new(64, 118, 176), Trail = new(236, 214, 160), TrailEdge = new(120, 92, 60);

    /// <summary>The map's texture; its longer side is <see cref="Size"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Paint(Terrain t, LevelTheme theme)
    {
        float longest = MathF.Max(t.SizeX, t.SizeZ);
        int w = Math.Max(16, (int)(Size * t.SizeX / longest)), h = Math.Max(16, (int)(Size * t.SizeZ / longest));
        var tex = new Texture2D(w, h, "terrain map") { Repeat = false };
        float range = MathF.Max(1f, t.MaxHeight - t.MinHeight);
        float px = t.SizeX / w, pz = t.SizeZ / h;
        var light = Vector3.Normalize(new Vector3(-0.6f, 1.1f, 0.5f));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float wx = (x + 0.5f) * px, wz = (1f - (y + 0.5f) / h) * t.SizeZ;
                float height = t.HeightAt(wx, wz);
                var colour = Ground(t.SurfaceAt(wx, wz), (height - t.MinHeight) / range, theme);
                float shade = 0.78f + 0.4f * MathF.Max(0f, Vector3.Dot(t.NormalAt(wx, wz), light));
                // A contour where the step of the height changes within this pixel.
                float below = t.HeightAt(wx + px, wz - pz);
                if ((int)MathF.Floor(height / ContourMetres) != (int)MathF.Floor(below / ContourMetres)) shade *= 0.86f;
                tex.SetPixel(x, y, Colours.Times(colour, shade));
            }
        DrawTrail(tex, t);
        tex.Apply();
        return tex;
    }

    static Color Ground(SurfaceKind kind, float high, LevelTheme theme) => kind switch
    {
        SurfaceKind.Sand => theme.Sand,
        SurfaceKind.Mud => theme.Mud,
        SurfaceKind.Water => Water,
        SurfaceKind.Gravel => theme.Gravel,
        _ => Color.Lerp(Color.Lerp(theme.GrassLow, theme.GrassHigh, MathUtil.Clamp01(high * 1.4f)), theme.Peak, MathUtil.Clamp01((high - 0.8f) * 4f)),
    };

    /// <summary>The trail's line: a dark edge, then its light middle, a pixel or two wide.</summary>
    static void DrawTrail(Texture2D tex, Terrain t)
    {
        var path = t.Path;
        float step = MathF.Max(t.SizeX / tex.Width, t.SizeZ / tex.Height) * 0.5f;
        foreach (var (radius, colour) in new[] { (1.6f, TrailEdge), (0.8f, Trail) })
            for (float s = 0f; s <= path.Length; s += step)
            {
                var p = path.PointAt(s);
                var (cx, cy) = Pixel(tex, t, p);
                int r = (int)MathF.Ceiling(radius);
                for (int dy = -r; dy <= r; dy++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if (dx * dx + dy * dy > radius * radius + 0.3f) continue;
                        int x = cx + dx, y = cy + dy;
                        if (x >= 0 && y >= 0 && x < tex.Width && y < tex.Height) tex.SetPixel(x, y, colour);
                    }
            }
    }

    /// <summary>The pixel of a point of the ground (x, z relative to the terrain's corner).</summary>
    public static (int X, int Y) Pixel(Texture2D tex, Terrain t, Vector2 p) =>
        ((int)(p.X / t.SizeX * tex.Width), (int)((1f - p.Y / t.SizeZ) * tex.Height));

    /// <summary>Where a point of the ground (x, z relative to the terrain's corner) falls on the map, 0 to 1 from its top left.</summary>
    public static Vector2 Uv(Terrain t, Vector2 p) => new(p.X / t.SizeX, 1f - p.Y / t.SizeZ);
}
