using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>
/// An older wheel mapping without storage: the spring length is the fraction plus a minimum and the spring force
/// a multiple of its minimum. Kept for trucks that are only looked at.
/// </summary>
public sealed class radiusChanger : WheelSetTuner
{
    /// <summary>The spring force is <see cref="WheelSetTuner.minSpringStrength"/> × (fraction + this).</summary>
    public const float StrengthBase = 1.25f;

    public override float CurrentSpringLength => springLength + minSpringLength;
    public override float CurrentSpringForce => minSpringStrength * (springStrength + StrengthBase);

    // The spring force is left as the wheel has it until the strength first changes.
    protected override void OnCreate() => PushAll(springForce: false);

}
