using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>An averaged frame-rate label, refreshed twice a second; also asks for 60 frames a second.</summary>
public sealed class FpsRead : Component
{
    public Label? fpsLabel;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        timeleft = updateInterval;
    }

    protected override void OnUpdate()
    {
        // Real time, so that a paused game (time scale 0) reads "00" instead of never updating.
        float dt = Time.UnscaledDeltaTime;
        timeleft -= dt;
        accum += dt > 0f ? Time.TimeScale / dt : 0f;
        frames++;
        if (timeleft > 0f) return;
        if (fpsLabel != null) fpsLabel.Text = (accum / frames).ToString("00", CultureInfo.InvariantCulture);
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }
}
