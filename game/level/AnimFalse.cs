using Platform;

namespace TruckGame.Level;

/// <summary>Switches off the animator on its own object (called at the end of an animation).</summary>
public sealed class AnimFalse : Component
{
    public void False()
    {
        var a = GetComponent<Animator>();
        if (a != null) a.Enabled = false;
    }
}
