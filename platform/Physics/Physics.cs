using System.Numerics;

namespace Platform;

/// <summary>
/// The running engine's physics world and its queries. The world is attached to the engine the first time
/// anything asks for it. Layer masks have one bit per <see cref="GameObject.Layer"/>; -1 takes every layer.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The engine's physics world, created and attached when the engine has none yet.</summary>
    public static PhysicsWorld World
    {
        get
        {
            var engine = Engine.Current;
            if (engine.Physics is PhysicsWorld world && !world.IsDisposed) return world;
            if (engine.Physics != null && engine.Physics is not PhysicsWorld)
                throw new InvalidOperationException("The engine runs another physics world");
            world = new PhysicsWorld();
            engine.Physics = world;
            return world;
        }
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest collider along the ray, within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Query.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Query.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, null, out _);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/>; returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Query.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; the hit distance is how far its centre travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Query.SphereCast(origin, radius, direction, maxDistance, layerMask, hitTriggers, out hit);

    /// <summary>Colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and miss each other's triggers).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
}
