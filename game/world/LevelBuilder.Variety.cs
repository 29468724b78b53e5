using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

public static partial class LevelBuilder
{
    sealed partial class Props
    {
        /// <summary>A second kind of tree for each kind of place, seen among the first one (young or gone over).</summary>
        static string SecondTreeStyle(string style) => style switch
        {
            "pine" => "leafy",
            "leafy" => "pine",
            "acacia" => "dead",
            "dead" => "pine",
            _ => "dead",
        };

        /// <summary>Metres between grass tufts along each edge of the trail.</summary>
        const float TuftSpacing = 2f;
        /// <summary>Half the distance between a truck's wheel tracks, and a track's width, in metres.</summary>
        const float TrackOffset = 0.8f, TrackWidth = 0.42f;

        /// <summary>
        /// What makes a level's ground look lived in, all of it out of the trucks' way so no drive changes: a
        /// second kind of tree and saplings out beyond the reachable band, rocks lying in clusters there, tufts of
        /// grass along the trail's edges and the two worn wheel tracks down the trail. It draws from a generator of
        /// its own, so the rest of the level stays as it was.
        /// </summary>
        void BuildVariety(Transform parent, Func<Vector3, MeshKit> chunkAt, Material trackMaterial)
        {
            var own = new Rng(data.Index * 7919 + 17);
            float half = data.Track.Width * 0.5f;
            float beyond = half + ReachableBeyondTrack + 3f;
            var s = data.Scenery;
            string second = SecondTreeStyle(s.TreeStyle);
            int young = s.Trees / 5;
            for (int n = 0, tries = 0; n < young && tries < young * 8; tries++)
            {
                if (!FreeSpot(own, beyond, out var p, out float d)) continue;
                n++;
                var foot = OnGround(t, p, -0.15f);
                bool sapling = own.Chance(0.5f);
                float height = sapling ? own.Range(2.5f, 5f) : own.Range(7f, 15f);
                float trunk = Tree(chunkAt(foot), foot, height, sapling ? s.TreeStyle : second);
                Shade(foot, CrownShade(sapling ? s.TreeStyle : second, height), 0.45f);
                if (d < half + ReachableBeyondTrack + SightBeyondReach) SightShapes(parent, foot, height, trunk, sapling ? s.TreeStyle : second, false);
            }
            int clusters = Math.Max(2, s.Rocks / 6);
            for (int c = 0, tries = 0; c < clusters && tries < clusters * 8; tries++)
            {
                if (!FreeSpot(own, beyond + 2f, out var centre, out _)) continue;
                c++;
                int count = own.Int(3, 7);
                for (int k = 0; k < count; k++)
                {
                    var at = centre + new Vector2(own.Range(-3f, 3f), own.Range(-3f, 3f)) * (k == 0 ? 0f : 1f);
                    if (!t.Contains(at.X, at.Y) || t.DistanceToTrack(at.X, at.Y) < beyond) continue;
                    float size = k == 0 ? own.Range(1.4f, 2.4f) : own.Range(0.3f, 1.1f);
                    Rock(parent, chunkAt(new Vector3(at.X, 0, at.Y)), at, own.Range(0f, 360f), new Vector3(size * own.Range(1.1f, 1.6f), size, size * own.Range(1f, 1.4f)), false);
                }
            }
            GrassTufts(own, half, chunkAt);
            WheelTracks(parent, trackMaterial);
        }

        /// <summary>A dry ground spot at least <paramref name="clearance"/> from the track's centre line.</summary>
        bool FreeSpot(Rng own, float clearance, out Vector2 p, out float distance)
        {
            p = new Vector2(own.Range(4f, t.SizeX - 4f), own.Range(4f, t.SizeZ - 4f));
            distance = t.DistanceToTrack(p.X, p.Y);
            if (distance < clearance) return false;
            var surface = t.SurfaceAt(p.X, p.Y);
            return surface == SurfaceKind.Ground || surface == SurfaceKind.Gravel;
        }

