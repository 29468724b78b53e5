/*
 * Paints one frame of the user interface with raylib, taking the widgets in list order so that
 * later ones cover earlier ones. Draw first sets the window size and the unit and scale fields,
 * which the drawing methods read, so they rely on being reached through it. Each widget's
 * rectangle is turned into pixels and handed to the method for its type, and those end in a few
 * shared helpers for shapes, textures and text. Pictures come from the text atlas where they can,
 * so that neighbouring draws may share a batch. Labels and notices both meet in DrawTextBlock,
 * which places and draws text line by line.
 */
using System.Numerics;
using Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using Image = Platform.UI.Image;

namespace Platform.Backends;

/// <summary>
/// Draws the laid-out widgets in order, then the notices. Layout units become pixels by the window's
/// scale factor; every colour's alpha is multiplied by the widget's effective alpha.
/// </summary>
internal sealed unsafe class WidgetRenderer : IDisposable
{
    /// <summary>
    /// In root layout units, so at a window factor of 1.5 a notice starts out at 30 pixels.
    /// </summary>
    const float NoticeFontSize = 20f;

    readonly GpuResources gpu;
    readonly TextRenderer text;
    readonly RoundedImageShader rounded;
    readonly uint whiteTexture;
    readonly PictureAtlas pictures = new();
    /// <summary>Pixels per root layout unit, and pixels per unit of the widget being drawn (its fonts, corners).</summary>
    float unit = 1f, scale = 1f;
    /// <summary>
    /// In pixels, stored by Draw for DrawNotices, which centres its boxes on it and limits their
    /// width by it.
    /// </summary>
    Vector2 window;

    /// <summary>
    /// Needs an open window, since loading a shader and asking rlgl for its default texture both
    /// require a graphics context.
    /// </summary>
    public WidgetRenderer(GpuResources gpu, TextRenderer text)
    {
        this.gpu = gpu;
        this.text = text;
        rounded = RoundedImageShader.Load();
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public void Draw(Vector2 windowSize)
    {
        window = windowSize;
        unit = UiScale.Factor(windowSize);
        text.EnsureScale(unit);
        var list = UiSystem.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            float a = w.EffectiveAlpha;
            // The cut lies about where an opaque colour rounds to nothing: 255 * 0.0019 + 0.5 is
            // still below 1, so Tint would give alpha 0.
            if (a <= 0.002f || !w.IsActiveAndEnabled) continue;
            // Rectangles are in root units and need only unit; fonts, corners and outlines are in
            // the widget's own units and need this product. With unit 1.5 and LayoutScale 0.8, a
            // 20-unit font is 24 pixels.
            scale = unit * w.LayoutScale;
            var r = Pixels(w.Rect);
            // A widget whose type matches none of these cases draws nothing.
            switch (w)
            {
                case Panel p: RoundedRect(r, p.CornerRadius * scale, Tint(p.Background, a)); break;
                case Image img: DrawImage(img, r, a); break;
                case TextureWidget t: DrawTextureWidget(t, r, a); break;
                case Label l: DrawLabel(l, r, a); break;
                case Button b: DrawButton(b, r, a); break;
                case Slider s: DrawSlider(s, r, a); break;
                case ScrollBar sb: DrawScrollBar(sb, r, a); break;
                case ProgressBar pb: DrawProgress(pb, r, a); break;
            }
        }
        // Otherwise the notices would be sized by the LayoutScale of whichever widget was drawn
        // last.
        scale = unit;
        DrawNotices();
    }

    /// <summary>
    /// The vector holds x, y, width and height, not two corners.
    /// </summary>
    RRect Pixels(Vector4 r) => new(r.X * unit, r.Y * unit, r.Z * unit, r.W * unit);

