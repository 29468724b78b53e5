using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>Tread shapes, from smooth road ribs to sand paddles.</summary>
public enum TyreStyle { Road, AllTerrain, MudTerrain, Chevron, Paddle, Flotation }

/// <summary>Size, tread and colours of a wheel (tyre and rim).</summary>
public readonly record struct WheelShape(
    float Radius, float Width, float RimRadius, TyreStyle Style,
    Color Rubber, Color Rim, Color Hub, int Spokes = 6, int Bolts = 5, bool Beadlock = false, int Segments = 18)
{
    /// <summary>Depth of the tread blocks over the carcass.</summary>
    public float TreadDepth => Radius * Style switch
    {
        TyreStyle.Road => 0.012f,
        TyreStyle.AllTerrain => 0.04f,
        TyreStyle.MudTerrain => 0.075f,
        TyreStyle.Chevron => 0.06f,
        TyreStyle.Paddle => 0.09f,
        _ => 0.085f,
    };
}

/// <summary>Colours of a driver figure.</summary>
public readonly record struct FigureLook(Color Shirt, Color Trousers, Color Skin, Color Boots, Color Hair, bool Helmet, Color Headgear);

public sealed partial class MeshBuilder
{
    /// <summary>Neck joint of a seated figure relative to its hips.</summary>
    public static readonly Vector3 SeatedNeck = new(0f, 0.55f, -0.07f);
    /// <summary>Where a seated figure's hands meet, relative to its hips: put the steering wheel here.</summary>
    public static readonly Vector3 SeatedHands = new(0f, 0.35f, 0.40f);

    // ---- wheels ----

    /// <summary>
    /// Tyre and rim with their axle along the pose's X axis. The rim's face is on the +X side when
    /// <paramref name="outward"/> is +1 (a right-hand wheel) and on -X when it is -1. Tyre UVs run
    /// around the wheel for a tread texture; the rim gets <paramref name="plainUv"/>.
    /// </summary>
    public void Wheel(in Pose pose, in WheelShape shape, float outward, Vector2? plainUv = null, bool treadUv = true)
    {
        using var outer = Push(pose);
        using var axle = Push(new Pose(Vector3.Zero, Axis.YToX));
        var saved = Color;
        var savedUv = FixedUv;
        Tyre(shape, treadUv);
        FixedUv = plainUv ?? savedUv;
        Rim(shape, MathF.Sign(outward) == 0 ? 1f : MathF.Sign(outward));
        Color = saved;
        FixedUv = savedUv;
    }

    void Tyre(in WheelShape s, bool treadUv)
    {
        float r = s.Radius, hw = s.Width / 2f, rr = s.RimRadius, d = s.TreadDepth;
        float rc = r - d;
        float sh = MathF.Min(hw * 0.3f, (rc - rr) * 0.35f);
        Color = s.Rubber;
        var saved = FixedUv;
        Revolve(Pose.Identity, stackalloc Vector2[]
        {
            new(rr, -hw * 0.82f), new(rc - sh, -hw), new(rc, -hw + sh),
            new(rc, hw - sh), new(rc - sh, hw), new(rr, hw * 0.82f),
        }, s.Segments, Shading.SmoothAround, uvTiles: treadUv ? new Vector2(MathF.Max(1, s.Segments / 3), 1f) : null);
        // Lugs sample a plain sidewall spot of the tread texture.
        if (treadUv) FixedUv = new Vector2(0.5f, 0.05f);
        TreadBlocks(s, rc, hw, d);
        FixedUv = saved;
    }

    // Per block: axial centre and half width (in half widths), tangential length (share of the pitch),
    // skew (tangential shift across the block, in pitches) and phase (in pitches).
    static readonly float[] AllTerrainLugs = { -0.5f, 0.42f, 0.62f, 0.1f, 0f, 0.5f, 0.42f, 0.62f, -0.1f, 0.5f };
    static readonly float[] MudLugs = { -0.5f, 0.52f, 0.5f, 0.22f, 0f, 0.5f, 0.52f, 0.5f, -0.22f, 0.5f };
    static readonly float[] ChevronLugs = { -0.48f, 0.46f, 0.45f, 0.45f, 0f, 0.48f, 0.46f, 0.45f, -0.45f, 0f };
    static readonly float[] PaddleLugs = { 0f, 0.96f, 0.22f, 0f, 0f };
    static readonly float[] FlotationLugs = { -0.5f, 0.52f, 0.42f, 0.35f, 0f, 0.5f, 0.52f, 0.42f, -0.35f, 0.5f };

