/*
 * Encodes raw RGBA pixels as a PNG held in memory. Encode checks the size, filters and compresses
 * the rows into one buffer, then has WriteChunk frame the header, the pixel data and the end mark
 * in the order the format demands.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TruckGame.Release;

/// <summary>Writes 8-bit RGBA PNG files: the signature, IHDR, one IDAT of zlib data, IEND.</summary>
public static class PngFile
{
    public static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Takes rows from top to bottom, four bytes a pixel, with no padding between rows.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a picture has at least one pixel");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));

        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA

        using var zipped = new MemoryStream();
        // The inner block closes z before zipped is read; until then the compressed data lacks its
        // end and checksum.
        using (var z = new ZLibStream(zipped, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Each row with the "up" filter (the row above subtracted): the icons' flat areas pack far smaller.
            int stride = width * 4;
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var line = rgba.Slice(y * stride, stride);
                row[0] = 2;
                // The subtraction wraps modulo 256: 10 below 250 is stored as 16, and a reader
                // gets 250 + 16 = 266, which is 10 again. The first row counts the row above as
                // zeros.
                for (int i = 0; i < stride; i++) row[i + 1] = (byte)(line[i] - (y > 0 ? rgba[(y - 1) * stride + i] : 0));
                z.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", zipped.ToArray());
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// Type must be four ASCII characters.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeAndData = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
        data.CopyTo(typeAndData.AsSpan(4));
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndData));
        s.Write(word);
    }
}
