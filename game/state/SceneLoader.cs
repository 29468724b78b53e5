using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Settings;

namespace TruckGame.State;

/// <summary>
/// Loads scenes on request from anywhere: the static calls only set flags, and the loader of whatever scene
/// is open carries them out on its next frame, showing its overlay while a progress bar follows the load.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string LevelScenePrefix = "T1_";
    public const string MainScene = "Main";

    public static int _levelNo;
    public static bool openlevel;
    public static string active_car = "Jeep_03";
    public static bool gomain;
    public static bool openlevelname;
    public static string scenename = "";
    public static int MaxLevel = 100;

    public GameObject? loaderParent;
    public ProgressBar? progressBar;
    public AsyncLoad? asyLoader;
    public bool enPbar;

    /// <summary>Scene name of a level of the numbered path: two digits at least ("T1_07", "T1_100").</summary>
    public static string LevelSceneName(int levelNo) =>
        LevelScenePrefix + levelNo.ToString("00", CultureInfo.InvariantCulture);

    public static void OpenLavel(int levelNo)
    {
        SwitchMusic(gameplay: true);
        _levelNo = levelNo;
        openlevel = true;
    }

    public static void OpenLevelName(string name)
    {
        SwitchMusic(gameplay: true);
        scenename = name;
        openlevelname = true;
    }

    public static void GoMain()
    {
        SwitchMusic(gameplay: false);
        gomain = true;
    }

    public static void RestartLevel()
    {
        scenename = Scenes.ActiveName;
        openlevelname = true;
    }

    public static void NextLevel()
    {
        if (_levelNo == MaxLevel)
        {
            GoMain();
            return;
        }
        _levelNo += 1;
        openlevel = true;
    }

    /// <summary>Forgets every request (a new process, or a test starting over).</summary>
    public static void ResetRequests()
    {
        _levelNo = 0; openlevel = false; active_car = "Jeep_03"; gomain = false;
        openlevelname = false; scenename = ""; MaxLevel = 100;
    }

    static void SwitchMusic(bool gameplay)
    {
        var music = MusicManager.Find();
        if (music == null) return;
        if (gameplay) music.OpenGamePlay(); else music.OpenMainMenu();
    }

    protected override void OnUpdate()
    {
        if (openlevel)
        {
            loaderParent?.SetActive(true);
            openlevel = false;
            Begin(LevelSceneName(_levelNo));
        }
        else if (enPbar && asyLoader != null)
        {
            FollowProgress();
        }
        if (gomain)
        {
            loaderParent?.SetActive(true);
            asyLoader = Scenes.LoadAsync(MainScene);
            enPbar = true;
            gomain = false;
        }
        if (openlevelname)
        {
            openlevelname = false;
            loaderParent?.SetActive(true);
            asyLoader = Scenes.LoadAsync(scenename);
            enPbar = true;
        }
    }

    void Begin(string scene)
    {
        asyLoader = Scenes.LoadAsync(scene);
        enPbar = true;
        FollowProgress();
    }

    void FollowProgress()
    {
        if (progressBar != null) progressBar.Value = asyLoader!.Progress;
        // A scene missing from the build would leave the player behind an overlay that never goes away;
        // the engine has already said what is missing, so give the screen back.
        if (asyLoader!.Error != null)
        {
            loaderParent?.SetActive(false);
            enPbar = false;
        }
    }
}
