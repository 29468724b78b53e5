using System.Numerics;

namespace Platform;

/// <summary>
/// A chase rig with a settable target: it trails behind and above the target's heading, eases after it,
/// and looks a little above it. Works from the target's drawing pose so it stays smooth between physics steps.
/// </summary>
public sealed class FollowRig : Component
{
    bool placed;

    public Transform? Target { get; private set; }
    public float Distance { get; set; } = 8.5f;
    public float Height { get; set; } = 3.4f;
    public float LookHeight { get; set; } = 1.2f;
    /// <summary>How quickly the rig catches up (per second); higher is stiffer.</summary>
    public float Stiffness { get; set; } = 4.5f;
    /// <summary>How quickly the rig swings round to the target's heading (per second).</summary>
    public float TurnRate { get; set; } = 2.5f;
    /// <summary>Optional ground query (point → ground height) so the rig never dips below the terrain.</summary>
    public Func<Vector3, float?>? GroundHeight { get; set; }
    float heading;

    public void SetTarget(Transform? target)
    {
        Target = target;
        placed = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        var m = Target.RenderMatrix;
        var pos = m.Translation;
        var fwd = Vector3.TransformNormal(Vector3.UnitZ, m);
        fwd.Y = 0;
        float targetHeading = fwd.LengthSquared() > 1e-4f ? MathF.Atan2(fwd.X, fwd.Z) : heading;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        if (!placed)
        {
            heading = targetHeading;
        }
        else
        {
            float diff = MathUtil.WrapSigned((targetHeading - heading) * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            heading += diff * MathUtil.Clamp01(TurnRate * dt);
        }
        var back = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var desired = pos - back * Distance + Vector3.UnitY * Height;
        if (GroundHeight?.Invoke(desired) is float ground && desired.Y < ground + 1.2f) desired.Y = ground + 1.2f;
        if (!placed)
        {
            Transform.Position = desired;
            placed = true;
        }
        else
        {
            var p = Transform.Position;
            float k = 1f - MathF.Exp(-Stiffness * dt);
            Transform.Position = p + (desired - p) * k;
        }
        Transform.LookAt(pos + Vector3.UnitY * LookHeight);
    }
}
