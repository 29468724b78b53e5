/*
 * Builds the fixed list of trucks once, when the class is first used, and hands it out by
 * position, by name or whole. Each table row gives the figures a designer picks, and Make turns
 * them into a TruckDesign by deriving torque, brakes, springs, damping and steering lock from
 * mass, pull and wheel size. The static fields initialise in the order they are written: colours,
 * then the table that uses them, then the name index that reads the table. Find uses that index,
 * while IndexOf searches the table itself.
 */
using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>
/// Every truck of the garage, cheapest first; the first is the free training jeep. Drive torques follow from a
/// pull figure (drive force over weight) so that each truck's feel is set by one number and all of them climb.
/// </summary>
public static class TruckCatalog
{
    /// <summary>
    /// In m/s². TruckDesign.Pull divides by the same constant, so it gives back the pull figure of
    /// a row, apart from the rounding of the torque.
    /// </summary>
    public const float Gravity = 9.81f;
    /// <summary>
    /// Has to stay equal to the name in the table's first row, since nothing ties the two together;
    /// Find with this name then gives the truck at index 0.
    /// </summary>
    public const string TrainingTruck = "Jeep_New";

    /// <summary>
    /// The colours used by name in the table have to be declared above it: an initialiser further
    /// down would not have run yet when the rows read them.
    /// </summary>
    static readonly Color Olive = new(92, 104, 62), Khaki = new(170, 156, 112), Sand = new(196, 172, 122);
    static readonly Color White = new(236, 236, 232), Chrome = new(200, 204, 210), Black = new(38, 40, 44);
    static readonly Color Wood = new(150, 108, 66), Steel = new(128, 132, 138);

    /// <summary>
    /// Rear drives the second axle only, Tandem the second and third. Awd carries all three bits
    /// even for two-axle trucks, and Make drops the one that has no axle.
    /// </summary>
    const AxleSet Rear = AxleSet.Second, Tandem = AxleSet.Second | AxleSet.Third, Awd = AxleSet.All;
    /// <summary>
    /// Short names keep a table row to two lines. They are single flags, joined with | in the row.
    /// </summary>
    const TruckExtras
        Roll = TruckExtras.RollBar, Snork = TruckExtras.Snorkel, RoofL = TruckExtras.RoofLights, Spare = TruckExtras.SpareWheel,
        Bull = TruckExtras.BullBar, Winch = TruckExtras.Winch, Rack = TruckExtras.RoofRack, Beacon = TruckExtras.Beacon,
        Stacks = TruckExtras.ExhaustStacks, Steps = TruckExtras.SideSteps, Flaps = TruckExtras.MudFlaps, Stripes = TruckExtras.Stripes,
        Round = TruckExtras.RoundLights, Crane = TruckExtras.Crane, Cans = TruckExtras.Jerrycans, Sleeper = TruckExtras.Sleeper,
        Bead = TruckExtras.Beadlock;
    /// <summary>
    /// Both is for trucks with low range and diff lock; a row that gives no aids gets None.
    /// </summary>
    const DriveAids Low = DriveAids.LowRange, Lock = DriveAids.DiffLock, Both = Low | Lock;

