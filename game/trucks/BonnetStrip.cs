using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>
/// The bonnet seen from the driver's seat, made in the bonnet camera's own space (x right, y up, z ahead): a
/// crowned panel with a bulge down its middle, its front lip and its shoulders, and two wipers parked at its
/// back edge. Its front edge stays in the lowest fifth of the picture, whatever the window's width.
/// </summary>
public static class BonnetStrip
{
    /// <summary>Half the bonnet camera's vertical field of view, in degrees.</summary>
    public const float HalfFieldOfView = 35f;
    /// <summary>The highest the strip reaches: this share of the picture's height from its bottom edge.</summary>
    public const float MaxScreenShare = 0.19f;
    const float NearZ = 0.5f, FarZ = 2.5f, HalfWidth = 0.95f;
    const float Crown = 0.07f, Bulge = 0.035f, Lip = 0.09f;
    const int Across = 24, Along = 14;

    static readonly Color WiperArm = new(28, 28, 30), WiperBlade = new(14, 14, 16);

    /// <summary>The panel (vertex colours white: the material carries the paint) and the wipers' mesh.</summary>
    public static (Mesh Panel, Mesh Wipers) Build()
    {
        return (Panel(), Wipers());
    }

    /// <summary>The panel's height at (u across from -1 to 1, v from its back edge 0 to its front 1).</summary>
    public static Vector3 Surface(float u, float v)
    {
        float z = NearZ + (FarZ - NearZ) * v;
        // The front edge's middle sits on the line of the share allowed; the back edge just under the picture.
        float tan = MathF.Tan(HalfFieldOfView * MathUtil.Deg2Rad);
        float frontY = -tan * (1f - 2f * MaxScreenShare) * FarZ - Crown - Bulge;
        float backY = -tan * NearZ - 0.05f;
        float y = backY + (frontY - backY) * v;
        y += Crown * (1f - u * u) + Bulge * MathF.Exp(-u * u / 0.06f) * (1f - 0.4f * v);
        // The shoulders roll over towards the wings.
        float edge = MathF.Max(0f, MathF.Abs(u) - 0.85f) / 0.15f;
        y -= 0.06f * edge * edge;
        return new Vector3(u * HalfWidth * (1f - 0.06f * v), y, z);
    }

    static Mesh Panel()
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        void Grid(Func<int, int, Vector3> at, int nu, int nv, float vFrom, float vTo)
        {
            int start = vertices.Count;
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                {
                    vertices.Add(at(i, j));
                    uvs.Add(new Vector2(i / (float)nu, vFrom + (vTo - vFrom) * j / nv));
                }
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                {
                    int a = start + j * (nu + 1) + i, b = a + 1, c = a + nu + 1, d = c + 1;
                    // Wound so the face looks up, at the camera.
                    indices.AddRange(new[] { (ushort)a, (ushort)c, (ushort)b, (ushort)b, (ushort)c, (ushort)d });
                }
        }
        Grid((i, j) => Surface(-1f + 2f * i / Across, j / (float)Along), Across, Along, 0f, 0.92f);
        // The front lip, folding down from the front edge.
        Grid((i, j) =>
        {
            var p = Surface(-1f + 2f * i / Across, 1f);
            return p + new Vector3(0f, -Lip * j, 0.02f * j);
        }, Across, 1, 0.92f, 1f);
        var mesh = new Mesh("Bonnet Strip")
        {
            Vertices = vertices.ToArray(),
            UVs = uvs.ToArray(),
            Colors = Enumerable.Repeat(Color.White, vertices.Count).ToArray(),
            Indices = indices.ToArray(),
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Mesh Wipers()
    {
        var kit = new MeshKit("Bonnet Wipers");
        // Parked side by side along the panel's back edge, both pointing the same way, as wipers rest.
        foreach (float start in stackalloc[] { -0.82f, 0.04f })
        {
            var lift = Vector3.UnitY * 0.012f;
            var from = Surface(start, 0.1f) + lift;
            var to = Surface(start + 0.7f, 0.2f) + lift;
            kit.Cylinder(from, to, 0.007f, 0.006f, 4, WiperArm);
            kit.Cylinder(Vector3.Lerp(from, to, 0.2f) + Vector3.UnitY * 0.006f, to + Vector3.UnitY * 0.006f, 0.005f, 0.005f, 4, WiperBlade);
            kit.Cylinder(from - Vector3.UnitY * 0.01f, from + Vector3.UnitY * 0.008f, 0.016f, 0.014f, 6, WiperArm, caps: true);
        }
        return kit.Finish()[0];
    }

    /// <summary>
    /// The panel's texture, to be tinted with the paint: fine flake, the sky's soft reflection down the crown,
    /// the shut lines along the shoulders and a little road grime towards the front.
    /// </summary>
    public static Texture2D Texture()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "bonnet") { Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)(n - 1), v = y / (float)(n - 1);
                float across = MathF.Abs(u * 2f - 1f);
                float flake = 0.94f + 0.06f * ProceduralTextures.Fractal(u * 4f, v * 4f, 16, 2, 31);
                // The sky's reflection in two soft bands either side of the bulge, brighter towards the front.
                float sheen = 0.3f * MathF.Exp(-MathF.Pow((across - 0.38f) / 0.14f, 2f)) * (0.4f + 0.6f * v);
                // Shade rolling off the shoulders, and the bulge's two creases.
                float roll = 1f - 0.35f * MathF.Pow(MathF.Max(0f, across - 0.6f) / 0.4f, 2f);
                float crease = MathF.Abs(across - 0.2f) < 0.012f ? 0.72f : MathF.Abs(across - 0.23f) < 0.01f ? 1.12f : 1f;
                float shut = MathF.Abs(across - 0.86f) < 0.008f ? 0.45f : 1f;
                float grime = 1f - 0.22f * MathF.Max(0f, v - 0.7f) / 0.3f * ProceduralTextures.Fractal(u * 6f, v * 3f, 8, 3, 47);
                float lip = v > 0.92f ? 0.8f : 1f;
                float k = Math.Clamp(flake * roll * crease * shut * grime * lip + sheen, 0f, 1.3f);
                byte c = (byte)Math.Clamp(k * 215f, 0f, 255f);
                t.SetPixel(x, y, new Color(c, c, c));
            }
        t.Apply();
        return t;
    }
}
