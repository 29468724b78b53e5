using System.Numerics;
using Platform;
using TruckGame.Meshes;
using TruckGame.Vehicle;
using TruckGame.Trucks;

namespace TruckGame.SceneBuilders;

/// <summary>
/// What a truck needs for the ground it drives on: snow chains and mud lumps on every wheel, sand, dirt and water
/// emitters behind every wheel, a mud layer over the paint, the tyre materials that turn muddy and the template
/// of the wheel it loses on a hard landing. All of it is handed to the truck's <see cref="ChainedTyreGameplay"/>.
/// </summary>
public static class TruckSurfaceParts
{
    /// <summary>How far the mud layer floats off the paint, m: enough to win the depth test at a distance.</summary>
    public const float MudShellOffset = 0.012f;
    /// <summary>Mud lumps per tyre.</summary>
    const int Lumps = 32;

    static readonly Color Steel = new(168, 172, 178);

    public static void Fit(ChainedTyreGameplay c, TruckDesign design, TruckParts parts, float restLength, float wheelMass)
    {
        c.winchtarget = parts.WinchPoint;
        c.toetarget = parts.TowPoint;

        int n = parts.WheelMounts.Length;
        string name = design.Name;
        var chain = Build(name + "_chain", b => ChainMesh(b, design.WheelRadius, design.WheelWidth));
        var lumps = Build(name + "_mudlumps", b => LumpMesh(b, design.WheelRadius, design.WheelWidth));
        var mud = new Material(Color.White);
        c.Tyres = new GameObject[n];
        c.chaintyres = new GameObject[n];
        c.mudmeshtyres = new GameObject[n];
        c.sandparticles = new ParticleSystem[n];
        c.dirtparticles = new ParticleSystem[n];
        c.waterparticles = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var mount = parts.WheelMounts[i];
            var visual = parts.WheelVisuals[i].Transform;
            c.Tyres[i] = mount.GameObject;
            c.chaintyres[i] = Piece("Chain_" + i, visual, chain, parts.TrimMaterial);
            c.mudmeshtyres[i] = Piece("Mud_" + i, visual, lumps, mud);
            c.mudmeshtyres[i].SetActive(false);
            Emitters(c, i, mount, design, restLength);
        }

        c.decalmaterial = MudLayer(parts.Body, name);
        c.tyrematerial = parts.TyreMaterial;
        c.Originaltyretexture = parts.TyreMaterial.Texture;
        c.MudtyreTexture = MudTextures.Tyre;

