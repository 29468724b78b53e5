using Platform;

namespace TruckGame.Vehicle;

/// <summary>A change of gear a player hears: drive and reverse, the low range, the diff lock.</summary>
public enum GearShift { Drive, Reverse, LowRangeOn, LowRangeOff, DiffLockOn, DiffLockOff }

/// <summary>
/// The truck's transfer box and axle lockers beside the drive / reverse toggle: a low range that trades speed for
/// torque, a differential lock that makes both wheels of each driven axle turn as one, and the reverse gear's
/// limit. The controller asks it for the torque factor and the speed at which the drive stops pushing.
/// </summary>
public sealed class Gearbox : Component
{
    /// <summary>Reverse drives no faster than this, whatever the truck (km/h): a real reverse gear is short.</summary>
    public const float ReverseTopKmh = 18f;
    /// <summary>Low range divides the top speed and multiplies the torque by this (2–2.7 on real transfer boxes).</summary>
    public const float LowRangeRatio = 2.5f;

    /// <summary>Raised on every shift, for the gear clunk.</summary>
    public static event Action<GearShift>? Shifted;
    /// <summary>Shifts since the program started; a sound that polls compares it with the last count it saw.</summary>
    public static int ShiftCount { get; private set; }
    public static GearShift LastShift { get; private set; }

    public bool hasLowRange, hasDiffLock;
    public bool lowRange, diffLock;
    /// <summary>Drive range's top speed, m/s.</summary>
    public float topSpeed = 25f;

    /// <summary>The torque at full throttle as a share of the truck's <c>maxMotorTorque</c>.</summary>
    public float TorqueScale => lowRange ? LowRangeRatio : 1f;

    /// <summary>Rim speed (m/s) at which the drive stops pushing, driving forward or backward.</summary>
    public float DriveSpeed(bool backward)
    {
        float forward = lowRange ? topSpeed / LowRangeRatio : topSpeed;
        return backward ? MathF.Min(ReverseTopKmh / 3.6f, forward) : forward;
    }

    public void ToggleLowRange()
    {
        if (!hasLowRange) return;
        lowRange = !lowRange;
        Raise(lowRange ? GearShift.LowRangeOn : GearShift.LowRangeOff);
    }

    public void ToggleDiffLock()
    {
        if (!hasDiffLock) return;
        diffLock = !diffLock;
        Raise(diffLock ? GearShift.DiffLockOn : GearShift.DiffLockOff);
    }

    public static void Raise(GearShift shift)
    {
        ShiftCount++;
        LastShift = shift;
        Shifted?.Invoke(shift);
    }

    /// <summary>Locks or frees the two wheels of each driven axle of the list (left, right, left, right, ...).</summary>
    public void ApplyLock(List<_Wheel> wheels)
    {
        for (int k = 0; k + 1 < wheels.Count; k += 2)
        {
            var left = wheels[k];
            var right = wheels[k + 1];
            bool locked = diffLock && left.power && right.power;
            left.wc.LockedTo = locked ? right.wc : null;
            right.wc.LockedTo = locked ? left.wc : null;
        }
    }
}
