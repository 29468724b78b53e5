/*
 * Builds the big trucks by appending boxes, cylinders and panels to the builders of a TruckKit,
 * along with coarse hull boxes and points for the same volumes. Heavy first settles the shared
 * heights, widths and z positions, then adds cab, cabin and roof gear, calls one load method
 * chosen by the truck's style, and ends with bumpers, lamps and the chassis side. The load methods
 * return nothing and work only from the kit and the limits Heavy passes in. Forward is +Z, and
 * paired parts come from loops over side -1 and +1. Trim keeps its colour from one shape to the
 * next, so steps set it before they draw.
 */
using System.Numerics;
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

internal static partial class TruckBodies
{
    /// <summary>Big trucks: a cab (behind a bonnet or over the front axle), then what the style carries.</summary>
    static void Heavy(TruckKit k)
    {
        var s = k.Truck;
        float R = k.R;
        bool cabOver = s.Cab == CabStyle.CabOver, sleeper = s.Has(TruckExtras.Sleeper);
        bool tractor = s.Style == TruckStyle.Tractor, military = s.Style == TruckStyle.Military;

        // The cab's heights are stacked from here, so a change to the floor lifts hip, belt and
        // roof together. With a frame top of 0.9 and R of 0.5 the floor is max(1.02, 0.6) = 1.02,
        // the hip 1.32 and the belt 1.66; a k.J factor of 1 then puts the roof at 2.46.
        float floor = MathF.Max(k.FrameTop + 0.12f, R + 0.1f);
        float hipY = floor + 0.3f;
        float belt = hipY + 0.34f;
        float roof = belt + 0.8f * k.J(0.04f);
        // Half the cab's width. The 1.22 cap is applied before the k.J factor, so the result
        // itself is not held to 1.22. Cabin, mirrors, deck and front bumper all take their widths
        // from it.
        float hwCab = MathF.Min(k.WheelOuter + 0.01f, 1.22f) * k.J(0.02f);
        // The furthest back the cab may reach: 0.12 ahead of the arch of the first axle behind the
        // front one. AxleZ needs at least two entries, ordered front to back.
        float firstRearArch = k.AxleZ[1] + k.ArchR + 0.12f;
        float zFront, zCowl, zCabBack, yBonnet;
        var paintDark = Color.Lerp(s.PaintColor, k.Dark, 0.55f);

        // Both branches must set zFront, zCowl, zCabBack, yBonnet and k.BonnetPoint, because the
        // cabin, roof, cargo and bumper steps after them no longer ask which kind of nose was
        // built, apart from small trims such as the screen's rake.
        if (cabOver)
        {
            zFront = k.ZF + R * 0.55f + 0.45f;
            zCowl = zFront - 0.04f;
            // The larger z wins, so a short wheelbase shortens the cab instead of pushing it into
            // the rear arch. With zFront at 2.5, a sleeper and a k.J factor of 1, the back would
            // be at 0.1; an arch limit of 0.4 moves it forward and leaves a cab 2.1 long.
            zCabBack = MathF.Max(zFront - (1.8f + (sleeper ? 0.6f : 0f)) * k.J(0.04f), firstRearArch);
            yBonnet = belt;
            Span<Vector2> upper = stackalloc Vector2[]
            {
                new(zFront, belt - 0.1f), new(zFront - 0.06f, belt), new(zCabBack + 0.04f, belt), new(zCabBack, belt - 0.04f),
            };
            // The outline points are (z, height) pairs running from the nose to the cab's back;
            // the same lower edge, 0.06 over the frame's bottom, is used below to place the grille
            // and lamps.
            k.SideBody(k.Paint, upper, k.FrameBottom + 0.06f, hwCab, 8);
            float lowY = k.FrameBottom + 0.06f;
            // The grille's centre lies 62 percent of the way from the lower edge to the belt: with
            // edges at 0.6 and 1.66 that is about 1.26.
            float grilleY = lowY + (belt - lowY) * 0.62f;
            k.Grille(new Vector3(0, grilleY, zFront + 0.004f), new Vector2(hwCab * 1.2f, (belt - lowY) * 0.3f));
            k.Headlamps(hwCab - 0.28f, lowY + 0.32f, zFront, s.Has(TruckExtras.RoundLights), 0.16f);
            // There is no bonnet here, so the point goes just ahead of the front panel and a
            // little over the belt, instead of using the bonnet's eye constants as the other
            // branch does.
            k.BonnetPoint = new Vector3(0, belt + 0.12f, zFront + 0.06f);
            // Paint stripe under the windscreen and a step at each door.
            k.Second.BoxBetween(new Vector3(-hwCab + 0.05f, belt - 0.12f, zFront - 0.02f), new Vector3(hwCab - 0.05f, belt - 0.05f, zFront + 0.006f));
        }
        else
        {
            zFront = k.ZF + R * 0.7f + (tractor ? 0.6f : military ? 0.42f : 0.35f) * k.J(0.06f);
            // The cab begins 0.1 behind the front wheel arch, so its full width never meets the
            // arch that the narrower bonnet passes between.
            zCowl = k.ZF - k.ArchR - 0.1f;
            zCabBack = MathF.Max(zCowl - (1.45f + (sleeper ? 0.75f : 0f)) * k.J(0.04f), firstRearArch);
            yBonnet = belt - (military ? 0.1f : 0.2f);
            // The bonnet stays at least 0.32 narrower per side than the cab, which leaves room for
            // the wings. With R of 0.5 and a cab half width of 1.2 it is min(0.88, 0.575) = 0.575.
            float hwB = MathF.Min(hwCab - 0.32f, 0.5f + 0.15f * R);
            float bonnetLow = k.FrameTop - 0.04f;
            // Bonnet, narrower than the cab, with its top rounded off by a narrower lid.
            k.Paint.Hexahedron(stackalloc Vector3[]
            {
                new(-hwB, bonnetLow, zCowl), new(hwB, bonnetLow, zCowl), new(hwB, bonnetLow, zFront), new(-hwB, bonnetLow, zFront),
                new(-hwB, yBonnet - 0.08f, zCowl), new(hwB, yBonnet - 0.08f, zCowl), new(hwB, yBonnet - 0.08f, zFront), new(-hwB, yBonnet - 0.08f, zFront),
            });
            // The lid's bottom face uses the same four corners as the top face of the block below,
            // so the two meet without a gap. Its top is drawn in by 0.12 at the sides and 0.06 at
            // the front but not at the cowl, where it must meet the cab. Corners go round the
            // bottom first, then round the top in the same order.
            k.Paint.Hexahedron(stackalloc Vector3[]
            {
                new(-hwB, yBonnet - 0.08f, zCowl), new(hwB, yBonnet - 0.08f, zCowl), new(hwB, yBonnet - 0.08f, zFront), new(-hwB, yBonnet - 0.08f, zFront),
                new(-hwB + 0.12f, yBonnet, zCowl), new(hwB - 0.12f, yBonnet, zCowl), new(hwB - 0.12f, yBonnet, zFront - 0.06f), new(-hwB + 0.12f, yBonnet, zFront - 0.06f),
            });
            // One box stands for both bonnet pieces; the lid's sloped edges are not followed.
            k.HullBox(new Vector3(-hwB, bonnetLow, zCowl), new Vector3(hwB, yBonnet, zFront));
            float grilleTop = yBonnet - 0.12f;
            var grilleSize = new Vector2(hwB * 1.6f, (grilleTop - bonnetLow) * 0.85f);
            if (tractor)
            {
                k.Trim.Color = k.Chrome;
                // The chrome surround is 0.03 deep and centred 0.01 ahead of the nose, so its face
                // lies at 0.025. The grille is then set at 0.027 for a tractor, 0.002 clear of it;
                // at the usual 0.004 it would be buried inside the surround.
                k.Trim.Box(new Vector3(0, (grilleTop + bonnetLow) / 2f + 0.02f, zFront + 0.01f), new Vector3(grilleSize.X + 0.1f, grilleSize.Y + 0.1f, 0.03f));
            }
            k.Grille(new Vector3(0, (grilleTop + bonnetLow) / 2f + 0.02f, zFront + (tractor ? 0.027f : 0.004f)), grilleSize);
            // Front wings over the wheels, joined to the cab by a step.
            var wing = military || k.Chance(0.6f) ? k.Paint : k.Trim;
            // The wing may itself be the Trim builder, and it is drawn before the colour is set
            // inside the loop, so the colour has to be dark already on the first pass.
            k.Trim.Color = k.Dark;
            for (int side = -1; side <= 1; side += 2)
            {
                // x0 is the inner edge and x1 the outer one. On the left side the signs turn their
                // order round (-0.555 and -1.24, say), which is why the arc below is given their
                // Min and Max.
                float x0 = side * (hwB - 0.02f), x1 = side * (k.WheelOuter + 0.04f);
                // Angles are measured from straight ahead, with 90 degrees at the top. The band
                // therefore starts slightly below the arch's centre at the front and ends level
                // with it at the back.
                wing.ArcBand(new Vector2(k.ZF, k.ArchY), k.ArchR - 0.01f, k.ArchR + 0.05f, -8f, 180f, 8, MathF.Min(x0, x1), MathF.Max(x0, x1));
                k.Trim.Color = k.Dark;
                // The step starts at the cowl and ends 0.04 behind the arch radius, while the
                // wing's outer radius is 0.05 larger than the arch. That 0.01 overlap joins wing,
                // step and cab without a slit.
                k.Trim.BoxBetween(new Vector3(side * hwB, k.ArchY - 0.06f, zCowl), new Vector3(side * (k.WheelOuter + 0.04f), k.ArchY + 0.02f, k.ZF - k.ArchR - 0.04f));
            }
            // The lamps sit halfway between the bonnet's side and the wheel's outer edge, just
            // ahead of the wing, so they follow both widths when either changes.
            k.Headlamps((hwB + k.WheelOuter) / 2f, k.ArchY + k.ArchR * 0.25f, k.ZF + k.ArchR + 0.04f, s.Has(TruckExtras.RoundLights) || military, 0.17f);
            k.BonnetPoint = new Vector3(0, yBonnet + BonnetEyeHeight, zCowl + BonnetEyeAhead);
            // The cab sits on the frame behind the bonnet.
            Span<Vector2> upper = stackalloc Vector2[] { new(zCowl, belt), new(zCabBack + 0.04f, belt), new(zCabBack, belt - 0.04f) };
            k.SideBody(k.Paint, upper, floor - 0.28f, hwCab, 8);
            k.Trim.Color = k.Dark;
            k.Trim.BoxBetween(new Vector3(-hwCab + 0.2f, k.FrameTop - 0.02f, zCabBack + 0.1f), new Vector3(hwCab - 0.2f, floor - 0.28f, zCowl));
        }

        // Cabin on top.
        float rake = cabOver ? 0.16f : military ? 0.1f : 0.22f;
        // The roof is 0.1 narrower per side than the cab, and the cabin starts 0.02 inside the
        // cab's edge, so the side windows lean in by 0.08.
        float hwTop = hwCab - 0.1f;
        var c = new TruckKit.Cabin
        {
            ScreenBottomZ = zCowl - 0.02f, ScreenTopZ = zCowl - 0.02f - rake, BackBottomZ = zCabBack + 0.04f, BackTopZ = zCabBack + 0.08f,
            Belt = belt, Roof = roof, HalfWidthBottom = hwCab - 0.02f, HalfWidthTop = hwTop,
            RoofMaterial = k.Paint, PanelMaterial = k.Paint, RearGlass = !sleeper,
        };
        // The glass length is a little less than the cab's: a cab-over 1.8 long gives 1.7, because
        // of the insets at screen and back.
        float cabLen = c.ScreenBottomZ - c.BackBottomZ;
        // SideGlass holds one entry more than Pillars, one for each bay between screen, pillars
        // and back. A long or sleeper cab gets a pillar 1.15 behind the screen's foot, with glass
        // ahead of it and a closed panel behind; a shorter cab is a single glazed bay.
        if (sleeper || cabLen > 1.9f) { c.Pillars = new[] { c.ScreenBottomZ - 1.15f }; c.SideGlass = new[] { true, false }; }
        else { c.Pillars = Array.Empty<float>(); c.SideGlass = new[] { true }; }
        k.BuildCabin(c);

        var hip = new Vector3(-hwCab * 0.45f, hipY, zCowl - 0.8f);
        // The driver is fitted between the hip and 0.06 under the roof. With a k.J factor of 1 on
        // the roof height that leaves 0.34 + 0.8 - 0.06 = 1.08 above the hip, so lowering the roof
        // also takes room from the driver.
        k.FitDriver(hipY, roof - 0.06f);
        k.DriverPlace(hip, hwCab - 0.1f, zCowl - 0.05f, belt + 0.06f);
        k.Mirrors(hwCab, belt + 0.2f, zCowl - 0.15f, 0.32f);
        k.SideSteps(floor - 0.42f, zCowl - 1.1f, zCowl - 0.35f, hwCab - 0.06f);

        // Roof.
        float roofTop = roof;
        if (tractor || sleeper)
        {
            // Air deflector rising towards the back of the roof.
            k.Paint.Hexahedron(stackalloc Vector3[]
            {
                new(-hwTop + 0.05f, roof, c.BackTopZ + 0.05f), new(hwTop - 0.05f, roof, c.BackTopZ + 0.05f),
                new(hwTop - 0.05f, roof, c.ScreenTopZ - 0.3f), new(-hwTop + 0.05f, roof, c.ScreenTopZ - 0.3f),
                new(-hwTop + 0.12f, roof + 0.42f, c.BackTopZ + 0.1f), new(hwTop - 0.12f, roof + 0.42f, c.BackTopZ + 0.1f),
                new(hwTop - 0.12f, roof + 0.42f, c.BackTopZ + 0.35f), new(-hwTop + 0.12f, roof + 0.42f, c.BackTopZ + 0.35f),
            });
            // The deflector rises 0.42 over the roof, so the hull gets one point on its ridge; a
            // convex hull slopes up to that point by itself.
            k.Hull.Add(new Vector3(0, roof + 0.42f, c.BackTopZ + 0.2f));
            // The deflector starts 0.3 behind the top of the screen and the lamps stand only 0.08
            // behind it, so they need the plain roof height plus a small lift, not the deflector's
            // height.
            roofTop = roof + 0.02f;
        }
        else
        {
            // Sun visor over the windscreen.
            k.Trim.Color = paintDark;
            k.Trim.BoxBetween(new Vector3(-hwTop, roof - 0.04f, c.ScreenTopZ), new Vector3(hwTop, roof, c.ScreenTopZ + 0.22f));
        }
        if (s.Has(TruckExtras.RoofLights)) k.RoofLights(roofTop + 0.04f, c.ScreenTopZ - 0.08f, MathF.Min(hwTop - 0.15f, 0.7f), 4);
        if (s.Has(TruckExtras.Beacon)) k.Beacon(new Vector3(0, roof, (c.ScreenTopZ + c.BackTopZ) / 2f));
        if (s.Has(TruckExtras.Snorkel)) k.Snorkel(hwCab + 0.06f, floor, roof + 0.05f, zCowl + 0.05f, c.ScreenTopZ + 0.02f);

        // Cargo and the back.
        float zBack = k.ZR - R - (tractor ? 0.35f : 0.7f) * k.J(0.08f);
        // The deck clears the frame by 0.05 and R by 0.14, whichever is higher. Large wheels
        // therefore raise the load: a frame top of 0.9 with R of 0.9 gives 1.04 instead of 0.95.
        float deckY = MathF.Max(k.FrameTop + 0.05f, R + 0.14f);
        float hwDeck = MathF.Min(hwCab + 0.02f, 1.25f);
        float zCargo = zCabBack - 0.12f;
        k.Frame(zBack + 0.05f, zFront - 0.08f);
        // Spacers on both frame rails fill the height between frame and deck, which would
        // otherwise show the load floating. The tractor is left out because TractorDeck lays its
        // plate straight on the frame.
        if (deckY > k.FrameTop + 0.04f && !tractor)
        {
            k.Trim.Color = k.FrameColor;
            for (int side = -1; side <= 1; side += 2)
                k.Trim.BoxBetween(new Vector3(side * k.RailX - 0.06f, k.FrameTop, zBack), new Vector3(side * k.RailX + 0.06f, deckY, zCargo));
        }
        // A style with no case here keeps a bare frame. The tipper also needs the cab's roof
        // height, to hold its canopy above it, and the tractor takes no deck height because it
        // works from the frame top.
        switch (s.Style)
        {
            case TruckStyle.BoxTruck: CargoBox(k, zCargo, zBack, deckY, hwDeck); break;
            case TruckStyle.Tipper: TipperBody(k, zCargo, zBack, deckY, hwDeck, roof); break;
            case TruckStyle.Tanker: TankBody(k, zCargo, zBack, deckY, hwDeck); break;
            case TruckStyle.Logger: LogBunks(k, zCargo, zBack, deckY, hwDeck); break;
            case TruckStyle.Flatbed: FlatDeck(k, zCargo, zBack, deckY, hwDeck); break;
            case TruckStyle.Military: CanvasBed(k, zCargo, zBack, deckY, hwDeck); break;
            case TruckStyle.Tractor: TractorDeck(k, zCargo, zBack, hwDeck); break;
        }

        // Front bumper.
        var bumperColor = tractor ? k.Chrome : military ? paintDark : k.Chance(0.6f) ? k.Dark : Color.Lerp(s.PaintColor, k.Dark, 0.4f);
        float bumperY = k.FrameBottom + 0.12f;
        k.Bumper(true, zFront, bumperY, hwCab + 0.02f, 0.28f, 0.2f, bumperColor);
        if (s.Has(TruckExtras.Winch)) k.WinchDrum(k.WinchPoint);
        // The bar's top is held below the belt of a cab-over or below the bonnet of the others, so
        // it follows the nose height.
        if (s.Has(TruckExtras.BullBar)) k.BullBar(zFront + 0.04f, bumperY + 0.1f, (cabOver ? belt - 0.2f : yBonnet - 0.1f), hwCab * 0.7f);

        // Rear: an under-run bar with hazard stripes, the lamps above it.
        float rearY = k.FrameBottom + 0.05f;
        k.Bumper(false, zBack, rearY, hwDeck - 0.1f, 0.16f, 0.12f, k.Dark);
        k.Trim.Color = Color.White;
        // A panel faces forward until turned, so half a turn about Y points the stripes backwards.
        // The 0.121 offset puts them 0.001 beyond the bar's 0.12 depth, which keeps the two
        // surfaces from flickering through each other.
        k.Trim.Panel(new Pose(new Vector3(0, rearY, zBack - 0.121f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)), new Vector2(hwDeck * 2f - 0.25f, 0.13f), TruckKit.HazardUv);
        k.TowHitch(k.TowPoint);
        k.TailLamps(hwDeck - 0.25f, rearY + 0.22f, zBack - 0.02f, new Vector2(0.18f, 0.1f));
        k.Trim.Color = k.Dark;
        k.Trim.BoxBetween(new Vector3(-hwDeck + 0.1f, rearY + 0.14f, zBack - 0.02f), new Vector3(hwDeck - 0.1f, rearY + 0.3f, zBack + 0.04f));

        // Wheels' surroundings and the chassis side.
        if (s.Style != TruckStyle.Tractor) k.Mudguards(1, k.AxleZ.Length - 1, k.Dark);
        if (s.Has(TruckExtras.MudFlaps)) k.MudFlaps(k.AxleZ.Length - 1, deckY - 0.05f);
        // The free stretch between the front arch and the first rear arch, less 0.08 at both ends.
        // Limits of -0.82 and 1.32 leave 2.14, of which the tank takes its cap of 1.2. On a short
        // wheelbase the length can be small or negative, and then the tests below leave the tank
        // out.
        float tankFrom = k.AxleZ[1] + k.ArchR + 0.08f, tankTo = k.ZF - k.ArchR - 0.08f;
        float tankLen = MathF.Min(1.2f, tankTo - tankFrom);
        if (tankLen > 0.4f) k.FuelTank((tankFrom + tankTo) / 2f, -1f, tankLen, 0.22f + 0.06f * R, tractor ? k.Chrome : Color.Lerp(k.Dark, s.PaintColor, 0.2f));
        if (tankLen > 0.4f)
        {
            k.Trim.Color = k.Dark;
            // A box on the side away from the tank, sharing its centre and its space test. It is
            // 0.5 long, so at the smallest accepted gap of 0.4 it runs 0.05 past each end, still
            // within the 0.08 kept free of the arches.
            k.Trim.BoxBetween(new Vector3(k.RailX + 0.06f, k.FrameBottom, (tankFrom + tankTo) / 2f - 0.25f), new Vector3(k.RailX + 0.5f, k.FrameTop + 0.05f, (tankFrom + tankTo) / 2f + 0.25f));
        }
        if (s.Has(TruckExtras.ExhaustStacks)) k.ExhaustStacks(zCabBack - 0.1f, hwCab - 0.22f, k.FrameTop, roof + 0.5f, tractor);
        else
        {
            k.Trim.Color = k.Dark;
            // The cylinder is placed by its centre, so the midpoint of frame top and roof together
            // with their difference as length makes the pipe span exactly between them.
            k.Trim.Cylinder(new Vector3(hwCab - 0.18f, (k.FrameTop + roof) / 2f, zCabBack - 0.1f), 0.06f, roof - k.FrameTop, 6);
        }
    }

