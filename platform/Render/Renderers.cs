using System.Numerics;

namespace Platform;

/// <summary>Draws a mesh with a material at its object's (interpolated) pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>
    /// Drawn in one draw with the other batched renderers of its material that the camera sees, for scenery that
    /// stands still: its mesh may be swapped or switched off now and then (each change builds the merged mesh
    /// again), but a renderer that moves every frame should not be batched.
    /// </summary>
    public bool Batched { get; set; }
    /// <summary>Layer bit tested against a camera's culling mask.</summary>
    public int RenderLayer => GameObject.Layer;
}

/// <summary>A view into the world. The enabled camera with the highest <see cref="Depth"/> draws last (on top).</summary>
public sealed class Camera : Component
{
    static readonly List<Camera> enabled = new();

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }
    /// <summary>Draws the sky first; false keeps what earlier cameras drew (overlays).</summary>
    public bool ClearWithSky { get; set; } = true;
    /// <summary>Part of the window this camera draws into, in 0..1 (x, y, width, height), from the top left.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>
    /// What this camera keeps in sight: a point (xyz) and a radius (w). Surfaces whose material
    /// <see cref="Material.ThinsInSight"/> are thinned where they stand between the camera and it; w 0 is off.
    /// </summary>
    public Vector4 Sight { get; set; }

    /// <summary>Every camera that is switched on, in the order they were switched on.</summary>
    public static IReadOnlyList<Camera> AllEnabled => enabled;

    /// <summary>The camera that draws the main view: enabled, highest depth, covering the window.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in enabled)
                if (c.Viewport.Z >= 0.99f && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    protected internal override void OnEnable() => enabled.Add(this);
    protected internal override void OnDisable() => enabled.Remove(this);

    /// <summary>Screen pixel of a world point (Z is the distance in front; negative means behind the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 window)
    {
        // Left-handed like the transforms: the camera's Right (+X) is the right of the screen.
        var view = Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
        float aspect = window.X * Viewport.Z / MathF.Max(1f, window.Y * Viewport.W);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, Near, Far);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * proj);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(-1, -1, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        float x = (ndc.X * 0.5f + 0.5f) * window.X * Viewport.Z + Viewport.X * window.X;
        float y = (1f - (ndc.Y * 0.5f + 0.5f)) * window.Y * Viewport.W + Viewport.Y * window.Y;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the eye through a screen pixel, as a world origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 window)
    {
        float w = MathF.Max(1f, window.X * Viewport.Z), h = MathF.Max(1f, window.Y * Viewport.W);
        float nx = (pixel.X - Viewport.X * window.X) / w * 2f - 1f;
        float ny = 1f - (pixel.Y - Viewport.Y * window.Y) / h * 2f;
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dir = Transform.Forward + Transform.Right * (nx * tan * w / h) + Transform.Up * (ny * tan);
        return (Transform.Position, Vector3.Normalize(dir));
    }

    internal static void ResetAll() => enabled.Clear();
}

/// <summary>The world's light, fog and sky: back to these defaults whenever a scene opens, then changed by it.</summary>
public static class RenderSettings
{
    public static Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public static Color SunColor { get; set; } = new(255, 244, 226);
    public static Color Ambient { get; set; } = new(96, 104, 120);
    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(186, 200, 214);
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 320f;
    public static Color SkyTop { get; set; } = new(64, 120, 196);
    public static Color SkyHorizon { get; set; } = new(186, 206, 226);
    public static Color SkyGround { get; set; } = new(120, 112, 100);
    /// <summary>Colour the window clears to behind widgets when no camera draws (menus).</summary>
    public static Color Background { get; set; } = new(24, 28, 34);

    public static void Reset()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        SunColor = new(255, 244, 226); Ambient = new(96, 104, 120);
        Fog = true; FogColor = new(186, 200, 214); FogStart = 60f; FogEnd = 320f;
        SkyTop = new(64, 120, 196); SkyHorizon = new(186, 206, 226); SkyGround = new(120, 112, 100);
        Background = new(24, 28, 34);
    }
}

/// <summary>A polyline drawn as a flat strip (cables, tow ropes).</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Positions { get; set; } = new Vector3[2];
    public int PositionCount { get; set; } = 2;
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.Black;
    /// <summary>Positions are world positions; otherwise local to the object.</summary>
    public bool WorldSpace { get; set; } = true;

    public void SetPosition(int index, Vector3 p)
    {
        if (index >= Positions.Length)
        {
            var grown = Positions;
            Array.Resize(ref grown, index + 1);
            Positions = grown;
        }
        Positions[index] = p;
        if (index >= PositionCount) PositionCount = index + 1;
    }
}
