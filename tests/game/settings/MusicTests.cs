/*
 * Checks which music plays as scenes change and whether the generated loops join up at their ends.
 * Start registers the content and lets a test store settings before Open swaps in a scene and
 * steps one frame. The scene tests then look up MusicManager and inspect its source for clip,
 * state and playback time. The loop test needs no engine: it renders each clip into an array and
 * measures the samples.
 */
using Platform;
using TruckGame.App;
using TruckGame.Settings;
using TruckGame.State;

namespace GameTests.Settings;

public class MusicTests
{
    static TestEngine Start(Action? progress = null)
    {
        var t = new TestEngine();
        GameApp.RegisterContent();
        // Runs before a scene is opened, so the stored settings are already in place when the
        // music first reacts to one.
        progress?.Invoke();
        return t;
    }

    static void Open(TestEngine t, string scene)
    {
        t.Engine.Swap(scene);
        t.Frames(1);
    }

    [Fact]
    public void Music_starts_in_the_menu_switches_for_a_level_and_plays_through_the_next_without_a_restart()
    {
        using var t = Start();
        Open(t, "Main");
        var music = MusicManager.Find()!;
        var source = music.audioSource!;
        Assert.True(source.IsPlaying);
        Assert.Same(music.mainClip, source.Clip);
        Assert.Equal(AudioChannel.Music, source.Channel);

        Open(t, SceneLoader.LevelSceneName(1));
        Assert.Same(music.gamePlayClip, source.Clip);
        // 4410 samples at 44100 Hz are 0.1 s, so the source must have moved past 0.09 s.
        AudioMixer.Mix(new float[4410], 44100);
        float played = source.PlaybackTime;
        Assert.True(played > 0.09f);
        Open(t, SceneLoader.LevelSceneName(2));
        Assert.Same(music.gamePlayClip, source.Clip);
        // Nothing is mixed between the two levels, so an equal time shows the clip carried on; a
        // restart would have put it back to 0.
        Assert.Equal(played, source.PlaybackTime);
        Assert.True(source.IsPlaying);
        Assert.Same(music, MusicManager.Find());

        Open(t, "Main");
        Assert.Same(music.mainClip, source.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void With_music_off_opening_a_level_leaves_the_source_alone()
    {
        using var t = Start(() => Keys.Music.Set(0));
        Open(t, SceneLoader.LevelSceneName(3));
        var music = MusicManager.Find()!;
        Assert.False(music.musicStatus);
        Assert.False(music.audioSource!.IsPlaying);
        // The level's clip must not even be assigned while music is off, so the source still holds
        // the menu clip.
        Assert.Same(music.mainClip, music.audioSource.Clip);
        Assert.Equal(0, music.stichSound);
    }

    [Fact]
    public void Both_loops_sound_and_run_on_from_their_end_into_their_start_without_a_click()
    {
        foreach (var clip in new[] { MusicTracks.Menu(), MusicTracks.Gameplay() })
        {
            Assert.True(clip.IsStreamed);
            Assert.InRange(clip.Length, 15f, 40f);
            var all = new float[clip.SampleCount];
            // Renders the whole loop from sample 0, which makes the first and last elements the
            // two sides of the seam.
            clip.Render!(0, all);
            double sum = 0;
            float peak = 0f, biggestStep = 0f;
            for (int i = 0; i < all.Length; i++)
            {
                sum += all[i] * all[i];
                peak = MathF.Max(peak, MathF.Abs(all[i]));
                if (i > 0) biggestStep = MathF.Max(biggestStep, MathF.Abs(all[i] - all[i - 1]));
            }
            // The lower bounds on rms and peak catch a silent or nearly silent track, and a peak
            // above 1 would exceed full scale.
            double rms = Math.Sqrt(sum / all.Length);
            Assert.True(rms > 0.03 && rms < 0.4 && peak > 0.1f && peak <= 1f, $"{clip.Name}: rms {rms:0.000}, peak {peak:0.000}");
            // Across the seam the wave moves no more than it does anywhere inside the loop.
            Assert.True(MathF.Abs(all[0] - all[^1]) <= biggestStep, clip.Name);
            // Every four bars differ from the next: a phrase, not one tone held.
            var quarter = all.Length / 4;
            Assert.NotEqual(all.AsSpan(0, 2000).ToArray(), all.AsSpan(quarter, 2000).ToArray());
        }
    }
}