    // ---- cargo ----

    static void CargoBox(TruckKit k, float zFront, float zBack, float deckY, float hw)
    {
        // The truck's name picks the body: a name containing "Camper", in that exact case, gives a
        // lower living box with windows and ladder. Renaming such a truck would turn it into a
        // plain cargo box.
        bool camper = k.Truck.Name.Contains("Camper");
        float height = (camper ? 1.75f : 2.0f) * k.J(0.05f);
        float top = deckY + height;
        var box = k.Second;
        box.ChamferBox(new Vector3(0, (deckY + top) / 2f, (zFront + zBack) / 2f), new Vector3(hw * 2f, height, zFront - zBack), 0.05f);
        k.HullBox(new Vector3(-hw, deckY, zBack), new Vector3(hw, top, zFront));
        // Rear frame and door seam.
        var edge = camper ? Color.Lerp(k.Truck.SecondaryColor, k.Dark, 0.5f) : k.Chrome;
        k.Trim.Color = edge;
        // The frame bars are 0.04 deep about this line, so they sink 0.01 into the box and stand
        // 0.03 out of it. The door seam below uses a thinner depth and stays behind the frame's
        // face.
        float z = zBack - 0.01f;
        k.Trim.BoxBetween(new Vector3(-hw - 0.01f, deckY, z - 0.02f), new Vector3(-hw + 0.07f, top, z + 0.02f));
        k.Trim.BoxBetween(new Vector3(hw - 0.07f, deckY, z - 0.02f), new Vector3(hw + 0.01f, top, z + 0.02f));
        k.Trim.BoxBetween(new Vector3(-hw, top - 0.08f, z - 0.02f), new Vector3(hw, top + 0.005f, z + 0.02f));
        k.Trim.BoxBetween(new Vector3(-hw, deckY - 0.02f, z - 0.02f), new Vector3(hw, deckY + 0.07f, z + 0.02f));
        k.Trim.Color = k.Dark;
        if (!camper) k.Trim.BoxBetween(new Vector3(-0.012f, deckY + 0.07f, z - 0.012f), new Vector3(0.012f, top - 0.08f, z + 0.01f));
        for (int s = -1; s <= 1; s += 2)
            k.Trim.Bar(new Vector3(s * 0.12f, deckY + 0.15f, z - 0.03f), new Vector3(s * 0.12f, top - 0.15f, z - 0.03f), 0.015f, 4);
        // Marker lamps along the bottom edge.
        k.Trim.Color = k.Amber;
        // The lamps stand at 15, 50 and 85 percent of the box's length, evenly spread whatever
        // that length is.
        for (int i = 0; i < 3; i++)
            for (int s = -1; s <= 1; s += 2)
                k.Trim.Box(new Vector3(s * (hw + 0.005f), deckY + 0.12f, zBack + (zFront - zBack) * (0.15f + 0.35f * i)), new Vector3(0.02f, 0.05f, 0.08f));
        if (k.Truck.Has(TruckExtras.Stripes))
        {
            k.SideStripe(k.Paint, hw, deckY + height * 0.32f, 0.22f, zBack + 0.1f, zFront - 0.1f);
            k.SideStripe(k.Paint, hw, deckY + height * 0.32f + 0.2f, 0.06f, zBack + 0.1f, zFront - 0.1f);
        }
        // Side guards between the axles.
        k.Trim.Color = k.Dark;
        float g0 = k.AxleZ[1] + k.ArchR + 0.05f, g1 = k.ZF - k.ArchR - 0.05f;
        // The guards need more than 0.3 between the arches; with less, or with arches that
        // overlap, g1 does not pass g0 far enough and nothing is drawn.
        if (g1 > g0 + 0.3f)
            for (int s = -1; s <= 1; s += 2)
                k.Trim.BoxBetween(new Vector3(s * (hw - 0.08f) - 0.02f, k.FrameBottom + 0.1f, g0), new Vector3(s * (hw - 0.08f) + 0.02f, k.FrameBottom + 0.2f, g1));
        // From here on the parts belong to campers alone, so a detail meant for plain boxes too
        // has to go above this line.
        if (!camper) return;
        // Living box: windows, a door with a step, rack and ladder.
        float winY = deckY + height * 0.6f;
        for (int s = -1; s <= 1; s += 2)
            for (int w = 0; w < 2; w++)
            {
                float zc = zBack + (zFront - zBack) * (0.3f + 0.42f * w);
                k.Trim.Color = k.Dark;
                k.Trim.Box(new Vector3(s * (hw + 0.004f), winY, zc), new Vector3(0.02f, 0.5f, 0.8f));
                // The pane lies 0.016 out and the dark surround's face 0.014, so the glass shows
                // in front of it. Both sides use the same corner order; the last argument gives
                // the outward direction, which is what differs between them.
                k.Glass.Quad(new Vector3(s * (hw + 0.016f), winY - 0.21f, zc - 0.36f), new Vector3(s * (hw + 0.016f), winY - 0.21f, zc + 0.36f),
                    new Vector3(s * (hw + 0.016f), winY + 0.21f, zc + 0.36f), new Vector3(s * (hw + 0.016f), winY + 0.21f, zc - 0.36f), new Vector3(s, 0, 0));
            }
        k.RoofRack(top, zBack + 0.2f, zFront - 0.2f, hw - 0.15f, cargo: true);
        k.Trim.Color = k.Dark;
        for (int s = -1; s <= 1; s += 2)
            k.Trim.Bar(new Vector3(hw * 0.55f + s * 0.18f, deckY - 0.3f, zBack - 0.06f), new Vector3(hw * 0.55f + s * 0.18f, top + 0.1f, zBack - 0.06f), 0.02f, 4);
        // Dividing by 6 puts the first of the seven rungs 0.2 below the deck and the last level
        // with the box's top. With a deck at 1.0 and a top at 2.75 they are 0.325 apart.
        for (int i = 0; i < 7; i++)
        {
            float y = deckY - 0.2f + (top - deckY + 0.2f) * i / 6f;
            k.Trim.Bar(new Vector3(hw * 0.55f - 0.18f, y, zBack - 0.06f), new Vector3(hw * 0.55f + 0.18f, y, zBack - 0.06f), 0.015f, 4);
        }
        if (k.Truck.Has(TruckExtras.SpareWheel)) k.SpareWheel(new Vector3(-hw * 0.4f, deckY + 0.2f + k.R, zBack - 0.05f - k.W * 0.45f), -1f);
    }

