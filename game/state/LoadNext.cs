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
