using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>Eases towards its target's position each physics step; leaves the rotation alone.</summary>
public sealed class myFollowCam : Component
{
    public Transform? target;
    public float speed = 3f;

    protected override void OnPhysicsStep()
    {
        if (target == null) return;
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, MathUtil.Clamp01(Time.FixedDeltaTime * speed));
    }
}
