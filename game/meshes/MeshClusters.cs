using System.Numerics;
using Platform;

namespace TruckGame.Meshes;

/// <summary>
/// A coarser copy of meshes for seeing from afar: their points snapped together on a grid (each cell's points
/// become one, at their average, with their average colour and normal), and triangles whose corners fall in
/// fewer than three cells dropped. Shapes much bigger than the grid keep their outline; smaller ones vanish,
/// as they would between the pixels at that distance.
/// </summary>
public static class MeshClusters
{
    /// <summary>The merged mesh, or null when it would not save a quarter of the triangles or not fit 16-bit indices.</summary>
    public static Mesh? Merge(IReadOnlyList<Mesh> meshes, float grid, string name)
    {
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector4 Colour, Vector2 Uv, int Count)>();
        var triangles = new List<int>();
        int before = 0;
        float inv = 1f / grid;
        foreach (var m in meshes)
        {
            var map = new int[m.VertexCount];
            bool normals = m.Normals.Length == m.VertexCount, colours = m.Colors.Length == m.VertexCount, uvs = m.UVs.Length == m.VertexCount;
            for (int i = 0; i < map.Length; i++)
            {
                var p = m.Vertices[i];
                var key = ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
                if (!cells.TryGetValue(key, out int c))
                {
                    cells[key] = c = sums.Count;
                    sums.Add(default);
                }
                var s = sums[c];
                var col = colours ? m.Colors[i] : Color.White;
                sums[c] = (s.Position + p, s.Normal + (normals ? m.Normals[i] : Vector3.UnitY),
                    s.Colour + new Vector4(col.R, col.G, col.B, col.A), s.Uv + (uvs ? m.UVs[i] : Vector2.Zero), s.Count + 1);
                map[i] = c;
            }
            var idx = m.Indices;
            before += idx.Length / 3;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = map[idx[t]], b = map[idx[t + 1]], c = map[idx[t + 2]];
                if (a != b && b != c && a != c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }
            }
        }
        if (triangles.Count / 3 > before * 3 / 4 || sums.Count > Mesh.MaxVertices) return null;
        // Only the points some triangle still uses.
        var keep = new int[sums.Count];
        Array.Fill(keep, -1);
        var verts = new List<Vector3>();
        var nrm = new List<Vector3>();
        var cols = new List<Color>();
        var uv = new List<Vector2>();
        var indices = new ushort[triangles.Count];
        for (int k = 0; k < triangles.Count; k++)
        {
            int c = triangles[k];
            if (keep[c] < 0)
            {
                var s = sums[c];
                keep[c] = verts.Count;
                verts.Add(s.Position / s.Count);
                nrm.Add(s.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Normal) : Vector3.UnitY);
                var avg = s.Colour / s.Count;
                cols.Add(new Color((byte)MathF.Round(avg.X), (byte)MathF.Round(avg.Y), (byte)MathF.Round(avg.Z), (byte)MathF.Round(avg.W)));
                uv.Add(s.Uv / s.Count);
            }
            indices[k] = (ushort)keep[c];
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = nrm.ToArray(), Colors = cols.ToArray(), UVs = uv.ToArray(), Indices = indices };
        mesh.RecalculateBounds();
        return mesh;
    }
}
