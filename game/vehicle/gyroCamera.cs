using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>Rolls the camera with the (simulated) phone tilt, so the horizon stays level with the world.</summary>
public sealed class gyroCamera : Component
{
    public Vector3 normPosition;
    public bool tilten;

    protected override void OnCreate()
    {
        tilten = Keys.ScreenTilt.Get() == 1;
        normPosition = Transform.LocalPosition;
    }

    public void OnOffTilt(int status)
    {
        tilten = status != 0;
        if (status == 0) Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnUpdate()
    {
        if (!tilten) return;
        var a = Input.Acceleration;
        float roll = MathF.Atan2(a.X, MathF.Sqrt(a.Y * a.Y + a.Z * a.Z));
        float target = -roll * 57.295776f;
        var e = Transform.EulerAngles;
        e.Z = LerpAngle(e.Z, target, Time.DeltaTime * 2.5f);
        Transform.EulerAngles = e;
    }

    /// <summary>Interpolates angles in degrees the short way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float delta = MathUtil.WrapSigned(b - a);
        return a + delta * MathUtil.Clamp01(t);
    }
}
