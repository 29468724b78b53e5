using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// How the menu was entered: the flags as they stood when "Main" opened, read once. The screen manager and the
/// garage both decide their first screen from these, and both clear "Tuning" in their start steps, so each
/// reading the key live would make the outcome depend on which of them starts first.
/// </summary>
public sealed class MenuEntry
{
    MenuEntry(int tuning, int fromGame, int firstTime)
    {
        Tuning = tuning;
        FromGame = fromGame;
        FirstTime = firstTime;
    }

    /// <summary>"Tuning" on entry: 1 when the menu is opened from the tuning scene.</summary>
    public int Tuning { get; }
    /// <summary>"FromGame" on entry: nonzero on the way out of a level.</summary>
    public int FromGame { get; }
    /// <summary>"FirstTime" on entry: 1 once the video counters have been set up.</summary>
    public int FirstTime { get; }

    public bool FromTuning => Tuning == 1;

    /// <summary>Reads the flags now; call it before any component of the menu starts.</summary>
    public static MenuEntry Read() => new(Keys.Tuning.Get(), Keys.FromGame.Get(), Keys.FirstTime.Get());
}
