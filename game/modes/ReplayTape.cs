using System.Numerics;
using Platform;
using TruckGame.Online;
using TruckGame.Vehicle;

namespace TruckGame.Modes;

/// <summary>
/// Drives a truck by a recorded run's controls, step for step, and watches it: where the truck is more than
/// <see cref="DriftMetres"/> from the recorded pose at a sample (a build whose physics differ), the recorded poses
/// take over for the rest of the replay, the truck held kinematic on them.
/// </summary>
internal sealed class ReplayTape : IRunTape
{
    public const float DriftMetres = 0.5f;
    readonly GhostRun run;
    readonly RunRecorder clock;
    int step;

    public ReplayTape(GhostRun run, RunRecorder clock)
    {
        this.run = run;
        this.clock = clock;
    }

    /// <summary>The recorded poses drive the truck (the replay drifted).</summary>
    public bool PosesTookOver { get; private set; }
    /// <summary>How far the truck was from the recorded pose when it drifted.</summary>
    public float Drift { get; private set; }
    /// <summary>The recorded controls have all been played.</summary>
    public bool Ended => step >= run.InputCount;

    public void Step(CarController c)
    {
        byte flags = step < run.InputCount ? run.InFlags[step] : GhostRun.FlagPaused;
        c.xAxis = step < run.InputCount ? GhostRun.Input(run.InSteer[step]) : 0f;
        c.yAxis = step < run.InputCount ? GhostRun.Input(run.InAccel[step]) : 0f;
        c.onpause = (flags & GhostRun.FlagPaused) != 0;
        if (c.gearbox != null)
        {
            c.gearbox.lowRange = (flags & GhostRun.FlagLowRange) != 0;
            c.gearbox.diffLock = (flags & GhostRun.FlagDiffLock) != 0;
        }
        step++;
        int running = clock.RunningSteps;
        if (!PosesTookOver && !c.onpause && running % GhostRun.SampleSteps == 0)
        {
            int i = running / GhostRun.SampleSteps;
            if (i < run.SampleCount)
            {
                var (x, y, z) = run.Position(i);
                float off = Vector3.Distance(c.Transform.Position, new Vector3(x, y, z));
                if (off > DriftMetres) TakeOver(c, off, running);
            }
        }
        if (PosesTookOver) Hold(c, running);
    }

    void TakeOver(CarController c, float off, int running)
    {
        PosesTookOver = true;
        Drift = off;
        Log.Warn($"Replay drifted {off:0.00} m from the recorded run at {running * GhostRun.StepSeconds:0.00} s; the recorded poses take over");
        if (c.rb != null)
        {
            c.rb.Velocity = Vector3.Zero;
            c.rb.AngularVelocity = Vector3.Zero;
            c.rb.IsKinematic = true;
        }
    }

    /// <summary>Moves the held truck to the recorded pose at the end of this running step.</summary>
    void Hold(CarController c, int running)
    {
        if (run.SampleCount == 0 || c.rb == null) return;
        float s = (running + 1) / (float)GhostRun.SampleSteps;
        int i = Math.Min((int)s, run.SampleCount - 1), j = Math.Min(i + 1, run.SampleCount - 1);
        float f = Math.Clamp(s - i, 0f, 1f);
        var (ax, ay, az) = run.Position(i);
        var (bx, by, bz) = run.Position(j);
        var (qx, qy, qz, qw) = run.Rotation(i);
        var (px, py, pz, pw) = run.Rotation(j);
        c.rb.MovePosition(Vector3.Lerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), f));
        c.rb.MoveRotation(Quaternion.Slerp(new Quaternion(qx, qy, qz, qw), new Quaternion(px, py, pz, pw), f));
    }
}
