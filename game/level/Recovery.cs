using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>
/// Offers RECOVER when the truck has made no progress along the trail for a while (bogged down, on its side, a
/// wheel gone) and puts it back upright on the trail a run-up behind the last good point: the farthest spot it
/// reached upright, on all its wheels, on firm trail. Free on the main levels. Where the level cannot go on as it
/// is (a wheel lost stays lost), RESTART is offered beside it.
/// <para>
/// A truck that comes back to the same spot and sticks there again after two recoveries is not going to pass
/// what holds it: the third recovery puts it down past that spot instead, on the first clear, firm stretch of
/// trail, so no level ends in a place the truck cannot leave.
/// </para>
/// </summary>
public sealed class Recovery : Component
{
    /// <summary>Seconds of throttle at a crawl without <see cref="ProgressMetres"/> more of trail before RECOVER shows.</summary>
    public const float StuckSeconds = 6f;
    /// <summary>Seconds on its side or roof, or without a wheel, before RECOVER shows.</summary>
    public const float OverturnedSeconds = 2f;
    public const float ProgressMetres = 2f;
    /// <summary>Below this speed (m/s) throttle without progress counts towards being stuck.</summary>
    public const float StuckSpeed = 3f;
    /// <summary>Recoveries that end where the last one did before the next goes past the spot.</summary>
    public const int TriesBeforeSkip = 2;
    /// <summary>A skip puts the truck down at least this far past the farthest point it reached.</summary>
    public const float SkipBeyond = 8f;
    /// <summary>The truck is put down this far behind its last good point, so it meets what stopped it with some speed.</summary>
    public const float RunUp = 12f;
    /// <summary>Above this the truck's up axis counts as upright (about 37° of lean).</summary>
    const float UprightCosine = 0.8f;
    /// <summary>Height above the ground the wheels are let down from.</summary>
    const float DropHeight = 0.3f;

    public const string StuckText = "STUCK?", OverturnedText = "ON ITS SIDE?", WheelText = "A WHEEL IS GONE", AgainText = "STUCK AGAIN?";
    public const string BackNote = "RECOVER PUTS THE TRUCK BACK ON THE TRAIL", PastNote = "RECOVER PUTS THE TRUCK DOWN PAST THIS SPOT";

    public InputManager_? hud;
    public GameObject? offer;
    public Label? offerText;
    public Label? offerNote;
    /// <summary>RESTART in the offer, shown only where the level cannot go on.</summary>
    public GameObject? restart;
    /// <summary>RECOVER: the offer's width alone, the left half beside RESTART.</summary>
    public Widget? recoverButton;

    BuiltLevel? level;
    RescueParts? rescue;
    Vector3 origin;
    GameObject? car;
    CarController? controller;
    ChainedTyreGameplay? tyres;
    float alongHint = -1f, best = -1f, lastGood = -1f, farthest = -1f, stuckTime, overTime, lastRecoveredBest = -1f;
    int sameSpot;
    string? shownText, shownNote;

    /// <summary>RECOVER is on screen.</summary>
    public bool Offered { get; private set; }
    /// <summary>The level cannot go on as it is: RESTART is offered too.</summary>
    public bool CannotGoOn { get; private set; }
    /// <summary>Farthest trail distance reached upright on firm ground; negative before the first.</summary>
    public float LastGood => lastGood;
    public int Recoveries { get; private set; }
    /// <summary>Recoveries that went past the spot where the truck stuck.</summary>
    public int Skips { get; private set; }

    protected override void OnStart() => Show(false, false, null);

    bool FindLevel()
    {
        if (level != null) return true;
        if (hud == null || hud.ShownLevel < 0 || hud.ShownLevel >= hud.All_Levels.Length) return false;
        var slot = hud.All_Levels[hud.ShownLevel]?.GetComponent<LevelSlot>();
        level = slot?.Built;
        if (level == null) return false;
        rescue = slot!.Rescue;
        origin = level.Root.Position;
        return true;
    }

