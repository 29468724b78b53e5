using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>A mission's number and bonus, on its trailer, on each cargo item and on its end point.</summary>
public sealed class MissionKit : Component
{
    public int successCoin;
    public int missionID;
}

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

/// <summary>What counts as the ground a load must not touch.</summary>
public static class Ground
{
    public const string Tag = World.LevelNames.Ground;

    /// <summary>
    /// The land itself: the level builder tags plain ground "ground", and a load lying in sand, mud, water or
    /// gravel is on the ground just the same.
    /// </summary>
    public static bool Is(GameObject go) =>
        go.Tag == Tag || Array.IndexOf(World.LevelNames.SurfaceTags, go.Tag) >= 0;
}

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

/// <summary>
/// The missions' HUD: counts the open missions down as each ends, flashes the success and error panels, and
/// when none is left shows the result and pays the bonus of the delivered ones, once.
/// </summary>
public sealed partial class MissionGUI : Component
{
    public const string MissionsPrefix = "MISSIONS : ";

    public GUIPanel_MissionSuccess? missionEndPanel;
    public GUIPanel_MissionError? missionErrorPanel;
    public GameObject? controlPanel, pausePanel, buttonsPanel;
    public Label? missionLB;
    public int missionCount;
    public GUIPanel_MissionResult? GUIPanel_MissionResult_;
    int total, successCount, errorCount, totalbonus;
    bool endgame;

    public int Total => total;
    public int SuccessCount => successCount;
    public int ErrorCount => errorCount;
    public int TotalBonus => totalbonus;
    public bool Ended => endgame;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        total = missionCount;
        ShowCount();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void ShowCount()
    {
        if (missionLB != null) missionLB.Text = MissionsPrefix + missionCount.ToString(CultureInfo.InvariantCulture);
    }

    public void CheckMissions()
    {
        missionCount--;
        ShowCount();
        if (missionCount > 0 || endgame) return;
        RaiseEndMissions();
        controlPanel?.SetActive(false);
        buttonsPanel?.SetActive(false);
        GUIPanel_MissionResult_?.GameObject.SetActive(true);
        GUIPanel_MissionResult_?.EndMission(total, successCount, errorCount, totalbonus);
        endgame = true;
        PayBonus();
    }

    // The result panel shows the bonus total as coins earned; it is paid here, at the one moment the
    // missions end, so a player is never shown coins that never arrive.
    void PayBonus()
    {
        if (totalbonus <= 0) return;
        Keys.TotalCoinsGame.Set(Keys.TotalCoinsGame.Get() + totalbonus);
        Log.Info($"Missions: bonus of {totalbonus} coins paid");
    }

    public void On_MissionError()
    {
        errorCount++;
        missionErrorPanel?.OpenPanel();
    }

    public void On_MissionEndPanel(MissionKit kit)
    {
        successCount++;
        missionEndPanel?.OpenPanel(kit);
        totalbonus += kit.successCoin;
    }

    public void ClickPause()
    {
        pausePanel?.SetActive(true);
        controlPanel?.SetActive(false);
        buttonsPanel?.SetActive(false);
    }

    public void ClickContunie()
    {
        pausePanel?.SetActive(false);
        controlPanel?.SetActive(true);
        buttonsPanel?.SetActive(true);
    }

    public void ClickRestart()
    {
        Log.Info("Yes");
        SceneLoader.RestartLevel();
    }

    public void ClickMain() => SceneLoader.GoMain();
}

/// <summary>The flash of a delivered mission, with its bonus.</summary>
public sealed class GUIPanel_MissionSuccess : Component
{
    public Label? addCoinLabel;
    public GameObject? panel;

    public void OpenPanel(MissionKit mKit)
    {
        panel?.SetActive(true);
        if (addCoinLabel != null) addCoinLabel.Text = "+" + mKit.successCoin.ToString(CultureInfo.InvariantCulture);
        Flash.Play(panel, Close);
    }

    public void finishTweenAlpha() => Close();
    public void Close() => panel?.SetActive(false);
}

/// <summary>The flash of a failed mission.</summary>
public sealed class GUIPanel_MissionError : Component
{
    public GameObject? panel;

    public void OpenPanel()
    {
        panel?.SetActive(true);
        Flash.Play(panel, Close);
    }

    public void finishTweenAlpha() => Close();
    public void Close() => panel?.SetActive(false);
}

static class Flash
{
    /// <summary>Restarts the panel's fade from its beginning; its end hides the panel.</summary>
    public static void Play(GameObject? panel, Action close)
    {
        var tween = panel?.GetComponent<AlphaTween>();
        if (tween == null) return;
        if (tween.OnFinished.Count == 0) tween.OnFinished.Add(close);
        tween.ResetToBeginning();
        tween.PlayForward();
    }
}

/// <summary>The totals when every mission has ended.</summary>
public sealed class GUIPanel_MissionResult : Component
{
    public Label? lbTotal, lbError, lbSuccess, lbBonus;

    public void EndMission(int total, int success, int error, int bonus)
    {
        Log.Info($"Missions: all ended: total {total}, delivered {success}, failed {error}, bonus {bonus}");
        if (lbTotal != null) lbTotal.Text = total.ToString(CultureInfo.InvariantCulture);
        if (lbSuccess != null) lbSuccess.Text = success.ToString(CultureInfo.InvariantCulture);
        if (lbError != null) lbError.Text = error.ToString(CultureInfo.InvariantCulture);
        if (lbBonus != null) lbBonus.Text = bonus.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickHome()
    {
        GameObject.SetActive(false);
        SceneLoader.GoMain();
    }

    public void ClickRestart()
    {
        GameObject.SetActive(false);
        SceneLoader.RestartLevel();
    }
}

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

/// <summary>The mission HUD's hint line: how to hitch while no trailer is on, where to take it while one is.</summary>
public sealed class MissionHint : Component
{
    public Label? label;
    public string unhitched = "", hitched = "";

    protected override void OnEnable()
    {
        Dorse.Mission_OnStart += OnHitched;
        Dorse.Mission_OnFinish += OnEnded;
        LoadItem.OnErrorMission += OnEnded;
        Show(unhitched);
    }

    protected override void OnDisable()
    {
        Dorse.Mission_OnStart -= OnHitched;
        Dorse.Mission_OnFinish -= OnEnded;
        LoadItem.OnErrorMission -= OnEnded;
    }

    void OnHitched(int missionID, GameObject? target) => Show(hitched);
    void OnEnded(MissionKit kit) => Show(unhitched);

    void Show(string text)
    {
        if (label != null) label.Text = text;
    }
}