    /// <summary>
    /// Builds an open tipping body from a floor, two leaning sides, a front wall with a canopy over
    /// the cab, and a tailgate. The cab's roof height is passed in so that the canopy clears it
    /// even when the body's own sides are low.
    /// </summary>
    static void TipperBody(TruckKit k, float zFront, float zBack, float deckY, float hw, float cabRoof)
    {
        var st = k.Second;
        float height = (0.8f + 0.1f * k.R) * k.J(0.06f);
        float floorY = deckY + 0.06f, top = floorY + height;
        st.BoxBetween(new Vector3(-hw + 0.04f, deckY, zBack), new Vector3(hw - 0.04f, floorY + 0.05f, zFront - 0.05f));
        for (int s = -1; s <= 1; s += 2)
        {
            // The sides lean outwards by 0.09, from 0.06 inside the deck's edge to 0.03 outside
            // it. The thickness t carries the side's sign, so subtracting it moves towards the
            // middle on both sides.
            float xb = s * (hw - 0.06f), xt = s * (hw + 0.03f), t = 0.05f * s;
            st.Hexahedron(new Vector3[]
            {
                new(xb - t, floorY, zBack), new(xb, floorY, zBack), new(xb, floorY, zFront), new(xb - t, floorY, zFront),
                new(xt - t, top, zBack), new(xt, top, zBack), new(xt, top, zFront), new(xt - t, top, zFront),
            });
            k.Trim.Color = Color.Lerp(k.Truck.SecondaryColor, k.Dark, 0.35f);
            for (int i = 0; i < 4; i++)
            {
                float z = zBack + 0.15f + (zFront - zBack - 0.3f) * i / 3f;
                k.Trim.Beam(new Vector3(xb + s * 0.02f, floorY, z), new Vector3(xt + s * 0.02f, top, z), 0.07f, 0.05f);
            }
            k.Trim.Beam(new Vector3(xt + s * 0.025f, top - 0.04f, zBack), new Vector3(xt + s * 0.025f, top - 0.04f, zFront), 0.07f);
        }
        // Front wall rising into a canopy over the cab roof.
        float canopyY = MathF.Max(top + 0.15f, cabRoof + 0.1f);
        // The canopy height is the larger of 0.15 over the sides and 0.1 over the cab roof. Sides
        // at 1.9 and a roof at 2.46 give 2.56, and the wall rises all the way to it.
        st.BoxBetween(new Vector3(-hw - 0.03f, floorY, zFront - 0.08f), new Vector3(hw + 0.03f, canopyY, zFront));
        st.BoxBetween(new Vector3(-hw + 0.06f, canopyY - 0.05f, zFront - 0.08f), new Vector3(hw - 0.06f, canopyY + 0.01f, zFront + 0.75f));
        st.BoxBetween(new Vector3(-hw - 0.02f, floorY - 0.02f, zBack - 0.06f), new Vector3(hw + 0.02f, top + 0.04f, zBack + 0.02f));
        k.HullBox(new Vector3(-hw - 0.03f, deckY, zBack - 0.06f), new Vector3(hw + 0.03f, top, zFront));
        // The canopy has its own hull box because it reaches 0.75 ahead of the body and lies above
        // the box for the sides.
        k.HullBox(new Vector3(-hw + 0.06f, canopyY - 0.05f, zFront - 0.08f), new Vector3(hw - 0.06f, canopyY + 0.01f, zFront + 0.75f));
        // Ram that lifts the body.
        k.Trim.Color = k.Chrome;
        k.Trim.Bar(new Vector3(0, k.FrameTop, zFront + 0.06f), new Vector3(0, floorY + 0.3f, zFront - 0.02f), 0.07f, 8);
        // A name containing "Quarry" adds a heap of stone. Its top is set in by 0.7 at the back
        // and 0.8 at the front, fixed lengths, so the body has to be longer than 1.5 for the
        // heap's top to keep its front ahead of its back.
        if (k.Truck.Name.Contains("Quarry"))
        {
            k.Trim.Color = new Color(128, 116, 100);
            k.Trim.Hexahedron(stackalloc Vector3[]
            {
                new(-hw + 0.1f, top - 0.3f, zBack + 0.15f), new(hw - 0.1f, top - 0.3f, zBack + 0.15f), new(hw - 0.1f, top - 0.3f, zFront - 0.2f), new(-hw + 0.1f, top - 0.3f, zFront - 0.2f),
                new(-hw * 0.45f, top + 0.2f, zBack + 0.7f), new(hw * 0.45f, top + 0.2f, zBack + 0.7f), new(hw * 0.35f, top + 0.3f, zFront - 0.8f), new(-hw * 0.35f, top + 0.3f, zFront - 0.8f),
            });
        }
    }

