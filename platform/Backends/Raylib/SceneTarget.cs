using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>
/// An off-screen picture the 3D scene is drawn into at a fraction of the window's size, then stretched over
/// the window before the widgets, which stay sharp at full size. A software renderer's cost follows the pixels
/// it shades, so 0.8 of each side is about a third less work.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    RenderTexture2D target;
    int width, height;

    public bool InUse => width > 0;

    /// <summary>Size of the picture for a window and scale (at least 16 pixels a side).</summary>
    public static (int w, int h) SizeFor(int windowW, int windowH, float scale) =>
        (Math.Max(16, (int)(windowW * scale)), Math.Max(16, (int)(windowH * scale)));

    /// <summary>Starts drawing into the picture; made again when the size changes. False if it cannot be made.</summary>
    public bool Begin(int w, int h, Color background)
    {
        if (w != width || h != height)
        {
            Release();
            target = RL.LoadRenderTexture(w, h);
            if (!RL.IsRenderTextureValid(target))
            {
                Log.Warn($"The {w}x{h} scene target could not be made; the scene is drawn at full size");
                target = default;
                return false;
            }
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = w; height = h;
        }
        RL.BeginTextureMode(target);
        RL.ClearBackground(SceneRenderer.ToRl(background));
        return true;
    }

    /// <summary>Stops drawing into the picture and stretches it over the window.</summary>
    public void EndAndPresent(int windowW, int windowH)
    {
        RL.EndTextureMode();
        // Drawn opaque: the picture's alpha is whatever the scene's blending left, and the window has nothing to show through.
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom up; the negative height flips it the right way.
        var src = new Rectangle(0, 0, width, -height);
        var dst = new Rectangle(0, 0, windowW, windowH);
        RL.DrawTexturePro(target.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Release()
    {
        if (width > 0) RL.UnloadRenderTexture(target);
        target = default;
        width = height = 0;
    }

    public void Dispose() => Release();
}
