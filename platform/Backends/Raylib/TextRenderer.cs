using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Platform.Backends;

/// <summary>
/// Text with a system TrueType font found through fontconfig. The font is rasterised at a few sizes so that
/// every drawn size is a mild reduction of one of them, which keeps small text crisp with plain bilinear
/// filtering; a large window's interface scale adds a bigger size, rasterised on a worker thread and swapped in
/// between frames, so its titles are not enlargements. Strings are encoded into one reused native buffer, so
/// drawing and measuring allocate nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    static readonly int[] AtlasSizes = { 24, 48, 96 };
    /// <summary>The interface's large text (titles) in layout units, which the largest size is made for.</summary>
    const float TitleUnits = 64f;
    int largest = 96, wanted = 96;
    Task<Raster>? rescale;
    /// <summary>Line step as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    Font[] fonts = Array.Empty<Font>();
    RTexture atlas;
    bool systemFont;
    byte* buffer;
    int capacity;

    public string FontName { get; private set; } = "default";

    /// <summary>The font found and rasterised at every size, work that needs no window.</summary>
    sealed class Raster
    {
        public string? Path;
        public int Count;
        public int[] Sizes = AtlasSizes;
        public GlyphInfo*[] Glyphs = new GlyphInfo*[AtlasSizes.Length];
        public Rectangle*[] Recs = new Rectangle*[AtlasSizes.Length];
        public Image[] Atlases = new Image[AtlasSizes.Length];
        public bool Ok;

        public Raster(int[] sizes)
        {
            Sizes = sizes;
            Glyphs = new GlyphInfo*[sizes.Length];
            Recs = new Rectangle*[sizes.Length];
            Atlases = new Image[sizes.Length];
        }
    }

    /// <summary>As the window library loads a font, less the upload.</summary>
    const int GlyphPadding = 4;
    Task<Raster>? early;

    /// <summary>Finds and rasterises the font on a worker thread, so that it overlaps the window opening.</summary>
    public void BeginLoad() => early ??= Task.Run(() => Rasterise(AtlasSizes, null));

    static Raster Rasterise(int[] sizes, string? knownPath)
    {
        // Asking with the characters drawn makes fontconfig prefer a sans-serif that has them all over the
        // system's first choice when that one lacks some (Noto Sans has no arrows or stars, for one).
        var r = new Raster(sizes) { Path = knownPath ?? FindFont("sans-serif:bold:charset=" + Charset(Codepoints())) ?? FindFont("sans-serif:bold") };
        if (r.Path == null || !LooksLikeFont(r.Path)) return r;
        byte[] data;
        try { data = File.ReadAllBytes(r.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return r; }
        var codepoints = Codepoints();
        r.Count = codepoints.Length;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            for (int i = 0; i < sizes.Length; i++)
            {
                var glyphs = RL.LoadFontData(d, data.Length, sizes[i], cp, r.Count, FontType.Default);
                if (glyphs == null) { Release(r); return r; }
                r.Glyphs[i] = glyphs;
                Rectangle* recs;
                r.Atlases[i] = RL.GenImageFontAtlas(glyphs, &recs, r.Count, sizes[i], GlyphPadding, 0);
                r.Recs[i] = recs;
            }
        r.Ok = true;
        return r;
    }

    static void Release(Raster r)
    {
        for (int i = 0; i < r.Sizes.Length; i++)
        {
            if (r.Glyphs[i] != null) RL.UnloadFontData(r.Glyphs[i], r.Count);
            if (r.Recs[i] != null) RL.MemFree(r.Recs[i]);
            if (r.Atlases[i].Data != null) RL.UnloadImage(r.Atlases[i]);
            r.Glyphs[i] = null;
            r.Recs[i] = null;
            r.Atlases[i] = default;
        }
    }

    public void Load()
    {
        var r = (early ??= Task.Run(() => Rasterise(AtlasSizes, null))).Result;
        early = null;
        if (r.Ok)
        {
            Install(r);
            return;
        }
        var path = r.Path;
        if (path != null && TryLoad(path))
        {
            systemFont = true;
            FontName = Path.GetFileName(path);
            return;
        }
        Log.Warn(path == null
            ? "No system font was found through fontconfig (fc-match); text uses the built-in pixel font"
            : $"The font {path} could not be loaded; text uses the built-in pixel font");
        fonts = new[] { RL.GetFontDefault() };
    }

    void Install(Raster r)
    {
        fonts = new Font[r.Sizes.Length];
        for (int i = 0; i < fonts.Length; i++)
            // Drawn without the padding: each glyph lands on the same pixels, and the empty border around it,
            // which only keeps neighbours apart in the atlas, is not shaded and blended for nothing.
            fonts[i] = new Font { BaseSize = r.Sizes[i], GlyphCount = r.Count, GlyphPadding = 0, Glyphs = r.Glyphs[i], Recs = r.Recs[i] };
        ShareOneAtlas(r.Atlases);
        systemFont = true;
        FontName = Path.GetFileName(r.Path!);
        fontPath = r.Path;
        largest = r.Sizes[^1];
    }

    string? fontPath;

    /// <summary>The largest size the interface's titles want at this many pixels per layout unit.</summary>
    internal static int LargestFor(float pixelsPerUnit)
    {
        float title = TitleUnits * pixelsPerUnit;
        // Steps, so that dragging a window's edge does not rasterise the font again at every pixel.
        return title <= 104f ? 96 : title <= 170f ? 160 : 256;
    }

    /// <summary>
    /// Called before a frame's text: starts rasterising a larger size when the scale calls for one, and swaps the
    /// finished one in. Until it is ready the text draws from the sizes there are.
    /// </summary>
    public void EnsureScale(float pixelsPerUnit)
    {
        if (!systemFont || fontPath == null) return;
        if (rescale != null)
        {
            if (!rescale.IsCompleted) return;
            var r = rescale.Result;
            rescale = null;
            if (r.Ok)
            {
                // What was batched with the old atlas goes out before that texture is freed.
                Rlgl.DrawRenderBatchActive();
                UnloadFonts();
                Install(r);
                Log.Info($"Text rasterised up to {largest} px for the window's scale");
            }
            else
            {
                Release(r);
                wanted = largest;
            }
        }
        int want = LargestFor(pixelsPerUnit);
        if (want == largest || want == wanted) return;
        wanted = want;
        rescale = StartRasterising(want <= 96 ? AtlasSizes : [.. AtlasSizes, want], fontPath);
    }

    // A method of its own: the lambda's captures would otherwise be allocated on every call of the one above,
    // which runs every frame.
    static Task<Raster> StartRasterising(int[] sizes, string path) => Task.Run(() => Rasterise(sizes, path));

    void UnloadFonts()
    {
        RL.SetShapesTexture(default, default);
        foreach (var f in fonts)
        {
            // The shared atlas goes once, below; a texture id of 0 is ignored by the unload.
            var glyphs = f;
            glyphs.Texture = default;
            RL.UnloadFont(glyphs);
        }
        RL.UnloadTexture(atlas);
        atlas = default;
        fonts = Array.Empty<Font>();
    }

    bool TryLoad(string path)
    {
        if (!LooksLikeFont(path)) return false;
        var codepoints = Codepoints();
        var loaded = new List<Font>();
        // A file that fails to load comes back as the built-in font.
        uint builtIn = RL.GetFontDefault().Texture.Id;
        foreach (int size in AtlasSizes)
        {
            var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!RL.IsFontValid(font) || font.Texture.Id == builtIn || font.GlyphCount < 90)
            {
                if (RL.IsFontValid(font)) RL.UnloadFont(font);
                foreach (var f in loaded) RL.UnloadFont(f);
                return false;
            }
            loaded.Add(font);
        }
        fonts = loaded.ToArray();
        var images = new Image[fonts.Length];
        for (int i = 0; i < fonts.Length; i++)
        {
            images[i] = RL.LoadImageFromTexture(fonts[i].Texture);
            RL.UnloadTexture(fonts[i].Texture);
            fonts[i].Texture = default;
        }
        ShareOneAtlas(images);
        return true;
    }

    /// <summary>
    /// Moves every size's glyphs into one texture with a white patch that shapes sample too, so text and
    /// rounded boxes go to the GPU in one draw call instead of one per switch between them.
    /// </summary>
    void ShareOneAtlas(Image[] images)
    {
        const int patch = 8;
        int width = PictureAtlas.Width, height = patch + PictureAtlas.Height;
        for (int i = 0; i < fonts.Length; i++)
        {
            RL.ImageFormat(ref images[i], PixelFormat.UncompressedGrayAlpha);
            width = Math.Max(width, images[i].Width);
            height += images[i].Height;
        }
        var pixels = (ushort*)NativeMemory.AllocZeroed((nuint)(width * height * 2));
        int y = 0;
        for (int i = 0; i < fonts.Length; i++)
        {
            var src = (ushort*)images[i].Data;
            int w = images[i].Width;
            for (int row = 0; row < images[i].Height; row++)
                Buffer.MemoryCopy(src + row * w, pixels + (y + row) * width, width * 2L, w * 2L);
            for (int g = 0; g < fonts[i].GlyphCount; g++) fonts[i].Recs[g].Y += y;
            RL.UnloadImage(images[i]);
            y += images[i].Height;
        }
        for (int row = 0; row < patch; row++)
            for (int x = 0; x < patch; x++) pixels[(y + row) * width + x] = 0xFFFF;
        uint id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedGrayAlpha, 1);
        NativeMemory.Free(pixels);
        atlas = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        RL.SetTextureFilter(atlas, TextureFilter.Bilinear);
        for (int i = 0; i < fonts.Length; i++) fonts[i].Texture = atlas;
        // The middle of the patch: bilinear samples there see only white.
        RL.SetShapesTexture(atlas, new Rectangle(2, y + 2, patch - 4, patch - 4));
        // Below the patch, room for the interface's white pictures (see PictureAtlas).
        PictureTop = y + patch;
        WhiteTexel = new System.Numerics.Vector2(patch * 0.5f, y + patch * 0.5f);
        AtlasGeneration++;
    }

    /// <summary>The texture text, shapes and the packed pictures share (id 0 while there is none).</summary>
    public RTexture Atlas => atlas;
    /// <summary>The middle of the atlas's white patch, in atlas pixels.</summary>
    public System.Numerics.Vector2 WhiteTexel { get; private set; }
    /// <summary>First row of the atlas's room for pictures.</summary>
    public int PictureTop { get; private set; }
    /// <summary>Counts the atlases made: a new one holds no pictures yet.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>The rasteriser trusts its input and crashes on a damaged file, so the header is checked first.</summary>
    static bool LooksLikeFont(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length < 1024) return false;
            Span<byte> tag = stackalloc byte[4];
            file.ReadExactly(tag);
            uint t = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
            return t is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the interface writes.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2713 });
        return list.ToArray();
    }

    /// <summary>Codepoints as fontconfig's charset text: hexadecimal ranges such as "20-7e a0-ff 2013-2014".</summary>
    internal static string Charset(int[] sorted)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < sorted.Length;)
        {
            int j = i;
            while (j + 1 < sorted.Length && sorted[j + 1] == sorted[j] + 1) j++;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(sorted[i].ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            if (j > i) sb.Append('-').Append(sorted[j].ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            i = j + 1;
        }
        return sb.ToString();
    }

    /// <summary>Asks fontconfig for a font file (no shell: the pattern is passed as one argument).</summary>
    static string? FindFont(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            var read = process.StandardOutput.ReadToEndAsync();
            if (!read.Wait(3000) || !process.WaitForExit(3000))
            {
                try { process.Kill(); }
                catch (InvalidOperationException) { /* it ended on its own meanwhile */ }
                return null;
            }
            var file = read.Result.Trim();
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The smallest atlas at least as big as the pixel size (a reduction looks sharper than an enlargement).</summary>
    Font FontFor(float px)
    {
        if (!systemFont) return fonts[0];
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i].BaseSize >= px * 0.95f) return fonts[i];
        return fonts[^1];
    }

    float Spacing(float px) => systemFont ? 0f : px / 10f;

    /// <summary>Width in pixels of the widest line.</summary>
    public float MeasureBlock(ReadOnlySpan<char> text, float px)
    {
        float widest = 0f;
        int start = 0;
        while (start <= text.Length)
        {
            int end = LineEnd(text, start);
            widest = MathF.Max(widest, MeasureLine(text[start..end], px));
            start = end + 1;
        }
        return widest;
    }

    public int LineCount(ReadOnlySpan<char> text) => 1 + text.Count('\n');

    public float MeasureLine(ReadOnlySpan<char> line, float px)
    {
        if (line.IsEmpty || fonts.Length == 0) return 0f;
        var text = Encode(line);
        return RL.MeasureTextEx(FontFor(px), text, px, Spacing(px)).X;
    }

    /// <summary>Draws one line with its top left at a pixel position (snapped to whole pixels for sharpness).</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float px, RColor color)
    {
        if (line.IsEmpty || fonts.Length == 0 || color.A == 0) return;
        var text = Encode(line);
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        RL.DrawTextEx(FontFor(px), text, pos, px, Spacing(px), color);
    }

    sbyte* prepared;

    /// <summary>
    /// Encodes one line once for a measure and the draws that follow (a label's width, shadow and text);
    /// returns its width when <paramref name="measure"/> is set. Any other call of this renderer ends it.
    /// </summary>
    public float PrepareLine(ReadOnlySpan<char> line, float px, bool measure)
    {
        prepared = null;
        if (line.IsEmpty || fonts.Length == 0) return 0f;
        var encoded = Encode(line);
        prepared = encoded;
        return measure ? RL.MeasureTextEx(FontFor(px), prepared, px, Spacing(px)).X : 0f;
    }

    /// <summary>Draws the line last prepared, as <see cref="DrawLine"/> does.</summary>
    public void DrawPrepared(Vector2 topLeft, float px, RColor color)
    {
        if (prepared == null || color.A == 0) return;
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        RL.DrawTextEx(FontFor(px), prepared, pos, px, Spacing(px), color);
    }

    /// <summary>Index of the '\n' ending the line that starts at <paramref name="start"/>, or the text's length.</summary>
    public static int LineEnd(ReadOnlySpan<char> text, int start)
    {
        int i = text[start..].IndexOf('\n');
        return i < 0 ? text.Length : start + i;
    }

    sbyte* Encode(ReadOnlySpan<char> text)
    {
        prepared = null;
        if (text.Length > 0 && text[^1] == '\r') text = text[..^1];
        int needed = text.Length * 3 + 1;
        if (needed > capacity)
        {
            if (buffer != null) NativeMemory.Free(buffer);
            capacity = Math.Max(needed, 256);
            buffer = (byte*)NativeMemory.Alloc((nuint)capacity);
        }
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, capacity - 1));
        buffer[n] = 0;
        return (sbyte*)buffer;
    }

    public void Dispose()
    {
        if (rescale != null)
        {
            // A size still being made is waited for, so its memory is not left behind.
            Release(rescale.Result);
            rescale = null;
        }
        if (systemFont) UnloadFonts();
        fonts = Array.Empty<Font>();
        systemFont = false;
        if (buffer != null) NativeMemory.Free(buffer);
        buffer = null;
        prepared = null;
        capacity = 0;
    }
}
