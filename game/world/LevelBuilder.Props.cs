/*
 * Places a level's obstacles and scenery: visible shapes are merged into shared mesh kits, while
 * colliders go on separate invisible objects made by Holder. BuildObstacles follows the plan's
 * list and draws its kits through Visual; BuildScenery scatters trees, bushes and rocks on places
 * found by Spot, then adds markers and the edge fence, writing into SceneryCells whose renderers
 * are made elsewhere. Mesh and collider are built from the same numbers, so a change of shape or
 * pose must reach both. One random generator serves the whole instance, so adding, removing or
 * reordering a draw changes what is placed after it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.World;

public static partial class LevelBuilder
{
    /// <summary>Obstacles and scenery of one level: colliders where a truck can reach, shared meshes for the looks.</summary>
    sealed partial class Props
    {
        /// <summary>Scenery within this much of the track's edge gets a collider; farther away nobody gets there.</summary>
        const float ReachableBeyondTrack = 14f;

        static readonly Color Wood = new(150, 108, 66), DarkWood = new(96, 68, 44), CutWood = new(206, 170, 118);
        static readonly Color[] BarrelPaint = { new(170, 44, 36), new(40, 84, 150), new(56, 120, 64), new(196, 150, 40), new(120, 84, 60) };

        readonly LevelData data;
        readonly Terrain t;
        readonly LevelTheme theme;
        readonly Kit kit;
        readonly Stats stats;
        /// <summary>
        /// The set of rock shapes is made once from the level's seed; Rock picks from it and
        /// stretches the shape to size.
        /// </summary>
        readonly RockShapes rocks;
        readonly Rng rng;

        public Props(LevelData data, Terrain t, LevelTheme theme, Kit kit, Stats stats)
        {
            this.data = data;
            this.t = t;
            this.theme = theme;
            this.kit = kit;
            this.stats = stats;
            rocks = new RockShapes(data.Seed);
            // The XOR gives this generator a different seed from the one the rock shapes get,
            // while the same level still yields the same props.
            rng = new Rng(data.Seed ^ 0x0b57ac1e);
        }

        /// <summary>Makes the shapes of every prop once, into a kit that is thrown away.</summary>
        public void WarmUp()
        {
            // Drawing shapes here also advances rng, so a warm-up on the instance that later
            // builds the level would shift its random choices.
            var scratch = new MeshKit("warm-up");
            var at = new Vector3(30, 0, 30);
            foreach (var style in LevelNames.TreeStyles) Tree(scratch, at, 8f, style);
            // The null parent is allowed only because collide is false: Rock returns before it
            // uses the parent.
            Rock(null!, scratch, new Vector2(30, 30), 0f, new Vector3(1, 1, 1), collide: false);
            scratch.Blob(at, Vector3.One, theme.Foliage, rng);
            scratch.Box(Matrix4x4.Identity, Vector3.One, Wood);
            scratch.TexturedQuad(at, at + Vector3.UnitZ, at + Vector3.One, at + Vector3.UnitX, Color.White, Vector2.Zero, Vector2.One);
            // Finishing the kit runs the mesh assembly as well; the result is dropped.
            scratch.Finish();
        }

        // ---- obstacles ----

        public void BuildObstacles(Transform parent)
        {
            var stone = new MeshKit("Obstacle Rocks");
            var wood = new MeshKit("Obstacle Wood");
            var paint = new MeshKit("Obstacle Paint");
            foreach (var o in data.Obstacles)
            {
                // Kinds without a case add nothing here. Gates are among them, since BuildGates
                // makes those from the same list.
                switch (o.Kind)
                {
                    case LevelNames.Rock: Rock(parent, stone, o.Position, o.Yaw, o.Size, collide: true); break;
                    case LevelNames.Log: Log(parent, wood, o); break;
                    case LevelNames.Ramp: Ramp(parent, wood, o); break;
                    case LevelNames.Crate: Crate(parent, wood, o); break;
                    case LevelNames.Barrel: Barrel(parent, paint, o); break;
                    case LevelNames.Bridge: Bridge(parent, wood, o); break;
                    // Ditches and mounds are shapes of the ground itself.
                }
            }
            Visual(parent, "Rocks", stone, kit.Props, stats);
            Visual(parent, "Wood", wood, kit.Props, stats);
            Visual(parent, "Barrels", paint, kit.Props, stats);
        }

        /// <summary>
        /// Carries a collider only, so moving it later would not move the drawn shape. It sets
        /// position and rotation but no scale, so callers must give collider points in their final
        /// size.
        /// </summary>
        GameObject Holder(Transform parent, string name, Vector3 position, Quaternion rotation)
        {
            var go = new GameObject(name, parent) { Layer = 0 };
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            return go;
        }

        /// <summary>
        /// Adds a rock to the given kit, and a hull collider only when asked. Obstacles and
        /// scattered scenery both come through here.
        /// </summary>
        void Rock(Transform parent, MeshKit into, Vector2 at, float yaw, Vector3 size, bool collide)
        {
            var (points, tris) = rocks[rng.Int(0, rocks.Count)];
            // Half the size, because the shape's points are scaled outwards from its centre. With
            // the sinking below, a rock 1 m high has its centre 0.3 m above the ground.
            var scale = size * 0.5f;
            // Sunk by a fifth, so it sits in the ground instead of on it.
            var center = OnGround(t, at, size.Y * 0.5f - size.Y * 0.2f);
            // The tilt of up to 0.12 radians, about 7 degrees, is applied first and the yaw after
            // it, so the rock leans about its own X axis.
            var rotation = Yaw(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rng.Range(-0.12f, 0.12f));
            var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
            var colour = Colours.Times(Colours.Mix(theme.Stone, theme.Rock, rng.Float() * 0.5f), rng.Range(0.85f, 1.1f));
            into.Hull(matrix, points, tris, colour, rng);
            Shade(center, MathF.Max(size.X, size.Z) * 0.75f, 0.45f);
            if (!collide) return;
            var go = Holder(parent, "Rock", center, rotation);
            var hull = new Vector3[points.Length];
            // Scale is baked into the points because the holder has none; leaving it out would
            // make the collider differ from the drawn rock.
            for (int i = 0; i < hull.Length; i++) hull[i] = points[i] * scale;
            go.AddComponent<ConvexHullCollider>().Points = hull;
            stats.Colliders++;
        }

        void Log(Transform parent, MeshKit into, ObstaclePlan o)
        {
            // The log lies across its yaw, along the right axis. Size.X is its length and Size.Y
            // its thickness.
            var (_, right) = Axes(o.Yaw);
            float length = o.Size.X, radius = o.Size.Y * 0.5f;
            var a2 = o.Position - right * (length * 0.5f);
            var b2 = o.Position + right * (length * 0.5f);
            // The axis is 0.85 of a radius above the ground, so the log is slightly sunk: a radius
            // of 0.3 m puts 4.5 cm below the surface.
            var a = OnGround(t, a2, radius * 0.85f);
            var b = OnGround(t, b2, radius * 0.85f);
            // A log lies on the high ground under it, not through a bump in the middle.
            float rise = 0f;
            // Checks the ground at a quarter, half and three quarters of the length. On level
            // ground with a 0.2 m bump in the middle, rise becomes 0.2. It starts at zero, so the
            // log is never lowered.
            for (int k = 1; k < 4; k++)
            {
                var p = Vector2.Lerp(a2, b2, k / 4f);
                float line = MathUtil.Lerp(a.Y, b.Y, k / 4f);
                rise = MathF.Max(rise, t.HeightAt(p.X, p.Y) + radius * 0.85f - line);
            }
            // Both ends rise by the same amount, which keeps the log's slope.
            a.Y += rise; b.Y += rise;
            into.Cylinder(a, b, radius, radius * 0.95f, 9, Colours.Times(theme.Trunk, rng.Range(0.85f, 1.1f)), caps: true, capColour: CutWood);
            var axis = Vector3.Normalize(b - a);
            // The capsule is turned from upright onto the log's axis, since its length runs along
            // local Y.
            var go = Holder(parent, "Log", (a + b) * 0.5f, FromTo(Vector3.UnitY, axis));
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = length;
            stats.Colliders++;
        }

        void Ramp(Transform parent, MeshKit into, ObstaclePlan o)
        {
            var (forward, right) = Axes(o.Yaw);
            float w = o.Size.X, h = o.Size.Y, l = o.Size.Z;
            var back = OnGround(t, o.Position - forward * (l * 0.5f));
            var front = OnGround(t, o.Position + forward * (l * 0.5f));
            // The ramp pitches with the ground between its two ends, so its points are given in
            // its own tilted space.
            var z = Vector3.Normalize(front - back);
            var x = new Vector3(right.X, 0f, right.Y);
            var rotation = Basis(x, z);
            var origin = (back + front) * 0.5f;
            // Four corners 0.3 m below the base line over the full length, then four at height h
            // over the middle fifth. Their hull is a ramp up, a short flat top and a ramp down,
            // with its ends buried so wheels meet no step.
            var pts = new[]
            {
                new Vector3(-w / 2, -0.3f, -l / 2), new Vector3(w / 2, -0.3f, -l / 2), new Vector3(-w / 2, -0.3f, l / 2), new Vector3(w / 2, -0.3f, l / 2),
                new Vector3(-w / 2, h, -l * 0.1f), new Vector3(w / 2, h, -l * 0.1f), new Vector3(-w / 2, h, l * 0.1f), new Vector3(w / 2, h, l * 0.1f),
            };
            var matrix = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(origin);
            into.Hull(matrix, pts, RockShapes.Hull(pts), Wood, rng);
            // Planks across the running faces.
            for (float s = -l / 2 + 0.3f; s < l / 2 - 0.2f; s += 0.55f)
            {
                // The top runs flat over the middle fifth and slopes to 0.3 m under the ground at the ends.
                float slope = Math.Clamp((MathF.Abs(s) - l * 0.1f) / (l * 0.4f), 0f, 1f);
                // Blends from h on the flat top down to -0.3 at the ends. With h = 1 and l = 6, a
                // plank at s = 1.8 has slope 0.5 and lies at 0.35 m.
                float surface = h + (-0.3f - h) * slope;
                // Half the plank's 0.03 m thickness is added so it rests on the face. It is placed
                // in ramp space first and moved into the level by matrix.
                var plank = Matrix4x4.CreateTranslation(0, surface + 0.015f, s) * matrix;
                into.Box(plank, new Vector3(w + 0.05f, 0.03f, 0.08f), DarkWood);
            }
            var go = Holder(parent, "Ramp", origin, rotation);
            // The same points in the same pose as the drawn hull; the planks are not part of the
            // collider.
            go.AddComponent<ConvexHullCollider>().Points = pts;
            stats.Colliders++;
        }

        void Crate(Transform parent, MeshKit into, ObstaclePlan o)
        {
            // Sunk 5 cm, so no gap shows under a crate on uneven ground. Crates turn with their
            // yaw but do not tilt with the slope.
            var foot = OnGround(t, o.Position, -0.05f);
            var rotation = Yaw(o.Yaw);
            var center = foot + Vector3.UnitY * (o.Size.Y * 0.5f);
            var m = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
            var colour = Colours.Times(Wood, rng.Range(0.85f, 1.1f));
            into.Box(m, o.Size, colour, Colours.Times(colour, 1.08f));
            // Dark battens on the sides make it read as a crate.
            var half = o.Size * 0.5f;
            // One batten for each upright edge. Being 0.1 m wide and centred 0.04 m inside the
            // corner, it stands 1 cm out of both sides, which keeps the surfaces from coinciding.
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                    into.Box(Matrix4x4.CreateTranslation(sx * (half.X - 0.04f), 0, sz * (half.Z - 0.04f)) * m, new Vector3(0.1f, o.Size.Y + 0.02f, 0.1f), DarkWood);
            var go = Holder(parent, "Crate", center, rotation);
            go.AddComponent<BoxCollider>().Size = o.Size;
            stats.Colliders++;
        }

        void Barrel(Transform parent, MeshKit into, ObstaclePlan o)
        {
            var foot = OnGround(t, o.Position, -0.03f);
            float r = MathF.Max(o.Size.X, o.Size.Z) * 0.5f, h = o.Size.Y;
            var paint = BarrelPaint[rng.Int(0, BarrelPaint.Length)];
            into.Cylinder(foot, foot + Vector3.UnitY * h, r, r, 12, paint, caps: true, capColour: Colours.Times(paint, 0.8f));
            // Two darker hoops, each 6 cm high and 1.5 cm proud of the barrel, at 28 and 72
            // percent of its height.
            foreach (float at in new[] { 0.28f, 0.72f })
                into.Cylinder(foot + Vector3.UnitY * (h * at - 0.03f), foot + Vector3.UnitY * (h * at + 0.03f), r + 0.015f, r + 0.015f, 12, Colours.Times(paint, 0.6f));
            var pts = new Vector3[16];
            // The collider is an eight-sided prism: points 0 to 7 are the bottom ring and 8 to 15
            // the same ring raised by h. Its corners lie on the drawn radius, so its flat sides
            // are slightly inside it.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8f;
                pts[k] = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                pts[k + 8] = pts[k] + Vector3.UnitY * h;
            }
            var go = Holder(parent, "Barrel", foot, Quaternion.Identity);
            go.AddComponent<ConvexHullCollider>().Points = pts;
            stats.Colliders++;
        }

        /// <summary>A plank deck from bank to bank on stringers and posts, with rails when it is wide enough to have them.</summary>
        void Bridge(Transform parent, MeshKit into, ObstaclePlan o)
        {
            // Size is read as width, rail height and length, in that order.
            var (forward, right) = Axes(o.Yaw);
            float width = o.Size.X, rails = o.Size.Y, length = o.Size.Z;
            var a2 = o.Position - forward * (length * 0.5f);
            var b2 = o.Position + forward * (length * 0.5f);
            // The line from a to b is the top of the deck, 0.12 m above each bank. Planks, beams,
            // rails and colliders are measured from it.
            var a = OnGround(t, a2, 0.12f);
            var b = OnGround(t, b2, 0.12f);
            float lift = 0f;
            // Looks at 15 points between the banks and lifts the whole deck by the worst
            // shortfall, so at those points the ground stays 0.12 m below it. Over a ditch the
            // values are negative and lift stays zero.
            for (int k = 1; k < 16; k++)
            {
                var p = Vector2.Lerp(a2, b2, k / 16f);
                lift = MathF.Max(lift, t.HeightAt(p.X, p.Y) + 0.12f - MathUtil.Lerp(a.Y, b.Y, k / 16f));
            }
            a.Y += lift; b.Y += lift;
            var x = new Vector3(right.X, 0f, right.Y);
            var z = Vector3.Normalize(b - a);
            var rotation = Basis(x, z);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            // Measured along the slope, so it exceeds the planned length when the banks differ: 10
            // m with a 2 m rise gives about 10.2 m.
            float deckLength = Vector3.Distance(a, b);
            var mid = (a + b) * 0.5f;
            var frame = Matrix4x4.CreateFromQuaternion(rotation);

            const float thickness = 0.2f;
            // Rounding down makes the spacing at least 0.32 m, wider than a 0.27 m plank, so gaps
            // show. A 10 m deck gets 31 planks, 0.323 m apart. Below 0.32 m the count is zero and
            // the loop does not run.
            int planks = (int)(deckLength / 0.32f);
            for (int k = 0; k < planks; k++)
            {
                // The middle of the k-th equal slot, so the row is centred on the deck.
                float s = -deckLength * 0.5f + (k + 0.5f) * deckLength / planks;
                var at = frame * Matrix4x4.CreateTranslation(mid + z * s - up * 0.04f);
                into.Box(at, new Vector3(width * rng.Range(0.97f, 1.03f), 0.08f, 0.27f), Colours.Times(Wood, rng.Range(0.8f, 1.12f)));
            }
            // Two beams along the deck. Centred 0.24 m down and 0.32 m high, their tops sit at
            // -0.08 m, right against the undersides of the planks.
            foreach (float side in new[] { -0.35f, 0.35f })
                into.Box(frame * Matrix4x4.CreateTranslation(mid + x * (side * width) - up * 0.24f), new Vector3(0.22f, 0.32f, deckLength), DarkWood);
            // Support posts come every 4 m, starting 1 m in from the end.
            for (float s = -deckLength * 0.5f + 1f; s <= deckLength * 0.5f - 1f; s += 4f)
                foreach (float side in new[] { -0.4f, 0.4f })
                {
                    var top = mid + z * s + x * (side * width) - up * 0.35f;
                    float ground = t.HeightAt(top.X, top.Z);
                    // Near the banks, where less than 0.4 m is free, the post is left out. Others
                    // go half a metre into the ground.
                    if (top.Y - ground > 0.4f) into.Cylinder(new Vector3(top.X, ground - 0.5f, top.Z), top, 0.14f, 0.12f, 6, DarkWood);
                }

            // The box is centred half its thickness below the deck line, so its top is level with
            // the planks. One smooth box carries the wheels instead of separate planks.
            var deck = Holder(parent, "Bridge Deck", mid - up * (thickness * 0.5f), rotation);
            deck.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, deckLength);
            stats.Colliders++;

            // A rail height of zero in the plan means a bridge without rails.
            if (rails > 0f)
                foreach (float side in new[] { -1f, 1f })
                {
                    // Half the rail's 0.12 m thickness outside the deck, so the full deck width
                    // stays free between the rails.
                    var railAt = mid + x * (side * (width * 0.5f + 0.06f));
                    for (float s = -deckLength * 0.5f + 0.2f; s <= deckLength * 0.5f; s += 1.6f)
                        into.Box(frame * Matrix4x4.CreateTranslation(railAt + z * s + up * (rails * 0.5f)), new Vector3(0.1f, rails, 0.1f), DarkWood);
                    into.Box(frame * Matrix4x4.CreateTranslation(railAt + up * rails), new Vector3(0.12f, 0.1f, deckLength), Wood);
                    // The collider is a closed wall from deck to handrail, though only posts and a
                    // bar are drawn, so a wheel cannot slip between the posts.
                    var rail = Holder(parent, "Bridge Rail", railAt + up * (rails * 0.5f), rotation);
                    rail.AddComponent<BoxCollider>().Size = new Vector3(0.12f, rails, deckLength);
                    stats.Colliders++;
                }

            // Short wedges take the wheels from the ground up onto the planks.
            foreach (var (end, dir) in new[] { (a, -z), (b, z) })
            {
                // The slope is taken out of the direction so that the wedge reaches a full 1.4 m
                // along the ground, whatever the deck's pitch.
                var flatDir = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
                var foot = end + flatDir * 1.4f;
                // Height is read after moving outwards, at the wedge's own tip, which ends 5 cm
                // under the ground so wheels meet no edge.
                foot.Y = t.HeightAt(foot.X, foot.Z) - 0.05f;
                var hw = x * (width * 0.5f);
                var low = end - up * 0.25f;
                // Six corners: the deck's end, the same edge 0.25 m lower, and the tip. They are
                // already level coordinates, hence the identity matrix and the holder left at
                // zero.
                var pts = new[] { end - hw, end + hw, low - hw, low + hw, foot - hw, foot + hw };
                into.Hull(Matrix4x4.Identity, pts, RockShapes.Hull(pts), DarkWood, rng);
                var go = Holder(parent, "Bridge Ramp", Vector3.Zero, Quaternion.Identity);
                go.AddComponent<ConvexHullCollider>().Points = pts;
                stats.Colliders++;
            }
        }

        // ---- scenery ----

        /// <summary>The scenery's looks by material and cell; the level builder makes their renderers.</summary>
        public SceneryCells Cells => cells ??= new SceneryCells(kit.Props);
        /// <summary>
        /// Created on first use and then kept, so BuildScenery and the level builder work with the
        /// same cells.
        /// </summary>
        SceneryCells? cells;

        /// <summary>
        /// Trees, bushes and rocks are tried a limited number of times, so a crowded level ends
        /// with fewer of them instead of looping forever. The attribute has the method fully
        /// optimised at its first call, which suits long loops that are run once.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void BuildScenery(Transform parent)
        {
            // Goes through the property, not the field, because the field is null until the
            // property has been read.
            var cells = Cells;
            MeshKit ChunkAt(Vector3 p) => cells.At(p);
            var s = data.Scenery;
            var noise = t.Noise;
            QuietFoliage();
            float clearance = s.Clearance;
            float half = data.Track.Width * 0.5f;

            // n counts planted trees and tries counts attempts, up to six for each wanted tree:
            // 100 trees stop after 600 attempts at the latest.
            for (int n = 0, tries = 0; n < s.Trees && tries < s.Trees * 6; tries++)
            {
                if (!Spot(clearance, out var p, out float d)) continue;
                // Trees gather in groves: thin out where the grove noise is low.
                float grove = noise.At(p.X / 60f + 3f, p.Y / 60f - 8f) * 0.5f + 0.5f;
                // A noise value of -1 leaves a 25 percent chance, 0 gives 75 percent, and from 0.5
                // upwards each spot is taken.
                if (rng.Float() > 0.25f + grove) continue;
                n++;
                var foot = OnGround(t, p, -0.15f);
                float height = rng.Range(6f, 13f);
                float trunk = Tree(ChunkAt(foot), foot, height, s.TreeStyle);
                Shade(foot, CrownShade(s.TreeStyle, height), 0.5f);
                // Distance is measured from the centre line, so half the track is added to the
                // reach. A track 8 m wide with clearance 5 gives 4 + 14 + 1.5 = 19.5 m.
                bool solid = d < half + ReachableBeyondTrack + clearance * 0.3f;
                // Sight shapes reach farther out than colliders, so they are made before and apart
                // from the solid case.
                if (d < half + ReachableBeyondTrack + SightBeyondReach) SightShapes(parent, foot, height, trunk, s.TreeStyle, solid);
                if (solid)
                {
                    var go = Holder(parent, "Tree", foot, Quaternion.Identity);
                    var capsule = go.AddComponent<CapsuleCollider>();
                    // Somewhat thicker than the trunk and at least 0.2 m, so thin trees still have
                    // a collider of useful width.
                    capsule.Radius = MathF.Max(0.2f, trunk * 1.2f);
                    capsule.Height = height * 0.55f;
                    // The centre is half of the 0.55 height, so the capsule starts at the foot.
                    // For a 10 m tree it covers 0 to 5.5 m and leaves the upper crown without a
                    // collider.
                    capsule.Center = new Vector3(0f, height * 0.275f, 0f);
                    stats.Colliders++;
                }
            }

            for (int n = 0, tries = 0; n < s.Bushes && tries < s.Bushes * 4; tries++)
            {
                // Bushes may stand 2 m nearer than trees, but at least 1.5 m outside the track's
                // edge. They get no collider here.
                if (!Spot(MathF.Max(half + 1.5f, clearance - 2f), out var p, out _)) continue;
                n++;
                float r = rng.Range(0.5f, 1.3f);
                var at = OnGround(t, p, r * 0.35f);
                var colour = Colours.Times(Colours.Mix(theme.Foliage, theme.GrassLow, rng.Range(0.2f, 0.6f)), rng.Range(0.75f, 1f));
                var into = ChunkAt(at);
                Shade(at, r * 1.5f, 0.45f);
                into.Blob(at, new Vector3(r, r * 0.7f, r), colour, rng, 0.25f);
                // Half of the bushes get a second, smaller and lighter lump, so they do not look
                // alike.
                if (rng.Chance(0.5f)) into.Blob(at + new Vector3(r * 0.6f, -r * 0.1f, r * 0.3f), new Vector3(r * 0.7f, r * 0.5f, r * 0.7f), Colours.Times(colour, 1.08f), rng, 0.25f);
            }

            for (int n = 0, tries = 0; n < s.Rocks && tries < s.Rocks * 4; tries++)
            {
                if (!Spot(half + 2f, out var p, out float d)) continue;
                n++;
                float size = rng.Range(0.4f, 1f);
                // Squaring turns 0.4 to 1 into 0.48 to 3 m and makes small rocks more common: the
                // middle draw of 0.7 gives 1.47 m.
                size = size * size * 3f;
                var dims = new Vector3(size * rng.Range(1.1f, 1.7f), size, size * rng.Range(1f, 1.5f));
                // Rocks up to half a metre high stay without a collider even beside the track.
                bool reachable = d < half + ReachableBeyondTrack && size > 0.5f;
                Rock(parent, ChunkAt(new Vector3(p.X, 0, p.Y)), p, rng.Range(0f, 360f), dims, reachable);
            }

            TrailMarkers(half, ChunkAt);
            EdgeFence(ChunkAt);
            BuildVariety(parent, ChunkAt, new Material(Color.White) { Transparent = true, DoubleSided = true });
            // Comes last, after the trees, bushes and rocks above have made their Shade calls.
            FinishShade(parent);
        }

        /// <summary>Fence post spacing along the world's edge (metres).</summary>
        const float FencePostSpacing = 8f;
        static readonly Color FencePost = new(92, 70, 50), FenceRed = new(178, 44, 36), FenceWhite = new(232, 228, 218);

        /// <summary>
        /// A post-and-rail fence just inside the edge walls, so the end of the world is seen before it is hit: the
        /// rails are red and white in turn and face inwards only, since nobody stands outside. It goes into the
        /// scenery pieces, so it adds no draw calls and the fog hides it with them.
        /// </summary>
        void EdgeFence(Func<Vector3, MeshKit> chunkAt)
        {
            const float inset = 0.6f;
            float sx = t.SizeX - inset, sz = t.SizeZ - inset;
            (Vector2 From, Vector2 To, Vector2 Inward)[] sides =
            {
                (new(inset, inset), new(sx, inset), new(0, 1)),
                (new(sx, sz), new(inset, sz), new(0, -1)),
                (new(inset, sz), new(inset, inset), new(1, 0)),
                (new(sx, inset), new(sx, sz), new(-1, 0)),
            };
            foreach (var (from, to, inward) in sides)
            {
                // Rounding up keeps the spacing at 8 m or less: a side of 198.8 m gets 25 pieces
                // of 7.95 m. A piece has a post only at its start, and the four sides start at
                // four different corners, so each corner gets exactly one.
                int posts = (int)MathF.Ceiling(Vector2.Distance(from, to) / FencePostSpacing);
                for (int i = 0; i < posts; i++)
                {
                    var a = Vector2.Lerp(from, to, i / (float)posts);
                    var b = Vector2.Lerp(from, to, (i + 1) / (float)posts);
                    var foot = OnGround(t, a, -0.2f);
                    // The piece goes into the cell of its post, even where its rails reach into
                    // the next cell.
                    FencePiece(chunkAt(foot), foot, a, b, new Vector3(inward.X, 0, inward.Y), i % 2 == 0 ? FenceRed : FenceWhite);
                }
            }
        }

        /// <summary>A post at <paramref name="a"/> and two rails from it to <paramref name="b"/>, facing <paramref name="inward"/>.</summary>
        void FencePiece(MeshKit mk, Vector3 foot, Vector2 a, Vector2 b, Vector3 inward, Color rail)
        {
            mk.Cylinder(foot, foot + Vector3.UnitY * 1.45f, 0.09f, 0.08f, 4, FencePost);
            // Moved 0.1 m inwards, just past the post's 0.09 m radius, so the rails lie in front
            // of the posts. They follow the ground at both ends and run straight between.
            var pa = OnGround(t, a) + inward * 0.1f;
            var pb = OnGround(t, b) + inward * 0.1f;
            foreach (float y in stackalloc[] { 0.5f, 1.05f })
            {
                Vector3 lo = Vector3.UnitY * y, hi = Vector3.UnitY * (y + 0.22f);
                // (b - a) × up faces the quad inwards along this side.
                if (Vector3.Dot(Vector3.Cross(pb - pa, Vector3.UnitY), inward) > 0f) mk.Quad(pa + lo, pb + lo, pb + hi, pa + hi, rail);
                else mk.Quad(pb + lo, pa + lo, pa + hi, pb + hi, rail);
            }
        }

        /// <summary>Marker posts spaced along the trail's edges, left and right in turn.</summary>
        public const float MarkerSpacing = 24f;
        static readonly Color MarkerWhite = new(236, 234, 226), MarkerBand = new(232, 120, 30);

        /// <summary>
        /// White posts with an orange band beside the trail, so its line reads from afar even where the ground
        /// colour hardly changes. They go into the scenery pieces, adding no draw calls; none stand in water.
        /// </summary>
        void TrailMarkers(float half, Func<Vector3, MeshKit> chunkAt)
        {
            var path = t.Path;
            int k = 0;
            // Keeps a full spacing from the start and at least half of one from the end: a 100 m
            // path gets markers at 24, 48 and 72. k advances even when a marker is skipped, so the
            // sides keep alternating.
            for (float s = MarkerSpacing; s < path.Length - MarkerSpacing * 0.5f; s += MarkerSpacing, k++)
            {
                var dir = path.DirectionAt(s);
                // Right of the direction of travel for even k, left for odd.
                var side = new Vector2(dir.Y, -dir.X) * (k % 2 == 0 ? 1f : -1f);
                var p = path.PointAt(s) + side * (half + 1.1f);
                // The bounds test comes first, so the surface is only read inside the terrain.
                if (!t.Contains(p.X, p.Y) || t.SurfaceAt(p.X, p.Y) == SurfaceKind.Water) continue;
                var foot = OnGround(t, p, -0.15f);
                var into = chunkAt(foot);
                into.Cylinder(foot, foot + Vector3.UnitY * 0.8f, 0.07f, 0.065f, 4, MarkerWhite);
                into.Cylinder(foot + Vector3.UnitY * 0.8f, foot + Vector3.UnitY * 1.05f, 0.065f, 0.06f, 4, MarkerBand);
            }
        }

        /// <summary>A random dry spot at least <paramref name="clearance"/> from the track's centre line.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Spot(float clearance, out Vector2 p, out float distance)
        {
            // Stays 2 m inside the world's edges. Both out values are set before any return, but
            // the spot is only usable when the result is true.
            p = new Vector2(rng.Range(2f, t.SizeX - 2f), rng.Range(2f, t.SizeZ - 2f));
            distance = t.DistanceToTrack(p.X, p.Y);
            if (distance < clearance) return false;
            var surface = t.SurfaceAt(p.X, p.Y);
            if (surface == SurfaceKind.Water) return false;
            // Mud keeps about three in ten of its spots, so growth is sparse there.
            if (surface == SurfaceKind.Mud && rng.Chance(0.7f)) return false;
            // Keep off the obstacles (a tree on a bridge would be odd).
            foreach (var o in data.Obstacles)
                if (Vector2.DistanceSquared(o.Position, p) < (o.Size.Z * 0.5f + 2f) * (o.Size.Z * 0.5f + 2f)) return false;
            return true;
        }

        /// <summary>Adds one tree; returns its trunk radius.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        float Tree(MeshKit into, Vector3 foot, float height, string style)
        {
            // Leaf and bark colours are drawn before the switch for every style, including the
            // cactus, which mixes its own green.
            var leaf = Colours.Times(Colours.Mix(theme.Foliage, theme.Foliage2, rng.Float()), rng.Range(0.82f, 1.1f));
            var bark = Colours.Times(theme.Trunk, rng.Range(0.85f, 1.1f));
            // An unknown style name falls to the default, a round-crowned tree. The returned
            // radius is that of the trunk's base, which BuildScenery uses for the collider.
            switch (style)
            {
                case "pine":
                {
                    float r = 0.12f + height * 0.012f;
                    into.Cylinder(foot, foot + Vector3.UnitY * (height * 0.4f), r, r * 0.7f, 6, bark);
                    float twist = rng.Range(0f, 1f);
                    // Three cones stacked upwards, each starting 22 percent of the height above
                    // the last, smaller and a little lighter. Adding k to the twist turns them so
                    // their edges do not line up.
                    for (int k = 0; k < 3; k++)
                        into.Cone(foot + Vector3.UnitY * (height * (0.2f + 0.22f * k)), height * (0.45f - 0.07f * k), height * (0.24f - 0.05f * k), 7, Colours.Times(leaf, 1f + 0.06f * k), twist + k);
                    return r;
                }
                case "acacia":
                {
                    float r = 0.15f + height * 0.012f;
                    // Up to 8 percent of the height along each ground axis. The trunk leans by it
                    // once and the upper crown is shifted by it again, so the crown follows the
                    // lean.
                    var lean = new Vector3(rng.Range(-1f, 1f), 0, rng.Range(-1f, 1f)) * (height * 0.08f);
                    var top = foot + Vector3.UnitY * (height * 0.62f) + lean;
                    into.Cylinder(foot, top, r, r * 0.6f, 6, bark);
                    into.Blob(top + Vector3.UnitY * (height * 0.08f), new Vector3(height * 0.42f, height * 0.1f, height * 0.42f), leaf, rng, 0.12f);
                    into.Blob(top + lean + Vector3.UnitY * (height * 0.12f), new Vector3(height * 0.25f, height * 0.08f, height * 0.25f), Colours.Times(leaf, 1.08f), rng, 0.12f);
                    return r;
                }
                case "dead":
                {
                    float r = 0.14f + height * 0.01f;
                    var grey = Colours.Mix(bark, new Color(120, 112, 100), 0.5f);
                    var top = foot + Vector3.UnitY * (height * 0.85f);
                    into.Cylinder(foot, top, r, r * 0.3f, 6, grey);
                    // Two to four branches, as the upper bound is exclusive.
                    int branches = rng.Int(2, 5);
                    for (int k = 0; k < branches; k++)
                    {
                        float a = rng.Range(0f, MathF.Tau);
                        var from = foot + Vector3.UnitY * (height * rng.Range(0.4f, 0.75f));
                        // The upward part is at least 0.5, so branches always rise. The direction
                        // is not normalised, so steeper branches also come out longer.
                        var to = from + new Vector3(MathF.Cos(a), rng.Range(0.5f, 1.1f), MathF.Sin(a)) * (height * rng.Range(0.18f, 0.3f));
                        into.Cylinder(from, to, r * 0.45f, r * 0.12f, 5, grey);
                    }
                    return r;
                }
                case "cactus":
                {
                    // The column is only 35 percent of the given height, so 10 m makes a 3.5 m
                    // cactus, and its radius does not depend on the height.
                    float r = rng.Range(0.22f, 0.34f), h = height * 0.35f;
                    var green = Colours.Mix(theme.Foliage, theme.Foliage2, rng.Float());
                    into.Cylinder(foot, foot + Vector3.UnitY * h, r, r * 0.9f, 8, green, caps: true);
                    int arms = rng.Int(0, 3);
                    for (int k = 0; k < arms; k++)
                    {
                        float a = rng.Range(0f, MathF.Tau);
                        var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                        var elbow = foot + Vector3.UnitY * (h * rng.Range(0.35f, 0.6f));
                        // Far enough from the axis for the arm to stand clear of the column, whose
                        // radius is r.
                        var bend = elbow + side * (r * 2.4f);
                        into.Cylinder(elbow, bend, r * 0.6f, r * 0.6f, 6, green);
                        // The upright part starts half a radius below the bend, which closes the
                        // corner between the two cylinders.
                        into.Cylinder(bend - Vector3.UnitY * (r * 0.5f), bend + Vector3.UnitY * (h * 0.35f), r * 0.6f, r * 0.55f, 6, green, caps: true);
                    }
                    return r;
                }
                default:
                {
                    float r = 0.15f + height * 0.015f;
                    var top = foot + Vector3.UnitY * (height * 0.55f);
                    into.Cylinder(foot, top, r, r * 0.65f, 6, bark);
                    int blobs = rng.Int(2, 4);
                    for (int k = 0; k < blobs; k++)
                    {
                        // The offset never points down, so the lumps spread sideways and upwards
                        // around a point 12 percent of the height above the trunk's top.
                        var offset = new Vector3(rng.Range(-1f, 1f), rng.Range(0f, 1f), rng.Range(-1f, 1f)) * (height * 0.14f);
                        float size = height * rng.Range(0.22f, 0.32f);
                        into.Blob(top + Vector3.UnitY * (height * 0.12f) + offset, new Vector3(size, size * 0.85f, size), Colours.Times(leaf, rng.Range(0.9f, 1.1f)), rng);
                    }
                    return r;
                }
            }
        }
    }

    /// <summary>A rotation whose local X and Z axes are the given directions (Z wins where they are not square).</summary>
    static Quaternion Basis(Vector3 x, Vector3 z)
    {
        z = Vector3.Normalize(z);
        // The order z, x gives an upward Y for a level X on the right. The inputs must not be
        // parallel, or the cross product is zero and cannot be normalised.
        var y = Vector3.Normalize(Vector3.Cross(z, x));
        // X is rebuilt from the other two, which makes the axes square without moving Z.
        x = Vector3.Cross(y, z);
        // The axes go in as rows, matching the row-vector convention of System.Numerics; as
        // columns they would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // Both directions must have length 1, because the dot product is used as the cosine of the
        // angle.
        float dot = Vector3.Dot(from, to);
        // Within about a quarter of a degree the cross product is too short to give a reliable
        // axis, so no turn is made.
        if (dot > 0.99999f) return Quaternion.Identity;
        // For opposite directions the axis is undefined, so a half turn is made about one
        // perpendicular to from.
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(MeshKit.Basis(from).U, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
