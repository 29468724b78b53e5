using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;
using TruckGame.Trucks;
using TruckGame.World;

namespace TruckGame.State;

/// <summary>Lets the player skip the splash, and fills its bar while it waits.</summary>
public sealed class SplashSkip : Component
{
    public ProgressBar? bar;
    AutoLoadMenuScene? auto;
    bool skipped;
    float elapsed;

    protected override void OnStart() => auto = GetComponent<AutoLoadMenuScene>();

    protected override void OnUpdate()
    {
        // Once the splash is on screen, run the trucks' building code once so the garage opens without a stall.
        if (Time.FrameCount == 3) TruckLook.Prewarm();
        if (Time.FrameCount == 5) LevelBuilder.Prepare();
        if (Time.FrameCount == 7) { _ = Vehicle.MudTextures.Body; _ = Vehicle.MudTextures.Tyre; }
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
