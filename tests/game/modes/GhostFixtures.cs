using System.Numerics;
using TruckGame.Online;
using TruckGame.World;

namespace GameTests.Modes;

/// <summary>Runs made without physics: a truck moved along a course's path at a steady speed, its events where its middle meets each volume.</summary>
static class GhostFixtures
{
    public static string CourseJson(string file = "forest_map_01.json") =>
        File.ReadAllText(Path.Combine(LevelFile.DefaultFolder, "courses", file));

    public static GhostCourse Course(string file = "forest_map_01.json") => GhostCourse.FromLevelJson(CourseJson(file));

    static Vector2[] PathOf(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("path").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
    }

    /// <summary>
    /// The path driven at <paramref name="speed"/> m/s; <paramref name="shift"/> may move a pose sideways (metres along x, z)
    /// by its running step, to make runs that miss a gate or jump.
    /// </summary>
    public static GhostRun Drive(float speed = 15f, Func<int, Vector2>? shift = null, string file = "forest_map_01.json")
    {
        string json = CourseJson(file);
        var course = GhostCourse.FromLevelJson(json);
        var path = PathOf(json);
        var run = new GhostRun { Map = "LD_Forest_Map_01", Truck = "Jeep_03" };
        float along = 0f;
        int seg = 0;
        var volumes = new[] { course.Start }.Concat(course.Gates).Append(course.Finish).ToArray();
        int next = 0;
        for (int step = 0; step < GhostRun.MaxSteps && seg < path.Length - 1; step++)
        {
            var a = path[seg];
            var b = path[seg + 1];
            float len = Vector2.Distance(a, b);
            // The events are where the path meets each volume: a forger claims them whatever the poses show.
            var onPath = Vector2.Lerp(a, b, Math.Clamp(along / len, 0f, 1f));
            var p = onPath + (shift?.Invoke(step) ?? Vector2.Zero);
            if (step % GhostRun.SampleSteps == 0)
            {
                var dir = Vector2.Normalize(b - a);
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
                run.AddSample(p.X, 1f, p.Y, q.X, q.Y, q.Z, q.W, step * 3f, 0f);
            }
            run.AddInput(0, GhostRun.QuantInput(1f), 0);
            if (next < volumes.Length && volumes[next].Outside(onPath.X, onPath.Y, 0f, 0f) == 0f)
            {
                if (next == 0) run.StartStep = step;
                else if (next == volumes.Length - 1) { run.FinishStep = step; break; }
                else run.GateSteps[run.GateCount++] = step;
                next++;
            }
            along += speed * GhostRun.StepSeconds;
            while (seg < path.Length - 1 && along > Vector2.Distance(path[seg], path[seg + 1]))
            {
                along -= Vector2.Distance(path[seg], path[seg + 1]);
                seg++;
            }
        }
        return run;
    }
}
