using Platform;
using Platform.UI;
using TruckGame.App;
using TruckGame.Garage;
using TruckGame.SceneBuilders;

namespace GameTests.Kit;

/// <summary>Opens the menu scene headless, with whatever saved progress a test writes first.</summary>
internal static class MenuKit
{
    public static TestEngine Open(Action? progress = null, int frames = 1)
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        progress?.Invoke();
        t.Engine.Swap("Main");
        t.Frames(frames);
        return t;
    }

    public static MenuScene.Parts Parts => MenuScene.Of(Scenes.Active)!;
    public static manager_Ui Screens => Parts.Screens;
    public static Manager_Main GarageManager => Parts.Garage;

    /// <summary>Presses and releases a key over two frames, as a player's tap would.</summary>
    public static void Tap(this TestEngine t, Key key)
    {
        Input.InjectKey(key, true);
        t.Frames(1);
        Input.InjectKey(key, false);
        t.Frames(1);
    }

    public static Button ButtonNamed(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    public static bool Shown(GameObject? o) => o != null && o.ActiveInHierarchy;
}
