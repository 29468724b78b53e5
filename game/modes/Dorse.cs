using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>
/// A delivery trailer: hitched, it starts its mission; at its own end point it is let go and the mission is
/// done; a cargo item of its mission on the ground drops it and fails the mission.
/// </summary>
public sealed class Dorse : Component
{
    public const string EndMissionTag = "EndMissionPoint", EndBonusTag = "EndBonusPoint";

    public static event Action<int, GameObject?>? Mission_OnStart;
    public static event Action<MissionKit>? Mission_OnFinish;
    public static event Action? OnSuccesBonus;

    public GameObject? finishTarget;
    public GameObject? startFlag, finishFlag;
    /// <summary>The hitch: made on the trailer, connected to the truck's pin when hitched.</summary>
    public Joint? kasaJoint;
    bool onOff, errorMission;

    public bool Delivered => onOff;
    public bool Failed => errorMission;
    MissionKit? Kit => GetComponent<MissionKit>();

    /// <summary>The loose loads that stand on the trailer; a hitch moves them with it.</summary>
    public GameObject[] loads = Array.Empty<GameObject>();

    protected override void OnDisable() => LoadItem.OnErrorMission -= LoadItem__OnErrorMission;
    protected override void OnEnable()
    {
        LoadItem.OnErrorMission -= LoadItem__OnErrorMission;
        LoadItem.OnErrorMission += LoadItem__OnErrorMission;
    }

    public void OnStartMission()
    {
        Log.Info($"Missions: trailer {Kit?.missionID} hitched");
        Mission_OnStart?.Invoke(Kit?.missionID ?? 0, finishTarget);
        startFlag?.SetActive(false);
    }

    public void LoadItem__OnErrorMission(MissionKit missionKit)
    {
        var kit = Kit;
        if (onOff || kit == null || missionKit.missionID != kit.missionID || errorMission) return;
        errorMission = true;
        Log.Info($"Missions: mission {kit.missionID} failed, its load is on the ground");
        if (kasaJoint != null)
        {
            kasaJoint.ConnectedBody = null;
            GameObject.Destroy(kasaJoint);
            kasaJoint = null;
        }
        MissionGUI.instance?.On_MissionError();
        MissionGUI.instance?.CheckMissions();
    }

    protected override void OnTriggerEnter(Collider other) => ArriveAt(other);

    /// <summary>The trailer enters a volume: its own end point delivers it, a bonus end point ends the run.</summary>
    public void ArriveAt(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == EndBonusTag)
        {
            OnSuccesBonus?.Invoke();
            return;
        }
        if (tag != EndMissionTag) return;
        var kit = Kit;
        var end = other.GameObject.GetComponent<MissionKit>();
        if (onOff || kit == null || end == null || end.missionID != kit.missionID) return;
        finishFlag?.SetActive(false);
        if (kasaJoint != null) kasaJoint.ConnectedBody = null;
        Park();
        onOff = true;
        Log.Info($"Missions: mission {kit.missionID} delivered");
        Mission_OnFinish?.Invoke(kit);
        MissionGUI.instance?.On_MissionEndPanel(kit);
        MissionGUI.instance?.CheckMissions();
    }

    /// <summary>A delivered trailer is let go with its brakes on, so it stays where it was brought.</summary>
    void Park()
    {
        foreach (var wheel in GameObject.GetComponentsInChildren<RaycastWheel>()) wheel.BrakeTorque = ParkingBrake;
    }

    public const float ParkingBrake = 4000f;

    /// <summary>Clears every listener (a scene change leaves none behind in tests).</summary>
    internal static void ResetEvents()
    {
        Mission_OnStart = null;
        Mission_OnFinish = null;
        OnSuccesBonus = null;
    }
}
