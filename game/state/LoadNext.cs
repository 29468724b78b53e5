using Platform;

namespace TruckGame.State;

/// <summary>On a loading screen: shortly after the screen shows, opens "Main" or "Game".</summary>
public sealed class LoadNext : Component
{
    public const float Delay = 0.1f;
    public bool Tuning;

    protected override void OnEnable() => Invoke(checkscene, Delay);

    public void checkscene() => Scenes.Load(Tuning ? SceneNames.Main : SceneNames.Game);
}

/// <summary>On a button: opens the scene it names.</summary>
public sealed class LoadLevelOnClick : Component
{
    public string? levelName;

    public void OnClick()
    {
        if (string.IsNullOrEmpty(levelName)) return;
        Scenes.Load(levelName);
    }
}

/// <summary>The splash: counts the launch and opens the menu after a wait.</summary>
public sealed class AutoLoadMenuScene : Component
{
    public const float WaitTime = 10f;

    protected override void OnStart()
    {
        Keys.SharkLevelPopup.Set(0);
        Keys.RatePopup.Set(0);
        // A game quit from the tuning screen must not open the next launch's menu as a return from tuning.
        Keys.Tuning.Set(0);
        if (!Keys.SceneLoadCount.Exists) Keys.SceneLoadCount.Set(1);
        else Keys.SceneLoadCount.Set(StoredRange.Add(Keys.SceneLoadCount.Get(), 1));
        StartRoutine(LoadMenuScene(WaitTime));
    }

    System.Collections.IEnumerator LoadMenuScene(float wait)
    {
        yield return new WaitSeconds(wait);
        Scenes.Load(SceneNames.Main);
    }

    /// <summary>Opens the menu at once (the player skipped the splash).</summary>
    public void Skip()
    {
        StopAllRoutines();
        Scenes.Load(SceneNames.Main);
    }
}

/// <summary>Scene names the code opens.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Main = "Main";
    public const string Game = "Game";
    public const string NewTuning = "New Tuning";
    public const string Tuning = "Tuning";
    public const string FreeDrive1 = "FreeDrive_1";
    public const string FreeDrive2 = "FreeDrive_2";
    /// <summary>The showroom garage, opened from the start screen.</summary>
    public const string Showroom = "Showroom";
}
