/*
 * Drives scene changes through a running test engine and checks which scene is active afterwards,
 * covering level requests, the splash, the delayed loading screen and the load button. Tests begin
 * with Start, which makes the engine, registers the content and swaps to a first scene. A request
 * on SceneLoader is a static call that leaves flags behind; the loader acts on them in a later
 * frame, so tests step frames before they look. Times are counted in frames, 60 to the second.
 */
using Platform;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.Settings;
using TruckGame.State;

namespace GameTests.State;

public class SceneFlowTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it. Passing the same store to several
    /// engines carries preferences from one launch to the next.
    /// </summary>
    static TestEngine Start(string scene, PreferenceStore? store = null)
    {
        var t = new TestEngine(store);
        GameApp.RegisterContent();
        t.Engine.Swap(scene);
        return t;
    }

    /// <summary>
    /// Two digits is a minimum width: 7 is padded to T1_07, while 100 keeps its three digits.
    /// </summary>
    [Theory]
    [InlineData(1, "T1_01")]
    [InlineData(7, "T1_07")]
    [InlineData(12, "T1_12")]
    [InlineData(100, "T1_100")]
    public void Level_numbers_name_their_scenes_with_two_digits_at_least(int level, string scene) =>
        Assert.Equal(scene, SceneLoader.LevelSceneName(level));

    [Fact]
    public void OpenLavel_shows_the_overlay_and_loads_the_numbered_scene()
    {
        // The call records the request, and one frame later the loader has its overlay up and an
        // asynchronous load under way. The scene itself becomes active some frames after that,
        // hence the open-ended wait.
        using var t = Start("T1_03");
        var loader = GameObject.FindObjectOfType<SceneLoader>()!;
        SceneLoader.OpenLavel(7);
        t.Frames(1);
        Assert.True(loader.loaderParent!.ActiveSelf);
        Assert.True(loader.enPbar);
        Assert.Equal("T1_07", loader.asyLoader!.SceneName);
        t.FramesUntil(() => Scenes.ActiveName == "T1_07");
    }

    [Theory]
    [InlineData(99, "T1_100", 100)]
    [InlineData(100, "Main", 100)]
    [InlineData(0, "T1_01", 1)]     // before any level was opened the next one is level 1
    public void NextLevel_goes_on_or_home_after_the_last(int from, string expected, int levelAfter)
    {
        // The active scene is T1_05 in all three cases, which shows that the next level comes from
        // _levelNo and not from the scene: 99 leads to T1_100. At 100 there is no next level, so
        // the number stays and the menu opens.
        using var t = Start("T1_05");
        SceneLoader._levelNo = from;
        SceneLoader.NextLevel();
        t.FramesUntil(() => Scenes.ActiveName == expected);
        Assert.Equal(levelAfter, SceneLoader._levelNo);
    }

    [Fact]
    public void RestartLevel_reloads_the_active_scene_through_the_named_request_without_touching_music()
    {
        using var t = Start("T1_04");
        var db = new GameObject(MusicManager.ObjectName);
        // The music object has to outlive the reload, or the checks at the end would read a
        // destroyed object.
        GameObject.DontDestroyOnLoad(db);
        var source = db.AddComponent<AudioSource>();
        var music = db.AddComponent<MusicManager>();
        music.audioSource = source;
        music.musicStatus = true;
        music.stichSound = 1;
        // A restart loads a scene of the same name, so the name can't show that it happened. A new
        // Level HUD object in place of this one does.
        var before = GameObject.Find("Level HUD");
        SceneLoader.RestartLevel();
        // Read before a frame passes, while the request is still waiting to be taken.
        Assert.Equal("T1_04", SceneLoader.scenename);
        Assert.True(SceneLoader.openlevelname);
        t.FramesUntil(() => GameObject.Find("Level HUD") != before && GameObject.Find("Level HUD") != null);
        Assert.Equal("T1_04", Scenes.ActiveName);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, music.stichSound);
    }

    [Fact]
    public void A_level_request_and_a_menu_request_in_one_frame_start_both_and_the_bar_follows_the_menu()
    {
        using var t = Start("T1_02");
        var loader = GameObject.FindObjectOfType<SceneLoader>()!;
        SceneLoader.OpenLavel(9);
        SceneLoader.GoMain();
        // One frame takes both requests and clears both flags. The menu's load is the one left in
        // asyLoader, which the progress bar reads.
        t.Frames(1);
        Assert.Equal("Main", loader.asyLoader!.SceneName);
        Assert.False(SceneLoader.openlevel);
        Assert.False(SceneLoader.gomain);
        t.FramesUntil(() => Scenes.ActiveName == "Main");
    }

    [Fact]
    public void A_request_for_a_missing_scene_gives_the_screen_back()
    {
        using var log = new LogCapture();
        using var t = Start("T1_02");
        var loader = GameObject.FindObjectOfType<SceneLoader>()!;
        SceneLoader.OpenLevelName("FreeDrive_9");   // not in this build
        // Within three frames the request is taken, fails and the overlay is hidden again, with
        // the old scene still active.
        t.Frames(3);
        Assert.Equal("T1_02", Scenes.ActiveName);
        Assert.False(loader.loaderParent!.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Contains("\"FreeDrive_9\" does not exist"));
    }

    [Fact]
    public void Splash_counts_launches_resets_popups_and_tuning_and_opens_the_menu_after_ten_seconds()
    {
        // Shared by the three launches, so the launch count climbs from 1 to 3 while the values
        // set below must be back at 0 each time.
        using var store = PreferenceStore.InMemory();
        for (int launch = 1; launch <= 3; launch++)
        {
            store.SetInt(Keys.RatePopup.Name, 5);
            // As left by a game quit on the tuning screen.
            store.SetInt(Keys.Tuning.Name, 1);
            using var t = Start(SceneNames.Splash, store);
            t.Frames(2);
            Assert.Equal(launch, Keys.SceneLoadCount.Get());
            Assert.Equal(0, Keys.SharkLevelPopup.Get());
            Assert.Equal(0, Keys.RatePopup.Get());
            Assert.Equal(0, Keys.Tuning.Get());
            t.Frames(595);   // just under 10 s
            Assert.Equal(SceneNames.Splash, Scenes.ActiveName);
            // 597 frames have run, 9.95 s. Five more make 602, so the change must fall within 598
            // to 602, around the 600 frames of ten seconds.
            t.Frames(5);
            Assert.Equal(SceneNames.Main, Scenes.ActiveName);
        }
    }

    [Fact]
    public void LoadNext_opens_game_or_main_a_tenth_of_a_second_after_it_shows()
    {
        foreach (var (tuning, expected) in new[] { (false, "Game"), (true, "Main") })
        {
            using var t = Start("New Tuning");
            var screen = new GameObject("Loading");
            // Hidden before the component is added, so the delay can't start at creation. The
            // frame run while hidden must not count towards it either.
            screen.SetActive(false);
            screen.AddComponent<LoadNext>().Tuning = tuning;
            t.Frames(1);
            screen.SetActive(true);
            // Five frames are 0.083 s, short of the tenth; two more make 0.117 s, past it.
            t.Frames(5);
            Assert.Equal("New Tuning", Scenes.ActiveName);
            t.Frames(2);
            Assert.Equal(expected, Scenes.ActiveName);
        }
    }

    [Fact]
    public void LoadLevelOnClick_with_no_name_does_nothing()
    {
        using var t = Start("Main");
        var c = new GameObject("b").AddComponent<LoadLevelOnClick>();
        c.OnClick();
        c.levelName = "";
        c.OnClick();
        // Gives a wrongly started load time to show. With a name set, a single frame is enough to
        // change the scene.
        t.Frames(2);
        Assert.Equal("Main", Scenes.ActiveName);
        c.levelName = "Game";
        c.OnClick();
        t.Frames(1);
        Assert.Equal("Game", Scenes.ActiveName);
    }

    static void Click(TestEngine t, string button)
    {
        var b = GameObject.Find(button)!.GetComponent<Platform.UI.Button>()!;
        b.Click();
        t.Frames(1);
    }
}
