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
    /// <summary>
    /// Optional: whether a point is inside (or too close to) what the rig follows. The rig never ends there:
    /// it looks from higher or from the side instead, and as a last resort rises until it is clear.
    /// </summary>
    public Func<Vector3, bool>? Inside { get; set; }
    /// <summary>Optional: the share (0 to 1) of the target seen from an eye point looking at a look point.</summary>
    public Func<Vector3, Vector3, float>? Visible { get; set; }
    /// <summary>
    /// Optional: the middle and the length of what is followed as one group (a truck with its trailer); the rig
    /// looks between the target and that middle and stands back further for a longer group.
    /// </summary>
    public Func<(Vector3 Centre, float Length)>? Group { get; set; }
    /// <summary>A group this much longer than the lone target puts the rig this many times as far back again.</summary>
    public float GroupReach { get; set; } = 0.7f;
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
    /// <summary>Above 0: the camera under the rig keeps the look point in sight (<see cref="Camera.Sight"/>) this wide.</summary>
    public float SightRadius { get; set; }
    Camera? sightCamera;
    float heading;
    /// <summary>Where the rig would be with nothing in the way; the eased state, apart from the pull-in.</summary>
    Vector3 free;
    float clear = float.MaxValue, lastOpen = float.MaxValue;
    int sightWait;
    /// <summary>The view chosen among <see cref="Views"/>, and the eased turn and rise the rig is at now.</summary>
    int view;
    float yawNow, liftNow, baseLength = -1f, groupExtra;
    Vector3 groupShift;

    /// <summary>
    /// Where the rig may look from when the usual place is blocked or inside what it follows: turned round the
    /// target (degrees) and raised above the usual angle (degrees), tried in this order.
    /// </summary>
    static readonly (float Yaw, float Lift)[] Views =
    {
        (0f, 0f), (0f, 18f), (40f, 14f), (-40f, 14f), (0f, 38f), (75f, 22f), (-75f, 22f), (0f, 60f), (0f, 78f),
    };
    /// <summary>The view in use is kept while it scores at least this, and no more than this margin below the best.</summary>
    const float KeptView = 0.4f, KeepMargin = 0.1f;
    /// <summary>The usual view pulled in to no less than this share of its distance, seeing this share, is taken as it is.</summary>
    const float PullInShare = 0.33f, PullInSeen = 0.55f;

    public void SetTarget(Transform? target)
    {
        Target = target;
        placed = false;
        baseLength = -1f;
    }

    protected internal override void OnLateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        // A held physics is a paused game: the view stands with it, so play goes on from the same picture.
        if (placed && Engine.Current.PhysicsHeld) return;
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
        var (shift, extra) = GroupFrame(pos, dt);
        var desired = pos + shift - back * (Distance + extra) + Vector3.UnitY * (Height + extra * 0.6f);
        if (GroundHeight?.Invoke(desired) is float ground && desired.Y < ground + 1.2f) desired.Y = ground + 1.2f;
        if (!placed)
        {
            free = desired;
            clear = lastOpen = float.MaxValue;
            sightWait = 0;
            view = 0;
            yawNow = liftNow = 0f;
            placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-Stiffness * dt);
            free += (desired - free) * k;
        }
        var look = pos + shift + Vector3.UnitY * LookHeight;
        var eye = InSight(look, free, dt);
        if (Inside != null)
            for (int i = 0; i < 32 && Inside(eye); i++) eye.Y += 0.25f;
        Transform.Position = eye;
        Transform.LookAt(look);
        if (SightRadius > 0f)
        {
            sightCamera ??= GameObject.GetComponentInChildren<Camera>();
            if (sightCamera != null) sightCamera.Sight = new Vector4(look, SightRadius);
        }
    }

    /// <summary>The eased look shift towards the group's middle and the extra distance its length asks for.</summary>
    (Vector3 Shift, float Extra) GroupFrame(Vector3 pos, float dt)
    {
        if (Group == null) return (Vector3.Zero, 0f);
        var (centre, length) = Group();
        if (baseLength < 0f || length < baseLength) baseLength = length;
        var wantShift = (centre - pos) * 0.5f;
        wantShift.Y = 0f;
        float wantExtra = MathF.Max(0f, length - baseLength) * GroupReach;
        if (!placed) { groupShift = wantShift; groupExtra = wantExtra; }
        else
        {
            float k = 1f - MathF.Exp(-2f * dt);
            groupShift += (wantShift - groupShift) * k;
            groupExtra += (wantExtra - groupExtra) * k;
        }
        return (groupShift, groupExtra);
    }

    /// <summary>
    /// The rig's place: on the line from the look point to <paramref name="wanted"/> in front of anything in the
    /// way, or, when that is inside what it follows or shows too little of it, from one of the other views.
    /// </summary>
    Vector3 InSight(Vector3 look, Vector3 wanted, float dt)
    {
        PulledIn = false;
        if (Obstruction == null) return wanted;
        var offset = wanted - look;
        float full = offset.Length();
        if (full < 1e-3f) return wanted;
        if (--sightWait <= 0)
        {
            sightWait = Math.Max(1, ObstructionInterval);
            Choose(look, offset, full);
        }
        float k = 1f - MathF.Exp(-6f * dt);
        yawNow += (Views[view].Yaw - yawNow) * k;
        liftNow += (Views[view].Lift - liftNow) * k;
        var dir = Turned(offset / full, yawNow, liftNow);
        float open = lastOpen;
        // In at once, so the obstacle never fills the view; out gently, so the view does not jump.
        clear = open < clear ? open : MathF.Min(open, clear + PullOutRate * dt);
        if (clear >= full) return look + dir * full;
        PulledIn = true;
        return look + dir * MathF.Max(clear, MinDistance);
    }

    /// <summary>
    /// Picks the view: the usual one when it is clear, else the best of all (what it shows of the target, and
    /// how far back it can stand), keeping the one in use unless another is clearly better.
    /// </summary>
    void Choose(Vector3 look, Vector3 offset, float full)
    {
        var dir = offset / full;
        float usual = Score(look, dir, full, 0, out float usualOpen, out float usualSeen);
        // Pulling in before a trunk or a rock is calmer than swinging round it, while that still leaves a view.
        bool pullIn = MathF.Min(usualOpen, full) >= full * PullInShare && usualSeen >= PullInSeen;
        if (usual >= 1f || pullIn || Inside == null && Visible == null)
        {
            view = 0;
            lastOpen = usualOpen;
            return;
        }
        int best = 0;
        float bestScore = usual, bestOpen = usualOpen, keptScore = float.MinValue, keptOpen = usualOpen;
        if (view == 0) keptScore = usual;
        for (int v = 1; v < Views.Length; v++)
        {
            float score = Score(look, dir, full, v, out float open, out _);
            if (v == view) { keptScore = score; keptOpen = open; }
            if (score > bestScore) { best = v; bestScore = score; bestOpen = open; }
        }
        if (keptScore >= bestScore - KeepMargin && keptScore >= KeptView) { lastOpen = keptOpen; return; }
        view = best;
        lastOpen = bestOpen;
    }

    /// <summary>
    /// How good view <paramref name="v"/> is: what it shows of the target, less for standing closer than asked
    /// and a little less the further it turns from the usual view; -1 inside the target. Also how far it is clear.
    /// </summary>
    float Score(Vector3 look, Vector3 dir, float full, int v, out float open, out float seen)
    {
        seen = 0f;
        var d = Turned(dir, Views[v].Yaw, Views[v].Lift);
        open = Obstruction!(look, d, full) ?? float.MaxValue;
        float reach = MathF.Max(MinDistance, MathF.Min(open, full));
        var eye = look + d * reach;
        if (Inside?.Invoke(eye) == true) return -1f;
        // A clear swept ball from the target's middle to the eye is taken as a full view: the rays are dearer.
        seen = open >= full ? 1f : Visible?.Invoke(eye, look) ?? 0.5f;
        return seen * (0.6f + 0.4f * reach / full) - 0.01f * v;
    }

    /// <summary>The unit direction <paramref name="dir"/> turned about the vertical and raised, capped short of straight up.</summary>
    static Vector3 Turned(Vector3 dir, float yawDegrees, float liftDegrees)
    {
        if (yawDegrees == 0f && liftDegrees == 0f) return dir;
        float flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float elevation = MathF.Atan2(dir.Y, flat) + liftDegrees * MathUtil.Deg2Rad;
        elevation = MathF.Min(elevation, 80f * MathUtil.Deg2Rad);
        float heading = MathF.Atan2(dir.X, dir.Z) + yawDegrees * MathUtil.Deg2Rad;
        float c = MathF.Cos(elevation);
        return new Vector3(MathF.Sin(heading) * c, MathF.Sin(elevation), MathF.Cos(heading) * c);
    }
}
