using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>Shows "LEVEL " and the scene's name with <see cref="filter"/> taken out (T1_07 becomes LEVEL 07).</summary>
public sealed class GUILevelNoView : Component
{
    public string filter = "";

    public static string TextFor(string sceneName, string filter) =>
        "LEVEL " + (filter.Length == 0 ? sceneName : sceneName.Replace(filter, "", StringComparison.Ordinal));

    protected override void OnStart()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = TextFor(Scenes.ActiveName, filter);
    }
}
