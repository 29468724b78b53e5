using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// Draws the opaque parts under its object as one mesh per look instead of one per part. A frame on a software
/// renderer is mostly the fixed cost of each draw, and a truck is many small ones: four wheels, four springs, the
/// driver and his head, the trim, two paints. At start it takes over the renderers that can share a draw: parts of
/// one material, and parts whose materials differ only in colour over white vertices (the two paints), whose colour
/// then goes into the vertices. Each frame, once the wheels, springs and driver have moved, it writes the parts that
/// moved against its object into the shared mesh, in its object's frame, so the mesh is drawn with the object's own
/// pose; a part switched off (a lost wheel, chains taken off, mud washed away) drops out of the triangles.
/// The parts keep their objects and renderers (switched off), so whatever moves, hides, recolours or reads them
/// works on them as before. Add it after the components that move the parts in their late update.
/// </summary>
public sealed class PartBatches : Component
{
    /// <summary>Name of the objects that hold the shared meshes, under this one.</summary>
    public const string HolderName = "Part Batch";

    readonly List<Batch> batches = new();
    bool gathered;

    /// <summary>The shared meshes drawn in place of the parts' own.</summary>
    public int BatchCount => batches.Count;
    /// <summary>The renderers taken over (switched off) for them.</summary>
    public int PartCount
    {
        get
        {
            int n = 0;
            foreach (var b in batches) n += b.Parts.Count;
            return n;
        }
    }

    /// <summary>Each part taken over, the renderer that draws it and where its vertices start in that one's mesh.</summary>
    internal List<(MeshRenderer Part, MeshRenderer Drawn, int FirstVertex)> Layout()
    {
        var list = new List<(MeshRenderer, MeshRenderer, int)>();
        foreach (var b in batches)
            foreach (var p in b.Parts) list.Add((p.Renderer, b.Drawn!, p.First));
        return list;
    }

    protected override void OnStart() => Gather();
    // Switched off (or the truck put away) the parts draw themselves; switched on again they are taken back into
    // the meshes they had, which the next late update brings up to date.
    protected override void OnEnable()
    {
        foreach (var b in batches) b.Resume();
    }

    protected override void OnDisable()
    {
        foreach (var b in batches) b.Suspend();
    }

    protected override void OnDestroy() => Release();

