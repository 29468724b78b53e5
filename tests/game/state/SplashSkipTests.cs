using GameTests.Kit;
using Platform;
using TruckGame.Garage;
using TruckGame.SceneBuilders;
using TruckGame.State;

namespace GameTests.State;

public class SplashSkipTests
{
    /// <summary>What the menu shows at the script's screenshot line: the screen and whether the truck list is up.</summary>
    static (string Scene, int Screen, bool Choosing, int Frame) SkipWith(string key)
    {
        using var run = new ScriptedRun();
        (string, int, bool, int) seen = ("none", -1, false, -1);
        int mainAt = -1;
        void OnLine(string line)
        {
            if (line.StartsWith("Scene \"Main\" loaded", StringComparison.Ordinal)) mainAt = Time.FrameCount;
            if (!line.Contains("not taken", StringComparison.Ordinal)) return;
            var menu = MenuScene.Of(Scenes.Active);
            seen = (Scenes.ActiveName, menu?.Screens.ShownScreen ?? -1, menu?.Garage.CarSelectUI?.ActiveSelf ?? false, mainAt);
        }
        // The key goes down on the splash and is held well into the menu before it is let go.
        var output = run.Run(new[] { $"20 key {key} down", $"90 key {key} up", "100 screenshot seen.png", "110 quit" },
            SceneNames.Splash, onLog: OnLine);
        Assert.Equal(0, output.Code);
        return seen;
    }

    [Theory]
    [InlineData("X")]
    [InlineData("ENTER")]
    [InlineData("SPACE")]
    public void Any_key_skips_the_splash_and_presses_nothing_on_the_next_screen(string key)
    {
        var (scene, screen, choosing, mainAt) = SkipWith(key);
        Assert.Equal(SceneNames.Main, scene);
        Assert.InRange(mainAt, 20, 40);
        // Enter held into the garage would have pressed SELECT on release and closed the truck list.
        Assert.Equal(manager_Ui.GarageScreen, screen);
        Assert.True(choosing, "the garage's truck list was closed by the key that skipped the splash");
    }
}
