using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The static mesh triangles the engine collides with: before each fixed step, every awake dynamic body gets
/// the triangles of the mesh grid that its bounds, swept by its velocity and grown by a margin, may reach.
/// They are slots of a pool of triangle proxies on one static engine body, in chunk meshes whose corners are
/// rewritten in place. A slot joins the engine's tree the first time it takes a triangle, so the tree only
/// ever holds real ground. A triangle that no body needs any longer stays where it is until its slot is
/// wanted for another (oldest first), so a body that comes back finds it still there; the pool grows only
/// while the set in use does. Neighbouring slots are linked like the triangles of one engine mesh, so the
/// engine's edge filter still smooths contacts across shared edges. A sleeping body keeps its triangles.
/// </summary>
internal sealed class GroundProxies
{
    const int ChunkSize = 512;
    /// <summary>Beyond the swept bounds (m): covers what a step of contacts and gravity may add.</summary>
    const float Margin = 0.25f;
    /// <summary>
    /// Room gathered beyond the swept bounds, so that most steps gather nothing: ahead, this many steps of
    /// travel plus a length (m); all round, a little for the body's wobble (m).
    /// </summary>
    const float SlackSteps = 3f, Slack = 0.5f, Wobble = 0.15f;

    readonly PhysicsWorld world;
    readonly StaticMeshIndex index;
    public readonly RigidBody Holder;

    readonly List<TriangleMesh> chunks = new();
    GroundTriangle[] slots = Array.Empty<GroundTriangle>();
    int slotCount;
    // Per slot: the grid triangle it holds (-1: none, and then out of the engine), how many bodies want it,
    // and its place in the list of unwanted slots that still hold a triangle (least recently released first).
    int[] slotTri = Array.Empty<int>(), refs = Array.Empty<int>(), prev = Array.Empty<int>(), next = Array.Empty<int>();
    int idleHead = -1, idleTail = -1;
    int[] free = Array.Empty<int>();
    int freeCount, used;
    // Slots that took a new triangle this refresh: their old contacts are dropped.
    bool[] moved = Array.Empty<bool>();
    readonly List<int> movedSlots = new();

    // Per grid triangle: its slot (-1: none), and a mark for comparing a body's old and new lists.
    int[] triSlot = Array.Empty<int>(), triMark = Array.Empty<int>();
    int mark;
    int version = -1;

    readonly Dictionary<EdgeKey, int> openEdges = new();
    readonly Dictionary<ulong, int> slotOfShape = new();
    readonly List<Arbiter> stale = new(32);

    /// <summary>An edge by the bits of its two corners, in a fixed order, within one chunk mesh.</summary>
    readonly struct EdgeKey : IEquatable<EdgeKey>
    {
        readonly int ax, ay, az, bx, by, bz, chunk;

        public EdgeKey(Vector3 p, Vector3 q, int chunk)
        {
            if (!Before(p, q)) (p, q) = (q, p);
            ax = BitConverter.SingleToInt32Bits(p.X); ay = BitConverter.SingleToInt32Bits(p.Y); az = BitConverter.SingleToInt32Bits(p.Z);
            bx = BitConverter.SingleToInt32Bits(q.X); by = BitConverter.SingleToInt32Bits(q.Y); bz = BitConverter.SingleToInt32Bits(q.Z);
            this.chunk = chunk;
        }

        public bool Equals(EdgeKey o) =>
            ax == o.ax && ay == o.ay && az == o.az && bx == o.bx && by == o.by && bz == o.bz && chunk == o.chunk;

        public override bool Equals(object? obj) => obj is EdgeKey o && Equals(o);

        public override int GetHashCode()
        {
            uint h = (uint)chunk * 0x9E3779B1u;
            h = (h ^ (uint)ax) * 0x85EBCA77u; h = (h ^ (uint)ay) * 0xC2B2AE3Du; h = (h ^ (uint)az) * 0x27D4EB2Fu;
            h = (h ^ (uint)bx) * 0x85EBCA77u; h = (h ^ (uint)by) * 0xC2B2AE3Du; h = (h ^ (uint)bz) * 0x27D4EB2Fu;
            return (int)(h ^ (h >> 15));
        }

        static bool Before(Vector3 p, Vector3 q) => p.X != q.X ? p.X < q.X : p.Y != q.Y ? p.Y < q.Y : p.Z < q.Z;
    }

    public GroundProxies(PhysicsWorld world, StaticMeshIndex index)
    {
        this.world = world;
        this.index = index;
        Holder = world.J.CreateRigidBody();
        Holder.MotionType = MotionType.Static;
        // Every body's contacts with ground triangles are the holder's too.
        PhysicsWarmUp.ReserveBodyRoom(Holder, PhysicsWorld.ReservedContactPairs, 0);
    }

