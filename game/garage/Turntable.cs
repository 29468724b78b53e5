using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>Turns the turntable slowly, so every side of the truck comes round.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 9f;
    float yaw;

    protected override void OnUpdate()
    {
        yaw = (yaw + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
    }
}
