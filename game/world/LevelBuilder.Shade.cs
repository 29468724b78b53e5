using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

public static partial class LevelBuilder
{
    sealed partial class Props
    {
        /// <summary>Rim points of a prop's shade disc: enough for a round edge, few enough for hundreds of trees.</summary>
        const int ShadeSegments = 6;
        /// <summary>Props farther than this from the trail get no shade: the fog and the distance hide it.</summary>
        const float ShadeBeyondTrack = 45f;

        readonly Dictionary<(int X, int Z), (List<Vector3> Vertices, List<Color> Colours, List<ushort> Indices)> shade = new();
        /// <summary>The cells' shade meshes, for the ground's detail keeper to hide where the fog has them.</summary>
        public readonly List<MeshRenderer> Shades = new();
        Material? shadeMaterial;

        /// <summary>The shade of a tree's crown on the ground: as wide as its crown, none for bare or thin ones.</summary>
        static float CrownShade(string style, float height) => style switch
        {
            "pine" => height * 0.22f,
            "acacia" => height * 0.38f,
            "dead" => height * 0.1f,
            "cactus" => 0.5f,
            _ => height * 0.3f,
        };

        /// <summary>A soft disc of shade on the ground round <paramref name="foot"/>, gathered by scenery cell.</summary>
        void Shade(Vector3 foot, float radius, float strength)
        {
            if (radius < 0.3f || t.DistanceToTrack(foot.X, foot.Z) > data.Track.Width * 0.5f + ShadeBeyondTrack) return;
            var key = ((int)(foot.X / SceneryCells.CellMetres), (int)(foot.Z / SceneryCells.CellMetres));
            if (!shade.TryGetValue(key, out var lists)) shade[key] = lists = (new List<Vector3>(), new List<Color>(), new List<ushort>());
            if (lists.Vertices.Count > Mesh.MaxVertices - 2 * ShadeSegments - 2) return;
            var centre = new Vector3(foot.X, t.HeightAt(foot.X, foot.Z) + 0.05f, foot.Z);
            SoftShadow.AddDisc(lists.Vertices, lists.Colours, lists.Indices, centre, Vector3.UnitX * radius, Vector3.UnitZ * radius, strength,
                p => t.HeightAt(p.X, p.Z) + 0.05f, ShadeSegments);
        }

        /// <summary>One blended mesh of shade per cell, laid on the ground under what stands there.</summary>
        void FinishShade(Transform parent)
        {
            foreach (var (key, (vertices, colours, indices)) in shade)
            {
                if (indices.Count == 0) continue;
                shadeMaterial ??= SoftShadow.Material(1f);
                var mesh = new Mesh($"Ground Shade {key.X},{key.Z}")
                {
                    Vertices = vertices.ToArray(),
                    Colors = colours.ToArray(),
                    Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
                    Indices = indices.ToArray(),
                };
                mesh.RecalculateBounds();
                Shades.Add(Draw(new GameObject("Ground Shade", parent) { Layer = 0 }, mesh, shadeMaterial, stats));
            }
            shade.Clear();
        }
    }
}