    /// <summary>Slots in the pool, and slots some body wants now.</summary>
    public int Capacity => slotCount;
    internal const int GatherRoom = 512;
    public int InUse => used;

    /// <summary>Makes the pool's first chunk now, if the index has triangles and the pool has none.</summary>
    public void Reserve()
    {
        if (slotCount == 0 && index.TriangleCount > 0) Grow();
    }

    // ---- per step ----

    /// <summary>Brings every awake dynamic body's triangles up to date for a step of <paramref name="dt"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh(List<PhysicsBody> bodies, float dt, float gravity)
    {
        index.EnsureBuilt();
        if (version != index.Version) Reset(bodies);
        if (index.TriangleCount > 0)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.J.MotionType != MotionType.Dynamic)
                {
                    if (b.GroundTris.Count > 0) Forget(b);
                    continue;
                }
                if (b.GroundKnown && !b.J.IsActive) continue;
                bool placed = SweptBounds(b, dt, gravity, out var lo, out var hi);
                // The triangles were gathered with room to spare: most steps the body is still inside that room.
                if (b.GroundKnown && placed && Vector3.Min(lo, b.GroundLo) == b.GroundLo && Vector3.Max(hi, b.GroundHi) == b.GroundHi) continue;
                if (!b.GroundKnown && b.GroundNext.Capacity < GatherRoom)
                {
                    // Room for a truck at speed on fine ground, made once, so the lists never grow mid-drive.
                    b.GroundNext.EnsureCapacity(GatherRoom);
                    b.GroundTris.EnsureCapacity(GatherRoom);
                }
                b.GroundKnown = true;
                var now = b.GroundNext;
                now.Clear();
                if (placed)
                {
                    // Room ahead, where the body is going, and a little all round for its wobble.
                    var v = (Vector3)b.J.Velocity;
                    float speed = v.Length();
                    var ahead = speed > 1e-3f ? v * (dt * SlackSteps + Slack / speed) : Vector3.Zero;
                    b.GroundLo = Vector3.Min(lo, lo + ahead) - new Vector3(Wobble);
                    b.GroundHi = Vector3.Max(hi, hi + ahead) + new Vector3(Wobble);
                    index.Gather(b.GroundLo, b.GroundHi, now);
                }
                Swap(b);
            }
        }
        DropStaleContacts();
    }

    /// <summary>A body that leaves (or stops being dynamic) gives its triangles back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Forget(PhysicsBody b)
    {
        var list = b.GroundTris;
        for (int i = 0; i < list.Count; i++) Release(list[i]);
        list.Clear();
        b.GroundKnown = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool SweptBounds(PhysicsBody b, float dt, float gravity, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        var shapes = b.J.Shapes;
        if (shapes.Count == 0) return false;
        JQuaternion q = b.J.Orientation;
        JVector p = b.J.Position;
        for (int i = 0; i < shapes.Count; i++)
        {
            // From the pose itself: a body placed since the last step has no fresh bounds in the engine yet.
            shapes[i].CalculateBoundingBox(q, p, out JBoundingBox box);
            lo = Vector3.Min(lo, box.Min);
            hi = Vector3.Max(hi, box.Max);
        }
        if (!MathUtil.IsFinite(lo) || !MathUtil.IsFinite(hi)) return false;
        float reach = (hi - lo).Length() * 0.5f;
        var travel = (Vector3)b.J.Velocity * dt;
        lo = Vector3.Min(lo, lo + travel);
        hi = Vector3.Max(hi, hi + travel);
        float grow = Margin + ((Vector3)b.J.AngularVelocity).Length() * dt * reach + gravity * dt * dt;
        lo -= new Vector3(grow);
        hi += new Vector3(grow);
        return true;
    }

    /// <summary>Takes the body's new list in place of its old one: new triangles acquired, dropped ones released.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Swap(PhysicsBody b)
    {
        var old = b.GroundTris;
        var now = b.GroundNext;
        if (mark >= int.MaxValue - 2) { Array.Clear(triMark); mark = 0; }
        int was = ++mark, keep = ++mark;
        for (int i = 0; i < old.Count; i++) triMark[old[i]] = was;
        for (int i = 0; i < now.Count; i++)
        {
            int t = now[i];
            if (triMark[t] != was) Acquire(t);
            triMark[t] = keep;
        }
        for (int i = 0; i < old.Count; i++)
            if (triMark[old[i]] == was) Release(old[i]);
        old.Clear();
        b.GroundTris = now;
        b.GroundNext = old;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Acquire(int t)
    {
        int s = triSlot[t];
        if (s >= 0)
        {
            if (refs[s]++ == 0) { Unidle(s); used++; }
            return;
        }
        s = TakeSlot();
        bool attached = slotTri[s] >= 0;
        if (attached)
        {
            Unlink(s);
            triSlot[slotTri[s]] = -1;
        }
        slotTri[s] = t;
        triSlot[t] = s;
        refs[s] = 1;
        used++;
        Fill(s, t, attached);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Release(int t)
    {
        int s = triSlot[t];
        if (s < 0 || refs[s] == 0) return;
        if (--refs[s] > 0) return;
        used--;
        // Appended to the idle list; it keeps its triangle until the slot is wanted elsewhere.
        prev[s] = idleTail;
        next[s] = -1;
        if (idleTail >= 0) next[idleTail] = s; else idleHead = s;
        idleTail = s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Unidle(int s)
    {
        if (prev[s] >= 0) next[prev[s]] = next[s]; else idleHead = next[s];
        if (next[s] >= 0) prev[next[s]] = prev[s]; else idleTail = prev[s];
        prev[s] = next[s] = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int TakeSlot()
    {
        if (freeCount > 0) return free[--freeCount];
        if (idleHead >= 0)
        {
            int s = idleHead;
            Unidle(s);
            return s;
        }
        Grow();
        return free[--freeCount];
    }

    // ---- slots ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Fill(int s, int t, bool attached)
    {
        index.Corners(t, out var a, out var b, out var c);
        SetCorners(s, a, b, c);
        Link(s);
        var shape = slots[s];
        var owner = index.OwnerOf(t);
        shape.Collider = owner;
        world.ShapeOwners[shape.ShapeId] = owner;
        var tree = world.J.DynamicTree;
        if (attached)
        {
            tree.Update(shape);
            // Its contacts were with the triangle it held before.
            if (!moved[s]) { moved[s] = true; movedSlots.Add(s); }
        }
        else Holder.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // The engine takes a new or moved proxy for a moving one; a static one would cost every step.
        if (tree.IsActive(shape)) tree.DeactivateProxy(shape);
    }

    /// <summary>Takes the slot out of the engine, with its contacts.</summary>
    void Detach(int s)
    {
        var shape = slots[s];
        shape.Collider = null;
        world.ShapeOwners.Remove(shape.ShapeId);
        Holder.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Contacts cached for a moved slot's old triangle would push from where it no longer is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DropStaleContacts()
    {
        if (movedSlots.Count == 0) return;
        if (Holder.Contacts.Count > 0)
        {
            foreach (var arbiter in Holder.Contacts)
            {
                var key = arbiter.Handle.Data.Key;
                if (WasMoved(key.Key1) || WasMoved(key.Key2)) stale.Add(arbiter);
            }
            for (int i = 0; i < stale.Count; i++) world.J.Remove(stale[i]);
            stale.Clear();
        }
        for (int i = 0; i < movedSlots.Count; i++) moved[movedSlots[i]] = false;
        movedSlots.Clear();
    }

    /// <summary>
    /// Friction and bounce of the ground contacts from their two colliders, before the solver first uses them:
    /// the pool's one engine body has no material of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MatchMaterials(Dictionary<ulong, Collider> owners)
    {
        if (Holder.Contacts.Count == 0) return;
        foreach (var arbiter in Holder.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if (!owners.TryGetValue(cd.Key.Key1, out var c1) || !owners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            cd.Friction = 0.5f * (c1.Friction + c2.Friction);
            cd.Restitution = 0.5f * (c1.Bounciness + c2.Bounciness);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool WasMoved(ulong shapeId) => slotOfShape.TryGetValue(shapeId, out int s) && moved[s];

    ref TriangleMesh.Triangle Tri(int s) => ref Unsafe.AsRef(in chunks[s / ChunkSize].Indices[s % ChunkSize]);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SetCorners(int s, Vector3 a, Vector3 b, Vector3 c)
    {
        var mesh = chunks[s / ChunkSize];
        ref var tri = ref Tri(s);
        var vertices = mesh.Vertices;
        Unsafe.AsRef(in vertices[tri.IndexA]) = a;
        Unsafe.AsRef(in vertices[tri.IndexB]) = b;
        Unsafe.AsRef(in vertices[tri.IndexC]) = c;
        // As the engine has it for its own meshes.
        tri.Normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        tri.NeighborA = tri.NeighborB = tri.NeighborC = -1;
    }

    /// <summary>Each slot's first corners, apart from the others': the engine merges corners that coincide.</summary>
    static void ApartCorners(int s, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        float x = (s % 256) * 2f, z = (s / 256) * 2f;
        a = new Vector3(x, 0f, z);
        b = new Vector3(x, 0f, z + 1f);
        c = new Vector3(x + 1f, 0f, z);
    }

    void Grow()
    {
        int first = slotCount;
        var corners = new Vector3[ChunkSize * 3];
        var order = new int[ChunkSize * 3];
        for (int i = 0; i < ChunkSize; i++)
        {
            ApartCorners(first + i, out corners[i * 3], out corners[i * 3 + 1], out corners[i * 3 + 2]);
            order[i * 3] = i * 3;
            order[i * 3 + 1] = i * 3 + 1;
            order[i * 3 + 2] = i * 3 + 2;
        }
        var mesh = TriangleMesh.Create<Vector3>(corners, order, ignoreDegenerated: false);
        if (mesh.Indices.Length != ChunkSize) throw new InvalidOperationException("ground proxy chunk lost triangles");
        chunks.Add(mesh);
        int n = first + ChunkSize;
        var fresh = new RigidBodyShape[ChunkSize];
        Array.Resize(ref slots, n);
        Array.Resize(ref slotTri, n);
        Array.Resize(ref refs, n);
        Array.Resize(ref prev, n);
        Array.Resize(ref next, n);
        Array.Resize(ref moved, n);
        Array.Resize(ref free, n);
        for (int i = 0; i < ChunkSize; i++)
        {
            int s = first + i;
            var shape = new GroundTriangle(mesh, i);
            slots[s] = shape;
            slotTri[s] = -1;
            prev[s] = next[s] = -1;
            slotOfShape[shape.ShapeId] = s;
            fresh[i] = shape;
        }
        // Handed out lowest first.
        for (int i = ChunkSize - 1; i >= 0; i--) free[freeCount++] = first + i;
        slotCount = n;
        // In and straight out again: the engine's lists and tree nodes grow now, so that slots joining it
        // mid-drive allocate nothing.
        Holder.AddShapes(fresh, MassInertiaUpdateMode.Preserve);
        Holder.RemoveShapes(fresh, MassInertiaUpdateMode.Preserve);
        // Sized once per chunk, so filling slots never grows a table mid-drive.
        openEdges.EnsureCapacity(slotCount * 3);
        world.ShapeOwners.EnsureCapacity(world.ShapeOwners.Count + ChunkSize);
        movedSlots.EnsureCapacity(slotCount);
    }

    /// <summary>The grid was rebuilt: every slot leaves the engine, every body gathers afresh.</summary>
    void Reset(List<PhysicsBody> bodies)
    {
        version = index.Version;
        for (int s = 0; s < slotCount; s++)
        {
            if (slotTri[s] >= 0) Detach(s);
            slotTri[s] = -1;
            refs[s] = 0;
            prev[s] = next[s] = -1;
        }
        idleHead = idleTail = -1;
        freeCount = 0;
        for (int s = slotCount - 1; s >= 0; s--) free[freeCount++] = s;
        used = 0;
        openEdges.Clear();
        int n = index.TriangleCount;
        if (triSlot.Length != n) { triSlot = new int[n]; triMark = new int[n]; mark = 0; }
        Array.Fill(triSlot, -1);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].GroundTris.Clear();
            bodies[i].GroundKnown = false;
        }
    }

    // ---- neighbours ----

    /// <summary>Joins the slot's edges with those of slots in the same chunk that share them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Link(int s)
    {
        for (int e = 0; e < 3; e++)
        {
            var key = Edge(s, e);
            if (openEdges.Remove(key, out int other))
            {
                int o = other / 3, oe = other % 3;
                Neighbor(s, e) = o % ChunkSize;
                Neighbor(o, oe) = s % ChunkSize;
            }
            else openEdges[key] = s * 3 + e;
        }
    }

    /// <summary>Undoes <see cref="Link"/>: partners' edges open again, the slot's own open edges close.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Unlink(int s)
    {
        int chunkBase = s / ChunkSize * ChunkSize;
        for (int e = 0; e < 3; e++)
        {
            var key = Edge(s, e);
            int n = Neighbor(s, e);
            if (n >= 0)
            {
                int o = chunkBase + n;
                for (int oe = 0; oe < 3; oe++)
                    if (Neighbor(o, oe) == s % ChunkSize) { Neighbor(o, oe) = -1; openEdges[key] = o * 3 + oe; break; }
                Neighbor(s, e) = -1;
            }
            else if (openEdges.TryGetValue(key, out int open) && open == s * 3 + e) openEdges.Remove(key);
        }
    }

    /// <summary>Edge e lies opposite corner e, as the engine's neighbour fields have it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    EdgeKey Edge(int s, int e)
    {
        var vertices = chunks[s / ChunkSize].Vertices;
        ref var tri = ref Tri(s);
        int i0 = e == 0 ? tri.IndexB : e == 1 ? tri.IndexC : tri.IndexA;
        int i1 = e == 0 ? tri.IndexC : e == 1 ? tri.IndexA : tri.IndexB;
        return new EdgeKey(vertices[i0], vertices[i1], s / ChunkSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ref int Neighbor(int s, int e)
    {
        ref var tri = ref Tri(s);
        if (e == 0) return ref tri.NeighborA;
        if (e == 1) return ref tri.NeighborB;
        return ref tri.NeighborC;
    }
}
