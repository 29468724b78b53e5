using System.Globalization;
using System.Numerics;
using Platform;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>
/// The winch of the scene, on the object tagged "winchsystem": knows the player's truck, shows the no-winch
/// message, ends a pull by hiding its cable, and on V places the current anchor ahead of the truck.
/// </summary>
public sealed partial class winchSystem : Component
{
    public const float NoWinchSeconds = 2f;
    public const float AheadDistance = 15f;

    public GameObject? currentCar;
    public GameObject? logobject;

    /// <summary>The scene's winch system, on the object tagged "winchsystem".</summary>
    public static winchSystem? Find() => GameObject.FindWithTag(Tags.WinchSystem)?.GetComponent<winchSystem>();
    public GameObject? nowinchtext;
    public Vector3 pos;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.V)) return;
        DoWinch();
        // The key is the desktop's way to winch, so a truck without one is told, as a tap on an anchor tells it.
        if (currentCar != null && !TruckHasWinch()) nowinchbrother();
    }

    public void nowinchbrother()
    {
        if (nowinchtext == null) return;
        nowinchtext.SetActive(true);
        Invoke(deactivenowinch, NoWinchSeconds);
    }

    public void deactivenowinch() => nowinchtext?.SetActive(false);

    public void DoWinch()
    {
        if (currentCar == null) return;
        pos = currentCar.Transform.Position + AheadDistance * currentCar.Transform.Forward;
        if (logobject != null) logobject.Transform.Position = pos;
    }

    public void pulldone()
    {
        if (logobject == null) return;
        var at = currentCar?.Transform.Position ?? Vector3.Zero;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Winch: pull done at ({at.X:0.0}, {at.Z:0.0})"));
        var line = logobject.GetComponent<LineRenderer>();
        if (line != null) line.Enabled = false;
        var script = logobject.GetComponent<Linerenderscript>();
        if (script != null) script.Enabled = false;
    }

    /// <summary>Whether the selected truck may winch here: every truck in "New Tuning", else the owned winch.</summary>
    public static bool TruckHasWinch() =>
        Scenes.ActiveName == SceneNames.NewTuning || Keys.CarWinch.IsOne(Keys.CurrentCarId.Get());
}

/// <summary>A click or tap on an anchor tagged "winchtag", through the main camera, starts a pull towards it.</summary>
public sealed class winchSelect : Component
{
    public const string AnchorTag = "winchtag";
    public const float Reach = 100f;

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var (origin, dir) = cam.ScreenPointToRay(Input.MousePosition, Input.WindowSize);
        if (!Physics.Raycast(origin, dir, out var hit, Reach, ~Layers.VehicleMask)) return;
        if (hit.Collider.GameObject.Tag != AnchorTag) return;
        Tap(hit.Collider.GameObject);
    }

    /// <summary>What a tap on an anchor does: the cable and the pull, or the no-winch message.</summary>
    public static void Tap(GameObject anchor)
    {
        var winch = winchSystem.Find();
        if (!winchSystem.TruckHasWinch())
        {
            Log.Info("Winch: this truck has none");
            winch?.nowinchbrother();
            return;
        }
        var line = anchor.GetComponent<LineRenderer>();
        if (line != null) line.Enabled = true;
        var script = anchor.GetComponent<Linerenderscript>();
        if (script == null) return;
        script.Enabled = true;
        script.resettarget();
    }
}

/// <summary>On a winch anchor: draws the cable to the truck's winch point and starts a pull towards itself.</summary>
public sealed class Linerenderscript : Component
{
    public const float CableWidth = 0.1f;
    public const float PullSpeed = 10f;

    public LineRenderer? linerenderer;
    public Transform? destination;
    public float dist;
    public Vector3 PointAlongline;

    public void resettarget()
    {
        var winch = winchSystem.Find();
        var truck = winch?.currentCar;
        if (winch == null || truck == null) return;
        destination = truck.GetComponent<ChainedTyreGameplay>()?.winchtarget ?? truck.Transform;
        var pull = truck.GetComponent<MoveTowardsObject>();
        winch.logobject = GameObject;
        if (pull == null)
        {
            pull = truck.AddComponent<MoveTowardsObject>();
            pull.speed = PullSpeed;
        }
        pull.target = Transform;
        pull.Enabled = true;
        var at = truck.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Winch: pulling from ({at.X:0.0}, {at.Z:0.0}) to {Name}"));
    }

    protected override void OnUpdate()
    {
        linerenderer ??= GetComponent<LineRenderer>();
        if (linerenderer != null) CableLine.Draw(linerenderer, Transform, PointAlongline, destination, CableWidth, ref dist);
    }
}

/// <summary>The winch cable and the tow rope: a line from its holder (plus an offset) to where it is tied.</summary>
public static class CableLine
{
    public static void Draw(LineRenderer line, Transform holder, Vector3 offset, Transform? destination, float width, ref float dist)
    {
        line.Width = width;
        line.SetPosition(0, holder.Position + offset);
        if (destination == null) return;
        dist = Vector3.Distance(holder.Position, destination.Position);
        line.SetPosition(1, destination.Position);
    }
}

