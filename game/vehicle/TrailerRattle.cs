using Platform;
using TruckGame.Settings;

namespace TruckGame.Vehicle;

/// <summary>
/// On a trailer: it and its load rattle, heard from the trailer, as hard as the ground jolts it while it rolls.
/// A trailer standing still is silent.
/// </summary>
public sealed class TrailerRattle : Component
{
    /// <summary>Seconds over which the jolts are averaged, so one stone is a clank and rough ground a rattle.</summary>
    public const float JoltSeconds = 0.15f;
    /// <summary>The rattle of a trailer rolling over smooth ground.</summary>
    public const float RollingRattle = 0.3f;

    public Rigidbody? body;
    public readonly RattleSound Rattle = new();

    AudioSource? source;
    float lastVertical, jolt;
    bool known;

    protected override void OnCreate()
    {
        body ??= GetComponent<Rigidbody>();
        source = GameObject.AddComponent<AudioSource>();
        source.Generator = Rattle;
        source.Loop = true;
        source.Spatial = true;
        source.MinDistance = 5f;
        source.MaxDistance = 60f;
    }

    protected override void OnEnable() => source?.Play();
    protected override void OnDisable() => source?.Stop();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (body == null || body.IsKinematic || dt <= 0f) { Rattle.Level = 0f; known = false; return; }
        var v = body.Velocity;
        float change = known ? MathF.Abs(v.Y - lastVertical) / dt : 0f;
        lastVertical = v.Y;
        known = true;
        jolt += (change - jolt) * Math.Min(1f, dt / JoltSeconds);
        float rolling = Math.Clamp((MathF.Sqrt(v.X * v.X + v.Z * v.Z) - 0.3f) / 2f, 0f, 1f);
        // Even smooth ground keeps a rolling trailer ticking over; jolts make it clatter.
        Rattle.Level = MathF.Max(RollingRattle, RattleSound.LevelFor(jolt)) * rolling * SoundSwitches.Gate(SoundKind.Rattle);
        if (source != null) source.Position = Transform.Position;
    }
}
