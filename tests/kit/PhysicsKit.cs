/*
 * Builds colliders and bodies for physics tests and moves the simulation on by fixed steps. Each
 * builder makes a new GameObject and returns its component, so a test can adjust it further.
 * Stepping acts on Engine.Current, so a test creates its engine before it calls Steps or Seconds.
 */
using System.Numerics;
using Platform;

namespace TestKit;

/// <summary>Scene pieces for the physics tests: grounds, boxes and stepping.</summary>
public static class PhysicsKit
{
    /// <summary>A square grid of triangles at height y (or following <paramref name="height"/>), facing up.</summary>
    public static MeshCollider MeshGround(float size = 40f, int cells = 8, float y = 0f, Func<float, float, float>? height = null, string name = "ground")
    {
        // A row of n cells has n + 1 corners: the default 8 cells give 81 vertices and 128
        // triangles.
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                // Centres the grid on the origin; the defaults run from -20 to 20 in steps of 5.
                float px = -size / 2 + x * step, pz = -size / 2 + z * step;
                verts[z * (cells + 1) + x] = new Vector3(px, y + (height?.Invoke(px, pz) ?? 0f), pz);
            }
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 8 cells the first square has corners a = 0, b = 1, c = 9, d = 10.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // (b - a) × (c - a) must point up: a, c, b then b, c, d.
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var mesh = new GameObject(name).AddComponent<MeshCollider>();
        mesh.SetMesh(verts, tris);
        return mesh;
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "wall")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 10f, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static void Steps(int count)
    {
        for (int i = 0; i < count; i++) Engine.Current.StepPhysicsOnce();
    }

    /// <summary>
    /// Rounds to the nearest whole step, so a quotient just under 100 still runs 100 steps rather
    /// than 99.
    /// </summary>
    public static void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Time.FixedDeltaTime));
}
