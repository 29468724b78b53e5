/*
 * Builds the start line, the finish arch and the numbered checkpoint gates of a level from its
 * plan, each as a trigger volume plus meshes to look at. BuildStart, BuildFinish and BuildGates
 * turn a plan's yaw into flat axes with Axes, stand their posts on the terrain with OnGround,
 * gather shapes in a MeshKit and pass it to Visual, which makes the objects that draw it. They
 * return the Transforms of the triggers, not of the visible parts. Ground positions and directions
 * are Vector2 values whose Y is world Z, so a direction d becomes new Vector3(d.X, 0, d.Y).
 */
using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

public static partial class LevelBuilder
{
    /// <summary>The start: a trigger box, a pale line across the track and two short posts with pennants.</summary>
    static Transform BuildStart(LevelData data, Terrain t, Transform root, Kit kit, Stats stats)
    {
        var go = TriggerVolume(StartName, data.Start, t, root, stats);
        var v = data.Start;
        var (forward, right) = Axes(v.Yaw);
        float half = data.Track.Width * 0.5f + 0.6f;
        // The line lies on the forward edge of the trigger box, not in its middle: a box 6 m deep
        // puts it 3 m ahead of the centre.
        var lineAt = v.Center + forward * (v.Size.Z * 0.5f);
        var meshes = new MeshKit("Start Marker");
        GroundStrip(meshes, t, lineAt, forward, right, half, 0.35f, new Color(228, 226, 214), 0.04f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Posts stand half a metre outside the painted line. With a track 8 m wide, half is
            // 4.6 and each post is 5.1 m from the middle.
            var foot = OnGround(t, lineAt + right * side * (half + 0.5f));
            // The lower 0.3 m is buried, so no gap shows under a post on sloping ground.
            meshes.Cylinder(foot - Vector3.UnitY * 0.3f, foot + Vector3.UnitY * 1.4f, 0.06f, 0.05f, 6, new Color(236, 236, 230));
            Pennant(meshes, foot + Vector3.UnitY * 1.4f, new Vector3(right.X, 0f, right.Y) * side, new Color(40, 150, 70));
        }
        Visual(root, "Start Marker", meshes, kit.Cloth, stats);
        return go.Transform;
    }

    /// <summary>
    /// The finish: a trigger box under an arch the player sees from afar — striped posts, a chequered banner,
    /// flags on top and a chequered stripe across the track.
    /// </summary>
    static Transform BuildFinish(LevelData data, Terrain t, Transform root, Kit kit, Stats stats)
    {
        var go = TriggerVolume(FinishName, data.Finish, t, root, stats);
        var v = data.Finish;
        var (forward, right) = Axes(v.Yaw);
        // Half the distance between the posts, taken from the wider of track and trigger. Track
        // width 8 and box width 10 give max(11, 9) / 2 = 5.5 m on each side.
        float span = MathF.Max(data.Track.Width + 3f, v.Size.X - 1f) * 0.5f;
        var arch = new MeshKit("Finish Arch");
        var feet = new Vector3[2];
        // The banner hangs 5 m over the track, however the ground runs under the posts.
        float top = t.HeightAt(v.Center.X, v.Center.Y) + 5.2f;
        // Both feet must be known before anything is built, because either one can raise top: the
        // banner's middle stays at least 2.5 m above the higher foot, and both posts use the final
        // height.
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -1f : 1f;
            feet[s] = OnGround(t, v.Center + right * side * span);
            top = MathF.Max(top, feet[s].Y + 2.5f);
        }
        var postsRoot = new GameObject("Finish Arch", root) { Layer = 0 };
        for (int s = 0; s < 2; s++)
        {
            var foot = feet[s] - Vector3.UnitY * 0.4f;
            // Red and white bands, so the posts read as a gate from far away.
            const int bands = 6;
            // Splits the post evenly from its buried foot to 0.6 m above top. On level ground at
            // height 0, top is 5.2 and foot.Y is -0.4, so six bands share 6.2 m, about 1.03 m
            // each.
            float band = (top + 0.6f - foot.Y) / bands;
            for (int b = 0; b < bands; b++)
                arch.Cylinder(foot + Vector3.UnitY * (b * band), foot + Vector3.UnitY * ((b + 1) * band), 0.22f, 0.22f, 10,
                    b % 2 == 0 ? new Color(214, 40, 36) : new Color(240, 240, 236), caps: b == bands - 1);
            // Same height as the end of the last band, so the flagpole stands directly on the
            // post.
            var flagFoot = new Vector3(foot.X, top + 0.6f, foot.Z);
            arch.Cylinder(flagFoot, flagFoot + Vector3.UnitY * 2.2f, 0.05f, 0.04f, 6, new Color(200, 200, 196));
            Flag(arch, flagFoot + Vector3.UnitY * 2.2f, forward, s == 0 ? new Color(250, 200, 30) : new Color(30, 110, 220));

            var post = new GameObject("Post", postsRoot.Transform);
            // The parent is never moved, so level coordinates serve as local ones here. The
            // collider must be placed separately because the drawn posts are merged into one mesh
            // kit.
            post.Transform.LocalPosition = new Vector3(foot.X, (foot.Y + top) * 0.5f, foot.Z);
            var capsule = post.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.25f;
            capsule.Height = top - foot.Y + 0.6f;
            stats.Colliders++;
        }
        Visual(postsRoot.Transform, "Posts", arch, kit.Props, stats);