    /// <summary>
    /// Lays a flattened cylinder with domed ends along the deck, then adds its bands, cradles,
    /// walkway and ladder. Nearly every later height and z position comes from the tank's radius,
    /// centre and ends, so those are worked out first.
    /// </summary>
    static void TankBody(TruckKit k, float zFront, float zBack, float deckY, float hw)
    {
        var st = k.Second;
        float rt = MathF.Min(hw - 0.06f, 0.9f);
        const float squash = 0.86f;
        // The tank's underside hangs 0.1 over the deck, as half its height is the radius times the
        // squash. With a radius of 0.9 that half is 0.774, so the centre is 0.874 and the top
        // 1.648 above the deck.
        float yc = deckY + rt * squash + 0.1f;
        // The straight part stops short to leave room for the domes. They bulge by 0.28 of the
        // radius and the margin is 0.25 of it plus 0.05: at 0.9 that is 0.252 within 0.275, so the
        // domes stay inside the deck's ends.
        float z0 = zBack + rt * 0.25f + 0.05f, z1 = zFront - rt * 0.25f - 0.05f;
        float zc = (z0 + z1) / 2f, len = z1 - z0;
        // The cylinder is built upright and turned to lie along Z, which makes its local Z
        // vertical; that is why the squash is the third factor. The domes use the same turn, so
        // their second factor, 0.28, flattens them lengthwise.
        var flat = new Vector3(1f, 1f, squash);
        st.Cylinder(new Pose(new Vector3(0, yc, zc), Axis.YToZ, flat), rt, len, 16, caps: false);
        st.Sphere(new Pose(new Vector3(0, yc, z1), Axis.YToZ, new Vector3(1f, 0.28f, squash)), rt, 6, 16);
        st.Sphere(new Pose(new Vector3(0, yc, z0), Axis.YToZ, new Vector3(1f, 0.28f, squash)), rt, 6, 16);
        k.HullBox(new Vector3(-rt, yc - rt * squash, z0 - rt * 0.28f), new Vector3(rt, yc + rt * squash, z1 + rt * 0.28f));
        bool fuel = k.Truck.Name.Contains("Fuel");
        k.Trim.Color = fuel ? k.Dark : k.Chrome;
        for (int i = 0; i < 3; i++)
            k.Trim.Tube(new Pose(new Vector3(0, yc, z0 + len * (0.2f + 0.3f * i)), Axis.YToZ, flat), rt - 0.01f, rt + 0.02f, 0.07f, 16, Shading.Flat);
        // Cradles down to the frame.
        k.Trim.Color = k.Dark;
        for (int i = 0; i < 3; i++)
        {
            float z = z0 + len * (0.12f + 0.38f * i);
            // The cradle's flat top is set at 0.7 of the tank's half height below its centre, so
            // it sinks into the curved shell and leaves no gap under the middle.
            k.Trim.BoxBetween(new Vector3(-rt * 0.75f, k.FrameTop, z - 0.08f), new Vector3(rt * 0.75f, yc - rt * squash * 0.7f, z + 0.08f));
        }
        // Walkway, hatches, rail and a ladder at the back.
        float topY = yc + rt * squash;
        k.Trim.Color = TruckKit.SteelPlate;
        k.Trim.BoxBetween(new Vector3(-0.22f, topY - 0.02f, z0 + 0.1f), new Vector3(0.22f, topY + 0.03f, z1 - 0.1f));
        // A quarter turn about X brings the forward-facing panel to face up; it lies 0.001 over
        // the walkway so that its plate pattern shows.
        k.Trim.Panel(new Pose(new Vector3(0, topY + 0.031f, zc), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)), new Vector2(0.42f, len - 0.25f), TruckKit.PlateUv);
        k.Trim.Color = k.Dark;
        for (int i = 0; i < 3; i++) k.Trim.Cylinder(new Vector3(0, topY + 0.07f, z0 + len * (0.2f + 0.3f * i)), 0.2f, 0.08f, 10, true, Shading.Flat);
        k.Trim.Color = k.Chrome;
        for (int s = -1; s <= 1; s += 2)
        {
            k.Trim.Bar(new Vector3(s * 0.3f, topY + 0.38f, z0 + 0.15f), new Vector3(s * 0.3f, topY + 0.38f, z1 - 0.15f), 0.02f, 4);
            for (int i = 0; i < 4; i++)
            {
                float z = z0 + 0.15f + (len - 0.3f) * i / 3f;
                k.Trim.Bar(new Vector3(s * 0.22f, topY, z), new Vector3(s * 0.3f, topY + 0.38f, z), 0.018f, 4);
            }
            k.Trim.Bar(new Vector3(s * 0.2f, k.FrameBottom + 0.2f, zBack - 0.05f), new Vector3(s * 0.2f, topY - 0.05f, z0 - rt * 0.28f + 0.05f), 0.02f, 4);
        }
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            // The rungs start 0.1 above the feet of the rails and end 0.1 below their tops. The z
            // below shifts by the rails' whole lean over the same t, so the rungs tilt forward
            // with them.
            float y = k.FrameBottom + 0.3f + (topY - 0.15f - k.FrameBottom - 0.3f) * t;
            float z = zBack - 0.05f + (z0 - rt * 0.28f + 0.05f - zBack + 0.05f) * t;
            k.Trim.Bar(new Vector3(-0.2f, y, z), new Vector3(0.2f, y, z), 0.015f, 4);
        }
        if (fuel)
        {
            k.Trim.Color = Color.White;
            for (int s = -1; s <= 1; s += 2)
                k.Trim.Panel(new Pose(new Vector3(s * (rt + 0.025f), yc, zc), Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * MathF.PI / 2f)), new Vector2(len * 0.7f, 0.16f), TruckKit.HazardUv);
            k.Trim.Color = new Color(230, 60, 40);
            // The right-hand turn applies first: the square is rolled 45 degrees into a diamond in
            // its own plane, and then turned to face backwards.
            k.Trim.Panel(new Pose(new Vector3(0, yc, z0 - rt * 0.28f - 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)), new Vector2(0.3f, 0.3f));
        }
        else
        {
            k.Trim.Color = Color.White;
            for (int s = -1; s <= 1; s += 2)
                k.Trim.Panel(new Pose(new Vector3(s * (rt + 0.022f), yc + 0.1f, zc), Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * MathF.PI / 2f)), new Vector2(len * 0.8f, 0.1f));
        }
    }

    /// <summary>
    /// Builds the headboard, the bunks with their stakes, and a fixed pyramid of six logs drawn by
    /// LogPiece. The logs vary in size and length through the kit's random source, so adding or
    /// moving a draw here changes the logs that follow.
    /// </summary>
    static void LogBunks(TruckKit k, float zFront, float zBack, float deckY, float hw)
    {
        // Headboard behind the cab.
        k.Trim.Color = k.Dark;
        float headTop = deckY + 1.2f;
        for (int s = -1; s <= 1; s += 2) k.Trim.Beam(new Vector3(s * (hw - 0.06f), deckY, zFront), new Vector3(s * (hw - 0.06f), headTop, zFront), 0.09f);
        for (int i = 0; i < 3; i++) k.Trim.Beam(new Vector3(-hw + 0.06f, deckY + 0.3f + 0.42f * i, zFront), new Vector3(hw - 0.06f, deckY + 0.3f + 0.42f * i, zFront), 0.07f);
        // Steps 0 and 5 would fall on the headboard's two posts, so the bars fill just the four
        // places between them.
        for (int i = 1; i < 5; i++)
        {
            float x = -hw + 0.06f + (hw * 2f - 0.12f) * i / 5f;
            k.Trim.Bar(new Vector3(x, deckY + 0.3f, zFront), new Vector3(x, headTop, zFront), 0.02f, 4);
        }
        k.HullBox(new Vector3(-hw, deckY, zFront - 0.05f), new Vector3(hw, headTop, zFront + 0.05f));
        // Bunks with stakes.
        int bunks = zFront - zBack > 2.6f ? 3 : 2;
        for (int b = 0; b < bunks; b++)
        {
            // Dividing by bunks - 1 puts the first and last bunk 0.35 from the ends, so there must
            // be at least two. A deck 3.0 long gets three, at 0.35, 1.5 and 2.65 from the back.
            float z = zBack + 0.35f + (zFront - zBack - 0.7f) * b / (bunks - 1);
            k.Trim.Color = k.Dark;
            k.Trim.BoxBetween(new Vector3(-hw, deckY - 0.02f, z - 0.09f), new Vector3(hw, deckY + 0.14f, z + 0.09f));
            k.Trim.Color = k.FrameColor;
            for (int s = -1; s <= 1; s += 2)
                k.Trim.Beam(new Vector3(s * (hw - 0.05f), deckY + 0.1f, z), new Vector3(s * (hw + 0.02f), deckY + 1.05f, z), 0.08f);
        }
        // The load: a pyramid of logs, longer than the deck at the back.
        float inner = hw - 0.12f;
        // Three logs side by side take six radii, which is the full width between the stakes. A
        // deck half width of 1.25 gives 1.13 / 3, about 0.377.
        float lr = inner / 3f;
        var bark = k.Pick(new Color(104, 74, 48), new Color(88, 66, 46), new Color(120, 92, 62));
        var cut = new Color(206, 170, 118);
        int rows = 3;
        for (int row = 0; row < rows; row++)
        {
            int count = 3 - row;
            for (int i = 0; i < count; i++)
            {
                float r = lr * k.J(0.08f) * 0.96f;
                // Centres each row: the bottom one lies at -2, 0 and 2 radii, the next at -1 and
                // 1, so its logs fall into the hollows below.
                float x = (i - (count - 1) / 2f) * lr * 2f;
                // Rows rise by 1.72 radii, close to the 1.73 at which equal round logs rest in
                // each other's hollows. Spacing uses the common radius lr and not the varied r, so
                // the pile keeps its shape.
                float y = deckY + 0.14f + lr + row * lr * 1.72f;
                float z1 = zFront - 0.12f - 0.15f * k.Rng.NextSingle();
                float z0 = zBack - 0.3f - 0.35f * k.Rng.NextSingle();
                LogPiece(k, new Vector3(x, y, z0), new Vector3(x, y, z1), r, bark, cut);
            }
        }
        // The height is the 0.14 bunk, one radius below the lowest centres, two rises of 1.72
        // radii and one radius above the top log.
        k.HullBox(new Vector3(-hw, deckY, zBack - 0.5f), new Vector3(hw, deckY + 0.14f + lr * (2f + 1.72f * 2f), zFront));
    }

    /// <summary>
    /// Draws one log between two points, which must differ, since the direction between them turns
    /// the shape. The bark is left open at the ends and closed by discs in the cut colour, so that
    /// the wood shows there; the disc at the near end is turned over to face outwards.
    /// </summary>
    static void LogPiece(TruckKit k, Vector3 from, Vector3 to, float r, Color bark, Color cut)
    {
        var dir = to - from;
        float len = dir.Length();
        var rot = Axis.FromTo(Vector3.UnitY, dir);
        var mid = (from + to) / 2f;
        k.Trim.Color = bark;
        k.Trim.Cylinder(new Pose(mid, rot), r, len, 7, caps: false, Shading.Flat);
        k.Trim.Color = cut;
        k.Trim.Disc(new Pose(to, rot), r, 7);
        k.Trim.Disc(new Pose(from, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)), r, 7);
    }

    /// <summary>
    /// Builds a flat deck with a headboard, then one of three loads: bales when the truck's name
    /// contains "Farm", otherwise a recovery crane if the truck has one, otherwise a crate with
    /// pipes. A farm truck therefore keeps its bales even if it also has the crane extra.
    /// </summary>
    static void FlatDeck(TruckKit k, float zFront, float zBack, float deckY, float hw)
    {
        var s = k.Truck;
        bool wood = s.Name.Contains("Farm");
        float deckTop = deckY + 0.12f;
        if (wood)
        {
            int planks = 7;
            // With a half width of 1.25 the planks are about 0.357 wide; 0.008 is taken off both
            // edges of each, which leaves dark gaps between them.
            float pw = hw * 2f / planks;
            for (int i = 0; i < planks; i++)
            {
                k.Second.Color = Color.White.Scale(0.85f + 0.15f * k.Rng.NextSingle());
                float x = -hw + pw * i;
                k.Second.BoxBetween(new Vector3(x + 0.008f, deckY, zBack), new Vector3(x + pw - 0.008f, deckTop, zFront));
            }
            // The plank shades were set on the shared Second builder, so it goes back to white;
            // otherwise the headboard, which may use the same builder, would take the last plank's
            // shade.
            k.Second.Color = Color.White;
        }
        else
        {
            k.Trim.Color = Color.Lerp(k.Dark, Color.White, 0.3f);
            k.Trim.BoxBetween(new Vector3(-hw, deckY, zBack), new Vector3(hw, deckTop - 0.005f, zFront));
            k.Trim.Color = TruckKit.SteelPlate;
            // The plate pattern lies 0.001 above the deck box, whose top was lowered by 0.005 so
            // that the two surfaces stay apart and under deckTop.
            k.Trim.Panel(new Pose(new Vector3(0, deckTop - 0.004f, (zFront + zBack) / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)), new Vector2(hw * 2f - 0.02f, zFront - zBack - 0.02f), TruckKit.PlateUv);
        }
        k.HullBox(new Vector3(-hw, deckY, zBack), new Vector3(hw, deckTop, zFront));
        // Edge rail and stake pockets.
        k.Trim.Color = k.Dark;
        for (int side = -1; side <= 1; side += 2)
            k.Trim.BoxBetween(new Vector3(side * hw - 0.02f, deckY - 0.06f, zBack), new Vector3(side * hw + 0.02f, deckTop, zFront));
        // Headboard.
        var head = s.Has(TruckExtras.Crane) ? k.Paint : k.Second;
        float headTop = deckTop + 0.95f;
        head.BoxBetween(new Vector3(-hw, deckTop, zFront - 0.06f), new Vector3(hw, deckTop + 0.12f, zFront));
        head.BoxBetween(new Vector3(-hw, headTop - 0.1f, zFront - 0.06f), new Vector3(hw, headTop, zFront));
        // Counting up to and including 4 gives five uprights, with one at each edge.
        for (int i = 0; i <= 4; i++)
        {
            float x = -hw + 0.04f + (hw * 2f - 0.08f) * i / 4f;
            head.BoxBetween(new Vector3(x - 0.04f, deckTop, zFront - 0.06f), new Vector3(x + 0.04f, headTop, zFront));
        }
        k.HullBox(new Vector3(-hw, deckTop, zFront - 0.06f), new Vector3(hw, headTop, zFront));
        if (wood)
        {
            k.Trim.Color = k.Dark;
            for (int i = 0; i < 4; i++)
                for (int side = -1; side <= 1; side += 2)
                {
                    float z = zBack + 0.2f + (zFront - zBack - 0.4f) * i / 3f;
                    k.Trim.BoxBetween(new Vector3(side * hw - 0.03f, deckTop, z - 0.04f), new Vector3(side * hw + 0.03f, deckTop + 0.5f, z + 0.04f));
                }
            // Round bales.
            var straw = new Color(214, 186, 104);
            for (int i = 0; i < 2; i++)
            {
                float z = zBack + 0.6f + i * 1.15f;
                // A bale is placed if its front keeps 0.1 from the deck's front end. On a deck 2.2
                // long the first ends at 1.15 and fits, while the second would end at 2.3 and is
                // dropped; two need a length of 2.4.
                if (z + 0.55f > zFront - 0.1f) break;
                k.Trim.Color = straw;
                k.Trim.Cylinder(new Pose(new Vector3(0, deckTop + 0.55f, z), Axis.YToX), 0.55f, hw * 1.5f, 12, true, Shading.SmoothAround);
                k.Trim.Color = Color.Lerp(straw, k.Dark, 0.3f);
                k.Trim.Tube(new Pose(new Vector3(0, deckTop + 0.55f, z), Axis.YToX), 0.55f, 0.56f, hw * 0.2f, 12);
            }
            // One point at the top of the rear bale, 1.1 being its full diameter, lifts the hull
            // over the load.
            k.Hull.Add(new Vector3(0, deckTop + 1.1f, zBack + 0.6f));
        }
        else if (s.Has(TruckExtras.Crane)) RecoveryCrane(k, zBack, deckTop, hw);
        else
        {
            // A crate chained down, and pipes beside it.
            float crateLen = MathF.Min(1.8f, (zFront - zBack) * 0.45f);
            // The crate is placed by its centre, 0.25 plus half its length behind the deck's
            // front, so it grows backwards when the deck allows a longer one.
            var crateAt = new Vector3(-hw * 0.25f, deckTop + 0.55f, zFront - 0.25f - crateLen / 2f);
            k.Second.ChamferBox(crateAt, new Vector3(hw * 1.3f, 1.1f, crateLen), 0.04f);
            k.Trim.Color = k.Dark;
            for (int i = -1; i <= 1; i += 2)
                k.Trim.BoxBetween(new Vector3(crateAt.X - hw * 0.66f, deckTop, crateAt.Z + i * crateLen * 0.3f - 0.02f), new Vector3(crateAt.X + hw * 0.66f, deckTop + 1.12f, crateAt.Z + i * crateLen * 0.3f + 0.02f));
            k.HullBox(crateAt - new Vector3(hw * 0.65f, 0.55f, crateLen / 2f), crateAt + new Vector3(hw * 0.65f, 0.55f, crateLen / 2f));
            k.Trim.Color = new Color(150, 70, 40);
            for (int i = 0; i < 3; i++)
            {
                float x = hw * 0.55f + (i - 1) * 0.2f;
                float y = deckTop + 0.1f + (i == 1 ? 0.17f : 0f);
                // The middle pipe lies raised between the outer two. The length is the deck's less
                // 1.6, so this load needs a deck longer than that.
                k.Trim.Cylinder(new Pose(new Vector3(i == 1 ? hw * 0.55f : x, y, (zBack + zFront) / 2f - 0.6f), Axis.YToZ), 0.1f, zFront - zBack - 1.6f, 8);
            }
            if (s.Has(TruckExtras.SpareWheel)) k.SpareWheelFlat(new Vector3(hw * 0.5f, deckTop + k.W * 0.45f, zBack + k.R + 0.15f));
        }
    }

    /// <summary>
    /// Builds the crane's base, boom, ram, cable and outriggers from one pivot 0.8 ahead of the
    /// deck's rear end, so moving the pivot moves all but the outriggers.
    /// </summary>
    static void RecoveryCrane(TruckKit k, float zBack, float deckTop, float hw)
    {
        var boom = k.Paint;
        var pivot = new Vector3(0, deckTop + 0.45f, zBack + 0.8f);
        k.Trim.Color = k.Dark;
        k.Trim.Cylinder(new Vector3(0, deckTop + 0.18f, pivot.Z), 0.4f, 0.36f, 10, true, Shading.Flat);
        boom.BoxBetween(new Vector3(-0.3f, deckTop + 0.3f, pivot.Z - 0.35f), new Vector3(0.3f, deckTop + 0.7f, pivot.Z + 0.35f));
        // The boom rises 1.3 and runs back 1.9 from the pivot, so its tip hangs 1.1 behind the
        // deck.
        var tip = pivot + new Vector3(0, 1.3f, -1.9f);
        boom.Beam(pivot + new Vector3(0, 0.2f, 0), tip, 0.26f, 0.3f);
        k.Trim.Color = k.Chrome;
        k.Trim.Beam(pivot + new Vector3(0, 0.1f, 0.25f), pivot + (tip - pivot) * 0.55f, 0.1f);
        k.Trim.Color = k.Dark;
        k.Trim.Bar(tip + new Vector3(0, -0.05f, -0.05f), tip + new Vector3(0, -1.5f, -0.05f), 0.012f, 4);
        k.Trim.Color = k.Amber;
        k.Trim.Box(tip + new Vector3(0, -1.58f, -0.05f), new Vector3(0.1f, 0.14f, 0.06f));
        // The hull box takes in the base and leaves out the boom, cable and hook, which reach out
        // behind the truck.
        k.HullBox(new Vector3(-0.4f, deckTop, pivot.Z - 0.4f), new Vector3(0.4f, deckTop + 0.7f, pivot.Z + 0.4f));
        // Outriggers.
        k.Trim.Color = k.Dark;
        for (int s = -1; s <= 1; s += 2)
            k.Trim.BoxBetween(new Vector3(s * (hw - 0.1f), k.FrameBottom - 0.05f, zBack + 0.3f), new Vector3(s * (hw + 0.05f), deckTop - 0.1f, zBack + 0.42f));
    }

    /// <summary>
    /// Builds a low-sided bed under a canvas cover. The cover is a cross-section in x and height,
    /// two lower corners and an arch, drawn out along the length of the bed.
    /// </summary>
    static void CanvasBed(TruckKit k, float zFront, float zBack, float deckY, float hw)
    {
        var side = k.Paint;
        float sideTop = deckY + 0.45f;
        side.BoxBetween(new Vector3(-hw, deckY - 0.04f, zBack), new Vector3(hw, deckY + 0.06f, zFront));
        for (int s = -1; s <= 1; s += 2)
            side.BoxBetween(new Vector3(s * hw - 0.05f * s, deckY, zBack), new Vector3(s * hw, sideTop, zFront));
        side.BoxBetween(new Vector3(-hw, deckY, zBack), new Vector3(hw, sideTop, zBack + 0.05f));
        side.BoxBetween(new Vector3(-hw, deckY, zFront - 0.05f), new Vector3(hw, sideTop, zFront));
        // Canvas: straight sides, then a flattened arch, extruded along the bed.
        float shoulder = sideTop + 0.95f, crown = 0.32f;
        int arcSteps = 6;
        // Two lower corners and arcSteps + 1 arch points make arcSteps + 3 in all, nine here. The
        // array has to match that count exactly, as the whole of it is passed on as the outline.
        var outline = new Vector2[4 + arcSteps - 1];
        int n = 0;
        outline[n++] = new Vector2(-hw + 0.02f, sideTop - 0.1f);
        outline[n++] = new Vector2(hw - 0.02f, sideTop - 0.1f);
        for (int i = 0; i <= arcSteps; i++)
        {
            // The angle runs from 0 to half a turn, so the arch goes from the right shoulder over
            // the crown to the left one and carries on round from the lower right corner without
            // crossing itself.
            float a = MathF.PI * i / arcSteps;
            outline[n++] = new Vector2(MathF.Cos(a) * (hw - 0.02f), shoulder + MathF.Sin(a) * crown);
        }
        // Because of this turn the z limits are passed below with their signs changed and the
        // front one first: a bed from -2.0 to 1.2 is drawn from -1.18 to 1.98 in local X, still in
        // rising order.
        var alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The builder extrudes along local X; turned a quarter, local X runs along -Z and local Z along +X.
        k.Second.ExtrudeProfile(new Pose(Vector3.Zero, alongZ), outline, -(zFront - 0.02f), -(zBack + 0.02f));
        k.HullBox(new Vector3(-hw, deckY, zBack), new Vector3(hw, shoulder + crown, zFront));
        k.Trim.Color = Color.Lerp(k.Truck.SecondaryColor, k.Dark, 0.45f);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The dark rear opening lies 0.005 behind the canvas end, which starts 0.02 inside the
        // bed, so it shows on top of the canvas.
        k.Trim.Panel(new Pose(new Vector3(0, (sideTop + shoulder) / 2f, zBack + 0.015f), back), new Vector2(hw * 1.6f, (shoulder - sideTop) * 0.85f));
        // Straps down the sides.
        for (int i = 0; i < 4; i++)
        {
            float z = zBack + 0.3f + (zFront - zBack - 0.6f) * i / 3f;
            for (int s = -1; s <= 1; s += 2)
                k.Trim.BoxBetween(new Vector3(s * (hw - 0.02f) - 0.008f, sideTop - 0.12f, z - 0.03f), new Vector3(s * (hw - 0.02f) + 0.008f, sideTop + 0.2f, z + 0.03f));
        }
        if (k.Truck.Has(TruckExtras.SpareWheel)) k.SpareWheel(new Vector3(-hw * 0.45f, deckY + 0.1f + k.R * 0.9f, zFront + 0.1f + k.W * 0.45f), 1f, 0.9f);
        if (k.Truck.Has(TruckExtras.Jerrycans)) k.Jerrycans(new Vector3(hw * 0.45f, k.FrameTop + 0.2f, zFront + 0.12f), 3, 1f);
    }

    /// <summary>
    /// Covers the tractor's frame with a plate and sets the coupling, or a ballast box when the
    /// name contains "Heavy", over the middle of the rear axles. Heights start from the frame top,
    /// apart from the fenders, which follow the wheels.
    /// </summary>
    static void TractorDeck(TruckKit k, float zFront, float zBack, float hw)
    {
        var s = k.Truck;
        float deckY = k.FrameTop;
        k.Trim.Color = TruckKit.SteelPlate;
        k.Trim.BoxBetween(new Vector3(-k.RailX - 0.2f, deckY - 0.01f, zBack + 0.05f), new Vector3(k.RailX + 0.2f, deckY + 0.03f, zFront));
        k.Trim.Panel(new Pose(new Vector3(0, deckY + 0.031f, (zFront + zBack) / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)), new Vector2(k.RailX * 2f + 0.38f, zFront - zBack - 0.1f), TruckKit.PlateUv);
        // Halfway between the first and last rear axle. With a single rear axle both entries are
        // the same one, and the middle falls right on it.
        float zMid = (k.AxleZ[1] + k.AxleZ[^1]) / 2f;
        if (s.Name.Contains("Heavy"))
        {
            // Ballast box for heavy towing.
            k.Paint.ChamferBox(new Vector3(0, deckY + 0.45f, zMid), new Vector3(hw * 1.7f, 0.85f, 1.5f), 0.06f);
            k.HullBox(new Vector3(-hw * 0.85f, deckY, zMid - 0.75f), new Vector3(hw * 0.85f, deckY + 0.9f, zMid + 0.75f));
        }
        else
        {
            k.Trim.Color = k.Dark;
            k.Trim.BoxBetween(new Vector3(-0.45f, deckY + 0.03f, zMid - 0.35f), new Vector3(0.45f, deckY + 0.15f, zMid + 0.35f));
            k.Trim.Cylinder(new Vector3(0, deckY + 0.19f, zMid), 0.55f, 0.08f, 14, true, Shading.Flat);
            k.Trim.Color = new Color(20, 20, 22);
            // The dark slot's top is 0.005 above the round plate's, so it stays visible, and it
            // runs from the plate's centre out past its rear edge, open towards a trailer.
            k.Trim.BoxBetween(new Vector3(-0.09f, deckY + 0.2f, zMid - 0.56f), new Vector3(0.09f, deckY + 0.235f, zMid));
        }
        // Air and power lines coiled behind the cab.
        k.Trim.Color = new Color(220, 50, 40);
        k.Trim.Helix(new Pose(new Vector3(-0.25f, deckY + 0.25f, zFront - 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)), 0.1f, 0.012f, 0.8f, 5f, 6, 3);
        k.Trim.Color = new Color(60, 120, 220);
        k.Trim.Helix(new Pose(new Vector3(0.25f, deckY + 0.25f, zFront - 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)), 0.1f, 0.012f, 0.8f, 5f, 6, 3);
        // Quarter fenders over the tandem, flaps behind it.
        k.Trim.Color = k.Dark;
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side * (k.WheelInner - 0.04f), x1 = side * (k.WheelOuter + 0.03f);
            // A flat strip joins the two axles, and the arcs below carry it down in front of the
            // first and behind the last. With one rear axle the strip has no length and the two
            // arcs meet at the top.
            k.Trim.BoxBetween(new Vector3(x0, k.R + 0.1f, k.AxleZ[^1]), new Vector3(x1, k.R + 0.14f, k.AxleZ[1]));
            k.Trim.ArcBand(new Vector2(k.AxleZ[1], 0.02f), k.R + 0.1f, k.R + 0.14f, 30f, 90f, 4, MathF.Min(x0, x1), MathF.Max(x0, x1));
            k.Trim.ArcBand(new Vector2(k.AxleZ[^1], 0.02f), k.R + 0.1f, k.R + 0.14f, 90f, 150f, 4, MathF.Min(x0, x1), MathF.Max(x0, x1));
        }
        k.HullBox(new Vector3(-k.RailX - 0.2f, deckY, zBack), new Vector3(k.RailX + 0.2f, deckY + 0.25f, zFront));
    }
}
