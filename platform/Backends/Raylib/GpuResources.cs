using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using PixelFormat = Raylib_cs.PixelFormat;
using RTexture = Raylib_cs.Texture2D;

namespace Platform.Backends;

/// <summary>GPU buffers of one <see cref="Mesh"/>: a vertex array with one buffer per attribute.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(Mesh owner) { Owner = owner; }

    public Mesh Owner { get; private set; }

    /// <summary>Takes this (released) record over for another mesh, as new.</summary>
    public void Reuse(Mesh owner)
    {
        Owner = owner;
        Vao = PositionVbo = NormalVbo = UvVbo = ColorVbo = IndexVbo = 0;
        VertexCapacity = IndexCapacity = VertexCount = IndexCount = 0;
        HasNormals = HasUvs = HasColors = Dynamic = Broken = false;
        Center = BoxMin = BoxMax = Vector3.Zero;
        Radius = 0f;
        LastUsedFrame = 0;
    }
    public uint Vao, PositionVbo, NormalVbo, UvVbo, ColorVbo, IndexVbo;
    public int VertexCapacity, IndexCapacity;
    public int VertexCount, IndexCount;
    public bool HasNormals, HasUvs, HasColors, Dynamic;
    public int Version;
    /// <summary>Bounding sphere in mesh space, from the uploaded vertices (mesh bounds may be stale).</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>The box the sphere is made from; a moved span only widens it.</summary>
    public Vector3 BoxMin, BoxMax;
    public int LastUsedFrame;
    /// <summary>The data was inconsistent (index past the vertices); nothing is drawn until the mesh changes.</summary>
    public bool Broken;

    public bool HasBuffers => Vao != 0;

    /// <summary>Number of indices (or vertices when unindexed) to draw this frame.</summary>
    public int DrawCount
    {
        get
        {
            // Only whole triangles are drawn, so 7 unindexed vertices give 6. With indices, a
            // negative Owner.DrawIndexCount means all of them; otherwise it is capped at what was
            // uploaded, so 10 requested out of 12 gives 10, then 9.
            if (IndexVbo == 0) return VertexCount - VertexCount % 3;
            int n = Owner.DrawIndexCount < 0 ? IndexCount : Math.Min(Owner.DrawIndexCount, IndexCount);
            return n - n % 3;
        }
    }
}

/// <summary>A <see cref="Texture2D"/> on the GPU with the sampling it was set up for.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(Texture2D owner) { Owner = owner; }

    public Texture2D Owner { get; private set; }

    /// <summary>Takes this (released) record over for another texture, as new.</summary>
    public void Reuse(Texture2D owner)
    {
        Owner = owner;
        Id = 0;
        Version = 0;
        Smooth = Repeat = false;
        Mipmaps = 1;
        LastUsedFrame = 0;
    }

    public uint Id;
    public int Version;
    public bool Smooth, Repeat;
    public int Mipmaps = 1;
    public int LastUsedFrame;
    Vector4 mean;
    int meanVersion = -1;

    /// <summary>The average of the owner's pixels, 0..1 a channel (what its smallest mip level shows).</summary>
    public Vector4 Mean
    {
        get
        {
            if (meanVersion == Owner.Version) return mean;
            long r = 0, g = 0, b = 0, a = 0;
            var px = Owner.Pixels;
            for (int i = 0; i < px.Length; i++) { r += px[i].R; g += px[i].G; b += px[i].B; a += px[i].A; }
            mean = new Vector4(r, g, b, a) / (255f * Math.Max(1, px.Length));
            meanVersion = Owner.Version;
            return mean;
        }
    }

    /// <summary>
    /// Built anew on each read from the current fields, so a handle kept from before a release
    /// still carries the old Id.
    /// </summary>
    public RTexture Handle => new()
    {
        Id = Id, Width = Owner.Width, Height = Owner.Height, Mipmaps = Mipmaps,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}

