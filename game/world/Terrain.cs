using System.Numerics;
using System.Runtime.CompilerServices;
using TruckGame.Meshes;

namespace TruckGame.World;

/// <summary>What a terrain cell is made of. Everything but <see cref="Ground"/> reaches the wheels as a tag.</summary>
public enum SurfaceKind : byte { Ground, Sand, Mud, Water, Gravel }

/// <summary>
/// A level's ground as a heightfield on a square grid from (0, 0) to the terrain size: rolling noise, the level's
/// landforms, the track cut and filled to its grade, water beds, mud hollows, ditches and mounds. Pure data: the
/// builder turns it into meshes and colliders, and anything that needs the ground height asks <see cref="HeightAt"/>.
/// </summary>
public sealed class Terrain
{
    /// <summary>Distances to the track are kept up to this far; beyond reads as this.</summary>
    public const float FarFromTrack = 30f;

    readonly Noise noise;

    Terrain(LevelData level)
    {
        Level = level;
        Cell = level.Terrain.Resolution;
        CellsX = Math.Max(1, (int)MathF.Ceiling(level.Terrain.Size.X / Cell - 1e-4f));
        CellsZ = Math.Max(1, (int)MathF.Ceiling(level.Terrain.Size.Y / Cell - 1e-4f));
        Heights = new float[VertsX * VertsZ];
        TrackDistance = new float[VertsX * VertsZ];
        Surfaces = new SurfaceKind[CellsX * CellsZ];
        noise = new Noise(level.Seed);
        Path = new PathLine(level.Path);
        TrackHeight = new float[Path.Points.Length];
    }

