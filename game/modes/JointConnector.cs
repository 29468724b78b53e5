using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>
/// A trailer's coupling point: the truck's pin touching it hitches the trailer (once: the connector goes).
/// </summary>
public sealed class JointConnector : Component
{
    /// <summary>The connectors of the scene that can still be hitched, for the pins to look through.</summary>
    public static IReadOnlyList<JointConnector> Live => live;
    static readonly List<JointConnector> live = new();

    public Joint? kasaJoint;
    public Dorse? dorse;
    public GameObject? pointFlag;

    protected override void OnEnable() => live.Add(this);
    protected override void OnDisable() => live.Remove(this);

    public void OnConnectJoint(GameObject pin)
    {
        if (dorse == null || kasaJoint == null || IsDestroyed) return;
        var pinBody = pin.GetComponentInParent<Rigidbody>();
        if (pinBody == null) return;
        dorse.OnStartMission();
        // The trailer is moved so its coupling meets the pin: the joint then starts with nothing to correct.
        var shift = pin.Transform.Position - Transform.Position;
        dorse.Transform.Position += shift;
        foreach (var load in dorse.loads) load.Transform.Position += shift;
        kasaJoint.ConnectedBody = pinBody;
        pointFlag?.SetActive(false);
        live.Remove(this);
        GameObject.Destroy(GameObject);
    }
}
