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

    /// <summary>Loudness of a truck on show in the garage, under the music.</summary>
    public const float StandVolume = 0.45f;
    /// <summary>Seconds between two blips of the throttle of a truck on show.</summary>
    public const float StandBlipSeconds = 5f;

    protected override void OnUpdate()
    {
        if (RC == null) return;
        // A truck on a stand in the garage has its wheels spinning in the air: their speed says nothing of the
        // engine. It idles, and now and then someone blips the throttle.
        if (Scenes.ActiveName == State.SceneNames.Main)
        {
            RC.MasterVolume = StandVolume;
            RC.EngineRpm = rpm = StandRpm(Time.SinceStart, idle);
            return;
        }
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

    /// <summary>The engine speed of a truck on show at a time: idle, and a short blip every <see cref="StandBlipSeconds"/>.</summary>
    public static float StandRpm(float seconds, float idleRpm)
    {
        float u = seconds % StandBlipSeconds;
        const float rise = 0.3f, fall = 1.1f, blip = 1900f;
        if (u < rise) return idleRpm + blip * (u / rise);
        if (u < rise + fall) return idleRpm + blip * MathF.Pow(1f - (u - rise) / fall, 1.6f);
        return idleRpm;
    }
}
