using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Garage;

/// <summary>
/// One of the garage's per-truck displays (a truck with ordinary or with chained tyres). Showing it puts that
/// truck at the start of the garage's set; the garage shows and hides these as the present truck changes.
/// </summary>
public sealed class CarDisplaySlot : Component
{
    public int carIndex;
    public bool chained;
    public GarageDisplay? display;

    protected override void OnEnable() => (display ?? GetComponentInParent<GarageDisplay>())?.Show(carIndex, chained);
}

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

/// <summary>
/// The black overlay that hides the display while the truck changes. It shows at once, holds while the new
/// truck is made, fades out and switches itself off; nothing else hides it. For the display truck's put-back
/// at the end of its lap it only dims the view over the jump: a full black every lap read as the garage
/// going dark.
/// </summary>
public sealed class BlackScreen : Component
{
    public float HoldSeconds = 1.0f;
    public float FadeSeconds = 0.4f;
    /// <summary>The put-back's dimming: up to this alpha over <see cref="DimInSeconds"/>, then off over <see cref="DimOutSeconds"/>.</summary>
    public float DimAlpha = 0.55f, DimInSeconds = 0.3f, DimOutSeconds = 0.45f;
    public Panel? panel;
    float elapsed;
    bool dimming;

    /// <summary>True while the overlay only dims the view (the put-back) rather than hiding it.</summary>
    public bool Dimming => dimming;

    protected override void OnCreate() => panel ??= GetComponent<Panel>();
    protected override void OnEnable()
    {
        if (!dimming) Restart();
    }

    /// <summary>Back to fully black (the truck changes again while the overlay is still up).</summary>
    public void Restart()
    {
        elapsed = 0f;
        dimming = false;
        if (panel != null) panel.Alpha = 1f;
    }

    /// <summary>Dims the view over a put-back; a change of truck under way keeps its full black.</summary>
    public void Dim()
    {
        if (GameObject.ActiveSelf && !dimming) return;
        if (!dimming || elapsed > DimInSeconds) elapsed = 0f;
        dimming = true;
        if (panel != null && !GameObject.ActiveSelf) panel.Alpha = 0f;
        GameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (dimming)
        {
            float up = DimInSeconds <= 0f ? 1f : elapsed / DimInSeconds;
            float down = DimOutSeconds <= 0f ? 1f : (elapsed - DimInSeconds) / DimOutSeconds;
            if (panel != null) panel.Alpha = DimAlpha * (up < 1f ? up : 1f - MathUtil.Clamp01(down));
            if (down >= 1f) { dimming = false; GameObject.SetActive(false); }
            return;
        }
        float fade = FadeSeconds <= 0f ? 1f : (elapsed - HoldSeconds) / FadeSeconds;
        if (panel != null) panel.Alpha = 1f - MathUtil.Clamp01(fade);
        if (fade >= 1f) GameObject.SetActive(false);
    }
}

/// <summary>
/// The garage's camera: keeps the display truck framed from the front quarter, swinging slowly round it, and
/// slides it aside to leave room for the screen's buttons.
/// </summary>
public sealed class GarageCamera : Component
{
    /// <summary>While this screen shows, the truck sits right of centre; elsewhere left of it.</summary>
    public GameObject? startScreen;
    /// <summary>While this view shows, the truck sits in the middle, between its side panels.</summary>
    public GameObject? selectedView;
    public float yaw = -48f;
    public float swing = 18f;
    public float swingSpeed = 0.18f;
    public float startScreenShift = -0.22f;
    public float garageShift = 0.16f;
    public float selectedShift = -0.03f;

    Vector3 focus;
    float shift;
    bool placed;
    CarController? controller;
    GameObject? framedCar;
    float span = 3f, wheelRadius = 0.45f;

