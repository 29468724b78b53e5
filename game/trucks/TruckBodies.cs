/*
 * Turns a truck's style, options and wheel dimensions into body geometry, added piece by piece to
 * the kit's mesh builders and hull. Build picks one body routine by style and axle count, then
 * adds the suspension mounts. Light first derives a set of heights and z stations from the frame
 * and axles, and the panels, cabin, driver, lamps and extras all hang on those numbers; small
 * helpers cover the variants. Buggy works outward from the driver's hip instead. Forward is +Z and
 * half-widths are measured from x = 0. Trim.Color is shared state that persists between calls, so
 * it is set before Trim shapes are added.
 */
using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>
/// The body of each style, written into a <see cref="TruckKit"/>: jeeps, pickups, vans, monsters and light
/// military trucks share a bonneted body with wheel openings; the big trucks share a cab and differ in what
/// rides behind it; buggies are a tube cage.
/// </summary>
internal static partial class TruckBodies
{
    /// <summary>The bonnet view's eye over the bonnet's top and ahead of the cowl (metres).</summary>
    const float BonnetEyeHeight = 0.48f, BonnetEyeAhead = 0.2f;

    public static void Build(TruckKit k)
    {
        var s = k.Truck;
        switch (s.Style)
        {
            case TruckStyle.Buggy: Buggy(k); break;
            case TruckStyle.Jeep or TruckStyle.Pickup or TruckStyle.Van or TruckStyle.Monster: Light(k); break;
            // The guard sends only two-axle military trucks to the bonneted body; with any other
            // axle count they fall through to the default and get the big cab.
            case TruckStyle.Military when s.Axles == 2: Light(k); break;
            default: Heavy(k); break;
        }
        // Runs after every body, whichever branch was taken, so a new style needs no call of its
        // own.
        k.SuspensionMounts();
    }

    // ---- jeeps, pickups, vans, monsters ----

