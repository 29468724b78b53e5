using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.Modes;

namespace TruckGame.Vehicle;

/// <summary>
/// Soft shadows on the ground under the player's truck and what it pulls (a trailer, a towed car): a dark patch
/// the size of each one's footprint, laid along the ground under it and fading as it leaves the ground.
/// </summary>
public sealed class TruckShadows : Component
{
    /// <summary>How dark a patch is under a truck standing on the ground.</summary>
    public const float Darkness = 0.6f;
    /// <summary>Metres above the ground at which a patch has faded out.</summary>
    const float FadeHeight = 3f;

    readonly ChaseSight sight = new();
    readonly List<(MeshRenderer Renderer, Material Material)> patches = new();
    Mesh? quad;

    protected override void OnLateUpdate()
    {
        sight.Refresh();
        var group = sight.Group;
        int used = 0;
        for (int i = 0; i < group.Count; i++)
        {
            var obj = group[i];
            if (obj.IsDestroyed || obj.GetComponent<LoadItem>() != null) continue;
            if (used == patches.Count) patches.Add(NewPatch());
            if (Lay(obj, patches[used])) used++;
        }
        for (int i = used; i < patches.Count; i++)
            if (patches[i].Renderer.GameObject.ActiveSelf) patches[i].Renderer.GameObject.SetActive(false);
    }

    (MeshRenderer, Material) NewPatch()
    {
        quad ??= SoftShadow.Disc();
        var go = new GameObject("Truck Shadow", Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = quad;
        r.Material = SoftShadow.Material(Darkness);
        return (r, r.Material);
    }

    /// <summary>Lays the patch under <paramref name="obj"/>; false when there is no ground under it.</summary>
    bool Lay(GameObject obj, (MeshRenderer Renderer, Material Material) patch)
    {
        var (min, max) = sight.BoxOf(obj);
        var m = obj.Transform.RenderMatrix;
        var middle = Vector3.Transform(new Vector3((min.X + max.X) * 0.5f, min.Y + 0.2f, (min.Z + max.Z) * 0.5f), m);
        if (!Physics.Raycast(middle, -Vector3.UnitY, out var hit, FadeHeight + 1f, Layers.GroundMask)) return false;
        float fade = 1f - MathUtil.Clamp01((middle.Y - 0.2f - hit.Point.Y) / FadeHeight);
        if (fade <= 0.02f) return false;
        var up = Vector3.Normalize(hit.Normal);
        var fwd = Vector3.TransformNormal(Vector3.UnitZ, m);
        fwd -= up * Vector3.Dot(fwd, up);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Cross(Vector3.UnitX, up);
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(up, fwd);
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, fwd.X, fwd.Y, fwd.Z, 0f, 0f, 0f, 0f, 1f);
        var go = patch.Renderer.GameObject;
        if (!go.ActiveSelf) go.SetActive(true);
        go.Transform.SetPositionAndRotation(hit.Point + up * 0.06f, Quaternion.CreateFromRotationMatrix(basis));
        go.Transform.LocalScale = new Vector3((max.X - min.X) * 1.7f, 1f, (max.Z - min.Z) * 1.4f);
        var c = patch.Material.Color;
        byte alpha = (byte)(255f * Darkness * fade);
        if (c.A != alpha) patch.Material.Color = c with { A = alpha };
        return true;
    }
}
