using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.Settings;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace GameTests.Kit;

/// <summary>
/// Drives the shown level of "Game" to its finish with the keys a player has: the steering buttons towards a
/// point ahead on the trail, the gas held and the brake touched before bends, the low range and diff lock
/// when the truck stalls, and RECOVER when the game offers it. Headless, one frame of 1/60 s at a time.
/// </summary>
public sealed class TrailDriver
{
    /// <param name="LowRange">Shift to low range (and lock the diffs) when the truck stalls.</param>
    /// <param name="StartInLow">Engage low range and the diff lock before setting off.</param>
    /// <param name="StopAlong">A run that gets this far along the trail counts as finished.</param>
    /// <param name="MaxSeconds">A run that takes longer gives up.</param>
    /// <param name="FindLines">Where the trail runs through mud, take a gravel strip beside it when one is in sight.</param>
    /// <param name="Trace">Told where the truck is every two seconds and of every recovery, shift and lost wheel.</param>
    /// <param name="Marks">Distances along the trail at which the trace is told "MARK" as the truck first passes them.</param>
    public sealed record Options(bool LowRange = true, bool Recover = true, int MaxRecoveries = 40, int MaxRestarts = 3, float SecondsPerKm = 400f,
        bool StartInLow = false, float StopAlong = float.MaxValue, float MaxSeconds = float.MaxValue, bool FindLines = true,
        Action<string>? Trace = null, float[]? Marks = null);

    public sealed record Result(int Level, bool Finished, float Seconds, int Recoveries, bool UsedLowRange, float Along, string Why)
    {
        /// <summary>Recoveries that put the truck past where it stuck.</summary>
        public int Skips { get; init; }
        /// <summary>Restarts after a lost wheel.</summary>
        public int Restarts { get; init; }
    }

    const float Dt = 1f / 60f;
    readonly Engine engine;
    readonly Options options;
    readonly Dictionary<Key, int> taps = new();
    bool gas, brake, left, right;
    float cap = 22f;
    Deck[] decks = Array.Empty<Deck>();
    /// <summary>The last aim's angle off the truck's heading, for the trace.</summary>
    float aimDegrees;
    /// <summary>The side the truck turns to while its aim lies behind it; 0 otherwise.</summary>
    float behind;

    /// <summary>A bridge as the driver lines up for it: its ends in the order met and where along the trail they lie.</summary>
    readonly record struct Deck(Vector2 Near, Vector2 Far, float From, float To);

    /// <summary>Seconds stopped dead under throttle before the driver backs off for a run-up, and how long it reverses.</summary>
    const float BackOffAfter = 2.5f, BackOffSeconds = 2f;

    /// <summary>Before a bridge, slow to this (m/s) to line up with its deck.</summary>
    const float DeckSpeed = 4f;
    /// <summary>The driver lines up for a bridge from this far (m along the trail) before its near end.</summary>
    const float DeckLead = 20f;

    public TrailDriver(Engine engine, Options? options = null)
    {
        this.engine = engine;
        this.options = options ?? new Options();
    }

    /// <summary>What a run needs before the scene is opened: the steering buttons' style, so A and D ramp the steering.</summary>
    public static void Prepare() => Keys.Control.Set(GUISetting.StyleButtons);

    /// <summary>Drives until the finish, giving up when stuck past the recoveries allowed; a lost wheel restarts the level.</summary>
    public Result Run()
    {
        int frames = 0, recoveries = 0, restarts = 0;
        while (true)
        {
            // After a lost wheel a driver takes the level slower.
            cap = restarts switch { 0 => 22f, 1 => 14f, 2 => 10f, _ => 7f };
            var r = RunOnce(ref frames, ref recoveries);
            if (r != null) return r with { Restarts = restarts };
            if (++restarts > options.MaxRestarts)
                return End(InputManager_.im?.ShownLevel ?? -1, false, frames, recoveries, false, -1f, "wheel lost") with { Restarts = restarts - 1 };
            var old = InputManager_.im;
            Tap(KeyBindings.Get(DriveAction.Restart));
            for (int i = 0; i < 600 && (InputManager_.im == old || InputManager_.im == null); i++) { engine.Frame(Dt); frames++; ReleaseTaps(); }
            engine.Frame(Dt);
            frames++;
        }
    }

