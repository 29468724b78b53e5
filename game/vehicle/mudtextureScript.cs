using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// How muddy the player's truck is (<see cref="mudvalue"/>, 0 clean to nearly 100) and which of the five body
/// decals that shows. One per level scene, on the object named "MUD Textures"; the truck reaches it through
/// <see cref="instance"/>.
/// </summary>
public sealed partial class mudtextureScript : Component
{
    public const int TextureCount = 5;
    public const float FullyMuddy = 100f;
    /// <summary>Seconds of throttle for the lerp toward muddy or clean to cover most of the way (time constant).</summary>
    public const float BuildUpSeconds = 10f;

    public static mudtextureScript? instance;

    /// <summary>Body decals from clean (0) to fully muddy (4).</summary>
    public Texture2D[] mudtextures = Array.Empty<Texture2D>();
    public float mudvalue;

    readonly Action assign;
    GameObject? winchObject;

    public mudtextureScript() => assign = assignTexture;

    protected override void OnCreate()
    {
        if (mudtextures.Length == 0) mudtextures = MudTextures.Body;
        // Made with the level, so the first dusty frame makes nothing.
        MudTextures.WarmDust();
        ResetMudvalue();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Becomes the scene's instance again and starts clean; the decal follows a second later.</summary>
    public void ResetMudvalue()
    {
        instance = this;
        mudvalue = 0f;
        dustvalue = 0f;
        Invoke(assign, 1f);
    }

    /// <summary>One frame of throttle in mud.</summary>
    public void NormaltoMud()
    {
        if (mudvalue < FullyMuddy) mudvalue = MathUtil.Lerp(mudvalue, FullyMuddy, Time.DeltaTime / BuildUpSeconds);
    }

    /// <summary>One frame of throttle in water.</summary>
    public void MudtoNormal()
    {
        if (mudvalue > 0f) mudvalue = MathUtil.Lerp(mudvalue, 0f, Time.DeltaTime / BuildUpSeconds);
    }

    /// <summary>Gives the truck the decal of the current mud level.</summary>
    public void assignTexture()
    {
        int i = TextureIndex(mudvalue);
        if (i < 0 || i > 4 || i >= mudtextures.Length) return;
        var truck = CurrentTruck();
        if (truck != null) truck.MudbodyTexture = mudtextures[i];
    }

    /// <summary>Decal index of a mud level: a quarter of a hundred per step, halves to even (12.5 gives 0).</summary>
    public static int TextureIndex(float mud) => (int)Math.Round(mud / 25f, MidpointRounding.ToEven);

    ChainedTyreGameplay? CurrentTruck()
    {
        if (winchObject == null || winchObject.IsDestroyed || !winchObject.ActiveInHierarchy)
            winchObject = GameObject.FindWithTag(Tags.WinchSystem);
        return winchObject?.GetComponent<winchSystem>()?.currentCar?.GetComponent<ChainedTyreGameplay>();
    }
}
