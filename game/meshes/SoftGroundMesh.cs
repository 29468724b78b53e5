using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// The drawn surface of one chunk of soft ground: up to <see cref="Tiles"/> tiles of a height field, each a grid
/// of <see cref="TileCells"/>² quads, in one mesh whose arrays are made once. A tile's quads are added the first
/// time it is drawn and stay; its vertices are written again whenever its cells change. Heights and colours
/// come from the caller: the undisturbed ground, how far each corner has sunk, and how dark its print is.
/// </summary>
public sealed class SoftGroundMesh
{
    public const int TileCells = 12, TileVerts = (TileCells + 1) * (TileCells + 1), TileIndices = TileCells * TileCells * 6;
    /// <summary>Tiles across a chunk (and along it).</summary>
    public const int ChunkTiles = 4, Tiles = ChunkTiles * ChunkTiles;
    /// <summary>Undisturbed soft ground is drawn this far over the terrain it covers, m, so the two never fight.</summary>
    public const float Lift = 0.01f;

    public readonly Mesh Mesh;
    readonly Vector3[] vertices = new Vector3[Tiles * TileVerts];
    readonly Vector3[] normals = new Vector3[Tiles * TileVerts];
    readonly Vector2[] uvs = new Vector2[Tiles * TileVerts];
    readonly Color[] colours = new Color[Tiles * TileVerts];
    readonly ushort[] indices = new ushort[Tiles * TileIndices];
    /// <summary>Which block of quads each tile of the chunk draws with (-1: not drawn).</summary>
    readonly int[] block = new int[Tiles];
    int blocks;

    public SoftGroundMesh(string name)
    {
        Mesh = new Mesh(name) { Vertices = vertices, Normals = normals, UVs = uvs, Colors = colours, Indices = indices, Dynamic = true };
        Clear();
    }

    public int TileCount => blocks;
    public bool Has(int tile) => block[tile] >= 0;

    /// <summary>Draws no tile; the arrays stay for the next chunk.</summary>
    public void Clear()
    {
        Array.Fill(block, -1);
        blocks = 0;
        Mesh.DrawIndexCount = 0;
    }

    /// <summary>Starts drawing tile <paramref name="tile"/> (0 to <see cref="Tiles"/> − 1) of the chunk.</summary>
    public void Add(int tile)
    {
        if (block[tile] >= 0) return;
        int b = block[tile] = blocks++;
        int v0 = tile * TileVerts, n = b * TileIndices;
        for (int j = 0; j < TileCells; j++)
            for (int i = 0; i < TileCells; i++)
            {
                int a = v0 + j * (TileCells + 1) + i, c = a + TileCells + 1;
                // Faces up, split the same way as every cell of the terrain.
                indices[n++] = (ushort)a; indices[n++] = (ushort)(c + 1); indices[n++] = (ushort)(a + 1);
                indices[n++] = (ushort)a; indices[n++] = (ushort)c; indices[n++] = (ushort)(c + 1);
            }
        Mesh.DrawIndexCount = blocks * TileIndices;
    }

    /// <summary>Writes vertex (i, j) of a tile (0 to <see cref="TileCells"/> each way).</summary>
    public void Set(int tile, int i, int j, Vector3 position, Vector3 normal, Color colour, float detailMetres)
    {
        int v = tile * TileVerts + j * (TileCells + 1) + i;
        vertices[v] = position;
        normals[v] = normal;
        colours[v] = colour;
        uvs[v] = new Vector2(position.X, position.Z) * (1f / detailMetres);
    }

    /// <summary>Draws no tile, for a chunk whose corner is <paramref name="anchor"/>; the arrays are kept.</summary>
    public void Reset(Vector3 anchor)
    {
        Clear();
        // Vertices not yet written sit at the chunk's corner, so the mesh's bounds stay round the chunk.
        Array.Fill(vertices, anchor);
    }

    /// <summary>After a round of writes: the bounds follow the vertices and the mesh is sent again.</summary>
    public void Changed()
    {
        Mesh.RecalculateBounds();
        Mesh.MarkChanged();
    }
}
