/*
 * Decodes a PNG file into a flat array of colours, with no help from the code that wrote it. Load
 * walks the chunks, takes size and channel count from the header, joins the compressed data and
 * inflates it, then Unfilter undoes the row filters and builds the pixels. Unsupported formats
 * throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform;

namespace PlatformTests.Window;

/// <summary>Reads the 8-bit RGB and RGBA PNGs the backend writes, so tests look at the file itself.</summary>
public sealed class PngImage
{
    PngImage(int width, int height, Color[] pixels) { Width = width; Height = height; Pixels = pixels; }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    /// <summary>
    /// Row 0 is the top of the picture, so y grows downwards.
    /// </summary>
    public Color this[int x, int y] => Pixels[y * Width + x];

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. The checksum is not compared.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // The IDAT chunks together form one zlib stream, so inflating waits until they are all
        // joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>
    /// Each row has one filter byte before its pixels. At 640 RGBA pixels the stride is 2560, so
    /// row 1 starts at byte 2561.
    /// </summary>
    static Color[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var prev = new byte[stride];
        var line = new byte[stride];
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above and above left, already unfiltered; outside the
                // picture they count as 0.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                line[i] = (byte)(line[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                pixels[y * width + x] = new Color(line[o], line[o + 1], line[o + 2], bpp == 4 ? line[o + 3] : (byte)255);
            }
            (prev, line) = (line, prev);
        }
        return pixels;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