    public LevelData Level { get; }
    /// <summary>Metres per cell.</summary>
    public float Cell { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public int VertsX => CellsX + 1;
    public int VertsZ => CellsZ + 1;
    public float SizeX => CellsX * Cell;
    public float SizeZ => CellsZ * Cell;
    /// <summary>Height of each grid vertex, row by row (z major).</summary>
    public float[] Heights { get; }
    /// <summary>Distance of each grid vertex from the track's centre line, at most <see cref="FarFromTrack"/>.</summary>
    public float[] TrackDistance { get; }
    public SurfaceKind[] Surfaces { get; }
    /// <summary>Water surface height of each cell, NaN where there is no water; null on a dry level.</summary>
    public float[]? WaterLevel { get; private set; }
    public PathLine Path { get; }
    /// <summary>Height of the track at each point of <see cref="Path"/>.</summary>
    public float[] TrackHeight { get; }
    public Noise Noise => noise;
    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    public static Terrain Generate(LevelData level)
    {
        var t = new Terrain(level);
        t.FillNatural();
        var along = new float[t.Heights.Length];
        t.MeasureTrackDistance(along);
        t.ShapeTrackProfile();
        var land = (float[])t.Heights.Clone();
        t.CarveTrack(along);
        var waterLevels = t.FindWaterLevels();
        if (t.LowerTrackIntoFords(waterLevels))
        {
            Array.Copy(land, t.Heights, land.Length);
            t.CarveTrack(along);
        }
        t.ApplySurfaces(waterLevels);
        t.ApplyObstacleShapes();
        t.LevelSpawnPad();
        float min = float.MaxValue, max = float.MinValue;
        foreach (float h in t.Heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        t.MinHeight = min;
        t.MaxHeight = max;
        return t;
    }

    /// <summary>The ground is at 0 m out to this far from the spawn, then rises or falls back to the land by <see cref="SpawnBlend"/>.</summary>
    public const float SpawnFlat = 8f, SpawnBlend = 24f;

    /// <summary>
    /// The truck is placed at a fixed height over the spawn, so the ground there is brought to 0 m and eased back
    /// into the land around it.
    /// </summary>
    void LevelSpawnPad()
    {
        var at = new Vector2(Level.Spawn.Position.X, Level.Spawn.Position.Z);
        int reach = (int)MathF.Ceiling(SpawnBlend / Cell);
        int ci = (int)MathF.Round(at.X / Cell), cj = (int)MathF.Round(at.Y / Cell);
        for (int j = Math.Max(0, cj - reach); j <= Math.Min(CellsZ, cj + reach); j++)
            for (int i = Math.Max(0, ci - reach); i <= Math.Min(CellsX, ci + reach); i++)
            {
                float d = Vector2.Distance(new Vector2(i * Cell, j * Cell), at);
                if (d >= SpawnBlend) continue;
                Heights[VertexIndex(i, j)] *= SmoothStep(SpawnFlat, SpawnBlend, d);
            }
    }

    public int VertexIndex(int x, int z) => z * VertsX + x;

    /// <summary>Ground height at (x, z) on the same triangles the mesh and collider use; clamped at the edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp(x / Cell, 0f, CellsX), fz = Math.Clamp(z / Cell, 0f, CellsZ);
        int i = Math.Min((int)fx, CellsX - 1), j = Math.Min((int)fz, CellsZ - 1);
        float tx = fx - i, tz = fz - j;
        float ha = Heights[VertexIndex(i, j)], hb = Heights[VertexIndex(i + 1, j)];
        float hc = Heights[VertexIndex(i + 1, j + 1)], hd = Heights[VertexIndex(i, j + 1)];
        // Each cell is split along its (i, j)–(i+1, j+1) diagonal.
        return tx >= tz ? ha + (hb - ha) * tx + (hc - hb) * tz : ha + (hc - hd) * tx + (hd - ha) * tz;
    }

    public Vector3 NormalAt(float x, float z)
    {
        float e = Cell;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z), dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    public SurfaceKind SurfaceAt(float x, float z)
    {
        int i = Math.Clamp((int)(x / Cell), 0, CellsX - 1), j = Math.Clamp((int)(z / Cell), 0, CellsZ - 1);
        return Surfaces[j * CellsX + i];
    }

    /// <summary>Distance from (x, z) to the track's centre line, read from the grid (at most <see cref="FarFromTrack"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float DistanceToTrack(float x, float z)
    {
        float fx = Math.Clamp(x / Cell, 0f, CellsX), fz = Math.Clamp(z / Cell, 0f, CellsZ);
        int i = Math.Min((int)fx, CellsX - 1), j = Math.Min((int)fz, CellsZ - 1);
        float tx = fx - i, tz = fz - j;
        float a = TrackDistance[VertexIndex(i, j)], b = TrackDistance[VertexIndex(i + 1, j)];
        float c = TrackDistance[VertexIndex(i, j + 1)], d = TrackDistance[VertexIndex(i + 1, j + 1)];
        return (a * (1 - tx) + b * tx) * (1 - tz) + (c * (1 - tx) + d * tx) * tz;
    }

    public bool Contains(float x, float z) => x >= 0f && z >= 0f && x <= SizeX && z <= SizeZ;

    // ---- generation ----

    float HillsAt(float x, float z)
    {
        float inv = 1f / Level.Terrain.HillScale;
        return Level.Terrain.Hills * noise.Fbm(x * inv, z * inv, 4);
    }

    float RoughnessAt(float x, float z) =>
        Level.Terrain.Roughness > 0f ? Level.Terrain.Roughness * 1.2f * noise.Fbm(x / 9f + 50f, z / 9f - 30f, 2) : 0f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float LandformHeight(Landform f, float x, float z)
    {
        float d = Vector2.Distance(new Vector2(x, z), f.Center) / f.Radius;
        if (d >= 1f) return 0f;
        switch (f.Kind)
        {
            case LevelNames.Hill: return f.Height * 0.5f * (1f + MathF.Cos(MathF.PI * d));
            case LevelNames.Pit: return -f.Height * (1f - SmoothStep(0.45f, 1f, d));
            case LevelNames.Plateau: return f.Height * (1f - SmoothStep(0.6f, 1f, d));
            default:
                // Dune ridges run across the prevailing wind, here along x.
                float ridge = noise.Ridged(x / 34f + 7f, z / 16f - 3f) * 0.75f + noise.Ridged(x / 15f, z / 9f + 11f) * 0.25f;
                return f.Height * ridge * (1f - SmoothStep(0.65f, 1f, d));
        }
    }

    /// <summary>Spacing in cells of the coarse grid the wide hills are sampled on.</summary>
    int HillStride => Math.Max(1, (int)MathF.Round(4f / Cell));

    void FillNatural()
    {
        // The wide hills change little over a few metres: sample them coarsely and blend, then add the fine bumps.
        int k = HillStride;
        int cx = CellsX / k + 2, cz = CellsZ / k + 2;
        var coarse = new float[cx * cz];
        Bands.Run(cz, (from, to) => { for (int j = from; j < to; j++) FillCoarseRow(coarse, cx, j, k); });
        var forms = Level.Terrain.Landforms;
        bool anyPlateau = forms.Any(f => f.Kind == LevelNames.Plateau);
        Bands.Run(VertsZ, (from, to) =>
        {
            // Plateaus that overlap keep the height of the taller, so buttes stay flat on top.
            var tops = anyPlateau ? new float[VertsX] : Array.Empty<float>();
            for (int j = from; j < to; j++)
            {
                FillRow(coarse, cx, j, k);
                Array.Clear(tops);
                for (int f = 0; f < forms.Count; f++) AddLandform(forms[f], j, tops);
                if (!anyPlateau) continue;
                int row = j * VertsX;
                for (int i = 0; i < VertsX; i++) Heights[row + i] += tops[i];
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillCoarseRow(float[] coarse, int cx, int j, int k)
    {
        for (int i = 0; i < cx; i++) coarse[j * cx + i] = HillsAt(i * k * Cell, j * k * Cell);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillRow(float[] coarse, int cx, int j, int k)
    {
        int cj = j / k;
        float tz = (j - cj * k) / (float)k;
        int row = j * VertsX;
        float z = j * Cell;
        for (int i = 0; i < VertsX; i++)
        {
            int ci = i / k;
            float tx = (i - ci * k) / (float)k;
            int c = cj * cx + ci;
            float a = coarse[c] + (coarse[c + 1] - coarse[c]) * tx;
            float b = coarse[c + cx] + (coarse[c + cx + 1] - coarse[c + cx]) * tx;
            Heights[row + i] = a + (b - a) * tz + RoughnessAt(i * Cell, z);
        }
    }

    /// <summary>Adds a landform's share to one row of vertices (a plateau's goes into <paramref name="tops"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddLandform(Landform f, int j, float[] tops)
    {
        float z = j * Cell;
        float dz = z - f.Center.Y;
        if (MathF.Abs(dz) >= f.Radius) return;
        float halfChord = MathF.Sqrt(f.Radius * f.Radius - dz * dz);
        int x0 = Math.Max(0, (int)((f.Center.X - halfChord) / Cell)), x1 = Math.Min(CellsX, (int)((f.Center.X + halfChord) / Cell) + 1);
        int row = j * VertsX;
        if (f.Kind == LevelNames.Plateau)
            for (int i = x0; i <= x1; i++) tops[i] = MathF.Max(tops[i], LandformHeight(f, i * Cell, z));
        else
            for (int i = x0; i <= x1; i++) Heights[row + i] += LandformHeight(f, i * Cell, z);
    }

    /// <summary>Fills <see cref="TrackDistance"/> and, for every vertex near the track, the distance along it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MeasureTrackDistance(float[] along)
    {
        Array.Fill(TrackDistance, FarFromTrack);
        var pts = Path.Points;
        // Chords of a few metres follow the curve closely and keep the number of passes down.
        const int stride = 4;
        float reach = FarFromTrack;
        for (int s = 0; s < pts.Length - 1; s += stride)
        {
            int e = Math.Min(s + stride, pts.Length - 1);
            Vector2 a = pts[s], b = pts[e];
            float sa = Path.Distance[s], sb = Path.Distance[e];
            int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - reach) / Cell));
            int x1 = Math.Min(CellsX, (int)MathF.Ceiling((MathF.Max(a.X, b.X) + reach) / Cell));
            int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, b.Y) - reach) / Cell));
            int z1 = Math.Min(CellsZ, (int)MathF.Ceiling((MathF.Max(a.Y, b.Y) + reach) / Cell));
            var ab = b - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
            for (int j = z0; j <= z1; j++)
            {
                int row = j * VertsX;
                for (int i = x0; i <= x1; i++)
                {
                    var p = new Vector2(i * Cell, j * Cell);
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    float d = Vector2.Distance(p, a + ab * t);
                    if (d < TrackDistance[row + i])
                    {
                        TrackDistance[row + i] = d;
                        along[row + i] = sa + (sb - sa) * t;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The track's height along its length: the land under it, smoothed, held to the level's steepest grade,
    /// and moved (with the whole land) so that the track starts at the terrain's base height.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ShapeTrackProfile()
    {
        var pts = Path.Points;
        int n = pts.Length;
        float half = Level.Track.Width * 0.5f;
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            var side = Path.DirectionAt(Path.Distance[i]);
            side = new Vector2(side.Y, -side.X) * half;
            raw[i] = (SampleClamped(p) * 2f + SampleClamped(p + side) + SampleClamped(p - side)) * 0.25f;
        }
        var smooth = MovingAverage(raw, 12);
        float grade = MathF.Tan(Level.Track.MaxGrade * Platform.MathUtil.Deg2Rad);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 1; i < n; i++)
            {
                float ds = Path.Distance[i] - Path.Distance[i - 1];
                smooth[i] = Math.Clamp(smooth[i], smooth[i - 1] - grade * ds, smooth[i - 1] + grade * ds);
            }
            for (int i = n - 2; i >= 0; i--)
            {
                float ds = Path.Distance[i + 1] - Path.Distance[i];
                smooth[i] = Math.Clamp(smooth[i], smooth[i + 1] - grade * ds, smooth[i + 1] + grade * ds);
            }
        }
        // Rounds the changes of grade without letting the grade grow.
        var rounded = MovingAverage(smooth, 4);
        float shift = Level.Terrain.BaseHeight - rounded[0];
        for (int i = 0; i < n; i++) TrackHeight[i] = rounded[i] + shift;
        for (int i = 0; i < Heights.Length; i++) Heights[i] += shift;
    }

    float SampleClamped(Vector2 p) =>
        Heights[VertexIndex(Math.Clamp((int)MathF.Round(p.X / Cell), 0, CellsX), Math.Clamp((int)MathF.Round(p.Y / Cell), 0, CellsZ))];

    static float[] MovingAverage(float[] v, int radius)
    {
        var result = new float[v.Length];
        double sum = 0;
        int count = 0, lo = 0, hi = -1;
        for (int i = 0; i < v.Length; i++)
        {
            int wantLo = Math.Max(0, i - radius), wantHi = Math.Min(v.Length - 1, i + radius);
            while (hi < wantHi) { sum += v[++hi]; count++; }
            while (lo < wantLo) { sum -= v[lo++]; count--; }
            result[i] = (float)(sum / count);
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float TrackHeightAt(float s)
    {
        var d = Path.Distance;
        if (s <= 0f) return TrackHeight[0];
        if (s >= Path.Length) return TrackHeight[^1];
        int i = Array.BinarySearch(d, s);
        if (i >= 0) return TrackHeight[i];
        i = ~i - 1;
        float t = (s - d[i]) / MathF.Max(d[i + 1] - d[i], 1e-6f);
        return TrackHeight[i] + (TrackHeight[i + 1] - TrackHeight[i]) * t;
    }

    void CarveTrack(float[] along) => Bands.Run(VertsZ, (from, to) => { for (int j = from; j < to; j++) CarveTrackRow(along, j); });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CarveTrackRow(float[] along, int j)
    {
        float half = Level.Track.Width * 0.5f;
        float reach = half + Level.Track.Shoulder;
        float bumps = Level.Track.Bumps;
        float length = Path.Length;
        int row = j * VertsX;
        for (int i = 0; i < VertsX; i++)
        {
            int v = row + i;
            float d = TrackDistance[v];
            if (d >= reach) continue;
            float s = along[v];
            float target = TrackHeightAt(s);
            if (bumps > 0f)
            {
                // Smooth at the start and the finish, where the truck stands still.
                float calm = SmoothStep(0f, 25f, s) * SmoothStep(0f, 25f, length - s);
                if (calm > 0f) target += bumps * calm * noise.Fbm(i * Cell / 3.5f + 100f, j * Cell / 3.5f, 2);
            }
            float k = SmoothStep(half, reach, d);
            Heights[v] = target + (Heights[v] - target) * k;
        }
    }

    /// <summary>Water height of each zone (NaN for the other surfaces), read off the land with the track cut in.</summary>
    float[] FindWaterLevels()
    {
        var levels = new float[Level.Surfaces.Count];
        for (int z = 0; z < levels.Length; z++)
            levels[z] = Level.Surfaces[z].Tag == LevelNames.Water ? LowestOnRim(Level.Surfaces[z]) : float.NaN;
        return levels;
    }

    /// <summary>
    /// Where the track runs through water with no bridge over it, its profile dips to the bed at the level's grade,
    /// so a ford has drivable banks instead of a step. Returns whether anything changed.
    /// </summary>
    bool LowerTrackIntoFords(float[] waterLevels)
    {
        bool changed = false;
        var pts = Path.Points;
        for (int z = 0; z < waterLevels.Length; z++)
        {
            if (float.IsNaN(waterLevels[z])) continue;
            var zone = Level.Surfaces[z];
            if (Level.Obstacles.Any(o => o.Kind == LevelNames.Bridge && Inset(zone, o.Position) > -2f)) continue;
            float floor = waterLevels[z] - zone.Depth + 0.05f;
            for (int i = 0; i < pts.Length; i++)
                if (TrackHeight[i] > floor && Inset(zone, pts[i]) > 0f) { TrackHeight[i] = floor; changed = true; }
        }
        if (!changed) return false;
        float grade = MathF.Tan(Level.Track.MaxGrade * 0.8f * Platform.MathUtil.Deg2Rad);
        for (int i = 1; i < pts.Length; i++)
            TrackHeight[i] = MathF.Min(TrackHeight[i], TrackHeight[i - 1] + grade * (Path.Distance[i] - Path.Distance[i - 1]));
        for (int i = pts.Length - 2; i >= 0; i--)
            TrackHeight[i] = MathF.Min(TrackHeight[i], TrackHeight[i + 1] + grade * (Path.Distance[i + 1] - Path.Distance[i]));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ApplySurfaces(float[] waterLevels)
    {
        for (int zi = 0; zi < Level.Surfaces.Count; zi++)
        {
            var zone = Level.Surfaces[zi];
            var kind = KindOf(zone.Tag);
            var (min, max) = ZoneBounds(zone);
            int x0 = Math.Max(0, (int)MathF.Floor(min.X / Cell)), x1 = Math.Min(CellsX, (int)MathF.Ceiling(max.X / Cell));
            int z0 = Math.Max(0, (int)MathF.Floor(min.Y / Cell)), z1 = Math.Min(CellsZ, (int)MathF.Ceiling(max.Y / Cell));
            if (x0 >= x1 || z0 >= z1) continue;

            float waterLevel = waterLevels[zi];
            float bank = MathF.Min(3.5f, MathF.Max(1f, ZoneSize(zone) * 0.2f));

            // Shape the vertices first, then mark the cells whose centres lie inside.
            bool shapes = kind == SurfaceKind.Water || zone.Depth > 0f;
            for (int j = z0; j <= z1 && shapes; j++)
                for (int i = x0; i <= x1; i++)
                {
                    float inset = Inset(zone, new Vector2(i * Cell, j * Cell));
                    if (inset <= 0f) continue;
                    int v = VertexIndex(i, j);
                    if (kind == SurfaceKind.Water)
                    {
                        float bed = waterLevel - zone.Depth + 0.12f * noise.At(i * Cell / 2.5f, j * Cell / 2.5f);
                        float k = SmoothStep(0f, bank, inset);
                        Heights[v] = MathF.Min(Heights[v], Heights[v] + (bed - Heights[v]) * k);
                    }
                    else if (zone.Depth > 0f)
                    {
                        float k = SmoothStep(0f, MathF.Min(1.5f, bank), inset);
                        Heights[v] -= zone.Depth * k * (0.7f + 0.3f * noise.At(i * Cell / 3f - 40f, j * Cell / 3f));
                    }
                }
            if (kind == SurfaceKind.Water && WaterLevel == null)
            {
                WaterLevel = new float[Surfaces.Length];
                Array.Fill(WaterLevel, float.NaN);
            }
            for (int j = z0; j < z1; j++)
                for (int i = x0; i < x1; i++)
                {
                    if (!Inside(zone, new Vector2((i + 0.5f) * Cell, (j + 0.5f) * Cell))) continue;
                    int c = j * CellsX + i;
                    Surfaces[c] = kind;
                    if (kind == SurfaceKind.Water) WaterLevel![c] = waterLevel;
                    else if (WaterLevel != null) WaterLevel[c] = float.NaN;
                }
        }
    }

    public static SurfaceKind KindOf(string tag) => tag switch
    {
        LevelNames.Sand => SurfaceKind.Sand,
        LevelNames.Mud => SurfaceKind.Mud,
        LevelNames.Water => SurfaceKind.Water,
        LevelNames.Gravel => SurfaceKind.Gravel,
        _ => SurfaceKind.Ground,
    };

    /// <summary>The object tag a wheel reads for a surface; null for plain ground.</summary>
    public static string? TagOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Sand => LevelNames.Sand,
        SurfaceKind.Mud => LevelNames.Mud,
        SurfaceKind.Water => LevelNames.Water,
        SurfaceKind.Gravel => LevelNames.Gravel,
        _ => null,
    };

    static (Vector2 Min, Vector2 Max) ZoneBounds(SurfaceZone zone)
    {
        if (zone.Polygon == null) return (zone.Center - new Vector2(zone.Radius), zone.Center + new Vector2(zone.Radius));
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in zone.Polygon) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }

    static float ZoneSize(SurfaceZone zone)
    {
        var (min, max) = ZoneBounds(zone);
        var e = max - min;
        return MathF.Min(e.X, e.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Inside(SurfaceZone zone, Vector2 p)
    {
        if (zone.Polygon == null) return Vector2.DistanceSquared(p, zone.Center) < zone.Radius * zone.Radius;
        var poly = zone.Polygon;
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>How far inside the zone a point lies (negative outside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Inset(SurfaceZone zone, Vector2 p)
    {
        if (zone.Polygon == null) return zone.Radius - Vector2.Distance(p, zone.Center);
        var poly = zone.Polygon;
        bool inside = false;
        float edge = float.MaxValue;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            edge = MathF.Min(edge, PathLine.SegmentDistance(p, a, b).Distance);
        }
        return inside ? edge : -edge;
    }

    /// <summary>The water stands at the lowest point of its rim, so it never spills over a bank.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float LowestOnRim(SurfaceZone zone)
    {
        float lowest = float.MaxValue;
        if (zone.Polygon == null)
        {
            for (int k = 0; k < 64; k++)
            {
                float a = k * MathF.Tau / 64f;
                lowest = MathF.Min(lowest, RimHeight(zone.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * zone.Radius));
            }
            return lowest;
        }
        var poly = zone.Polygon;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Count];
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / Cell));
            for (int k = 0; k < steps; k++) lowest = MathF.Min(lowest, RimHeight(Vector2.Lerp(a, b, k / (float)steps)));
        }
        return lowest;
    }

    // A rim point off the terrain does not hold water back.
    float RimHeight(Vector2 p) => Contains(p.X, p.Y) ? HeightAt(p.X, p.Y) : float.MaxValue;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ApplyObstacleShapes()
    {
        foreach (var o in Level.Obstacles)
        {
            float sign = o.Kind == LevelNames.Ditch ? -1f : o.Kind == LevelNames.Mound ? 1f : 0f;
            if (sign == 0f) continue;
            float yaw = o.Yaw * Platform.MathUtil.Deg2Rad;
            var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var right = new Vector2(forward.Y, -forward.X);
            float halfAcross = o.Size.X * 0.5f, halfAlong = o.Size.Z * 0.5f;
            float reach = MathF.Sqrt(halfAcross * halfAcross + halfAlong * halfAlong);
            int x0 = Math.Max(0, (int)((o.Position.X - reach) / Cell)), x1 = Math.Min(CellsX, (int)((o.Position.X + reach) / Cell) + 1);
            int z0 = Math.Max(0, (int)((o.Position.Y - reach) / Cell)), z1 = Math.Min(CellsZ, (int)((o.Position.Y + reach) / Cell) + 1);
            float taper = MathF.Min(2.5f, halfAcross * 0.5f);
            for (int j = z0; j <= z1; j++)
                for (int i = x0; i <= x1; i++)
                {
                    var rel = new Vector2(i * Cell, j * Cell) - o.Position;
                    float u = MathF.Abs(Vector2.Dot(rel, right)), w = MathF.Abs(Vector2.Dot(rel, forward));
                    if (u >= halfAcross || w >= halfAlong) continue;
                    float c = MathF.Cos(MathF.PI * 0.5f * w / halfAlong);
                    float profile = c * c * (1f - SmoothStep(halfAcross - taper, halfAcross, u));
                    Heights[VertexIndex(i, j)] += sign * o.Size.Y * profile;
                }
        }
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