    static void Light(TruckKit k)
    {
        // Lengths come from the axles: the front is ZF plus a wheel radius plus an overhang, the
        // back is ZR minus the same kind of sum. Heights stack up from floor to hip to belt to
        // roof, so a change to floor moves everything above it.
        var s = k.Truck;
        var st = s.Style;
        bool jeep = st == TruckStyle.Jeep, van = st == TruckStyle.Van, monster = st == TruckStyle.Monster;
        // The pickup flag also covers monsters, which get the bed and the pickup cab; where only a
        // real pickup is meant, st is tested directly.
        bool military = st == TruckStyle.Military, pickup = st is TruckStyle.Pickup or TruckStyle.Monster;
        bool openTop = s.Cab == CabStyle.OpenTop, softTop = s.Cab == CabStyle.SoftTop;
        float R = k.R;

        // A monster's floor rises with its wheels but stays at least 6 cm over the frame. With
        // FrameTop 0.4 and R 0.8 it is max(0.46, 0.736) = 0.736, and the body's lower edge is then
        // 0.616.
        float floor = monster ? MathF.Max(k.FrameTop + 0.06f, R * 0.92f) : k.FrameTop;
        float hipY = floor + 0.28f;
        float belt = hipY + (van ? 0.34f : 0.3f) * k.J(0.05f);
        // Monsters take their width from the inner wheel faces, the others from the track.
        // NextSingle is below 1, so civilian bodies reach from 0.04 to just under 0.16 of W beyond
        // HalfTrack. Only this last arm draws from Rng, so moving it out of the conditional would
        // shift the random sequence for the other styles.
        float hw = monster ? k.WheelInner + 0.16f
            : military ? k.HalfTrack + k.W * 0.28f
            : k.HalfTrack + k.W * (0.04f + 0.12f * k.Rng.NextSingle());
        float yBottom = monster ? floor - 0.12f : k.FrameBottom + 0.03f;
        float zFront = k.ZF + R + (jeep ? 0.3f : military ? 0.38f : van ? 0.42f : 0.5f) * k.J(0.1f);
        float zBack = k.ZR - R - (jeep ? 0.32f : military ? 0.5f : van ? 0.7f : 0.62f) * k.J(0.1f);
        float zCowl = van ? k.ZF - R * 0.25f : jeep ? k.ZF - R - 0.12f : k.ZF - R - 0.28f;
        float yBonnet = van ? belt - 0.16f : jeep || military ? belt - 0.03f : belt - 0.08f * k.J(0.3f);
        // A wheelbase of 3.2 or more gives a pickup or monster the long cab, about 2.0 deep
        // instead of 1.35. For the remaining styles the cab back is simply the body back, so the
        // beltline runs the full length.
        bool crew = pickup && s.Wheelbase >= 3.2f;
        float zCabBack = pickup ? zCowl - (crew ? 2.0f : 1.35f) * k.J(0.03f) : zBack;
        float roof = belt + (van ? 0.98f : jeep ? 0.66f : 0.62f) * k.J(0.04f);
        float rake = van ? 0.62f : jeep ? 0.14f : military ? 0.08f : 0.4f;
        float nose = military ? 0.22f : jeep ? 0.06f : 0.12f;

        // Body side: nose, bonnet, cowl, beltline to the back of the cab (or the whole body).
        Span<Vector2> upper = stackalloc Vector2[]
        {
            new(zFront, yBonnet - nose - 0.06f), new(zFront - nose, yBonnet), new(zCowl + 0.02f, yBonnet + 0.02f),
            new(zCowl, belt), new(zCabBack + 0.05f, belt), new(zCabBack, belt - 0.05f),
        };
        // The outline runs from front to back, so z falls from point to point; the bed passes its
        // outline in the same direction. The nose point's height is worked out again for the
        // grille, so change both together.
        k.SideBody(k.Paint, upper, yBottom, hw, military ? 3 : 8);
        k.Frame(zBack + 0.05f, zFront - 0.05f);

        var paintDark = Color.Lerp(s.PaintColor, k.Dark, 0.55f);
        // Flares on jeeps and military trucks stick out far enough to pass the outer wheel face by
        // 2 cm, and by 5 cm at least when the body already covers the wheel. Monsters get none.
        if (jeep || military) k.Flares(yBottom, hw, MathF.Max(0.05f, k.WheelOuter + 0.02f - hw), 0.07f, military ? paintDark : k.Dark, military ? 3 : 6);
        else if (!monster) k.Flares(yBottom, hw, 0.025f, 0.04f, paintDark, 8);

        // The bed starts 6 cm behind the cab, which leaves a visible gap, and its rim sits 2 cm
        // under the belt.
        if (pickup) PickupBed(k, zCabBack - 0.06f, zBack, yBottom, hw, belt - 0.02f);

        // Cabin.
        float hwTop = hw - (van ? 0.08f : 0.13f);
        float backBottom = (pickup ? zCabBack : zBack) + 0.05f;
        // Chance is rolled only for a jeep with neither a soft top nor a roll bar, because the
        // conditions before it short-circuit.
        var roofBuilder = softTop || (jeep && (s.Has(TruckExtras.RollBar) || k.Chance(0.5f))) ? k.Second : k.Paint;
        float screenTop = zCowl - rake;
        if (openTop)
        {
            OpenWindscreen(k, zCowl, belt, belt + 0.5f, hw - 0.05f);
            // Matches the top passed to OpenWindscreen, so roof lights on an open truck sit on the
            // windscreen frame and not at the height of a roof that isn't there.
            roof = belt + 0.5f;
        }
        else
        {
            var c = new TruckKit.Cabin
            {
                ScreenBottomZ = zCowl - 0.02f, ScreenTopZ = screenTop, BackBottomZ = backBottom, BackTopZ = backBottom + (van ? 0.18f : 0.06f),
                Belt = belt, Roof = roof, HalfWidthBottom = hw - 0.02f, HalfWidthTop = hwTop,
                RoofMaterial = roofBuilder, PanelMaterial = softTop ? k.Second : k.Paint, RearGlass = true,
            };
            // Pillars divide the side into one more bay than there are pillars, and SideGlass says
            // for each bay, from the front, whether it is glazed. Without a pillar there is a
            // single bay, so only the first entry has a bay to describe.
            if (van) VanWindows(k, ref c);
            else if (pickup) { c.Pillars = crew ? new[] { zCowl - 1.05f } : Array.Empty<float>(); c.SideGlass = new[] { true, true }; }
            else
            {
                // The second pillar stands 1.75 behind the cowl. At the 1.9 limit the cabin's back
                // is 1.85 behind it, so the last bay still has about 0.1 of length; a lower limit
                // could put the pillar behind the cabin.
                bool longBody = zCowl - zBack > 1.9f;
                c.Pillars = longBody ? new[] { zCowl - 0.95f, zCowl - 1.75f } : new[] { zCowl - 0.95f };
                c.SideGlass = softTop ? new[] { true, false, false } : new[] { true, true, !military };
                // Overrides the initialiser, so it has to come before BuildCabin, as do the pillar
                // and glass settings.
                if (softTop) c.RearGlass = false;
            }
            k.BuildCabin(c);
        }

        // Driver and interior.
        var hip = new Vector3(-hw * 0.45f, hipY, zCowl - 0.78f);
        // With an open top there is no roof to fit under, so 2 m above the hip serves as the
        // limit; otherwise the driver gets the roof less 6 cm.
        k.FitDriver(hipY, openTop ? hipY + 2f : roof - 0.06f);
        k.DriverPlace(hip, hw - 0.08f, zCowl - 0.04f, belt + 0.08f);
        if (openTop || softTop) RearBench(k, hip.Z - 0.85f, hipY, hw, zBack);
        if (openTop && s.Has(TruckExtras.RollBar)) RollHoop(k, hip.Z - 0.42f, belt - 0.05f, belt + 0.68f, hw - 0.07f, k.Second);
        // The bonnet view's eye: high over the cowl, so the bonnet shows as a strip under the road, not a wall.
        k.BonnetPoint = new Vector3(0, yBonnet + BonnetEyeHeight, zCowl + BonnetEyeAhead);

        // Front.
        float frontFaceTop = yBonnet - nose - 0.06f, frontFaceBottom = MathF.Max(yBottom, 0f);
        // The grille height is 72% of the front face and its anchor sits 55% of the way up. For a
        // face from 0 to 0.5 that is a height of 0.36 at y 0.275, with the headlamps at 0.311.
        float grilleH = (frontFaceTop - frontFaceBottom) * 0.72f;
        float grilleY = frontFaceBottom + (frontFaceTop - frontFaceBottom) * 0.55f;
        k.Grille(new Vector3(0, grilleY, zFront + 0.004f), new Vector2(hw * (jeep ? 0.75f : 0.95f), grilleH));
        bool round = s.Has(TruckExtras.RoundLights);
        k.Headlamps(hw * (jeep ? 0.68f : 0.72f), grilleY + grilleH * 0.1f, zFront, round, round ? 0.2f : 0.16f);
        float bumperY = yBottom + 0.06f;
        // The order of the tests matters: military wins first, and chrome goes only to a true
        // pickup with round lights, so a monster keeps the dark bumper.
        var bumperColor = military ? paintDark : st == TruckStyle.Pickup && round ? k.Chrome : k.Dark;
        k.Bumper(true, zFront, bumperY, hw + 0.05f, 0.18f, 0.16f, bumperColor, tube: jeep && k.Chance(0.5f));
        if (s.Has(TruckExtras.Winch)) k.WinchDrum(k.WinchPoint);
        if (s.Has(TruckExtras.BullBar)) k.BullBar(zFront, bumperY + 0.05f, frontFaceTop, hw * 0.62f);

        // Back.
        float tailY = pickup ? belt - 0.18f : MathF.Max(bumperY + 0.3f, belt - 0.25f);
        k.TailLamps(hw - 0.1f, tailY, zBack, new Vector2(0.1f, 0.16f));
        k.Bumper(false, zBack, bumperY, hw + 0.02f, 0.16f, 0.14f, bumperColor);
        k.TowHitch(k.TowPoint);
        k.SmallExhaust(zBack, -hw * 0.55f);

        // Details.
        k.Mirrors(hw, belt + 0.08f, zCowl - 0.12f, 0.18f);
        // Set again because earlier steps leave other colours in Trim; the pickup bed, for one,
        // ends on chrome.
        k.Trim.Color = k.Dark;
        for (int side = -1; side <= 1; side += 2)
            k.Trim.Box(new Vector3(side * (hw + 0.01f), belt - 0.09f, zCowl - 0.9f), new Vector3(0.025f, 0.035f, 0.12f));
        if (s.Has(TruckExtras.Stripes))
        {
            // Mid-height of the side, held above the wheel arch and below the belt. Math.Clamp
            // throws if its minimum exceeds its maximum, so on a striped truck the belt must be at
            // least 0.12 above the top of the arch.
            float stripeY = Math.Clamp((belt + yBottom) / 2f, k.ArchY + k.ArchR + 0.06f, belt - 0.06f);
            k.SideStripe(k.Second, hw, stripeY, monster ? 0.16f : 0.08f, zBack + 0.08f, zFront - 0.2f);
        }
        if (s.Has(TruckExtras.SideSteps)) k.SideSteps(yBottom - 0.02f, k.ZR + k.ArchR + 0.05f, k.ZF - k.ArchR - 0.05f, hw + 0.03f);
        if (s.Has(TruckExtras.Snorkel))
            k.Snorkel(hw + 0.06f, yBonnet - 0.05f, (openTop ? belt + 0.45f : roof) + 0.05f, zCowl + 0.18f, screenTop + 0.08f);
        // Tracks the highest surface for the lights: they go 5 cm above a bare roof, or 13 cm
        // above it when a rack is fitted. The rack needs a real roof, so open trucks skip it.
        float roofTop = roof;
        if (s.Has(TruckExtras.RoofRack) && !openTop)
        {
            k.RoofRack(roof, backBottom + 0.12f, screenTop - 0.08f, hwTop - 0.06f, cargo: true);
            roofTop += 0.08f;
        }
        if (s.Has(TruckExtras.RoofLights)) k.RoofLights(roofTop + 0.05f, screenTop - 0.02f, MathF.Min(hwTop - 0.1f, 0.6f), 4);
        if (s.Has(TruckExtras.SpareWheel))
        {
            // On a pickup the wheel stands in the bed behind the cab, raised by nearly its own
            // radius; on other bodies it hangs outside the back. The W * 0.45f term moves it back
            // by about half its width so that it clears the panel.
            if (pickup) k.SpareWheel(new Vector3(0.1f, yBottom + 0.06f + R * 0.95f, zCabBack - 0.2f - k.W * 0.45f), -1f, 0.95f);
            else if (van) k.SpareWheel(new Vector3(hw * 0.35f, tailY + 0.1f, zBack - k.W * 0.45f - 0.03f), -1f, 0.95f);
            else k.SpareWheel(new Vector3(military ? -hw * 0.3f : hw * 0.3f, (belt + yBottom) / 2f + 0.08f, zBack - k.W * 0.45f - 0.03f), -1f);
        }
        if (s.Has(TruckExtras.Jerrycans)) k.Jerrycans(new Vector3(hw * 0.45f, (belt + yBottom) / 2f + 0.05f, zBack - 0.08f), 2, -1f);
        if (military)
        {
            // A thin rod rising 1.5 from the belt at the rear corner on the driver's side.
            k.Trim.Color = k.Dark;
            k.Trim.Bar(new Vector3(-hw + 0.08f, belt, zBack + 0.12f), new Vector3(-hw + 0.1f, belt + 1.5f, zBack + 0.1f), 0.012f, 4);
        }
        if (monster) MonsterChassis(k, yBottom, hw, zBack, zFront);
    }

