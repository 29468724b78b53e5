using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.State;

/// <summary>Lets the player skip the splash, and fills its bar while it waits.</summary>
public sealed class SplashSkip : Component
{
    public ProgressBar? bar;
    /// <summary>Work done once, on the given frame, while the splash is on screen and a pause does not show.</summary>
    public (int Frame, Action Work)[] warmups = Array.Empty<(int, Action)>();
    AutoLoadMenuScene? auto;
    bool skipped;
    float elapsed;

    protected override void OnStart() => auto = GetComponent<AutoLoadMenuScene>();

    protected override void OnUpdate()
    {
        for (int i = 0; i < warmups.Length; i++)
            if (Time.FrameCount == warmups[i].Frame) warmups[i].Work();
        elapsed += Time.DeltaTime;
        if (bar != null) bar.Value = elapsed / AutoLoadMenuScene.WaitTime;
        if (skipped || auto == null || Time.FrameCount < 3) return;
        if (Input.GetMouseButtonDown(0) || Input.AnyKeyDown)
        {
            skipped = true;
            Input.ConsumeHeld();
            auto.Skip();
        }
    }
}
