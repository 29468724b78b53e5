/*
 * Registers a builder callback for the main, game and tuning scenes, each adding the advert
 * objects before its own content; the main one also stores its result in Built for MenuScene.Of.
 */
using Platform;
using TruckGame.State;

namespace TruckGame.SceneBuilders;

/// <summary>"Main", "Game" and "New Tuning" as the flow needs them.</summary>
public static class MainScenes
{
    public static void Register()
    {
        Scenes.Register(SceneNames.Main, scene => { AdvertObjects.Add(); scene.Built = MenuScene.Build(scene); });
        Scenes.Register(SceneNames.Game, scene => { AdvertObjects.Add(); GameScene.Build(scene); });
        Scenes.Register(SceneNames.NewTuning, scene => { AdvertObjects.Add(); TuningScene.Build(scene); });
        MissionScene.Register();
    }
}
