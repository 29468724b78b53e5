using Platform;
using TruckGame.State;

namespace TruckGame.SceneBuilders;

/// <summary>"Main", "Game" and "New Tuning" as the flow needs them.</summary>
public static class MainScenes
{
    public static void Register()
    {
        Scenes.Register(SceneNames.Main, scene => scene.Built = MenuScene.Build(scene));
        Scenes.Register(SceneNames.Game, GameScene.Build);
        Scenes.Register(SceneNames.NewTuning, TuningScene.Build);
    }
}
