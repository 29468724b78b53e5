using Platform;

namespace TruckGame.Level;

/// <summary>The start line: raises <see cref="OnStartLine"/> the first time the player's truck enters.</summary>
public sealed class StartDedect : Component
{
    public static event Action? OnStartLine;
    public int mask;

    /// <summary>Raises the start event directly (tests and tools).</summary>
    public static void RaiseStartLine() => OnStartLine?.Invoke();
    public bool eventon;

    protected override void OnEnable() => eventon = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (BodyLayer(other) != LayerMask.HighestLayer(mask) || eventon) return;
        eventon = true;
        OnStartLine?.Invoke();
        Log.Info("OnStart");
    }

    /// <summary>The layer of the body that entered: the object carrying the rigid body, else the collider's own.</summary>
    internal static int BodyLayer(Collider other) =>
        (other.GetComponentInParent<Rigidbody>()?.GameObject ?? other.GameObject).Layer;
}
