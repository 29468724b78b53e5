using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RRect = Raylib_cs.Rectangle;

namespace Platform.Backends;

/// <summary>
/// Copies of the interface's small white pictures (gauge rings, arrows, the truck outlines, the steering wheel:
/// grey with alpha) in the room the text atlas keeps for them, so a HUD's pictures, shapes and text go to the
/// GPU as one draw instead of one per switch of texture. A copy is used only where it samples as its own texture
/// would: drawn at three quarters of its size or more (its own texture then reads its first mip level, which is
/// the copy), smoothly filtered, and inside its edges; each copy has a border of its edge pixels, as clamping gives.
/// </summary>
internal sealed unsafe class PictureAtlas
{
    public const int Width = 1024, Height = 512;
    /// <summary>Below this share of its size a picture's texture reads a smaller mip level: drawn from itself.</summary>
    public const float SmallestScale = 0.75f;
    const int Largest = 256;

    struct Slot
    {
        public int X, Y, Version;
        public bool Packed;
    }

    readonly Dictionary<Texture2D, Slot> slots = new();
    ushort[] scratch = Array.Empty<ushort>();
    int generation = -1, shelfX, shelfY, shelfHeight;

    /// <summary>
    /// Where <paramref name="texture"/>'s own pixels are in <paramref name="text"/>'s atlas, in atlas pixels
    /// (without the border), packing it first; false when it is not a smooth white picture, too big, or there
    /// is no room left.
    /// </summary>
    public bool TryFind(Texture2D texture, TextRenderer text, out RRect at)
    {
        at = default;
        if (text.Atlas.Id == 0) return false;
        if (generation != text.AtlasGeneration)
        {
            // A new atlas (the font rasterised again) holds none of the copies.
            slots.Clear();
            generation = text.AtlasGeneration;
            shelfX = shelfY = shelfHeight = 0;
        }
        if (!slots.TryGetValue(texture, out var slot))
        {
            slot = new Slot { Version = texture.Version - 1, X = -1 };
            if (texture.Smooth && texture.Width <= Largest && texture.Height <= Largest && IsGrey(texture)
                && Room(texture.Width + 2, texture.Height + 2, out int x, out int y))
                (slot.X, slot.Y) = (x, y);
        }
        if (slot.Version != texture.Version)
        {
            // Pixels painted again: a picture still grey is copied again, one no longer grey is drawn from itself.
            slot.Version = texture.Version;
            slot.Packed = slot.X >= 0 && IsGrey(texture);
            if (slot.Packed) Upload(texture, slot.X, slot.Y, text);
            slots[texture] = slot;
        }
        at = new RRect(slot.X + 1, text.PictureTop + slot.Y + 1, texture.Width, texture.Height);
        return slot.Packed;
    }

    static bool IsGrey(Texture2D texture)
    {
        foreach (var c in texture.Pixels)
            if (c.R != c.G || c.G != c.B) return false;
        return true;
    }

    /// <summary>A free place on the shelves, left to right and top to bottom; taken once found.</summary>
    bool Room(int w, int h, out int x, out int y)
    {
        if (shelfX + w > Width) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        x = shelfX;
        y = shelfY;
        if (shelfY + h > Height) return false;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>Writes the grey picture with its border at (x, y) of the room.</summary>
    void Upload(Texture2D texture, int x, int y, TextRenderer text)
    {
        int w = texture.Width, h = texture.Height, bw = w + 2, bh = h + 2;
        if (scratch.Length < bw * bh) scratch = new ushort[bw * bh];
        var px = texture.Pixels;
        for (int j = 0; j < bh; j++)
        {
            int sy = Math.Clamp(j - 1, 0, h - 1);
            for (int i = 0; i < bw; i++)
            {
                var c = px[sy * w + Math.Clamp(i - 1, 0, w - 1)];
                // Grey and alpha, one byte each in that order.
                scratch[j * bw + i] = (ushort)(c.R | c.A << 8);
            }
        }
        fixed (ushort* p = scratch) Rlgl.UpdateTexture(text.Atlas.Id, x, text.PictureTop + y, bw, bh, PixelFormat.UncompressedGrayAlpha, p);
    }
}