    static void OpenWindscreen(TruckKit k, float zCowl, float belt, float top, float hw)
    {
        var frame = k.Paint;
        // The frame leans back 12 cm from foot to top. The glass repeats that slope 5 mm behind
        // the frame's line and 3 cm inside its edges.
        float zTop = zCowl - 0.12f;
        for (int s = -1; s <= 1; s += 2)
            frame.Beam(new Vector3(s * hw, belt - 0.02f, zCowl), new Vector3(s * hw, top, zTop), 0.06f);
        frame.Beam(new Vector3(-hw, top, zTop), new Vector3(hw, top, zTop), 0.07f);
        k.Glass.Quad(new Vector3(-hw + 0.03f, belt, zCowl - 0.005f), new Vector3(hw - 0.03f, belt, zCowl - 0.005f),
            new Vector3(hw - 0.03f, top - 0.03f, zTop - 0.005f), new Vector3(-hw + 0.03f, top - 0.03f, zTop - 0.005f), Vector3.UnitZ);
        // The top corners go into the hull so that it reaches up to the raised screen.
        k.Hull.Add(new Vector3(-hw, top, zTop));
        k.Hull.Add(new Vector3(hw, top, zTop));
    }

    static void RearBench(TruckKit k, float z, float hipY, float hw, float zBack)
    {
        // No bench if its backrest would poke through the back of the body. Called from Light, z
        // is 1.63 behind the cowl, so the body must extend at least 1.93 behind it.
        if (z - 0.3f < zBack) return;
        k.Trim.Color = k.Interior;
        k.Trim.BoxBetween(new Vector3(-hw + 0.12f, hipY - 0.1f, z - 0.2f), new Vector3(hw - 0.12f, hipY - 0.02f, z + 0.25f));
        k.Trim.BoxBetween(new Vector3(-hw + 0.12f, hipY - 0.02f, z - 0.3f), new Vector3(hw - 0.12f, hipY + 0.5f, z - 0.18f));
    }

