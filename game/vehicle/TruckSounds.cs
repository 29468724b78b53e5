using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.Settings;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>
/// The player's truck's effect sounds, driven by its physics each frame: the tyres' skid on firm ground, mud,
/// the wash of wading and the splash of driving in, gravel and sand, the bump of a landing, the thump of a hit,
/// the gear's clunk, and the winch's motor with the cable creaking at the anchor. Each sound has its own switch
/// under the effects. A truck on show (the garage) makes none of these.
/// </summary>
public sealed class TruckSounds : Component
{
    /// <summary>Seconds a wheel must have been off the ground for its touch-down to be a landing.</summary>
    public const float AirborneSeconds = 0.18f;
    /// <summary>Seconds between two landing bumps, or two splashes.</summary>
    public const float ShotGap = 0.3f;
    /// <summary>Depth taken for a wheel on a water patch whose depth nothing reports.</summary>
    public const float AssumedWaterDepth = 0.35f;
    /// <summary>How hard the terrain's earth is for the skid: a tyre scrubs on it more than it squeals.</summary>
    public const float EarthHardness = 0.3f;
    /// <summary>Share of a tyre's spin along its track that counts as sliding, for the skid.</summary>
    public const float SpinWeight = 0.15f;
    const float RpmToRadPerSecond = 2f * MathF.PI / 60f;

    public CarController? CControl;

    public readonly SkidSound Skid = new();
    public readonly MudSound Mud = new();
    public readonly WadingSound Wading = new();
    public readonly GravelSound Gravel = new();
    public readonly SandSound Sand = new();
    public readonly WinchSound Winch = new();
    public readonly CreakSound Creak = new();

    AudioSource? creakSource;
    readonly List<AudioSource> sources = new();
    float[] airborne = Array.Empty<float>();
    Vector3 lastVelocity;
    float nextLanding, nextSplash;
    int wheelsInWater;
    winchSystem? winch;

    /// <summary>The truck is on show (the garage): no effects.</summary>
    static bool OnShow => Scenes.ActiveName == SceneNames.Main;

    protected override void OnCreate()
    {
        CControl ??= GetComponent<CarController>();
        var holder = new GameObject("Effect Sounds", Transform);
        Add(holder, Skid);
        Add(holder, Mud);
        Add(holder, Wading);
        Add(holder, Gravel);
        Add(holder, Sand);
        Add(holder, Winch);
        creakSource = Add(holder, Creak);
        creakSource.Spatial = true;
        creakSource.MinDistance = 4f;
        creakSource.MaxDistance = 60f;
    }

    AudioSource Add(GameObject holder, ISampleGenerator voice)
    {
        var source = holder.AddComponent<AudioSource>();
        source.Generator = voice;
        source.Loop = true;
        source.FadeInSeconds = 0.02f;
        sources.Add(source);
        return source;
    }

    protected override void OnEnable()
    {
        CarDamage.OnHit += Hit;
        Gearbox.Shifted += Shifted;
        if (OnShow) return;
        foreach (var s in sources) s.Play();
    }

    protected override void OnDisable()
    {
        CarDamage.OnHit -= Hit;
        Gearbox.Shifted -= Shifted;
        foreach (var s in sources) s.Stop();
    }

    bool IsPlayers => (winch ??= winchSystem.Find())?.currentCar == GameObject;

    protected override void OnUpdate()
    {
        var car = CControl;
        var body = car?.rb;
        // A paused truck stands held with its wheels turning as they were: nothing of it is heard.
        if (car == null || body == null || OnShow || car.onpause) { Silence(); return; }
        if (airborne.Length != car.wheels.Count) airborne = new float[car.wheels.Count];
        var velocity = body.Velocity;
        Tyres(car, velocity);
        WinchPull(body);
        lastVelocity = velocity;
    }

    void Silence() => Skid.Level = Mud.Level = Wading.Level = Gravel.Level = Sand.Level = Winch.Level = Creak.Level = 0f;

