using Platform;
using TruckGame.App;
using TruckGame.State;

namespace Bench;

/// <summary>What the window benchmarks share: the check for a display, and a level opened as the game opens it.</summary>
public static class BenchScene
{
    /// <summary>True, with the skip line for <paramref name="figure"/>, when there is no display to open a window on.</summary>
    public static bool NoDisplay(string figure)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        Console.WriteLine($"{figure}: skipped (no display; run under xvfb-run)");
        return true;
    }

    /// <summary>The content registered and level <paramref name="level"/> loaded with the starter truck, at a quality level if one is given.</summary>
    public static void OpenLevel(Engine engine, int level, int? quality = null)
    {
        GameApp.RegisterContent();
        Keys.CurLev.Set(level);
        if (quality is int q) Keys.Quality.Set(q);
        Keys.CarName.Set("Jeep_New");
        engine.Swap(SceneNames.Game);
    }
}
