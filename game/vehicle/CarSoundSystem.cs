using Platform;
using TruckGame.Level;

namespace TruckGame.Vehicle;

/// <summary>
/// Feeds the truck's engine note from the drivetrain's engine-speed figure, and lets it wind down once the
/// truck has crossed the finish line.
/// </summary>
public sealed class CarSoundSystem : Component
{
    public CarController? CControl;
    public EngineSound? RC;
    public float accelerationSpeed = 1000f;
    public float maxRPM = 7000f;
    public float idle = 900f;
    public float rpm;
    public bool en = true;

    protected override void OnCreate()
    {
        if (RC == null)
        {
            Log.Warn($"{GameObject.Name}: no engine sound is set; the truck runs silent");
            return;
        }
        RC.GameObject.SetActive(true);
        RC.MasterVolume = 1f;
    }

    protected override void OnEnable() => FinishDedect.OnFinishLine += EngineOff;
    protected override void OnDisable() => FinishDedect.OnFinishLine -= EngineOff;

    protected override void OnStart() => rpm = idle;

    protected override void OnUpdate()
    {
        if (RC == null) return;
        if (en)
        {
            float carRpm = CControl?.carRpm ?? 0f;
            // Max() keeps a scene whose idle exceeds its maximum from throwing; the idle wins.
            rpm = Math.Clamp(MathF.Abs(carRpm) * accelerationSpeed, idle, MathF.Max(idle, maxRPM));
            RC.EngineRpm = rpm;
        }
        else RC.EngineRpm = MathUtil.Lerp(RC.EngineRpm, 0f, Time.DeltaTime);
    }

    void EngineOff() => en = false;
}