    static void RollHoop(TruckKit k, float z, float yLow, float yTop, float hw, MeshBuilder b)
    {
        float r = 0.04f;
        // Only Second is kept as the target; any other builder is replaced by Trim, coloured dark
        // first. Each side gets an upright leaning 6 cm inward and a thinner stay running 0.6 back
        // to the foot height.
        var tube = b == k.Second ? k.Second : k.Trim;
        if (tube == k.Trim) k.Trim.Color = k.Dark;
        for (int s = -1; s <= 1; s += 2)
        {
            tube.Bar(new Vector3(s * hw, yLow, z), new Vector3(s * (hw - 0.06f), yTop, z), r);
            tube.Bar(new Vector3(s * (hw - 0.06f), yTop, z), new Vector3(s * hw, yLow, z - 0.6f), r * 0.8f);
        }
        tube.Bar(new Vector3(-hw + 0.06f, yTop, z), new Vector3(hw - 0.06f, yTop, z), r);
        k.Hull.Add(new Vector3(-hw, yTop, z));
        k.Hull.Add(new Vector3(hw, yTop, z));
    }

    static void PickupBed(TruckKit k, float zFront, float zBack, float yBottom, float hw, float top)
    {
        const float wall = 0.06f;
        Span<Vector2> upper = stackalloc Vector2[] { new(zFront, top), new(zBack, top) };
        k.SideBody(k.Paint, upper, yBottom, hw, 8, hull: true, wall: wall);
        // The floor lies above both the frame and the lower edge of the body, so neither shows
        // through it.
        float floorY = MathF.Max(k.FrameTop + 0.04f, yBottom + 0.05f);
        float inner = hw - wall;
        k.Paint.BoxBetween(new Vector3(-inner, yBottom, zFront - wall), new Vector3(inner, top, zFront));
        k.Paint.BoxBetween(new Vector3(-inner, yBottom, zBack), new Vector3(inner, top, zBack + wall));
        var liner = Color.Lerp(k.Dark, k.Truck.PaintColor, 0.15f);
        k.Trim.Color = liner;
        // The floor runs between the wheel wells where the wheels pass under it; the wells also cover the spring tops.
        float narrow = MathF.Min(inner, k.SpringX - k.CoilRadius * 1.7f);
        float wellTop = MathF.Max(k.ArchY + k.ArchR + 0.03f, TruckLook.SpringRestLength + 0.09f);
        float z = zBack + wall;
        // Builds the floor from back to front, with z marking how far it has got, so AxleZ must
        // run from front to rear. Index 0, the front axle, is skipped. With the bed's inside from
        // -1.94 to -0.66, an axle at -1.4 and ArchR 0.45, the full-width floor runs to -1.85, the
        // narrow part with its wells to -0.95, and the piece after the loop closes the rest.
        for (int a = k.AxleZ.Length - 1; a >= 1; a--)
        {
            float w0 = MathF.Max(k.AxleZ[a] - k.ArchR, zBack + wall), w1 = MathF.Min(k.AxleZ[a] + k.ArchR, zFront - wall);
            // An arch wholly outside the bed leaves an empty range after clamping and adds
            // nothing. Where two arches overlap, the check below also drops the full-width piece
            // between them.
            if (w1 <= w0) continue;
            if (w0 > z) k.Trim.BoxBetween(new Vector3(-inner, floorY - 0.04f, z), new Vector3(inner, floorY, w0));
            k.Trim.BoxBetween(new Vector3(-narrow, floorY - 0.04f, w0), new Vector3(narrow, floorY, w1));
            for (int s = -1; s <= 1; s += 2)
                k.Trim.BoxBetween(new Vector3(s * narrow, floorY - 0.04f, w0), new Vector3(s * inner, MathF.Max(wellTop, floorY + 0.05f), w1));
            z = w1;
        }
        if (zFront - wall > z) k.Trim.BoxBetween(new Vector3(-inner, floorY - 0.04f, z), new Vector3(inner, floorY, zFront - wall));
        k.Trim.Color = k.Dark;
        for (int s = -1; s <= 1; s += 2)
            k.Trim.BoxBetween(new Vector3(s * hw - wall * s, top, zBack), new Vector3(s * hw, top + 0.03f, zFront));
        k.Trim.Color = k.Chrome;
        k.Trim.Box(new Vector3(0, top - 0.12f, zBack - 0.005f), new Vector3(0.22f, 0.05f, 0.02f));
    }