    void TreadBlocks(in WheelShape s, float rc, float hw, float d)
    {
        var layout = s.Style switch
        {
            TyreStyle.AllTerrain => AllTerrainLugs,
            TyreStyle.MudTerrain => MudLugs,
            TyreStyle.Chevron => ChevronLugs,
            TyreStyle.Paddle => PaddleLugs,
            TyreStyle.Flotation => FlotationLugs,
            _ => Array.Empty<float>(),
        };
        if (layout.Length == 0) return;
        int pitches = s.Style switch
        {
            TyreStyle.AllTerrain => 13,
            TyreStyle.MudTerrain => 10,
            TyreStyle.Chevron => 11,
            TyreStyle.Paddle => 10,
            _ => 9,
        };
        // Smaller wheels (fewer segments) get fewer, equally chunky lugs.
        pitches = Math.Max(6, (int)MathF.Round(pitches * MathF.Min(1f, s.Segments / 16f)));
        float step = MathF.Tau / pitches;
        float flat = rc * MathF.Cos(MathF.PI / Math.Max(3, s.Segments)) - 0.006f;
        float sh = MathF.Min(hw * 0.3f, (rc - s.RimRadius) * 0.35f);
        float SeatRadius(float y)
        {
            float over = MathF.Abs(y) - (hw - sh);
            return over <= 0f ? flat : flat - MathF.Min(over, sh) - MathF.Max(0f, over - sh) * 0.5f;
        }
        Span<Vector3> c = stackalloc Vector3[8];
        for (int k = 0; k < pitches; k++)
            for (int b = 0; b + 5 <= layout.Length; b += 5)
            {
                float centre = layout[b] * hw, half = layout[b + 1] * hw;
                float halfLen = layout[b + 2] * step / 2f, skew = layout[b + 3] * step, phase = layout[b + 4];
                float theta = (k + phase) * step;
                float y0 = centre - half, y1 = centre + half;
                // Blocks hang a little over the shoulder, as off-road lugs do.
                if (y0 < -hw * 0.95f) y0 = -hw * 1.02f;
                if (y1 > hw * 0.95f) y1 = hw * 1.02f;
                for (int ring = 0; ring < 2; ring++)
                {
                    float shrink = ring == 0 ? 1f : 0.82f;
                    float ya = centre + (y0 - centre) * (ring == 0 ? 1f : 0.94f), yb = centre + (y1 - centre) * (ring == 0 ? 1f : 0.94f);
                    // Bottoms sit inside the faceted carcass (below its flats and on its shoulders), tops stand proud.
                    float ra = ring == 0 ? SeatRadius(ya) : rc + d, rb = ring == 0 ? SeatRadius(yb) : rc + d;
                    float ta0 = theta - halfLen * shrink + skew * (ya / hw) * 0.5f, ta1 = theta + halfLen * shrink + skew * (ya / hw) * 0.5f;
                    float tb0 = theta - halfLen * shrink + skew * (yb / hw) * 0.5f, tb1 = theta + halfLen * shrink + skew * (yb / hw) * 0.5f;
                    int o = ring * 4;
                    c[o + 0] = new(ra * MathF.Cos(ta0), ya, ra * MathF.Sin(ta0));
                    c[o + 1] = new(rb * MathF.Cos(tb0), yb, rb * MathF.Sin(tb0));
                    c[o + 2] = new(rb * MathF.Cos(tb1), yb, rb * MathF.Sin(tb1));
                    c[o + 3] = new(ra * MathF.Cos(ta1), ya, ra * MathF.Sin(ta1));
                }
                Hexahedron(Pose.Identity, c, Faces.Bottom);
            }
    }

