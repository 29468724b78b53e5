using System.Numerics;
using Platform;

namespace TruckGame.Level;

/// <summary>
/// Scatters copies of a template around the generator when the scene starts. The copies are placed about the
/// generator's own position (our grounds start at the world's origin, at a corner) and, when the scene gives the
/// ground's height, stood on it rather than dropped from 15 m.
/// </summary>
public sealed class NpcGenerater : Component
{
    public Func<GameObject>? NpcPrefab;
    public int NpcCount;
    public Func<float, float, float>? ground;
    readonly Random random = new(12345);

    protected override void OnStart()
    {
        if (NpcPrefab == null) return;
        var origin = Transform.Position;
        for (int i = 0; i < NpcCount; i++)
        {
            float x = origin.X + random.NextSingle() * 100f - 50f;
            float z = origin.Z + random.NextSingle() * 30f - 15f;
            float yaw = random.NextSingle() * 360f;
            var copy = NpcPrefab();
            copy.Transform.Position = new Vector3(x, ground?.Invoke(x, z) ?? 15f, z);
            copy.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            copy.Transform.SetParent(Transform, keepWorld: true);
        }
    }
}
