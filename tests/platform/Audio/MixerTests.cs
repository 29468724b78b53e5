/*
 * Calls AudioMixer.Mix on small buffers and compares the samples with values worked out by hand.
 * The clips are constant or numbered by position, so a sample's value tells which source it came
 * from or where in the clip it was read. The expected levels follow the mixer's curve x / (1 +
 * 0.35x) for positive x.
 */
using Platform;

namespace PlatformTests.Audio;

public class MixerTests
{
    static AudioSource Source(AudioClip clip, AudioChannel channel)
    {
        var s = new GameObject("source").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Channel = channel;
        s.Loop = true;
        // Without a fade-in the first sample is already at full level, which the exact comparisons
        // rely on.
        s.FadeInSeconds = 0f;
        s.Play();
        return s;
    }

    [Fact]
    public void A_muted_channel_is_silent_and_keeps_its_place_while_the_other_plays_on()
    {
        using var t = new TestEngine();
        var tone = new AudioClip("tone", Enumerable.Repeat(0.25f, 1000).ToArray());
        var effects = Source(tone, AudioChannel.Effects);
        Source(new AudioClip("music", Enumerable.Repeat(0.1f, 1000).ToArray()), AudioChannel.Music);
        AudioMixer.SetChannelVolume(AudioChannel.Effects, 0f);
        var mix = new float[300];
        AudioMixer.Mix(mix, 44100);
        float alone = 0.1f / (1f + 0.1f * 0.35f);
        Assert.All(mix, x => Assert.Equal(alone, x, 5));
        // Muting changes the level only: the source still moves on by the 300 samples mixed.
        Assert.Equal(300f / 44100f, effects.PlaybackTime, 5);
        AudioMixer.SetChannelVolume(AudioChannel.Effects, 1f);
        AudioMixer.Mix(mix, 44100);
        // Turned back up over the block, not in one sample.
        Assert.True(mix[0] < alone + 0.01f && mix[^1] > alone + 0.1f);
    }

    [Fact]
    public void A_streamed_loop_is_asked_for_each_sample_once_in_order_across_its_end()
    {
        using var t = new TestEngine();
        var asked = new List<(long at, int n)>();
        // Each sample is its position / 10000, so position 999 reads 0.0999.
        var clip = new AudioClip("stream", 1000, 44100, (at, into) =>
        {
            asked.Add((at, into.Length));
            for (int i = 0; i < into.Length; i++) into[i] = (at + i) / 10000f;
        });
        Source(clip, AudioChannel.Music);
        var mix = new float[700];
        AudioMixer.Mix(mix, 44100);
        // 700 samples are taken already, so this call needs 300 up to the clip's end and 400 from
        // its start: two requests, neither overlapping the first.
        AudioMixer.Mix(mix, 44100);
        Assert.Equal(new[] { (0L, 700), (700L, 300), (0L, 400) }, asked);
        // The second buffer runs 700..999 then 0..399: the position, not a repeat, is what each sample shows.
        Assert.Equal(0.0999f / (1f + 0.0999f * 0.35f), mix[299], 4);
        // Index 300 is the first sample after the wrap, position 0, whose value is 0.
        Assert.Equal(0f, mix[300], 6);
    }
}
