/*
 * Collects the geometry, collider points and attachment points of one truck while body builders
 * call its part methods. The constructor derives the measures from the design and draws the random
 * colours and driver; the part methods then read those measures and append primitives to the
 * shared mesh builders. In truck space +Z is forward, Y is up from axle height, and paired parts
 * are mirrored in X. Builder colour is sticky, so part methods set it before drawing or use what
 * the caller left. Call FitDriver before DriverPlace, and Bumper before WinchDrum or TowHitch,
 * since the later call uses or replaces what the earlier one stored.
 */
using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>
/// Everything a truck body is built from: one mesh builder per material, the truck's measures, its palette
/// and the parts every style shares (frame, lights, bumpers, cabins, flares). Builders write into it; the
/// look then turns the builders into objects.
/// </summary>
internal sealed partial class TruckKit
{
    public const int AtlasSize = 128;
    /// <summary>
    /// One atlas point shared by the parts that need no pattern. The patterned cells below are
    /// fetched by index 1 to 3 with the same AtlasSize, so the indices must match the atlas layout.
    /// </summary>
    public static readonly Vector2 PlainUv = new(0.25f, 0.25f);
    public static readonly Vector4 GrilleUv = ProceduralTextures.AtlasCell(1, AtlasSize);
    public static readonly Vector4 HazardUv = ProceduralTextures.AtlasCell(2, AtlasSize);
    public static readonly Vector4 PlateUv = ProceduralTextures.AtlasCell(3, AtlasSize);
    /// <summary>Vertex colour for tread-plate decks: the atlas cell brings the pattern, this the steel's darkness.</summary>
    public static readonly Color SteelPlate = new(150, 152, 156);

    public readonly TruckDesign Truck;
    /// <summary>
    /// Seeded from the truck's name, so the order of draws is part of a truck's look. An extra
    /// Pick, J or Chance anywhere shifts the results of the draws that follow it.
    /// </summary>
    public readonly Random Rng;
    public readonly MeshBuilder Paint = new("paint", 2048), Second = new("secondary", 1024), Trim = new("trim", 4096);
    public readonly MeshBuilder Glass = new("glass", 128), Lamps = new("headlights", 256), Brakes = new("brakelights", 128);
    /// <summary>
    /// Collider points in truck space, added by the larger parts as they are built. Parts such as
    /// mirrors, bull bar and side steps add none, so they don't change the collider.
    /// </summary>
    public readonly List<Vector3> Hull = new(128);

    // Measures, relative to the truck's origin (wheelbase middle, axle height).
    public readonly float R, W, HalfTrack, WheelInner, WheelOuter, Ground, FrameBottom, FrameTop, RailX, ArchR, ArchY;
    /// <summary>
    /// Indexed front to back: ZF reads the first entry as the front axle and ZR the last as the
    /// rear one, so a design needs at least one axle.
    /// </summary>
    public readonly float[] AxleZ;
    public float ZF => AxleZ[0];
    public float ZR => AxleZ[^1];
    /// <summary>
    /// Grows with the wheel: a radius of 0.5 gives a coil of 0.08.
    /// </summary>
    public float CoilRadius => 0.055f + 0.05f * R;
    /// <summary>
    /// Leaves room for a bracket reaching 1.3 coil radii to each side, the size SuspensionMounts
    /// draws, with 0.05 to spare before the wheel's inner face. Change the two together.
    /// </summary>
    public float SpringX => WheelInner - 0.05f - CoilRadius * 1.3f;

    // Set by the body builders.
    public Vector3 BonnetPoint, WinchPoint, TowPoint, DriverHip;
    /// <summary>
    /// Stays at 1 unless FitDriver is called; DriverPlace reads it to place the steering wheel at
    /// the hands.
    /// </summary>
    public float DriverScale = 1f;
    public FigureLook Driver;

    public readonly Color Dark = new(38, 40, 44), Chrome = new(200, 204, 210), Rubber = new(44, 44, 46);
    public readonly Color LensClear = new(226, 228, 216), LensRed = new(130, 26, 22), Amber = new(236, 146, 30);
    public readonly Color Interior = new(62, 60, 58), FrameColor, RimColor;

    public TruckKit(TruckDesign truck)
    {
        Truck = truck;
        // Must be set before the colour choices and MakeDriver below, which draw from it.
        Rng = new Random(StableHash(truck.Name));
        // Pins these four builders to the plain atlas point. Parts that want a pattern pass their
        // own cell, as Grille does.
        Trim.FixedUv = PlainUv;
        Glass.FixedUv = PlainUv;
        Lamps.FixedUv = PlainUv;
        Brakes.FixedUv = PlainUv;
        Paint.UvScale = 0.45f;
        Second.UvScale = 0.45f;

        R = truck.WheelRadius;
        W = truck.WheelWidth;
        HalfTrack = truck.TrackWidth / 2f;
        // Track width is measured between wheel centres, so half a wheel goes to each side. With a
        // track of 1.6 and a width of 0.3 the wheel spans 0.65 to 0.95.
        WheelInner = HalfTrack - W / 2f;
        WheelOuter = HalfTrack + W / 2f;
        // The origin is at axle height, so the ground lies one wheel radius below it.
        Ground = -R;
        // Ride height counts from the ground, so the radius is taken off to reach axle-based
        // coordinates. A ride height of 0.7 on 0.5 wheels gives a frame from 0.2 to 0.39.
        FrameBottom = truck.RideHeight - R;
        FrameTop = FrameBottom + 0.14f + 0.1f * R;
        // Keeps the rails 0.28 inside the wheels where there is room, but no closer to the middle
        // than 0.28 and no further out than 0.5. An inner wheel face at 0.65 gives 0.37.
        RailX = Math.Clamp(WheelInner - 0.28f, 0.28f, 0.5f);
        // Clearance over the tyre grows a little with its size: a 0.5 wheel gets an opening of
        // radius 0.6. The opening's centre, ArchY, sits 0.03 above the axle.
        ArchR = R + 0.08f + 0.04f * R;
        ArchY = 0.03f;
        AxleZ = new float[truck.Axles];
        for (int a = 0; a < truck.Axles; a++) AxleZ[a] = truck.AxleZ(a);

        // Only the last arm draws from Rng, so the style also decides where later draws fall in
        // the sequence. Dark is listed twice there to give it half the chance.
        FrameColor = truck.Style switch
        {
            TruckStyle.Monster or TruckStyle.Buggy => truck.SecondaryColor,
            TruckStyle.Military => Color.Lerp(truck.PaintColor, Dark, 0.5f),
            _ => Pick(Dark, Dark, new Color(120, 30, 28), new Color(60, 62, 66)),
        };
        // Military, tractor and tanker rims are fixed and use no draw; the others take one.
        RimColor = truck.Style switch
        {
            TruckStyle.Military => Color.Lerp(truck.PaintColor, Dark, 0.2f),
            TruckStyle.Monster or TruckStyle.Buggy => Pick(Chrome, truck.SecondaryColor, Dark),
            TruckStyle.Tractor or TruckStyle.Tanker => Chrome,
            _ => Pick(Chrome, new Color(230, 230, 226), Dark, new Color(200, 40, 36), new Color(230, 190, 40), truck.PaintColor),
        };
        // Comes last because it continues the random sequence after the frame and rim colours and
        // reads Truck, already assigned.
        Driver = MakeDriver();
    }

