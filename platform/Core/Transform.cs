/*
 * Places scene objects in a tree and answers where each one is, for the simulation and for
 * drawing. Only local position, rotation and scale are stored; world values are derived through
 * the parent chain, and the world setters convert back to local ones. Changing a local value goes
 * through MarkDirty, which flags the subtree, and LocalToWorld rebuilds a flagged matrix when it
 * is next read. SetParent moves a transform between parents and updates both child lists. The
 * render pose sits beside this state and alters RenderMatrix but no simulated value.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed only after a change up the tree, because the renderer and the physics read them every frame.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// True while the cached matrix is stale; it starts true so the first read builds it.
    /// </summary>
    bool worldDirty = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>When set, drawing uses this world pose instead of the simulated one (physics interpolation).</summary>
    public bool HasRenderPose { get; private set; }
    Vector3 renderPosition;
    Quaternion renderRotation = Quaternion.Identity;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on each write, so rounding from repeated products, as in Rotate, does not build
    /// up.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll, applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Row-vector order, read left to right: scale, rotate, translate, then the parent.
                // Local (1,0,0) under an unrotated parent at (10,0,0) with scale 2 gives X =
                // 1*2+10 = 12.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                world = Parent == null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        // Uses the parent's matrix, so this transform's own cache is neither read nor rebuilt.
        get => Parent == null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>
    /// The right-hand factor turns first: local, then parent. The setter undoes the parent, so
    /// under a parent yawed 90 degrees a world yaw of 120 is stored as 30.
    /// </summary>
    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>Scale of the object in the world, ignoring rotation skew.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }
    /// <summary>
    /// Directions use rotation alone; unlike points, they ignore position and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The new turn is the right-hand factor, so it happens about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Closer than about 0.00001 units there is no usable direction, so the rotation stays as
        // it is.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Moves this transform under another one; keeps the world pose when asked to.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to itself is refused too; a cycle would
        // make the walks up the tree endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant");
        // World pose must be read before Parent changes, because both getters go through the
        // current parent.
        var pos = Position;
        var rot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        // The setters now convert against the new parent. Local scale is not adjusted, so world
        // scale follows the new parent.
        if (keepWorld) { Position = pos; Rotation = rot; }
        // Needed when keepWorld is false: the local values stay the same, yet the world matrix
        // changes.
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by name; a path with '/' walks one level per segment.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                t = t?.FindChild(part);
                if (t == null) return null;
            }
            return t;
        }
        // Without a slash only direct children are searched; FindDeep goes further down.
        return FindChild(name);
    }

    Transform? FindChild(string name)
    {
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree.</summary>
    public Transform? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child beats a direct second child.
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public void SetRenderPose(Vector3 position, Quaternion rotation)
    {
        HasRenderPose = true;
        renderPosition = position;
        renderRotation = rotation;
    }

    public void ClearRenderPose() => HasRenderPose = false;

    /// <summary>The world matrix used for drawing: the interpolated pose where one is set up the tree.</summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            // The pose is already in world space, so the parent is left out and only scale comes
            // from the tree.
            if (HasRenderPose)
                return Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(renderRotation) * Matrix4x4.CreateTranslation(renderPosition);
            if (Parent == null) return LocalToWorld;
            if (!AnyRenderPoseAbove()) return LocalToWorld;
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            // Recursion climbs to the nearest posed ancestor, so children are drawn attached to
            // it; this result is not cached.
            return local * Parent.RenderMatrix;
        }
    }

    bool AnyRenderPoseAbove()
    {
        for (var p = Parent; p != null; p = p.Parent) if (p.HasRenderPose) return true;
        return false;
    }

    /// <summary>
    /// Changes the list only; the child's Parent stays set.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    void MarkDirty()
    {
        // A stale leaf has nothing left to flag.
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }
}
