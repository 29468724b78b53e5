using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// Standing water on a truck: drag on the hull and on each wheel as deep as they are in it, a little lift from
/// what the hull displaces, and spray and a bow wave that grow with speed. Each wheel's
/// <see cref="RaycastWheel.WaterDepth"/> is set here, for the sound and anything else that listens.
/// </summary>
public sealed class WaterDrag : Component
{
    const float Density = 1000f;
    /// <summary>Drag coefficients: a bluff truck hull end-on and side-on, and a tyre.</summary>
    public const float HullDrag = 1.0f, SideDrag = 1.2f, WheelDrag = 0.6f;
    /// <summary>
    /// Share of the hull's box under water that displaces it: a truck is open frame, wheel arches and a cab
    /// with gaps, not a boat. What it lifts is capped at <see cref="MaxLift"/> of its weight, so a truck in deep
    /// water is light on its tyres but never floats off the bed.
    /// </summary>
    public const float Displacing = 0.1f, MaxLift = 0.5f;
    /// <summary>Speed (m/s) at which the spray and the bow wave are at their full size.</summary>
    public const float FullSpraySpeed = 6f;

    /// <summary>The hull as a box in the truck's own frame: centre and half extents.</summary>
    public Vector3 hullCentre, hullHalf = new(0.8f, 0.5f, 1.8f);
    /// <summary>Water thrown up ahead of the bumper while the truck pushes through.</summary>
    public ParticleSystem? bowWave;

    Rigidbody? rb;
    RaycastWheel[] wheels = Array.Empty<RaycastWheel>();
    ParticleSystem?[] spray = Array.Empty<ParticleSystem?>();
    float[] sprayRate = Array.Empty<float>(), spraySpeed = Array.Empty<float>();
    float bowRate, hullDepth;

    /// <summary>Depth of water over the hull's underside, m, at the last physics step.</summary>
    public float HullDepth => hullDepth;

    protected override void OnStart()
    {
        rb = GetComponent<Rigidbody>();
        wheels = GameObject.GetComponentsInChildren<RaycastWheel>().ToArray();
        var surface = GetComponent<ChainedTyreGameplay>();
        int n = surface?.waterparticles.Length ?? 0;
        spray = new ParticleSystem?[n];
        sprayRate = new float[n];
        spraySpeed = new float[n];
        for (int i = 0; i < n; i++)
        {
            var holder = surface!.waterparticles[i];
            if (holder == null || holder.Transform.ChildCount == 0) continue;
            var ps = holder.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>();
            spray[i] = ps;
            if (ps == null) continue;
            sprayRate[i] = ps.Rate;
            spraySpeed[i] = ps.Speed;
        }
        if (bowWave != null) bowRate = bowWave.Rate;
    }

    protected override void OnPhysicsStep()
    {
        var body = rb;
        var water = Physics.World.SoftGround;
        if (body == null || water == null || body.IsKinematic)
        {
            Dry();
            return;
        }
        for (int i = 0; i < wheels.Length; i++) WheelInWater(body, water, wheels[i]);
        HullInWater(body, water);
    }

    void Dry()
    {
        hullDepth = 0f;
        for (int i = 0; i < wheels.Length; i++) wheels[i].WaterDepth = 0f;
    }

    void WheelInWater(Rigidbody body, ISoftGround water, RaycastWheel wheel)
    {
        var centre = wheel.WorldPosition;
        float surface = water.WaterSurface(centre.X, centre.Z);
        float depth = float.IsNaN(surface) ? 0f : Math.Clamp(surface - (centre.Y - wheel.Radius), 0f, 2f * wheel.Radius);
        wheel.WaterDepth = depth;
        if (depth <= 0f) return;
        var v = body.GetPointVelocity(centre);
        v.Y = 0f;
        float area = wheel.Width * depth;
        body.AddForceAtPosition(-0.5f * Density * WheelDrag * area * v.Length() * v, centre);
    }

    /// <summary>
    /// Drag end-on and side-on on the part of the hull under water, at the middle of that part, and the lift
    /// of what it displaces there.
    /// </summary>
    void HullInWater(Rigidbody body, ISoftGround water)
    {
        var t = Transform;
        var middle = t.TransformPoint(hullCentre);
        float surface = water.WaterSurface(middle.X, middle.Z);
        float bottom = middle.Y - hullHalf.Y;
        hullDepth = float.IsNaN(surface) ? 0f : Math.Clamp(surface - bottom, 0f, 2f * hullHalf.Y);
        bool wet = hullDepth > 0f;
        Splash(body, wet || AnyWheelWet());
        if (!wet) return;
        var at = new Vector3(middle.X, bottom + hullDepth * 0.5f, middle.Z);
        var v = body.GetPointVelocity(at);
        var forward = t.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = new Vector3(forward.Z, 0f, -forward.X);
        float vf = Vector3.Dot(v, forward), vs = Vector3.Dot(v, side);
        float front = 2f * hullHalf.X * hullDepth, flank = 2f * hullHalf.Z * hullDepth;
        var drag = -0.5f * Density * (HullDrag * front * vf * MathF.Abs(vf) * forward + SideDrag * flank * vs * MathF.Abs(vs) * side);
        float weight = body.Mass * Physics.World.Gravity.Length();
        float lift = MathF.Min(MaxLift * weight, Density * 9.81f * Displacing * front * 2f * hullHalf.Z);
        body.AddForceAtPosition(drag + new Vector3(0f, lift, 0f), at);
    }

    bool AnyWheelWet()
    {
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].WaterDepth > 0f) return true;
        return false;
    }

    /// <summary>The wheels' spray and the bow wave, sized by speed; the spray plays only under throttle, as it always has.</summary>
    void Splash(Rigidbody body, bool wet)
    {
        var v = body.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        float share = Math.Clamp(speed / FullSpraySpeed, 0.15f, 1.5f);
        for (int i = 0; i < spray.Length; i++)
        {
            var ps = spray[i];
            if (ps == null) continue;
            ps.Rate = sprayRate[i] * share;
            ps.Speed = spraySpeed[i] * (0.6f + 0.4f * share);
        }
        var bow = bowWave;
        if (bow == null) return;
        bool pushing = wet && hullDepth > 0.05f && speed > 0.8f;
        if (pushing)
        {
            bow.Rate = bowRate * share;
            bow.Speed = 1.5f + speed * 0.5f;
            bow.InheritVelocity = v * 0.6f;
            if (!bow.Playing) bow.Play();
        }
        else if (bow.Playing) bow.Stop();
    }
}
