using Platform;
using TruckGame.Level;

namespace TruckGame.Modes;

/// <summary>A checkpoint gate's trigger: tells the racecourse its number when the player's truck drives through.</summary>
public sealed class CourseGate : Component
{
    public int number;
    public int mask;
    public RacecourseMode? mode;

    protected override void OnTriggerEnter(Collider other)
    {
        if (StartDedect.BodyLayer(other) != LayerMask.HighestLayer(mask)) return;
        mode?.GatePassed(number);
    }
}
