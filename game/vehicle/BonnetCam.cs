using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>
/// Rides on the truck's bonnet mount "CAR_BONNET". It follows the mount's drawn pose each frame instead of
/// becoming the truck's child, so the view survives the truck being swapped or destroyed.
/// </summary>
public sealed class BonnetCam : Component
{
    public Transform? target;

    protected override void OnCreate() => Attach();

    /// <summary>Finds the mount (the truck may arrive after this view was created).</summary>
    public bool Attach()
    {
        var mount = GameObject.Find(ObjectNames.Bonnet);
        if (mount == null) return false;
        target = mount.Transform;
        Follow();
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) { target = null; Attach(); return; }
        Follow();
    }

    void Follow()
    {
        var m = target!.RenderMatrix;
        Transform.Position = m.Translation;
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