    /// <summary>
    /// Nothing sorts or checks the rows: a new truck goes in by hand at its place in price order,
    /// with a name no other row has, and it shifts the index of those after it. The arguments are
    /// mostly bare numbers matched by position, so two swapped floats still compile. Steer, damping
    /// and aids are optional and passed by name.
    /// </summary>
    static readonly TruckDesign[] trucks =
    {
        // name, display, price, style, cab, mass, pull, axles, radius, width, track, wheelbase, ride, travel, driven, top speed, colours, tyres, extras
        Make("Jeep_New", "Trail Jeep", 0, TruckStyle.Jeep, CabStyle.OpenTop, 1400, 0.95f, 2, 0.42f, 0.30f, 1.55f, 2.40f, 0.42f, 0.35f, Awd, 95,
            new(232, 150, 32), Black, TyreStyle.MudTerrain, Roll | Spare | Round | Winch, aids: Both),
        Make("Pickup_Ranch", "Ranch Pickup", 2000, TruckStyle.Pickup, CabStyle.Bonneted, 1750, 0.75f, 2, 0.40f, 0.26f, 1.60f, 3.00f, 0.36f, 0.30f, Rear, 110,
            new(168, 52, 40), White, TyreStyle.AllTerrain, Steps),
        Make("Buggy_Dune", "Dune Buggy", 3500, TruckStyle.Buggy, CabStyle.OpenTop, 950, 1.15f, 2, 0.42f, 0.32f, 1.62f, 2.45f, 0.40f, 0.45f, Rear, 120,
            new(40, 150, 210), new(240, 210, 40), TyreStyle.Paddle, RoofL | Spare, damping: 0.35f),
        Make("Pickup_Classic", "Old Timer", 4200, TruckStyle.Pickup, CabStyle.Bonneted, 1700, 0.78f, 2, 0.41f, 0.25f, 1.56f, 2.90f, 0.38f, 0.30f, Rear, 100,
            new(84, 150, 140), new(232, 226, 200), TyreStyle.Road, Round | Stripes),
        Make("Jeep_Scout", "Scout", 5000, TruckStyle.Jeep, CabStyle.SoftTop, 1500, 0.95f, 2, 0.44f, 0.31f, 1.58f, 2.30f, 0.45f, 0.36f, Awd, 100,
            new(70, 140, 200), Khaki, TyreStyle.AllTerrain, Spare | Bull | Round, aids: Both),
        Make("Van_Courier", "Courier Van", 6500, TruckStyle.Van, CabStyle.Bonneted, 2100, 0.72f, 2, 0.40f, 0.25f, 1.66f, 3.20f, 0.34f, 0.30f, Rear, 105,
            White, new(40, 90, 180), TyreStyle.AllTerrain, Stripes),
        Make("Pickup_Crew", "Crew Cab", 8000, TruckStyle.Pickup, CabStyle.Bonneted, 2000, 0.85f, 2, 0.45f, 0.30f, 1.66f, 3.30f, 0.44f, 0.34f, Awd, 110,
            new(34, 52, 110), Black, TyreStyle.AllTerrain, Roll | RoofL | Steps, aids: Low),
        Make("Jeep_Trail", "Trail Four", 10000, TruckStyle.Jeep, CabStyle.Bonneted, 1650, 0.95f, 2, 0.46f, 0.32f, 1.60f, 2.80f, 0.48f, 0.38f, Awd, 105,
            new(44, 96, 56), White, TyreStyle.MudTerrain, Snork | Spare | Winch | Rack, aids: Both),
        Make("Buggy_Rock", "Rock Crawler", 12500, TruckStyle.Buggy, CabStyle.OpenTop, 1150, 1.10f, 2, 0.52f, 0.38f, 1.72f, 2.60f, 0.50f, 0.45f, Awd, 90,
            new(150, 200, 40), Black, TyreStyle.MudTerrain, RoofL | Winch | Bead, steer: 40, aids: Both),
        Make("Van_Camper", "Camper Van", 13500, TruckStyle.Van, CabStyle.Bonneted, 2400, 0.85f, 2, 0.44f, 0.28f, 1.68f, 3.10f, 0.46f, 0.34f, Awd, 100,
            new(230, 200, 120), White, TyreStyle.AllTerrain, Rack | Spare | Round, aids: Low),
        Make("Pickup_Desert", "Desert Runner", 15000, TruckStyle.Pickup, CabStyle.Bonneted, 2150, 0.95f, 2, 0.48f, 0.33f, 1.78f, 3.30f, 0.52f, 0.45f, Awd, 125,
            new(238, 234, 226), new(230, 100, 30), TyreStyle.AllTerrain, Stripes | RoofL | Spare | Roll, damping: 0.45f, aids: Low),
        Make("Van_Expedition", "Expedition Van", 17000, TruckStyle.Van, CabStyle.Bonneted, 2600, 0.80f, 2, 0.46f, 0.30f, 1.70f, 3.30f, 0.48f, 0.36f, Awd, 100,
            new(110, 120, 100), Black, TyreStyle.MudTerrain, Rack | Snork | Spare | RoofL | Winch, aids: Both),
        Make("Military_Scout", "Patrol Scout", 19000, TruckStyle.Military, CabStyle.SoftTop, 2700, 0.90f, 2, 0.50f, 0.34f, 1.82f, 3.00f, 0.52f, 0.38f, Awd, 105,
            Olive, Khaki, TyreStyle.Chevron, Cans | Spare | Snork, aids: Both),
        Make("BoxTruck_City", "City Box", 21000, TruckStyle.BoxTruck, CabStyle.CabOver, 4200, 0.66f, 2, 0.48f, 0.30f, 1.80f, 3.40f, 0.45f, 0.30f, Rear, 90,
            White, new(200, 40, 40), TyreStyle.AllTerrain, Stripes | Flaps),
        Make("Jeep_Safari", "Safari", 23000, TruckStyle.Jeep, CabStyle.Bonneted, 1800, 1.00f, 2, 0.50f, 0.34f, 1.66f, 2.60f, 0.55f, 0.42f, Awd, 110,
            Sand, new(110, 80, 50), TyreStyle.AllTerrain, Rack | RoofL | Snork | Spare | Bull, aids: Both),
        Make("Flatbed_Farm", "Farm Flatbed", 25000, TruckStyle.Flatbed, CabStyle.Bonneted, 3800, 0.75f, 2, 0.50f, 0.32f, 1.82f, 3.40f, 0.50f, 0.34f, Awd, 95,
            new(120, 170, 210), Wood, TyreStyle.AllTerrain, Round | Flaps, aids: Low),
        Make("Monster_Mini", "Mini Monster", 28000, TruckStyle.Monster, CabStyle.Bonneted, 2500, 1.00f, 2, 0.68f, 0.50f, 1.98f, 2.80f, 0.85f, 0.48f, Awd, 100,
            new(120, 50, 170), new(250, 210, 40), TyreStyle.Flotation, Bead | RoofL | Stripes, steer: 38, aids: Both),
        Make("Tipper_Small", "Site Tipper", 31000, TruckStyle.Tipper, CabStyle.CabOver, 4800, 0.70f, 2, 0.52f, 0.33f, 1.86f, 3.40f, 0.52f, 0.34f, Awd, 85,
            new(240, 190, 30), Steel, TyreStyle.AllTerrain, Flaps | Beacon, aids: Low),
        Make("Logger_Mini", "Woodsman", 35000, TruckStyle.Logger, CabStyle.Bonneted, 5200, 0.72f, 2, 0.55f, 0.36f, 1.90f, 3.60f, 0.55f, 0.36f, Awd, 85,
            new(56, 110, 60), Black, TyreStyle.MudTerrain, Stacks | Round, aids: Both),
        Make("BoxTruck_Camper", "Overland Camper", 39000, TruckStyle.BoxTruck, CabStyle.Bonneted, 5600, 0.75f, 2, 0.58f, 0.38f, 1.95f, 3.70f, 0.58f, 0.40f, Awd, 90,
            Sand, White, TyreStyle.MudTerrain, Rack | Spare | RoofL | Snork, aids: Both),
        Make("Tractor_Road", "Road Tractor", 43000, TruckStyle.Tractor, CabStyle.Bonneted, 6800, 0.62f, 3, 0.55f, 0.34f, 1.96f, 4.20f, 0.50f, 0.30f, Tandem, 95,
            new(190, 30, 36), Chrome, TyreStyle.AllTerrain, Stacks | Sleeper | Flaps | RoofL, aids: Lock),
        Make("Military_Cargo", "Army Cargo 6x6", 48000, TruckStyle.Military, CabStyle.Bonneted, 7400, 0.72f, 3, 0.60f, 0.38f, 1.96f, 4.20f, 0.60f, 0.38f, Awd, 85,
            Olive, Khaki, TyreStyle.Chevron, Cans | Spare | Snork, aids: Both),
        Make("Flatbed_Recovery", "Recovery Truck", 52000, TruckStyle.Flatbed, CabStyle.CabOver, 6500, 0.70f, 2, 0.58f, 0.38f, 1.96f, 4.00f, 0.55f, 0.36f, Awd, 85,
            new(240, 110, 20), Black, TyreStyle.MudTerrain, Crane | Beacon | Winch, aids: Both),
        Make("Tanker_Water", "Water Tanker", 56000, TruckStyle.Tanker, CabStyle.Bonneted, 7600, 0.68f, 3, 0.60f, 0.38f, 1.96f, 4.40f, 0.58f, 0.36f, Awd, 80,
            White, new(40, 110, 190), TyreStyle.AllTerrain, Flaps | Round, aids: Low),
        Make("Monster_Big", "Big Stomper", 62000, TruckStyle.Monster, CabStyle.Bonneted, 3800, 1.05f, 2, 0.75f, 0.60f, 2.25f, 3.10f, 0.95f, 0.50f, Awd, 95,
            new(30, 32, 36), new(90, 220, 60), TyreStyle.Flotation, Bead | RoofL | Roll, steer: 38, aids: Both),
        Make("Logger_Forest", "Forest Hauler", 68000, TruckStyle.Logger, CabStyle.Bonneted, 8200, 0.70f, 3, 0.64f, 0.40f, 2.00f, 4.60f, 0.62f, 0.40f, Awd, 75,
            new(130, 34, 30), Black, TyreStyle.MudTerrain, Stacks | Bull | RoofL, aids: Both),
        Make("Tipper_Quarry", "Quarry Tipper", 75000, TruckStyle.Tipper, CabStyle.Bonneted, 8600, 0.68f, 3, 0.68f, 0.44f, 2.05f, 4.40f, 0.65f, 0.40f, Awd, 75,
            new(236, 120, 24), new(90, 92, 96), TyreStyle.MudTerrain, Beacon | Flaps | Bull, aids: Both),
        Make("Tanker_Fuel", "Fuel Tanker", 82000, TruckStyle.Tanker, CabStyle.CabOver, 8000, 0.66f, 3, 0.62f, 0.40f, 2.00f, 4.60f, 0.58f, 0.36f, Awd, 80,
            new(250, 200, 20), Chrome, TyreStyle.AllTerrain, Stripes | Beacon | Flaps, aids: Low),
        Make("Tractor_Heavy", "Heavy Haul Tractor", 90000, TruckStyle.Tractor, CabStyle.Bonneted, 8800, 0.70f, 3, 0.66f, 0.42f, 2.05f, 4.40f, 0.62f, 0.40f, Awd, 80,
            new(30, 70, 160), Chrome, TyreStyle.MudTerrain, Stacks | Sleeper | Bull | RoofL, aids: Both),
        Make("Hauler_6x6", "Hauler 6x6", 98000, TruckStyle.Flatbed, CabStyle.Bonneted, 9000, 0.72f, 3, 0.72f, 0.46f, 2.10f, 4.80f, 0.70f, 0.45f, Awd, 75,
            new(70, 74, 80), new(245, 190, 30), TyreStyle.Chevron, Winch | Spare | Stacks | RoofL, aids: Both),
        Make("Military_Heavy", "Heavy Mover", 110000, TruckStyle.Military, CabStyle.Bonneted, 9000, 0.78f, 3, 0.75f, 0.48f, 2.15f, 4.60f, 0.75f, 0.45f, Awd, 80,
            Sand, new(150, 130, 90), TyreStyle.Chevron, Snork | Spare | Cans | Beacon, aids: Both),
        Make("Monster_6x6", "Titan 6x6", 120000, TruckStyle.Monster, CabStyle.Bonneted, 6000, 1.00f, 3, 0.75f, 0.58f, 2.30f, 4.20f, 0.95f, 0.50f, Awd, 95,
            new(200, 20, 40), new(250, 250, 250), TyreStyle.Flotation, Bead | RoofL | Roll | Stripes, steer: 34, aids: Both),
    };

