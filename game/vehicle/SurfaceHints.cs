using Platform;

namespace TruckGame.Vehicle;

/// <summary>Base of the hint behaviours: while enabled, the surface system's hint objects are shown.</summary>
public abstract class SurfaceHint : Component
{
    protected GroundChange? Ground => GetComponent<GroundChange>();
    protected override void OnEnable() => Show(true);
    protected override void OnDisable() => Show(false);
    protected abstract void Show(bool on);
    protected static void Set(GameObject? hint, bool on) => hint?.SetActive(on);
}

// The hint behaviours keep the all-lower-case names the HUD content knows them by.
#pragma warning disable CS8981
public sealed class sandtextenable : SurfaceHint
{
    protected override void Show(bool on) => Set(Ground?.sandtext, on);
}

public sealed class mudtextenable : SurfaceHint
{
    protected override void Show(bool on) => Set(Ground?.mudtext, on);
}

public sealed class watertextenable : SurfaceHint
{
    protected override void Show(bool on) => Set(Ground?.watertext, on);
}

/// <summary>The winch zone: the hint, the side note and the arrow to the anchor.</summary>
public sealed class winchtextenable : SurfaceHint
{
    protected override void Show(bool on)
    {
        var g = Ground;
        if (g == null) return;
        Set(g.winchtext, on);
        Set(g.winchsidetext, on);
        Set(g.Arrow, on);
    }
}

public sealed class Towtextenable : SurfaceHint
{
    protected override void Show(bool on) => Set(Ground?.Towtext, on);
}
#pragma warning restore CS8981
