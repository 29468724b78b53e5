using Platform;
using TruckGame.Meshes;

namespace TruckGame.Trucks;

/// <summary>What a truck is built as: each style has its own body, bed and cargo.</summary>
public enum TruckStyle { Jeep, Pickup, Buggy, Van, BoxTruck, Tipper, Tanker, Logger, Flatbed, Military, Monster, Tractor }

/// <summary>The cab: behind a bonnet, over the front axle, or behind a bonnet with an open or canvas top.</summary>
public enum CabStyle { Bonneted, CabOver, OpenTop, SoftTop }

/// <summary>Axles by index, front first; a two-axle truck's rear axle is <see cref="Second"/>.</summary>
[Flags]
public enum AxleSet { None = 0, Front = 1, Second = 2, Third = 4, All = Front | Second | Third }

/// <summary>Add-ons that make trucks of one style look different from each other.</summary>
[Flags]
public enum TruckExtras
{
    None = 0,
    RollBar = 1 << 0,
    Snorkel = 1 << 1,
    RoofLights = 1 << 2,
    SpareWheel = 1 << 3,
    BullBar = 1 << 4,
    Winch = 1 << 5,
    RoofRack = 1 << 6,
    Beacon = 1 << 7,
    ExhaustStacks = 1 << 8,
    SideSteps = 1 << 9,
    MudFlaps = 1 << 10,
    Stripes = 1 << 11,
    RoundLights = 1 << 12,
    Crane = 1 << 13,
    Jerrycans = 1 << 14,
    Sleeper = 1 << 15,
    Beadlock = 1 << 16,
}

/// <summary>What the drivetrain offers beside drive and reverse: a low range and a lockable differential.</summary>
[Flags]
public enum DriveAids { None = 0, LowRange = 1, DiffLock = 2 }

/// <summary>
/// One truck of the garage: how it drives and how it looks. Masses are in kg, torques in N·m, forces in N,
/// lengths in metres. The truck's origin is the middle of its wheelbase at axle height; +Z is forward.
/// </summary>
/// <param name="Name">Resource name ("CARS/" + Name), no spaces.</param>
/// <param name="Price">Coins; the first truck is free.</param>
/// <param name="MaxMotorTorque">Drive torque of each driven wheel at full throttle.</param>
/// <param name="MaxBrakeTorque">Brake torque of each wheel.</param>
/// <param name="AntiRollBarForce">Force per metre of travel difference between the two wheels of an axle.</param>
/// <param name="TrackWidth">Between the centres of the left and right wheels.</param>
/// <param name="Wheelbase">Front axle to last axle.</param>
/// <param name="RideHeight">Ground clearance of the frame's underside at rest.</param>
/// <param name="SpringLength">Suspension travel from full droop to full compression.</param>
/// <param name="SpringStrength">Spring force at full compression; at rest the truck compresses its springs a little under half way.</param>
/// <param name="Damper">Damping force per m/s of suspension speed.</param>
/// <param name="MaxSteerAngle">Steering lock of the steered wheels, degrees.</param>
/// <param name="TopSpeed">Speed at which the drive stops pushing, km/h.</param>
/// <param name="Aids">Low range and diff lock, where the truck has them.</param>
public sealed record TruckDesign(
    string Name,
    string DisplayName,
    int Price,
    TruckStyle Style,
    CabStyle Cab,
    float Mass,
    float MaxMotorTorque,
    float MaxBrakeTorque,
    float AntiRollBarForce,
    int Axles,
    float WheelRadius,
    float WheelWidth,
    float TrackWidth,
    float Wheelbase,
    float RideHeight,
    float SpringLength,
    float SpringStrength,
    float Damper,
    AxleSet DrivenAxles,
    AxleSet SteeredAxles,
    float MaxSteerAngle,
    float TopSpeed,
    Color PaintColor,
    Color SecondaryColor,
    TyreStyle TyreStyle,
    TruckExtras Extras,
    DriveAids Aids = DriveAids.None)
{
    public int WheelCount => Axles * 2;
    public bool IsDriven(int axle) => ((int)DrivenAxles & (1 << axle)) != 0;
    public bool IsSteered(int axle) => ((int)SteeredAxles & (1 << axle)) != 0;
    public bool Has(TruckExtras e) => (Extras & e) == e;
    public bool Has(DriveAids a) => (Aids & a) == a;

    public int DrivenWheelCount
    {
        get
        {
            int n = 0;
            for (int a = 0; a < Axles; a++) if (IsDriven(a)) n += 2;
            return n;
        }
    }

    /// <summary>Gap between the two axles of a rear tandem.</summary>
    public float TandemSpacing => WheelRadius * 2f + 0.22f;

    /// <summary>Position of an axle along Z (front positive); a third axle pairs with the second as a rear tandem.</summary>
    public float AxleZ(int axle)
    {
        float front = Wheelbase / 2f, rear = -Wheelbase / 2f;
        if (axle <= 0) return front;
        if (Axles == 2 || axle >= Axles - 1) return rear;
        return rear + TandemSpacing;
    }

    /// <summary>Wheel <paramref name="index"/> (0 front-left, 1 front-right, 2 next-left ...): its axle and side (-1 left, +1 right).</summary>
    public (int Axle, int Side) WheelOf(int index) => (index / 2, index % 2 == 0 ? -1 : 1);

    /// <summary>Full-throttle drive force of all driven wheels.</summary>
    public float DriveForce => DrivenWheelCount * MaxMotorTorque / WheelRadius;

    /// <summary>Drive force over weight: 0.55 holds a 25° slope with a margin, 1 is a sprinter.</summary>
    public float Pull => DriveForce / (Mass * TruckCatalog.Gravity);

    // Garage bars, 0..1.
    public float PowerStat => Math.Clamp(DriveForce / 70000f, 0.05f, 1f);
    public float SpeedStat => Math.Clamp((TopSpeed - 60f) / 70f, 0.05f, 1f);
    public float WeightStat => Math.Clamp(Mass / 9500f, 0.05f, 1f);
    public float GripStat => Math.Clamp(Pull - 0.4f, 0.05f, 1f);
    public float OffroadStat => Math.Clamp(
        (RideHeight - 0.3f) / 0.6f * 0.5f + (WheelRadius - 0.38f) / 0.37f * 0.3f + DrivenWheelCount / (float)WheelCount * 0.2f, 0.05f, 1f);
}