/// <summary>
/// Uploads meshes and textures on first use and again after they change, and frees the ones nothing drew
/// for <see cref="EvictAfterFrames"/> frames (what a scene change leaves behind).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    public const int EvictAfterFrames = 300;
    /// <summary>
    /// Frames between sweeps, which spares the other frames a walk over both lists.
    /// </summary>
    const int SweepInterval = 60;

    // Ground tiles come into view all through a drive, each detail level a mesh of its own: their records are
    // made ahead and recycled, so a mesh seen for the first time costs an upload but no allocation.
    const int PooledMeshes = 1024;
    readonly List<GpuMesh> meshes = new(PooledMeshes * 2);
    readonly Stack<GpuMesh> spareMeshes = new(PooledMeshes * 2);
    // Textures come into view mid-drive too (the mud and dust steps of the body's decal): the same goes for them.
    const int PooledTextures = 64;
    readonly List<GpuTexture> textures = new(PooledTextures * 2);
    readonly Stack<GpuTexture> spareTextures = new(PooledTextures * 2);
    // One texture's mip chain at a time: the library copies it on load, so the next upload reuses the room.
    Color[] mipScratch = Array.Empty<Color>();

    public GpuResources()
    {
        var none = new Mesh("spare");
        for (int i = 0; i < PooledMeshes; i++) spareMeshes.Push(new GpuMesh(none));
        var blank = new Texture2D(1, 1, "spare");
        for (int i = 0; i < PooledTextures; i++) spareTextures.Push(new GpuTexture(blank));
        UnloadArray(0);
        UnloadBuffer(0);
        UnloadTexture(0);
    }

    public int Frame { get; private set; }
    /// <summary>
    /// Counts records, so empty and broken meshes that hold no buffers are included.
    /// </summary>
    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>The mesh's buffers, uploaded or updated as needed; null when there is nothing to draw.</summary>
    public GpuMesh? Prepare(Mesh mesh)
    {
        // The owner test matters because records are recycled: a record that now belongs to
        // another mesh must not be drawn for this one.
        if (mesh.BackendData is not GpuMesh gpu || gpu.Owner != mesh)
        {
            if (spareMeshes.TryPop(out var spare)) { spare.Reuse(mesh); gpu = spare; }
            else gpu = new GpuMesh(mesh);
            // Any version unlike the mesh's own makes the test below call Upload, which a new or
            // reused record needs.
            gpu.Version = mesh.Version - 1;
            mesh.BackendData = gpu;
            meshes.Add(gpu);
        }
        // Stamped even when null is returned, so a broken or empty mesh that is still asked for
        // keeps its record and is not checked again until its version changes.
        gpu.LastUsedFrame = Frame;
        if (gpu.Version != mesh.Version) Upload(gpu, mesh);
        return gpu.Broken || !gpu.HasBuffers ? null : gpu;
    }

    public GpuTexture Prepare(Texture2D texture)
    {
        if (texture.BackendData is not GpuTexture gpu || gpu.Owner != texture)
        {
            if (spareTextures.TryPop(out var spare)) { spare.Reuse(texture); gpu = spare; }
            else gpu = new GpuTexture(texture);
            texture.BackendData = gpu;
            textures.Add(gpu);
            CreateTexture(gpu);
        }
        else if (gpu.Version != texture.Version) UpdateTexture(gpu);
        if (gpu.Smooth != texture.Smooth || gpu.Repeat != texture.Repeat) ApplySampling(gpu);
        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    /// <summary>Counts the frame and, now and then, frees what has gone unused.</summary>
    public void EndFrame()
    {
        Frame++;
        // A record goes at the first sweep more than 300 frames after its last use, so 301 to 360
        // frames later. At frame 600 the limit is 300: a record last used at 299 is freed, while
        // one used at 300 stays until frame 660.
        if (Frame % SweepInterval == 0) Sweep(Frame - EvictAfterFrames);
    }

    void Sweep(int oldestKept)
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var g = meshes[i];
            if (g.LastUsedFrame >= oldestKept) continue;
            ReleaseBuffers(g);
            if (g.Owner.BackendData == g) g.Owner.BackendData = null;
            meshes[i] = meshes[^1];
            meshes.RemoveAt(meshes.Count - 1);
            spareMeshes.Push(g);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (t.LastUsedFrame >= oldestKept) continue;
            ReleaseTexture(t);
            textures[i] = textures[^1];
            textures.RemoveAt(textures.Count - 1);
            spareTextures.Push(t);
        }
    }

    // ---- meshes ----

    void Upload(GpuMesh g, Mesh m)
    {
        g.Version = m.Version;
        int n = m.Vertices.Length;
        int ic = m.Indices.Length;
        if (m.OnlyMoved && g.HasBuffers && !g.Broken && g.Dynamic && m.Dynamic && n == g.VertexCount && ic == g.IndexCount
            && (m.Normals.Length == n) == g.HasNormals)
        {
            // The indices were checked when they came; only the moved span is sent and measured.
            int to = Math.Min(m.MovedTo, n);
            RewriteMoved(g, m, m.MovedFrom, to);
            WidenBounds(g, m.Vertices, m.MovedFrom, to);
            m.MarkUploaded();
            return;
        }
        if (!IsValid(m, n, ic))
        {
            if (!g.Broken) Log.Warn($"Mesh {m.Name} is not drawn: {Problem(m, n, ic)}");
            g.Broken = true;
            return;
        }
        g.Broken = false;
        if (n == 0)
        {
            ReleaseBuffers(g);
            return;
        }
        bool normals = m.Normals.Length == n, uvs = m.UVs.Length == n, colors = m.Colors.Length == n;
        bool fits = g.HasBuffers && g.Dynamic && m.Dynamic && n <= g.VertexCapacity && ic <= g.IndexCapacity
            && normals == g.HasNormals && uvs == g.HasUvs && colors == g.HasColors && (ic > 0) == (g.IndexVbo != 0);
        if (fits) Rewrite(g, m, n, ic);
        else Create(g, m, n, ic, normals, uvs, colors);
        m.MarkUploaded();
        g.VertexCount = n;
        g.IndexCount = ic;
        MeasureBounds(g, m.Vertices);
    }

    static bool IsValid(Mesh m, int n, int ic)
    {
        if (n > Mesh.MaxVertices || ic % 3 != 0) return false;
        var idx = m.Indices;
        for (int i = 0; i < idx.Length; i++)
            if (idx[i] >= n) return false;
        return true;
    }

    static string Problem(Mesh m, int n, int ic)
    {
        // Tests in the same order as IsValid, and the last message is what remains, so call this
        // only after IsValid has returned false.
        if (n > Mesh.MaxVertices) return $"{n} vertices do not fit 16-bit indices";
        if (ic % 3 != 0) return $"{ic} indices are not whole triangles";
        return $"an index points past its {n} vertices";
    }

    void Create(GpuMesh g, Mesh m, int n, int ic, bool normals, bool uvs, bool colors)
    {
        ReleaseBuffers(g);
        bool dynamic = m.Dynamic;
        // A dynamic mesh gets room to grow so that a longer trail does not mean new buffers every change.
        int vcap = dynamic ? Math.Min(Mesh.MaxVertices, Math.Max(n, g.VertexCapacity * 3 / 2)) : n;
        int icap = dynamic ? Math.Max(ic, g.IndexCapacity * 3 / 2) : ic;
        g.Dynamic = dynamic;
        g.HasNormals = normals; g.HasUvs = uvs; g.HasColors = colors;
        g.VertexCapacity = vcap;
        g.IndexCapacity = ic > 0 ? icap : 0;

        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour. SetVertexAttribute
        // ties the attribute to the buffer bound at that moment, so each one must directly follow
        // its own LoadBuffer call.
        fixed (Vector3* p = m.Vertices) g.PositionVbo = LoadBuffer(p, n * 12, vcap * 12, dynamic);
        Rlgl.SetVertexAttribute(ShaderLocations.Position, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderLocations.Position);
        if (uvs)
        {
            fixed (Vector2* p = m.UVs) g.UvVbo = LoadBuffer(p, n * 8, vcap * 8, dynamic);
            Rlgl.SetVertexAttribute(ShaderLocations.TexCoord, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(ShaderLocations.TexCoord);
        }
        if (normals)
        {
            fixed (Vector3* p = m.Normals) g.NormalVbo = LoadBuffer(p, n * 12, vcap * 12, dynamic);
            Rlgl.SetVertexAttribute(ShaderLocations.Normal, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(ShaderLocations.Normal);
        }
        if (colors)
        {
            fixed (Color* p = m.Colors) g.ColorVbo = LoadBuffer(p, n * 4, vcap * 4, dynamic);
            // Normalised, so a byte of 255 reaches the shader as 1.0.
            Rlgl.SetVertexAttribute(ShaderLocations.Color, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
            Rlgl.EnableVertexAttribute(ShaderLocations.Color);
        }
        if (ic > 0)
        {
            // The element buffer binds to the vertex array that is bound now, which is ours.
            fixed (ushort* p = m.Indices)
            {
                if (g.IndexCapacity == ic) g.IndexVbo = Rlgl.LoadVertexBufferElement(p, ic * 2, dynamic);
                else
                {
                    g.IndexVbo = Rlgl.LoadVertexBufferElement(null, g.IndexCapacity * 2, dynamic);
                    Rlgl.UpdateVertexBufferElements(g.IndexVbo, p, ic * 2, 0);
                }
            }
        }
        Rlgl.DisableVertexArray();
    }

    static uint LoadBuffer(void* data, int bytes, int capacityBytes, bool dynamic)
    {
        // When spare room is wanted, the buffer is first reserved empty and then filled from the
        // start; the tail stays unwritten until a later Rewrite grows into it.
        if (capacityBytes == bytes) return Rlgl.LoadVertexBuffer(data, bytes, dynamic);
        uint id = Rlgl.LoadVertexBuffer(null, capacityBytes, dynamic);
        Rlgl.UpdateVertexBuffer(id, data, bytes, 0);
        return id;
    }

    /// <summary>
    /// Overwrites from offset 0 without checking capacity, so it depends on the fit test in Upload.
    /// Older data past the new end stays in the buffers but is not drawn, because Upload then
    /// lowers the counts.
    /// </summary>
    static void Rewrite(GpuMesh g, Mesh m, int n, int ic)
    {
        fixed (Vector3* p = m.Vertices) Rlgl.UpdateVertexBuffer(g.PositionVbo, p, n * 12, 0);
        if (g.HasUvs) fixed (Vector2* p = m.UVs) Rlgl.UpdateVertexBuffer(g.UvVbo, p, n * 8, 0);
        if (g.HasNormals) fixed (Vector3* p = m.Normals) Rlgl.UpdateVertexBuffer(g.NormalVbo, p, n * 12, 0);
        if (g.HasColors) fixed (Color* p = m.Colors) Rlgl.UpdateVertexBuffer(g.ColorVbo, p, n * 4, 0);
        if (ic > 0)
        {
            // Binding an element buffer changes the bound vertex array's state, so bind ours first.
            Rlgl.EnableVertexArray(g.Vao);
            fixed (ushort* p = m.Indices) Rlgl.UpdateVertexBufferElements(g.IndexVbo, p, ic * 2, 0);
            Rlgl.DisableVertexArray();
        }
    }

    static void RewriteMoved(GpuMesh g, Mesh m, int from, int to)
    {
        if (from >= to) return;
        fixed (Vector3* p = m.Vertices) Rlgl.UpdateVertexBuffer(g.PositionVbo, p + from, (to - from) * 12, from * 12);
        if (g.HasNormals) fixed (Vector3* p = m.Normals) Rlgl.UpdateVertexBuffer(g.NormalVbo, p + from, (to - from) * 12, from * 12);
    }

    static void MeasureBounds(GpuMesh g, Vector3[] v)
    {
        g.BoxMin = g.BoxMax = v[0];
        WidenBounds(g, v, 1, v.Length);
    }

    static void WidenBounds(GpuMesh g, Vector3[] v, int from, int to)
    {
        var min = g.BoxMin;
        var max = g.BoxMax;
        for (int i = from; i < to; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        g.BoxMin = min;
        g.BoxMax = max;
        g.Center = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
    }

    // The first run of a call into the window library allocates a little for that call: the unloads come first in a
    // sweep mid-drive, so each has one call, made once on nothing (name 0, which the driver ignores) with the records.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UnloadArray(uint vao) => Rlgl.UnloadVertexArray(vao);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UnloadBuffer(uint vbo) => Rlgl.UnloadVertexBuffer(vbo);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UnloadTexture(uint id) => Rlgl.UnloadTexture(id);

    static void ReleaseBuffers(GpuMesh g)
    {
        if (g.Vao != 0) UnloadArray(g.Vao);
        if (g.PositionVbo != 0) UnloadBuffer(g.PositionVbo);
        if (g.NormalVbo != 0) UnloadBuffer(g.NormalVbo);
        if (g.UvVbo != 0) UnloadBuffer(g.UvVbo);
        if (g.ColorVbo != 0) UnloadBuffer(g.ColorVbo);
        if (g.IndexVbo != 0) UnloadBuffer(g.IndexVbo);
        g.Vao = g.PositionVbo = g.NormalVbo = g.UvVbo = g.ColorVbo = g.IndexVbo = 0;
        g.VertexCount = g.IndexCount = 0;
    }

    // ---- textures ----

    void CreateTexture(GpuTexture g)
    {
        LoadPixels(g);
        ApplySampling(g);
    }

    void UpdateTexture(GpuTexture g)
    {
        var t = g.Owner;
        if (g.Mipmaps > 1)
        {
            // Every level changes with the pixels; loading anew is simpler than replacing each level.
            Rlgl.UnloadTexture(g.Id);
            LoadPixels(g);
            ApplySampling(g);
            return;
        }
        fixed (Color* p = t.Pixels) Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        g.Version = t.Version;
    }

    /// <summary>A new texture object from the owner's pixels, with a mip chain when it is sampled smoothly.</summary>
    void LoadPixels(GpuTexture g)
    {
        var t = g.Owner;
        int levels = 1;
        var data = t.Pixels;
        if (t.Smooth)
        {
            MipChain.Build(t.Pixels, t.Width, t.Height, ref mipScratch, out levels);
            data = mipScratch;
        }
        fixed (Color* p = data) g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, levels);
        g.Mipmaps = levels;
        g.Version = t.Version;
    }

    void ApplySampling(GpuTexture g)
    {
        var t = g.Owner;
        if (t.Smooth && g.Mipmaps < MipChain.LevelCount(t.Width, t.Height))
        {
            // Turned smooth after it was loaded: the chain comes with a fresh load.
            Rlgl.UnloadTexture(g.Id);
            LoadPixels(g);
        }
        g.Smooth = t.Smooth;
        g.Repeat = t.Repeat;
        if (t.Smooth)
        {
            // Bilinear within the nearest mip level: smooth and unaliased, at half the cost of trilinear in software.
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        }
        else
        {
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        }
        int wrap = t.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    static void ReleaseTexture(GpuTexture t)
    {
        if (t.Id != 0) UnloadTexture(t.Id);
        t.Id = 0;
        if (t.Owner.BackendData == t) t.Owner.BackendData = null;
    }

    public void Dispose()
    {
        // Must run while the graphics context is alive; RaylibBackend calls it before closing the
        // window. Spare records hold no buffers, so only the two active lists are walked.
        foreach (var g in meshes)
        {
            ReleaseBuffers(g);
            if (g.Owner.BackendData == g) g.Owner.BackendData = null;
        }
        meshes.Clear();
        foreach (var t in textures) ReleaseTexture(t);
        textures.Clear();
    }
}
