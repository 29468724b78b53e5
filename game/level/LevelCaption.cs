using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>
/// A caption that names a level: "LOADING LEVEL n" for the level about to open, "STARTS LEVEL n" under the
/// garage's play button ("CurLev"), "CONTINUE  LEVEL n" for the highest reached ("HighLev"). Rewritten only when
/// the number changes.
/// </summary>
public sealed class LevelCaption : Component
{
    public Label? label;
    public string prefix = "LEVEL ";
    /// <summary>Show the highest level reached instead of the current one.</summary>
    public bool highest;
    int shown = -1;

    protected override void OnUpdate()
    {
        int level = Math.Clamp(highest ? Keys.HighLev.Get() : Keys.CurLev.Get(), 0, LevelNames.LevelCount - 1);
        if (level == shown || label == null) return;
        shown = level;
        label.Text = prefix + (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    public static void Add(Label label, string prefix, bool highest = false)
    {
        var c = label.GameObject.AddComponent<LevelCaption>();
        c.label = label;
        c.prefix = prefix;
        c.highest = highest;
    }
}
