/*
 * Drives the settings page inside a test engine and checks each change in up to three places: the
 * stored key, the live audio or quality state, and the frame drawn around the chosen option. Page
 * tests begin with OpenSettings and then act through a key tap, a slider value, a click, or
 * injected mouse and pad input, stepping frames so the page can react. The quality level is static
 * and outlives an engine, so the tests that lower it put level 0 back in a finally block. The
 * remaining tests cover a restart across two scripted runs and components built without the menu.
 */
using Platform;
using TruckGame.Settings;
using TruckGame.State;
using static GameTests.Kit.MenuKit;

namespace GameTests.Settings;

public class SettingsTests
{
    /// <summary>
    /// The two frames run after the page is opened and before a test reads it. The caller owns the
    /// returned engine and must dispose it, which the tests do with a using declaration.
    /// </summary>
    static TestEngine OpenSettings(Action? progress = null)
    {
        var t = Open(progress);
        Screens.Settings();
        t.Frames(2);
        return t;
    }

    /// <summary>
    /// Looked up again on every access, so it gives the parts of the menu that is open now. Read it
    /// only after OpenSettings.
    /// </summary>
    static TruckGame.SceneBuilders.SettingsPage.Parts Page => Parts.Settings;

    [Fact]
    public void With_QUALITY_absent_the_high_frame_is_shown_and_level_0_applies_and_low_switches_to_level_1()
    {
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block resets
            // the static quality level.
            using var t = OpenSettings();
            var s = Page.Settings;
            // Proves that the High level seen below comes from the default and not from a stored
            // value.
            Assert.False(Keys.Quality.Exists);
            Assert.True(Shown(s.highBorder));
            Assert.False(Shown(s.lowBorder));
            Assert.Equal(GameQuality.High, QualitySettings.CurrentIndex);
            t.Tap(Key.L);
            Assert.Equal(1, Keys.Quality.Get());
            Assert.Equal(GameQuality.Low, QualitySettings.CurrentIndex);
            Assert.True(Shown(s.lowBorder));
            Assert.False(Shown(s.highBorder));
            Assert.Equal(0.8f, QualitySettings.Current.RenderScale);
        }
        finally { QualitySettings.SetQualityLevel(0); }
    }

    [Fact]
    public void A_volume_slider_moved_to_0_3_stores_it_in_the_same_frame_and_the_listener_follows()
    {
        using var t = OpenSettings();
        Page.Slider.Value = 0.3f;
        t.Frames(1);
        Assert.Equal(0.3f, Keys.Soundvolume.Get());
        Assert.Equal(0.3f, AudioMixer.ListenerVolume);
        // One tap of Minus takes 0.1 off, 0.3 to 0.2. The subtraction is not exact in floats,
        // hence the comparison to five decimals.
        t.Tap(Key.Minus);
        Assert.Equal(0.2f, Keys.Soundvolume.Get(), 5);
    }

    [Fact]
    public void The_mouse_drags_the_volume_and_clicks_the_switches()
    {
        using var t = OpenSettings();
        // A Rect holds left, top, width and height in X, Y, Z and W, so (100, 40, 200, 20) has its
        // centre at (200, 50).
        System.Numerics.Vector2 Centre(Platform.UI.Widget w) => new(w.Rect.X + w.Rect.Z / 2, w.Rect.Y + w.Rect.W / 2);
        var track = Page.Slider.Rect;
        // Press at 90% of the track, move to 30% with the button held, then release, with a frame
        // after each so the page sees three separate events. Starting at 0.9 means the final 0.3
        // can only come from the drag, not from the press.
        Input.InjectMouse(new(track.X + track.Z * 0.9f, track.Y + track.W / 2), true);
        t.Frames(1);
        Input.InjectMouse(new(track.X + track.Z * 0.3f, track.Y + track.W / 2));
        t.Frames(1);
        Input.InjectMouse(new(track.X + track.Z * 0.3f, track.Y + track.W / 2), false);
        t.Frames(1);
        Assert.Equal(0.3f, Keys.Soundvolume.Get(), 3);
        // A click also needs its press and release on different frames. Music is on by default, so
        // a single click stores 0.
        Input.InjectMouse(Centre(Page.Music), true);
        t.Frames(1);
        Input.InjectMouse(Centre(Page.Music), false);
        t.Frames(1);
        Assert.Equal(0, Keys.Music.Get());
    }

    [Fact]
    public void Music_and_effects_are_on_by_default_and_their_switches_act_and_are_stored()
    {
        using var t = OpenSettings();
        var s = Page.Settings;
        var music = MusicManager.Find()!;
        Assert.True(Shown(s.music_border));
        Assert.True(Shown(s.sfx_border));
        Assert.True(music.audioSource!.IsPlaying);
        Assert.Same(music.mainClip, music.audioSource.Clip);

        t.Tap(Key.M);
        Assert.Equal(0, Keys.Music.Get());
        Assert.False(music.musicStatus);
        Assert.False(music.audioSource.IsPlaying);
        Assert.False(Shown(s.music_border));
        // Click acts at once, so no frame is stepped before the checks; the key tap above goes
        // through the input system instead.
        Page.Music.Click();
        Assert.True(music.audioSource.IsPlaying);
        Assert.Equal(1, Keys.Music.Get());

        // Turning the effects off must silence only their own channel, so the music channel is
        // checked to be still at 1.
        t.Tap(Key.X);
        Assert.Equal(0, Keys.Sfx.Get());
        Assert.Equal(0f, AudioMixer.ChannelVolume(AudioChannel.Effects));
        Assert.Equal(1f, AudioMixer.ChannelVolume(AudioChannel.Music));
        Assert.False(Shown(s.sfx_border));
    }

    [Fact]
    public void The_music_and_effects_volumes_are_stored_and_set_their_channels_under_the_switches()
    {
        using var t = OpenSettings();
        Page.MusicVolume.Value = 0.4f;
        Page.EffectsVolume.Value = 0.6f;
        t.Frames(1);
        Assert.Equal(0.4f, Keys.MusicVolume.Get());
        Assert.Equal(0.4f, AudioMixer.ChannelVolume(AudioChannel.Music));
        Assert.Equal(0.6f, AudioMixer.ChannelVolume(AudioChannel.Effects));
        // The switch overrides the channel without losing the slider's value: 0.6 goes to 0 and
        // the second tap brings 0.6 back.
        t.Tap(Key.X);
        Assert.Equal(0f, AudioMixer.ChannelVolume(AudioChannel.Effects));
        t.Tap(Key.X);
        Assert.Equal(0.6f, AudioMixer.ChannelVolume(AudioChannel.Effects));
    }

    [Theory]
    [InlineData(1.5f, 70f, 1.5f, 70f)]
    [InlineData(float.NaN, 500f, 1f, 80f)]      // a damaged store gets the usual distance and the widest view
    public void The_chase_view_takes_its_stored_distance_and_field_of_view_within_bounds(float distance, float fov, float scale, float expectedFov)
    {
        using var t = new TestEngine();
        // Both keys are stored before Build, because the rig is checked straight after it with no
        // frame in between. A distance of 1.5 gives 8.5 * 1.5 = 12.75 back and 3.4 * 1.5 = 5.1 up;
        // NaN falls back to a factor of 1, and a field of view of 500 is cut to 80.
        Keys.CamDistance.Set(distance);
        Keys.CamFov.Set(fov);
        var views = TruckGame.SceneBuilders.CameraViews.Build();
        Assert.Equal(8.5f * scale, views.Rig.Distance, 4);
        Assert.Equal(3.4f * scale, views.Rig.Height, 4);
        Assert.Equal(expectedFov, views.Chase.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void The_steering_styles_store_CONTROL_show_one_frame_and_the_pad_steps_through_them()
    {
        using var log = new LogCapture();
        using var t = OpenSettings();
        var s = Page.Settings;
        Assert.True(Shown(s.border_style02));          // "CONTROL" absent is the wheel
        // The stored numbers do not follow the order on the page: the first style stores 2, the
        // second 0 and the third 1.
        Page.Styles[0].Click();
        Assert.Equal(2, Keys.Control.Get());
        Assert.True(log.Contains("Control Buttons"));
        Assert.Equal(new[] { true, false, false }, new[] { s.border_style01, s.border_style02, s.border_style03 }.Select(Shown));
        t.Tap(Key.Three);
        Assert.Equal(1, Keys.Control.Get());
        Assert.True(log.Contains("Control Gyro"));

        // Pad: down three rows to the steering, then left steps back to the wheel.
        for (int i = 0; i < 3; i++) PadTap(t, PadButton.DpadDown);
        Assert.Equal(3, Page.Focus.index);
        PadTap(t, PadButton.DpadLeft);
        Assert.Equal(0, Keys.Control.Get());
        Assert.True(log.Contains("Control Direksiyon"));
        // One row further down is the quality row, where the pad's lower face button switches to
        // level 1. That is why this test also has to restore the static level.
        PadTap(t, PadButton.DpadDown);
        PadTap(t, PadButton.FaceDown);
        try { Assert.Equal(1, Keys.Quality.Get()); }
        finally { QualitySettings.SetQualityLevel(0); }
    }

    [Theory]
    // the switch beside a row, the stepper of that row the frame must leave out, how many such switches come before it
    [InlineData("Minimap Toggle", "Window Size Up", 0)]
    [InlineData("Ghost Toggle", "Ui Scale Up", 1)]
    public void The_row_focus_reaches_the_switches_beside_the_window_and_scale_rows_and_enter_turns_them_over(string toggle, string stepper, int before)
    {
        using var t = OpenSettings();
        var focus = Page.Focus;
        // Walks down until the wanted switch beside a row has the focus. Counting starts at -1, so
        // a value of 0 for before stops at the first such switch and 1 at the second. Rows whose
        // frame starts at X 300 or more are the ones counted, and the break on the last row keeps
        // a missing switch from looping forever.
        for (int seen = -1; seen < before; )
        {
            t.Tap(Key.Down);
            if (focus.rows[focus.index].FramePosition.X >= 300f) seen++;
            if (focus.index == focus.rows.Length - 1) break;
        }
        static System.Numerics.Vector2 Middle(System.Numerics.Vector4 r) => new(r.X + r.Z / 2, r.Y + r.W / 2);
        Assert.True(focus.frame!.Contains(Middle(ButtonNamed(toggle).Rect)));
        Assert.False(focus.frame.Contains(Middle(ButtonNamed(stepper).Rect)));
        int Value() => toggle.StartsWith("Ghost") ? Keys.Ghost.Get() : Keys.Minimap.Get();
        int start = Value();
        // Enter and Right both turn the switch over, so after the pair the stored value is back
        // where it started.
        t.Tap(Key.Enter);
        Assert.NotEqual(start, Value());
        t.Tap(Key.Right);
        Assert.Equal(start, Value());
    }

    /// <summary>
    /// Press and release each get a frame of their own; set within one frame, the press would be
    /// gone before the page could see it.
    /// </summary>
    static void PadTap(TestEngine t, PadButton b)
    {
        Input.InjectPadButton(b, true);
        t.Frames(1);
        Input.InjectPadButton(b, false);
        t.Frames(1);
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_the_music_switch_reaches_the_music_at_start()
    {
        // Both runs use the same ScriptedRun, which is how the second one finds what the first one
        // stored.
        using var run = new Kit.ScriptedRun();
        try
        {
            string[] open = { "5 key ESCAPE down", "6 key ESCAPE up", "10 key S down", "11 key S up" };
            var first = run.Run(open.Concat(new[]
            {
                "15 key M down", "16 key M up", "18 key X down", "19 key X up", "21 key L down", "22 key L up",
                "24 key THREE down", "25 key THREE up", "27 key MINUS down", "28 key MINUS up", "32 quit",
            }));
            Assert.Equal(0, first.Code);
            Assert.Contains("MUSIC True", first.Text);
            var second = run.Run(open.Append("20 quit"));
            Assert.Contains("MUSIC False", second.Text);
            // The second start must not log True even once, which rules out music that starts on
            // and is switched off a moment later.
            Assert.DoesNotContain("MUSIC True", second.Text);
            Assert.Equal("0", second.Prefs["MUSIC"].Value);
            Assert.Equal("0", second.Prefs["SFX"].Value);
            Assert.Equal("1", second.Prefs["QUALITY"].Value);
            Assert.Equal("1", second.Prefs["CONTROL"].Value);
            // One tap of Minus from the full volume of 1 leaves 0.9. The text is parsed with the
            // invariant culture so that a machine with a decimal comma reads it the same way.
            Assert.Equal(0.9f, float.Parse(second.Prefs["Soundvolume"].Value, System.Globalization.CultureInfo.InvariantCulture), 4);
        }
        finally { QualitySettings.SetQualityLevel(0); }
    }

    [Fact]
    public void Two_starts_of_the_resolution_setting_leave_the_low_level_at_0_8_and_the_window_alone()
    {
        using var t = new TestEngine();
        GameQuality.Register();
        var window = t.Backend.WindowSize;
        // The second component starts on levels the first has already handled. A scale multiplied
        // in at each start would end at 0.8 * 0.8 = 0.64.
        new GameObject("a").AddComponent<ResulationSetting>();
        t.Frames(1);
        new GameObject("b").AddComponent<ResulationSetting>();
        t.Frames(1);
        Assert.Equal(0.8f, QualitySettings.Levels[GameQuality.Low].RenderScale);
        Assert.Equal(1f, QualitySettings.Levels[GameQuality.High].RenderScale);
        Assert.Equal(window, t.Backend.WindowSize);
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, true, true)]
    [InlineData(RuntimePlatform.Windows, false, true)]
    [InlineData(RuntimePlatform.MacOS, false, false)]
    public void A_platform_entry_shows_its_object_only_on_its_system(RuntimePlatform here, bool linuxOnly, bool either)
    {
        using var t = new TestEngine();
        var onLinux = new GameObject("linux only");
        var onTwo = new GameObject("linux or windows");
        var toggle = new GameObject("toggle");
        // Kept inactive while the platform and the list are filled in, so the component does its
        // work only when SetActive(true) below starts it.
        toggle.SetActive(false);
        var p = toggle.AddComponent<PlatformTogle>();
        p.runningOn = here;
        p.onOffList.Add(new() { platform = RuntimePlatform.Linux, targetObj = onLinux });
        p.onOffList.Add(new() { platform = RuntimePlatform.Linux, targetObj = onTwo });
        // The same object has two entries. On Linux the second one does not match and on Windows
        // the first does not, and neither may hide what the other shows.
        p.onOffList.Add(new() { platform = RuntimePlatform.Windows, targetObj = onTwo });
        toggle.SetActive(true);
        Assert.Equal(linuxOnly, onLinux.ActiveSelf);
        Assert.Equal(either, onTwo.ActiveSelf);
    }

    [Fact]
    public void The_low_quality_hint_waits_for_twenty_slow_seconds_after_the_load_settles()
    {
        using var t = new TestEngine();
        var hint = new GameObject("hint").AddComponent<LowQualityHint>();
        // Returns the step, counted from 1, at which the hint first asks to be shown, or -1 if the
        // limit passes. Restart clears the earlier timing, so the three frame rates do not affect
        // each other.
        int Until(float dt, int limit)
        {
            hint.Restart();
            for (int i = 1; i <= limit; i++) if (hint.Step(dt)) return i;
            return -1;
        }
        Assert.Equal(-1, Until(1f / 60f, 60 * 120));             // 60 fps: never
        Assert.Equal(-1, Until(1f / 50f, 50 * 120));             // 50 fps: not well below
        int frames = Until(1f / 30f, 30 * 60);                   // 30 fps: after the settling and the slow stretch
        // Steps divided by 30 give seconds, with 2 seconds of slack above the expected sum. A hint
        // that never came gives -1 and falls below the range.
        Assert.InRange(frames / 30f, LowQualityHint.SettleSeconds + LowQualityHint.SlowSeconds, LowQualityHint.SettleSeconds + LowQualityHint.SlowSeconds + 2f);
    }
}