    static int StableHash(string s)
    {
        // FNV-1a: string.GetHashCode changes between runs, and a truck must look the same every time.
        uint h = 2166136261;
        // Mixes in whole UTF-16 units rather than bytes, and relies on the uint multiplication
        // wrapping round on overflow.
        foreach (char c in s) { h ^= c; h *= 16777619; }
        // Clears the top bit so the cast gives a seed that is never negative.
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>A factor around 1 (plus or minus <paramref name="spread"/>) for per-truck proportions.</summary>
    public float J(float spread) => 1f + (Rng.NextSingle() * 2f - 1f) * spread;
    /// <summary>
    /// NextSingle lies in 0 up to but not including 1, so a p of 0 never succeeds and a p of 1
    /// always does. Both still use up a draw.
    /// </summary>
    public bool Chance(float p) => Rng.NextSingle() < p;
    /// <summary>
    /// Each entry has an equal chance, so repeating one raises its weight. At least one option is
    /// needed; an empty list fails on the index.
    /// </summary>
    public T Pick<T>(params T[] options) => options[Rng.Next(options.Length)];

    /// <summary>
    /// Military drivers take their clothes and gear from the truck's colours and use two draws, for
    /// skin and hair. Other styles use five: shirt, trousers, gear, skin, hair, in that order.
    /// </summary>
    FigureLook MakeDriver()
    {
        var skins = new Color[] { new(236, 196, 160), new(210, 160, 120), new(160, 110, 74), new(110, 72, 48), new(244, 210, 180) };
        var shirts = new Color[] { new(200, 60, 50), new(50, 90, 170), new(60, 130, 70), new(220, 170, 40), new(230, 230, 230), new(90, 90, 96) };
        var hair = new Color[] { new(40, 30, 24), new(90, 60, 30), new(190, 150, 80), new(20, 20, 22), new(130, 130, 130) };
        bool military = Truck.Style == TruckStyle.Military;
        // Buggy, monster and military drivers wear helmets. The flag also picks the palette for
        // the gear colour below, except for military, which has its own.
        bool helmet = Truck.Style is TruckStyle.Buggy or TruckStyle.Monster || military;
        var shirt = military ? Color.Lerp(Truck.PaintColor, Dark, 0.15f) : Pick(shirts);
        var trousers = military ? Truck.SecondaryColor : Pick(new Color(50, 60, 90), new Color(70, 60, 50), new Color(40, 40, 44));
        var gear = military ? Color.Lerp(Truck.PaintColor, Dark, 0.3f) : helmet ? Pick(Truck.SecondaryColor, Color.White, new Color(220, 40, 40)) : Pick(Truck.PaintColor, shirt, Dark);
        return new FigureLook(shirt, trousers, Pick(skins), new Color(50, 38, 30), Pick(hair), helmet, gear);
    }

    // ---- collider points ----

    public void HullBox(Vector3 min, Vector3 max)
    {
        // The three low bits of i choose min or max for X, Y and Z, which covers all eight
        // corners. For example 5, binary 101, gives max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
            Hull.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
    }

    // ---- side silhouettes ----

    /// <summary>Top of the wheel openings at <paramref name="z"/>, or -infinity where there is none.</summary>
    float ArchTop(float z)
    {
        // Starting from minus infinity lets callers take the larger of this and their bottom edge
        // without testing for a wheel first.
        float best = float.NegativeInfinity;
        foreach (var za in AxleZ)
        {
            float dz = z - za;
            // Height of a circle round the axle: with a radius of 0.6, a point 0.36 away gives
            // 0.03 + 0.48 = 0.51. Where two openings overlap the higher arc wins.
            if (MathF.Abs(dz) < ArchR) best = MathF.Max(best, ArchY + MathF.Sqrt(ArchR * ArchR - dz * dz));
        }
        return best;
    }

    /// <summary>
    /// Extrudes a body side across ±<paramref name="hw"/>: <paramref name="upper"/> runs over the top from the front
    /// face to the back face (z falling); the bottom edge at <paramref name="yBottom"/> is cut round every wheel it passes.
    /// </summary>
    public void SideBody(MeshBuilder b, ReadOnlySpan<Vector2> upper, float yBottom, float hw, int archSegments = 8, bool hull = true, float wall = 0f)
    {
        // Profile points hold z in X and height in Y. The span must not be empty and must run from
        // front to back, since its ends are taken as the two faces.
        float zFront = upper[0].X, zBack = upper[^1].X;
        var profile = new List<Vector2>(upper.Length + 24);
        // If the front face stands inside a wheel opening, its lower corner is lifted to the arc;
        // the back corner gets the same treatment below.
        profile.Add(new Vector2(zFront, MathF.Max(yBottom, ArchTop(zFront))));
        foreach (var p in upper) profile.Add(p);
        profile.Add(new Vector2(zBack, MathF.Max(yBottom, ArchTop(zBack))));
        // The bottom edge, back to front, with the wheel openings.
        var samples = new List<float>();
        foreach (var za in AxleZ)
        {
            float dy = yBottom - ArchY;
            // The bottom edge passes above this wheel's opening, so nothing is cut.
            if (dy >= ArchR) continue;
            // Angle at which the opening's circle crosses the bottom edge. With yBottom 0.33 and a
            // radius of 0.6, dy is 0.3 and the angle 30 degrees. The clamp covers an edge lying
            // below the whole circle, where Asin would give NaN.
            float start = MathF.Asin(Math.Clamp(dy / ArchR, -1f, 1f));
            for (int i = 0; i <= archSegments; i++)
            {
                // Sweeps from the rear crossing to the front one, in the example from 150 down to
                // 30 degrees, so z runs from 0.52 behind the axle to 0.52 ahead. Equal angles give
                // closer samples where the arc is steep.
                float a = MathF.PI - start - (MathF.PI - 2f * start) * i / archSegments;
                samples.Add(za + MathF.Cos(a) * ArchR);
            }
        }
        // The outline is already at the back corner and must return forwards, so the samples of
        // all axles are merged into rising z.
        samples.Sort();
        float last = float.NegativeInfinity;
        foreach (var z in samples)
        {
            // Drops samples outside the body, or within 0.01 of its ends or of the last one kept,
            // which would make sliver faces or turn the outline back on itself.
            if (z <= zBack + 0.01f || z >= zFront - 0.01f || z - last < 0.01f) continue;
            last = z;
            // Height is read from ArchTop rather than from the sample's own angle, so the openings
            // of closely set axles merge into one edge.
            profile.Add(new Vector2(z, MathF.Max(yBottom, ArchTop(z))));
        }
        // The span looks straight into the list's storage, so nothing may be added to the profile
        // from here on.
        var outline = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(profile);
        // With a wall thickness the body becomes two separate side sheets, open between them;
        // otherwise it is one solid across the full width.
        if (wall > 0f)
        {
            b.ExtrudeProfile(outline, -hw, -hw + wall);
            b.ExtrudeProfile(outline, hw - wall, hw);
        }
        else b.ExtrudeProfile(outline, -hw, hw);
        // Turning the hull off also leaves out the wells below.
        if (!hull) return;
        foreach (var p in upper)
        {
            Hull.Add(new Vector3(-hw, p.Y, p.X));
            Hull.Add(new Vector3(hw, p.Y, p.X));
        }
        // A slab 0.01 high stands for the underside: it adds the bottom corners, as the loop above
        // covers only the upper outline. Wheel openings are not cut out of the collider.
        HullBox(new Vector3(-hw, yBottom, zBack), new Vector3(hw, yBottom + 0.01f, zFront));
        if (wall > 0f) return;
        // Dark wells behind the openings, so no one sees through the body from the side.
        foreach (var za in AxleZ)
        {
            // Skips axles whose opening lies wholly beyond the body's ends or below its bottom
            // edge.
            if (za - ArchR > zFront || za + ArchR < zBack || yBottom >= ArchY + ArchR) continue;
            Trim.Color = Dark;
            // Trims the well to the body's length, so it doesn't stick out past the front or back
            // face when an opening runs over the end.
            float z0 = MathF.Max(za - ArchR, zBack), z1 = MathF.Min(za + ArchR, zFront);
            Trim.BoxBetween(new Vector3(-RailX - 0.06f, yBottom, z0), new Vector3(RailX + 0.06f, ArchY + ArchR, z1), MeshBuilder.Faces.Top);
        }
    }

    /// <summary>Flares round the wheel openings from the body side (at ±<paramref name="hw"/>) outwards.</summary>
    public void Flares(float yBottom, float hw, float outward, float thickness, Color color, int segments = 6, int fromAxle = 0, int toAxle = -1)
    {
        // A negative toAxle means up to the last axle.
        if (toAxle < 0) toAxle = AxleZ.Length - 1;
        float dy = yBottom - ArchY;
        if (dy >= ArchR) return;
        // The same crossing angle as in SideBody, but in degrees for ArcBand, so the flare ends
        // where the cut opening meets the bottom edge. Pass the same yBottom to both.
        float start = MathF.Asin(Math.Clamp(dy / ArchR, -1f, 1f)) * MathUtil.Rad2Deg;
        Trim.Color = color;
        for (int a = fromAxle; a <= toAxle; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                // Each band begins 0.02 inside the body side, so no gap shows between them. The
                // two cases keep x0 below x1 on both sides.
                float x0 = s < 0 ? -hw - outward : hw - 0.02f, x1 = s < 0 ? -hw + 0.02f : hw + outward;
                // The inner radius is 0.01 smaller than the opening, so the flare overlaps the
                // faceted edge of the cut.
                Trim.ArcBand(new Vector2(AxleZ[a], ArchY), ArchR - 0.01f, ArchR + thickness, start, 180f - start, segments, x0, x1);
            }
    }

    /// <summary>Mudguards hugging the wheels of the given axles (for decks above the wheels).</summary>
    public void Mudguards(int fromAxle, int toAxle, Color color, float fromDeg = 15f, float toDeg = 165f)
    {
        Trim.Color = color;
        // Follows the tyre radius rather than ArchR, leaving 0.06 of air over the tread and a
        // guard 0.04 thick.
        float r0 = R + 0.06f, r1 = R + 0.1f;
        for (int a = fromAxle; a <= toAxle; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                // On the left side the factor turns the order round, from -0.61 to -0.98 for a
                // wheel spanning 0.65 to 0.95, which is why the call sorts the pair with Min and
                // Max.
                float x0 = s * (WheelInner - 0.04f), x1 = s * (WheelOuter + 0.03f);
                Trim.ArcBand(new Vector2(AxleZ[a], 0.02f), r0, r1, fromDeg, toDeg, 7, MathF.Min(x0, x1), MathF.Max(x0, x1));
            }
    }

    public void MudFlaps(int axle, float yTop)
    {
        Trim.Color = Dark;
        // Hangs 0.14 behind the tyre's rearmost point; the lower edge stays 0.18 above the ground.
        float z = AxleZ[axle] - R - 0.14f;
        for (int s = -1; s <= 1; s += 2)
            Trim.BoxBetween(new Vector3(s * WheelInner - 0.02f * s, Ground + 0.18f, z - 0.015f), new Vector3(s * (WheelOuter + 0.02f), yTop, z + 0.015f));
    }

    // ---- chassis ----

    /// <summary>Frame rails and cross members from <paramref name="zBack"/> to <paramref name="zFront"/>.</summary>
    public void Frame(float zBack, float zFront)
    {
        Trim.Color = FrameColor;
        float h = FrameTop - FrameBottom, w = 0.08f + 0.04f * R;
        for (int s = -1; s <= 1; s += 2)
            Trim.BoxBetween(new Vector3(s * RailX - w / 2f, FrameBottom, zBack), new Vector3(s * RailX + w / 2f, FrameTop, zFront));
        // About one gap per 1.1 of length, and at least three. The loop includes both ends, so a
        // frame 6 long has five gaps and six cross members.
        int members = Math.Max(3, (int)((zFront - zBack) / 1.1f));
        for (int i = 0; i <= members; i++)
        {
            // The outermost members are centred 0.05 in from the ends and reach 0.04 to each side,
            // so they stay within the rails.
            float z = zBack + 0.05f + (zFront - zBack - 0.1f) * i / members;
            Trim.BoxBetween(new Vector3(-RailX, FrameBottom + h * 0.2f, z - 0.04f), new Vector3(RailX, FrameBottom + h * 0.8f, z + 0.04f));
        }
    }

    /// <summary>Brackets the springs hang from, tied back to the frame, and drive shafts to the driven axles.</summary>
    public void SuspensionMounts()
    {
        // The origin is at axle height, so the spring's rest length serves directly as the height
        // of its upper end.
        float top = TruckLook.SpringRestLength;
        for (int a = 0; a < AxleZ.Length; a++)
        {
            float z = AxleZ[a];
            for (int s = -1; s <= 1; s += 2)
            {
                var at = new Vector3(s * SpringX, top, z);
                Trim.Color = FrameColor;
                Trim.Box(at + new Vector3(0, 0.03f, 0), new Vector3(CoilRadius * 2.6f, 0.06f, CoilRadius * 2.6f));
                // The tie leaves the rail level with the bracket, or just under the frame's top
                // when the bracket stands higher.
                var rail = new Vector3(s * RailX, MathF.Min(FrameTop - 0.03f, top), z);
                // When the bracket already sits practically on the rail, the beam would be a stub
                // and is left out.
                if (Vector3.Distance(rail, at) > 0.08f) Trim.Beam(rail, at + new Vector3(0, 0.03f, 0), 0.07f);
            }
            if (!Truck.IsDriven(a)) continue;
            Trim.Color = Dark;
            // Starts at 0.3 of the way from the origin to the midpoint of the outer axles, the
            // same z as the transfer box below. Change both together, or the shafts come away from
            // the box.
            Trim.Bar(new Vector3(0, FrameBottom + 0.04f, (AxleZ[0] + AxleZ[^1]) / 2f * 0.3f), new Vector3(0, 0.02f, z), 0.035f, 6, false);
        }
        // Transfer box the shafts start from.
        Trim.Color = Dark;
        Trim.Box(new Vector3(0, FrameBottom + 0.06f, (AxleZ[0] + AxleZ[^1]) / 2f * 0.3f), new Vector3(0.22f, 0.16f, 0.3f));
    }

    // ---- cabins ----

    /// <summary>A glass house on a body: windscreen, side windows between pillars, rear window and roof.</summary>
    public struct Cabin
    {
        /// <summary>
        /// The four Z values slope the windscreen and rear window between belt and roof. Front
        /// values are larger than back ones, and Roof must be more than 0.06 above Belt for
        /// BuildCabin's width formula.
        /// </summary>
        public float ScreenBottomZ, ScreenTopZ, BackBottomZ, BackTopZ, Belt, Roof, HalfWidthBottom, HalfWidthTop;
        /// <summary>
        /// Z positions of the posts between the windscreen and rear posts, front to back. Use an
        /// empty array for none, because BuildCabin reads its length.
        /// </summary>
        public float[] Pillars;
        /// <summary>One per window bay, front to back (pillars + 1); false makes a painted panel.</summary>
        public bool[] SideGlass;
        public bool RearGlass;
        /// <summary>
        /// Both must be set. BuildCabin changes no colours, so the caller chooses them on these
        /// builders first.
        /// </summary>
        public MeshBuilder RoofMaterial, PanelMaterial;
    }

    public void BuildCabin(Cabin c)
    {
        const float t = 0.06f;
        float top = c.Roof - t;
        // Half width at a height, blended from belt to roof: with 0.8 below and 0.7 above, halfway
        // up gives 0.75. Below the belt the clamp holds the bottom width.
        float X(float y) => c.HalfWidthBottom + (c.HalfWidthTop - c.HalfWidthBottom) * Math.Clamp((y - c.Belt) / (top - c.Belt), 0f, 1f);
        var roof = c.RoofMaterial;
        // Four lower corners, then the four above them in the same order. The lower ring overhangs
        // the posts by 0.02 and the upper one is drawn in, which bevels the roof's edge.
        roof.Hexahedron(stackalloc Vector3[]
        {
            new(-c.HalfWidthTop - 0.02f, top, c.BackTopZ - 0.02f), new(c.HalfWidthTop + 0.02f, top, c.BackTopZ - 0.02f),
            new(c.HalfWidthTop + 0.02f, top, c.ScreenTopZ + 0.02f), new(-c.HalfWidthTop - 0.02f, top, c.ScreenTopZ + 0.02f),
            new(-c.HalfWidthTop + 0.02f, c.Roof, c.BackTopZ + 0.02f), new(c.HalfWidthTop - 0.02f, c.Roof, c.BackTopZ + 0.02f),
            new(c.HalfWidthTop - 0.02f, c.Roof, c.ScreenTopZ - 0.03f), new(-c.HalfWidthTop + 0.02f, c.Roof, c.ScreenTopZ - 0.03f),
        });
        // Only the roof corners are added here; the body below has to supply the rest of the
        // collider.
        Hull.Add(new Vector3(-c.HalfWidthTop, c.Roof, c.BackTopZ)); Hull.Add(new Vector3(c.HalfWidthTop, c.Roof, c.BackTopZ));
        Hull.Add(new Vector3(-c.HalfWidthTop, c.Roof, c.ScreenTopZ)); Hull.Add(new Vector3(c.HalfWidthTop, c.Roof, c.ScreenTopZ));

        // One pillar at 0.1 makes two bays and three boundaries: windscreen, 0.1 and back.
        int bays = c.Pillars.Length + 1;
        Span<float> bottomZ = stackalloc float[bays + 1];
        Span<float> topZ = stackalloc float[bays + 1];
        bottomZ[0] = c.ScreenBottomZ; topZ[0] = c.ScreenTopZ;
        // Inner pillars use one z for both ends, so they don't lean forwards or back; only the
        // first and last posts follow the slope of the glass.
        for (int i = 0; i < c.Pillars.Length; i++) { bottomZ[i + 1] = c.Pillars[i]; topZ[i + 1] = c.Pillars[i]; }
        bottomZ[bays] = c.BackBottomZ; topZ[bays] = c.BackTopZ;

        var pillar = c.PanelMaterial;
        for (int s = -1; s <= 1; s += 2)
        {
            for (int i = 0; i <= bays; i++)
            {
                float width = i == 0 ? 0.07f : i == bays ? 0.09f : 0.08f;
                // Each end runs 0.01 past the belt and into the roof, so no slit shows at the
                // joints.
                pillar.Beam(new Vector3(s * (c.HalfWidthBottom - 0.035f), c.Belt - 0.01f, bottomZ[i]), new Vector3(s * (X(top) - 0.035f), top + 0.01f, topZ[i]), width);
            }
            for (int i = 0; i < bays; i++)
            {
                var a = new Vector3(s * (c.HalfWidthBottom - 0.03f), c.Belt, bottomZ[i]);
                var b = new Vector3(s * (c.HalfWidthBottom - 0.03f), c.Belt, bottomZ[i + 1]);
                var d = new Vector3(s * (X(top) - 0.03f), top, topZ[i]);
                var e = new Vector3(s * (X(top) - 0.03f), top, topZ[i + 1]);
                // A missing array, or one shorter than the number of bays, counts as glass for the
                // bays it doesn't cover.
                bool glass = c.SideGlass == null || i >= c.SideGlass.Length || c.SideGlass[i];
                // The corner order a, b, e, d goes round the pane. Its turn reverses between the
                // two sides, so the outward direction is passed along with it.
                if (glass) Glass.Quad(a, b, e, d, new Vector3(s, 0, 0));
                else
                {
                    var inward = new Vector3(-s * 0.03f, 0, 0);
                    // A panel 0.03 thick, built inwards from the pane's plane. It uses a heap
                    // array because stack memory taken inside a loop is not released until the
                    // method returns.
                    c.PanelMaterial.Hexahedron(new Vector3[] { a + inward, a, b, b + inward, d + inward, d, e, e + inward });
                }
            }
        }
        float screenIn = 0.05f;
        Glass.Quad(new Vector3(-c.HalfWidthBottom + screenIn, c.Belt, c.ScreenBottomZ - 0.01f), new Vector3(c.HalfWidthBottom - screenIn, c.Belt, c.ScreenBottomZ - 0.01f),
            new Vector3(X(top) - screenIn, top, c.ScreenTopZ - 0.01f), new Vector3(-X(top) + screenIn, top, c.ScreenTopZ - 0.01f), Vector3.UnitZ);
        // Corners run round the rear opening from the lower one on the negative X side, set 0.01
        // into the cabin. Glass and painted panel share them; the panel adds 0.03 before and
        // behind.
        var r0 = new Vector3(-c.HalfWidthBottom + screenIn, c.Belt, c.BackBottomZ + 0.01f);
        var r1 = new Vector3(c.HalfWidthBottom - screenIn, c.Belt, c.BackBottomZ + 0.01f);
        var r2 = new Vector3(X(top) - screenIn, top, c.BackTopZ + 0.01f);
        var r3 = new Vector3(-X(top) + screenIn, top, c.BackTopZ + 0.01f);
        if (c.RearGlass) Glass.Quad(r0, r1, r2, r3, -Vector3.UnitZ);
        else
        {
            var back = new Vector3(0, 0, 0.03f);
            c.PanelMaterial.Hexahedron(stackalloc Vector3[] { r0 - back, r1 - back, r1 + back, r0 + back, r3 - back, r2 - back, r2 + back, r3 + back });
        }
    }

    // ---- interior ----

    /// <summary>Seat, dashboard and steering wheel for a driver whose hips are at <paramref name="hip"/>.</summary>
    public void DriverPlace(Vector3 hip, float hwInside, float dashZ, float dashTop, bool passengerSeat = true)
    {
        DriverHip = hip;
        Trim.Color = Interior;
        for (int seat = 0; seat < (passengerSeat ? 2 : 1); seat++)
        {
            // The second seat mirrors the driver's, so a hip at 0.35 puts the passenger at -0.35.
            // With two seats the hip must be well off the centre line.
            float x = seat == 0 ? hip.X : -hip.X;
            Trim.Box(new Vector3(x, hip.Y - 0.06f, hip.Z + 0.08f), new Vector3(0.46f, 0.1f, 0.46f));
            // The backrest leans: its base is 0.12 to 0.24 behind the hips, its top 0.26 to 0.36
            // behind.
            Trim.Hexahedron(new Vector3[]
            {
                new(x - 0.23f, hip.Y - 0.02f, hip.Z - 0.24f), new(x + 0.23f, hip.Y - 0.02f, hip.Z - 0.24f),
                new(x + 0.23f, hip.Y - 0.02f, hip.Z - 0.12f), new(x - 0.23f, hip.Y - 0.02f, hip.Z - 0.12f),
                new(x - 0.22f, hip.Y + 0.62f, hip.Z - 0.36f), new(x + 0.22f, hip.Y + 0.62f, hip.Z - 0.36f),
                new(x + 0.22f, hip.Y + 0.62f, hip.Z - 0.26f), new(x - 0.22f, hip.Y + 0.62f, hip.Z - 0.26f),
            });
        }
        Trim.Color = Interior;
        Trim.BoxBetween(new Vector3(-hwInside, dashTop - 0.14f, dashZ - 0.3f), new Vector3(hwInside, dashTop, dashZ));
        // The hands move with the driver's scale, so FitDriver has to run first for the wheel to
        // meet them.
        var hands = hip + MeshBuilder.SeatedHands * DriverScale;
        Trim.SteeringWheel(new Pose(hands + new Vector3(0, 0, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f)), 0.17f, Dark);
    }

    /// <summary>Shrinks the driver so the head clears a roof at <paramref name="ceiling"/>.</summary>
    public void FitDriver(float hipY, float ceiling)
    {
        const float figureHeight = 0.88f;
        // With hips at 0.7 and a ceiling at 1.5, 0.77 of room is left after the 0.03 gap, which
        // gives 0.875. The limits keep the figure believable: a tall cabin stops at 1.05 and a low
        // one at 0.72.
        DriverScale = Math.Clamp((ceiling - 0.03f - hipY) / figureHeight, 0.72f, 1.05f);
    }

    // ---- front and back ----

    public void Grille(Vector3 centre, Vector2 size, bool rear = false)
    {
        // White leaves the grille pattern untinted; a colour left over from the previous part
        // would darken it.
        Trim.Color = Color.White;
        var rot = rear ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        Trim.Panel(new Pose(centre, rot), size, GrilleUv);
    }

    /// <summary>A pair of headlamps on a face at <paramref name="z"/> (facing forward): housings in the trim, lenses in the lamp mesh.</summary>
    public void Headlamps(float x, float y, float z, bool round, float size)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var at = new Vector3(s * x, y, z);
            if (round)
            {
                Trim.Color = Chrome;
                // The housing ends 0.06 ahead of the face, the lens sits at 0.061 and the lamp at
                // 0.066. These small steps stop the layers from flickering through each other, and
                // the smaller lamp leaves a rim of lens visible.
                Trim.Cylinder(new Pose(at + new Vector3(0, 0, 0.03f), Axis.YToZ), size * 0.6f, 0.06f, 12, true, Shading.Flat);
                Trim.Color = LensClear;
                Trim.Disc(new Pose(at + new Vector3(0, 0, 0.061f), Axis.YToZ), size * 0.5f, 12);
                Lamps.Disc(new Pose(at + new Vector3(0, 0, 0.066f), Axis.YToZ), size * 0.47f, 12);
            }
            else
            {
                Trim.Color = Dark;
                // The square housing ends at 0.045, with the lens at 0.046 and the lamp at 0.05,
                // stacked like the round one.
                Trim.Box(at + new Vector3(0, 0, 0.02f), new Vector3(size * 1.5f, size * 0.9f, 0.05f));
                Trim.Color = LensClear;
                Trim.Panel(new Pose(at + new Vector3(0, 0, 0.046f)), new Vector2(size * 1.35f, size * 0.75f));
                Lamps.Panel(new Pose(at + new Vector3(0, 0, 0.05f)), new Vector2(size * 1.3f, size * 0.7f));
            }
        }
    }

    /// <summary>Tail lamps on a face at <paramref name="z"/> facing backward.</summary>
    public void TailLamps(float x, float y, float z, Vector2 size)
    {
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int s = -1; s <= 1; s += 2)
        {
            var at = new Vector3(s * x, y, z);
            Trim.Color = Dark;
            // The housing reaches 0.0325 behind the face; the red lens at 0.034 and the brake mesh
            // at 0.038 lie behind it in turn, so none share a plane.
            Trim.Box(at - new Vector3(0, 0, 0.015f), new Vector3(size.X + 0.03f, size.Y + 0.03f, 0.035f));
            Trim.Color = LensRed;
            Trim.Panel(new Pose(at - new Vector3(0, 0, 0.034f), back), size);
            Brakes.Panel(new Pose(at - new Vector3(0, 0, 0.038f), back), size * 0.92f);
            Trim.Color = Amber;
            Trim.Panel(new Pose(at - new Vector3(0, size.Y * 0.5f + 0.05f, 0.034f), back), new Vector2(size.X, 0.05f));
        }
    }

    /// <summary>A bumper across the truck; the winch or tow point goes on its face.</summary>
    public void Bumper(bool front, float z, float y, float halfWidth, float height, float depth, Color color, bool tube = false)
    {
        Trim.Color = color;
        // z is the side next to the body and the depth grows away from the truck. A front bumper
        // at 2.4 with a depth of 0.2 has its centre at 2.5 and its outer face at 2.6.
        float zc = front ? z + depth / 2f : z - depth / 2f;
        if (tube)
        {
            Trim.Bar(new Vector3(-halfWidth, y, zc), new Vector3(halfWidth, y, zc), height / 2f, 8);
            Trim.Bar(new Vector3(-halfWidth * 0.7f, y + height * 0.7f, zc), new Vector3(halfWidth * 0.7f, y + height * 0.7f, zc), height / 3f, 6);
        }
        else Trim.ChamferBox(new Vector3(0, y, zc), new Vector3(halfWidth * 2f, height, depth), MathF.Min(height, depth) * 0.25f);
        // Brackets back to the frame.
        Trim.Color = FrameColor;
        for (int s = -1; s <= 1; s += 2)
            Trim.BoxBetween(new Vector3(s * RailX - 0.05f, FrameBottom + 0.02f, front ? z - 0.3f : z), new Vector3(s * RailX + 0.05f, FrameTop - 0.02f, front ? z : z + 0.3f));
        HullBox(new Vector3(-halfWidth, y - height / 2f, front ? z : z - depth), new Vector3(halfWidth, y + height / 2f, front ? z + depth : z));
        var face = new Vector3(0, y, front ? z + depth : z - depth);
        // Gives a usable point even without further equipment; WinchDrum and TowHitch move it
        // outwards when they are called afterwards.
        if (front) WinchPoint = face; else TowPoint = face;
    }

    public void WinchDrum(Vector3 bumperFace)
    {
        Trim.Color = Dark;
        Trim.Cylinder(new Pose(bumperFace + new Vector3(0, 0.02f, 0.09f), Axis.YToX), 0.08f, 0.34f, 10);
        Trim.Color = new Color(150, 150, 150);
        // The lighter cylinder is shorter but 0.005 larger in radius, so it shows as a band round
        // the middle of the dark drum.
        Trim.Cylinder(new Pose(bumperFace + new Vector3(0, 0.02f, 0.09f), Axis.YToX), 0.085f, 0.2f, 10);
        Trim.Color = Amber;
        Trim.Box(bumperFace + new Vector3(0, 0.02f, 0.19f), new Vector3(0.05f, 0.08f, 0.04f));
        // Moves the winch point from the bumper face to the front of the amber block, so a Bumper
        // call after this one would put it back.
        WinchPoint = bumperFace + new Vector3(0, 0.02f, 0.2f);
    }

    public void TowHitch(Vector3 bumperFace)
    {
        Trim.Color = Dark;
        Trim.Box(bumperFace + new Vector3(0, -0.03f, -0.1f), new Vector3(0.08f, 0.08f, 0.2f));
        Trim.Color = Chrome;
        Trim.Sphere(new Pose(bumperFace + new Vector3(0, 0.03f, -0.18f)), 0.045f, 3, 6);
        // Puts the tow point 0.2 behind the bumper face, at the end of the hitch arm, replacing
        // the one Bumper stored.
        TowPoint = bumperFace + new Vector3(0, 0f, -0.2f);
    }

    public void BullBar(float zFront, float yLow, float yHigh, float halfWidth)
    {
        Trim.Color = Dark;
        float z = zFront + 0.24f;
        for (int s = -1; s <= 1; s += 2)
        {
            Trim.Bar(new Vector3(s * halfWidth, yLow, z), new Vector3(s * halfWidth, yHigh, z - 0.06f), 0.035f);
            Trim.Bar(new Vector3(s * halfWidth * 0.45f, yLow, z + 0.02f), new Vector3(s * halfWidth * 0.45f, yHigh + 0.05f, z - 0.04f), 0.035f);
        }
        // Joins the tops of the inner posts; the next two bars slope down to the outer posts.
        // Their end points repeat the post tops above, so move them together.
        Trim.Bar(new Vector3(-halfWidth * 0.45f, yHigh + 0.05f, z - 0.04f), new Vector3(halfWidth * 0.45f, yHigh + 0.05f, z - 0.04f), 0.035f);
        Trim.Bar(new Vector3(-halfWidth, yHigh, z - 0.06f), new Vector3(-halfWidth * 0.45f, yHigh + 0.05f, z - 0.04f), 0.035f);
        Trim.Bar(new Vector3(halfWidth, yHigh, z - 0.06f), new Vector3(halfWidth * 0.45f, yHigh + 0.05f, z - 0.04f), 0.035f);
    }

    // ---- extras ----

    /// <summary>A spare wheel with its axle along Z, standing against a face at <paramref name="at"/>.</summary>
    public void SpareWheel(Vector3 at, float facing, float scale = 1f)
    {
        var shape = new WheelShape(R * scale, W * 0.9f * scale, R * 0.58f * scale, Truck.TyreStyle, Rubber, RimColor, Dark, 5, 5, false, 12);
        // The wheel's axle lies along X, so a quarter turn about Y points it along Z. The sign of
        // facing chooses which way the outer side looks; zero counts as backwards.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing > 0 ? -MathF.PI / 2f : MathF.PI / 2f);
        Trim.Wheel(new Pose(at, rot), shape, 1f, PlainUv, treadUv: false);
    }

    /// <summary>A spare wheel lying flat (on a roof or a deck).</summary>
    public void SpareWheelFlat(Vector3 at)
    {
        var shape = new WheelShape(R * 0.95f, W * 0.85f, R * 0.55f, Truck.TyreStyle, Rubber, RimColor, Dark, 5, 5, false, 12);
        // A quarter turn about Z stands the axle upright, which lays the wheel flat.
        Trim.Wheel(new Pose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)), shape, 1f, PlainUv, treadUv: false);
    }

    public void RoofRack(float y, float zBack, float zFront, float halfWidth, bool cargo)
    {
        Trim.Color = Dark;
        for (int s = -1; s <= 1; s += 2)
            Trim.Beam(new Vector3(s * halfWidth, y + 0.08f, zBack), new Vector3(s * halfWidth, y + 0.08f, zFront), 0.04f);
        // Slats lie about 0.45 apart: a rack 2 long gets four gaps and five slats. The minimum of
        // two keeps the first, middle and last slat distinct for the legs below.
        int n = Math.Max(2, (int)((zFront - zBack) / 0.45f));
        for (int i = 0; i <= n; i++)
        {
            float z = zBack + (zFront - zBack) * i / n;
            Trim.Beam(new Vector3(-halfWidth, y + 0.08f, z), new Vector3(halfWidth, y + 0.08f, z), 0.03f);
            if (i == 0 || i == n || i == n / 2)
                for (int s = -1; s <= 1; s += 2)
                    Trim.Beam(new Vector3(s * halfWidth, y, z), new Vector3(s * halfWidth, y + 0.08f, z), 0.03f);
        }
        if (!cargo) return;
        Trim.Color = Color.Lerp(Truck.SecondaryColor, Dark, 0.3f);
        // Covers the negative X side from 0.7 of the half width to the middle, while the second
        // box covers 0.1 to 0.7 on the other side, so they never meet. Both undersides lie at y +
        // 0.1, just over the slats.
        Trim.ChamferBox(new Vector3(-halfWidth * 0.35f, y + 0.2f, zBack + (zFront - zBack) * 0.3f), new Vector3(halfWidth * 0.7f, 0.2f, (zFront - zBack) * 0.35f), 0.03f);
        Trim.Color = new Color(60, 90, 60);
        Trim.ChamferBox(new Vector3(halfWidth * 0.4f, y + 0.17f, zBack + (zFront - zBack) * 0.62f), new Vector3(halfWidth * 0.6f, 0.14f, (zFront - zBack) * 0.3f), 0.03f);
    }

    /// <summary>A bar of lamps across the roof's front edge; their lenses switch with the headlights.</summary>
    public void RoofLights(float y, float z, float halfWidth, int count)
    {
        Trim.Color = Dark;
        Trim.Beam(new Vector3(-halfWidth, y, z), new Vector3(halfWidth, y, z), 0.05f);
        for (int i = 0; i < count; i++)
        {
            // Spreads the lamps over 85 percent of each half: three on a half width of 0.6 stand
            // at -0.51, 0 and 0.51. Max keeps a single lamp from dividing zero by zero, which
            // would give NaN.
            float x = -halfWidth * 0.85f + halfWidth * 1.7f * i / Math.Max(1, count - 1);
            var at = new Vector3(x, y + 0.09f, z);
            Trim.Color = Dark;
            Trim.Cylinder(new Pose(at, Axis.YToZ), 0.07f, 0.08f, 8, true, Shading.Flat);
            Trim.Color = LensClear;
            Trim.Disc(new Pose(at + new Vector3(0, 0, 0.041f), Axis.YToZ), 0.058f, 8);
            Lamps.Disc(new Pose(at + new Vector3(0, 0, 0.045f), Axis.YToZ), 0.055f, 8);
        }
    }

    public void Beacon(Vector3 at)
    {
        Trim.Color = Dark;
        Trim.Cylinder(at + new Vector3(0, 0.02f, 0), 0.08f, 0.04f, 8);
        Trim.Color = Amber;
        Trim.Cylinder(at + new Vector3(0, 0.1f, 0), 0.065f, 0.12f, 8);
        // The top of the amber lens: its centre at 0.1 plus half its height of 0.12.
        Hull.Add(at + new Vector3(0, 0.16f, 0));
    }

    /// <summary>An air intake up the right-hand pillar.</summary>
    public void Snorkel(float x, float yLow, float yHigh, float zLow, float zHigh)
    {
        Trim.Color = Dark;
        Trim.Beam(new Vector3(x, yLow, zLow), new Vector3(x, yHigh, zHigh), 0.09f, 0.11f);
        Trim.Box(new Vector3(x, yHigh + 0.05f, zHigh + 0.04f), new Vector3(0.13f, 0.14f, 0.2f));
        // Marks the top of the intake head, so the collider reaches as high as the snorkel.
        Hull.Add(new Vector3(x, yHigh + 0.12f, zHigh));
    }

    public void Mirrors(float x, float y, float z, float size)
    {
        Trim.Color = Dark;
        for (int s = -1; s <= 1; s += 2)
        {
            // x is the distance from the middle to the body side; the arm starts 0.02 inside it so
            // that it joins without a gap.
            Trim.Beam(new Vector3(s * (x - 0.02f), y, z), new Vector3(s * (x + size * 0.6f), y + size * 0.3f, z + 0.05f), 0.03f);
            Trim.Box(new Vector3(s * (x + size * 0.65f), y + size * 0.5f, z + 0.05f), new Vector3(size * 0.3f, size, 0.05f));
        }
    }

    public void ExhaustStacks(float z, float x, float yLow, float yTop, bool both)
    {
        // For a single stack the loop starts at 1 and runs once, on the positive X side.
        for (int s = both ? -1 : 1; s <= 1; s += 2)
        {
            Trim.Color = Chrome;
            Trim.Cylinder(new Vector3(s * x, (yLow + yTop) / 2f, z), 0.065f, yTop - yLow, 8);
            Trim.Color = Dark;
            Trim.Cylinder(new Vector3(s * x, yTop + 0.02f, z), 0.07f, 0.04f, 8);
            Trim.Color = Chrome;
            // A shield touching the front of the pipe, with its middle at 40 percent of the
            // height. For a stack from 0.4 to 2.4 that is 1.2, and the shield is 0.8 tall.
            Trim.Box(new Vector3(s * x, yLow + (yTop - yLow) * 0.4f, z + 0.075f), new Vector3(0.12f, (yTop - yLow) * 0.4f, 0.02f));
        }
    }

    public void SmallExhaust(float zBack, float x)
    {
        Trim.Color = Dark;
        // Runs under the frame's upper half from 0.8 ahead of the rear end to 0.05 past it, where
        // the chrome tip is centred.
        Trim.Bar(new Vector3(x, FrameBottom + 0.06f, zBack + 0.8f), new Vector3(x, FrameBottom + 0.06f, zBack - 0.05f), 0.03f, 6);
        Trim.Color = Chrome;
        Trim.Cylinder(new Pose(new Vector3(x, FrameBottom + 0.06f, zBack - 0.05f), Axis.YToZ), 0.04f, 0.1f, 6);
    }

    public void FuelTank(float zCentre, float side, float length, float radius, Color color)
    {
        Trim.Color = color;
        // side is 1 or -1. The inner surface stays 0.06 from the rail's centre line whatever the
        // radius, so a thicker tank grows outwards.
        float x = side * (RailX + 0.06f + radius);
        // The centre is 0.6 of a radius above the frame's bottom, so 0.4 of a radius hangs below
        // it.
        float y = FrameBottom + radius * 0.6f;
        Trim.Cylinder(new Pose(new Vector3(x, y, zCentre), Axis.YToZ), radius, length, 10);
        Trim.Color = Dark;
        // Two straps, each 30 percent of the length from the middle; their inner radius equals the
        // tank's, so they hug it.
        for (int i = -1; i <= 1; i += 2)
            Trim.Tube(new Pose(new Vector3(x, y, zCentre + i * length * 0.3f), Axis.YToZ), radius, radius + 0.015f, 0.05f, 10, Shading.Flat);
        Trim.Cylinder(new Vector3(x, y + radius + 0.02f, zCentre + length * 0.2f), 0.04f, 0.04f, 6);
    }

    public void Jerrycans(Vector3 at, int count, float facing)
    {
        for (int i = 0; i < count; i++)
        {
            Trim.Color = Color.Lerp(Truck.PaintColor, Dark, 0.25f);
            // Centres the row on the given point: three cans stand at -0.2, 0 and 0.2, two at -0.1
            // and 0.1. Each is 0.17 wide, which leaves gaps of 0.03.
            var c = at + new Vector3((i - (count - 1) / 2f) * 0.2f, 0, 0);
            Trim.ChamferBox(c, new Vector3(0.17f, 0.34f, 0.12f), 0.02f);
            Trim.Color = Dark;
            Trim.Box(c + new Vector3(0, 0.19f, 0), new Vector3(0.1f, 0.03f, 0.05f));
            Trim.Box(c + new Vector3(0, 0, facing * 0.065f), new Vector3(0.12f, 0.05f, 0.01f));
        }
    }

    public void SideSteps(float y, float zBack, float zFront, float halfWidth)
    {
        Trim.Color = Dark;
        // Each step is centred on the given half width, with 0.09 under the body and 0.09 outside
        // it.
        for (int s = -1; s <= 1; s += 2)
            Trim.BoxBetween(new Vector3(s * halfWidth - 0.09f, y - 0.03f, zBack), new Vector3(s * halfWidth + 0.09f, y + 0.03f, zFront));
    }

    /// <summary>Paint stripes along both sides, just proud of a side face at ±<paramref name="hw"/>.</summary>
    public void SideStripe(MeshBuilder b, float hw, float y, float height, float zBack, float zFront)
    {
        // The thin box straddles the body side and stands out 0.006, enough to keep the two
        // surfaces apart. It takes the colour the caller last set on the builder.
        for (int s = -1; s <= 1; s += 2)
            b.BoxBetween(new Vector3(s * hw - 0.006f, y - height / 2f, zBack), new Vector3(s * hw + 0.006f, y + height / 2f, zFront));
    }
}