    bool FindCar()
    {
        var active = LevelCarLoader.Instance?.ActiveCar;
        if (active == null || active.IsDestroyed || !active.ActiveInHierarchy) { car = null; return false; }
        if (active != car)
        {
            car = active;
            controller = car.GetComponent<CarController>();
            tyres = car.GetComponent<ChainedTyreGameplay>();
            alongHint = best = lastGood = farthest = lastRecoveredBest = -1f;
            stuckTime = overTime = 0f;
            sameSpot = 0;
        }
        return controller != null;
    }

    protected override void OnUpdate()
    {
        if (!FindLevel() || !FindCar()) { Show(false, false, null); return; }
        var c = controller!;
        bool timeUp = hud!._Levelfailed != null && hud._Levelfailed.ActiveInHierarchy;
        if (c.onfinish || c.onpause || timeUp) { Show(false, false, null); return; }
        Watch(Time.DeltaTime, c);
        bool lostWheel = tyres != null && tyres.tyrebreak;
        bool over = overTime >= OverturnedSeconds;
        bool stuck = stuckTime >= StuckSeconds || over;
        bool skip = WillSkip;
        Show(stuck, lostWheel, lostWheel ? WheelText : over ? OverturnedText : skip ? AgainText : StuckText, skip ? PastNote : BackNote);
    }

    /// <summary>One frame of watching: progress along the trail, the time without it, and the last good point.</summary>
    void Watch(float dt, CarController c)
    {
        var path = level!.Terrain.Path;
        var p = car!.Transform.Position - origin;
        var at = new Vector2(p.X, p.Z);
        alongHint = RouteGuide.NearestAlong(path, at, alongHint);
        float along = alongHint;
        bool lostWheel = tyres != null && tyres.tyrebreak;
        bool upright = car.Transform.Up.Y > UprightCosine;
        overTime = upright && !lostWheel ? 0f : overTime + dt;
        if (best < 0f || along > best + ProgressMetres)
        {
            best = along;
            stuckTime = 0f;
        }
        // Stuck means slow as well: a truck running fast away from the trail is lost, not stuck, and the edge
        // warning speaks to it.
        else if (MathF.Abs(c.yAxis) > 0.3f && MathF.Abs(c.velocity) < StuckSpeed) stuckTime += dt;

        float off = Vector2.Distance(path.PointAt(along), at);
        // Only what was reached on the trail counts: a truck sliding off it may be nearest a far bend.
        if (off < level.Data.Track.Width * 0.5f + 3f) farthest = MathF.Max(farthest, along);
        if (!upright || lostWheel || along <= lastGood) return;
        if (off > level.Data.Track.Width * 0.5f + 1f || !AllWheelsDown(c) || !Firm(level.Terrain, path, along)) return;
        lastGood = along;
    }

    static bool AllWheelsDown(CarController c)
    {
        for (int i = 0; i < c.wheels.Count; i++)
        {
            var wc = c.wheels[i].wc;
            if (wc.IsActiveAndEnabled && !wc.IsGrounded) return false;
        }
        return true;
    }

    /// <summary>The trail at <paramref name="along"/> is plain or gravel ground across the truck's width, not mud, sand or water.</summary>
    public static bool Firm(Terrain t, PathLine path, float along)
    {
        var centre = path.PointAt(along);
        var d = path.DirectionAt(along);
        var side = new Vector2(d.Y, -d.X) * 1.5f;
        return FirmAt(t, centre) && FirmAt(t, centre + side) && FirmAt(t, centre - side);
    }

    static bool FirmAt(Terrain t, Vector2 p)
    {
        if (!t.Contains(p.X, p.Y)) return false;
        var kind = t.SurfaceAt(p.X, p.Y);
        return kind == SurfaceKind.Ground || kind == SurfaceKind.Gravel;
    }

