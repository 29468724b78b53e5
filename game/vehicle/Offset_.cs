using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>Slides the object's texture sideways by a fixed step each frame.</summary>
public sealed class Offset_ : Component
{
    public float Speed = 0.01f;

    protected override void OnUpdate()
    {
        var m = GetComponent<MeshRenderer>()?.Material;
        if (m != null) m.TextureOffset -= new Vector2(Speed, 0);
    }
}
