using System.Numerics;

namespace Platform;

/// <summary>
/// A triangle mesh with 16-bit indices (at most 65,535 vertices, the window library's limit). Change the
/// arrays and call <see cref="MarkChanged"/>; the backend re-uploads a static mesh, and updates a
/// <see cref="Dynamic"/> one's buffers in place (only the moved part after <see cref="MarkMoved"/>). Bigger
/// grounds are built as several meshes.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public ushort[] Indices { get; set; } = Array.Empty<ushort>();
    /// <summary>Only the first this many indices are drawn (a ring buffer may fill up over time); -1 draws all.</summary>
    public int DrawIndexCount { get; set; } = -1;
    /// <summary>Updated often: the backend keeps its buffers and rewrites them instead of making new ones.</summary>
    public bool Dynamic { get; set; }
    /// <summary>Bumped by <see cref="MarkChanged"/> and <see cref="MarkMoved"/>; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }
    /// <summary>
    /// Since the last upload only positions and normals changed, of the vertices from <see cref="MovedFrom"/> up to
    /// <see cref="MovedTo"/>: a dynamic mesh then sends just those. False after <see cref="MarkChanged"/>.
    /// </summary>
    public bool OnlyMoved => !changedAll;
    public int MovedFrom { get; private set; } = int.MaxValue;
    public int MovedTo { get; private set; }
    bool changedAll = true;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Backend-owned GPU state.</summary>
    public object? BackendData { get; set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Version++;
        changedAll = true;
    }

    /// <summary>
    /// Only the positions and normals of <paramref name="count"/> vertices from <paramref name="firstVertex"/> on
    /// changed (the array sizes, UVs, colours and indices are as they were): a mesh of parts that sends its
    /// moving parts alone. Calls before the next upload add up to one range over all of them.
    /// </summary>
    public void MarkMoved(int firstVertex, int count)
    {
        if (count <= 0) return;
        Version++;
        MovedFrom = Math.Min(MovedFrom, Math.Max(0, firstVertex));
        MovedTo = Math.Max(MovedTo, firstVertex + count);
    }

    /// <summary>The backend has the arrays as they are now.</summary>
    internal void MarkUploaded()
    {
        changedAll = false;
        MovedFrom = int.MaxValue;
        MovedTo = 0;
    }

    public void Validate()
    {
        if (Vertices.Length > MaxVertices) throw new InvalidOperationException($"Mesh {Name} has {Vertices.Length} vertices; at most {MaxVertices} fit 16-bit indices");
        if (Indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh {Name} has {Indices.Length} indices, not a multiple of 3");
        foreach (var i in Indices)
            if (i >= Vertices.Length) throw new InvalidOperationException($"Mesh {Name} has index {i} past its {Vertices.Length} vertices");
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min; BoundsMax = max;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

/// <summary>An RGBA image made by code, drawn on meshes and widgets.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture {name} of {width}x{height} is not allowed");
        Width = width; Height = height; Name = name;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }
    public bool Smooth { get; set; } = true;
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }
    public object? BackendData { get; set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void Fill(Color c) => Array.Fill(Pixels, c);
    /// <summary>Makes the backend upload the pixels again.</summary>
    public void Apply() => Version++;
}

/// <summary>How a surface looks: a colour, an optional texture with scale and offset, lit or not.</summary>
public sealed class Material
{
    public Material(Color color, Texture2D? texture = null) { Color = color; Texture = texture; }

    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>UV offset; scrolling clouds and moving belts animate it.</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Ignores the sun and fog (sky domes, glowing lights).</summary>
    public bool Unlit { get; set; }
    /// <summary>Drawn after opaque objects with alpha blending.</summary>
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Added to the lit colour, 0..1 (lamps, brake lights).</summary>
    public float Emission { get; set; }
    /// <summary>Thinned out where it hides what the camera keeps in sight (<see cref="Camera.Sight"/>): trees, rocks, crates.</summary>
    public bool ThinsInSight { get; set; }
    /// <summary>
    /// The texture only adds a fine grain over the colour (ground, scenery, water): a quality level with simple
    /// surfaces (<see cref="QualityLevel.SimpleSurfaces"/>) draws the surface in the texture's average tone instead.
    /// </summary>
    public bool TextureIsGrain { get; set; }
}
