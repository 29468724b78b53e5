using System.Numerics;
using Platform;
using TruckGame.Garage;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>
/// Puts the selected truck into the scene at the spawn point "CP" and hands it to the camera rig, the
/// surface system, the winch and the tuning screen. One per driving or display scene.
/// </summary>
public sealed class LevelCarLoader : Component
{
    public const string ResourcePrefix = "CARS/";
    public const string TrainingTruck = "Jeep_New";
    /// <summary>Absolute height a truck is created at by the first load.</summary>
    public const float SpawnHeight = 1.5f;

    public static LevelCarLoader? Instance;
    /// <summary>The garage's first truck, driven when none has been chosen yet.</summary>
    public static string? DefaultTruck;

    public GameObject? CreatePoint;
    public FollowRig? camkit;
    public int currentCarLevelBonus;
    public GameObject? ActiveCar;
    public bool CheckForTunningScene;
    public string carname = "";
    public string? gameObjectnew;
    public int currentcarid;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart() => carloading();

    public void carloading()
    {
        if (ActiveCar != null)
        {
            int id = Manager_Main.mm?.PresentCar_ID ?? 0;
            if (currentcarid == id)
            {
                ActiveCar.SetActive(true);
                return;
            }
            currentcarid = id;
            Log.Info("checking work");
            GameObject.Destroy(ActiveCar);
            ActiveCar = null;
        }
        else if (Scenes.ActiveName == SceneNames.Main)
        {
            currentcarid = Manager_Main.mm?.PresentCar_ID ?? 0;
        }
        camkit = GameObject.Find(ObjectNames.CamKit)?.GetComponent<FollowRig>();
        CreatePoint = GameObject.Find(ObjectNames.SpawnPoint);
        Log.Info("Sel_carName" + Log.Cut(Keys.CarName.Get()));
        carname = Keys.CarName.Get();
        if (carname.Length == 0 && DefaultTruck != null)
        {
            // A store that never saw the garage has no truck chosen yet: drive the garage's first one.
            Log.Info($"No truck chosen yet; using {DefaultTruck}");
            carname = DefaultTruck;
        }
        LoadAscCar(carname);
    }

    /// <summary>The name a truck load really uses: the training ground always gets the training truck.</summary>
    public static string ResolveName(string name)
    {
        if (Scenes.ActiveName == SceneNames.NewTuning && Keys.Tuning.Get() == 0 && Keys.FreeRoam.Get() == 0)
            return TrainingTruck;
        return name;
    }

    public void LoadAscCar(string name)
    {
        var spawn = CreatePoint != null ? CreatePoint.Transform.Position : Vector3.Zero;
        var rotation = CreatePoint != null ? CreatePoint.Transform.Rotation : Quaternion.Identity;
        Create(ResolveName(name), new Vector3(spawn.X, SpawnHeight, spawn.Z), rotation);
    }

    public void LoadMyCarfrompos(string name, float x, float y, float z)
    {
        if (ActiveCar != null)
        {
            GameObject.Destroy(ActiveCar);
            ActiveCar = null;
        }
        var rotation = CreatePoint != null ? CreatePoint.Transform.Rotation : Quaternion.Identity;
        if (Create(ResolveName(name), new Vector3(x, y + SpawnHeight, z), rotation))
            GameObject.Find(ObjectNames.MudTextures)?.GetComponent<mudtextureScript>()?.ResetMudvalue();
    }

    public void Destorycar() => ActiveCar?.SetActive(false);

    bool Create(string name, Vector3 position, Quaternion rotation)
    {
        string path = ResourcePrefix + name;
        if (!Resources.Exists(path))
        {
            // Keep whatever truck is there (or none): a wrong name must not take the level down.
            Log.Error($"Truck \"{Log.Cut(name)}\" does not exist (resource {Log.Cut(path)}); no truck was placed");
            Notices.Show($"The chosen truck \"{Log.Cut(name, 40)}\" does not exist; choose another in the garage.");
            return false;
        }
        gameObjectnew = path;
        var car = Resources.Instantiate(path, position, rotation);
        if (car == null) return false;
        car.Name = name;
        ActiveCar = car;
        HandOver(car);
        return true;
    }

    void HandOver(GameObject car)
    {
        var tuning = camkit?.GetComponent<GUITuning>();
        if (tuning != null) tuning.mTuning = GameObject.Find(ObjectNames.Wheels)?.GetComponent<MechanicTuning>();
        var ground = GameObject.FindWithTag(Tags.GroundChange)?.GetComponent<GroundChange>();
        if (ground != null) ground.currentVehicle = car;
        var winch = winchSystem.Find();
        if (winch != null) winch.currentCar = car;
        currentCarLevelBonus = car.GetComponent<CarDamage>()?.LevelBonus ?? 0;
        camkit?.SetTarget(car.Transform);
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Z) || ActiveCar == null) return;
        var at = ActiveCar.Transform.Position;
        GameObject.Destroy(ActiveCar);
        ActiveCar = null;
        LoadMyCarfrompos(Keys.CarName.Get(), at.X, at.Y, at.Z);
    }
}
