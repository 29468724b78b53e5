using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>Snow chains on a truck's tyres: cross bars over the tread and edge chains round both shoulders.</summary>
public static class TyreChains
{
    public const string ObjectName = "Chains";
    const int Bars = 12;
    static readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    static readonly Material material = new(new Color(196, 198, 204));

    /// <summary>Adds the chains under each wheel's visual, so they turn with the tyre.</summary>
    public static void Dress(GameObject truck)
    {
        var wheels = truck.GetComponentsInChildren<RaycastWheel>(includeInactive: true);
        if (wheels.Count == 0) return;
        var design = TruckCatalog.Find(truck.Name);
        float width = design?.WheelWidth ?? 0.3f;
        foreach (var wc in wheels)
        {
            var visual = wc.Visual;
            if (visual == null || visual.Transform.Find(ObjectName) != null) continue;
            float radius = design?.WheelRadius ?? wc.Radius;
            var r = new GameObject(ObjectName, visual.Transform).AddComponent<MeshRenderer>();
            r.Mesh = MeshFor(truck.Name, radius, width);
            r.Material = material;
        }
    }

    public static bool IsDressed(GameObject truck) => truck.Transform.FindDeep(ObjectName) != null;

    static Mesh MeshFor(string key, float radius, float width)
    {
        if (meshes.TryGetValue(key, out var cached)) return cached;
        var kit = new MeshKit("chains " + key);
        var steel = new Color(196, 198, 204);
        float ring = radius + 0.012f, half = width * 0.52f, link = MathF.Max(0.012f, radius * 0.035f);
        // The wheel's axle is its X axis; the tread runs round in the YZ plane.
        Vector3 At(float angle, float x) => new(x, MathF.Cos(angle) * ring, MathF.Sin(angle) * ring);
        for (int k = 0; k < Bars; k++)
        {
            float a = k * MathF.Tau / Bars, next = (k + 1) * MathF.Tau / Bars;
            kit.Cylinder(At(a, -half), At(a, half), link, link, 4, steel);
            kit.Cylinder(At(a, -half), At(next, -half), link, link, 4, steel);
            kit.Cylinder(At(a, half), At(next, half), link, link, 4, steel);
            // A diagonal between bars, the usual ladder-and-diamond look.
            kit.Cylinder(At(a, -half * 0.2f), At((a + next) * 0.5f, half * 0.6f), link * 0.8f, link * 0.8f, 4, steel);
        }
        var mesh = kit.Finish()[0];
        meshes[key] = mesh;
        return mesh;
    }
}
