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
    /// <summary>
    /// Optional sight query (from, unit direction, distance → metres clear before something is in the way, or
    /// null when nothing is). With it the rig pulls in in front of whatever stands between it and the target.
    /// </summary>
    public Func<Vector3, Vector3, float, float?>? Obstruction { get; set; }
    /// <summary>How fast the rig eases back out once the way is clear (metres per second); in is at once.</summary>
    public float PullOutRate { get; set; } = 4f;
    /// <summary>The rig never comes closer to the look point than this.</summary>
    public float MinDistance { get; set; } = 1.2f;
    /// <summary>
    /// The sight query runs every this many frames and its answer stands in between: the rig moves a few
    /// centimetres a frame, and the query (a swept ball against the ground) is the dearest part of the rig.
    /// </summary>
    public int ObstructionInterval { get; set; } = 2;
    /// <summary>True while something in the way holds the rig closer than it would be.</summary>
    public bool PulledIn { get; private set; }
    float heading;
    /// <summary>Where the rig would be with nothing in the way; the eased state, apart from the pull-in.</summary>
    Vector3 free;
    float clear = float.MaxValue, lastOpen = float.MaxValue;
    int sightWait;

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
            free = desired;
            clear = lastOpen = float.MaxValue;
            sightWait = 0;
            placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-Stiffness * dt);
            free += (desired - free) * k;
        }
        var look = pos + Vector3.UnitY * LookHeight;
        Transform.Position = InSight(look, free, dt);
        Transform.LookAt(look);
    }

    /// <summary>The rig's place on the line from the look point to <paramref name="wanted"/>, in front of anything in the way.</summary>
    Vector3 InSight(Vector3 look, Vector3 wanted, float dt)
    {
        PulledIn = false;
        if (Obstruction == null) return wanted;
        var offset = wanted - look;
        float full = offset.Length();
        if (full < 1e-3f) return wanted;
        var dir = offset / full;
        if (--sightWait <= 0)
        {
            sightWait = Math.Max(1, ObstructionInterval);
            lastOpen = Obstruction(look, dir, full) ?? float.MaxValue;
        }
        float open = lastOpen;
        // In at once, so the obstacle never fills the view; out gently, so the view does not jump.
        clear = open < clear ? open : MathF.Min(open, clear + PullOutRate * dt);
        if (clear >= full) return wanted;
        PulledIn = true;
        return look + dir * MathF.Max(clear, MinDistance);
    }
}