    /// <summary>Every wheel's ground, slip and speed, gathered into the surface voices, landings and splashes.</summary>
    void Tyres(CarController car, Vector3 velocity)
    {
        float skid = 0f, skidSpeed = 0f, hardness = EarthHardness, mud = 0f, mudSpeed = 0f, gravelSpeed = 0f, sandSpeed = 0f, depth = 0f;
        int onGravel = 0, onSand = 0, inWater = 0, wheels = car.wheels.Count;
        float landing = 0f;
        for (int i = 0; i < wheels; i++)
        {
            var wc = car.wheels[i].wc;
            if (!wc.GetGroundHit(out var hit))
            {
                airborne[i] += Time.DeltaTime;
                continue;
            }
            if (airborne[i] >= AirborneSeconds) landing = MathF.Max(landing, -lastVelocity.Y);
            airborne[i] = 0f;

            float side = Vector3.Dot(velocity, hit.SidewaysDir);
            float forward = Vector3.Dot(velocity, hit.ForwardDir);
            float surface = wc.Radius * wc.Rpm * RpmToRadPerSecond;
            float amount = WheelSkid.SkidAmount(side, forward, surface);
            float tyreSpeed = MathF.Max(MathF.Abs(surface), MathF.Abs(forward));
            string tag = hit.Collider.Tag;
            if (wc.InWater || tag == GroundChange.Water)
            {
                inWater++;
                depth = MathF.Max(depth, wc.InWater ? wc.WaterDepth : AssumedWaterDepth);
            }
            if (tag == GroundChange.Mud)
            {
                float level = MudSound.LevelFor(SinkageOf(wc, amount), tyreSpeed);
                if (level > mud) { mud = level; mudSpeed = tyreSpeed; }
            }
            else if (tag == GroundChange.Sand) { onSand++; sandSpeed = MathF.Max(sandSpeed, tyreSpeed); }
            else if (tag == World.LevelNames.Gravel) { onGravel++; gravelSpeed = MathF.Max(gravelSpeed, tyreSpeed + 0.3f * amount); }
            else if (tag != GroundChange.Water)
            {
                // Sliding sideways is what sings. A driven wheel spins far ahead of the truck whenever the
                // throttle is open (the drive runs it up to its drive speed), so spin along the track counts
                // for little, or every start would scream; the marks' measure weighs it many times over instead.
                float spin = SpinWeight * (forward - surface);
                float slide = MathF.Sqrt(side * side + spin * spin);
                float level = SkidSound.LevelFor(slide);
                if (level > skid)
                {
                    skid = level;
                    skidSpeed = slide;
                    // The terrain is packed earth and grass; rocks, ramps and bridge planks are hard.
                    hardness = hit.Collider is MeshCollider && hit.Collider.AttachedRigidbody == null ? EarthHardness : 1f;
                }
            }
        }

        float speed = velocity.Length();
        Skid.Speed = skidSpeed;
        Skid.Hardness = hardness;
        // Earth takes a slide more quietly than rock.
        Skid.Level = skid * (0.45f + 0.55f * hardness) * SoundSwitches.Gate(SoundKind.Skid);
        Mud.WheelSpeed = mudSpeed;
        Mud.Level = mud * SoundSwitches.Gate(SoundKind.Mud);
        Gravel.Speed = gravelSpeed;
        Gravel.Level = GravelSound.LevelFor(gravelSpeed) * Share(onGravel, wheels) * SoundSwitches.Gate(SoundKind.Gravel);
        Sand.Speed = sandSpeed;
        Sand.Level = SandSound.LevelFor(sandSpeed) * Share(onSand, wheels) * SoundSwitches.Gate(SoundKind.Sand);
        Wading.Speed = speed;
        Wading.Level = WadingSound.LevelFor(depth, speed) * Share(inWater, wheels) * SoundSwitches.Gate(SoundKind.Water);

        if (inWater > 0 && wheelsInWater == 0 && Time.SinceStart >= nextSplash)
        {
            nextSplash = Time.SinceStart + ShotGap;
            Shot(SoundKind.Water, SoundClips.Splash, SoundClips.SplashVolume(depth, speed), 1f);
        }
        wheelsInWater = inWater;

        if (landing > 0f && Time.SinceStart >= nextLanding)
        {
            float volume = SoundClips.LandingVolume(landing);
            if (volume > 0f)
            {
                nextLanding = Time.SinceStart + ShotGap;
                Shot(SoundKind.Landings, SoundClips.Bump, volume, 1.05f - 0.15f * volume);
            }
        }
    }