        // The banner: a chequered band with a frame, its pattern on both faces.
        var across = new Vector3(right.X, 0f, right.Y);
        // Each end is pulled 0.2 m inwards, which is still inside the post's 0.22 m radius, so the
        // banner meets the posts without a gap. Both ends take the same height, so it hangs level
        // even when the feet differ.
        var left = new Vector3(feet[0].X, top, feet[0].Z) + across * 0.2f;
        var rightEnd = new Vector3(feet[1].X, top, feet[1].Z) - across * 0.2f;
        Visual(postsRoot.Transform, "Banner", Banner(left, rightEnd, forward, 1.1f), kit.Checker, stats);
        var frame = new MeshKit("Banner Frame");
        var mid = (left + rightEnd) * 0.5f;
        float length = Vector3.Distance(left, rightEnd);
        var basis = Frame(right, forward);
        // The bar is 0.14 m high and centred 0.62 m from the middle, so its inner edge falls at
        // 0.55 m, exactly the edge of the 1.1 m banner. Change the banner's height and both bars
        // must move with it.
        frame.Box(basis * Matrix4x4.CreateTranslation(mid + Vector3.UnitY * 0.62f), new Vector3(length, 0.14f, 0.3f), new Color(214, 40, 36));
        frame.Box(basis * Matrix4x4.CreateTranslation(mid - Vector3.UnitY * 0.62f), new Vector3(length, 0.14f, 0.3f), new Color(214, 40, 36));
        Visual(postsRoot.Transform, "Banner Frame", frame, kit.Props, stats);