    protected override void OnLateUpdate()
    {
        if (!gathered) Gather();
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].Refresh(Transform)) continue;
            // A part was destroyed, moved off the truck or given another mesh or material: start again.
            Release();
            Gather();
            return;
        }
    }

    void Gather()
    {
        Release();
        gathered = true;
        var renderers = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var groups = new List<Batch>();
        foreach (var r in renderers)
        {
            if (!Shareable(r) || !Pose(r.Transform, Transform, out _)) continue;
            var mesh = r.Mesh!;
            bool white = IsWhite(mesh);
            Batch? group = null;
            foreach (var g in groups)
                if (g.Accepts(r, white)) { group = g; break; }
            if (group == null) groups.Add(group = new Batch(r.Material!, r.GameObject.Layer));
            group.Add(r, white);
        }
        foreach (var g in groups)
            if (g.Parts.Count >= 2 && g.Build(Transform)) batches.Add(g);
    }

    /// <summary>Gives the parts their own renderers back and drops the shared meshes.</summary>
    void Release()
    {
        foreach (var b in batches) b.Release();
        batches.Clear();
        gathered = false;
    }

    static bool Shareable(MeshRenderer r) =>
        r.Enabled && r.Mesh is { VertexCount: > 0 } && r.Material is { Transparent: false } && r.GameObject.Name != HolderName;

    static bool IsWhite(Mesh mesh)
    {
        foreach (var c in mesh.Colors)
            if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return false;
        return true;
    }

    /// <summary>The part's pose in <paramref name="root"/>'s frame, made the way the renderer chains the poses; false when it is not under it.</summary>
    static bool Pose(Transform part, Transform root, out Matrix4x4 pose)
    {
        pose = Matrix4x4.Identity;
        for (var t = part; t != root; t = t.Parent)
        {
            if (t == null) return false;
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            var s = t.LocalScale;
            if (p == Vector3.Zero && q.IsIdentity && s == Vector3.One) continue;
            pose *= Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        }
        return true;
    }

    /// <summary>Everything but the colour: what decides that two materials draw alike.</summary>
    static bool Alike(Material a, Material b) =>
        a.Texture == b.Texture && a.TextureScale == b.TextureScale && a.TextureOffset == b.TextureOffset
        && a.Unlit == b.Unlit && a.Transparent == b.Transparent && a.DoubleSided == b.DoubleSided
        && a.Emission == b.Emission && a.ThinsInSight == b.ThinsInSight;

    sealed class Part
    {
        public required MeshRenderer Renderer;
        public required Mesh Mesh;
        public required Material Material;
        public int MeshVersion, First;
        public Color Tint;
        public bool Shown;
        public Matrix4x4 Pose;
    }

    /// <summary>One shared mesh: its parts, in the order found (the body's static trim first, so a move rewrites only the span of what moved).</summary>
    sealed class Batch
    {
        public readonly List<Part> Parts = new();
        readonly Material look;
        readonly int layer;
        /// <summary>Parts of more than one material: the colour is in the vertices and the draw's material is white.</summary>
        bool tinted, allWhite = true;
        Material drawn = null!;
        Mesh mesh = null!;
        GameObject? holder;
        /// <summary>Taken back after a pause: the triangles and the whole mesh are written again.</summary>
        bool relayout;
        public MeshRenderer? Drawn;

        public Batch(Material look, int layer)
        {
            this.look = look;
            this.layer = layer;
        }

        public bool Accepts(MeshRenderer r, bool white)
        {
            if (r.GameObject.Layer != layer) return false;
            var m = r.Material!;
            if (m == look) return white || !tinted;
            return white && allWhite && Alike(m, look);
        }

        public void Add(MeshRenderer r, bool white)
        {
            if (r.Material != look) tinted = true;
            allWhite &= white;
            Parts.Add(new Part { Renderer = r, Mesh = r.Mesh!, Material = r.Material!, MeshVersion = r.Mesh!.Version });
        }

        /// <summary>Makes the shared mesh and its holder and switches the parts' renderers off; false when they do not fit one mesh.</summary>
        public bool Build(Transform root)
        {
            int vertices = 0, indices = 0;
            foreach (var p in Parts)
            {
                p.First = vertices;
                vertices += p.Mesh.VertexCount;
                indices += p.Mesh.Indices.Length;
            }
            if (vertices > Mesh.MaxVertices) return false;
            mesh = new Mesh(Parts[0].Mesh.Name + " and " + (Parts.Count - 1) + " more")
            {
                Dynamic = true,
                Vertices = new Vector3[vertices],
                Normals = new Vector3[vertices],
                UVs = new Vector2[vertices],
                Colors = new Color[vertices],
                Indices = new ushort[indices],
            };
            foreach (var p in Parts)
            {
                CopyLooks(p);
                Pose(p.Renderer.Transform, root, out p.Pose);
                Place(p);
                p.Shown = p.Renderer.GameObject.ActiveInHierarchy;
            }
            drawn = tinted ? new Material(Color.White) : look;
            if (tinted) Follow();
            holder = new GameObject(HolderName, root) { Layer = layer };
            var r = Drawn = holder.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = drawn;
            // The bounds stay empty: what measures the truck by its renderers' bounds (the camera's sight, the
            // shadow) finds the parts themselves, switched off as they are, and not the hidden ones in here.
            WriteIndices();
            foreach (var p in Parts) p.Renderer.Enabled = false;
            mesh.MarkChanged();
            return true;
        }

        public void Release()
        {
            Suspend();
            if (holder != null) GameObject.Destroy(holder);
            holder = null;
        }

        public void Suspend()
        {
            foreach (var p in Parts)
                if (!p.Renderer.IsDestroyed) p.Renderer.Enabled = true;
            if (holder is { IsDestroyed: false }) holder.SetActive(false);
        }

        public void Resume()
        {
            foreach (var p in Parts)
                if (!p.Renderer.IsDestroyed) p.Renderer.Enabled = false;
            if (holder is { IsDestroyed: false }) holder.SetActive(mesh.DrawIndexCount > 0);
            relayout = true;
        }

        /// <summary>Brings the shared mesh up to date with its parts; false when a part changed in a way only a new gathering follows.</summary>
        public bool Refresh(Transform root)
        {
            if (holder == null || holder.IsDestroyed) return false;
            if (tinted) Follow();
            bool shownChanged = relayout, recoloured = relayout;
            relayout = false;
            int movedFrom = int.MaxValue, movedTo = 0;
            foreach (var p in Parts)
            {
                var r = p.Renderer;
                if (r.IsDestroyed || r.Mesh != p.Mesh || p.Mesh.Version != p.MeshVersion || r.Material != p.Material) return false;
                if (tinted && !Alike(p.Material, look)) return false;
                bool shown = r.GameObject.ActiveInHierarchy;
                if (shown != p.Shown) { p.Shown = shown; shownChanged = true; }
                if (!shown) continue;
                if (!Pose(r.Transform, root, out var pose)) return false;
                if (tinted && p.Material.Color != p.Tint) { CopyLooks(p); recoloured = true; }
                if (pose == p.Pose) continue;
                p.Pose = pose;
                Place(p);
                movedFrom = Math.Min(movedFrom, p.First);
                movedTo = Math.Max(movedTo, p.First + p.Mesh.VertexCount);
            }
            if (shownChanged) WriteIndices();
            if (shownChanged || recoloured) mesh.MarkChanged();
            else if (movedFrom != int.MaxValue) mesh.MarkMoved(movedFrom, movedTo - movedFrom);
            return true;
        }

        /// <summary>The drawn copy of a tinted batch takes everything but the colour from the parts' material.</summary>
        void Follow()
        {
            drawn.Texture = look.Texture;
            drawn.TextureScale = look.TextureScale;
            drawn.TextureOffset = look.TextureOffset;
            drawn.Unlit = look.Unlit;
            drawn.DoubleSided = look.DoubleSided;
            drawn.Emission = look.Emission;
            drawn.ThinsInSight = look.ThinsInSight;
        }

        void CopyLooks(Part p)
        {
            var src = p.Mesh;
            int n = src.VertexCount;
            var uvs = mesh.UVs;
            var colors = mesh.Colors;
            for (int i = 0; i < n; i++) uvs[p.First + i] = i < src.UVs.Length ? src.UVs[i] : Vector2.Zero;
            p.Tint = p.Material.Color;
            if (tinted) Array.Fill(colors, p.Tint, p.First, n);
            else if (src.Colors.Length == n) Array.Copy(src.Colors, 0, colors, p.First, n);
            else Array.Fill(colors, Color.White, p.First, n);
        }

        /// <summary>Writes a part's points and normals in the root's frame.</summary>
        void Place(Part p)
        {
            var src = p.Mesh.Vertices;
            var srcNormals = p.Mesh.Normals;
            var dst = mesh.Vertices;
            var dstNormals = mesh.Normals;
            int first = p.First, n = src.Length;
            bool hasNormals = srcNormals.Length == n;
            if (p.Pose.IsIdentity)
            {
                Array.Copy(src, 0, dst, first, n);
                if (hasNormals) Array.Copy(srcNormals, 0, dstNormals, first, n);
                else Array.Fill(dstNormals, Vector3.UnitY, first, n);
                return;
            }
            var m = p.Pose;
            // Normals take the inverse transpose, like the renderer's; the shader normalises them.
            var q = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            // Row by row over spans: about three times as fast as a Vector3.Transform a point, and this runs for
            // every vertex of every wheel each frame the truck rolls.
            Vector3 x = new(m.M11, m.M12, m.M13), y = new(m.M21, m.M22, m.M23), z = new(m.M31, m.M32, m.M33), w = new(m.M41, m.M42, m.M43);
            Vector3 nx = new(q.M11, q.M12, q.M13), ny = new(q.M21, q.M22, q.M23), nz = new(q.M31, q.M32, q.M33);
            var from = src.AsSpan(0, n);
            var to = dst.AsSpan(first, n);
            for (int i = 0; i < from.Length; i++)
            {
                var v = from[i];
                to[i] = x * v.X + y * v.Y + z * v.Z + w;
            }
            var normalsTo = dstNormals.AsSpan(first, n);
            if (!hasNormals)
            {
                normalsTo.Fill(ny);
                return;
            }
            var normalsFrom = srcNormals.AsSpan(0, n);
            for (int i = 0; i < normalsFrom.Length; i++)
            {
                var v = normalsFrom[i];
                normalsTo[i] = nx * v.X + ny * v.Y + nz * v.Z;
            }
        }

        /// <summary>The shown parts' triangles first; only those are drawn.</summary>
        void WriteIndices()
        {
            var dst = mesh.Indices;
            int k = 0;
            foreach (var p in Parts)
            {
                if (!p.Shown) continue;
                var src = p.Mesh.Indices;
                for (int i = 0; i < src.Length; i++) dst[k + i] = (ushort)(src[i] + p.First);
                k += src.Length;
            }
            Array.Clear(dst, k, dst.Length - k);
            mesh.DrawIndexCount = k;
            // With nothing shown (mud lumps on a clean truck) the holder is not even looked at.
            holder?.SetActive(k > 0);
        }
    }
}
