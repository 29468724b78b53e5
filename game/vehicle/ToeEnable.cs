using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>
/// Towing, on a trigger volume in front of a stranded car: tells the player through the HUD whether the truck's
/// tow point is in the hitch window, and on the tow button hitches the car to the truck or lets it go.
/// </summary>
public sealed partial class ToeEnable : Component
{
    /// <summary>The hitch window: strictly between these distances from the tow point to the car.</summary>
    public const float TooClose = 2f, TooFar = 3f;
    /// <summary>
    /// The truck is made this much heavier while it tows, so a yank on the rope does not throw it about;
    /// after the tow it gets its own mass back.
    /// </summary>
    public const float TowMassFactor = 5000f / 4000f;

    public static bool myclicked;

    public GameObject? TargetCar;
    public bool towcar;
    public bool towcarenable;
    public GameObject? hologram;
    public GameObject? emptyobject;
    public ConfigurableJoint? cj;

    float ownMass;
    Rigidbody? massChanged;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Name == ObjectNames.BodyCollider) towcarenable = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Name == ObjectNames.BodyCollider) towcarenable = false;
    }

    protected override void OnUpdate()
    {
        Feedback();
        Button();
        if (!towcar) return;
        hologram?.SetActive(false);
        Hud()?.TakeReverseWithTowButton();
        // The tow spot's banner has done its job once the car is on the rope.
        TowSpotBanner()?.SetActive(false);
    }

    GameObject? groundObject;

    GameObject? TowSpotBanner()
    {
        if (groundObject == null || groundObject.IsDestroyed) groundObject = GameObject.FindWithTag(Tags.GroundChange);
        return groundObject?.GetComponent<GroundChange>()?.Towtext;
    }

    void Feedback()
    {
        var hud = Hud();
        if (!towcarenable)
        {
            hud?.tooclosetxt?.SetActive(false);
            hud?.toofartxt?.SetActive(false);
            HideDistance(hud);
            return;
        }
        float d = Distance();
        if (d > TooClose && d < TooFar)
        {
            if (!towcar) hud?.towtxtdisplay();
            HideDistance(hud);
        }
        else if (d <= TooClose)
        {
            Log.Info("too near");
            if (!towcar) hud?.tooclosetxtdisplay();
            ShowDistance(hud, TooClose - d, tooClose: true);
        }
        else
        {
            if (!towcar) hud?.toofartxtdisplay();
            ShowDistance(hud, d - TooFar, tooClose: false);
        }
    }

    // The distance to the window goes with the too-far and too-close messages, never while towing. Only the
    // tow zone that showed it hides it, so a second zone elsewhere in the level does not blank it every frame.
    bool showingDistance;

    void ShowDistance(DrivingInput? hud, float metres, bool tooClose)
    {
        if (towcar) { HideDistance(hud); return; }
        hud?.ShowTowDistance(metres, tooClose);
        showingDistance = true;
    }

    void HideDistance(DrivingInput? hud)
    {
        if (!showingDistance) return;
        showingDistance = false;
        hud?.ShowTowDistance(float.NaN, false);
    }

    void Button()
    {
        if (!myclicked) return;
        myclicked = false;
        if (!towcarenable)
        {
            if (towcar) { towcar = false; DestoryTow(); }
            Log.Info("park the car front of towed car");
            return;
        }
        float d = Distance();
        if (d > TooClose && d < TooFar)
        {
            var body = TargetCar?.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = false;
            if (towcar) { towcar = false; DestoryTow(); }
            else { towcar = true; DoTow(); }
        }
        else if (d <= TooClose) Log.Info("too near");
        else
        {
            Log.Info("too far");
            if (!towcar) Hud()?.toofartxtdisplay();
        }
    }

    /// <summary>The HUD of the scene: the training HUD in "New Tuning", the level HUD elsewhere.</summary>
    public static DrivingInput? Hud() =>
        Scenes.ActiveName == SceneNames.NewTuning ? InputManagerTraining.imt : InputManager_.im;

    winchSystem? winch;

    // The winch system is found once; the distance is read every frame while the truck stands in the tow zone.
    GameObject? Truck() => (winch ??= winchSystem.Find())?.currentCar;

    Transform? TowPoint() => Truck()?.GetComponent<ChainedTyreGameplay>()?.toetarget;

    /// <summary>From the truck's tow point to the car; infinite without a truck or a car.</summary>
    public float Distance()
    {
        var point = TowPoint();
        if (point == null || TargetCar == null) return float.PositiveInfinity;
        return Vector3.Distance(point.Position, TargetCar.Transform.Position);
    }

    public void DoTow()
    {
        var car = TargetCar;
        var truck = Truck();
        if (car == null || truck == null) return;
        Rope(car, true);
        var body = car.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = false;
        var truckBody = truck.GetComponent<Rigidbody>();
        if (truckBody != null)
        {
            if (massChanged != truckBody) { ownMass = truckBody.Mass; massChanged = truckBody; }
            truckBody.Mass = ownMass * TowMassFactor;
        }
        cj = car.GetComponent<ConfigurableJoint>();
        if (cj == null) return;
        var point = TowPoint();
        cj.ConnectedAnchor = point != null ? truck.Transform.InverseTransformPoint(point.Position) : Vector3.Zero;
        cj.ConnectedBody = truckBody;
        Log.Info("Towing: car hitched");
    }

    public void DestoryTow()
    {
        if (TargetCar != null)
        {
            Rope(TargetCar, false);
            var at = TargetCar.Transform.Position;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Towing: car let go at ({at.X:0}, {at.Z:0})"));
        }
        if (cj != null && emptyobject != null)
        {
            // The anchor comes to where the car's tow eye is now, so the car rests where it was let go.
            emptyobject.Transform.Position = cj.Transform.TransformPoint(cj.Anchor);
            cj.ConnectedAnchor = Vector3.Zero;
            cj.ConnectedBody = emptyobject.GetComponent<Rigidbody>();
        }
        if (massChanged != null)
        {
            massChanged.Mass = ownMass;
            massChanged = null;
        }
        var hud = Hud();
        hud?.towbuttondisable();
        hud?.TakeReversetxt?.SetActive(false);
    }

    static void Rope(GameObject car, bool on)
    {
        var line = car.GetComponent<LineRenderer>();
        if (line != null) line.Enabled = on;
        var script = car.GetComponent<ToeCarScript>();
        if (script != null) script.Enabled = on;
    }
}
