using Platform;
using TruckGame.Level;
using TruckGame.Online;
using TruckGame.Vehicle;

namespace TruckGame.Modes;

/// <summary>
/// Records a racecourse run from the truck's first physics step: every step's controls, and the pose, wheel turn
/// and steer every <see cref="GhostRun.SampleSteps"/> running steps. The controls are rounded to what is kept
/// before the truck drives by them, so a replay of the kept values drives the same run. Buffers for the longest
/// run are made once; a step allocates nothing. It also keeps the run's clock: running steps, paused ones left
/// out, which the ghost and the splits follow.
/// </summary>
public sealed class RunRecorder : Component, IRunTape
{
    internal readonly GhostRun Run = new();
    CarController? car;
    float wheelDegrees;
    bool full;

    /// <summary>Physics steps the run has been running (not paused), from the truck's first step.</summary>
    public int RunningSteps { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Seconds since the start line, -1 before it.</summary>
    public float RunSeconds => Run.StartStep < 0 ? -1f : (RunningSteps - Run.StartStep) * GhostRun.StepSeconds;

    /// <summary>A replay of the run takes the truck instead; the recorder then only keeps the clock and the events.</summary>
    public IRunTape? replay;

    protected override void OnDisable()
    {
        if (car != null && ReferenceEquals(car.tape, this)) car.tape = null;
    }

    // The truck is placed by the loader once the scene runs; whichever of these comes first before its first step adopts it.
    protected override void OnUpdate() => Adopt();
    protected override void OnPhysicsStep() => Adopt();

    void Adopt()
    {
        if (car != null) return;
        var placed = LandSpace_CarLoader.ACTIVE_CAR;
        if (placed == null || placed.IsDestroyed) return;
        var found = placed.GetComponent<CarController>();
        if (found != null) Attach(found, placed.Name);
    }

    /// <summary>Adopts the truck at once (tests and the benchmark place it themselves).</summary>
    public void Attach(CarController truck, string name)
    {
        car = truck;
        car.tape = this;
        Run.Truck = name;
    }

    public void Step(CarController c)
    {
        replay?.Step(c);
        var box = c.gearbox;
        byte flags = (byte)((c.onpause ? GhostRun.FlagPaused : 0) | (box?.lowRange == true ? GhostRun.FlagLowRange : 0)
            | (box?.diffLock == true ? GhostRun.FlagDiffLock : 0));
        short steer = GhostRun.QuantInput(c.xAxis), accel = GhostRun.QuantInput(c.yAxis);
        c.xAxis = GhostRun.Input(steer);
        c.yAxis = GhostRun.Input(accel);
        if (!full && !Run.AddInput(steer, accel, flags)) Full();
        Paused = c.onpause;
        if (Paused) return;
        if (RunningSteps % GhostRun.SampleSteps == 0 && !full) Sample(c);
        if (c.wheels.Count > 0) wheelDegrees += c.wheels[0].wc.Rpm * 6f * GhostRun.StepSeconds;
        RunningSteps++;
    }

    void Sample(CarController c)
    {
        var t = c.Transform;
        var p = t.Position;
        var q = t.Rotation;
        float steer = c.wheels.Count > 0 ? c.wheels[0].wc.SteerAngle : 0f;
        if (!Run.AddSample(p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, wheelDegrees, steer)) Full();
    }

    void Full()
    {
        full = true;
        Log.Info("Run recording full: the rest of the run is not recorded");
    }

    /// <summary>Whether the recording holds the whole run (not cut off at its longest).</summary>
    public bool Whole => !full;

    /// <summary>The racecourse's clock started (the first time counts).</summary>
    public void StartLine()
    {
        if (Run.StartStep < 0) Run.StartStep = RunningSteps;
    }

    /// <summary>The racecourse counted gate <paramref name="number"/> (from 1).</summary>
    public void Gate(int number)
    {
        if (number != Run.GateCount + 1 || number > GhostRun.MaxGates || Run.StartStep < 0) return;
        Run.GateSteps[Run.GateCount++] = RunningSteps;
    }

    public void FinishLine()
    {
        if (Run.FinishStep < 0 && Run.StartStep >= 0) Run.FinishStep = RunningSteps;
    }
}
