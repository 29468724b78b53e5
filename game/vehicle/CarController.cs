using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.Modes;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>One wheel of a truck's list: the wheel component and whether it steers and is driven.</summary>
public sealed class _Wheel
{
    public RaycastWheel wc = null!;
    public bool steer;
    public bool power;
}

/// <summary>
/// Turns the controls into wheel torque, brakes and steering each physics step, works the anti-roll bars,
/// and keeps the engine-speed figure the engine sound follows. Holds the truck while paused and after the finish.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>Motor torque on every wheel of the truck rolling through the garage display: a slow, showing roll.</summary>
    public const float DisplayMotorTorque = 300f;
    /// <summary>Throttle of the garage display.</summary>
    public const float DisplayThrottle = 0.2f;

    public bool vehicleIsActive = true;
    public List<_Wheel> wheels = new();
    public float xAxis;
    public float yAxis;
    public float velocity;
    public float maxSteeringAngle = 35f;
    public float minSteeringAngle = 20f;
    public float maxMotorTorque;
    public float maxBrakeTorque;
    public float antiRollBarForce;
    public float carRpm;
    public float wheelRpm;
    public bool onfinish;
    public bool onpause;
    public Rigidbody? rb;
    /// <summary>Low range, diff lock and the reverse limit; a truck without one drives as the bare rules say.</summary>
    public Gearbox? gearbox;
    /// <summary>Records or replays the controls of each step (racecourse runs); null drives from the HUD alone.</summary>
    public IRunTape? tape;

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody>();
        gearbox = GetComponent<Gearbox>();
    }

    /// <summary>
    /// The events are static and would keep a disabled truck reachable and reacting, so each
    /// subscription here needs its counterpart in OnDisable.
    /// </summary>
    protected override void OnEnable()
    {
        GUILevelManager.OnPause += Paused;
        GUILevelManager.OnContunie += Continued;
        RacecourseMode.OnPause += Paused;
        RacecourseMode.OnContunie += Continued;
        FinishDedect.OnFinishLine += Finished;
        MissionGUI.OnEndMissions += MissionsEnded;
    }

    protected override void OnDisable()
    {
        GUILevelManager.OnPause -= Paused;
        GUILevelManager.OnContunie -= Continued;
        RacecourseMode.OnPause -= Paused;
        RacecourseMode.OnContunie -= Continued;
        FinishDedect.OnFinishLine -= Finished;
        MissionGUI.OnEndMissions -= MissionsEnded;
    }

    /// <summary>
    /// Drive does not run while the truck is held, so carRpm is zeroed here or the engine would
    /// keep its last note.
    /// </summary>
    void Paused() { onpause = true; carRpm = 0f; }
    void Continued() => onpause = false;
    void Finished() { onfinish = true; carRpm = 0f; Log.Info("Car Finish"); }
    void MissionsEnded() { onfinish = true; carRpm = 0f; }

    /// <summary>Brakes the truck still for good, as the finish does (a result panel is up).</summary>
    public void Hold() { onfinish = true; carRpm = 0f; }

    public void Active(bool value) => vehicleIsActive = value;
    public void OnMotorValueChanged(float value) => maxMotorTorque = value;
    public void OnBrakeValueChanged(float value) => maxBrakeTorque = value;

    GameObject? hudObject, trainingObject;

    /// <summary>The object tagged <paramref name="tag"/>, kept between steps while it stays active and tagged.</summary>
    static GameObject? Tagged(ref GameObject? cached, string tag)
    {
        // The tag search runs only when the kept object is gone, inactive or retagged; while no
        // object matches, it repeats on each call.
        if (cached == null || cached.IsDestroyed || !cached.ActiveInHierarchy || cached.Tag != tag)
            cached = GameObject.FindWithTag(tag);
        return cached;
    }

    /// <summary>Steering input: the level HUD, else nothing in the garage, else the training HUD.</summary>
    public float GetLR()
    {
        var hud = Tagged(ref hudObject, Tags.Input);
        // An active HUD object decides the result even without an InputManager_: the input is then
        // 0 and the training HUD is not asked.
        if (hud != null) return hud.GetComponent<InputManager_>()?.Turns ?? 0f;
        if (Scenes.ActiveName == SceneNames.Main) return 0f;
        return Tagged(ref trainingObject, Tags.TrainingInput)?.GetComponent<InputManagerTraining>()?.Turns ?? 0f;
    }

    public float GetSpeed() => getmyspeed();

    public float getmyspeed()
    {
        var hud = Tagged(ref hudObject, Tags.Input);
        if (hud != null) return hud.GetComponent<InputManager_>()?.Acceleration ?? 0f;
        if (Scenes.ActiveName == SceneNames.Main) return DisplayThrottle;
        return Tagged(ref trainingObject, Tags.TrainingInput)?.GetComponent<InputManagerTraining>()?.Acceleration ?? 0f;
    }

    protected override void OnPhysicsStep()
    {
        xAxis = GetLR();
        yAxis = GetSpeed();
        tape?.Step(this);
        if (onpause || onfinish)
        {
            for (int i = 0; i < wheels.Count; i++) wheels[i].wc.BrakeTorque = maxBrakeTorque * 100f;
            return;
        }
        if (vehicleIsActive) Drive();
        AntiRoll();
    }

    void Drive()
    {
        if (rb == null) return;
        velocity = Transform.InverseTransformDirection(rb.Velocity).Z;
        bool display = Scenes.ActiveName == SceneNames.Main;
        float lockAngle = MathUtil.Lerp(maxSteeringAngle, minSteeringAngle, MathUtil.Clamp01(MathF.Abs(velocity) * 0.05f));
        var box = gearbox;
        float torqueScale = box?.TorqueScale ?? 1f;
        float driveSpeed = box?.DriveSpeed(yAxis < 0f) ?? 0f;
        box?.ApplyLock(wheels);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.wc.BrakeTorque = 0f;
            if (velocity < 0f && yAxis > 0.1f) w.wc.BrakeTorque = maxBrakeTorque;
            if (w.power)
            {
                w.wc.MotorTorque = maxMotorTorque * yAxis * torqueScale;
                if (box != null) w.wc.MaxDriveSpeed = driveSpeed;
            }
            if (w.steer) w.wc.SteerAngle = lockAngle * xAxis;
            if (display)
            {
                w.wc.BrakeTorque = 0f;
                w.wc.MotorTorque = DisplayMotorTorque;
            }
        }
        int touching = 0;
        float sum = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i].wc;
            if (wc.GetGroundHit(out _)) { touching++; sum += wc.Rpm; }
        }
        wheelRpm = touching > 0 ? sum / touching : MathUtil.Lerp(carRpm, 0f, Time.FixedDeltaTime * 1.5f);
        carRpm = wheelRpm * 0.25f + rb.Velocity.Length() * 100f;
    }

    void AntiRoll()
    {
        // The k + 1 test leaves out an unpaired last wheel.
        for (int k = 0; k + 1 < wheels.Count; k += 2)
        {
            var left = wheels[k].wc;
            var right = wheels[k + 1].wc;
            if (left.IsOverExtended || left.IsBottomedOut || right.IsOverExtended || right.IsBottomedOut) continue;
            // Travels of 0.3 left and 0.1 right with a bar force of 5000 give d = 1000: the left
            // side is pushed down and the right side up by that much.
            float d = (left.SpringTravel - right.SpringTravel) * antiRollBarForce;
            if (left.IsGrounded) left.ParentBody?.AddForceAtPosition(-d * left.Up, left.WorldPosition);
            if (right.IsGrounded) right.ParentBody?.AddForceAtPosition(d * right.Up, right.WorldPosition);
        }
    }
}