    static void VanWindows(TruckKit k, ref TruckKit.Cabin c)
    {
        // Window layout depends on words in the truck's name, matched with case: "Camper" glazes
        // every bay, "Expedition" adds the last one, and "Courier" removes the rear glass.
        // Renaming a van can therefore change its body.
        var name = k.Truck.Name;
        float len = c.ScreenBottomZ - c.BackBottomZ;
        // At least two bays, so pillars[0] always exists. A length of 3.6 gives 4 bays and 3
        // pillars.
        int bays = Math.Max(2, (int)MathF.Round(len / 0.9f));
        var pillars = new float[bays - 1];
        pillars[0] = c.ScreenBottomZ - 0.95f;
        // The first bay is fixed at 0.95 for the front door, and the rest is shared equally. For a
        // length of 3.6 the pillars stand 0.95, 1.83 and 2.72 behind the screen, each later bay
        // being 0.88 long.
        for (int i = 1; i < pillars.Length; i++) pillars[i] = pillars[0] - (pillars[0] - c.BackBottomZ) * i / (bays - 1);
        var glass = new bool[bays];
        for (int i = 0; i < bays; i++)
            glass[i] = i == 0 || name.Contains("Camper") || (name.Contains("Expedition") && i == bays - 1);
        c.Pillars = pillars;
        c.SideGlass = glass;
        c.RearGlass = !name.Contains("Courier");
    }