    /// <summary>The next recovery goes past the spot: the last ones ended here again.</summary>
    public bool WillSkip => sameSpot >= TriesBeforeSkip && lastRecoveredBest >= 0f && best <= lastRecoveredBest + ProgressMetres * 2f;

    void Show(bool on, bool restartToo, string? text, string? note = null)
    {
        Offered = on;
        CannotGoOn = on && restartToo;
        if (offer != null && offer.ActiveSelf != on) offer.SetActive(on);
        if (restart != null && restart.ActiveSelf != CannotGoOn)
        {
            restart.SetActive(CannotGoOn);
            recoverButton?.Place(new Vector2(0.5f, 0f), new Vector2(CannotGoOn ? -96f : 0f, 108f), new Vector2(CannotGoOn ? 176f : 300f, 60f));
        }
        if (on && offerText != null && !ReferenceEquals(text, shownText)) { shownText = text; offerText.Text = text!; }
        if (on && offerNote != null && note != null && !ReferenceEquals(note, shownNote)) { shownNote = note; offerNote.Text = note; }
    }

    /// <summary>The RECOVER button: the truck stands upright on the trail, still, facing along it.</summary>
    public void Recover()
    {
        if (!FindLevel() || !FindCar() || controller!.onfinish) return;
        var path = level!.Terrain.Path;
        bool again = lastRecoveredBest >= 0f && best <= lastRecoveredBest + ProgressMetres * 2f;
        sameSpot = again ? sameSpot + 1 : 1;
        float along = -1f;
        if (sameSpot > TriesBeforeSkip) along = PastAlong(level.Terrain, path, origin, MathF.Max(farthest, lastGood));
        bool skipped = along >= 0f;
        if (skipped) { sameSpot = 0; lastGood = farthest = along; Skips++; }
        else along = RecoveryAlong(level.Terrain, path, lastGood, SpawnAlong());
        lastRecoveredBest = skipped ? -1f : MathF.Max(best, lastRecoveredBest);
        Place(along);
        best = along;
        alongHint = along;
        stuckTime = overTime = 0f;
        Recoveries++;
        Show(false, false, null);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Recovered to the trail at {along:0} m{(skipped ? ", past where it stuck" : "")}"));
    }

    float SpawnAlong()
    {
        var s = level!.Spawn.Position - origin;
        return level.Terrain.Path.Nearest(new Vector2(s.X, s.Z)).Along;
    }

    /// <summary>
    /// Where a recovery puts the truck: <see cref="RunUp"/> behind the last good point (or the spawn, before there
    /// is one), moved back further until the trail there is firm, and never behind the spawn.
    /// </summary>
    public static float RecoveryAlong(Terrain t, PathLine path, float lastGood, float spawnAlong)
    {
        if (lastGood < 0f) return spawnAlong;
        float s = MathF.Max(spawnAlong, lastGood - RunUp);
        while (s > spawnAlong && !Firm(t, path, s)) s = MathF.Max(spawnAlong, s - 2f);
        return s;
    }

    /// <summary>
    /// The first spot past <paramref name="reached"/> (by <see cref="SkipBeyond"/> or more) where the trail is firm
    /// and clear for a truck's length: the ground there is the terrain's own, not an obstacle, and nearly level
    /// across. Negative when the trail has none before its end.
    /// </summary>
    public static float PastAlong(Terrain t, PathLine path, Vector3 origin, float reached)
    {
        for (float s = reached + SkipBeyond; s < path.Length - 4f; s += 1f)
            if (Firm(t, path, s) && !InPit(t, path, s) && Clear(t, path, origin, s - 3f) && Clear(t, path, origin, s) && Clear(t, path, origin, s + 3f)) return s;
        return -1f;
    }

