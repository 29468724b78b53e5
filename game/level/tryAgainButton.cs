using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>Reloads the level through the scene loader.</summary>
public sealed class tryAgainButton : Component
{
    public void OnClick() => SceneLoader.RestartLevel();
}
