using Platform;
using TruckGame.Settings;

namespace TruckGame.Vehicle;

/// <summary>
/// On a car that can be towed: while its rope is on, the rope snatches as it snaps taut (louder the faster it
/// was opening) and creaks, heard from the rope, while it stays under load.
/// </summary>
public sealed class TowRopeSounds : Component
{
    /// <summary>Share of the rope's length from which it counts as taut.</summary>
    public const float Taut = 0.97f;
    /// <summary>Opening speed (m/s) of the softest snatch that is heard, and of the loudest.</summary>
    public const float QuietSnatch = 0.6f, FullSnatch = 4f;
    /// <summary>Metres past taut at which the rope creaks its hardest (a stiff rope gives little).</summary>
    public const float StretchAtFullLoad = 0.12f;

    public ConfigurableJoint? joint;
    public ToeCarScript? rope;
    public readonly CreakSound Creak = new();

    AudioSource? source;
    float lastDistance = -1f;

    /// <summary>Volume of the snatch of a rope that snaps taut while opening at <paramref name="speed"/> m/s.</summary>
    public static float SnatchVolume(float speed) =>
        !(speed > QuietSnatch) ? 0f : 0.25f + 0.75f * Math.Clamp((speed - QuietSnatch) / (FullSnatch - QuietSnatch), 0f, 1f);

    protected override void OnCreate()
    {
        joint ??= GetComponent<ConfigurableJoint>();
        rope ??= GetComponent<ToeCarScript>();
        source = GameObject.AddComponent<AudioSource>();
        source.Generator = Creak;
        source.Loop = true;
        source.Spatial = true;
        source.MinDistance = 4f;
        source.MaxDistance = 50f;
    }

    protected override void OnEnable() => source?.Play();
    protected override void OnDisable() => source?.Stop();

    protected override void OnUpdate()
    {
        var j = joint;
        bool towing = j != null && rope != null && rope.Enabled && rope.destination != null;
        if (!towing || Time.DeltaTime <= 0f)
        {
            Creak.Level = 0f;
            lastDistance = -1f;
            return;
        }
        float length = MathF.Max(0.1f, j!.MaxDistance), d = j.CurrentDistance;
        if (lastDistance >= 0f && d >= Taut * length && lastDistance < Taut * length)
        {
            float opening = (d - lastDistance) / Time.DeltaTime;
            SoundSwitches.Shot(SoundKind.Tow, SoundClips.Snatch, SnatchVolume(opening), 1f, Transform.Position);
        }
        lastDistance = d;
        float strain = Math.Clamp((d - Taut * length) / StretchAtFullLoad, 0f, 1f);
        Creak.Strain = strain;
        Creak.Level = strain * 0.8f * SoundSwitches.Gate(SoundKind.Tow);
        if (source != null) source.Position = (Transform.Position + rope!.destination!.Position) * 0.5f;
    }
}
