using Platform;

namespace TruckGame.State;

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
