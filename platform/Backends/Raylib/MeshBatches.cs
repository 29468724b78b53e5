using System.Numerics;

namespace Platform.Backends;

/// <summary>
/// Gathers the <see cref="MeshRenderer.Batched"/> renderers a camera sees into one mesh per material (more where
/// they pass 65,535 vertices), their vertices placed in the world, so a ground of thirty patches is one draw. A
/// software renderer pays a fixed cost for each draw before its first triangle. The merged mesh is built again
/// only when what it must hold changes: a piece it lacks comes into view, one of its pieces is switched off or
/// gets another mesh, the camera turns so far that a piece lies well outside the view, or an eighth of its
/// triangles are out of view (a piece just out of view stays in, so turning the camera does not rebuild it every
/// frame).
/// </summary>
internal sealed class MeshBatches
{
    /// <summary>A merged mesh is kept while all its pieces stay within this (share of their distance) of the view.</summary>
    public const float KeepMargin = 0.2f;
    /// <summary>
    /// Off draws every batched renderer on its own, as if it were not batched. The window turns it off on a
    /// software renderer: there a draw costs a few microseconds, while the pieces a merged mesh keeps past the
    /// view and its coarser hand-over to the renderer's threads cost more (levels 1, 50 and 97 drew 0.4–0.7 ms
    /// slower merged). The benchmark switches it to weigh the two.
    /// </summary>
    internal static bool On = true;
    const int DropAfterFrames = 120;
    /// <summary>Vertices a merged mesh has room for at least.</summary>
    const int MinimumRoom = 16384;

