using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>One slot of the mark ring: a point of a streak with its two edge points.</summary>
public struct MarkSection
{
    /// <summary>Centre, already lifted off the ground.</summary>
    public Vector3 Pos;
    public Vector3 Normal;
    /// <summary>Sideways direction of the streak and 1.</summary>
    public Vector4 Tangent;
    public Vector3 Posl, Posr;
    /// <summary>Black with the mark's opacity as alpha.</summary>
    public Color Colour;
    /// <summary>Slot of the previous section of the same streak; -1 starts a streak.</summary>
    public int LastIndex;
}

/// <summary>
/// The scene's tyre marks: a fixed ring of sections fed by every wheel, drawn as one mesh of quads in world
/// coordinates. Section slot i owns vertices 4i..4i+3 and indices 6i..6i+5; when the ring is full the oldest
/// sections are overwritten. The mesh is uploaded at most once a frame, in the late update, and only when a
/// quad changed.
/// </summary>
public sealed class Skidmarks : Component
{
    public const string ObjectName = "SkidmarksController";

    public const int MAX_MARKS = 2048;
    public const float MARK_WIDTH = 0.5f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 0.25f;
    const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;
    const float HalfWidth = MARK_WIDTH * 0.5f;
    const int VerticesPerMark = 4, IndicesPerMark = 6;

    /// <summary>Expected to show vertex alpha on black; a default one is made when none is set.</summary>
    public Material? skidmarksMaterial;

    int markIndex;
    MarkSection[] skidmarks = null!;
    Mesh marksMesh = null!;
    MeshRenderer marksRenderer = null!;
    Vector3[] vertices = null!, normals = null!;
    Vector4[] tangents = null!;
    Color[] colors = null!;
    Vector2[] uvs = null!;
    ushort[] triangles = null!;
    bool meshUpdated;
    /// <summary>Indices in use: the ring fills from slot 0, so nothing past the highest written quad is drawn.</summary>
    int usedIndices;
    Color black = Color.Black;

    /// <summary>The slot the next section goes to.</summary>
    public int MarkIndex => markIndex;
    public Mesh MarksMesh => marksMesh;
    public ref readonly MarkSection Section(int slot) => ref skidmarks[slot];
    /// <summary>Streak directions per vertex; the mesh format has no tangent channel, so they stay here.</summary>
    public ReadOnlySpan<Vector4> Tangents => tangents;

    /// <summary>The "SkidmarksController" object with its store, at the world origin, for a scene being built.</summary>
    public static Skidmarks Create()
    {
        var go = new GameObject(ObjectName);
        var store = go.AddComponent<Skidmarks>();
        store.skidmarksMaterial = CreateMaterial();
        return store;
    }

    /// <summary>Transparent, tinted only by the vertex colours, with a soft-edged tread texture.</summary>
    public static Material CreateMaterial() => new(new Color(255, 255, 255, 215), CreateTreadTexture()) { Transparent = true };

    /// <summary>
    /// Across the streak (u) two rows of lugs with soft shoulders, offset along it (v) so a run of sections
    /// reads as a tread print; v wraps so neighbouring quads join without a seam.
    /// </summary>
    public static Texture2D CreateTreadTexture()
    {
        const int size = 64;
        var tex = new Texture2D(size, size, "tread") { Smooth = true, Repeat = true };
        var rng = new Random(7);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float shoulder = Smooth(0f, 0.22f, u) * Smooth(1f, 0.78f, u);
                bool leftHalf = u < 0.5f;
                // Lugs slant a little and the two rows sit half a pitch apart.
                float phase = v * 2f + (leftHalf ? 0f : 0.5f) + (leftHalf ? u : 1f - u) * 0.35f;
                float lug = Smooth(0.05f, 0.25f, Frac(phase)) * Smooth(0.75f, 0.55f, Frac(phase));
                float groove = Smooth(0.02f, 0.06f, MathF.Abs(u - 0.5f));
                float a = shoulder * (0.55f + 0.4f * lug * groove) * (0.85f + 0.15f * (float)rng.NextDouble());
                tex.SetPixel(x, y, new Color(255, 255, 255, (byte)(Math.Clamp(a, 0f, 1f) * 255f)));
            }
        tex.Apply();
        return tex;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    protected override void OnCreate()
    {
        if (Transform.Position != Vector3.Zero)
        {
            Log.Warn("Skidmarks transform must be at 0,0,0. Setting it to zero now.");
            Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        // Built here rather than at start, so marks can be added from the first moment the store exists.
        skidmarks = new MarkSection[MAX_MARKS];
        vertices = new Vector3[MAX_MARKS * VerticesPerMark];
        normals = new Vector3[MAX_MARKS * VerticesPerMark];
        tangents = new Vector4[MAX_MARKS * VerticesPerMark];
        colors = new Color[MAX_MARKS * VerticesPerMark];
        uvs = new Vector2[MAX_MARKS * VerticesPerMark];
        triangles = new ushort[MAX_MARKS * IndicesPerMark];
        // The mesh shares the arrays: a mark writes straight into what the backend uploads.
        marksMesh = new Mesh("skidmarks")
        {
            Dynamic = true, Vertices = vertices, Normals = normals, Colors = colors, UVs = uvs, Indices = triangles,
            DrawIndexCount = 0,
        };
        marksRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        marksRenderer.Mesh = marksMesh;
    }

    protected override void OnStart()
    {
        if (skidmarksMaterial == null)
        {
            Log.Warn("Skidmarks: no mark material set; using the default tread");
            skidmarksMaterial = CreateMaterial();
        }
        marksRenderer.Material = skidmarksMaterial;
    }

    /// <summary>Adds a section of the given opacity (clamped to 1); returns its slot, or -1 for no mark.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (opacity > 1f) opacity = 1f;
        else if (opacity < 0f) return -1;
        black = black with { A = (byte)(int)(opacity * 255f) };
        return AddSkidMark(pos, normal, black, lastIndex);
    }

