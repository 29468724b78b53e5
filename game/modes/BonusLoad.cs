using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>
/// The one load of a bonus run: held still on its trailer until the trailer is hitched, then loose; every
/// touch of the ground reports the run failed.
/// </summary>
public sealed class BonusLoad : Component
{
    public static event Action? OnErrorBonus;

    protected override void OnEnable() => Dorse.Mission_OnStart += Dorse__Mission_OnStart;
    protected override void OnDisable() => Dorse.Mission_OnStart -= Dorse__Mission_OnStart;

    public void Dorse__Mission_OnStart(int missionId, GameObject? finishTarget)
    {
        Log.Info("Connect");
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.ResetCenterOfMass();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Ground.Is(collision.GameObject)) OnErrorBonus?.Invoke();
    }
}