        /// <summary>Clumps of a few leaning blades along both edges of the trail, where the ground is grass.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void GrassTufts(Rng own, float half, Func<Vector3, MeshKit> chunkAt)
        {
            var path = t.Path;
            for (float along = 0f; along < path.Length; along += TuftSpacing)
            {
                var dir = path.DirectionAt(along);
                var side = new Vector2(dir.Y, -dir.X);
                foreach (float sign in stackalloc[] { -1f, 1f })
                {
                    float out_ = half + own.Range(0.1f, 3f) * own.Range(0.4f, 1f);
                    var p = path.PointAt(along + own.Range(-0.6f, 0.6f)) + side * (sign * out_);
                    if (!t.Contains(p.X, p.Y) || t.SurfaceAt(p.X, p.Y) != SurfaceKind.Ground) continue;
                    var foot = OnGround(t, p, -0.03f);
                    // Lighter than the ground: a blade's far side gets only the sky's light.
                    var colour = Colours.Times(Colours.Mix(theme.GrassLow, theme.GrassHigh, own.Range(0.5f, 1f)), own.Range(1.25f, 1.5f));
                    Tuft(chunkAt(foot), own, foot, own.Range(0.22f, 0.5f), colour);
                }
            }
        }

        /// <summary>Three blades from one foot, each seen from both sides.</summary>
        static void Tuft(MeshKit into, Rng own, Vector3 foot, float height, Color colour)
        {
            for (int b = 0; b < 3; b++)
            {
                float a = own.Range(0f, MathF.Tau);
                var across = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.05f;
                var lean = new Vector3(own.Range(-0.5f, 0.5f), 0f, own.Range(-0.5f, 0.5f)) * height;
                var tip = foot + Vector3.UnitY * height + lean;
                var tint = Colours.Times(colour, 1f + 0.08f * b);
                into.Facet(foot - across, foot + across, tip, tint);
                into.Facet(foot + across, foot - across, tip, tint);
            }
        }

        /// <summary>
        /// The trail's two worn wheel tracks: darker strips a truck's width apart down its middle, their edges
        /// faded, laid over the ground as one blended mesh. None go through water.
        /// </summary>
        void WheelTracks(Transform parent, Material material)
        {
            var path = t.Path;
            // One mesh a scenery cell, so the tracks out of view are not drawn.
            var cells = new Dictionary<(int, int), (List<Vector3> Vertices, List<Color> Colours, List<ushort> Indices)>();
            var dark = Colours.Times(theme.Dirt, 0.62f);
            foreach (float offset in stackalloc[] { -TrackOffset, TrackOffset })
            {
                (int, int) cell = (-1, -1);
                int previous = -1;
                for (float along = 0f; along <= path.Length; along += 1.5f)
                {
                    var dir = path.DirectionAt(along);
                    var side = new Vector2(dir.Y, -dir.X);
                    var middle = path.PointAt(along) + side * offset;
                    if (!t.Contains(middle.X, middle.Y) || t.SurfaceAt(middle.X, middle.Y) == SurfaceKind.Water) { previous = -1; continue; }
                    var key = ((int)(middle.X / SceneryCells.CellMetres), (int)(middle.Y / SceneryCells.CellMetres));
                    if (!cells.TryGetValue(key, out var lists)) cells[key] = lists = (new List<Vector3>(), new List<Color>(), new List<ushort>());
                    if (key != cell) { cell = key; previous = -1; }
                    if (lists.Vertices.Count > Mesh.MaxVertices - 4) continue;
                    var (vertices, colours, indices) = lists;
                    int row = vertices.Count;
                    for (int k = 0; k < 3; k++)
                    {
                        var p = middle + side * ((k - 1) * TrackWidth * 0.5f);
                        vertices.Add(OnGround(t, p, 0.035f));
                        colours.Add(dark with { A = k == 1 ? (byte)120 : (byte)0 });
                    }
                    if (previous >= 0)
                        for (int k = 0; k < 2; k++)
                        {
                            ushort a = (ushort)(previous + k), b = (ushort)(previous + k + 1), c = (ushort)(row + k), d = (ushort)(row + k + 1);
                            indices.AddRange(new[] { a, c, b, b, c, d });
                        }
                    previous = row;
                }
            }
            foreach (var (vertices, colours, indices) in cells.Values)
            {
                if (indices.Count == 0) continue;
                var mesh = new Mesh("Wheel Tracks")
                {
                    Vertices = vertices.ToArray(),
                    Colors = colours.ToArray(),
                    Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
                    Indices = indices.ToArray(),
                };
                mesh.RecalculateBounds();
                Visual(parent, "Wheel Tracks", mesh, material, stats);
            }
        }
    }
}
