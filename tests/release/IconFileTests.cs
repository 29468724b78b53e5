/*
 * Checks the icon files the release code makes by reading their bytes back. Decode is a small PNG
 * reader that inflates and unfilters the image itself, so pixels are compared without help from
 * the code that wrote them. The PNG test sends a known pattern through PngFile.Encode, and the ico
 * test cuts each image out by its directory entry and decodes it. The icns test walks the
 * container's entries and takes each image's size from PackageCheck.PngSize.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using TruckGame.Release;

namespace ReleaseTests;

public class IconFileTests
{
    /// <summary>An independent reader: chunks with their CRCs, then the "up" filter undone row by row.</summary>
    static (int W, int H, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(PngFile.Signature, png[..8]);
        int w = 0, h = 0;
        var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, so a 13-byte IHDR
        // body moves the cursor by 25.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            // The CRC covers type and body but not the length field, hence length + 4 bytes
            // starting at the type.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), Crc32.Compute(png.AsSpan(at + 4, length + 4)));
            // Bit depth 8 and colour type 6 mean four bytes a pixel, which the stride below relies
            // on.
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(body); h = BinaryPrimitives.ReadInt32BigEndian(body[4..]); Assert.Equal(8, body[8]); Assert.Equal(6, body[9]); }
            // One zlib stream may be split over several IDAT chunks, so the bodies are joined
            // before inflating.
            if (type == "IDAT") idat.Write(body);
            at += 12 + length;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        new ZLibStream(idat, CompressionMode.Decompress).CopyTo(raw);
        var rows = raw.ToArray();
        int stride = w * 4;
        // Each row carries a filter byte in front: a 3 by 2 image inflates to (12 + 1) * 2 = 26
        // bytes.
        Assert.Equal((stride + 1) * h, rows.Length);
        var rgba = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = rows[y * (stride + 1)];
            Assert.True(filter is 0 or 2, $"row {y} uses filter {filter}");
            for (int i = 0; i < stride; i++)
            {
                byte v = rows[y * (stride + 1) + 1 + i];
                // The sum wraps at 256: 200 above and 92 stored give 36. Row 0 has nothing above
                // it, so its bytes stand as they are.
                rgba[y * stride + i] = (byte)(filter == 2 && y > 0 ? v + rgba[(y - 1) * stride + i] : v);
            }
        }
        return (w, h, rgba);
    }

    [Fact]
    public void Png_round_trips_every_pixel_and_its_chunk_checksums_are_the_standard_ones()
    {
        // The well-known CRC of the empty IEND chunk pins the checksum itself.
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
        var pixels = new byte[3 * 2 * 4];
        // The step of 37 gives all 24 bytes different values (200, 237, 18, ...), so swapped
        // channels or rows would show.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + 200);
        var (w, h, back) = Decode(PngFile.Encode(3, 2, pixels));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(pixels, back);
        Assert.Throws<ArgumentException>(() => PngFile.Encode(3, 2, new byte[5]));
    }

    [Fact]
    public void Ico_directory_points_at_a_png_of_each_size_with_256_written_as_zero()
    {
        var icons = new IconFiles();
        var ico = icons.Ico();
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow a 6-byte header; the image's length is at byte 8 and its
            // offset, counted from the start of the file, at byte 12.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = IconFiles.IcoSizes[i];
            Assert.Equal(size == 256 ? 0 : size, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var (w, h, rgba) = Decode(ico[offset..(offset + length)]);
            Assert.Equal((size, size), (w, h));
            // The rounded square leaves the corner clear and fills the middle.
            Assert.Equal(0, rgba[3]);
            Assert.Equal(255, rgba[((size / 2) * size + size / 2) * 4 + 3]);
        }
        // The last entry's image must end exactly where the file does.
        Assert.Equal(ico.Length, BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 16 * (count - 1) + 8)) + BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 16 * (count - 1) + 12)));
    }

    [Fact]
    public void Icns_holds_each_type_once_at_its_own_pixel_size()
    {
        var icns = new IconFiles().Icns();
        Assert.Equal(IconFiles.IcnsEntries.Select(e => e.Type).ToHashSet(), PackageCheck.IcnsTypes(icns));
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            // This length includes the entry's own 8-byte header, unlike a PNG chunk's, so it is
            // also the step to the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            int size = IconFiles.IcnsEntries.Single(e => e.Type == type).Size;
            Assert.Equal((size, size), PackageCheck.PngSize(icns[(at + 8)..(at + length)]));
            at += length;
        }
    }
}
