using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>Puts its object back where it first was, each time it is switched on again.</summary>
public sealed class Set_fallPos : Component
{
    public System.Numerics.Vector3 Prev_pos;
    public System.Numerics.Quaternion Prev_rot;
    int i;

    protected override void OnEnable()
    {
        if (i == 0)
        {
            Prev_pos = Transform.Position;
            Prev_rot = Transform.Rotation;
            i = 1;
        }
        Transform.Position = Prev_pos;
        Transform.Rotation = Prev_rot;
    }
}
