using System.Numerics;
using Platform;

namespace TruckGame.Ads;

/// <summary>Turns an advert's truck on its stand by real time, while the game's clock is stopped.</summary>
public sealed class AdvertTurntable : Component
{
    public float degreesPerSecond = 24f;
    float angle = 200f;

    protected override void OnUpdate()
    {
        angle = (angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
    }
}
