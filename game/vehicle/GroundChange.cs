using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// The surface system of a level: told the tag under the player's wheels by every ground query, it switches the
/// tyre grip of all the truck's wheels, shows the matching hint and starts or stops mud on the truck.
/// The hint behaviours (<see cref="sandtextenable"/> and the others) live on the same object.
/// </summary>
public sealed partial class GroundChange : Component
{
    public const string Sand = "sand", Mud = "ice", Water = "water";
    public const string WinchZone = "winchenable", TowSpot = "towcar";

    public GameObject? currentVehicle;
    public GameObject? watertext, sandtext, mudtext;
    public GameObject? winchsidetext, winchtext, Arrow;
    public GameObject? Towtext;
    /// <summary>The wheels under <see cref="currentVehicle"/>, gathered again at every surface change.</summary>
    public readonly List<RaycastWheel> wcs = new();
    public string groundname = "";

    readonly Action<RaycastWheel, string> onWheelGround;
    PhysicsWorld? listeningTo;
    GameObject? winchObject, gatheredFrom;

    public GroundChange() => onWheelGround = OnWheelGround;

    protected override void OnEnable()
    {
        listeningTo = Physics.World;
        listeningTo.GroundTagHit += onWheelGround;
    }

    protected override void OnDisable()
    {
        if (listeningTo != null) listeningTo.GroundTagHit -= onWheelGround;
        listeningTo = null;
    }

    /// <summary>
    /// Only the player's truck decides the surface: a towed car or a trailer standing on another patch must not
    /// flip the grip and hints of the truck pulling it.
    /// </summary>
    void OnWheelGround(RaycastWheel wheel, string tag)
    {
        var car = currentVehicle;
        if (car != null && wheel.ParentBody?.GameObject != car) return;
        checknow(tag);
    }

    /// <summary>Called with the tag of the collider under a wheel each time a wheel finds ground.</summary>
    public void checknow(string groundtype)
    {
        // A truck swapped in on the same patch still needs the patch's grip: its wheels start on the generic one.
        if (groundtype == groundname && currentVehicle == gatheredFrom) return;
        groundname = groundtype;
        gatheredFrom = currentVehicle;
        wcs.Clear();
        currentVehicle?.GetComponentsInChildren(wcs);
        groundselect(groundtype);
    }

    /// <summary>Applies the surface table's row for a tag: grip, mud, then hints.</summary>
    public void groundselect(string groundtype)
    {
        var preset = PresetOf(groundtype);
        if (groundtype == Mud)
        {
            SetPreset(preset);
            CurrentTruck()?.applymud();
        }
        else if (groundtype == Water)
        {
            CurrentTruck()?.cleanmud();
            SetPreset(preset);
        }
        else SetPreset(preset);
        ShowHints(groundtype);
    }

    /// <summary>Tyre grip of a surface: sand keeps about five eighths of the peak grip, mud and water one eighth.</summary>
    public static FrictionPreset PresetOf(string groundtype) => groundtype switch
    {
        Sand => FrictionPreset.Snow,
        Mud or Water => FrictionPreset.Ice,
        _ => FrictionPreset.Generic,
    };

    void SetPreset(FrictionPreset preset)
    {
        for (int i = 0; i < wcs.Count; i++) wcs[i].ActivePreset = preset;
    }

    void ShowHints(string groundtype)
    {
        Toggle(GetComponent<sandtextenable>(), groundtype == Sand);
        Toggle(GetComponent<mudtextenable>(), groundtype == Mud);
        Toggle(GetComponent<winchtextenable>(), groundtype == WinchZone);
        Toggle(GetComponent<watertextenable>(), groundtype == Water);
        Toggle(GetComponent<Towtextenable>(), groundtype == TowSpot);
    }

    static void Toggle(Component? hint, bool on)
    {
        if (hint != null) hint.Enabled = on;
    }

    /// <summary>The player's truck as the winch system knows it.</summary>
    ChainedTyreGameplay? CurrentTruck()
    {
        if (winchObject == null || winchObject.IsDestroyed || !winchObject.ActiveInHierarchy)
            winchObject = GameObject.FindWithTag(Tags.WinchSystem);
        return winchObject?.GetComponent<winchSystem>()?.currentCar?.GetComponent<ChainedTyreGameplay>();
    }
}
