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
    public sealed record Options(bool LowRange = true, bool Recover = true, int MaxRecoveries = 40, int MaxRestarts = 3, float SecondsPerKm = 400f);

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
        int limit = total + (int)((path.Length / 1000f * options.SecondsPerKm + 60f) / Dt);
        float alongHint = -1f, stalled = 0f, fast = 0f;
        int recoverWait = 0;
        bool usedLow = false;
        for (; total < limit; total++)
        {
            int frame = total;
            engine.Frame(Dt);
            var car = LevelCarLoader.Instance?.ActiveCar;
            var c = car?.GetComponent<CarController>();
            if (car == null || c == null) return End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "no truck");
            if (c.onfinish) return End(im.ShownLevel, true, frame, recoveries, usedLow, alongHint, "finished");
            if (im._Levelfailed != null && im._Levelfailed.ActiveInHierarchy) return End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "time up");
            ReleaseTaps();

            var p3 = car.Transform.Position - origin;
            var at = new Vector2(p3.X, p3.Z);
            alongHint = RouteGuide.NearestAlong(path, at, alongHint);
            float speed = Vector3.Dot(c.rb!.Velocity, car.Transform.Forward);
            Steer(path, at, alongHint, finish, car, speed, im.Turns);
            Throttle(path, alongHint, speed);

            var box = car.GetComponent<Gearbox>();
            // Every other try at a spot is made in drive range, for the speed to get over what stopped the last.
            bool lowAllowed = options.LowRange && recoveries % 2 == 0;
            if (box != null) Shift(box, speed, lowAllowed, ref stalled, ref fast, ref usedLow);
            if (recoverWait > 0) recoverWait--;
            else if (recovery != null && recovery.Offered)
            {
                if (recovery.CannotGoOn) { total++; End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "restart"); return null; }
                if (!options.Recover || recoveries >= options.MaxRecoveries)
                    return End(im.ShownLevel, false, frame, recoveries, usedLow, alongHint, "stuck");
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

    /// <summary>The steering value that points the truck at a spot ahead on the trail (the finish once it is near).</summary>
    void Steer(PathLine path, Vector2 at, float along, Vector2 finish, GameObject car, float speed, float turns)
    {
        float ahead = Math.Clamp(7f + MathF.Abs(speed) * 0.7f, 8f, 22f);
        // Off the trail, back to it first; in a hairpin the point ahead lies across the bend, so look less far.
        if (Vector2.Distance(path.PointAt(along), at) > 3f) ahead = 6f;
        while (ahead > 6f && Vector2.Distance(at, path.PointAt(along + ahead)) < ahead * 0.75f) ahead *= 0.75f;
        var aim = Vector2.Distance(at, finish) < 30f ? finish : path.PointAt(along + ahead);
        var fwd = car.Transform.Forward;
        float degrees = RouteGuide.ArrowAngle(new Vector2(fwd.X, fwd.Z), aim - at);
        float want = Math.Clamp(degrees / 25f, -1f, 1f);
        // The buttons ramp the steering by 0.1 a frame out and 0.2 back: hold one while short of the aim.
        Hold(Key.D, ref right, want > turns + 0.08f);
        Hold(Key.A, ref left, want < turns - 0.08f);
    }

    /// <summary>Gas, and the brake when the bend ahead wants a lower speed.</summary>
    void Throttle(PathLine path, float along, float speed)
    {
        float bend = 0f;
        for (float s = along; s < along + 35f; s += 5f)
            bend = MathF.Max(bend, MathF.Abs(MathUtil.WrapSigned(path.YawAt(s + 10f) - path.YawAt(s))) * MathUtil.Deg2Rad / 10f);
        float top = MathF.Min(cap, bend > 1e-4f ? Math.Clamp(MathF.Sqrt(3.5f / bend), 7f, 22f) : 22f);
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
