using System.Buffers.Binary;
using TruckGame.Meshes;

namespace TruckGame.Release;

/// <summary>The icon at every size the three systems ask for, as PNG pictures, a Windows .ico and a macOS .icns.</summary>
public sealed class IconFiles
{
    /// <summary>Windows: the shell picks from these (small lists, task bar, large and extra large views).</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>macOS: each entry's four-letter type and its size in pixels (the @2x ones are separate entries).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>Linux: the hicolor theme's usual sizes.</summary>
    public static readonly int[] PngSizes = { 16, 32, 48, 64, 128, 256, 512 };

    readonly Dictionary<int, byte[]> _png = new();

    /// <summary>The icon at this size as a PNG file, painted once.</summary>
    public byte[] Png(int size)
    {
        if (!_png.TryGetValue(size, out var png)) _png[size] = png = PngFile.Encode(size, size, AppIcon.Paint(size));
        return png;
    }

    /// <summary>An .ico whose images are PNG, which every Windows the runtime supports reads.</summary>
    public byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        using var s = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Length);
        s.Write(b[..6]);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            b.Clear();
            b[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(b[12..], offset);
            s.Write(b);
            offset += images[i].Length;
        }
        foreach (var image in images) s.Write(image);
        return s.ToArray();
    }

    public byte[] Icns()
    {
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in IcnsEntries)
        {
            var png = Png(size);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            body.Write(word);
            body.Write(png);
        }
        using var s = new MemoryStream();
        s.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + (int)body.Length);
        s.Write(word);
        body.Position = 0;
        body.CopyTo(s);
        return s.ToArray();
    }
}