    /// <summary>One go at the level as it stands; null when a lost wheel asks for a restart.</summary>
    Result? RunOnce(ref int total, ref int recoveries)
    {
        var im = InputManager_.im ?? throw new InvalidOperationException("no level HUD");
        var slot = im.All_Levels[im.ShownLevel]!.GetComponent<LevelSlot>()!;
        var level = slot.Built ?? throw new InvalidOperationException("level not built");
        var path = level.Terrain.Path;
        var origin = level.Root.Position;
        var f3 = level.Finish.Position - origin;
        var finish = new Vector2(f3.X, f3.Z);
        var recovery = GameObject.Find("Recovery")?.GetComponent<Recovery>();
        decks = Decks(level.Data, path);
        int limit = total + (int)(MathF.Min(options.MaxSeconds, path.Length / 1000f * options.SecondsPerKm + 60f) / Dt);
        if (options.StartInLow)
        {
            var gear = LevelCarLoader.Instance?.ActiveCar?.GetComponent<Gearbox>();
            if (gear != null && !gear.lowRange) gear.ToggleLowRange();
            if (gear != null && !gear.diffLock) gear.ToggleDiffLock();
        }
        float alongHint = -1f, stalled = 0f, fast = 0f;
        int recoverWait = 0;
        bool usedLow = false, wheelGone = false, wasLow = false;
        float crawl = 0f, backing = 0f, runUp = 0f, backedAt = -100f;
        float markedTo = -1f;
        for (; total < limit; total++)
        {
            int frame = total;
            engine.Frame(Dt);
            var car = LevelCarLoader.Instance?.ActiveCar;
            var c = car?.GetComponent<CarController>();
            if (car == null || c == null) return End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "no truck");
            if (c.onfinish) return End(im.ShownLevel, true, frame, recoveries, usedLow, alongHint, "finished");
            if (alongHint >= options.StopAlong) return End(im.ShownLevel, true, frame, recoveries, usedLow, alongHint, "through");
            if (im._Levelfailed != null && im._Levelfailed.ActiveInHierarchy) return End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "time up");
            ReleaseTaps();

            var p3 = car.Transform.Position - origin;
            var at = new Vector2(p3.X, p3.Z);
            alongHint = RouteGuide.NearestAlong(path, at, alongHint);
            float speed = Vector3.Dot(c.rb!.Velocity, car.Transform.Forward);
            // Stopped dead under throttle (a log, a step): back off a few metres and take a run at it, once a spot.
            crawl = gas && MathF.Abs(speed) < 0.5f ? crawl + Dt : 0f;
            if (crawl > BackOffAfter && backing <= 0f && MathF.Abs(alongHint - backedAt) > 4f)
            {
                backing = BackOffSeconds;
                runUp = BackOffSeconds + 4f;
                backedAt = alongHint;
                crawl = 0f;
            }
            if (runUp > 0f) runUp -= Dt;
            if (backing > 0f)
            {
                backing -= Dt;
                Hold(Key.A, ref left, false);
                Hold(Key.D, ref right, false);
                Hold(Key.W, ref gas, false);
                Hold(Key.S, ref brake, true);
            }
            else
            {
                Steer(path, level.Terrain, at, alongHint, finish, car, speed, im.Turns);
                Throttle(path, alongHint, speed);
            }

