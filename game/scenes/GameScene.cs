using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.SceneBuilders;

/// <summary>
/// "Game": every level of the main path as an object of its own (built only when shown), the level HUD,
/// the truck loader, the camera rig with its views, and the result, pause and failed panels.
/// </summary>
public static class GameScene
{
    public const int TruckMask = Layers.VehicleMask;

    public static void Build(Scene scene)
    {
        var levelsRoot = new GameObject("Levels");
        var levels = new GameObject?[LevelNames.LevelCount];
        for (int i = 0; i < levels.Length; i++)
        {
            if (!File.Exists(LevelFile.PathOf(i)))
            {
                Log.Error($"Game: level file {LevelFile.PathOf(i)} is missing; the game goes on without level {i}");
                continue;
            }
            var level = new GameObject("Level " + i.ToString(CultureInfo.InvariantCulture), levelsRoot.Transform);
            // Switched off before its components are created, so nothing of it is built until it is shown.
            level.SetActive(false);
            level.AddComponent<LevelSlot>().index = i;
            levels[i] = level;
        }

        var systems = new GameObject("Systems");
        systems.AddComponent<PauseHold>();
        new GameObject("GroundChange", systems.Transform, Tags.GroundChange).AddComponent<GroundChange>();
        new GameObject("WinchSystem", systems.Transform, Tags.WinchSystem).AddComponent<winchSystem>();
        systems.AddComponent<winchSelect>();
        new GameObject(ObjectNames.MudTextures, systems.Transform).AddComponent<mudtextureScript>();
        var loaderObj = new GameObject("CarLoader", systems.Transform, Tags.Main);
        var loader = loaderObj.AddComponent<LevelCarLoader>();
        loader.Enabled = false;
        Skidmarks.Create();

        var views = CameraViews.Build();
        var hud = LevelHud.Build(levels, views);
        foreach (var level in levels)
            if (level?.GetComponent<LevelSlot>() is { } slot) slot.countdown = hud.Countdown;
    }
}
