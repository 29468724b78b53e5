using Platform;

namespace TruckGame.Level;

/// <summary>The per-frame control ramps shared by the level and training HUDs (fixed steps per frame).</summary>
public static class ControlRamps
{
    public static void Pedals(ref float acceleration, ref float animAccel, ref float animBrake, bool accel, bool brake, bool animate)
    {
        if (accel)
        {
            if (!brake)
            {
                if (acceleration < 1f) acceleration += 0.1f;
                if (animate && animAccel < 1f) animAccel += 0.25f;
            }
            return;
        }
        if (brake)
        {
            if (acceleration > -1f) acceleration -= 0.1f;
            if (animate && animBrake < 1f) animBrake += 0.25f;
            return;
        }
        if (acceleration > 0f) acceleration = MathF.Max(acceleration - 0.2f, 0f);
        else if (acceleration < 0f) acceleration = MathF.Min(acceleration + 0.2f, 0f);
        if (!animate) return;
        if (animAccel > 0f)
        {
            animAccel = MathF.Max(animAccel - 0.25f, 0f);
            if (animAccel > 0f) animAccel = MathF.Max(animAccel - 0.25f, 0f);
        }
        if (animBrake > 0f) animBrake = MathF.Max(animBrake - 0.25f, 0f);
    }

    public static void Steering(ref float turns, ref float driverAnim, bool left, bool right)
    {
        if (left)
        {
            if (!right)
            {
                if (turns > -1f) turns -= 0.1f;
                if (driverAnim > -1f) driverAnim -= 0.075f;
            }
            return;
        }
        if (right)
        {
            if (turns < 1f) turns += 0.1f;
            if (driverAnim <= 1f) driverAnim += 0.075f;
            return;
        }
        if (turns > 0f) turns = MathF.Max(turns - 0.2f, 0f);
        else if (turns < 0f) turns = MathF.Min(turns + 0.2f, 0f);
        if (driverAnim > 0f) driverAnim = MathF.Max(driverAnim - 0.075f, 0f);
        else driverAnim = MathF.Min(driverAnim + 0.075f, 0f);
    }

    /// <summary>
    /// Steering that follows an angle (the wheel, tilt) with the buttons' steps: out from the centre by 0.1 a
    /// frame, back towards it by 0.2, never past the target; the driver's pose follows by 0.075.
    /// </summary>
    public static void SteerTowards(ref float turns, ref float driverAnim, float target)
    {
        target = Math.Clamp(target, -1f, 1f);
        bool outward = MathF.Abs(target) > MathF.Abs(turns) && (target >= 0f) == (turns >= 0f);
        float step = outward ? 0.1f : 0.2f;
        turns = MathUtil.MoveTowards(turns, target, step);
        driverAnim = MathUtil.MoveTowards(driverAnim, target, 0.075f);
    }
}
