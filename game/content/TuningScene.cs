using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Content.Levels;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Content;

/// <summary>
/// "New Tuning": the training ground, the free-roam ground with its truck list, and the wheel tuning screen on a
/// display bay. Both grounds and the tuning screen are placed switched off; the training HUD shows the one the
/// stored flags ask for when it is created.
/// </summary>
public static class TuningScene
{
    public const string TrainingFile = "training.json", FreeRoamFile = "freeroam.json";
    public const string TrainingGroundName = "Training Ground", FreeRoamGroundName = "Free Roam Ground", TuningScreenName = "Tuning Screen";

    public static void Build(Scene scene)
    {
        TuningScreen.ApplyLight();
        var systems = new GameObject("Systems");
        new GameObject("GroundChange", systems.Transform, Tags.GroundChange).AddComponent<GroundChange>();
        new GameObject("WinchSystem", systems.Transform, Tags.WinchSystem).AddComponent<winchSystem>();
        new GameObject(ObjectNames.MudTextures, systems.Transform).AddComponent<mudtextureScript>();
        var loader = new GameObject("CarLoader", systems.Transform).AddComponent<LevelCarLoader>();
        Skidmarks.Create();

        var training = Ground(TrainingGroundName, TrainingFile, finishLine: true);
        var freeRoam = Ground(FreeRoamGroundName, FreeRoamFile, finishLine: false);
        var list = TruckList.Build(freeRoam.Transform, loader);

        var views = CameraViews.Build();
        var tuningScreen = TuningScreen.Build(views.Rig.GameObject);

        // Made last, so the ground it shows and everything it points at already exist when it is created.
        TrainingHud.Build(training, freeRoam, tuningScreen, list);
        FlowScenes.AddLoader(null);
    }

    static GameObject Ground(string name, string file, bool finishLine)
    {
        var ground = new GameObject(name);
        // Off before its components are created, so only the ground that is shown gets built.
        ground.SetActive(false);
        var slot = ground.AddComponent<GroundSlot>();
        slot.file = file;
        slot.finishLine = finishLine;
        return ground;
    }
}

/// <summary>A ground of its own level file, built the first time it is shown.</summary>
public sealed class GroundSlot : Component
{
    public string file = "";
    /// <summary>Whether entering the finish volume ends the run (training) or the arch is only a landmark.</summary>
    public bool finishLine;
    public LevelData? Data { get; private set; }
    public BuiltLevel? Built { get; private set; }
    public string? Error { get; private set; }

    public string FilePath => Path.Combine(LevelFile.Folder, file);

    protected override void OnCreate()
    {
        var result = LevelFile.Load(FilePath);
        if (!result.Ok)
        {
            Error = result.Error;
            Log.Error("New Tuning: " + result.Error + "; the scene goes on without this ground");
            Notices.Show("The ground " + file + " could not be loaded: " + result.Error);
            return;
        }
        Data = result.Data!;
        using (Engine.Current.DeferCreation()) Built = LevelBuilder.Build(Data, Transform);
        LevelBuilder.ApplyAtmosphere(Data);
        Log.Info($"Ground \"{Data.Name}\" built in {Built.BuildMilliseconds:0} ms");
        if (finishLine) Built.Finish.GameObject.AddComponent<FinishDedect>().mask = GameScene.TruckMask;
    }
}

/// <summary>Each truck's tuning spans, made from its design so that the middle of every slider is the truck as built.</summary>
public static class TruckTuning
{
    public const float DefaultFraction = 0.5f;
    /// <summary>The smallest wheel is this share of the design's radius; the span above it is twice the share below the design.</summary>
    public const float RadiusLow = 0.8f, SpringLengthLow = 0.5f, SpringStrengthLow = 0.5f;
    /// <summary>How far out a wheel can be set, as a share of its width.</summary>
    public const float OffsetShareOfWidth = 0.6f;

    public static void Fill(MechanicTuning tuning, TruckDesign design, IEnumerable<RaycastWheel> wheels)
    {
        tuning.MDefault = new MechanicDefault
        {
            KEY = design.Name + "_",
            wheelRadius = DefaultFraction,
            springLength = DefaultFraction,
            springStrength = DefaultFraction,
            wheelOfset = 0f,
        };
        Span(design.WheelRadius, RadiusLow, out tuning.minRadius, out tuning.maxRadius);
        Span(design.SpringLength, SpringLengthLow, out tuning.minSpringLength, out tuning.maxSpringLength);
        Span(design.SpringStrength, SpringStrengthLow, out tuning.minSpringStrength, out tuning.maxSpringStrength);
        tuning.maxOffset = design.WheelWidth * OffsetShareOfWidth;
        tuning.wheelRadius = tuning.springLength = tuning.springStrength = DefaultFraction;
        tuning.wheelOfset = 0f;
        tuning.visualRadius = design.WheelRadius;
        tuning.Wc = new List<RaycastWheel>(wheels);
    }

    /// <summary>A span whose middle is <paramref name="design"/>: from low × design to (2 − low) × design.</summary>
    static void Span(float design, float low, out float min, out float span)
    {
        min = design * low;
        span = (design - min) / DefaultFraction;
    }
}
