using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>The arrow that points the way to the running mission's end point.</summary>
public sealed class MissionNavigation : Component
{
    public GameObject? pointer;
    bool enMission;
    Transform? target;
    Vehicle.winchSystem? winch;

    public bool Running => enMission;

    protected override void OnCreate()
    {
        Dorse.Mission_OnStart += Dorse__Mission_OnStart;
        Dorse.Mission_OnFinish += Dorse__Mission_OnFinish;
        LoadItem.OnErrorMission += LoadItem__OnErrorMission;
        pointer?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Dorse.Mission_OnStart -= Dorse__Mission_OnStart;
        Dorse.Mission_OnFinish -= Dorse__Mission_OnFinish;
        LoadItem.OnErrorMission -= LoadItem__OnErrorMission;
    }

    public void Dorse__Mission_OnStart(int missionId, GameObject? finishTarget)
    {
        target = finishTarget?.Transform;
        enMission = true;
        pointer?.SetActive(true);
    }

    public void Dorse__Mission_OnFinish(MissionKit kit) => Stop();
    public void LoadItem__OnErrorMission(MissionKit kit) => Stop();

    void Stop()
    {
        enMission = false;
        target = null;
        pointer?.SetActive(false);
    }

    /// <summary>How high over the truck the arrow floats.</summary>
    public const float Height = 3.2f;
    const float Tilt = -0.6f;

    protected override void OnLateUpdate()
    {
        if (!enMission || target == null || pointer == null) return;
        // Found once: a search by tag every frame would walk the scene's objects for the same answer.
        winch ??= Vehicle.winchSystem.Find();
        var truck = winch?.currentCar;
        if (truck != null) pointer.Transform.Position = truck.Transform.Position + new System.Numerics.Vector3(0f, Height, 0f);
        var at = pointer.Transform.Position;
        var to = target.Position - at;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return;
        // Nose tipped up, so the chase camera behind and above the truck sees its face, not its edge.
        pointer.Transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(to), System.Numerics.Vector3.UnitY)
            * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, Tilt);
    }
}