    void Rim(in WheelShape s, float side)
    {
        float r = s.Radius, hw = s.Width / 2f, rr = s.RimRadius;
        float face = hw * 0.8f, dish = MathF.Min(hw * 0.35f, rr * 0.3f);
        float lipIn = rr * 0.84f, centreR = rr * 0.42f, hubR = rr * 0.24f;
        float lip = 0.04f * r + 0.01f;
        int seg = Math.Max(10, s.Segments - 4);
        Color = s.Rim;
        // Lip face and its inner wall, then the dish down to the centre.
        RevolveSided(stackalloc Vector2[] { new(rr, face + lip), new(lipIn, face + lip), new(lipIn, face - 0.01f), new(centreR, face - dish), new(0, face - dish) }, side, seg, Shading.Flat);
        float yDish = side * (face - dish);
        // Closes the wheel on the chassis side, so the tyre is not seen through from inside.
        Color = s.Hub;
        RevolveSided(stackalloc Vector2[] { new(rr, face), new(0, face) }, -side, 8, Shading.SmoothAround);
        var hubTurn = side > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Frustum(new Pose(new Vector3(0, yDish + side * 0.025f * r, 0), hubTurn), hubR, hubR * 0.7f, 0.05f * r, 6, true, Shading.Flat);
        Color = s.Rim;
        for (int k = 0; k < s.Spokes; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / s.Spokes;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var from = dir * hubR * 0.9f + new Vector3(0, yDish + side * 0.012f, 0);
            var to = dir * lipIn * 0.98f + new Vector3(0, side * (face - 0.004f), 0);
            Beam(from, to, rr * 0.16f, 0.03f * r + 0.01f);
        }
        Color = s.Hub;
        float bolt = 0.035f * r + 0.008f;
        for (int k = 0; k < s.Bolts; k++)
        {
            float a = MathF.Tau * k / s.Bolts;
            var at = new Vector3(MathF.Cos(a) * hubR * 1.35f, yDish + side * bolt * 0.4f, MathF.Sin(a) * hubR * 1.35f);
            Box(at, new Vector3(bolt, bolt, bolt), side > 0 ? Faces.Bottom : Faces.Top);
        }
        if (!s.Beadlock) return;
        int bolts = 12;
        for (int k = 0; k < bolts; k++)
        {
            float a = MathF.Tau * k / bolts;
            var at = new Vector3(MathF.Cos(a) * (rr * 0.92f), side * (face + lip + 0.01f), MathF.Sin(a) * (rr * 0.92f));
            Box(at, new Vector3(bolt, 0.02f, bolt), side > 0 ? Faces.Bottom : Faces.Top);
        }
    }

    /// <summary>Revolves a profile drawn for the +Y side, mirrored onto -Y when <paramref name="side"/> is negative.</summary>
    void RevolveSided(ReadOnlySpan<Vector2> profile, float side, int segments, Shading shading)
    {
        if (side > 0f) { Revolve(Pose.Identity, profile, segments, shading); return; }
        Span<Vector2> m = stackalloc Vector2[profile.Length];
        // Mirroring and walking backwards keeps the outside on the right.
        for (int i = 0; i < profile.Length; i++) m[i] = new Vector2(profile[profile.Length - 1 - i].X, -profile[profile.Length - 1 - i].Y);
        Revolve(Pose.Identity, m, segments, shading);
    }

    // ---- suspension ----

    /// <summary>
    /// A coil-over damper hanging from the pose's origin down to y = -<paramref name="length"/>: top mount,
    /// damper body, rod, bottom eye and the coil between its perches.
    /// </summary>
    public void Coilover(in Pose pose, float length, float coilRadius, Color coil, Color body, Color rod)
    {
        using var scope = Push(pose);
        var saved = Color;
        float wire = coilRadius * 0.2f;
        Color = body;
        Box(new Vector3(0, -0.015f, 0), new Vector3(coilRadius * 2.3f, 0.03f, coilRadius * 2.3f));
        Cylinder(new Vector3(0, -length * 0.3f, 0), coilRadius * 0.55f, length * 0.5f, 6, caps: false);
        Color = rod;
        Cylinder(new Vector3(0, -length * 0.72f, 0), coilRadius * 0.22f, length * 0.42f, 4, caps: false);
        Box(new Vector3(0, -length * 0.82f, 0), new Vector3(coilRadius * 2.3f, 0.02f, coilRadius * 2.3f));
        Color = body;
        Box(new Vector3(0, -length + 0.03f, 0), new Vector3(coilRadius * 0.9f, 0.06f, coilRadius * 0.6f));
        Color = coil;
        float bottom = -length * 0.82f + 0.01f, top = -0.045f;
        Helix(new Vector3(0, bottom, 0), coilRadius, wire, top - bottom, 3.5f, 6, 3);
        Color = saved;
    }

    // ---- people and props ----