/// <summary>
/// The winch pulling the truck straight towards its anchor at <see cref="speed"/> until within
/// <see cref="StopDistance"/>. The truck is moved by the velocity the solver integrates, not by setting its
/// position: a teleport would push it into a slope or a bank and the solver would throw it out again.
/// Along the cable the body moves at the pull speed; across it the solver keeps what the ground and gravity
/// give, so the truck slides up a slope it meets instead of passing into it, and never rises faster than the
/// cable lifts it. When the pull ends the cable's speed is taken back, so the truck gains nothing from it and
/// settles onto its wheels.
/// </summary>
public sealed class MoveTowardsObject : Component
{
    public const float StopDistance = 3.2f;
    /// <summary>Spin left to the truck while hauled, per physics step: the cable holds it steady.</summary>
    const float SpinKept = 0.8f;

    /// <summary>
    /// A pull that brings the truck no closer than this over <see cref="StallSteps"/> physics steps ends: the
    /// truck is up against the anchor (a long truck's nose reaches it before its middle is within the stop
    /// distance) or against a bank, and hauling on would only grind it into what holds it.
    /// </summary>
    public const float StallProgress = 0.05f;
    public const int StallSteps = 30;

    public float speed = 1f;
    public Transform? target;
    Rigidbody? body;
    bool pulling;
    float bestDistance;
    int stalledSteps;

    protected override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        bestDistance = float.PositiveInfinity;
        stalledSteps = 0;
    }

    protected override void OnDisable()
    {
        if (pulling) Release();
    }

    protected override void OnPhysicsStep()
    {
        if (target == null) { Enabled = false; return; }
        var to = target.Position - Transform.Position;
        float distance = to.Length();
        if (distance < bestDistance - StallProgress) { bestDistance = distance; stalledSteps = 0; }
        else stalledSteps++;
        if (distance <= StopDistance || stalledSteps >= StallSteps)
        {
            Enabled = false;
            winchSystem.Find()?.pulldone();
            return;
        }
        var dir = to / distance;
        if (body == null || body.IsKinematic)
        {
            Transform.Position += dir * MathF.Min(speed * Time.FixedDeltaTime, distance - StopDistance);
            return;
        }
        pulling = true;
        body.Velocity = Haul(body.Velocity, dir, speed, distance - StopDistance, Time.FixedDeltaTime);
        body.AngularVelocity = Turn(body.AngularVelocity, Transform.Forward, dir);
    }

    /// <summary>
    /// The spin of a hauled truck: the cable on its front brings its nose round to the anchor at a steady
    /// rate, and any roll or pitch the ground gives dies down; the wheels' grip across a sideways haul would
    /// otherwise spin it like a top.
    /// </summary>
    public static Vector3 Turn(Vector3 angular, Vector3 forward, Vector3 dir)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(dir.X, dir.Z);
        float yawRate = 0f;
        if (f.LengthSquared() > 1e-6f && d.LengthSquared() > 1e-6f)
        {
            // Left-handed, y up: a positive turn about +Y takes +Z towards +X.
            float angle = MathF.Atan2(f.Y * d.X - f.X * d.Y, Vector2.Dot(f, d));
            yawRate = Math.Clamp(NoseGain * angle, -MaxTurnRate, MaxTurnRate);
        }
        return new Vector3(angular.X * SpinKept, yawRate, angular.Z * SpinKept);
    }

    const float NoseGain = 2.5f, MaxTurnRate = 1.2f;

    /// <summary>
    /// The velocity a hauled body is given: the pull speed along the cable (no more than reaches the stop this
    /// step), and of its own velocity across the cable only what does not lift it faster than the cable does.
    /// </summary>
    public static Vector3 Haul(Vector3 velocity, Vector3 dir, float speed, float left, float dt)
    {
        float along = MathF.Min(speed, left / dt);
        var across = velocity - Vector3.Dot(velocity, dir) * dir;
        var v = dir * along + across;
        float rise = dir.Y * along;
        if (v.Y > MathF.Max(rise, 0f)) v.Y = MathF.Max(rise, 0f);
        return v;
    }

    void Release()
    {
        pulling = false;
        if (body == null || body.IsKinematic) return;
        // The truck keeps its fall, not the cable's speed.
        var v = body.Velocity;
        body.Velocity = new Vector3(0f, MathF.Min(v.Y, 0f), 0f);
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>
/// On the truck's hitch pin: a trailer's connector coming within reach of it hitches the trailer. The pin
/// finds the connectors by distance rather than by a trigger shape: a trigger riding low on the truck is
/// tested against every ground triangle under it, every step, and cost more than the rest of the truck.
/// </summary>
public sealed class JointPin : Component
{
    public const string ConnectorTag = "JointConnector";
    /// <summary>How close the pin and a connector's point must come, in metres.</summary>
    public const float Reach = 0.6f;

    protected override void OnPhysicsStep()
    {
        var connectors = Modes.JointConnector.Live;
        var at = Transform.Position;
        for (int i = connectors.Count - 1; i >= 0; i--)
        {
            var c = connectors[i];
            if (c.GameObject.Tag != ConnectorTag) continue;
            if (Vector3.DistanceSquared(c.Transform.Position, at) > Reach * Reach) continue;
            c.OnConnectJoint(GameObject);
        }
    }
}
