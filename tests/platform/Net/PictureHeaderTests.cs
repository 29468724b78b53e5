/*
 * Builds tiny picture files in memory and checks that PictureHeader reads format and size from
 * them, refuses damaged ones and applies the size limit. Pictures writes only the header fields a
 * size reader needs, with no usable image data, and its Make method picks a builder by a kind name
 * so that theory rows stay readable. Reading and limiting are separate steps: a huge size is read
 * successfully and only then rejected by IsWithinLimits.
 */
using System.Buffers.Binary;
using Platform.Net;

namespace PlatformTests.Net;

/// <summary>Minimal picture headers, just enough bytes for a size reader.</summary>
static class Pictures
{
    /// <summary>
    /// The 33 bytes are the 8-byte signature and one IHDR chunk: 4 for the length, 4 for the type,
    /// 13 of data and 4 for the CRC. Takes uint so that tests can write sizes beyond int.
    /// </summary>
    public static byte[] Png(uint width, uint height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;   // 8-bit RGBA; the CRC after it stays zero, a size reader never looks
        return b;
    }

    /// <summary>SOI, an APP0 segment and a fill byte before the frame, so the reader has to walk segments.</summary>
    public static byte[] Jpeg(int width, int height, byte frameMarker = 0xC0)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        // The length 0x0010 counts its own two bytes but not the marker, so a reader skips 16
        // bytes from the length field to reach the next segment.
        b.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        b.AddRange([0xFF, 0xC4, 0x00, 0x04, 0x00, 0x00]);   // a DHT segment, which shares the frame markers' range
        // The frame stores height before width, high byte first: 1080 becomes 0x04, 0x38. The
        // length 0x11 is 17: 8 bytes up to the component count, plus 3 for each of the three
        // components, which the next line fills with zeros.
        b.AddRange([0xFF, 0xFF, frameMarker, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3]);
        b.AddRange(new byte[9]);
        return b.ToArray();
    }

    public static byte[] Gif(int width, int height)
    {
        var b = new byte[13];
        "GIF89a"u8.CopyTo(b);
        // GIF sizes are 16-bit and little-endian, width first; the cast wraps values above 65535.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)height);
        return b;
    }

    /// <summary>
    /// The info header size selects the variant: 40 is the common one, 124 is version 5, and 12 is
    /// the old core header. Other sizes are written with the 40-byte layout, which lets a test make
    /// a header of unknown kind.
    /// </summary>
    public static byte[] Bmp(int width, int height, int infoSize = 40)
    {
        var b = new byte[14 + infoSize];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        // The pixel data offset equals the file length, because no pixels follow the headers.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), infoSize);
        // The core header has 16-bit sizes at offsets 18 and 20; the others have signed 32-bit
        // sizes at 18 and 22, where a negative height means rows stored top-down.
        if (infoSize == 12)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(18), (short)width);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)height);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        }
        return b;
    }

    /// <summary>
    /// An unknown kind throws, so a mistyped theory row fails loudly.
    /// </summary>
    public static byte[] Make(string kind, int width, int height) => kind switch
    {
        "png" => Png((uint)width, (uint)height),
        "jpeg" => Jpeg(width, height),
        "jpeg-progressive" => Jpeg(width, height, 0xC2),
        "gif" => Gif(width, height),
        "bmp" => Bmp(width, height),
        "bmp-v5" => Bmp(width, height, 124),
        "bmp-core" => Bmp(width, height, 12),
        _ => throw new ArgumentException(kind),
    };
}

public class PictureHeaderTests
{
    [Theory]
    [InlineData("png", 640, 480, "png", 640, 480)]
    [InlineData("jpeg", 1920, 1080, "jpeg", 1920, 1080)]
    [InlineData("jpeg-progressive", 3, 65535, "jpeg", 3, 65535)]
    [InlineData("gif", 1, 300, "gif", 1, 300)]
    [InlineData("bmp", 256, 128, "bmp", 256, 128)]
    [InlineData("bmp", 256, -128, "bmp", 256, 128)]   // stored top-down
    [InlineData("bmp-v5", 17, 19, "bmp", 17, 19)]
    [InlineData("bmp-core", 32, 16, "bmp", 32, 16)]
    public void Reads_size_of_each_format(string kind, int w, int h, string format, int width, int height)
    {
        Assert.True(PictureHeader.TryRead(Pictures.Make(kind, w, h), out int readWidth, out int readHeight, out string readFormat));
        Assert.Equal((format, width, height), (readFormat, readWidth, readHeight));
    }

    /// <summary>
    /// Each row pairs a name, shown when the assertion fails, with the data. The PNG cut at 20
    /// bytes still holds its width but not its height, 0x8000_0000 is one more than the largest
    /// int, and int.MinValue has no positive counterpart to serve as a height.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "text", "<html>not a picture</html>"u8.ToArray() },
        { "png cut before the size", Pictures.Png(10, 10)[..20] },
        { "png without IHDR first", Rewrite(Pictures.Png(10, 10), 12, "IDAT"u8) },
        { "png of zero width", Pictures.Png(0, 10) },
        { "png wider than int", Pictures.Png(0x8000_0000, 10) },
        { "jpeg cut inside the first segment", Pictures.Jpeg(10, 10)[..10] },
        { "jpeg with image data before any frame", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xC0, 0x00, 0x11, 8, 0, 10, 0, 10] },
        { "jpeg with a broken segment length", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01, 0xFF, 0xC0] },
        { "jpeg of zero height", Pictures.Jpeg(10, 0) },
        { "gif cut short", Pictures.Gif(10, 10)[..8] },
        { "bmp with an unknown info size", Pictures.Bmp(10, 10, 20) },
        { "bmp of negative width", Pictures.Bmp(-10, 10) },
        { "bmp of the most negative height", Pictures.Bmp(10, int.MinValue) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Refuses_unknown_damaged_or_empty_headers(string what, byte[] data)
    {
        Assert.False(PictureHeader.TryRead(data, out int width, out int height, out string format), what);
        // A refusal must also reset all three outputs, so no half-read size leaks to a caller who
        // ignores the result.
        Assert.Equal((0, 0, ""), (width, height, format));
    }

    [Fact]
    public void Huge_claimed_size_is_read_without_allocating_and_is_over_the_limits()
    {
        var header = Pictures.Png(40000, 40000);
        PictureHeader.TryRead(header, out _, out _, out _);   // warm up
        // Counts this thread only, so tests running in parallel do not disturb the figure. The
        // earlier call has already paid for any one-time allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool read = PictureHeader.TryRead(header, out int width, out int height, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(read);
        Assert.Equal((40000, 40000), (width, height));
        Assert.Equal(0, allocated);
        Assert.False(PictureHeader.IsWithinLimits(width, height));
    }

    /// <summary>
    /// 4096 is the largest side allowed, and each side is checked by itself: 4097 by 1 is refused
    /// despite its tiny area. Zero is outside the limits too.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, false)]
    [InlineData(0, 10, false)]
    public void Limits_are_inclusive_at_the_largest_side(int width, int height, bool within) =>
        Assert.Equal(within, PictureHeader.IsWithinLimits(width, height));

    /// <summary>
    /// Overwrites the array in place and returns the same one, so it can be nested in the table
    /// above; pass it a freshly built array.
    /// </summary>
    static byte[] Rewrite(byte[] data, int at, ReadOnlySpan<byte> with)
    {
        with.CopyTo(data.AsSpan(at));
        return data;
    }
}
