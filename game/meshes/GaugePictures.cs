using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// White silhouettes of a truck for the roll and pitch gauge, tinted by the picture that shows them: from behind
/// (it tilts with the roll) and from the side (it tilts with the pitch).
/// </summary>
public static class GaugePictures
{
    static Texture2D? rear, side, ring, arrowUp, arrowLeft, arrowRight, wheel;

    public static Texture2D Rear => rear ??= Paint(96, 64, "gauge rear", RearShape);
    public static Texture2D Side => side ??= Paint(128, 64, "gauge side", SideShape);
    /// <summary>A ring for the dials: a radial fill of it draws the arc of a reading.</summary>
    public static Texture2D Ring => ring ??= Paint(128, 128, "gauge ring", p => InRing(p, 0.36f, 0.48f));
    /// <summary>An arrow pointing up (the route arrow turns it); drawn as a shape, so no font has to carry one.</summary>
    public static Texture2D ArrowUp => arrowUp ??= Paint(64, 64, "arrow up", ArrowShape);
    public static Texture2D ArrowLeft => arrowLeft ??= Paint(64, 64, "arrow left", p => ArrowShape(new Vector2(p.Y, p.X)));
    public static Texture2D ArrowRight => arrowRight ??= Paint(64, 64, "arrow right", p => ArrowShape(new Vector2(p.Y, 1f - p.X)));
    /// <summary>A steering wheel from the driver's seat: rim, hub, three spokes and a short mark at the top.</summary>
    public static Texture2D SteeringWheel => wheel ??= Paint(160, 160, "steering wheel", WheelShape);

    static bool InRing(Vector2 p, float inner, float outer)
    {
        float d = Vector2.Distance(p, new Vector2(0.5f, 0.5f));
        return d >= inner && d <= outer;
    }

    /// <summary>A broad head over a shaft, tip at the top.</summary>
    static bool ArrowShape(Vector2 p)
    {
        bool head = p.Y >= 0.06f && p.Y <= 0.56f && MathF.Abs(p.X - 0.5f) <= (p.Y - 0.06f) * 0.84f;
        bool shaft = p.Y > 0.5f && p.Y <= 0.94f && MathF.Abs(p.X - 0.5f) <= 0.14f;
        return head || shaft;
    }

    static bool WheelShape(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        if (r > 0.49f) return false;
        bool top = d.Y < -0.30f && MathF.Abs(d.X) < 0.035f;
        if (r > 0.40f || top || r < 0.13f) return true;
        // Spokes to the left, the right and down, as a wheel at rest shows them.
        return (MathF.Abs(d.Y) < 0.045f) || (d.Y > 0f && MathF.Abs(d.X) < 0.05f);
    }

    // Shapes in a unit box: x 0..1 left to right, y 0..1 top to bottom.
    static bool RearShape(Vector2 p) =>
        RoundedBox(p, new Vector2(0.16f, 0.10f), new Vector2(0.84f, 0.62f), 0.08f)      // cab and body
        || RoundedBox(p, new Vector2(0.04f, 0.50f), new Vector2(0.96f, 0.70f), 0.04f)   // bumper line
        || RoundedBox(p, new Vector2(0.06f, 0.62f), new Vector2(0.30f, 0.98f), 0.06f)   // tyres
        || RoundedBox(p, new Vector2(0.70f, 0.62f), new Vector2(0.94f, 0.98f), 0.06f);

    static bool SideShape(Vector2 p) =>
        RoundedBox(p, new Vector2(0.04f, 0.36f), new Vector2(0.96f, 0.70f), 0.05f)      // body
        || RoundedBox(p, new Vector2(0.52f, 0.06f), new Vector2(0.82f, 0.40f), 0.06f)   // cab
        || Circle(p, new Vector2(0.22f, 0.74f), 0.22f, 2f)                              // wheels
        || Circle(p, new Vector2(0.78f, 0.74f), 0.22f, 2f);

    static bool RoundedBox(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        var c = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.DistanceSquared(p, c) <= r * r;
    }

    /// <summary>A circle of radius <paramref name="r"/> (in heights) in a box <paramref name="aspect"/> times wider than high.</summary>
    static bool Circle(Vector2 p, Vector2 c, float r, float aspect)
    {
        var d = new Vector2((p.X - c.X) * aspect, p.Y - c.Y);
        return d.LengthSquared() <= r * r;
    }

    /// <summary>White where the shape is, clear elsewhere, with edges smoothed by 4×4 samples a pixel.</summary>
    static Texture2D Paint(int w, int h, string name, Func<Vector2, bool> shape)
    {
        var t = new Texture2D(w, h, name) { Repeat = false };
        const int n = 4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        if (shape(new Vector2((x + (sx + 0.5f) / n) / w, (y + (sy + 0.5f) / n) / h))) hits++;
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(255 * hits / (n * n))));
            }
        return t;
    }
}
