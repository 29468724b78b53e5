using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Content.Levels;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Content;

/// <summary>
/// "Game": every level of the main path as an object of its own (built only when shown), the level HUD,
/// the truck loader, the camera rig with its views, and the result, pause and failed panels.
/// </summary>
public static class GameScene
{
    public const int TruckMask = 1 << Layers.Vehicle;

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
        new GameObject("GroundChange", systems.Transform, Tags.GroundChange).AddComponent<GroundChange>();
        new GameObject("WinchSystem", systems.Transform, Tags.WinchSystem).AddComponent<winchSystem>();
        new GameObject(ObjectNames.MudTextures, systems.Transform).AddComponent<mudtextureScript>();
        var loaderObj = new GameObject("CarLoader", systems.Transform, Tags.Main);
        var loader = loaderObj.AddComponent<LevelCarLoader>();
        loader.Enabled = false;
        Skidmarks.Create();

        var views = CameraViews.Build();
        var hud = LevelHud.Build(levels, views);
        _ = hud;
    }
}

/// <summary>One level of "Game": reads and checks its file and builds its ground and objects the first time it is shown.</summary>
public sealed class LevelSlot : Component, IRefusableLevel
{
    public int index;
    public LevelData? Data { get; private set; }
    public BuiltLevel? Built { get; private set; }
    public string? Error { get; private set; }
    public string? RefusedBecause => Error;

    protected override void OnCreate()
    {
        var result = LevelFile.Load(index);
        if (!result.Ok)
        {
            Error = result.Error;
            // The level HUD tells the player, with the level it shows instead.
            Log.Error("Game: " + result.Error + "; the game goes on without this level");
            return;
        }
        Data = result.Data!;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (Engine.Current.DeferCreation()) Built = LevelBuilder.Build(Data, Transform);
        LevelBuilder.ApplyAtmosphere(Data);
        Log.Info($"Level {index} \"{Data.Name}\" built in {sw.Elapsed.TotalMilliseconds:0} ms");
        Built.Start.GameObject.AddComponent<StartDedect>().mask = GameScene.TruckMask;
        var finish = Built.Finish.GameObject.AddComponent<FinishDedect>();
        finish.mask = GameScene.TruckMask;
        if (Data.Timed) LevelHud.StartCountdown(Data.CountdownSeconds);
    }
}
