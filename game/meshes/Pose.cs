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

/// <summary>Rotations that turn the builder's Y-axis primitives (cylinders, cones, springs) onto other axes.</summary>
public static class Axis
{
    /// <summary>Local +Y onto +X (wheels, axles, winch drums).</summary>
    public static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    /// <summary>Local +Y onto +Z (tanks, logs, round lamps facing forward).</summary>
    public static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    /// <summary>Local +Y onto -Z (lamps facing backward).</summary>
    public static readonly Quaternion YToMinusZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
