using System.Text.Json;

namespace TruckGame.Online;

/// <summary>A box on the ground seen from above: its middle, heading (degrees), width across and depth along the track.</summary>
internal readonly record struct GhostVolume(float X, float Z, float Yaw, float Across, float Depth)
{
    /// <summary>How far outside the box a point lies (0 inside), the box grown by the given margins.</summary>
    public float Outside(float x, float z, float acrossMargin, float depthMargin)
    {
        float yaw = Yaw * (MathF.PI / 180f);
        float dx = x - X, dz = z - Z;
        // The level's axes: forward (sin, cos), right (cos, -sin).
        float along = dx * MathF.Sin(yaw) + dz * MathF.Cos(yaw);
        float side = dx * MathF.Cos(yaw) - dz * MathF.Sin(yaw);
        float ox = MathF.Max(0f, MathF.Abs(side) - (Across * 0.5f + acrossMargin));
        float oz = MathF.Max(0f, MathF.Abs(along) - (Depth * 0.5f + depthMargin));
        return MathF.Sqrt(ox * ox + oz * oz);
    }
}

/// <summary>The start line, the gates in order and the finish line of a racecourse map, read from its level file.</summary>
internal sealed record GhostCourse(GhostVolume Start, GhostVolume[] Gates, GhostVolume Finish)
{
    public static GhostCourse FromLevelJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        static float F(JsonElement e, int i) => e[i].GetSingle();
        static GhostVolume Line(JsonElement v) => new(F(v.GetProperty("center"), 0), F(v.GetProperty("center"), 1),
            v.GetProperty("yaw").GetSingle(), F(v.GetProperty("size"), 0), F(v.GetProperty("size"), 2));
        var gates = new List<GhostVolume>();
        if (root.TryGetProperty("obstacles", out var obstacles))
            foreach (var o in obstacles.EnumerateArray())
            {
                if (o.GetProperty("kind").GetString() != "gate") continue;
                var p = o.GetProperty("position");
                var s = o.GetProperty("size");
                // As the level builder makes the gate's trigger: at least 2 m deep.
                gates.Add(new GhostVolume(F(p, 0), F(p, 1), o.GetProperty("yaw").GetSingle(), F(s, 0), MathF.Max(2f, F(s, 2))));
            }
        return new GhostCourse(Line(root.GetProperty("start")), gates.ToArray(), Line(root.GetProperty("finish")));
    }
}

/// <summary>
/// Whether a ghost is a run that could have been driven to its claimed time, from its poses alone: no physics
/// runs here, so the services server can check a ten-minute run in a few milliseconds. It checks that the poses
/// move like a truck (no sample further from the last than <see cref="MaxSpeed"/> allows, no change of speed
/// beyond <see cref="MaxAccel"/>: a teleport fails both), that the truck is at the start line, at every gate in
/// order and at the finish line at the steps the run claims for them, and that the claimed time is the one those
/// steps give. What it cannot see is a run driven by a faster truck than the game has, or poses made up to be
/// smooth and on time: it checks the run, not the physics behind it.
/// </summary>
internal static class GhostCheck
{
    public const float MaxSpeed = 50f;           // m/s over the ground; trucks top out near 35
    public const float MaxClimb = 40f;           // m/s up or down (a fall off a ridge)
    public const float MaxAccel = 120f;          // m/s² between sample intervals; a hard crash stays under it
    /// <summary>The trigger fires at the truck's nose and sides, its pose is its middle: the volumes grow by this much.</summary>
    public const float DepthMargin = 6f, AcrossMargin = 3f;
    /// <summary>How far (m) outside a grown volume the pose at its claimed step may be.</summary>
    public const float Slack = 0.5f;

    /// <summary>Null when the ghost holds; otherwise what is wrong, in a sentence.</summary>
    public static string? Refusal(GhostRun run, GhostCourse course, long claimedMs)
    {
        if (!run.Finished) return "the ghost does not finish";
        if (run.TimeMs != claimedMs) return $"the ghost's time is {run.TimeMs} ms, not the {claimedMs} ms claimed";
        if (run.GateCount != course.Gates.Length) return $"the ghost passes {run.GateCount} gates; the map has {course.Gates.Length}";
        // The finish comes within the sample interval after the last pose kept.
        if ((long)run.SampleCount * GhostRun.SampleSteps < run.FinishStep) return "the ghost's poses stop before its finish";
        string? motion = Motion(run);
        if (motion != null) return motion;
        int last = run.StartStep;
        for (int g = 0; g < run.GateCount; g++)
        {
            if (run.GateSteps[g] < last) return $"gate {g + 1} is passed before the one ahead of it";
            last = run.GateSteps[g];
        }
        if (run.FinishStep < last) return "the finish comes before the last gate";
        if (!At(run, course.Start, run.StartStep)) return "the ghost is not at the start line when its clock starts";
        for (int g = 0; g < run.GateCount; g++)
            if (!At(run, course.Gates[g], run.GateSteps[g])) return $"the ghost does not pass gate {g + 1}";
        if (!At(run, course.Finish, run.FinishStep)) return "the ghost is not at the finish line when its clock stops";
        return null;
    }

    static string? Motion(GhostRun run)
    {
        const float dt = GhostRun.SampleSteps * GhostRun.StepSeconds;
        float lastVx = 0f, lastVy = 0f, lastVz = 0f;
        for (int i = 1; i < run.SampleCount; i++)
        {
            var a = run.Position(i - 1);
            var b = run.Position(i);
            float vx = (b.X - a.X) / dt, vy = (b.Y - a.Y) / dt, vz = (b.Z - a.Z) / dt;
            if (MathF.Sqrt(vx * vx + vz * vz) > MaxSpeed || MathF.Abs(vy) > MaxClimb)
                return $"the ghost jumps {Distance(a, b):0.0} m in {dt:0.0} s at {(i * GhostRun.SampleSteps * GhostRun.StepSeconds):0.0} s";
            if (i > 1)
            {
                float ax = vx - lastVx, ay = vy - lastVy, az = vz - lastVz;
                if (MathF.Sqrt(ax * ax + ay * ay + az * az) / dt > MaxAccel)
                    return $"the ghost changes speed faster than a truck can at {(i * GhostRun.SampleSteps * GhostRun.StepSeconds):0.0} s";
            }
            (lastVx, lastVy, lastVz) = (vx, vy, vz);
        }
        return null;
    }

    static float Distance((float X, float Y, float Z) a, (float X, float Y, float Z) b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>Whether the pose at a running step (between samples, interpolated) is in the volume.</summary>
    static bool At(GhostRun run, GhostVolume v, int step)
    {
        var (x, z) = GroundAt(run, step);
        return v.Outside(x, z, AcrossMargin, DepthMargin) <= Slack;
    }

    public static (float X, float Z) GroundAt(GhostRun run, int step)
    {
        int i = Math.Clamp(step / GhostRun.SampleSteps, 0, Math.Max(0, run.SampleCount - 1));
        int j = Math.Min(i + 1, run.SampleCount - 1);
        float f = Math.Clamp((step - i * GhostRun.SampleSteps) / (float)GhostRun.SampleSteps, 0f, 1f);
        var a = run.Position(i);
        var b = run.Position(j);
        return (a.X + (b.X - a.X) * f, a.Z + (b.Z - a.Z) * f);
    }
}
