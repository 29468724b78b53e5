using System.Globalization;
using System.Numerics;
using Platform;

namespace TruckGame.Vehicle;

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
