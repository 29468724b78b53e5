using Platform;
using TruckGame.App;
using TruckGame.State;

namespace GameTests.Kit;

/// <summary>A driving scene opened as the game opens it: the content registered, the starter truck, a level.</summary>
internal static class LevelKit
{
    public static TestEngine Open(int level, string scene = SceneNames.Game, string truck = "Jeep_New")
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CarName.Set(truck);
        Keys.CurLev.Set(level);
        t.Engine.Swap(scene);
        return t;
    }
}
