using System.Buffers.Binary;

namespace Platform.Net;

/// <summary>
/// Reads a picture's size from its first bytes without decoding it, so a download can be refused before a
/// decoder is asked to allocate width × height pixels.
/// </summary>
public static class PictureHeader
{
    public const int MaxSide = 4096;
    public const long MaxPixels = 16L * 1024 * 1024;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Width, height and format ("png", "jpeg", "gif", "bmp") of the picture starting at data. False when the
    /// format is unknown, the header is damaged or claims an empty picture, or data stops before the size.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height, out string format)
    {
        width = height = 0;
        format = "";
        bool found;
        if (data.StartsWith(PngSignature)) { found = TryPng(data, out width, out height); format = "png"; }
        else if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) { found = TryJpeg(data, out width, out height); format = "jpeg"; }
        else if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) { found = TryGif(data, out width, out height); format = "gif"; }
        else if (data.StartsWith("BM"u8)) { found = TryBmp(data, out width, out height); format = "bmp"; }
        else return false;

        if (found && width > 0 && height > 0) return true;
        width = height = 0;
        format = "";
        return false;
    }

    /// <summary>True when a picture of this size may be decoded.</summary>
    public static bool IsWithinLimits(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height <= MaxPixels;

    static bool TryPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the IHDR chunk: length, type, width, height (big-endian).
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20));
        if (w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    static bool TryGif(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 10) return false;
        width = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(6));
        height = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(8));
        return true;
    }

    static bool TryBmp(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 18) return false;
        uint infoSize = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(14));
        if (infoSize == 12)
        {
            // The old OS/2 header keeps 16-bit sizes.
            if (data.Length < 22) return false;
            width = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(18));
            height = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(20));
            return true;
        }
        if (infoSize < 40 || data.Length < 26) return false;
        int w = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(18));
        int h = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(22));
        // A negative height means rows are stored top-down; the size is its magnitude.
        if (h == int.MinValue) return false;
        width = w;
        height = Math.Abs(h);
        return true;
    }

    static bool TryJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int pos = 2;
        while (true)
        {
            // Markers may be padded with any number of 0xFF fill bytes.
            if (pos >= data.Length || data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return false;
            byte marker = data[pos++];

            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) continue;   // no length follows
            if (marker == 0xD9 || marker == 0xDA) return false;              // image data or end before any frame
            if (pos + 2 > data.Length) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos));
            if (length < 2) return false;

            if (IsStartOfFrame(marker))
            {
                // Length, precision, height, width.
                if (length < 7 || pos + 7 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos + 3));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos + 5));
                return true;
            }
            pos += length;
        }
    }

    // C0..CF are frame starts except DHT (C4), JPG (C8) and DAC (CC), which share the range.
    static bool IsStartOfFrame(byte marker) =>
        marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
}