    protected override void OnLateUpdate()
    {
        var car = LevelCarLoader.Instance?.ActiveCar;
        if (car == null || car.IsDestroyed || !car.ActiveInHierarchy) return;
        if (car != framedCar) Measure(car);
        var target = car.Transform.RenderMatrix.Translation;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        float wantShift = startScreen != null && startScreen.ActiveInHierarchy ? startScreenShift
            : selectedView != null && selectedView.ActiveInHierarchy ? selectedShift : garageShift;
        // A truck put back at the start is a jump, not a drive: the camera jumps with it.
        if (!placed || Vector3.DistanceSquared(target, focus) > 16f)
        {
            focus = target;
            if (!placed) shift = wantShift;
            placed = true;
        }
        else focus += (target - focus) * (1f - MathF.Exp(-6f * dt));
        shift += (wantShift - shift) * (1f - MathF.Exp(-3f * dt));
        Frame(Time.UnscaledSinceStart);
    }

    void Measure(GameObject car)
    {
        framedCar = car;
        controller = car.GetComponent<CarController>();
        float front = float.MinValue, back = float.MaxValue;
        if (controller != null)
            foreach (var w in controller.wheels)
            {
                float z = car.Transform.InverseTransformPoint(w.wc.Transform.Position).Z;
                front = MathF.Max(front, z);
                back = MathF.Min(back, z);
                wheelRadius = w.wc.Radius;
            }
        span = front > back ? front - back : 3f;
    }

    void Frame(float time)
    {
        float distance = 6.2f + span * 1.25f + wheelRadius * 2.4f;
        float height = 1.6f + wheelRadius * 1.8f + span * 0.15f;
        float angle = (yaw + MathF.Sin(time * swingSpeed) * swing) * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        var lookAt = focus + Vector3.UnitY * (wheelRadius * 0.6f);
        var eye = lookAt + dir * distance + Vector3.UnitY * height;
        var forward = Vector3.Normalize(lookAt - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // The look point moves opposite to where the truck should appear.
        Transform.Position = eye;
        Transform.LookAt(lookAt + right * (shift * distance));
    }
}

/// <summary>
/// The window of the level strip: level buttons fade out as they slide past its edges (the interface draws
/// without clipping), and number keys play the levels of the page in view.
/// </summary>
public sealed class LevelStrip : Component
{
    /// <summary>Buttons whose centre is this far from the window's middle are fully shown.</summary>
    public float InnerHalfWidth = 330f;
    /// <summary>Buttons whose centre is this far are hidden and cannot be pressed.</summary>
    public float OuterHalfWidth = 480f;

    public manager_Ui? ui;
    public Myval?[] levels = Array.Empty<Myval?>();
    /// <summary>Per level: the panel around its button, and the button's x along the strip.</summary>
    public Panel?[] holders = Array.Empty<Panel?>();
    public float[] positions = Array.Empty<float>();

    protected override void OnLateUpdate()
    {
        if (ui?.LevelMain_Scroller == null) return;
        float offset = ui.LevelMain_Scroller.Transform.LocalPosition.X;
        for (int n = 0; n < holders.Length && n < positions.Length; n++)
        {
            var h = holders[n];
            if (h == null) continue;
            float x = MathF.Abs(positions[n] + offset);
            h.Alpha = MathUtil.Clamp01((OuterHalfWidth - x) / (OuterHalfWidth - InnerHalfWidth));
        }
    }

    /// <summary>Plays the level in a slot (0 to 3) of the page in view.</summary>
    public void PlaySlot(int slot)
    {
        if (ui == null) return;
        int n = ui.Page * manager_Ui.LevelsPerPage + slot;
        if (n >= 0 && n < levels.Length) levels[n]?.Play_lev();
    }

    /// <summary>Plays the highest level reached.</summary>
    public void PlayLatest()
    {
        if (levels.Length == 0) return;
        int n = Math.Clamp(Keys.HighLev.Get(), 0, levels.Length - 1);
        levels[n]?.Play_lev();
    }
}