    /// <summary>
    /// How deep a wheel in mud stands: the soil's own figure; where the scene has no soft soil under the mud
    /// (it reports none), a tyre that churns is taken to dig in.
    /// </summary>
    static float SinkageOf(RaycastWheel wheel, float skidAmount) =>
        wheel.Sinkage > 0f ? wheel.Sinkage : MudSound.FullSinkage * (0.4f + 0.6f * Math.Clamp(skidAmount / 8f, 0f, 1f));

    /// <summary>One wheel on a surface is heard a little; all of them fully.</summary>
    static float Share(int on, int wheels) => on == 0 || wheels == 0 ? 0f : MathF.Sqrt(on / (float)wheels);

    /// <summary>Every shift has its clunk: drive and reverse a gear going in, the low range its grind, the lock its air.</summary>
    void Shifted(GearShift shift)
    {
        if (OnShow || !IsPlayers) return;
        var (clip, pitch) = shift switch
        {
            GearShift.Drive => (SoundClips.ClunkDrive, 1f),
            GearShift.Reverse => (SoundClips.ClunkReverse, 1f),
            GearShift.LowRangeOn => (SoundClips.LowRange, 1f),
            GearShift.LowRangeOff => (SoundClips.LowRange, 1.12f),
            GearShift.DiffLockOn => (SoundClips.DiffLock, 1f),
            _ => (SoundClips.DiffLock, 1.1f),
        };
        Shot(SoundKind.Gears, clip, 0.8f, pitch);
    }

    /// <summary>The motor runs while the cable pulls; it strains, and the cable creaks at the anchor, when the truck will not come.</summary>
    void WinchPull(Rigidbody body)
    {
        var pull = GetComponent<MoveTowardsObject>();
        var anchor = pull != null && pull.Enabled ? pull.target : null;
        if (anchor == null)
        {
            Winch.Level = Creak.Level = 0f;
            return;
        }
        var to = anchor.Position - Transform.Position;
        float distance = to.Length();
        float closing = distance > 0.01f ? Vector3.Dot(body.Velocity, to / distance) : 0f;
        float strain = 1f - Math.Clamp(closing / MathF.Max(0.1f, pull!.speed), 0f, 1f);
        float gate = SoundSwitches.Gate(SoundKind.Winch);
        Winch.Strain = strain;
        Winch.Level = (0.55f + 0.3f * strain) * gate;
        Creak.Strain = strain;
        Creak.Level = (0.35f + 0.65f * strain) * gate;
        if (creakSource != null) creakSource.Position = anchor.Position;
    }

    void Hit(BodyHit hit)
    {
        if (OnShow || !IsPlayers) return;
        float volume = SoundClips.ImpactVolume(hit.Impulse);
        if (volume <= 0f) return;
        // A damage hit is the full thump; a knock below damage the lighter one.
        var clip = hit.Points > 0f ? SoundClips.Thump : SoundClips.Knock;
        Shot(SoundKind.Impacts, clip, volume, 1.08f - 0.2f * volume);
    }

    static void Shot(SoundKind kind, AudioClip clip, float volume, float pitch) => SoundSwitches.Shot(kind, clip, volume, pitch);
}