    /// <summary>
    /// Adds a section linked to <paramref name="lastIndex"/> (-1 starts a streak) and returns its slot; -1 for a
    /// clear colour, and <paramref name="lastIndex"/> itself while the wheel is still within MIN_DISTANCE of it.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, Color colour, int lastIndex)
    {
        if (colour.A == 0) return -1;
        // One bad contact would put a NaN into the mesh and the whole mesh would stop drawing.
        if (!IsFinite(pos) || !IsFinite(normal)) return -1;
        if ((uint)lastIndex >= MAX_MARKS) lastIndex = -1;
        if (lastIndex != -1 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE) return lastIndex;

        ref var cur = ref skidmarks[markIndex];
        cur.Pos = pos + normal * GROUND_OFFSET;
        cur.Normal = normal;
        cur.Colour = colour;
        cur.LastIndex = lastIndex;
        if (lastIndex != -1) LinkEdges(ref cur, ref skidmarks[lastIndex], normal);
        UpdateSlot(markIndex);

        int slot = markIndex;
        markIndex = (markIndex + 1) % MAX_MARKS;
        return slot;
    }

    static void LinkEdges(ref MarkSection cur, ref MarkSection last, Vector3 normal)
    {
        var side = Vector3.Cross(cur.Pos - last.Pos, normal);
        float len2 = side.LengthSquared();
        // Moving straight along the normal has no sideways direction: the section collapses to its centre.
        side = len2 > 1e-12f ? side / MathF.Sqrt(len2) : Vector3.Zero;
        cur.Posl = cur.Pos + side * HalfWidth;
        cur.Posr = cur.Pos - side * HalfWidth;
        cur.Tangent = new Vector4(side, 1f);
        if (last.LastIndex == -1)
        {
            // The start of a streak takes the current edges, so the first quad has no length.
            last.Tangent = cur.Tangent;
            last.Posl = cur.Posl;
            last.Posr = cur.Posr;
        }
    }

    void UpdateSlot(int i)
    {
        ref var cur = ref skidmarks[i];
        // A streak's first section has nothing to join; its slot keeps whatever quad it had.
        if (cur.LastIndex == -1) return;
        ref var last = ref skidmarks[cur.LastIndex];
        int v = i * VerticesPerMark;
        vertices[v] = last.Posl; vertices[v + 1] = last.Posr; vertices[v + 2] = cur.Posl; vertices[v + 3] = cur.Posr;
        normals[v] = last.Normal; normals[v + 1] = last.Normal; normals[v + 2] = cur.Normal; normals[v + 3] = cur.Normal;
        tangents[v] = last.Tangent; tangents[v + 1] = last.Tangent; tangents[v + 2] = cur.Tangent; tangents[v + 3] = cur.Tangent;
        colors[v] = last.Colour; colors[v + 1] = last.Colour; colors[v + 2] = cur.Colour; colors[v + 3] = cur.Colour;
        uvs[v] = new Vector2(0f, 0f); uvs[v + 1] = new Vector2(1f, 0f); uvs[v + 2] = new Vector2(0f, 1f); uvs[v + 3] = new Vector2(1f, 1f);
        int t = i * IndicesPerMark;
        triangles[t] = (ushort)v; triangles[t + 1] = (ushort)(v + 2); triangles[t + 2] = (ushort)(v + 1);
        triangles[t + 3] = (ushort)(v + 2); triangles[t + 4] = (ushort)(v + 3); triangles[t + 5] = (ushort)(v + 1);
        if (t + IndicesPerMark > usedIndices) usedIndices = t + IndicesPerMark;
        meshUpdated = true;
    }

    protected override void OnLateUpdate() => UploadIfChanged();

    /// <summary>Hands this frame's new quads to the backend: one version bump however many marks were added.</summary>
    public void UploadIfChanged()
    {
        if (!meshUpdated) return;
        meshUpdated = false;
        marksMesh.DrawIndexCount = usedIndices;
        marksMesh.MarkChanged();
        // The backend culls by the uploaded vertices themselves, so there are no bounds to keep up.
        marksRenderer.Mesh = marksMesh;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
