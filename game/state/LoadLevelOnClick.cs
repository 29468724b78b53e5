using Platform;

namespace TruckGame.State;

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