    static void MonsterChassis(TruckKit k, float yBottom, float hw, float zBack, float zFront)
    {
        // The lift: tubes from the frame up to the body, and a big bumper cage at each end.
        k.Trim.Color = k.FrameColor;
        // Three pairs of tubes, near each end and in the middle, lean from the frame rails out to
        // the underside of the raised body.
        foreach (var z in new[] { zFront - 0.3f, (zFront + zBack) / 2f, zBack + 0.3f })
            for (int s = -1; s <= 1; s += 2)
                k.Trim.Bar(new Vector3(s * k.RailX, k.FrameTop, z), new Vector3(s * (hw - 0.1f), yBottom, z), 0.04f);
        k.Trim.Color = k.Dark;
        // One link per side at each axle, from the rail 0.35 ahead of the axle to a point just
        // inside the spring.
        for (int a = 0; a < k.AxleZ.Length; a++)
            for (int s = -1; s <= 1; s += 2)
                k.Trim.Bar(new Vector3(s * k.RailX, k.FrameBottom + 0.05f, k.AxleZ[a] + 0.35f), new Vector3(s * (k.SpringX - 0.1f), 0.02f, k.AxleZ[a]), 0.035f);
    }

    // ---- buggies ----

    static void Buggy(TruckKit k)
    {
        var s = k.Truck;
        float R = k.R;
        // The body stays 7 cm inside the wheels, which are left uncovered, so no arches or flares
        // are needed. The hip lies just ahead of the middle of the wheelbase, and pods, engine and
        // cage are placed from it.
        float hw = k.WheelInner - 0.07f;
        float zFront = k.ZF + R + 0.22f, zBack = k.ZR - R - 0.15f;
        float hipY = k.FrameTop + 0.16f;
        float zHip = (k.ZF + k.ZR) / 2f + 0.05f;
        var hip = new Vector3(-0.26f, hipY, zHip);
        float cageTop = hipY + 1.02f;

        k.Frame(zBack + 0.1f, zFront - 0.05f);
        k.Trim.Color = new Color(120, 124, 128);
        k.Trim.BoxBetween(new Vector3(-hw * 0.8f, k.FrameBottom, zBack + 0.3f), new Vector3(hw * 0.8f, k.FrameBottom + 0.05f, zFront - 0.25f));

        // Nose and side pods.
        float noseBack = zHip + 0.62f;
        // Corners are given as the bottom ring, then the top ring in the same order; the side pods
        // follow the same pattern. The front ring is narrower and lower, which makes the wedge.
        k.Paint.Hexahedron(stackalloc Vector3[]
        {
            new(-hw * 0.72f, k.FrameBottom + 0.05f, noseBack), new(hw * 0.72f, k.FrameBottom + 0.05f, noseBack),
            new(hw * 0.6f, k.FrameBottom + 0.08f, zFront), new(-hw * 0.6f, k.FrameBottom + 0.08f, zFront),
            new(-hw * 0.6f, hipY + 0.34f, noseBack), new(hw * 0.6f, hipY + 0.34f, noseBack),
            new(hw * 0.42f, k.FrameTop + 0.1f, zFront - 0.05f), new(-hw * 0.42f, k.FrameTop + 0.1f, zFront - 0.05f),
        });
        k.HullBox(new Vector3(-hw * 0.72f, k.FrameBottom, zFront - 0.3f), new Vector3(hw * 0.72f, k.FrameTop + 0.1f, zFront));
        for (int side = -1; side <= 1; side += 2)
        {
            float inner = side * hw * 0.58f, outer = side * hw, outerTop = side * (hw - 0.08f);
            // A heap array, unlike the nose's: stackalloc inside a loop would hold its memory
            // until the method returns.
            k.Paint.Hexahedron(new Vector3[]
            {
                new(inner, k.FrameBottom + 0.06f, zHip - 0.55f), new(outer, k.FrameBottom + 0.1f, zHip - 0.55f),
                new(outer, k.FrameBottom + 0.1f, zHip + 0.5f), new(inner, k.FrameBottom + 0.06f, zHip + 0.5f),
                new(inner, hipY + 0.12f, zHip - 0.5f), new(outerTop, hipY + 0.04f, zHip - 0.5f),
                new(outerTop, hipY + 0.04f, zHip + 0.45f), new(inner, hipY + 0.12f, zHip + 0.45f),
            });
        }

        // Engine behind the seats.
        float zEngine = zHip - 0.85f;
        k.Trim.Color = k.Dark;
        k.Trim.ChamferBox(new Vector3(0, hipY + 0.08f, zEngine), new Vector3(0.62f, 0.42f, 0.62f), 0.05f);
        k.Trim.Color = k.Chrome;
        k.Trim.Cylinder(new Vector3(0.15f, hipY + 0.38f, zEngine + 0.05f), 0.12f, 0.14f, 10);
        for (int side = -1; side <= 1; side += 2)
            k.Trim.Bar(new Vector3(side * 0.2f, hipY + 0.05f, zEngine - 0.25f), new Vector3(side * 0.25f, hipY + 0.3f, zBack + 0.05f), 0.035f);
        if (k.Chance(0.6f))
        {
            // Engine cover.
            k.Second.Taper(new Pose(new Vector3(0, hipY + 0.34f, zEngine - 0.05f)), new Vector2(0.8f, 0.8f), new Vector2(0.6f, 0.5f), 0.12f);
        }

        // Cage.
        var cage = k.Second;
        float r = 0.035f;
        // The front hoop's top is set back by 0.32, to zHip + 0.46, so the cage's roof opening is
        // 0.88 long. That offset is repeated in the cross bar and the roof panel and must change
        // in all of them.
        float zMain = zHip - 0.42f, zFrontHoop = zHip + 0.78f;
        float hwCage = hw * 0.78f;
        for (int side = -1; side <= 1; side += 2)
        {
            var mainLow = new Vector3(side * hw * 0.9f, k.FrameTop, zMain);
            var mainTop = new Vector3(side * hwCage * 0.85f, cageTop, zMain);
            var frontLow = new Vector3(side * hw * 0.8f, hipY + 0.25f, zFrontHoop);
            var frontTop = new Vector3(side * hwCage * 0.8f, cageTop - 0.02f, zFrontHoop - 0.32f);
            cage.Bar(mainLow, mainTop, r);
            cage.Bar(frontLow, frontTop, r);
            cage.Bar(mainTop, frontTop, r);
            cage.Bar(frontLow, new Vector3(side * hw * 0.5f, k.FrameTop, zFront - 0.08f), r);
            cage.Bar(frontLow, new Vector3(side * hw * 0.9f, k.FrameTop, zFrontHoop - 0.1f), r);
            cage.Bar(mainTop, new Vector3(side * hw * 0.55f, hipY + 0.35f, zBack + 0.12f), r);
            cage.Bar(new Vector3(side * hw * 0.55f, hipY + 0.35f, zBack + 0.12f), new Vector3(side * hw * 0.55f, k.FrameTop, zBack + 0.12f), r);
            cage.Bar(new Vector3(side * hw * 0.92f, hipY + 0.22f, zMain), new Vector3(side * hw * 0.88f, hipY + 0.22f, zFrontHoop), r);
        }
        cage.Bar(new Vector3(-hwCage * 0.85f, cageTop, zMain), new Vector3(hwCage * 0.85f, cageTop, zMain), r);
        cage.Bar(new Vector3(-hwCage * 0.8f, cageTop - 0.02f, zFrontHoop - 0.32f), new Vector3(hwCage * 0.8f, cageTop - 0.02f, zFrontHoop - 0.32f), r);
        // A single diagonal across the main hoop, from the foot on the driver's side to the
        // opposite top corner.
        cage.Bar(new Vector3(-hw * 0.9f, k.FrameTop, zMain), new Vector3(hwCage * 0.85f, cageTop, zMain), r);
        k.HullBox(new Vector3(-hw * 0.9f, k.FrameBottom, zMain - 0.1f), new Vector3(hw * 0.9f, cageTop + 0.04f, zFrontHoop));
        if (s.Name.Contains("Dune"))
        {
            // The roof panel is centred between the two top cross bars at zHip + 0.02, and its
            // length of 0.98 overlaps each of them by 5 cm.
            k.Paint.Box(new Vector3(0, cageTop + 0.04f, (zMain + zFrontHoop - 0.32f) / 2f), new Vector3(hwCage * 1.75f, 0.03f, zFrontHoop - 0.32f - zMain + 0.1f));
        }

        // Driver.
        k.FitDriver(hipY, cageTop - 0.04f);
        k.DriverPlace(hip, hw * 0.7f, zHip + 0.62f, hipY + 0.36f);
        k.BonnetPoint = new Vector3(0, k.FrameTop + 0.25f, zFront - 0.3f);

        // Ends.
        k.Bumper(true, zFront, k.FrameBottom + 0.1f, hw * 0.7f, 0.1f, 0.1f, k.Dark, tube: true);
        if (s.Has(TruckExtras.Winch)) k.WinchDrum(k.WinchPoint);
        k.Bumper(false, zBack, k.FrameBottom + 0.12f, hw * 0.6f, 0.1f, 0.1f, k.Dark, tube: true);
        k.TowHitch(k.TowPoint);
        k.Headlamps(hw * 0.42f, k.FrameTop - 0.02f, zFront - 0.04f, true, 0.14f);
        k.TailLamps(hw * 0.55f, hipY + 0.2f, zBack + 0.1f, new Vector2(0.08f, 0.08f));
        if (s.Has(TruckExtras.RoofLights)) k.RoofLights(cageTop + 0.02f, zFrontHoop - 0.3f, hwCage * 0.7f, 4);
        // The wheel lies flat over the engine, and its height grows with W so that a wider tyre
        // doesn't sink into the engine.
        if (s.Has(TruckExtras.SpareWheel)) k.SpareWheelFlat(new Vector3(0, hipY + 0.44f + k.W * 0.4f, zEngine - 0.05f));
    }
}
