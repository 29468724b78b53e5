using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Vehicle;

namespace TruckGame.SceneBuilders;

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
        systems.AddComponent<winchSelect>();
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