    /// <summary>
    /// Has to stay below the table: BuildIndex loops over trucks, which would still be null if this
    /// ran first, and the class would fail to initialise.
    /// </summary>
    static readonly Dictionary<string, TruckDesign> byName = BuildIndex();

    /// <summary>The garage list, in order: index 0 is the free training truck.</summary>
    public static IReadOnlyList<TruckDesign> All => trucks;

    /// <summary>
    /// Gives null for a name not in the table, so callers have to handle that; a null name throws,
    /// as the dictionary takes no null key.
    /// </summary>
    public static TruckDesign? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Walks the table from the start and gives -1 when no name matches. The position is the same
    /// as in All.
    /// </summary>
    public static int IndexOf(string name) => Array.FindIndex(trucks, t => t.Name == name);

    /// <summary>
    /// Runs once, from the byName initialiser, after the table has been filled.
    /// </summary>
    static Dictionary<string, TruckDesign> BuildIndex()
    {
        // Ordinal comparison makes names case-sensitive, so "jeep_new" does not find "Jeep_New".
        // IndexOf compares the same way.
        var d = new Dictionary<string, TruckDesign>(StringComparer.Ordinal);
        // A repeated name would replace the earlier truck here without an error, while IndexOf
        // would still give the first one.
        foreach (var t in trucks) d[t.Name] = t;
        return d;
    }

