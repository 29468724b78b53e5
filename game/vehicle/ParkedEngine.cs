/*
 * Sets an engine sound's idle rpm and 3D range once at start, then keeps its volume and position
 * current each frame.
 */
using Platform;
using TruckGame.Settings;

namespace TruckGame.Vehicle;

/// <summary>A parked truck left running: its engine idles where it stands, heard as the player drives by.</summary>
public sealed class ParkedEngine : Component
{
    public const float Volume = 0.7f;

    public EngineSound? engine;
    public float idleRpm = 720f;

    protected override void OnStart()
    {
        // An engine assigned before start is kept; this object is searched only when none was.
        engine ??= GetComponent<EngineSound>();
        if (engine == null) return;
        engine.EngineRpm = idleRpm;
        var source = engine.Source;
        if (source == null) return;
        source.Spatial = true;
        source.MinDistance = 6f;
        source.MaxDistance = 55f;
        source.Position = Transform.Position;
    }

    protected override void OnUpdate()
    {
        var source = engine?.Source;
        if (source == null) return;
        // Read again each frame, so a change in the gate reaches a running engine.
        source.Volume = Volume * SoundSwitches.Gate(SoundKind.Others);
        source.Position = Transform.Position;
    }
}
