using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The simulation side of a <see cref="Rigidbody"/>, or of one static collider: a body of the engine with the
/// shapes of its colliders. The engine body's origin is the centre of mass, so the object's pose is the
/// engine pose shifted back by <see cref="Com"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    /// <summary>Null for the static holder of one collider.</summary>
    public readonly Rigidbody? Component;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new();
    public bool ShapesDirty;
    public bool Removed;
    /// <summary>Kept in the world out of play (<see cref="Rigidbody.Parked"/>): static to the engine, paired with nothing.</summary>
    public bool Parked;
    public int Depth;

    /// <summary>Centre of mass in the object's frame (object rotation, world units).</summary>
    public Vector3 Com;

    // Object poses: the two last simulated ones (for drawing) and the one written to the transform.
    public Vector3 PrevPos, CurrPos, WrittenPos;
    public Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity, WrittenRot = Quaternion.Identity;
    // The last engine pose that passed the sanity check.
    public Vector3 GoodPos;
    public Quaternion GoodRot = Quaternion.Identity;
    // Velocities before the latest engine step: contact speeds are those of the approach.
    public Vector3 StepVelocity, StepAngularVelocity;
    // The same one engine step earlier: a contact predicted ahead of impact has already slowed the body.
    public Vector3 EarlierVelocity, EarlierAngularVelocity;

    // Forces of the coming fixed step, spread over its substeps.
    public Vector3 Force, Torque;
    public bool HasForce;

    // A kinematic body moving to a target during the coming step.
    public bool HasMoveTarget, MovedLastStep;
    public Vector3 MoveTargetPos;
    public Quaternion MoveTargetRot = Quaternion.Identity;

    // Static mesh triangles (grid numbers) given to the engine for this body, and the list being gathered.
    public List<int> GroundTris = new(), GroundNext = new();
    /// <summary>The body has gathered its triangles at least once since the grid was built.</summary>
    public bool GroundKnown;
    /// <summary>The box its triangles were gathered from.</summary>
    public Vector3 GroundLo, GroundHi;

    static readonly List<RigidBodyShape> Scratch = new();
    /// <summary>Room in the engine's sets of each body for its contacts and the moving bodies it touches.</summary>
    const int MovingContacts = 16, MovingNeighbours = 8, StaticContacts = 4;

    public PhysicsBody(PhysicsWorld world, Rigidbody? component, Collider? staticCollider)
    {
        World = world;
        Component = component;
        StaticCollider = staticCollider;
        J = world.J.CreateRigidBody();
        // A moving body may touch a rock field and a few other bodies at once; a static one, what hits it.
        if (component != null) PhysicsWarmUp.ReserveBodyRoom(J, MovingContacts, MovingNeighbours);
        else PhysicsWarmUp.ReserveBodyRoom(J, StaticContacts, 0);
        J.Tag = this;
        J.Damping = (0f, 0f);
        if (component == null) J.MotionType = MotionType.Static;
    }

    public bool IsStatic => Component == null;
    public Transform ObjectTransform => Component != null ? Component.Transform : StaticCollider!.Transform;
    public string Name => ObjectTransform.GameObject.Name;
    /// <summary>A wheel of this body threw during the step; the check after the step puts the body back.</summary>
    public bool FailedThisStep;
    /// <summary>The player has been told once that this body was put back after a failure.</summary>
    public bool FailureNoticed;
    public bool IsAwake => Component != null && J.IsActive;

    public Vector3 EnginePosition => J.Position;
    public Quaternion EngineRotation => J.Orientation;

    /// <summary>The object's world pose as the engine has it.</summary>
    public void ObjectPose(out Vector3 pos, out Quaternion rot)
    {
        rot = Quaternion.Normalize(J.Orientation);
        pos = (Vector3)J.Position - Vector3.Transform(Com, rot);
    }

    /// <summary>Moves the engine body to an object pose.</summary>
    public void SetObjectPose(Vector3 pos, Quaternion rot)
    {
        rot = Quaternion.Normalize(rot);
        J.Position = pos + Vector3.Transform(Com, rot);
        J.Orientation = rot;
    }

    /// <summary>Takes the transform's pose as the simulated one, with nothing to interpolate from.</summary>
    public void AdoptTransformPose()
    {
        var t = ObjectTransform;
        var pos = t.Position;
        var rot = t.Rotation;
        SetObjectPose(pos, rot);
        PrevPos = CurrPos = WrittenPos = pos;
        PrevRot = CurrRot = WrittenRot = rot;
        GoodPos = J.Position;
        GoodRot = J.Orientation;
    }

    public void MaterialChanged()
    {
        Collider? first = null;
        for (int i = 0; i < Colliders.Count; i++)
            if (!Colliders[i].IsTrigger) { first = Colliders[i]; break; }
        first ??= Colliders.Count > 0 ? Colliders[0] : null;
        if (first == null) return;
        J.Friction = first.Friction;
        J.Restitution = first.Bounciness;
    }

    public void DetachShapes()
    {
        for (int i = 0; i < Colliders.Count; i++) DetachShapes(Colliders[i]);
    }

    public void DetachShapes(Collider c)
    {
        if (c is MeshCollider mesh) World.StaticMeshes.Remove(mesh);
        if (c.Shapes.Count == 0) return;
        for (int i = 0; i < c.Shapes.Count; i++) World.ShapeOwners.Remove(c.Shapes[i].ShapeId);
        if (!Removed && J.IsValid) J.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
    }

    /// <summary>Builds the shapes of every collider and, for a rigidbody, its mass properties.</summary>
    public void Rebuild()
    {
        ShapesDirty = false;
        if (Removed) return;
        DetachShapes();
        var t = ObjectTransform;
        var objPos = t.Position;
        var objRot = t.Rotation;
        var inv = Quaternion.Inverse(objRot);
        Scratch.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var ct = c.Transform;
            var at = IsStatic
                ? new ShapePlacement(Vector3.Zero, Quaternion.Identity, ct.LossyScale)
                : new ShapePlacement(Vector3.Transform(ct.Position - objPos, inv), Quaternion.Normalize(inv * ct.Rotation), ct.LossyScale);
            if (IsStatic && c is MeshCollider mesh) World.StaticMeshes.Place(mesh, objPos, objRot, ct.LossyScale);
            try { c.CreateShapes(at, c.Shapes); }
            catch (ArgumentException e) { Log.Warn($"physics: collider on {c.Name} is left out: {e.Message}"); c.Shapes.Clear(); }
            Scratch.AddRange(c.Shapes);
        }
        if (IsStatic)
        {
            Com = Vector3.Zero;
            J.Position = objPos;
            J.Orientation = objRot;
        }
        else SetMass(objPos, objRot);
        if (Scratch.Count > 0) J.AddShapes(Scratch, MassInertiaUpdateMode.Preserve);
        // The engine leaves new shapes in its list of moving proxies; a static one would cost every step.
        if (IsStatic || Parked) Rest(Scratch);
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            for (int k = 0; k < c.Shapes.Count; k++) World.ShapeOwners[c.Shapes[k].ShapeId] = c;
        }
        Scratch.Clear();
        MaterialChanged();
        if (!IsStatic)
        {
            PrevPos = CurrPos = WrittenPos = objPos;
            PrevRot = CurrRot = WrittenRot = objRot;
            GoodPos = J.Position;
            GoodRot = J.Orientation;
        }
    }

    /// <summary>
    /// Out of play: its proxies rest, its ground triangles go back, and the room it will want for them when it
    /// comes in is made now rather than mid-drive.
    /// </summary>
    public void Park()
    {
        var shapes = J.Shapes;
        var tree = World.J.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
            if (tree.IsActive(shapes[i])) tree.DeactivateProxy(shapes[i]);
        World.Ground.Forget(this);
        GroundNext.EnsureCapacity(GroundProxies.GatherRoom);
        GroundTris.EnsureCapacity(GroundProxies.GatherRoom);
    }

    /// <summary>Into play where its object stands now, with nothing to interpolate from; its proxies move again.</summary>
    public void Unpark()
    {
        AdoptTransformPose();
        var shapes = J.Shapes;
        var tree = World.J.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
            if (!tree.IsActive(shapes[i])) tree.ActivateProxy(shapes[i]);
    }

    void Rest(List<RigidBodyShape> shapes)
    {
        var tree = World.J.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
            if (tree.IsActive(shapes[i])) tree.DeactivateProxy(shapes[i]);
    }

    /// <summary>After a static body moved: its proxies catch up, then rest again.</summary>
    public void MovedStatic()
    {
        var tree = World.J.DynamicTree;
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i] is MeshCollider mesh) World.StaticMeshes.Place(mesh, CurrPos, CurrRot, mesh.Transform.LossyScale);
            var shapes = Colliders[i].Shapes;
            for (int k = 0; k < shapes.Count; k++) tree.Update(shapes[k]);
        }
    }

    /// <summary>Mass from the rigidbody, centre and inertia from the solid (non-trigger) shapes at even density.</summary>
    void SetMass(Vector3 objPos, Quaternion objRot)
    {
        var rb = Component!;
        float volume = 0f;
        var moment = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger) continue;
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                c.Shapes[k].CalculateMassInertia(out var si, out var sc, out var sm);
                if (!(sm > 0f) || !float.IsFinite(sm)) continue;
                volume += sm;
                moment += (Vector3)sc * sm;
                inertia = inertia + si;
            }
        }
        var auto = volume > 0f ? moment / volume : Vector3.Zero;
        rb.AutoCenterOfMass = auto;
        Com = rb.CustomCenterOfMass ?? auto;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var shapes = Colliders[i].Shapes;
            for (int k = 0; k < shapes.Count; k++)
                if (shapes[k] is ColliderShape cs) cs.Translation = (Vector3)cs.Translation - Com;
        }
        float mass = rb.Mass;
        bool set = false;
        if (volume > 0f)
        {
            // Inertia about the origin, moved to the chosen centre, scaled from unit density to the mass.
            var about = ParallelAxis(inertia, volume, auto, -1f);
            about = ParallelAxis(about, volume, Com - auto, 1f);
            about = about * (mass / volume);
            try { J.SetMassInertia(about, mass); set = true; }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        // No solid shape, or a degenerate one: a unit-size inertia keeps the body usable.
        if (!set) J.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        J.Position = objPos + Vector3.Transform(Com, objRot);
        J.Orientation = objRot;
    }

    /// <summary>Adds (sign 1) or removes (sign -1) the parallel-axis term of a mass at offset d.</summary>
    static JSymmetricMatrix ParallelAxis(JSymmetricMatrix i, float m, Vector3 d, float sign)
    {
        float k = m * sign;
        i.M11 += k * (d.Y * d.Y + d.Z * d.Z);
        i.M22 += k * (d.X * d.X + d.Z * d.Z);
        i.M33 += k * (d.X * d.X + d.Y * d.Y);
        i.M12 -= k * d.X * d.Y;
        i.M13 -= k * d.X * d.Z;
        i.M23 -= k * d.Y * d.Z;
        return i;
    }

    /// <summary>Velocity of a world point on this body (zero for a static one).</summary>
    public Vector3 PointVelocity(Vector3 point)
    {
        if (IsStatic) return Vector3.Zero;
        Vector3 v = J.Velocity, w = J.AngularVelocity, c = J.Position;
        return v + Vector3.Cross(w, point - c);
    }

    public Vector3 StepPointVelocity(Vector3 point, bool earlier)
    {
        if (IsStatic) return Vector3.Zero;
        var r = point - (Vector3)J.Position;
        return earlier
            ? EarlierVelocity + Vector3.Cross(EarlierAngularVelocity, r)
            : StepVelocity + Vector3.Cross(StepAngularVelocity, r);
    }

    /// <summary>Inverse effective mass of the body for an impulse along <paramref name="dir"/> at <paramref name="point"/>.</summary>
    public float InverseMassAlong(Vector3 point, Vector3 dir)
    {
        ref var d = ref J.Data;
        Vector3 invMass = d.InverseMassVector;
        var r = point - (Vector3)d.Position;
        var rn = Vector3.Cross(r, dir);
        Vector3 irn = JVector.Transform((JVector)rn, d.InverseInertiaWorld);
        return Vector3.Dot(dir * invMass, dir) + Vector3.Dot(rn, irn);
    }
}