    /// <summary>
    /// The added half rounds to nearest instead of cutting off: alpha 255 at 0.5 gives 127.5 + 0.5
    /// = 128. The clamp keeps the cast to byte from wrapping round.
    /// </summary>
    static RColor Tint(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha + 0.5f, 0f, 255f));

    // ---- widgets ----

    void DrawImage(Image img, RRect r, float alpha)
    {
        var color = Tint(img.Color, alpha);
        // Both early returns come before the matrix is pushed, so every push below meets its pop.
        // Ruling out empty rectangles here also lets PieVertex divide by the width and height.
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        // Without a fill method FillAmount is ignored and the whole image is drawn.
        float amount = img.Fill == FillMethod.None ? 1f : MathUtil.Clamp01(img.FillAmount);
        if (amount <= 0f) return;
        // Rotation is in degrees, as Rotatef takes it; below a hundredth of a degree the matrix
        // work is skipped.
        bool rotated = MathF.Abs(img.Rotation) > 0.01f;
        if (rotated)
        {
            // Drawn about the origin, then placed: the batch applies the matrix to each vertex.
            Rlgl.PushMatrix();
            Rlgl.Translatef(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
            Rlgl.Rotatef(img.Rotation, 0f, 0f, 1f);
            // From here r is relative to the widget's centre: a 100 by 40 image becomes (-50, -20,
            // 100, 40). All the drawing below must use this r, or it would be moved twice.
            r = new RRect(-r.Width * 0.5f, -r.Height * 0.5f, r.Width, r.Height);
        }
        var tex = img.Texture != null ? gpu.Prepare(img.Texture) : null;
        float radius = img.CornerRadius * scale;
        // A radial fill that has reached 1 takes the ordinary path, so rounded corners and the
        // outline apply to it only when full; the partial pie uses neither.
        if (img.Fill == FillMethod.Radial && amount < 1f)
            DrawPie(r, amount, tex, color);
        else
        {
            var part = r;
            var uv = new Vector4(0, 0, 1, 1);
            // The texture range shrinks along with the rectangle, so the picture is uncovered
            // rather than squeezed.
            if (img.Fill == FillMethod.Horizontal) { part.Width *= amount; uv.Z = amount; }
            else if (img.Fill == FillMethod.Vertical)
            {
                // Vertical fills grow from the bottom.
                part.Height *= amount;
                part.Y = r.Y + r.Height - part.Height;
                // At amount 0.25 a 200-pixel image draws its lowest 50 pixels, starting 150 down,
                // with v from 0.75 to 1, the bottom quarter of the picture.
                uv.Y = 1f - amount;
            }
            if (tex == null)
            {
                // Outline counts only for images without a texture; with one, it is not looked at.
                if (img.Outline > 0f) Outline(part, radius, img.Outline * scale, color);
                else RoundedRect(part, radius, color);
            }
            else if (radius > 0.5f && rounded.Valid) DrawRoundedTexture(tex, part, uv, r, radius, color);
            else DrawTexture(tex, part, uv, color);
        }
        // A matrix left on the stack would turn and shift whatever is drawn after this image.
        if (rotated) Rlgl.PopMatrix();
    }

    void DrawTexture(GpuTexture tex, RRect dest, Vector4 uv, RColor color)
    {
        float tw = tex.Owner.Width, th = tex.Owner.Height;
        // Texture fractions become texels: for a 256 by 128 texture, uv (0.5, 0, 1, 1) gives the
        // right half, (128, 0, 128, 128).
        var src = new RRect(uv.X * tw, uv.Y * th, (uv.Z - uv.X) * tw, (uv.W - uv.Y) * th);
        if (InAtlas(tex, dest, src, uv, out var at))
        {
            // Its copy beside the text: the same pixels, in the text's draw.
            RL.DrawTexturePro(text.Atlas, new RRect(at.X + src.X, at.Y + src.Y, src.Width, src.Height), dest, Vector2.Zero, 0f, color);
            return;
        }
        RL.DrawTexturePro(tex.Handle, src, dest, Vector2.Zero, 0f, color);
    }

    /// <summary>Whether this part of the texture, drawn this big, can be drawn from its copy in the text atlas.</summary>
    bool InAtlas(GpuTexture tex, RRect dest, RRect src, Vector4 uv, out RRect at)
    {
        at = default;
        // A range outside 0..1 would run into the neighbouring pictures in the atlas, and an empty
        // or reversed range has no plain source rectangle there, so these keep to the texture
        // itself.
        if (uv.X < 0f || uv.Y < 0f || uv.Z > 1f || uv.W > 1f || src.Width <= 0f || src.Height <= 0f) return false;
        // Also refused when either side is drawn smaller than SmallestScale times its source size.
        // The absolute values let a negative destination size pass the same test.
        if (MathF.Abs(dest.Width) < src.Width * PictureAtlas.SmallestScale || MathF.Abs(dest.Height) < src.Height * PictureAtlas.SmallestScale) return false;
        // The rectangle handed back is in atlas texels and means something only when the result is
        // true.
        return pictures.TryFind(tex.Owner, text, out at);
    }

    /// <summary><paramref name="uv"/> is (u0, v0, u1, v1) of the part drawn; <paramref name="whole"/> is the widget's rect.</summary>
    void DrawRoundedTexture(GpuTexture tex, RRect part, Vector4 uv, RRect whole, float radius, RColor color)
    {
        var uvRect = new Vector4(0, 0, 1, 1);
        // The radius is held to half the shorter side, where the corners meet: a 100 by 40 image
        // asking for 30 gets 20.
        var shape = new Vector3(whole.Width, whole.Height, MathF.Min(radius, MathF.Min(whole.Width, whole.Height) * 0.5f));
        RL.SetShaderValue(rounded.Shader, rounded.UvRect, &uvRect, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(rounded.Shader, rounded.ShapeLoc, &shape, ShaderUniformDataType.Vec3);
        // Switching the shader makes raylib draw what is batched so far, and switching back does
        // so again, so each rounded image costs draws of its own.
        RL.BeginShaderMode(rounded.Shader);
        DrawTexture(tex, part, uv, color);
        RL.EndShaderMode();
    }

    /// <summary>
    /// A pie of the rectangle from the top, clockwise: a fan from the centre through the start point, the
    /// corners passed and the end point, all on the rectangle's edge.
    /// </summary>
    void DrawPie(RRect r, float amount, GpuTexture? tex, RColor color)
    {
        // From the text atlas where it can be (its white patch when untextured), so the pie joins the text's draw.
        uint texture;
        Vector4 map;
        var atlas = text.Atlas;
        // An atlas id of 0 means there is no atlas texture to draw from, and the default white
        // texture takes over below.
        if (tex == null && atlas.Id != 0)
        {
            texture = atlas.Id;
            var white = text.WhiteTexel;
            // With a size of zero every vertex reads this same texel, so the pie shows its plain
            // colour.
            map = new Vector4(white.X / atlas.Width, white.Y / atlas.Height, 0f, 0f);
        }
        else if (tex != null && InAtlas(tex, r, new RRect(0, 0, tex.Owner.Width, tex.Owner.Height), new Vector4(0, 0, 1, 1), out var at))
        {
            texture = atlas.Id;
            map = new Vector4(at.X / atlas.Width, at.Y / atlas.Height, at.Width / atlas.Width, at.Height / atlas.Height);
        }
        else
        {
            texture = tex?.Id ?? whiteTexture;
            map = new Vector4(0f, 0f, 1f, 1f);
        }
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        var center = new Vector2(r.X + hw, r.Y + hh);
        float end = amount * MathF.Tau;
        // The angle from straight up to the top right corner: 45 degrees for a square, about 63
        // for a rectangle twice as wide as high. The other three corners follow from it by
        // symmetry.
        float corner = MathF.Atan2(hw, hh);
        // Six is the most there can be: the start, four corners and the end.
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        float c0 = corner, c1 = MathF.PI - corner, c2 = MathF.PI + corner, c3 = MathF.Tau - corner;
        // The corners are tested in rising order, so the angles stay sorted. A square at amount
        // 0.5 ends at 180 degrees and gets 0, 45, 135 and 180, which makes three slices. The
        // strict comparison keeps a corner that falls on the end from being added twice.
        if (c0 < end) angles[n++] = c0;
        if (c1 < end) angles[n++] = c1;
        if (c2 < end) angles[n++] = c2;
        if (c3 < end) angles[n++] = c3;
        angles[n++] = end;
        // Asks for the room before Begin, so the batch need not be emptied in the middle of the
        // fan. The n - 1 slices of four vertices use less than is asked for.
        Rlgl.CheckRenderBatchLimit(4 * n);
        // Quads, as text and shapes are drawn (each slice's last corner twice): a change of mode would start a
        // batch entry of its own.
        Rlgl.Begin(DrawMode.Quads);
        // After Begin: a change of draw mode starts a batch entry with the default texture.
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(center, hw, hh, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(center, hw, hh, angles[i]);
            PieVertex(center, r, map);
            PieVertex(prev, r, map);
            PieVertex(next, r, map);
            PieVertex(next, r, map);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector2 EdgePoint(Vector2 center, float hw, float hh, float angle)
    {
        // Clockwise from the top in y-down pixels.
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        // A direction almost parallel to a side never reaches it, so that distance becomes huge
        // and the other one wins. Sine and cosine are never both near zero, so one of the two is
        // always usable.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        // The nearer side is where the ray leaves the rectangle. With hw and hh both 50, at 45
        // degrees both distances are about 70.7 and the point is the corner (50, -50) from the
        // centre.
        float t = MathF.Min(tx, ty);
        return center + new Vector2(dx, dy) * t;
    }

    /// <summary>A pie corner; <paramref name="map"/> places the rectangle's 0..1 in the texture (x, y offset, z, w size).</summary>
    static void PieVertex(Vector2 p, RRect r, Vector4 map)
    {
        Rlgl.TexCoord2f(map.X + (p.X - r.X) / r.Width * map.Z, map.Y + (p.Y - r.Y) / r.Height * map.W);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawTextureWidget(TextureWidget t, RRect r, float alpha)
    {
        if (t.Texture == null) return;
        var color = Tint(t.Color, alpha);
        if (color.A == 0) return;
        var tex = gpu.Prepare(t.Texture);
        var uv = t.UV;
        // The widget's UV is x, y, width, height, while DrawTexture wants two corners: (0.25, 0,
        // 0.5, 1) becomes (0.25, 0, 0.75, 1).
        DrawTexture(tex, r, new Vector4(uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W), color);
    }

    void DrawLabel(Label l, RRect r, float alpha)
    {
        var s = l.TextSpan;
        if (s.IsEmpty) return;
        var color = Tint(l.Color, alpha);
        if (color.A == 0) return;
        if (!l.Clip)
        {
            float size = l.FontSize * scale;
            // Wrap is asked first, so FitWidth has no effect on a wrapping label, nor on a clipped
            // one.
            if (l.Wrap) DrawWrapped(s, r, size, l.Align, l.VAlign, color, l.Shadow);
            else
            {
                if (l.FitWidth && r.Width > 0f)
                {
                    float wide = text.MeasureBlock(s, size);
                    if (wide > r.Width)
                    {
                        // Width grows in proportion to size, so text 400 pixels wide at size 40
                        // fits a 200-pixel rectangle at 20.
                        float one = size * r.Width / wide;
                        // Two lines at a larger size, where the rect is tall enough for them and the text breaks so.
                        float two = MathF.Min(size, r.Height / (1f + TextRenderer.LineHeight));
                        // Text with line breaks of its own is only shrunk.
                        if (s.IndexOf('\n') < 0)
                        {
                            Span<int> starts = stackalloc int[MaxWrappedLines], ends = stackalloc int[MaxWrappedLines];
                            // Two lines must beat the one-line size by 15 percent to be chosen.
                            // With one at 20 and two starting at 40, the tries are 40, 36.8, 33.9,
                            // 31.2, 28.7 and 26.4; if none breaks into two lines, the text stays
                            // on one.
                            for (int tries = 0; tries < 6 && two > one * 1.15f; tries++, two *= 0.92f)
                                if (BreakLines(s, r.Width, two, starts, ends) <= 2)
                                {
                                    DrawWrapped(s, r, two, l.Align, l.VAlign, color, l.Shadow);
                                    return;
                                }
                        }
                        size = one;
                    }
                }
                DrawTextBlock(s, r, size, l.Align, l.VAlign, color, l.Shadow);
            }
            return;
        }
        // The scissor takes whole pixels, so the origin goes down and the size up, with one to
        // spare: x 10.6 and width 50.2 give 10 and 52, which covers the true edge at 60.8.
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width) + 1, (int)MathF.Ceiling(r.Height) + 1);
        float px = l.FontSize * scale;
        // A label that does not scroll keeps width 0 and so takes the plain path, cut off by the
        // scissor.
        float width = l.ScrollSpeed > 0f ? text.MeasureBlock(s, px) : 0f;
        if (width <= r.Width) DrawTextBlock(s, r, px, l.Align, l.VAlign, color, l.Shadow);
        else
        {
            // Two copies a period apart, so the start comes round again as the end leaves.
            float period = width + px * 2f;
            // The remainder makes the motion repeat. Text 300 wide at 20 pixels has a period of
            // 340; after 400 pixels of travel the shift is 60, and the second copy starts 280 to
            // the right of the rectangle's edge.
            float shift = Time.UnscaledSinceStart * l.ScrollSpeed * scale % period;
            var first = new RRect(r.X - shift, r.Y, width + 1f, r.Height);
            DrawTextBlock(s, first, px, TextAlign.Left, l.VAlign, color, l.Shadow);
            first.X += period;
            if (first.X < r.X + r.Width) DrawTextBlock(s, first, px, TextAlign.Left, l.VAlign, color, l.Shadow);
        }
        RL.EndScissorMode();
    }

    /// <summary>
    /// Sizes the stack buffers of line starts and ends, here and in DrawLabel's two-line trial.
    /// </summary>
    const int MaxWrappedLines = 8;

    /// <summary>Breaks a text at spaces into lines no wider than the rectangle (a word wider than it stands alone) and draws them as a block.</summary>
    void DrawWrapped(ReadOnlySpan<char> s, RRect r, float px, TextAlign align, VerticalAlign valign, RColor color, bool shadow)
    {
        if (px < 1f) return;
        Span<int> starts = stackalloc int[MaxWrappedLines], ends = stackalloc int[MaxWrappedLines];
        int lines = BreakLines(s, r.Width, px, starts, ends);
        float step = px * TextRenderer.LineHeight;
        // The last line counts only its font size, without line spacing, so three lines take px
        // plus two steps.
        float height = px + (lines - 1) * step;
        float y = valign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Y + r.Height - height,
            _ => r.Y + (r.Height - height) * 0.5f,
        };
        for (int i = 0; i < lines; i++, y += step)
            DrawTextBlock(s[starts[i]..ends[i]], new RRect(r.X, y, r.Width, px), px, align, VerticalAlign.Top, color, shadow);
    }

    /// <summary>Where a text breaks at its spaces into lines no wider than <paramref name="width"/>; returns the count (a text still left over counts one more).</summary>
    int BreakLines(ReadOnlySpan<char> s, float width, float px, Span<int> starts, Span<int> ends)
    {
        int lines = 0, start = 0;
        while (start < s.Length && lines < starts.Length)
        {
            int end = start, next = start;
            // Runs one past the last character, so the end of the text closes a word just as a
            // space does.
            for (int i = start; i <= s.Length; i++)
            {
                bool gap = i == s.Length || s[i] == ' ' || s[i] == '\n';
                if (!gap) continue;
                // While end equals start no word has been taken, so the first is accepted
                // unmeasured, however wide. In "the big red truck", if "the big" fits but "the big
                // red" does not, the line is 0 to 7 and the next starts at 8.
                if (end > start && text.MeasureLine(s[start..i], px) > width) break;
                end = i;
                next = i + 1;
                if (i == s.Length || s[i] == '\n') break;
            }
            // Met when the line starts on a line break: end stays at start, which keeps an empty
            // line, and next moves past the break so that the outer loop advances.
            if (end == start)
            {
                // The first word alone is wider than the label: it gets a line of its own.
                end = start;
                while (end < s.Length && s[end] != ' ' && s[end] != '\n') end++;
                next = end + 1;
            }
            starts[lines] = start; ends[lines] = end; lines++;
            start = next;
            while (start < s.Length && s[start] == ' ') start++;
        }
        return start < s.Length ? lines + 1 : lines;
    }

    void DrawTextBlock(ReadOnlySpan<char> s, RRect r, float px, TextAlign align, VerticalAlign valign, RColor color, bool shadow)
    {
        if (px < 1f) return;
        int lines = text.LineCount(s);
        float step = px * TextRenderer.LineHeight;
        float height = px + (lines - 1) * step;
        float y = valign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Y + r.Height - height,
            _ => r.Y + (r.Height - height) * 0.5f,
        };
        // Taken from the text's own alpha, so the shadow fades along with it: 255 gives 140.
        var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        float offset = MathF.Max(1f, px * 0.06f);
        int start = 0;
        // The comparison includes s.Length so that an empty line after a final line break is still
        // visited; stepping past the last line's end then stops the loop.
        while (start <= s.Length)
        {
            int end = TextRenderer.LineEnd(s, start);
            var line = s[start..end];
            if (!line.IsEmpty)
            {
                // DrawPrepared is given no text and draws the line prepared here, so this must
                // come first; one preparation serves both shadow and text. Left alignment never
                // uses the width, so it is not measured.
                float width = text.PrepareLine(line, px, measure: align != TextAlign.Left);
                float x = align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - width,
                    _ => r.X + (r.Width - width) * 0.5f,
                };
                // Drawn before the text, so that the letters lie on top of it.
                if (shadow) text.DrawPrepared(new Vector2(x + offset, y + offset), px, shade);
                text.DrawPrepared(new Vector2(x, y), px, color);
            }
            y += step;
            start = end + 1;
        }
    }

    void DrawButton(Button b, RRect r, float alpha)
    {
        // Disabled wins over pressed, so a button switched off while held down shows as disabled.
        var state = !b.Interactable ? b.Disabled : b.IsPressed ? b.Pressed : b.Normal;
        if (b.Texture != null)
        {
            // Art is shown as drawn; only the pressed and disabled states tint it.
            var tint = !b.Interactable || b.IsPressed ? state : b.Color;
            DrawTexture(gpu.Prepare(b.Texture), r, new Vector4(0, 0, 1, 1), Tint(tint, alpha));
            return;
        }
        RoundedRect(r, b.CornerRadius * scale, Tint(state, alpha));
    }

    void DrawSlider(Slider s, RRect r, float alpha)
    {
        float t = MathUtil.Clamp01(s.Normalized);
        float trackH = MathF.Max(3f, r.Height * 0.3f);
        var track = new RRect(r.X, r.Y + (r.Height - trackH) * 0.5f, r.Width, trackH);
        RoundedRect(track, trackH * 0.5f, Tint(s.Track, alpha));
        var fill = track;
        // At zero the fill has no width and RoundedRect draws nothing.
        fill.Width = r.Width * t;
        RoundedRect(fill, trackH * 0.5f, Tint(s.FillColor, alpha));
        float knob = r.Height * 0.5f;
        // The knob's centre travels the full width, so at either end half of the knob lies outside
        // the rectangle.
        var center = new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f);
        RL.DrawCircleV(center, knob, Tint(s.Knob, alpha));
    }

    void DrawScrollBar(ScrollBar s, RRect r, float alpha)
    {
        float thickness = s.Vertical ? r.Width : r.Height;
        RoundedRect(r, thickness * 0.5f, Tint(s.Track, alpha));
        float size = Math.Clamp(s.Size, 0f, 1f);
        // The handle's start moves only over the room it leaves free: at size 0.25 and value 1 it
        // starts at 0.75 and ends exactly at the end of the track.
        float at = MathUtil.Clamp01(s.Value) * (1f - size);
        var handle = s.Vertical
            ? new RRect(r.X, r.Y + r.Height * at, r.Width, r.Height * size)
            : new RRect(r.X + r.Width * at, r.Y, r.Width * size, r.Height);
        RoundedRect(handle, thickness * 0.5f, Tint(s.Handle, alpha));
    }

    void DrawProgress(ProgressBar p, RRect r, float alpha)
    {
        float radius = MathF.Min(r.Height * 0.3f, 8f * scale);
        RoundedRect(r, radius, Tint(p.Back, alpha));
        var fill = r;
        fill.Width *= MathUtil.Clamp01(p.Value);
        // A short fill gets a smaller radius, at most half its width, and one of half a pixel or
        // less is left out.
        if (fill.Width > 0.5f) RoundedRect(fill, MathF.Min(radius, fill.Width * 0.5f), Tint(p.FillColor, alpha));
    }

    void DrawNotices()
    {
        var list = Notices.Active;
        if (list.Count == 0) return;
        float fullPx = NoticeFontSize * scale;
        float pad = 14f * scale;
        float y = 14f * scale;
        float cx = window.X * 0.5f;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i].Text;
            // An empty notice is passed over without moving y, so it leaves no gap in the stack.
            if (string.IsNullOrEmpty(s)) continue;
            // A long message (a file path, say) shrinks to fit the window rather than running off both sides.
            float px = fullPx;
            float natural = text.MeasureBlock(s, px);
            float room = window.X - 4f * pad;
            // In an 800-pixel window at scale 1 the room is 800 - 56 = 744, so text 1488 wide
            // drops from 20 to 10 pixels. It does not go below 8 units.
            if (natural > room && natural > 0f) px = MathF.Max(8f * scale, px * room / natural);
            float w = MathF.Min(window.X - 2f * pad, text.MeasureBlock(s, px) + 2f * pad);
            int lines = text.LineCount(s);
            float h = px + (lines - 1) * px * TextRenderer.LineHeight + pad * 1.4f;
            var box = new RRect(cx - w * 0.5f, y, w, h);
            RoundedRect(box, 8f * scale, new RColor((byte)22, (byte)24, (byte)30, (byte)230));
            DrawTextBlock(s, box, px, TextAlign.Center, VerticalAlign.Middle, new RColor((byte)255, (byte)255, (byte)255, (byte)255), false);
            // Each box starts below the last: a one-line notice at scale 1 is 20 + 19.6 high, so
            // the second starts at 14 + 39.6 + 8 = 61.6.
            y += h + 8f * scale;
        }
    }

    // ---- shapes ----

    static void RoundedRect(RRect r, float radius, RColor color)
    {
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius < 0.5f || shortest < 1f) { RL.DrawRectangleRec(r, color); return; }
        // Raylib takes roundness as a share of the shorter side, not pixels: radius 10 on a 100 by
        // 40 rectangle is 20 / 40 = 0.5. It is capped at 1, and 0 segments leaves their number to
        // raylib.
        RL.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shortest), 0, color);
    }

    static void Outline(RRect r, float radius, float thickness, RColor color)
    {
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius < 0.5f || shortest < 1f) { RL.DrawRectangleLinesEx(r, thickness, color); return; }
        RL.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 2f * radius / shortest), 0, thickness, color);
    }

    /// <summary>
    /// Only the shader was loaded here; the GPU resources and text renderer were handed in and are
    /// left to their owner.
    /// </summary>
    public void Dispose() => rounded.Unload();
}
