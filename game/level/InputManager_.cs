using Platform;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>
/// The level HUD of "Game": shows the current level and switches the truck loader on, ramps the pedal and
/// steering buttons into control values each frame, shows the task messages and carries the level's buttons.
/// </summary>
public sealed class InputManager_ : DrivingInput
{
    public static InputManager_? im;

    public GameObject? Loading__, _Levelcmpt, _Levelfailed, loadingnew;
    public GameObject? mainobject;
    public GameObject?[] All_Levels = Array.Empty<GameObject?>();
    public bool Tuning;
    /// <summary>The level index actually shown (the stored one, or the nearest that exists).</summary>
    public int ShownLevel { get; private set; } = -1;

    protected override void OnCreate()
    {
        towbuttondisable();
        Time.TimeScale = 1f;
        im = this;
        if (!Tuning) ShowLevel(Keys.CurLev.Get());
        mainobject = GameObject.FindWithTag(Tags.Main);
        var loader = mainobject?.GetComponent<LevelCarLoader>();
        if (loader != null) loader.Enabled = true;
        Keys.FromGame.Set(0);
        Settings.UIChecker.once = true;
        FindPedalAnimators();
    }

    protected override void OnDestroy()
    {
        if (im == this) im = null;
    }

    void ShowLevel(int stored)
    {
        foreach (var level in All_Levels) level?.SetActive(false);
        int wanted = BoundLevel(stored, All_Levels.Length);
        // Past either end the finish and "next" would count from a level that is not there.
        if (wanted != stored) Keys.CurLev.Set(wanted);
        var usable = (GameObject?[])All_Levels.Clone();
        List<int>? refused = null;
        List<string>? files = null;
        while (true)
        {
            int index = NearestLevel(usable, wanted);
            if (index < 0)
            {
                Log.Error("Game: no level can be shown; every level is missing");
                Notices.Show(files == null
                    ? "No level could be loaded. See the log for the files at fault."
                    : $"No level could be loaded: {string.Join(", ", files)} refused. See the log for the files at fault.", 15f);
                return;
            }
            var level = usable[index]!;
            // Showing a level reads its file; a file its check refuses leaves the object empty.
            level.SetActive(true);
            // The fault names the file first: "level_003.json: field ...".
            string? why = level.GetComponent<LevelSlot>()?.Error;
            if (why == null)
            {
                ShownLevel = index;
                if (index != stored)
                    Log.Warn($"Game: level {stored} does not exist; showing level {index}, the nearest that does");
                if (refused != null) Notices.Show(RefusedNotice(refused, files!, index), 15f);
                return;
            }
            level.SetActive(false);
            usable[index] = null;
            Log.Error($"Game: level {index} is refused ({why}); looking for the nearest good one");
            (refused ??= new()).Add(index);
            (files ??= new()).Add(Log.Cut(why.Split(':')[0]));
        }
    }

    /// <summary>What the player reads when levels were refused: their numbers, their files and the level shown.</summary>
    public static string RefusedNotice(IReadOnlyList<int> refused, IReadOnlyList<string> files, int shown)
    {
        string numbers = string.Join(", ", refused.Select(i => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return refused.Count == 1
            ? $"Level {numbers} could not be loaded: its file {files[0]} was refused. Showing level {shown + 1} instead."
            : $"Levels {numbers} could not be loaded: their files {string.Join(", ", files)} were refused. Showing level {shown + 1} instead.";
    }

    /// <summary>A stored level number held within the levels there are (0 when there are none).</summary>
    public static int BoundLevel(int stored, int count) => Math.Clamp(stored, 0, Math.Max(0, count - 1));

    /// <summary>The stored level if it exists, else the nearest existing one (the lower on a tie), or -1.</summary>
    public static int NearestLevel(IReadOnlyList<GameObject?> levels, int wanted)
    {
        if (levels.Count == 0) return -1;
        // Held in range first: the distances below then stay small, whatever the store held.
        wanted = BoundLevel(wanted, levels.Count);
        if (levels[wanted] != null) return wanted;
        for (int d = 1; d < levels.Count; d++)
        {
            int below = wanted - d, above = wanted + d;
            if (below >= 0 && levels[below] != null) return below;
            if (above < levels.Count && levels[above] != null) return above;
        }
        return -1;
    }

    public void Restart_()
    {
        Keys.FromGame.Set(1);
        Loading_On();
    }

    public void Next_()
    {
        Keys.FromGame.Set(1);
        // Past the last level there is none to open: the last one is played again and "CurLev" stays on it.
        int next = StoredRange.Add(Keys.CurLev.Get(), 1);
        if (!Tuning && All_Levels.Length > 0) next = Math.Min(next, All_Levels.Length - 1);
        Keys.CurLev.Set(next);
        Loading_On();
    }

    public void Home_() => Loading_On();

    public void Loading_On()
    {
        Loading__?.SetActive(true);
        _Levelcmpt?.SetActive(false);
        _Levelfailed?.SetActive(false);
    }

    public void RestartScene()
    {
        loadingnew?.SetActive(true);
        Scenes.Load(SceneNames.Game);
    }

    public void HomeButton() => Scenes.Load(SceneNames.Main);

    public void moregames() => Online.StoreLinks.OpenDeveloperPage();

}
