using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The chase view as the player set it, within sensible bounds whatever the store holds.</summary>
public static class ChaseView
{
    public const float MinDistance = 0.7f, MaxDistance = 1.6f, MinFov = 50f, MaxFov = 80f;

    public static float Distance => Clamp(Keys.CamDistance.Get(), MinDistance, MaxDistance, Keys.CamDistance.Default);
    public static float FieldOfView => Clamp(Keys.CamFov.Get(), MinFov, MaxFov, Keys.CamFov.Default);

    static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