    struct Piece
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int Version;
        public Matrix4x4 World;
        public float Distance;
        public bool Seen;
    }

    sealed class Batch
    {
        public required Camera Camera;
        public required Material Material;
        public required int Layout;
        public int Pass, LastFrame;
        public Piece[] Offered = new Piece[64];
        public int OfferedCount, SeenCount;
        public Piece[] Members = new Piece[64];
        public int MemberCount;
        public float[] Keys = new float[64];
        public int[] Order = new int[64];
        public readonly List<Mesh> Chunks = new();
        public int ChunkCount;
        public float FarDistance;
    }

    /// <summary>
    /// One merged mesh to draw this pass, with the distance it sorts by: its farthest piece's, so it is drawn
    /// after the nearer meshes on their own (the truck), whose pixels then hide the ground's from shading; drawn
    /// by its nearest piece, a level's frame took as long as unbatched, by its farthest 5-15 % less.
    /// </summary>
    public readonly struct Draw
    {
        public Draw(Mesh mesh, Material material, float distance) { Mesh = mesh; Material = material; Distance = distance; }
        public readonly Mesh Mesh;
        public readonly Material Material;
        public readonly float Distance;
    }

    readonly Dictionary<(Camera, Material, int), Batch> batches = new();
    readonly List<Batch> used = new();
    readonly List<(Camera, Material, int)> stale = new();
    readonly List<Draw> draws = new();
    int pass, frame;

    /// <summary>Merged meshes built so far, and the time that took (stopwatch ticks): for tests and the benchmark.</summary>
    public int Rebuilds { get; private set; }
    public long RebuildTicks { get; private set; }

    public IReadOnlyList<Draw> Draws => draws;

    /// <summary>Whether a mesh can go into a merged one: indexed, and small enough to share 16-bit indices.</summary>
    public static bool Fits(Mesh mesh) => mesh.Indices.Length > 0 && mesh.Vertices.Length > 0 && mesh.Vertices.Length <= Mesh.MaxVertices;

    /// <summary>Starts a camera's pass.</summary>
    public void Begin()
    {
        pass++;
        used.Clear();
        draws.Clear();
    }

    /// <summary>
    /// Offers a switched-on batched renderer within <see cref="KeepMargin"/> of the view, <paramref name="seen"/>
    /// when it is in view itself.
    /// </summary>
    public void Offer(Camera camera, MeshRenderer renderer, in Matrix4x4 world, float distance, bool seen)
    {
        var mesh = renderer.Mesh!;
        var material = renderer.Material!;
        int layout = (mesh.Normals.Length == mesh.Vertices.Length ? 1 : 0) | (mesh.UVs.Length == mesh.Vertices.Length ? 2 : 0)
            | (mesh.Colors.Length == mesh.Vertices.Length ? 4 : 0);
        var key = (camera, material, layout);
        if (!batches.TryGetValue(key, out var b)) batches[key] = b = new Batch { Camera = camera, Material = material, Layout = layout };
        if (b.Pass != pass)
        {
            b.Pass = pass;
            b.LastFrame = frame;
            b.OfferedCount = b.SeenCount = 0;
            used.Add(b);
        }
        if (b.OfferedCount == b.Offered.Length) Array.Resize(ref b.Offered, b.OfferedCount * 2);
        b.Offered[b.OfferedCount++] = new Piece
        {
            Renderer = renderer, Mesh = mesh, Version = mesh.Version, World = world, Distance = distance, Seen = seen,
        };
        if (seen) b.SeenCount++;
    }

    /// <summary>Ends the pass: checks or builds each batch's merged meshes and lists the ones to draw.</summary>
    public void Finish()
    {
        for (int i = 0; i < used.Count; i++)
        {
            var b = used[i];
            if (b.SeenCount == 0) continue;
            if (!StillHolds(b)) Rebuild(b);
            for (int c = 0; c < b.ChunkCount; c++)
                draws.Add(new Draw(b.Chunks[c], b.Material, b.FarDistance));
        }
    }

    /// <summary>Counts a frame and lets go of batches no camera has offered to for a while (a scene left behind).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % DropAfterFrames != 0) return;
        stale.Clear();
        foreach (var (key, b) in batches)
            if (frame - b.LastFrame > DropAfterFrames) stale.Add(key);
        for (int i = 0; i < stale.Count; i++) batches.Remove(stale[i]);
        stale.Clear();
    }

    /// <summary>
    /// The merged meshes still do: every piece in them is offered unchanged, and every piece in view is in them.
    /// Offered pieces are matched to members by renderer, both lists in the order they were made.
    /// </summary>
    static bool StillHolds(Batch b)
    {
        if (b.MemberCount == 0) return false;
        int seenMembers = 0;
        long all = 0, unseen = 0;
        for (int m = 0; m < b.MemberCount; m++)
        {
            ref var member = ref b.Members[m];
            int at = Find(b, member.Renderer);
            if (at < 0) return false;
            ref var p = ref b.Offered[at];
            if (p.Mesh != member.Mesh || p.Version != member.Version || p.World != member.World) return false;
            int indices = p.Mesh.Indices.Length;
            all += indices;
            if (p.Seen) seenMembers++;
            else unseen += indices;
        }
        // Pieces out of view are still set up triangle by triangle every frame: past an eighth of the mesh, that
        // costs more within a few frames than building it again.
        return seenMembers == b.SeenCount && unseen * UnseenShare <= all;
    }

    /// <summary>A merged mesh is built again once more than 1/this of its triangles lie out of view.</summary>
    const int UnseenShare = 8;

    static int Find(Batch b, MeshRenderer r)
    {
        for (int i = 0; i < b.OfferedCount; i++)
            if (b.Offered[i].Renderer == r) return i;
        return -1;
    }

    void Rebuild(Batch b)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Rebuilds++;
        // Nearest first for what hides what (hidden pixels then fail the depth test); farthest first for blending.
        bool blend = b.Material.Transparent;
        int n = 0;
        if (b.Keys.Length < b.OfferedCount)
        {
            b.Keys = new float[b.Offered.Length];
            b.Order = new int[b.Offered.Length];
        }
        for (int i = 0; i < b.OfferedCount; i++)
        {
            ref var p = ref b.Offered[i];
            if (!p.Seen) continue;
            b.Keys[n] = blend ? -p.Distance : p.Distance;
            b.Order[n] = i;
            n++;
        }
        Array.Sort(b.Keys, b.Order, 0, n);
        if (b.Members.Length < b.Offered.Length) b.Members = new Piece[b.Offered.Length];
        b.MemberCount = 0;
        b.FarDistance = 0f;
        b.ChunkCount = 0;
        int first = 0;
        while (first < n)
        {
            // As many pieces as share one mesh's 16-bit indices.
            int vertices = 0, indices = 0, last = first;
            while (last < n)
            {
                var mesh = b.Offered[b.Order[last]].Mesh;
                if (last > first && vertices + mesh.Vertices.Length > Mesh.MaxVertices) break;
                vertices += mesh.Vertices.Length;
                indices += mesh.DrawIndexCount < 0 ? mesh.Indices.Length : Math.Min(mesh.DrawIndexCount, mesh.Indices.Length);
                last++;
            }
            var chunk = Chunk(b, b.ChunkCount++, vertices, indices);
            Fill(b, chunk, first, last, b.Layout);
            first = last;
        }
        for (int k = 0; k < n; k++)
        {
            ref var p = ref b.Offered[b.Order[k]];
            b.Members[b.MemberCount++] = p;
            b.FarDistance = MathF.Max(b.FarDistance, p.Distance);
        }
        RebuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>The batch's k-th merged mesh with room for this much; its arrays only ever grow.</summary>
    static Mesh Chunk(Batch b, int k, int vertices, int indices)
    {
        if (k == b.Chunks.Count) b.Chunks.Add(new Mesh("Batch " + b.Offered[b.Order[0]].Mesh.Name) { Dynamic = true });
        var m = b.Chunks[k];
        int layout = b.Layout;
        if (m.Vertices.Length < vertices)
        {
            // Twice the room asked for, and never little: a merged mesh grows over the first seconds of a drive,
            // then seldom, so a drive does not allocate.
            int room = Math.Min(Mesh.MaxVertices, Math.Max(Math.Max(vertices * 2, MinimumRoom), m.Vertices.Length * 3 / 2));
            m.Vertices = new Vector3[room];
            m.Normals = (layout & 1) != 0 ? new Vector3[room] : Array.Empty<Vector3>();
            m.UVs = (layout & 2) != 0 ? new Vector2[room] : Array.Empty<Vector2>();
            m.Colors = (layout & 4) != 0 ? new Color[room] : Array.Empty<Color>();
        }
        if (m.Indices.Length < indices) m.Indices = new ushort[Math.Max(Math.Max(indices * 2, MinimumRoom * 3), m.Indices.Length * 3 / 2)];
        return m;
    }

    /// <summary>Copies pieces first..last-1 (in the batch's order) into the merged mesh, placed in the world.</summary>
    static void Fill(Batch b, Mesh into, int first, int last, int layout)
    {
        int v = 0, ix = 0;
        var pos = into.Vertices;
        var nor = into.Normals;
        for (int k = first; k < last; k++)
        {
            ref var p = ref b.Offered[b.Order[k]];
            var src = p.Mesh;
            int count = src.Vertices.Length;
            if (p.World.IsIdentity)
            {
                Array.Copy(src.Vertices, 0, pos, v, count);
                if ((layout & 1) != 0) Array.Copy(src.Normals, 0, nor, v, count);
            }
            else
            {
                var w = p.World;
                // Normals take the inverse transpose, as the surface shader does; it normalises them after.
                if (!Matrix4x4.Invert(w, out var inv)) inv = Matrix4x4.Identity;
                var normal = Matrix4x4.Transpose(inv);
                for (int i = 0; i < count; i++) pos[v + i] = Vector3.Transform(src.Vertices[i], w);
                if ((layout & 1) != 0)
                    for (int i = 0; i < count; i++) nor[v + i] = Vector3.TransformNormal(src.Normals[i], normal);
            }
            if ((layout & 2) != 0) Array.Copy(src.UVs, 0, into.UVs, v, count);
            if ((layout & 4) != 0) Array.Copy(src.Colors, 0, into.Colors, v, count);
            int drawn = src.DrawIndexCount < 0 ? src.Indices.Length : Math.Min(src.DrawIndexCount, src.Indices.Length);
            var idx = src.Indices;
            var dst = into.Indices;
            for (int i = 0; i < drawn; i++) dst[ix + i] = (ushort)(idx[i] + v);
            v += count;
            ix += drawn;
        }
        into.DrawIndexCount = ix;
        into.MarkChanged();
    }
}
