using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Net;

/// <summary>
/// Turns a downloaded picture into a texture. The header is read and its size checked first, so the decoder is
/// never asked for more pixels than <see cref="PictureHeader"/> allows; a picture it cannot decode is refused.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The texture, or null with the reason. Decoding needs no window, only the native library.</summary>
    public static unsafe Texture2D? TryDecode(byte[]? data, out string error, string name = "picture")
    {
        error = "";
        if (data == null || !PictureHeader.TryRead(data, out int width, out int height, out string format))
        {
            error = "not a PNG, JPEG, GIF or BMP picture";
            return null;
        }
        if (!PictureHeader.IsWithinLimits(width, height))
        {
            error = $"picture {width}x{height} is too large";
            return null;
        }
        var extension = format switch { "jpeg" => ".jpg"u8, "gif" => ".gif"u8, "bmp" => ".bmp"u8, _ => ".png"u8 };
        Span<byte> fileType = stackalloc byte[8];
        extension.CopyTo(fileType);
        fileType[extension.Length] = 0;

        Raylib_cs.Image image;
        fixed (byte* type = fileType)
        fixed (byte* bytes = data)
            image = RL.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
        try
        {
            // A header that promises one size and data that decode to another is a damaged file.
            if (image.Data == null || image.Width != width || image.Height != height)
            {
                error = "the picture could not be decoded";
                return null;
            }
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null)
            {
                error = "the picture could not be decoded";
                return null;
            }
            var texture = new Texture2D(width, height, name) { Repeat = false };
            var pixels = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            for (int i = 0, p = 0; i < texture.Pixels.Length; i++, p += 4)
                texture.Pixels[i] = new Color(pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]);
            texture.Apply();
            return texture;
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
        }
    }
}