    /// <summary>The bottom of a ditch or hollow: ground well below the trail 10 m either way, or steep along the way.</summary>
    static bool InPit(Terrain t, PathLine path, float along)
    {
        float H(float s) { var p = path.PointAt(s); return t.HeightAt(p.X, p.Y); }
        float here = H(along);
        return here < MathF.Min(H(along - 10f), H(along + 10f)) - 0.8f || MathF.Abs(H(along + 4f) - H(along - 4f)) > 1.2f;
    }

    static bool Clear(Terrain t, PathLine path, Vector3 origin, float along)
    {
        var c = path.PointAt(along);
        var d = path.DirectionAt(along);
        var side = new Vector2(d.Y, -d.X) * 1.2f;
        float h = t.HeightAt(c.X, c.Y);
        foreach (var p in new[] { c, c + side, c - side })
        {
            var (ground, normal) = GroundAt(new Vector3(p.X, 0f, p.Y) + origin);
            if (MathF.Abs(ground.Y - origin.Y - t.HeightAt(p.X, p.Y)) > 0.3f || normal.Y < 0.9f) return false;
        }
        return MathF.Abs(t.HeightAt(c.X + side.X, c.Y + side.Y) - t.HeightAt(c.X - side.X, c.Y - side.Y)) < 0.5f && float.IsFinite(h);
    }

    /// <summary>Stands the truck upright and still on the trail at <paramref name="along"/> metres, facing along it.</summary>
    public void PutOnTrail(float along)
    {
        if (!FindLevel() || !FindCar()) return;
        Place(along);
        best = alongHint = along;
        stuckTime = overTime = 0f;
    }

    void Place(float along)
    {
        var path = level!.Terrain.Path;
        var p2 = path.PointAt(along);
        var d2 = path.DirectionAt(along);
        var (ground, normal) = GroundAt(new Vector3(p2.X, 0f, p2.Y) + origin);
        var forward = Vector3.Normalize(new Vector3(d2.X, 0f, d2.Y));
        // Upright on the slope: up along the ground's normal, nose along the trail.
        forward = Vector3.Normalize(forward - normal * Vector3.Dot(forward, normal));
        var rotation = MathUtil.LookRotation(forward, normal);
        float radius = controller!.wheels.Count > 0 ? controller.wheels[0].wc.Radius : 0.5f;
        var position = ground + normal * (radius + DropHeight);

        var rb = controller.rb;
        var oldPos = car!.Transform.Position;
        var oldRot = car.Transform.Rotation;
        var pull = car.GetComponent<MoveTowardsObject>();
        if (pull != null && pull.Enabled) pull.Enabled = false;
        car.Transform.SetPositionAndRotation(position, rotation);
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        for (int i = 0; i < controller.wheels.Count; i++) controller.wheels[i].wc.ResetWheel();
        MoveTow(oldPos, oldRot, position, rotation);
    }

    /// <summary>A car on the tow rope comes along, where it hung behind the truck.</summary>
    void MoveTow(Vector3 oldPos, Quaternion oldRot, Vector3 newPos, Quaternion newRot)
    {
        var turn = newRot * Quaternion.Inverse(oldRot);
        if (rescue == null) return;
        foreach (var tow in rescue.Tows)
        {
            if (!tow.towcar || tow.TargetCar == null) continue;
            var t = tow.TargetCar.Transform;
            t.SetPositionAndRotation(newPos + Vector3.Transform(t.Position - oldPos, turn), Quaternion.Normalize(turn * t.Rotation));
            var body = tow.TargetCar.GetComponent<Rigidbody>();
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        }
    }

    /// <summary>The ground (or whatever stands on the trail there) under a point, and its up direction.</summary>
    static (Vector3 Point, Vector3 Normal) GroundAt(Vector3 p)
    {
        var from = new Vector3(p.X, 500f, p.Z);
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 1000f, Layers.GroundMask))
            return (hit.Point, hit.Normal.Y > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY);
        return (new Vector3(p.X, 0f, p.Z), Vector3.UnitY);
    }
}
