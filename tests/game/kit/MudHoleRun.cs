using System.Numerics;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace GameTests.Kit;

/// <summary>
/// The starter truck driven through the mud hole of a level one way, from a start just before it, by the
/// <see cref="TrailDriver"/>: full throttle on road tyres, the same in low range with the diffs locked, in drive
/// range with a run-up, on chains, winched out after bogging down on road tyres, and on road tyres along the firm
/// line beside the middle. Shared by the tests and the benchmark.
/// </summary>
public static class MudHoleRun
{
    public enum Way { Road, LowRange, Momentum, Chains, Winch, Line }

    /// <summary>Levels (from 0) that hold a mud hole: every tenth from the eighth.</summary>
    public static readonly int[] Levels = { 7, 17, 27, 37, 47, 57, 67, 77, 87, 97 };

    /// <summary>Metres before the hole's edge a standing start is made from, and a run-up starts from.</summary>
    public const float StandingStart = 6f, RunUp = 45f;
    /// <summary>Longest a way may take through the hole, s.</summary>
    public const float Patience = 40f;

    /// <param name="Seconds">From the start to firm trail past the hole, or -1 where the truck stuck in it.</param>
    /// <param name="Bogged">The drive itself stopped in the hole (before any winching).</param>
    public sealed record Outcome(float Seconds, bool Bogged, TrailDriver.Result Drive, float HoleFrom, float HoleTo)
    {
        public bool Through => Seconds >= 0f;
        public override string ToString() =>
            $"{Drive.Why} {Drive.Along - HoleFrom:0.0} m into the hole ({HoleTo - HoleFrom:0} m across) after {Drive.Seconds:0.0} s; through: {Through}";
    }

    /// <summary>Sets up what a way needs (the starter truck, chains or the winch) and opens the level on <paramref name="engine"/>.</summary>
    public static void Open(Engine engine, int level, Way way)
    {
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        Keys.CurrentCarId.Set(0);
        if (way == Way.Chains) { Keys.CarChainedTyre.SetInt(0, 1); Keys.ChainedCarSelected.Set(1); }
        if (way == Way.Winch) Keys.CarWinch.SetInt(0, 1);
        TrailDriver.Prepare();
        engine.Swap(SceneNames.Game);
        engine.Frame(1f / 60f);
    }

    /// <summary>The hole of a level: the last mud circle on the trail before its first winch anchor, which stands past it.</summary>
    public static (float Along, float Radius, Vector2 Centre) Hole(BuiltLevel level)
    {
        var path = level.Terrain.Path;
        float anchor = path.Nearest(level.Data.WinchAnchors[0].Position).Along;
        var hole = level.Data.Surfaces.Where(s => s.Tag == LevelNames.Mud && s.IsCircle && path.Nearest(s.Center).Along < anchor)
            .OrderByDescending(s => path.Nearest(s.Center).Along).First();
        return (path.Nearest(hole.Center).Along, hole.Radius, hole.Center);
    }

    public static BuiltLevel Shown()
    {
        var im = InputManager_.im ?? throw new InvalidOperationException("no level HUD");
        return im.All_Levels[im.ShownLevel]!.GetComponent<LevelSlot>()!.Built ?? throw new InvalidOperationException("level not built");
    }

    /// <summary>
    /// Drives the open level's hole <paramref name="way"/> from <paramref name="before"/> metres of trail before its
    /// edge (moved back to firm ground if mud lies there).
    /// </summary>
    public static Outcome Drive(Engine engine, Way way, float before)
    {
        var im = InputManager_.im!;
        var slot = im.All_Levels[im.ShownLevel]!.GetComponent<LevelSlot>()!;
        var built = Shown();
        var path = built.Terrain.Path;
        var (along, radius, centre) = Hole(built);
        float from = along - radius - before;
        // A start on firm ground, before any mud the trail meets on its way to the hole.
        while (from > 0f && !(Recovery.Firm(built.Terrain, path, from) && Recovery.Firm(built.Terrain, path, from + 3f))) from -= 1f;
        float past = along + radius + 4f;
        GameObject.Find("Recovery")!.GetComponent<Recovery>()!.PutOnTrail(from);
        for (int i = 0; i < 45; i++) engine.Frame(1f / 60f);
        var options = new TrailDriver.Options(LowRange: false, Recover: false, StartInLow: way == Way.LowRange, StopAlong: past,
            MaxSeconds: Patience + (way == Way.Momentum ? 10f : 0f), FindLines: way == Way.Line);
        var r = new TrailDriver(engine, options).Run();
        float seconds = r.Finished ? r.Seconds : way == Way.Winch ? WinchOut(engine, slot, built, past, centre, radius, r.Seconds) : -1f;
        return new Outcome(seconds, !r.Finished, r, along - radius, along + radius);
    }

    /// <summary>A bogged truck hauled to the anchor past the hole: seconds in all, or -1 if it is still in the mud.</summary>
    static float WinchOut(Engine engine, LevelSlot slot, BuiltLevel built, float past, Vector2 centre, float radius, float spent)
    {
        var car = LevelCarLoader.Instance!.ActiveCar!;
        var origin = built.Root.Position;
        GameObject? anchor = null;
        float bestAlong = float.MinValue;
        foreach (var a in slot.Rescue?.Anchors ?? new List<GameObject>())
        {
            var p = a.Transform.Position - origin;
            float s = built.Terrain.Path.Nearest(new Vector2(p.X, p.Z)).Along;
            if (s > bestAlong) { bestAlong = s; anchor = a; }
        }
        if (anchor == null) return -1f;
        winchSelect.Tap(anchor);
        for (int i = 0; i < 60 * 30; i++)
        {
            engine.Frame(1f / 60f);
            spent += 1f / 60f;
            var pull = car.GetComponent<MoveTowardsObject>();
            if (i > 10 && (pull == null || !pull.Enabled)) break;
        }
        var at = car.Transform.Position - origin;
        float along = built.Terrain.Path.Nearest(new Vector2(at.X, at.Z)).Along;
        bool outOfMud = Vector2.Distance(new Vector2(at.X, at.Z), centre) > radius;
        return outOfMud && along > past - 8f ? spent : -1f;
    }
}
