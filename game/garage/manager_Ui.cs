using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The menu's screens, one shown at a time, and the paged strip of level buttons. Sits on the menu manager
/// object (tagged "Main") beside the garage manager and the statistics.
/// </summary>
public sealed class manager_Ui : Component
{
    public const float PageWidth = 850f;
    public const int LevelsPerPage = 4;
    /// <summary>Most the strip moves in one frame.</summary>
    public const float SlideStep = 90f;

    public const int StartScreen = 0, GarageScreen = 1, LevelSelectScreen = 2, LevelLoadingScreen = 3,
        SettingsScreen = 4, FreeDriveLoadingScreen = 5;
    public const float FreeDriveDelay = 2f;

    public GameObject? LevelMain_Scroller;
    public int no_of_grids;
    public float End_pos;
    public GameObject?[] circles_All = Array.Empty<GameObject?>();
    public GameObject?[] AllScreens = Array.Empty<GameObject?>();
    int i;

    /// <summary>The flags the menu was opened with; handed over by the scene, else read at creation.</summary>
    public MenuEntry? entry;
    Manager_Main? garage;
    Widget? scrollerWidget;
    Vector2 scrollerMin, scrollerMax;

    /// <summary>The level page now shown.</summary>
    public int Page => i;

    /// <summary>The page that holds a level: the strip opens on the one of the highest level reached.</summary>
    public static int PageOf(int level) => level / LevelsPerPage;

    protected override void OnCreate()
    {
        entry ??= MenuEntry.Read();
        int p = PageOf(Keys.HighLev.Get());
        // Past the last page the scene has (every level done) the strip stays on its last page.
        if (no_of_grids > 0) p = Math.Clamp(p, 0, no_of_grids - 1);
        End_pos -= p * (int)PageWidth;
        i = p;
        if (Keys.First.Get() == 0)
        {
            Keys.First.Set(1);
            Keys.Soundvolume.Set(1f);
        }
        scrollerWidget = LevelMain_Scroller?.GetComponent<Widget>();
        if (scrollerWidget != null)
        {
            scrollerMin = scrollerWidget.OffsetMin;
            scrollerMax = scrollerWidget.OffsetMax;
        }
    }

    protected override void OnStart()
    {
        if (entry!.FromTuning)
        {
            Keys.Tuning.Set(0);
            Main_Play_winch();
            return;
        }
        HideDots();
        AllScreensOff();
        if (entry.FromGame != 0) Show(entry.FirstTime == 1 ? GarageScreen : StartScreen);
        else Show(GarageScreen);
    }

    Manager_Main? Garage => garage ??= GetComponent<Manager_Main>();

    // ---- screens ----

    public void AllScreensOff()
    {
        for (int s = 0; s < AllScreens.Length; s++) AllScreens[s]?.SetActive(false);
    }

    void Show(int index)
    {
        AllScreensOff();
        if (index < AllScreens.Length) AllScreens[index]?.SetActive(true);
    }

    /// <summary>Index of the screen shown, or -1.</summary>
    public int ShownScreen
    {
        get
        {
            for (int s = 0; s < AllScreens.Length; s++)
                if (AllScreens[s] != null && AllScreens[s]!.ActiveSelf) return s;
            return -1;
        }
    }

    public void enableSS() => Show(StartScreen);

    public void Main_Play()
    {
        Show(GarageScreen);
        Garage?.CarSelectedUIEnable();
    }

    public void backtocarselect()
    {
        Show(GarageScreen);
        Garage?.CarSelectUIEnable();
    }

    public void Leve_Back()
    {
        Show(GarageScreen);
        Garage?.carchange();
        Garage?.CarSelectedUIEnable();
    }

    public void modeUI_play() => Show(LevelSelectScreen);
    public void Main_Play_winch() => Show(LevelSelectScreen);
    public void Loading_() => Show(LevelLoadingScreen);
    public void Settings() => Show(SettingsScreen);

    public void startgame()
    {
        Log.Info("startGame");
        Show(FreeDriveLoadingScreen);
        Invoke(startmygame, FreeDriveDelay);
    }

    public void startmygame()
    {
        Keys.Tuning.Set(0);
        // "FreeRoam" stays 1 once free roam was used; left so, the training button would open free roam.
        Keys.FreeRoam.Set(0);
        Scenes.Load(SceneNames.NewTuning);
    }

    public void backtostartscreen()
    {
        Keys.Tuning.Set(0);
        Scenes.Load(SceneNames.NewTuning);
    }

    // ---- level strip ----

    public void Next_()
    {
        if (i + 1 != no_of_grids)
        {
            i++;
            End_pos -= PageWidth;
        }
        HideDots();
    }

    public void Previous_()
    {
        if (i != 0)
        {
            i--;
            End_pos += PageWidth;
        }
        HideDots();
    }

    public void One_Update()
    {
        if (LevelMain_Scroller == null) return;
        var t = LevelMain_Scroller.Transform;
        var at = t.LocalPosition;
        var moved = MoveTowards(at, new Vector3(End_pos, at.Y, at.Z), SlideStep);
        t.LocalPosition = moved;
        if (scrollerWidget != null)
        {
            // Widgets are laid out by their offsets: the container's x carries them along.
            var shift = new Vector2(moved.X, 0f);
            scrollerWidget.OffsetMin = scrollerMin + shift;
            scrollerWidget.OffsetMax = scrollerMax + shift;
        }
        if (i >= 0 && i < circles_All.Length) circles_All[i]?.SetActive(true);
    }

    /// <summary>A straight step from a point towards a target that stops on the target.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + d / length * maxStep;
    }

    void HideDots()
    {
        for (int c = 0; c < circles_All.Length; c++) circles_All[c]?.SetActive(false);
    }
}
