using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.Modes;

namespace TruckGame.Vehicle;

/// <summary>
/// What the chase camera keeps in view and out of: the player's truck and whatever goes with it (a hitched
/// trailer and its load, a towed car), each as a box around its drawn parts, and how much of the truck a
/// point sees (rays to the corners of its box).
/// </summary>
public sealed class ChaseSight
{
    /// <summary>How close the camera may come to a box of the group: its near plane and a little more.</summary>
    public const float Margin = 0.4f;
    /// <summary>Frames between looks for what has been hitched to the truck or let go.</summary>
    const int RescanFrames = 30;
    /// <summary>The corners looked at sit this far in from the box's own corners, so a grazing ray counts.</summary>
    const float CornerInset = 0.15f;
    /// <summary>The lower corners are taken at about the axles, not at the tyres' feet, which the ground hides.</summary>
    const float LowerCornerLift = 0.45f;

    readonly Dictionary<GameObject, (Vector3 Min, Vector3 Max)> boxes = new();
    readonly List<GameObject> group = new();
    readonly Vector3[] points = new Vector3[9];
    readonly PlayerTruck player = new();
    GameObject? truck;
    int scannedAt = -1000;

    /// <summary>The truck, then what goes with it; empty while there is no truck.</summary>
    public IReadOnlyList<GameObject> Group => group;
    public GameObject? Truck => truck;
    /// <summary>What hid the last hidden point (for the scenario tool's report).</summary>
    public string? LastBlocker { get; private set; }

    /// <summary>Brings the group up to date: the truck may have been swapped, a trailer hitched or let go.</summary>
    public void Refresh()
    {
        var car = player.Get();
        if (car != null && !car.ActiveInHierarchy) car = null;
        if (car == truck && Time.FrameCount - scannedAt < RescanFrames) return;
        scannedAt = Time.FrameCount;
        truck = car;
        group.Clear();
        if (truck == null) return;
        group.Add(truck);
        var body = truck.GetComponent<Rigidbody>();
        if (body == null) return;
        var objects = Scenes.Active.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var joint = objects[i].GetComponent<ConfigurableJoint>();
            if (joint == null || joint.ConnectedBody != body || !objects[i].ActiveInHierarchy) continue;
            group.Add(objects[i]);
            var trailer = objects[i].GetComponent<Dorse>();
            if (trailer == null) continue;
            foreach (var load in trailer.loads)
                if (load != null && !load.IsDestroyed && load.ActiveInHierarchy && load.GetComponent<LoadItem>()?.Fell != true) group.Add(load);
        }
    }

    /// <summary>The box of <paramref name="obj"/> in its own space, measured once from its drawn meshes.</summary>
    public (Vector3 Min, Vector3 Max) BoxOf(GameObject obj)
    {
        if (boxes.TryGetValue(obj, out var box)) return box;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(obj.Transform.LocalToWorld, out var toLocal);
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            var m = r.Transform.LocalToWorld * toLocal;
            Vector3 lo = r.Mesh.BoundsMin, hi = r.Mesh.BoundsMax;
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) min = max = Vector3.Zero;
        box = (min, max);
        boxes[obj] = box;
        return box;
    }

    /// <summary>True when <paramref name="p"/> is inside (or within <see cref="Margin"/> of) a box of the group.</summary>
    public bool Inside(Vector3 p)
    {
        for (int i = 0; i < group.Count; i++)
        {
            var obj = group[i];
            if (obj.IsDestroyed) continue;
            var (min, max) = BoxOf(obj);
            Matrix4x4.Invert(obj.Transform.RenderMatrix, out var toLocal);
            var q = Vector3.Transform(p, toLocal);
            if (q.X > min.X - Margin && q.X < max.X + Margin && q.Y > min.Y - Margin && q.Y < max.Y + Margin
                && q.Z > min.Z - Margin && q.Z < max.Z + Margin) return true;
        }
        return false;
    }

    /// <summary>
    /// The middle of the group and its length from end to end along the truck's heading, for a camera that
    /// frames them together; the truck's own middle and length when nothing goes with it.
    /// </summary>
    public (Vector3 Centre, float Length) Extent()
    {
        if (truck == null) return (Vector3.Zero, 0f);
        var m = truck.Transform.RenderMatrix;
        var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float lo = float.MaxValue, hi = float.MinValue;
        var sum = Vector3.Zero;
        for (int i = 0; i < group.Count; i++)
        {
            var obj = group[i];
            if (obj.IsDestroyed) continue;
            var (min, max) = BoxOf(obj);
            var om = obj.Transform.RenderMatrix;
            var centre = Vector3.Transform((min + max) * 0.5f, om);
            sum += centre;
            float reach = MathF.Abs(Vector3.Dot(Vector3.TransformNormal(Vector3.UnitZ, om), fwd)) * (max.Z - min.Z) * 0.5f
                + MathF.Abs(Vector3.Dot(Vector3.TransformNormal(Vector3.UnitX, om), fwd)) * (max.X - min.X) * 0.5f;
            float along = Vector3.Dot(centre, fwd);
            lo = MathF.Min(lo, along - reach);
            hi = MathF.Max(hi, along + reach);
        }
        return (sum / Math.Max(1, group.Count), MathF.Max(0f, hi - lo));
    }

    /// <summary>
    /// The share of the truck seen from <paramref name="eye"/> looking at <paramref name="look"/>: of nine points
    /// (the corners of its box and its middle), those inside the lens's view with nothing between them and the
    /// eye. An eye inside the group sees nothing.
    /// </summary>
    public float Visible(Vector3 eye, Vector3 look, float fieldOfView = 60f, float aspect = 16f / 9f)
    {
        if (truck == null) return 1f;
        if (Inside(eye)) return 0f;
        var (min, max) = BoxOf(truck);
        var inset = Vector3.Min((max - min) * 0.5f, new Vector3(CornerInset));
        min += inset;
        max -= inset;
        min.Y = MathF.Min(min.Y + LowerCornerLift, max.Y);
        var m = truck.Transform.RenderMatrix;
        for (int c = 0; c < 8; c++)
            points[c] = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), m);
        points[8] = Vector3.Transform((min + max) * 0.5f, m);

        var forward = look - eye;
        if (forward.LengthSquared() < 1e-6f) return 0f;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad), tanH = tanV * aspect;
        int seen = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[i] - eye;
            float z = Vector3.Dot(d, forward);
            if (z <= 0.05f) continue;
            if (MathF.Abs(Vector3.Dot(d, right)) > z * tanH || MathF.Abs(Vector3.Dot(d, up)) > z * tanV) continue;
            float length = d.Length();
            if (Physics.Raycast(eye, d / length, out var hit, length - 0.05f, Layers.SightMask)) { LastBlocker = hit.Collider?.GameObject.Name; continue; }
            seen++;
        }
        return seen / (float)points.Length;
    }
}
