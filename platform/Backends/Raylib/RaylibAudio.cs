using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>
/// One mono float stream fed from the mixer on the main thread. Without a sound device (a build machine,
/// a virtual display) the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    public const int Rate = 44100;
    /// <summary>Frames per stream buffer; the device plays one while the other is refilled (~46 ms each).</summary>
    public const int BufferFrames = 2048;

    readonly float[] buffer = new float[BufferFrames];
    AudioStream stream;
    bool device, streaming;

    public int SampleRate => Rate;
    public float MasterVolume
    {
        get => AudioMixer.ListenerVolume;
        set => AudioMixer.ListenerVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }
    public bool IsPlaying => streaming;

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
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream(Rate, 32, 1);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warn("The audio stream could not be opened; the game runs silent");
            return;
        }
        streaming = true;
        Pump();
        RL.PlayAudioStream(stream);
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

    /// <summary>Refills every buffer the device has finished with; called once a frame.</summary>
    public void Pump()
    {
        if (!streaming) return;
        // Two buffers at most can be free; the bound guards against a device that never reports done.
        for (int guard = 0; guard < 4 && RL.IsAudioStreamProcessed(stream); guard++)
        {
            AudioMixer.Mix(buffer, Rate);
            fixed (float* p = buffer) RL.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (streaming)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            streaming = false;
        }
        if (device) RL.CloseAudioDevice();
        device = false;
    }
}
