/*
 * Builds PNG bytes in memory for tests, either a whole picture or a header followed by zeros. Png
 * lays out rows of RGBA pixels, compresses them and passes the result to Chunk, which frames it
 * with a length and a checksum. HeaderOnly starts from a small picture made by Png and overwrites
 * its size fields.
 */
using System.IO.Compression;
using System.Text;

namespace GameTests.Online;

/// <summary>Real, decodable PNG files made in memory, so the update popup has something true to show.</summary>
public static class TestPictures
{
    public static byte[] Png(int width, int height)
    {
        // Rows hold 1 + 4 * width bytes, so a 2 by 2 picture is 18 raw bytes before compression.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);   // no filter
            for (int x = 0; x < width; x++) raw.Write([(byte)(x * 7), (byte)(y * 5), 90, 255]);
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes out its last block, so this must end before packed is
        // read.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data together.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, (uint)data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(typed));
        png.Write(crc);
    }

    static void BigEndian(byte[] into, int at, uint value)
    {
        into[at] = (byte)(value >> 24); into[at + 1] = (byte)(value >> 16); into[at + 2] = (byte)(value >> 8); into[at + 3] = (byte)value;
    }

    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A PNG header that claims a size, with nothing decodable after it.</summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        var good = Png(2, 2);
        // 33 bytes are signature 8, length 4, type 4, header 13 and checksum 4, which puts the
        // width at 16 and the height at 20.
        var bytes = good[..33].Concat(new byte[64]).ToArray();
        BigEndian(bytes, 16, (uint)width);
        BigEndian(bytes, 20, (uint)height);
        return bytes;
    }
}
