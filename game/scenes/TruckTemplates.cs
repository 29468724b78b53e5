using System.Numerics;
using Platform;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.Vehicle;
using TruckGame.Trucks;

namespace TruckGame.SceneBuilders;

/// <summary>
/// Registers every truck of the catalog as the resource "CARS/" + name: its look, a body with the collider
/// "COLL", raycast wheels under "Wheels", the controller, damage, chained tyres, driver and springs.
/// </summary>
public static class TruckTemplates
{
    public static void Register()
    {
        LevelCarLoader.DefaultTruck = TruckCatalog.All[0].Name;
        foreach (var design in TruckCatalog.All)
        {
            var s = design;
            Resources.Register(LevelCarLoader.ResourcePrefix + s.Name, () => Build(s));
        }
    }

    /// <summary>The bonus a truck brings to bonus levels: stronger trucks of the garage bring more.</summary>
    public static int LevelBonusOf(TruckDesign design) => 10 + 5 * Math.Max(0, TruckCatalog.IndexOf(design.Name));

    public static GameObject Build(TruckDesign design)
    {
        var root = new GameObject(design.Name, tag: Tags.Player) { Layer = Layers.Vehicle };
        var parts = TruckLook.Build(design, root.Transform);
        var paint = root.AddComponent<CarColorPalet>();
        paint.carBody = parts.BodyMaterial;
        paint.ColorPalet = TruckPalettes.For(design);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = design.Mass;
        // A low centre of mass: trucks lean and can roll, but not at the first bump.
        rb.CenterOfMass = new Vector3(0f, MathF.Max(0.1f, design.RideHeight * 0.6f), 0f);
        rb.AngularDrag = 0.05f;
        rb.Drag = 0.02f;
        rb.ContinuousCollision = true;

        var coll = new GameObject(ObjectNames.BodyCollider, root.Transform);
        var hull = coll.AddComponent<ConvexHullCollider>();
        hull.Points = parts.HullPoints;
        hull.Friction = 0.6f;

        var wheelsObj = new GameObject(ObjectNames.Wheels, root.Transform);
        wheelsObj.AddComponent<MechanicTuning>();
        var gearbox = root.AddComponent<Gearbox>();
        gearbox.hasLowRange = design.Has(DriveAids.LowRange);
        gearbox.hasDiffLock = design.Has(DriveAids.DiffLock);
        gearbox.topSpeed = design.TopSpeed / 3.6f;
        var controller = root.AddComponent<CarController>();
        controller.maxMotorTorque = design.MaxMotorTorque;
        controller.maxBrakeTorque = design.MaxBrakeTorque;
        controller.antiRollBarForce = design.AntiRollBarForce;
        controller.maxSteeringAngle = design.MaxSteerAngle;
        controller.minSteeringAngle = MathF.Min(20f, design.MaxSteerAngle * 0.6f);

        float restLength = design.SpringLength * 0.55f;
        var wheels = new RaycastWheel[parts.WheelMounts.Length];
        for (int i = 0; i < parts.WheelMounts.Length; i++)
        {
            var mount = parts.WheelMounts[i];
            mount.SetParent(wheelsObj.Transform, keepWorld: true);
            // The wheel object marks the top of the suspension: the hub hangs below it by the spring's rest length.
            mount.LocalPosition += new Vector3(0f, restLength, 0f);
            var wc = mount.GameObject.AddComponent<RaycastWheel>();
            wc.Radius = design.WheelRadius;
            wc.Width = design.WheelWidth;
            wc.SpringLength = design.SpringLength;
            wc.SpringMaxForce = design.SpringStrength;
            wc.Damper = design.Damper;
            wc.MaxDriveSpeed = design.TopSpeed / 3.6f;
            wc.Mass = 25f + 60f * design.WheelRadius * design.WheelRadius * design.WheelWidth * 4f;
            wc.Visual = parts.WheelVisuals[i];
            wc.GroundMask = Layers.GroundMask;
            wheels[i] = wc;
            mount.GameObject.AddComponent<WheelSkid>().rb = rb;
            int axle = i / 2;
            var axleBit = (AxleSet)(1 << axle);
            controller.wheels.Add(new _Wheel
            {
                wc = wc,
                steer = (design.SteeredAxles & axleBit) != 0,
                power = (design.DrivenAxles & axleBit) != 0,
            });
        }

        TruckTuning.Fill(wheelsObj.GetComponent<MechanicTuning>()!, design, wheels);
        root.AddComponent<CarDamage>().LevelBonus = LevelBonusOf(design);
        root.AddComponent<ImpactDamage>();
        TruckSurfaceParts.Fit(root.AddComponent<ChainedTyreGameplay>(), design, parts, restLength, wheels[0].Mass);
        TruckSurfaceParts.FitWater(root.AddComponent<WaterDrag>(), parts.HullPoints, root.Transform);
        RescueKit.HitchPin(root.Transform, root.Transform.InverseTransformPoint(parts.TowPoint.Position));

        var driver = root.AddComponent<DriverController>();
        var anim = parts.Driver.GameObject.AddComponent<Animator>();
        var seat = parts.Driver.LocalRotation;
        // The driver leans into the turn he steers: 0.35 is straight ahead, 0 full right, 0.7 full left.
        anim.AddState(DriverController.SteerState, t => parts.Driver.LocalRotation = seat * MathUtil.FromEuler(0, 0, (t - 0.35f) / 0.35f * 9f));
        driver.Driver_Main = anim;
        driver.Neck_Bone = parts.Neck;

        var springs = root.AddComponent<SpringStretch>();
        springs.springs = parts.Springs;
        springs.hubs = parts.WheelVisuals;

        // Left inactive: the sound system starts the engine when the truck comes to life.
        var engineObj = new GameObject("Engine Sound", root.Transform);
        engineObj.SetActive(false);
        var engine = engineObj.AddComponent<EngineSound>();
        // Heavier trucks and tandem rears get a lower, rougher engine.
        engine.Character = Math.Clamp((design.Mass - 1000f) / 8000f + (design.Axles - 2) * 0.15f, 0f, 1f);
        root.AddComponent<TruckSounds>().CControl = controller;
        var sound = root.AddComponent<CarSoundSystem>();
        sound.CControl = controller;
        sound.RC = engine;
        // The controller's figure grows by about 100 per m/s; scaled so top speed revs to about 6000.
        float topSpeed = design.TopSpeed / 3.6f;
        sound.accelerationSpeed = 6000f / MathF.Max(1f, topSpeed * (100f + 0.25f * 60f / (2f * MathF.PI * design.WheelRadius)));
        // Last, so that its late update sees the wheels, springs and driver where they are drawn this frame.
        root.AddComponent<PartBatches>();
        return root;
    }
}
