using System.Numerics;
using GameTests.Kit;
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;
using TruckGame.World;

namespace Bench;

/// <summary>
/// The mud hole of every tenth level from level 8 with the starter truck, six ways: full throttle on road tyres
/// from a standing start just before it, the same in low range with the diffs locked, in drive range with a run-up,
/// on chains, winched out after bogging down, and on road tyres along the firm line beside the middle. Each way prints the seconds it took to reach firm ground past
/// the hole, or -1 where the truck stuck in it. FINISH_LEVELS picks levels (by their shown number), MUD_WAYS ways
/// (by name, comma-separated).
/// </summary>
public static class MudHoleBench
{
    public enum Way { Road, LowRange, Momentum, Chains, Winch, Line }

    /// <summary>Metres of trail before the hole's edge a standing start is made from, and a run-up starts from.</summary>
    public const float StandingStart = 6f, RunUp = 45f;
    /// <summary>Longest a way may take through the hole, s.</summary>
    public const float Patience = 40f;

    public static readonly int[] Levels = { 7, 17, 27, 37, 47, 57, 67, 77, 87, 97 };

    public static void Run(Report report)
    {
        var only = Environment.GetEnvironmentVariable("FINISH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        int roadBogged = 0, lowThrough = 0, momentumThrough = 0, chainsThrough = 0, winchOut = 0, lineThrough = 0, counted = 0;
        foreach (int level in Levels)
        {
            if (only != null && !only.Contains(level + 1)) continue;
            counted++;
            var times = new float[6];
            var ways = Environment.GetEnvironmentVariable("MUD_WAYS")?.Split(',').Select(Enum.Parse<Way>).ToArray() ?? Enum.GetValues<Way>();
            Array.Fill(times, float.NaN);
            foreach (Way way in ways) times[(int)way] = Through(level, way);
            Console.Error.WriteLine($"LEVEL {level + 1} mud hole: road {times[0]:0.0} s, low range {times[1]:0.0} s, run-up {times[2]:0.0} s, chains {times[3]:0.0} s, winch {times[4]:0.0} s, firm line {times[5]:0.0} s");
            for (int w = 0; w < 6; w++) report($"mudhole_s_{(Way)w}_level_{level + 1}".ToLowerInvariant(), times[w], "s");
            if (times[0] < 0f) roadBogged++;
            if (times[1] >= 0f) lowThrough++;
            if (times[2] >= 0f) momentumThrough++;
            if (times[3] >= 0f) chainsThrough++;
            if (times[4] >= 0f) winchOut++;
            if (times[5] >= 0f) lineThrough++;
        }
        report("mudholes", counted, "holes");
        report("mudholes_road_bogged", roadBogged, "holes");
        report("mudholes_low_range_through", lowThrough, "holes");
        report("mudholes_run_up_through", momentumThrough, "holes");
        report("mudholes_chains_through", chainsThrough, "holes");
        report("mudholes_winched_out", winchOut, "holes");
        report("mudholes_firm_line_through", lineThrough, "holes");
    }

    /// <summary>The hole of a level: the last mud circle on the trail before its first winch anchor, which stands past it.</summary>
    public static (float Along, float Radius, Vector2 Centre) Hole(BuiltLevel level)
    {
        var path = level.Terrain.Path;
        float anchor = path.Nearest(level.Data.WinchAnchors[0].Position).Along;
        // The last mud circle the trail meets before the anchor.
        var hole = level.Data.Surfaces.Where(s => s.Tag == LevelNames.Mud && s.IsCircle && path.Nearest(s.Center).Along < anchor)
            .OrderByDescending(s => path.Nearest(s.Center).Along).First();
        return (path.Nearest(hole.Center).Along, hole.Radius, hole.Center);
    }

    /// <summary>Seconds from the start to firm trail past the hole, or -1.</summary>
    public static float Through(int level, Way way)
    {
        using var engine = new Engine(new HeadlessBackend(), PreferenceStore.InMemory());
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        Keys.CarName.Set("Jeep_New");
        Keys.CurrentCarId.Set(0);
        if (way == Way.Chains) { Keys.CarChainedTyre.SetInt(0, 1); Keys.ChainedCarSelected.Set(1); }
        if (way == Way.Winch) Keys.CarWinch.SetInt(0, 1);
        TrailDriver.Prepare();
        engine.Swap(SceneNames.Game);
        engine.Frame(1f / 60f);
        var im = InputManager_.im!;
        var slot = im.All_Levels[im.ShownLevel]!.GetComponent<LevelSlot>()!;
        var built = slot.Built!;
        var (along, radius, centre) = Hole(built);
        float start = along - radius - (way == Way.Momentum ? RunUp : StandingStart);
        // A start on firm ground, before any mud the trail meets on its way to the hole.
        while (start > 0f && !(Recovery.Firm(built.Terrain, built.Terrain.Path, start) && Recovery.Firm(built.Terrain, built.Terrain.Path, start + 3f))) start -= 1f;
        float past = along + radius + 4f;
        var recovery = GameObject.Find("Recovery")!.GetComponent<Recovery>()!;
        recovery.PutOnTrail(start);
        for (int i = 0; i < 45; i++) engine.Frame(1f / 60f);
        var options = new TrailDriver.Options(LowRange: false, Recover: false, StartInLow: way == Way.LowRange, StopAlong: past,
            MaxSeconds: Patience + (way == Way.Momentum ? 10f : 0f), FindLines: way == Way.Line);
        var r = new TrailDriver(engine, options).Run();
        if (r.Finished) return r.Seconds;
        if (way != Way.Winch) return -1f;
        return WinchOut(engine, slot, built, past, centre, r.Seconds);
    }

    /// <summary>A bogged truck hauled to the anchor past the hole: seconds in all, or -1 if it is still in the mud.</summary>
    static float WinchOut(Engine engine, LevelSlot slot, BuiltLevel built, float past, Vector2 centre, float spent)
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
        bool outOfMud = Vector2.Distance(new Vector2(at.X, at.Z), centre) > Hole(built).Radius;
        return outOfMud && along > past - 8f ? spent : -1f;
    }
}
