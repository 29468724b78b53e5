using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>
/// A wheel set's four tuning fractions and their ranges; each frame a fraction that changed is pushed to every
/// wheel of the set, so a slider moves the wheels within the frame.
/// </summary>
public abstract class WheelSetTuner : Component
{
    public List<RaycastWheel> Wc = new();
    public float wheelRadius;
    public float minRadius, maxRadius;
    public float springLength;
    public float minSpringLength;
    public float springStrength;
    public float minSpringStrength, maxSpringStrength;
    public float wheelOfset;
    public float maxOffset;
    /// <summary>Radius the wheel meshes were modelled at: a visual is scaled by the radius over this (1 for unit meshes).</summary>
    public float visualRadius = 1f;

    float tempRadius, tempSpringLength, tempSpringStrength, tempWheelOffse;

    public float CurrentRadius => wheelRadius * maxRadius + minRadius;
    public abstract float CurrentSpringLength { get; }
    public abstract float CurrentSpringForce { get; }
    public float CurrentRimOffset => wheelOfset * maxOffset;

    /// <summary>Puts the fractions as they are now on every wheel and takes them as pushed.</summary>
    protected void PushAll(bool springForce)
    {
        tempRadius = wheelRadius;
        tempSpringLength = springLength;
        tempSpringStrength = springStrength;
        tempWheelOffse = wheelOfset;
        float r = CurrentRadius;
        foreach (var wc in Wc)
        {
            if (wc == null) continue;
            wc.Radius = r;
            wc.SpringLength = CurrentSpringLength;
            if (springForce) wc.SpringMaxForce = CurrentSpringForce;
            WheelPush.Offset(wc, CurrentRimOffset);
            WheelPush.ScaleVisual(wc, r, visualRadius);
        }
    }

    protected override void OnUpdate()
    {
        if (wheelRadius != tempRadius)
        {
            tempRadius = wheelRadius;
            WheelPush.Radius(Wc, CurrentRadius, visualRadius);
        }
        if (springLength != tempSpringLength)
        {
            tempSpringLength = springLength;
            WheelPush.SpringLength(Wc, CurrentSpringLength);
        }
        if (springStrength != tempSpringStrength)
        {
            tempSpringStrength = springStrength;
            WheelPush.SpringForce(Wc, CurrentSpringForce);
        }
        if (wheelOfset != tempWheelOffse)
        {
            tempWheelOffse = wheelOfset;
            WheelPush.Offset(Wc, CurrentRimOffset);
        }
    }
}
