/*
 * Stores colours as bytes but takes factors as floats, with results returning through one
 * rounding, clamping helper except in blending, which stays on the byte scale.
 */
namespace Platform;

/// <summary>An 8-bit RGBA colour, the form every backend and texture uses.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 228, 48);
    public static readonly Color Yellow = new(253, 249, 0);
    public static readonly Color Gray = new(130, 130, 130);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Multiplies the existing alpha rather than replacing it: 0.5 on A = 128 gives 64.
    /// </summary>
    public Color WithAlpha(float alpha) => new(R, G, B, ToByte(alpha * (A / 255f)));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the byte casts below in range; they truncate, so 0 to 255 at 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
                   (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Channels saturate at 255 when k exceeds 1; alpha is kept.
    /// </summary>
    public Color Scale(float k) => new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