    /// <summary>A seated figure from boxes, hips at the origin, facing +Z, hands at <see cref="SeatedHands"/>; the head is separate (<see cref="Head"/>).</summary>
    public void SeatedFigure(in Pose pose, in FigureLook look)
    {
        using var scope = Push(pose);
        var saved = Color;
        Color = look.Trousers;
        Box(new Vector3(0, 0.05f, 0), new Vector3(0.34f, 0.16f, 0.26f));
        for (int s = -1; s <= 1; s += 2)
        {
            var hip = new Vector3(s * 0.1f, 0.05f, 0.02f);
            var knee = new Vector3(s * 0.12f, 0.09f, 0.44f);
            var ankle = new Vector3(s * 0.13f, -0.33f, 0.5f);
            Beam(hip, knee, 0.15f, 0.14f);
            Beam(knee, ankle, 0.12f);
            Color = look.Boots;
            Box(new Vector3(s * 0.13f, -0.37f, 0.56f), new Vector3(0.12f, 0.09f, 0.24f));
            Color = look.Trousers;
        }
        Color = look.Shirt;
        Hexahedron(Pose.Identity, stackalloc Vector3[]
        {
            new(-0.17f, 0.1f, -0.12f), new(0.17f, 0.1f, -0.12f), new(0.17f, 0.1f, 0.08f), new(-0.17f, 0.1f, 0.08f),
            new(-0.21f, 0.52f, -0.17f), new(0.21f, 0.52f, -0.17f), new(0.21f, 0.52f, 0.04f), new(-0.21f, 0.52f, 0.04f),
        });
        for (int s = -1; s <= 1; s += 2)
        {
            var shoulder = new Vector3(s * 0.23f, 0.47f, -0.07f);
            var elbow = new Vector3(s * 0.26f, 0.25f, 0.12f);
            var wrist = new Vector3(s * 0.17f, SeatedHands.Y, SeatedHands.Z - 0.05f);
            Color = look.Shirt;
            Beam(shoulder, elbow, 0.1f);
            Beam(elbow, wrist, 0.085f);
            Color = look.Skin;
            Box(new Vector3(s * 0.16f, SeatedHands.Y, SeatedHands.Z), new Vector3(0.07f, 0.09f, 0.08f));
        }
        Color = saved;
    }

    /// <summary>A head on its neck joint (the origin), facing +Z: helmet or cap.</summary>
    public void Head(in Pose pose, in FigureLook look)
    {
        using var scope = Push(pose);
        var saved = Color;
        Color = look.Skin;
        Cylinder(new Vector3(0, 0.03f, 0), 0.05f, 0.08f, 6, caps: false);
        ChamferBox(new Vector3(0, 0.16f, 0.01f), new Vector3(0.19f, 0.23f, 0.21f), 0.045f);
        Box(new Vector3(0, 0.145f, 0.12f), new Vector3(0.035f, 0.05f, 0.03f));
        Color = new Color(30, 30, 34);
        Panel(new Vector3(-0.045f, 0.18f, 0.1155f), new Vector2(0.03f, 0.02f));
        Panel(new Vector3(0.045f, 0.18f, 0.1155f), new Vector2(0.03f, 0.02f));
        if (look.Helmet)
        {
            Color = look.Headgear;
            ChamferBox(new Vector3(0, 0.175f, -0.005f), new Vector3(0.25f, 0.27f, 0.26f), 0.07f);
            Color = new Color(40, 44, 52);
            Box(new Vector3(0, 0.18f, 0.128f), new Vector3(0.19f, 0.08f, 0.02f));
        }
        else
        {
            Color = look.Hair;
            Box(new Vector3(0, 0.26f, -0.01f), new Vector3(0.2f, 0.05f, 0.22f));
            Box(new Vector3(0, 0.18f, -0.09f), new Vector3(0.2f, 0.16f, 0.05f));
            Color = look.Headgear;
            Box(new Vector3(0, 0.285f, 0f), new Vector3(0.205f, 0.05f, 0.215f));
            Box(new Vector3(0, 0.265f, 0.14f), new Vector3(0.18f, 0.015f, 0.1f));
        }
        Color = saved;
    }

    /// <summary>A steering wheel facing -Z of the pose (towards a driver behind it).</summary>
    public void SteeringWheel(in Pose pose, float radius, Color color)
    {
        using var scope = Push(pose);
        var saved = Color;
        Color = color;
        Tube(new Pose(Vector3.Zero, Axis.YToZ), radius - 0.025f, radius, 0.03f, 10, Shading.Flat);
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.PI * 1.5f + MathF.Tau * k / 3f;
            Beam(Vector3.Zero, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (radius - 0.02f), 0.03f, 0.015f);
        }
        Cylinder(new Pose(new Vector3(0, 0, 0.12f), Axis.YToZ), 0.03f, 0.24f, 6);
        Color = saved;
    }
}
