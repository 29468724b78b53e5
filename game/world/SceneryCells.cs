using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

/// <summary>
/// Scenery geometry gathered by material and by 100 m cell of the ground: each cell is one draw per material.
/// Blocks of 2x2 cells also get one coarser mesh per material for when the whole block is far off, its
/// points merged on a grid a little finer than a far pixel, so distant groves cost a draw and a few triangles.
/// Anything static and decorative goes in here: trees, bushes, rocks, posts, fences.
/// </summary>
public sealed class SceneryCells
{
    public const float CellMetres = 100f;
    /// <summary>Spacing of the points of a block's far mesh (m): a few pixels at the distance it is drawn from.</summary>
    public const float FarGrid = 0.6f;

    readonly Material material;
    readonly Dictionary<(int X, int Z, Material Material), MeshKit> kits = new();

    /// <param name="material">What <see cref="At"/> draws with when it is given no material.</param>
    public SceneryCells(Material material) { this.material = material; }

    /// <summary>The kit for geometry at <paramref name="p"/> drawn with <paramref name="with"/> (the default material when null).</summary>
    public MeshKit At(Vector3 p, Material? with = null)
    {
        var key = ((int)(p.X / CellMetres), (int)(p.Z / CellMetres), with ?? material);
        if (!kits.TryGetValue(key, out var kit)) kits[key] = kit = new MeshKit("Scenery");
        return kit;
    }

    /// <summary>A block's cells (their meshes, near) and its far mesh (null when merging saved nothing).</summary>
    public sealed record Block(Material Material, List<Mesh> Near, Mesh? Far);

    /// <summary>The meshes, block by block; the kits are emptied.</summary>
    public List<Block> Finish()
    {
        var blocks = new Dictionary<(int, int, Material), List<Mesh>>();
        foreach (var ((x, z, m), kit) in kits)
        {
            var key = (x, z, m);
            if (!blocks.TryGetValue(key, out var list)) blocks[key] = list = new List<Mesh>();
            list.AddRange(kit.Finish());
        }
        var result = new List<Block>(blocks.Count);
        foreach (var ((x, z, m), near) in blocks)
            result.Add(new Block(m, near, MeshClusters.Merge(near, FarGrid, $"Scenery far {x},{z}")));
        return result;
    }
}
