using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>Position, rotation and scale of one part inside the mesh being built (Y up, Z forward).</summary>
public readonly struct Pose
{
    readonly Quaternion rotation;
    readonly Vector3 scale;
    readonly bool set;

    public Pose(Vector3 position) : this(position, Quaternion.Identity, Vector3.One) { }
    public Pose(Vector3 position, Quaternion rotation) : this(position, rotation, Vector3.One) { }

    public Pose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        this.rotation = rotation;
        this.scale = scale;
        set = true;
    }

    public Vector3 Position { get; }
    // A default Pose is the identity, not a zero scale.
    public Quaternion Rotation => set ? rotation : Quaternion.Identity;
    public Vector3 Scale => set ? scale : Vector3.One;

    public static Pose Identity => new(Vector3.Zero);

    public static implicit operator Pose(Vector3 position) => new(position);

    /// <summary>A pose turned by Euler degrees, in the order the transforms use.</summary>
    public static Pose Euler(Vector3 position, float x, float y, float z) => new(position, MathUtil.FromEuler(x, y, z));

    public Matrix4x4 Matrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public Pose WithScale(Vector3 s) => new(Position, Rotation, s);
}
