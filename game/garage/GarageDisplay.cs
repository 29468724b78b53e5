using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Garage;

/// <summary>
/// The live display of the garage: the scene's truck loader keeps one truck, which rolls slowly through the set
/// from the spawn point until the set's finish volume asks the garage to show it again. Showing the same truck
/// again puts it back at the start; another truck (or the same with other tyres) replaces it.
/// </summary>
public sealed class GarageDisplay : Component
{
    public LevelCarLoader? loader;
    public Transform? spawn;
    /// <summary>Model name of each car index.</summary>
    public string[] modelNames = Array.Empty<string>();
    /// <summary>Puts chains on a freshly made truck's tyres.</summary>
    public Action<GameObject>? dressChained;

    GameObject? shownCar;
    bool shownChained;

    public int ShownCarIndex { get; private set; } = -1;
    public bool ShownChained => shownChained && shownCar != null && shownCar == loader?.ActiveCar;
    /// <summary>Trucks made for the display, and times the present one was put back: the set's own counters.</summary>
    public int Builds { get; private set; }
    public int PutBacks { get; private set; }

    public Vector3 StartPosition => (spawn?.Position ?? Vector3.Zero) + Vector3.UnitY * LevelCarLoader.SpawnHeight;

    public void Show(int carIndex, bool chained)
    {
        if (loader == null || carIndex < 0 || carIndex >= modelNames.Length) return;
        string name = modelNames[carIndex];
        var car = loader.ActiveCar;
        bool same = car != null && !car.IsDestroyed && car.Name == name && (car == shownCar ? shownChained : false) == chained;
        if (same) PutBack(car!);
        else Replace(carIndex, name, chained);
        ShownCarIndex = carIndex;
    }

    void Replace(int carIndex, string name, bool chained)
    {
        // Out of the world at once: the old truck is destroyed only at the end of the frame, and a physics
        // step between now and then would find both trucks in one place.
        loader!.ActiveCar?.SetActive(false);
        loader.currentcarid = carIndex;
        var at = spawn?.Position ?? Vector3.Zero;
        loader.LoadMyCarfrompos(name, at.X, at.Y, at.Z);
        shownCar = loader.ActiveCar;
        shownChained = false;
        if (shownCar == null || shownCar.Name != name) return;
        Builds++;
        if (chained && dressChained != null)
        {
            dressChained(shownCar);
            shownChained = true;
        }
    }

    void PutBack(GameObject car)
    {
        car.SetActive(true);
        car.Transform.SetPositionAndRotation(StartPosition, spawn?.Rotation ?? Quaternion.Identity);
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        PutBacks++;
    }
}
