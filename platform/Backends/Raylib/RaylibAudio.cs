using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>
/// One stereo float stream that the sound library's device thread pulls through a callback, straight from the
/// audio thread's ring: the main loop never feeds the device. Without a sound device (a build machine, a virtual
/// display) the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    public const int Rate = 44100;

    // The callback takes no context, so the stream it serves is found here; one stream plays at a time.
    static AudioThread? feeding;

    AudioStream stream;
    AudioThread? mixer;
    bool device, streaming;

    public int SampleRate => Rate;
    public float MasterVolume
    {
        get => AudioMixer.ListenerVolume;
        set => AudioMixer.ListenerVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }
    public bool IsPlaying => streaming;
    /// <summary>The audio thread, while sound is playing.</summary>
    public AudioThread? Mixer => mixer;

    public void Open()
    {
        if (!SoundDeviceVisible())
        {
            Log.Warn("No sound device was found; the game runs silent");
            return;
        }
        RL.InitAudioDevice();
        device = RL.IsAudioDeviceReady();
        if (!device)
        {
            Log.Warn("No audio device is available; the game runs silent");
            return;
        }
        stream = RL.LoadAudioStream(Rate, 32, AudioThread.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warn("The audio stream could not be opened; the game runs silent");
            return;
        }
        mixer = new AudioThread(Rate);
        mixer.Start();
        feeding = mixer;
        RL.SetAudioStreamCallback(stream, &Feed);
        RL.PlayAudioStream(stream);
        streaming = true;
        Log.Info($"Sound: {Rate} Hz stereo, {mixer.LeadSeconds * 1000f:0} ms mixed ahead on the audio thread");
    }

    /// <summary>Called by the device's thread for every piece of sound it needs.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Feed(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioThread.Channels);
        var m = feeding;
        if (m != null) m.Read(span); else span.Clear();
    }

    /// <summary>
    /// On Linux, a machine with neither sound hardware nor a sound server (a build machine, a container)
    /// is known before asking: the sound library would only fill the error output with its attempts.
    /// </summary>
    static bool SoundDeviceVisible()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Dispose()
    {
        if (streaming)
        {
            // Quitting fades out too: what is already mixed plays, then the fade, then the stream stops.
            AudioMixer.Paused = true;
            Thread.Sleep((int)(mixer!.LeadSeconds * 1000f + AudioMixer.PauseFadeSeconds * 1000f) + 30);
            RL.StopAudioStream(stream);
            feeding = null;
            RL.UnloadAudioStream(stream);
            streaming = false;
        }
        if (mixer != null)
        {
            mixer.Dispose();
            Log.Info($"Sound: {mixer.Underruns} underruns, {mixer.MixMicrosPerBlock:0} µs a block of {AudioThread.BlockFrames} frames");
            mixer = null;
        }
        if (device) RL.CloseAudioDevice();
        device = false;
    }
}