        var stripe = new MeshKit("Finish Line");
        GroundStrip(stripe, t, v.Center, forward, right, MathF.Min(span - 0.3f, data.Track.Width * 0.5f + 0.3f), 0.9f, Color.White, 0.05f, checkerCell: 0.6f);
        Visual(postsRoot.Transform, "Finish Line", stripe, kit.Checker, stats);
        return go.Transform;
    }

    /// <summary>
    /// The checkpoint gates: blue and white posts under an orange banner that carries one white pip per gate
    /// number, so gate 3 reads as three dots from the driver's seat. Each has a trigger named "Gate N".
    /// </summary>
    static IReadOnlyList<Transform> BuildGates(LevelData data, Terrain t, Transform root, Kit kit, Stats stats)
    {
        var gates = new List<Transform>();
        var meshes = new MeshKit("Gates");
        foreach (var o in data.Obstacles)
        {
            if (o.Kind != LevelNames.Gate) continue;
            // Numbers follow the order of the obstacle list, so reordering the gates in the plan
            // renumbers them. Gate N ends up at index N - 1 of the returned list.
            int number = gates.Count + 1;
            var (forward, right) = Axes(o.Yaw);
            float span = o.Size.X * 0.5f;
            var feet = new[] { OnGround(t, o.Position - right * span), OnGround(t, o.Position + right * span) };
            // The planned height is measured from the ground at the gate's middle, but raised
            // where a post stands on higher ground, to keep 2.5 m above the higher foot.
            float top = MathF.Max(t.HeightAt(o.Position.X, o.Position.Y) + o.Size.Y, MathF.Max(feet[0].Y, feet[1].Y) + 2.5f);
            foreach (var foot in feet)
            {
                const int bands = 4;
                // The 0.3 m is the buried part, taken off again when the bands are placed. With
                // foot.Y 0 and top 4, a band is 1.075 m and the last one ends at 4.3 - 0.3 = 4,
                // the banner's middle.
                float band = (top - foot.Y + 0.3f) / bands;
                for (int b = 0; b < bands; b++)
                    meshes.Cylinder(foot + Vector3.UnitY * (b * band - 0.3f), foot + Vector3.UnitY * ((b + 1) * band - 0.3f), 0.16f, 0.16f, 8,
                        b % 2 == 0 ? new Color(36, 96, 200) : new Color(240, 240, 236), caps: b == bands - 1);
            }
            var across = new Vector3(right.X, 0f, right.Y);
            var left = new Vector3(feet[0].X, top, feet[0].Z);
            var rightEnd = new Vector3(feet[1].X, top, feet[1].Z);
            var mid = (left + rightEnd) * 0.5f;
            float length = Vector3.Distance(left, rightEnd);
            var basis = Frame(right, forward);
            meshes.Box(basis * Matrix4x4.CreateTranslation(mid), new Vector3(length, 0.8f, 0.2f), new Color(245, 140, 30));
            var f3 = new Vector3(forward.X, 0f, forward.Y);
            for (int k = 0; k < number; k++)
            {
                // Centres the row of pips on the banner at 0.55 m spacing. Gate 3 gets offsets
                // -0.55, 0 and 0.55; gate 2 gets -0.275 and 0.275.
                var pip = mid + across * ((k - (number - 1) * 0.5f) * 0.55f);
                // On both faces, a little proud of the banner.
                meshes.Box(basis * Matrix4x4.CreateTranslation(pip - f3 * 0.12f), new Vector3(0.32f, 0.32f, 0.05f), Color.White);
                meshes.Box(basis * Matrix4x4.CreateTranslation(pip + f3 * 0.12f), new Vector3(0.32f, 0.32f, 0.05f), Color.White);
            }
            // The trigger is at least 4 m high and 2 m deep whatever the plan says, so a thin gate
            // still has some depth for a truck to be inside.
            var volume = new VolumePlan(o.Position, new Vector3(o.Size.X, MathF.Max(4f, o.Size.Y), MathF.Max(2f, o.Size.Z)), o.Yaw);
            gates.Add(TriggerVolume("Gate " + number, volume, t, root, stats).Transform);
        }
        // The gates share one kit, drawn once after the loop; a level without gates gets no visual
        // object.
        if (gates.Count > 0) Visual(root, "Gate Arches", meshes, kit.Props, stats);
        return gates;
    }

    /// <summary>
    /// Yaw 0 looks along +Z with right along +X; yaw 90 looks along +X with right along -Z. The
    /// minus sign in the second vector sets which side is right, and both posts and markers rely on
    /// it.
    /// </summary>
    internal static (Vector2 Forward, Vector2 Right) Axes(float yawDegrees)
    {
        float y = yawDegrees * MathUtil.Deg2Rad;
        var f = new Vector2(MathF.Sin(y), MathF.Cos(y));
        return (f, new Vector2(f.Y, -f.X));
    }

    /// <summary>Rotation whose X axis runs along <paramref name="right"/> and Z along <paramref name="forward"/>.</summary>
    static Matrix4x4 Frame(Vector2 right, Vector2 forward) => new(
        right.X, 0, right.Y, 0,
        0, 1, 0, 0,
        forward.X, 0, forward.Y, 0,
        0, 0, 0, 1);

    /// <summary>
    /// A kit can finish as several meshes, so this may make several objects with the same name
    /// under the parent.
    /// </summary>
    static void Visual(Transform parent, string name, MeshKit kit, Material material, Stats stats)
    {
        foreach (var mesh in kit.Finish())
        {
            var go = new GameObject(name, parent) { Layer = 0 };
            Draw(go, mesh, material, stats);
        }
    }

    /// <summary>
    /// For a mesh built by hand, such as the banner, which does not come from a MeshKit.
    /// </summary>
    static void Visual(Transform parent, string name, Mesh mesh, Material material, Stats stats) =>
        Draw(new GameObject(name, parent) { Layer = 0 }, mesh, material, stats);

    /// <summary>A band lying on the ground across the track, following its bumps.</summary>
    static void GroundStrip(MeshKit kit, Terrain t, Vector2 center, Vector2 forward, Vector2 right, float halfWidth, float halfDepth,
        Color colour, float lift, float checkerCell = 0f)
    {
        // Pieces of about half a metre, and never fewer than two, let the strip bend with the
        // ground. A half width of 4.6 gives 18 pieces of 0.51 m.
        int steps = Math.Max(2, (int)(halfWidth * 2f / 0.5f));
        for (int k = 0; k < steps; k++)
        {
            // Both edges are computed from k instead of being summed up, so neighbouring pieces
            // meet without cracks.
            float u0 = -halfWidth + 2f * halfWidth * k / steps, u1 = -halfWidth + 2f * halfWidth * (k + 1) / steps;
            // The lift keeps the strip just above the terrain, where the two surfaces would
            // otherwise flicker through each other.
            Vector3 P(float u, float w) => OnGround(t, center + right * u + forward * w, lift);
            var a = P(u0, -halfDepth); var b = P(u1, -halfDepth); var c = P(u1, halfDepth); var d = P(u0, halfDepth);
            // Texture coordinates come from metres across the strip, so the pattern runs on from
            // piece to piece. One repeat covers two cells: a cell of 0.6 makes it 1.2 m.
            if (checkerCell > 0f) kit.TexturedQuad(a, d, c, b, colour, new Vector2(u0, -halfDepth) / (checkerCell * 2f), new Vector2(u1, halfDepth) / (checkerCell * 2f));
            else kit.Quad(a, d, c, b, colour);
        }
    }

    /// <summary>
    /// One triangle: 0.45 m along the post, with its point 0.6 m outwards and 0.2 m lower.
    /// </summary>
    static void Pennant(MeshKit kit, Vector3 top, Vector3 outward, Color colour)
    {
        var down = top - Vector3.UnitY * 0.45f;
        kit.Facet(top, top + outward * 0.6f - Vector3.UnitY * 0.2f, down, colour);
    }

    static void Flag(MeshKit kit, Vector3 top, Vector2 forward, Color colour)
    {
        var f = new Vector3(forward.X, 0, forward.Y);
        // Up crossed with forward is the right-hand direction, so both finish flags fly the same
        // way instead of mirroring each other.
        var side = Vector3.Cross(Vector3.UnitY, f);
        var tip = top + side * 1.3f - Vector3.UnitY * 0.35f;
        kit.Quad(top, top + side * 1.3f, tip - Vector3.UnitY * 0.35f, top - Vector3.UnitY * 0.9f, colour);
    }

    /// <summary>A band of chequers facing both ways along the track, from one post to the other.</summary>
    static Mesh Banner(Vector3 left, Vector3 right, Vector2 forward, float height)
    {
        var f = new Vector3(forward.X, 0, forward.Y);
        var up = Vector3.UnitY * (height * 0.5f);
        // Counts square cells of half the banner's height. A banner 11 m long and 1.1 m high has
        // 20 cells, so U runs to 10 while V covers two cells from 0 to 1.
        float repeats = Vector3.Distance(left, right) / (height * 0.5f);
        var front = -f * 0.08f;
        var back = f * 0.08f;
        // Corners 0 to 3 are the front face and 4 to 7 the back. They are not shared, because the
        // faces need opposite normals.
        var verts = new[]
        {
            left - up + front, right - up + front, right + up + front, left + up + front,
            left - up + back, right - up + back, right + up + back, left + up + back,
        };
        var uv = new[]
        {
            new Vector2(0, 1), new Vector2(repeats * 0.5f, 1), new Vector2(repeats * 0.5f, 0), new Vector2(0, 0),
            new Vector2(0, 1), new Vector2(repeats * 0.5f, 1), new Vector2(repeats * 0.5f, 0), new Vector2(0, 0),
        };
        var mesh = new Mesh("Banner")
        {
            Vertices = verts, UVs = uv,
            Normals = new[] { -f, -f, -f, -f, f, f, f, f },
            Colors = new[] { Color.White, Color.White, Color.White, Color.White, Color.White, Color.White, Color.White, Color.White },
            Indices = new ushort[12],
        };
        // Front faces look back down the track (towards -forward), the back faces the other way.
        FacingIndices(verts, -f, 0).CopyTo(mesh.Indices, 0);
        // The back face starts at vertex 4 and fills the second half of the 12 indices.
        FacingIndices(verts, f, 4).CopyTo(mesh.Indices, 6);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Two triangles of the quad starting at <paramref name="first"/>, wound to face <paramref name="toward"/>.</summary>
    static ushort[] FacingIndices(Vector3[] v, Vector3 toward, int first)
    {
        ushort a = (ushort)first, b = (ushort)(first + 1), c = (ushort)(first + 2), d = (ushort)(first + 3);
        // The cross product gives the side the corners face in their given order. With left at -X,
        // right at +X and forward along +Z it points to +Z, so the back keeps its order and the
        // front is reversed.
        bool faces = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), toward) > 0f;
        return faces ? new[] { a, b, c, a, c, d } : new[] { a, c, b, a, d, c };
    }
}
