using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// The soft dark patch laid on the ground under trucks, trees, bushes and rocks: a disc whose vertex alpha falls
/// from its middle to nothing at its rim, drawn blended, so it reads as the shade of what stands there without a
/// shadow map. The falloff lives in the vertices, not a texture: a few more triangles cost less than a texture
/// read per pixel on a software renderer.
/// </summary>
public static class SoftShadow
{
    const int Segments = 18;
    /// <summary>Share of the radius, and of the darkness, at the disc's inner ring.</summary>
    const float InnerRadius = 0.55f, InnerAlpha = 0.7f;

    /// <summary>A disc of diameter 1 in the x-z plane round the origin, facing up.</summary>
    public static Mesh Disc()
    {
        var kit = new List<Vector3>();
        var colours = new List<Color>();
        var indices = new List<ushort>();
        AddDisc(kit, colours, indices, Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitZ * 0.5f, 1f, null);
        var mesh = new Mesh("soft shadow disc")
        {
            Vertices = kit.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, kit.Count).ToArray(),
            Colors = colours.ToArray(),
            Indices = indices.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Adds a disc round <paramref name="centre"/> spanned by the half axes <paramref name="x"/> and
    /// <paramref name="z"/>, as dark as <paramref name="strength"/> (0 to 1); <paramref name="lift"/>, when
    /// given, says how high each rim point must sit (the ground under it).
    /// </summary>
    public static void AddDisc(List<Vector3> vertices, List<Color> colours, List<ushort> indices, Vector3 centre, Vector3 x, Vector3 z,
        float strength, Func<Vector3, float>? lift, int segments = Segments)
    {
        int start = vertices.Count;
        Vector3 At(Vector3 p) => lift == null ? p : new Vector3(p.X, lift(p), p.Z);
        vertices.Add(At(centre));
        colours.Add(new Color(255, 255, 255, (byte)(255f * strength)));
        for (int ring = 0; ring < 2; ring++)
        {
            float r = ring == 0 ? InnerRadius : 1f;
            byte a = ring == 0 ? (byte)(255f * strength * InnerAlpha) : (byte)0;
            for (int k = 0; k < segments; k++)
            {
                float angle = MathF.Tau * k / segments;
                vertices.Add(At(centre + (x * MathF.Cos(angle) + z * MathF.Sin(angle)) * r));
                colours.Add(new Color(255, 255, 255, a));
            }
        }
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            ushort c = (ushort)start, i0 = (ushort)(start + 1 + k), i1 = (ushort)(start + 1 + k1);
            ushort o0 = (ushort)(start + 1 + segments + k), o1 = (ushort)(start + 1 + segments + k1);
            indices.AddRange(new[] { c, i1, i0, i0, i1, o1, i0, o1, o0 });
        }
    }

    /// <summary>The blended material the patches are drawn with, at the given darkness (0 to 1).</summary>
    public static Material Material(float darkness) =>
        new(new Color(0, 0, 0, (byte)(255f * Math.Clamp(darkness, 0f, 1f)))) { Transparent = true, DoubleSided = true };
}