    /// <summary>
    /// Takes mass in kg, lengths in metres, top speed in km/h and pull as drive force over weight.
    /// Axles, radius and travel must be above zero because they are divisors or lead to one, and at
    /// least one driven axle must exist on the truck. Damping is a share of critical damping, where
    /// 1 would be just enough to stop a spring swinging.
    /// </summary>
    static TruckDesign Make(string name, string display, int price, TruckStyle style, CabStyle cab, float mass, float pull,
        int axles, float radius, float width, float track, float wheelbase, float ride, float travel, AxleSet driven, float topSpeed,
        Color paint, Color secondary, TyreStyle tyres, TruckExtras extras, float steer = 0f, float damping = 0.4f,
        DriveAids aids = DriveAids.None)
    {
        // Two wheels to an axle, the same rule as TruckDesign.WheelCount.
        int wheels = axles * 2;
        // A two-axle truck has no third axle, so All (7) becomes Front and Second (3). The loop
        // below would not count the extra bit anyway; this keeps it out of the design's
        // DrivenAxles.
        if (axles == 2) driven &= AxleSet.Front | AxleSet.Second;
        int drivenWheels = 0;
        // Bit a stands for axle a, front first. Tandem (6) on three axles skips axle 0 and counts
        // axles 1 and 2, giving 4 driven wheels out of 6.
        for (int a = 0; a < axles; a++) if (((int)driven & (1 << a)) != 0) drivenWheels += 2;
        // Weight in newtons, the base for torque, brakes and springs: 1400 kg gives 13734 N.
        float weight = mass * Gravity;
        // Pull times weight is the force wanted from the whole truck; times the radius it is
        // torque, shared among the driven wheels only. The Trail Jeep has 0.95 × 13734 × 0.42 / 4
        // ≈ 1369.97, rounded to 1370 N·m a wheel. With the same pull, fewer driven wheels get more
        // torque each.
        float torque = RoundTo(pull * weight * radius / drivenWheels, 10f);
        // Brakes that can lock every wheel on firm ground.
        float brake = RoundTo(1.1f * weight * radius / wheels, 10f);
        // Grows with mass between two limits: 1400 kg would give 3640 and is raised to 5000, 2000
        // kg gives 5200, and the heaviest rows at 9000 kg give 23400, still under the upper limit.
        float antiRoll = RoundTo(Math.Clamp(mass * 2.6f, 5000f, 25000f), 100f);
        // Sized so the truck's weight compresses each spring to about 45 % of its travel.
        float spring = RoundTo(weight / wheels / 0.45f, 10f);
        // Spring is the force at full compression, so dividing by travel gives N/m: 7630 / 0.35 =
        // 21800 for the Trail Jeep. Each wheel is taken to carry an equal share of the mass, here
        // 350 kg.
        float stiffness = spring / travel, cornerMass = mass / wheels;
        // Critical damping of a mass on a spring is 2√(km); the damping share scales it. For the
        // Trail Jeep 0.4 × 2 × √(21800 × 350) ≈ 2210 N per m/s. Since it follows from stiffness, a
        // change to mass or travel alters the damper too.
        float damper = RoundTo(damping * 2f * MathF.Sqrt(stiffness * cornerMass), 10f);
        // Zero, the default, means the row leaves the lock to its style. A row's own angle wins:
        // the Rock Crawler keeps its 40° where other buggies get 36°.
        if (steer <= 0f) steer = style switch
        {
            TruckStyle.Buggy or TruckStyle.Jeep => 36f,
            TruckStyle.Pickup or TruckStyle.Van or TruckStyle.Monster => 33f,
            _ => 30f,
        };
        // The arguments follow the record's parameter order, and neighbouring floats such as
        // torque, brake and anti-roll could be swapped without a compile error. Steering is on the
        // front axle for every truck, three-axle ones included.
        return new TruckDesign(name, display, price, style, cab, mass, torque, brake, antiRoll, axles, radius, width, track, wheelbase,
            ride, travel, spring, damper, driven, AxleSet.Front, steer, topSpeed, paint, secondary, tyres, extras, aids);
    }

    /// <summary>
    /// Rounds to the nearest multiple of step, which must not be zero. Exact halves go to the even
    /// multiple, so 25 with a step of 10 gives 20.
    /// </summary>
    static float RoundTo(float v, float step) => MathF.Round(v / step) * step;
}
