using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>
/// Tells the player, once per install, that the low quality level exists and where it is set, when a level has
/// run well below 60 frames a second on the high level for a while. The first seconds after a load are skipped:
/// a scene coming in always stalls a little.
/// </summary>
public sealed class LowQualityHint : Component
{
    /// <summary>Frames slower than this on average count as slow.</summary>
    public const float SlowFps = 45f;
    public const float SlowSeconds = 20f;
    public const float SettleSeconds = 3f;
    public const string Message = "THE GAME RUNS SLOWLY ON THIS MACHINE: SETTINGS > GRAPHICS > LOW DRAWS FASTER";

    float averageDelta = 1f / 60f, sinceLoad, slowFor;
    string scene = "";

    protected override void OnUpdate()
    {
        if (Keys.LowQualityHint.IsOne || QualitySettings.CurrentIndex != GameQuality.High) return;
        var name = Scenes.ActiveName;
        if (name != scene) { scene = name; Restart(); }
        if (GameSettings.IsMenu(name)) return;
        if (!Step(Time.UnscaledDeltaTime)) return;
        Keys.LowQualityHint.Set(1);
        Log.Info("Frame rate low on the high quality level; the player was told of the low one");
        Notices.Show(Message, 12f);
    }

    public void Restart()
    {
        sinceLoad = slowFor = 0f;
        averageDelta = 1f / 60f;
    }

    /// <summary>Counts one frame of <paramref name="dt"/> seconds; true once the level has been slow long enough.</summary>
    public bool Step(float dt)
    {
        sinceLoad += dt;
        if (sinceLoad < SettleSeconds) return false;
        averageDelta += (dt - averageDelta) * 0.05f;
        slowFor = averageDelta > 1f / SlowFps ? slowFor + dt : 0f;
        return slowFor >= SlowSeconds;
    }
}
