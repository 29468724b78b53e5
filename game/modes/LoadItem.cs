using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>
/// Loose cargo of a mission: weightless for a moment when its trailer is hitched (the hitch jolts the trailer),
/// and the first time it touches the ground it fails its mission.
/// </summary>
public sealed class LoadItem : Component
{
    public const float GravityDelay = 0.15f;
    public static event Action<MissionKit>? OnErrorMission;

    bool coll;
    readonly Action invokeGravity;

    public LoadItem() => invokeGravity = InvokeGravity;

    public bool Fell => coll;

    /// <summary>Reports a load of this kit's mission on the ground.</summary>
    public static void RaiseError(MissionKit kit) => OnErrorMission?.Invoke(kit);

    protected override void OnCreate() => Dorse.Mission_OnStart += Dorse__Mission_OnStart;
    protected override void OnDestroy() => Dorse.Mission_OnStart -= Dorse__Mission_OnStart;

    public void Dorse__Mission_OnStart(int missionId, GameObject? finishTarget)
    {
        var kit = GetComponent<MissionKit>();
        if (kit == null || kit.missionID != missionId) return;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.UseGravity = false;
        Invoke(invokeGravity, GravityDelay);
    }

    public void InvokeGravity()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.UseGravity = true;
        body.ResetCenterOfMass();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (coll || !Ground.Is(collision.GameObject)) return;
        var kit = GetComponent<MissionKit>();
        if (kit == null) return;
        OnErrorMission?.Invoke(kit);
        coll = true;
    }
}
