using Platform;

namespace TruckGame.Vehicle;

/// <summary>
/// Dust on the bodywork, a value of its own beside the mud: it settles while the wheels throw up dry ground and
/// washes off in water. Mud neither adds nor takes it; the mud decal is drawn over it.
/// </summary>
public sealed partial class mudtextureScript
{
    /// <summary>Dust settled on the body, 0 clean to 1 as dusty as it gets.</summary>
    public float dustvalue;

    /// <summary>Seconds of throttle on sand or gravel for the dust to cover most of the way (time constant).</summary>
    public const float DustSeconds = 12f;
    /// <summary>Plain dry earth raises less dust than sand or gravel.</summary>
    public const float EarthDustShare = 0.25f;

    /// <summary>The dust look in use: 0 (none) to <see cref="MudTextures.DustSteps"/>.</summary>
    public int DustStep => Math.Clamp((int)MathF.Round(dustvalue * MudTextures.DustSteps), 0, MudTextures.DustSteps);

    /// <summary>One frame of throttle on dry ground; <paramref name="share"/> 1 on sand or gravel.</summary>
    public void Dusting(float share)
    {
        if (dustvalue < 1f) dustvalue = MathUtil.Lerp(dustvalue, 1f, Time.DeltaTime * share / DustSeconds);
    }

    /// <summary>One frame of throttle in water: dust goes as the mud does.</summary>
    public void DustWash()
    {
        if (dustvalue > 0f) dustvalue = MathUtil.Lerp(dustvalue, 0f, Time.DeltaTime / BuildUpSeconds);
    }
}