            var box = car.GetComponent<Gearbox>();
            // Every other try at a spot is made in drive range, for the speed to get over what stopped the last.
            bool lowAllowed = options.LowRange && recoveries % 2 == 0;
            if (box != null && !options.StartInLow) Shift(box, speed, lowAllowed, ref stalled, ref fast, ref usedLow);
            if (options.Trace != null)
            {
                var vel = c.rb!.Velocity;
                string where = $"{frame * Dt,6:0.0} s {alongHint,7:0.0} m along, {Vector2.Distance(path.PointAt(alongHint), at),4:0.0} m off, at ({p3.X:0.0}, {p3.Y:0.0}, {p3.Z:0.0}), {speed * 3.6f:0} km/h, vy {vel.Y:0.0}, up {car.Transform.Up.Y:0.00}, aim {aimDegrees:0}°, wheel {im.Turns:0.00}";
                bool gone = car.GetComponent<ChainedTyreGameplay>()?.tyrebreak == true;
                if (gone && !wheelGone) options.Trace("WHEEL LOST " + where);
                wheelGone = gone;
                bool low = box?.lowRange == true;
                if (low != wasLow) options.Trace((low ? "low range " : "drive range ") + where);
                wasLow = low;
                if (frame % 120 == 0) options.Trace("  " + where);
                foreach (float m in options.Marks ?? Array.Empty<float>())
                    if (alongHint >= m && markedTo < m) options.Trace($"MARK {m:0} " + where);
                markedTo = MathF.Max(markedTo, alongHint);
            }
            if (recoverWait > 0) recoverWait--;
            // A driver taking a run-up lets the offer wait until the run is over.
            else if (recovery != null && recovery.Offered && (runUp <= 0f || recovery.CannotGoOn))
            {
                if (recovery.CannotGoOn) { total++; End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "restart"); return null; }
                if (!options.Recover || recoveries >= options.MaxRecoveries)
                    return End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "stuck");
                options.Trace?.Invoke($"RECOVER ({recovery.offerText?.Text}) at {frame * Dt:0.0} s, {alongHint:0.0} m along, last good {recovery.LastGood:0.0} m");
                Tap(KeyBindings.Get(DriveAction.Recover));
                recoveries++;
                stalled = 0f;
                // A tap clicks when the key comes up: the next one waits until this one is seen.
                recoverWait = 30;
            }
        }
        return End(im.ShownLevel, false, limit, recoveries, usedLow, alongHint, "out of time");
    }

    Result End(int level, bool finished, int frames, int recoveries, bool low, float along, string why)
    {
        int skips = GameObject.Find("Recovery")?.GetComponent<Recovery>()?.Skips ?? 0;
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D }) Input.InjectKey(k, false);
        gas = brake = left = right = false;
        return new Result(level, finished, frames * Dt, recoveries, low, along, why) { Skips = skips };
    }

    /// <summary>The level's bridges, each with its ends in the order the trail meets them.</summary>
    static Deck[] Decks(LevelData data, PathLine path)
    {
        var decks = new List<Deck>();
        foreach (var o in data.Obstacles)
        {
            if (o.Kind != LevelNames.Bridge) continue;
            float yaw = o.Yaw * MathUtil.Deg2Rad;
            var half = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * (o.Size.Z * 0.5f);
            Vector2 a = o.Position - half, b = o.Position + half;
            float sa = path.Nearest(a).Along, sb = path.Nearest(b).Along;
            decks.Add(sa <= sb ? new Deck(a, b, sa, sb) : new Deck(b, a, sb, sa));
        }
        return decks.ToArray();
    }

    /// <summary>The bridge the truck is on or lining up for, if any.</summary>
    bool DeckAhead(float along, out Deck deck)
    {
        foreach (var d in decks)
            if (along >= d.From - DeckLead && along <= d.To + 1f) { deck = d; return true; }
        deck = default;
        return false;
    }

    /// <summary>
    /// A point on the bridge's centre line, drawn on back over the bank, a few metres ahead of the truck: the truck
    /// closes on the line well before the deck and comes onto the planks straight, as a careful driver does.
    /// </summary>
    static Vector2 DeckAim(Deck d, Vector2 at)
    {
        var dir = Vector2.Normalize(d.Far - d.Near);
        float t = Vector2.Dot(at - d.Near, dir);
        return d.Near + dir * (t + 4f);
    }

    /// <summary>The steering value that points the truck at a spot ahead on the trail (the finish once it is near).</summary>
    void Steer(PathLine path, Terrain terrain, Vector2 at, float along, Vector2 finish, GameObject car, float speed, float turns)
    {
        float ahead = Math.Clamp(7f + MathF.Abs(speed) * 0.7f, 8f, 22f);
        float offset = options.FindLines ? LineOffset(path, terrain, along) : 0f;
        // Off the trail (or the line), back to it first; in a hairpin the point ahead lies across the bend, so look less far.
        if (Vector2.Distance(Beside(path, along, offset), at) > 3f) ahead = 6f;
        while (ahead > 6f && Vector2.Distance(at, path.PointAt(along + ahead)) < ahead * 0.75f) ahead *= 0.75f;
        if (offset != 0f) ahead = MathF.Min(ahead, 7f);
        var aim = Vector2.Distance(at, finish) < 30f ? finish : Beside(path, along + ahead, offset);
        bool lining = DeckAhead(along, out var deck);
        if (lining) aim = DeckAim(deck, at);
        var fwd = car.Transform.Forward;
        float degrees = RouteGuide.ArrowAngle(new Vector2(fwd.X, fwd.Z), aim - at);
        // With the aim nearly behind, its side flips with every wobble of the nose: keep turning the way begun.
        if (MathF.Abs(degrees) > 150f && behind != 0f) degrees = behind * MathF.Abs(degrees);
        behind = MathF.Abs(degrees) > 150f ? MathF.Sign(degrees) : 0f;
        // Lining up for a deck a little wider than the truck takes a firmer hand.
        float want = Math.Clamp(degrees / (lining ? 10f : 25f), -1f, 1f);
        aimDegrees = degrees;
        // The buttons ramp the steering by 0.1 a frame out and 0.2 back: hold one while short of the aim.
        Hold(Key.D, ref right, want > turns + 0.08f);
        Hold(Key.A, ref left, want < turns - 0.08f);
    }

    static Vector2 Beside(PathLine path, float along, float offset)
    {
        var d = path.DirectionAt(along);
        return path.PointAt(along) + new Vector2(d.Y, -d.X) * offset;
    }

    /// <summary>
    /// Where mud lies on the trail a little way ahead, the sideways offset of the nearest gravel strip at least two
    /// metres wide beside it (as a driver picks a line by eye); 0 where the trail is firm or no strip is near.
    /// </summary>
    static float LineOffset(PathLine path, Terrain t, float along)
    {
        for (float s = along; s <= along + 14f; s += 2f)
        {
            if (!Soft(t, Beside(path, s, 0f))) continue;
            for (float o = 0.5f; o <= 5f; o += 0.5f)
                foreach (float side in Sides)
                {
                    float x = o * side;
                    if (Firm(t, Beside(path, s, x)) && Firm(t, Beside(path, s, x - 1f)) && Firm(t, Beside(path, s, x + 1f))) return x;
                }
            return 0f;
        }
        return 0f;
    }

    static readonly float[] Sides = { 1f, -1f };

    static bool Soft(Terrain t, Vector2 p) => t.Contains(p.X, p.Y) && t.SurfaceAt(p.X, p.Y) == SurfaceKind.Mud;

    /// <summary>Gravel: the hard standing laid through a mud hole, the line a driver looks for.</summary>
    static bool Firm(Terrain t, Vector2 p) => t.Contains(p.X, p.Y) && t.SurfaceAt(p.X, p.Y) == SurfaceKind.Gravel;

    /// <summary>Gas, and the brake when the bend ahead wants a lower speed.</summary>
    void Throttle(PathLine path, float along, float speed)
    {
        float bend = 0f;
        for (float s = along; s < along + 35f; s += 5f)
            bend = MathF.Max(bend, MathF.Abs(MathUtil.WrapSigned(path.YawAt(s + 10f) - path.YawAt(s))) * MathUtil.Deg2Rad / 10f);
        float top = MathF.Min(cap, bend > 1e-4f ? Math.Clamp(MathF.Sqrt(3.5f / bend), 7f, 22f) : 22f);
        // Slowed to the deck's speed by the time it lines up for the bridge, braking no harder than 4 m/s².
        foreach (var d in decks)
            if (along <= d.To + 1f)
                top = MathF.Min(top, MathF.Sqrt(DeckSpeed * DeckSpeed + 8f * MathF.Max(0f, d.From - DeckLead - along)));
        bool tooFast = speed > top + 1.5f;
        Hold(Key.S, ref brake, tooFast);
        Hold(Key.W, ref gas, !tooFast && speed < top);
    }

    /// <summary>Low range and the diff lock when the truck stalls under throttle; back to drive range once it runs.</summary>
    void Shift(Gearbox box, float speed, bool lowAllowed, ref float stalled, ref float fast, ref bool usedLow)
    {
        stalled = gas && speed < 1.5f ? stalled + Dt : 0f;
        fast = box.lowRange && (speed > 7f || !lowAllowed) ? fast + Dt : 0f;
        if (stalled > 1.5f && lowAllowed && !box.lowRange && box.hasLowRange)
        {
            Tap(KeyBindings.Get(DriveAction.LowRange));
            if (box.hasDiffLock && !box.diffLock) Tap(KeyBindings.Get(DriveAction.DiffLock));
            usedLow = true;
            stalled = 0f;
        }
        else if (fast > (lowAllowed ? 2f : 0f) && box.lowRange)
        {
            Tap(KeyBindings.Get(DriveAction.LowRange));
            if (box.diffLock) Tap(KeyBindings.Get(DriveAction.DiffLock));
            fast = 0f;
        }
    }

    static void Hold(Key k, ref bool held, bool want)
    {
        if (held == want) return;
        held = want;
        Input.InjectKey(k, want);
    }

    /// <summary>Presses a key for two frames; the same key is not pressed again until it has been seen up (a button clicks on release).</summary>
    void Tap(Key k)
    {
        if (taps.ContainsKey(k)) return;
        Input.InjectKey(k, true);
        taps[k] = 5;
    }

    void ReleaseTaps()
    {
        if (taps.Count == 0) return;
        foreach (var k in taps.Keys.ToArray())
        {
            int left = --taps[k];
            if (left == 3) Input.InjectKey(k, false);
            if (left <= 0) taps.Remove(k);
        }
    }
}
