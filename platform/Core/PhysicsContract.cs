using System.Numerics;

namespace Platform;

/// <summary>A collision shape on a scene object; the physics world fills in the concrete kinds.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports enter, stay and exit but never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A body the physics world moves; the physics world fills in the rest.</summary>
public sealed partial class Rigidbody : Component
{
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision-enter call receives: the other side, both colliders, contacts and speed. The physics reuses
/// these between calls, so a listener copies what it wants to keep instead of holding on to the object.
/// </summary>
public sealed class Collision
{
    public Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    internal void Set(Collider thisCollider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The collider on the other side.</summary>
    public Collider Collider { get; private set; }
    public Collider ThisCollider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the other side relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    public ContactPoint[] Contacts { get; private set; }
}