        var leftWheel = parts.WheelVisuals[0].GetComponent<MeshRenderer>()?.Mesh;
        var tyre = parts.TyreMaterial;
        var trim = parts.TrimMaterial;
        float radius = design.WheelRadius, width = design.WheelWidth;
        c.Tyreobject = () => LooseWheel(leftWheel, tyre, chain, trim, radius, width, wheelMass);
        c.ParkSpare(c.Tyreobject());
    }

    static Mesh Build(string name, Action<MeshBuilder> fill)
    {
        var b = new MeshBuilder(name);
        fill(b);
        return b.Build();
    }

    static GameObject Piece(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    // ---- chains and mud lumps (axle along X, like the wheel meshes) ----

    static Vector3 OnWheel(float x, float radius, float angle) =>
        new(x, radius * MathF.Sin(angle), radius * MathF.Cos(angle));

    /// <summary>A ring of chain on each shoulder and zig-zag cross chains over the tread between them.</summary>
    static void ChainMesh(MeshBuilder b, float r, float width)
    {
        b.FixedUv = TruckKit.PlainUv;
        b.Color = Steel;
        float hw = width / 2f, link = 0.008f + 0.012f * r;
        float side = hw * 1.03f, shoulder = r * 0.9f, top = r + link * 0.8f;
        const int ringSegments = 24;
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < ringSegments; k++)
            {
                float a0 = MathF.Tau * k / ringSegments, a1 = MathF.Tau * (k + 1) / ringSegments;
                b.Bar(OnWheel(s * side, shoulder, a0), OnWheel(s * side, shoulder, a1), link, 4, caps: false);
            }
        int crossings = Math.Clamp((int)MathF.Round(MathF.Tau * r / 0.32f), 6, 14);
        float skew = MathF.PI / crossings * 0.45f;
        for (int k = 0; k < crossings; k++)
        {
            float a = MathF.Tau * k / crossings;
            var p0 = OnWheel(-side, shoulder, a);
            var p1 = OnWheel(-hw * 0.4f, top, a + skew);
            var p2 = OnWheel(hw * 0.4f, top, a - skew);
            var p3 = OnWheel(side, shoulder, a);
            b.Bar(p0, p1, link, 4);
            b.Bar(p1, p2, link, 4);
            b.Bar(p2, p3, link, 4);
        }
    }

    /// <summary>Flattened clods of mud caked over the tread, and more over the shoulders onto the sidewalls.</summary>
    static void LumpMesh(MeshBuilder b, float r, float width)
    {
        b.FixedUv = TruckKit.PlainUv;
        float hw = width / 2f;
        var rng = new Random(4711);
        float Next() => (float)rng.NextDouble();
        for (int k = 0; k < Lumps; k++)
        {
            float a = MathF.Tau * (k + Next() * 0.6f) / Lumps;
            float size = r * (0.12f + 0.1f * Next());
            b.Color = Color.Lerp(new Color(92, 68, 44), new Color(140, 108, 74), Next());
            // Every other clod sits on a shoulder, where it shows from the side.
            bool shoulder = (k & 1) == 1;
            float side = Next() < 0.5f ? -1f : 1f;
            float x = shoulder ? side * hw * 0.95f : (Next() * 2f - 1f) * hw * 0.7f;
            var radial = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var normal = shoulder ? Vector3.Normalize(radial + new Vector3(side * 0.8f, 0f, 0f)) : radial;
            var at = OnWheel(x, shoulder ? r * 0.93f : r - size * 0.1f, a);
            b.Sphere(new Pose(at, Axis.FromTo(Vector3.UnitY, normal), new Vector3(1.4f, 0.5f, 1.1f)), size, 3, 6);
        }
    }

    // ---- sprays ----

    static void Emitters(ChainedTyreGameplay c, int i, Transform mount, TruckDesign design, float restLength)
    {
        float r = design.WheelRadius;
        float outward = MathF.Sign(mount.LocalPosition.X);
        // Behind the tyre, a little above the ground, thrown back, up and slightly outward.
        var at = new Vector3(outward * design.WheelWidth * 0.3f, -restLength - r * 0.7f, -r * 0.85f);
        var dir = new Vector3(outward * 0.25f, 0.9f, -1f);

        var sand = Emitter("Sand Spray", mount, at, dir);
        // Pale dust rather than sand colour, so the cloud reads against the dunes it is thrown over.
        sand.Rate = 70f; sand.Speed = 4f; sand.Spread = 32f; sand.Lifetime = 1.4f;
        sand.StartSize = 0.35f; sand.EndSize = 1.8f; sand.Gravity = new Vector3(0, -2.5f, 0);
        sand.StartColor = new Color(246, 236, 210, 230); sand.EndColor = new Color(240, 230, 206, 0);
        c.sandparticles[i] = sand;

        var dirt = Emitter("Dirt Spray", mount, at, dir);
        dirt.Rate = 70f; dirt.Speed = 5f; dirt.Spread = 28f; dirt.Lifetime = 0.9f;
        dirt.StartSize = 0.2f; dirt.EndSize = 0.45f; dirt.Gravity = new Vector3(0, -9.8f, 0);
        dirt.StartColor = new Color(104, 76, 48, 255); dirt.EndColor = new Color(118, 90, 60, 90);
        c.dirtparticles[i] = dirt;

        var holder = new GameObject("Water Spray", mount);
        holder.Transform.LocalPosition = at;
        var water = Emitter("Water Emitter", holder.Transform, Vector3.Zero, dir + new Vector3(outward * 0.5f, 0.3f, 0f));
        water.Rate = 90f; water.Speed = 5f; water.Spread = 35f; water.Lifetime = 0.7f;
        water.StartSize = 0.18f; water.EndSize = 0.9f; water.Gravity = new Vector3(0, -8f, 0);
        water.StartColor = new Color(226, 236, 246, 210); water.EndColor = new Color(196, 218, 238, 0);
        c.waterparticles[i] = holder;
    }

    /// <summary>The hull's box for the water's drag and lift, and a bow wave thrown up ahead of the bumper.</summary>
    public static void FitWater(WaterDrag water, Vector3[] hullPoints, Transform truck)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in hullPoints) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (hullPoints.Length == 0) { min = new Vector3(-0.8f, 0f, -1.8f); max = new Vector3(0.8f, 1f, 1.8f); }
        water.hullCentre = (min + max) * 0.5f;
        water.hullHalf = (max - min) * 0.5f;
        var bow = Emitter("Bow Wave", truck, new Vector3(0f, min.Y + 0.15f, max.Z + 0.1f), new Vector3(0f, 1f, 0.6f));
        bow.Rate = 60f; bow.Speed = 2f; bow.Spread = 70f; bow.Lifetime = 0.8f;
        bow.StartSize = 0.3f; bow.EndSize = 1.2f; bow.Gravity = new Vector3(0, -7f, 0);
        bow.StartColor = new Color(232, 240, 248, 200); bow.EndColor = new Color(200, 220, 238, 0);
        water.bowWave = bow;
    }

    static ParticleSystem Emitter(string name, Transform parent, Vector3 at, Vector3 dir)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Direction = dir;
        return ps;
    }

    // ---- the mud layer over the paint ----

    /// <summary>
    /// A copy of each paint mesh pushed off its surface, drawn with the decal material. Its V runs from the top of
    /// each paint mesh (0) to its bottom (1) and its U wraps round the body, as the mud decals expect. Both paints
    /// sit in the body's frame, so their layers are one mesh: one draw.
    /// </summary>
    static Material MudLayer(GameObject body, string name)
    {
        var decal = new Material(Color.Clear) { Transparent = true };
        var paint = body.GetComponent<MeshRenderer>()?.Mesh;
        var secondary = body.Transform.Find("Body_Secondary")?.GameObject.GetComponent<MeshRenderer>()?.Mesh;
        var shell = Shell(name + "_mud", paint, secondary);
        if (shell != null) Piece("Mud Layer", body.Transform, shell, decal);
        return decal;
    }

    static Mesh? Shell(string name, params Mesh?[] sources)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var s in sources)
            if (s != null && s.VertexCount > 0) { vertexCount += s.VertexCount; indexCount += s.Indices.Length; }
        if (vertexCount == 0) return null;
        var verts = new Vector3[vertexCount];
        var normalsOut = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new ushort[indexCount];
        int vBase = 0, iBase = 0;
        foreach (var source in sources)
        {
            if (source == null || source.VertexCount == 0) continue;
            var v = source.Vertices;
            var normals = source.Normals;
            float minY = source.BoundsMin.Y, height = MathF.Max(0.1f, source.BoundsMax.Y - minY);
            for (int i = 0; i < v.Length; i++)
            {
                var normal = i < normals.Length ? normals[i] : Vector3.UnitY;
                verts[vBase + i] = v[i] + normal * MudShellOffset;
                normalsOut[vBase + i] = normal;
                float fromTop = 1f - (v[i].Y - minY) / height;
                // Kept off the texture's edge rows, which would blend with the opposite edge.
                uvs[vBase + i] = new Vector2((v[i].X + v[i].Z) * 0.55f, Math.Clamp(fromTop, 0.02f, 0.98f));
            }
            var src = source.Indices;
            for (int i = 0; i < src.Length; i++) indices[iBase + i] = (ushort)(src[i] + vBase);
            vBase += v.Length;
            iBase += src.Length;
        }
        var shell = new Mesh(name) { Vertices = verts, Normals = normalsOut, UVs = uvs, Indices = indices };
        shell.Validate();
        shell.RecalculateBounds();
        return shell;
    }

    // ---- the lost wheel ----

    static GameObject LooseWheel(Mesh? wheel, Material tyre, Mesh chain, Material trim, float r, float width, float mass)
    {
        var root = new GameObject("Loose Wheel");
        if (wheel != null)
        {
            var look = root.AddComponent<MeshRenderer>();
            look.Mesh = wheel;
            look.Material = tyre;
        }
        // The chain comes first among the children: the truck shows or hides it by that place.
        Piece("Chain", root.Transform, chain, trim);
        const int around = 12;
        var points = new Vector3[around * 2];
        for (int k = 0; k < around; k++)
        {
            float a = MathF.Tau * k / around;
            points[k] = OnWheel(-width / 2f, r, a);
            points[k + around] = OnWheel(width / 2f, r, a);
        }
        var hull = root.AddComponent<ConvexHullCollider>();
        hull.Points = points;
        hull.Friction = 0.8f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return root;
    }
}
