using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>Turns its object slowly about its up axis, by a fixed angle each frame.</summary>
public sealed class GRCamRotate : Component
{
    protected override void OnUpdate() => Transform.LocalRotation = Transform.LocalRotation * MathUtil.FromEuler(0, 0.3f, 0);
}
