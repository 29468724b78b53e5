using System.Numerics;
using Platform;
using TruckGame.Online;

namespace TruckGame.Modes;

/// <summary>
/// A recorded run drawn as a translucent truck beside the player: its poses between samples, on the player's
/// running clock, so both left the spawn together. It has no body or collider (nothing touches it) and is drawn
/// in the transparent pass only, which casts no shadow. After its finish it stays where it stopped.
/// </summary>
public sealed class GhostCar : Component
{
    internal GhostRun? run;
    public RunRecorder? clock;
    /// <summary>The wheels' drawn parts and which of them steer.</summary>
    public Transform[] wheels = Array.Empty<Transform>();
    public bool[] steers = Array.Empty<bool>();

    protected override void OnLateUpdate()
    {
        if (run == null || clock == null || run.SampleCount == 0) return;
        float t = clock.RunningSteps - 1 + (clock.Paused ? 1f : Time.PhysicsAlpha);
        Place(MathF.Max(0f, t));
    }

    /// <summary>Puts the ghost where its run was <paramref name="steps"/> running steps in.</summary>
    public void Place(float steps)
    {
        var r = run!;
        float s = steps / GhostRun.SampleSteps;
        int i = Math.Clamp((int)s, 0, r.SampleCount - 1);
        int j = Math.Min(i + 1, r.SampleCount - 1);
        float f = Math.Clamp(s - i, 0f, 1f);
        var (ax, ay, az) = r.Position(i);
        var (bx, by, bz) = r.Position(j);
        Transform.Position = Vector3.Lerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), f);
        var (qx, qy, qz, qw) = r.Rotation(i);
        var (px, py, pz, pw) = r.Rotation(j);
        Transform.Rotation = Quaternion.Slerp(new Quaternion(qx, qy, qz, qw), new Quaternion(px, py, pz, pw), f);
        float turn = Angle(r.WheelDegrees(i), r.WheelDegrees(j), f) * MathUtil.Deg2Rad;
        float steer = (r.SteerDegrees(i) + (r.SteerDegrees(j) - r.SteerDegrees(i)) * f) * MathUtil.Deg2Rad;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer) * spin;
        for (int k = 0; k < wheels.Length; k++) wheels[k].LocalRotation = steers[k] ? turned : spin;
    }

    /// <summary>Between two angles the short way round (a wheel turns less than half a turn a sample).</summary>
    static float Angle(float a, float b, float f)
    {
        float d = b - a;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return a + d * f;
    }
}
