using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>
/// The black overlay that hides the display while the truck changes. It shows at once, holds while the new
/// truck is made, fades out and switches itself off; nothing else hides it. For the display truck's put-back
/// at the end of its lap it only dims the view over the jump: a full black every lap read as the garage
/// going dark.
/// </summary>
public sealed class BlackScreen : Component
{
    public float HoldSeconds = 1.0f;
    public float FadeSeconds = 0.4f;
    /// <summary>The put-back's dimming: up to this alpha over <see cref="DimInSeconds"/>, then off over <see cref="DimOutSeconds"/>.</summary>
    public float DimAlpha = 0.55f, DimInSeconds = 0.3f, DimOutSeconds = 0.45f;
    public Panel? panel;
    float elapsed;
    bool dimming;

    /// <summary>True while the overlay only dims the view (the put-back) rather than hiding it.</summary>
    public bool Dimming => dimming;

    protected override void OnCreate() => panel ??= GetComponent<Panel>();
    protected override void OnEnable()
    {
        if (!dimming) Restart();
    }

    /// <summary>Back to fully black (the truck changes again while the overlay is still up).</summary>
    public void Restart()
    {
        elapsed = 0f;
        dimming = false;
        if (panel != null) panel.Alpha = 1f;
    }

    /// <summary>Dims the view over a put-back; a change of truck under way keeps its full black.</summary>
    public void Dim()
    {
        if (GameObject.ActiveSelf && !dimming) return;
        if (!dimming || elapsed > DimInSeconds) elapsed = 0f;
        dimming = true;
        if (panel != null && !GameObject.ActiveSelf) panel.Alpha = 0f;
        GameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (dimming)
        {
            float up = DimInSeconds <= 0f ? 1f : elapsed / DimInSeconds;
            float down = DimOutSeconds <= 0f ? 1f : (elapsed - DimInSeconds) / DimOutSeconds;
            if (panel != null) panel.Alpha = DimAlpha * (up < 1f ? up : 1f - MathUtil.Clamp01(down));
            if (down >= 1f) { dimming = false; GameObject.SetActive(false); }
            return;
        }
        float fade = FadeSeconds <= 0f ? 1f : (elapsed - HoldSeconds) / FadeSeconds;
        if (panel != null) panel.Alpha = 1f - MathUtil.Clamp01(fade);
        if (fade >= 1f) GameObject.SetActive(false);
    }
}
