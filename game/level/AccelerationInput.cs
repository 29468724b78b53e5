/*
 * Ramps Acceleration each frame from the pedal flags: up by 0.1 while accelerating, back to zero
 * by 0.2 once released.
 */
using Platform;

namespace TruckGame.Level;

/// <summary>A stand-alone pedal ramp without steering or animations.</summary>
public sealed class AccelerationInput : Component
{
    public float Acceleration;
    public bool _Acceleration, _Brake;
    /// <summary>
    /// Fill Pedals' ref parameters; without animate it leaves them alone.
    /// </summary>
    float unusedA, unusedB;

    public void accelinput() { _Acceleration = true; _Brake = false; }
    public void realseinput() { _Acceleration = false; _Brake = false; }

    protected override void OnUpdate() =>
        ControlRamps.Pedals(ref Acceleration, ref unusedA, ref unusedB, _Acceleration, _Brake, animate: false);
}
